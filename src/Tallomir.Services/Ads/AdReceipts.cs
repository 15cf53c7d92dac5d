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

    public static AdReceipts Load(AdsSettings settings, string dataFolder)
    {
        if (settings.ReceiptKey.Length > 0) return new AdReceipts(Convert.FromHexString(settings.ReceiptKey));
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            if (!AdsSettings.IsHex64(text))
                throw new InvalidOperationException($"The ads receipt key file {path} is damaged; delete it to make a new one (unredeemed receipts stop working).");
            return new AdReceipts(Convert.FromHexString(text));
        }
        var fresh = RandomNumberGenerator.GetBytes(32);
        Directory.CreateDirectory(dataFolder);
        // Written beside and moved into place: two starts at once cannot leave half a key.
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(Convert.ToHexStringLower(fresh));
        try
        {
            File.Move(temporary, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temporary);
            return Load(settings, dataFolder);
        }
        return new AdReceipts(fresh);
    }
}
