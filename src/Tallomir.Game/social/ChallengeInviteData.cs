using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Tallomir.Game.Social;

/// <summary>
/// One challenge message as it travels between players: the invitation, an answer to it, or the start signal with
/// the room. The members are written in this order and under these names.
/// </summary>
public sealed class ChallengeInviteData
{
    public string messageType = "";
    public string challengeSenderDisplayname = "";
    public string challengeSenderImageURl = "";
    public int challengeSenderBid;
    public string challengeSenderCountryCode = "";
    public List<string> challengePlayers = [];
    public string roomId = "";
    public int acceptedCount;
    public int rejectedCount;

    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        // Arabic names stay readable on the wire.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>A copy to change without touching this one (an answer is the invitation with its count raised).</summary>
    public ChallengeInviteData Copy()
    {
        var copy = (ChallengeInviteData)MemberwiseClone();
        copy.challengePlayers = [.. challengePlayers];
        return copy;
    }

    /// <summary>Reads a message; none when the text is not one (a wrong type, a missing list, not JSON at all).</summary>
    public static ChallengeInviteData? FromJson(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var data = JsonSerializer.Deserialize<ChallengeInviteData>(text, Json);
            if (data == null) return null;
            data.messageType ??= "";
            data.challengeSenderDisplayname ??= "";
            data.challengeSenderImageURl ??= "";
            data.challengeSenderCountryCode ??= "";
            data.roomId ??= "";
            data.challengePlayers = data.challengePlayers?.Where(p => p != null).ToList() ?? [];
            return data;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
