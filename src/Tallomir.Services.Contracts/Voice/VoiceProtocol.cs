namespace Tallomir.Services.Contracts.Voice;

/// <summary>Fixed facts of the voice service shared by the service and the voice engine.</summary>
public static class VoiceProtocol
{
    /// <summary>Path of the voice WebSocket endpoint under the services' base address.</summary>
    public const string ChannelPath = "voice/channel";

    /// <summary>Path of the join-key endpoint (POST, session ticket in <see cref="SessionTicketHeader"/>).</summary>
    public const string KeysPath = "voice/keys";

    /// <summary>Request header that carries the back-end session ticket.</summary>
    public const string SessionTicketHeader = "X-Authorization";

    /// <summary>
    /// The application id a first run on one machine uses on both sides. It names the application; it is not a
    /// secret (the certificate is).
    /// </summary>
    public const string DefaultAppId = "7a11039e5d2c4b6f8e0a9d3c1b5f7e24";

    /// <summary>Audio on the wire is Opus at this rate, one channel.</summary>
    public const int SampleRate = 48_000;

    /// <summary>Samples in one 20 ms frame at <see cref="SampleRate"/>.</summary>
    public const int FrameSamples = SampleRate / 50;

    /// <summary>Longest channel name (room names are far shorter).</summary>
    public const int MaxChannelNameLength = 64;

    /// <summary>Longest join key accepted.</summary>
    public const int MaxKeyLength = 1024;

    /// <summary>Longest text (control) message either side sends.</summary>
    public const int MaxControlBytes = 4096;

    /// <summary>
    /// A valid channel name: 1 to 64 characters, no control characters. Room names ("Room # " and a suffix) fit.
    /// </summary>
    public static bool IsValidChannelName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxChannelNameLength && !name.Any(char.IsControl);

    /// <summary>
    /// The node a join key sends its holder to (a cluster places each channel on one node), read from the key's
    /// claims; null for a key that names none. Only a route: the node checks the key's signature as any other.
    /// </summary>
    public static Uri? NodeOf(string key)
    {
        var parts = key.Split('.');
        if (parts.Length != 3) return null;
        try
        {
            var body = parts[1].Replace('-', '+').Replace('_', '/');
            body = body.PadRight(body.Length + (4 - body.Length % 4) % 4, '=');
            using var claims = System.Text.Json.JsonDocument.Parse(Convert.FromBase64String(body));
            return claims.RootElement.TryGetProperty("node", out var node) && node.ValueKind == System.Text.Json.JsonValueKind.String
                && Uri.TryCreate(node.GetString(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                ? uri : null;
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            return null;
        }
    }
}
