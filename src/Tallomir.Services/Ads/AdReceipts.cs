using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tallomir.Services.Ads;

/// <summary>
/// Signs and checks the receipts of views watched to the end. A receipt names its view and its player and carries
/// an HMAC-SHA256 of both under the service's key, so the back-end can tell a real one from a made-up one and pay it
/// only to the player it was issued to.
/// </summary>
public sealed class AdReceipts
{
    internal const string FileName = "ads-receipt-key";

    private readonly byte[] key;

    private AdReceipts(byte[] key) => this.key = key;

    /// <summary>A receipt's contents once its signature checks out.</summary>
    public sealed record Receipt(string ViewId, string PlayerId, long FinishedAtMs);

    public string Issue(string viewId, string playerId, long finishedAtMs)
    {
        var payload = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{viewId}\n{playerId}\n{finishedAtMs}"));
        return Base64Url.EncodeToString(payload) + "." + Base64Url.EncodeToString(HMACSHA256.HashData(key, payload));
    }

    /// <summary>The receipt's contents, or null when it is malformed or its signature is not ours.</summary>
    public Receipt? Check(string? receipt)
    {
        if (string.IsNullOrEmpty(receipt) || receipt.Length > 512) return null;
        var dot = receipt.IndexOf('.');
        if (dot <= 0) return null;
        byte[] payload, signature;
        try
        {
            payload = Base64Url.DecodeFromChars(receipt.AsSpan(0, dot));
            signature = Base64Url.DecodeFromChars(receipt.AsSpan(dot + 1));
        }
        catch (FormatException)
        {
            return null;
        }
        if (!CryptographicOperations.FixedTimeEquals(HMACSHA256.HashData(key, payload), signature)) return null;
        var parts = Encoding.UTF8.GetString(payload).Split('\n');
        return parts.Length == 3 && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var at)
            ? new Receipt(parts[0], parts[1], at)
            : null;
    }

    public static AdReceipts Load(AdsSettings settings, string dataFolder) =>
        new(settings.ReceiptKey.Length > 0
            ? Convert.FromHexString(settings.ReceiptKey)
            : Storage.SecretFile.LoadOrCreate(dataFolder, FileName, 32,
                "The ads receipt key file {0} is damaged; delete it to make a new one (unredeemed receipts stop working)."));
}
