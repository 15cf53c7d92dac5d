using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Voice;

namespace Tallomir.Services.Voice;

/// <summary>
/// What a valid join key says: the channel, the record id of the room it was issued for, the uid and the account it
/// was issued to, and its expiry.
/// </summary>
public sealed record VoiceKeyClaims(string AppId, string Channel, string Room, uint Uid, string Account, long IssuedAt, long ExpiresAt, string? Node = null);

/// <summary>
/// Builds and checks join keys. A key is <c>TV1.</c> + the claims as base64url JSON + <c>.</c> + the base64url
/// HMAC-SHA256 of everything before the last dot, keyed with the application certificate.
/// </summary>
public sealed class VoiceKeys(VoiceSettings settings, VoiceCertificate certificate)
{
    private const string Prefix = "TV1.";

    /// <summary>
    /// The uid an account speaks with in a channel: derived from the certificate, so it is the same on every
    /// request for that channel, differs between channels and does not give the account away.
    /// </summary>
    public uint UidFor(string channel, string account)
    {
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(certificate.Secret, Encoding.UTF8.GetBytes("uid\n" + channel + "\n" + account), mac);
        var uid = BinaryPrimitives.ReadUInt32BigEndian(mac) & 0x7FFF_FFFF;
        return uid == 0 ? 1 : uid;
    }

    /// <summary>
    /// A key for the room (by its record id) the account sits in: it opens that room's channel only; on a cluster
    /// it also names the <paramref name="node"/> the channel lives on.
    /// </summary>
    public VoiceKeyAnswer Issue(string channel, string room, string account, DateTimeOffset now, string? node = null)
    {
        var issued = now.ToUnixTimeSeconds();
        var claims = new VoiceKeyClaims(settings.AppId, channel, room, UidFor(channel, account), account, issued, issued + settings.KeyLifetimeSeconds, node);
        var body = Prefix + Base64Url(JsonSerializer.SerializeToUtf8Bytes(claims, Wire.Json));
        return new VoiceKeyAnswer(body + "." + Base64Url(Sign(body)), channel, claims.Uid, claims.ExpiresAt);
    }

    /// <summary>
    /// Checks a key for a join: signature first (nothing in an unsigned key can be trusted), then the application,
    /// the channel, the uid (0 takes the key's) and the expiry.
    /// </summary>
    public (VoiceKeyClaims? Claims, VoiceErrorCode Code, string Message) Check(string? key, string channel, uint uid, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(key) || key.Length > VoiceProtocol.MaxKeyLength || !key.StartsWith(Prefix, StringComparison.Ordinal))
            return (null, VoiceErrorCode.InvalidKey, "The join key is missing or not a key of this service.");
        var dot = key.LastIndexOf('.');
        if (dot <= Prefix.Length) return (null, VoiceErrorCode.InvalidKey, "The join key is malformed.");
        var body = key[..dot];
        var signature = FromBase64Url(key[(dot + 1)..]);
        if (signature == null || !CryptographicOperations.FixedTimeEquals(signature, Sign(body)))
            return (null, VoiceErrorCode.BadSignature, "The join key's signature does not match.");

        VoiceKeyClaims? claims;
        try
        {
            var json = FromBase64Url(body[Prefix.Length..]);
            claims = json == null ? null : JsonSerializer.Deserialize<VoiceKeyClaims>(json, Wire.Json);
        }
        catch (JsonException)
        {
            claims = null;
        }
        if (claims == null || claims.Channel == null || claims.Room == null || claims.Account == null || claims.AppId == null)
            return (null, VoiceErrorCode.InvalidKey, "The join key is malformed.");
        if (!string.Equals(claims.AppId, settings.AppId, StringComparison.OrdinalIgnoreCase))
            return (null, VoiceErrorCode.InvalidAppId, "The join key belongs to another application.");
        if (!string.Equals(claims.Channel, channel, StringComparison.Ordinal))
            return (null, VoiceErrorCode.WrongChannel, "The join key was issued for another channel.");
        if (uid != 0 && uid != claims.Uid)
            return (null, VoiceErrorCode.WrongUid, "The join key was issued for another user id.");
        if (now.ToUnixTimeSeconds() >= claims.ExpiresAt)
            return (null, VoiceErrorCode.KeyExpired, "The join key has expired.");
        return (claims, VoiceErrorCode.None, "");
    }

    private byte[] Sign(string body) => HMACSHA256.HashData(certificate.Secret, Encoding.UTF8.GetBytes(body));

    private static string Base64Url(ReadOnlySpan<byte> data) =>
        Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string text)
    {
        var padded = text.Replace('-', '+').Replace('_', '/');
        padded += (padded.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => "!" };
        var buffer = new byte[padded.Length];
        return Convert.TryFromBase64String(padded, buffer, out var written) ? buffer[..written] : null;
    }
}
