using Tallomir.Services.Contracts.Voice;

namespace Tallomir.Services.Voice;

/// <summary>Settings of the voice service (section "Voice"). The defaults suit a first run on one machine.</summary>
public sealed record VoiceSettings
{
    public const string Section = "Voice";

    /// <summary>The application id clients create their voice engine with (32 hexadecimal characters).</summary>
    public string AppId { get; init; } = VoiceProtocol.DefaultAppId;

    /// <summary>
    /// The application certificate that signs join keys (32 hexadecimal characters). Empty: one is generated on
    /// first start and kept in the data folder.
    /// </summary>
    public string AppCertificate { get; init; } = "";

    /// <summary>How long a join key stays valid, in seconds of the services' clock.</summary>
    public long KeyLifetimeSeconds { get; init; } = 86_400;

    /// <summary>A member (or a connection that has not joined yet) not heard from for this long is dropped.</summary>
    public int HeartbeatTimeoutSeconds { get; init; } = 10;

    /// <summary>Members a channel may hold (a room seats four).</summary>
    public int MaxMembersPerChannel { get; init; } = 8;

    /// <summary>Sustained audio packets per second one member may send; one 20 ms frame is 50 a second.</summary>
    public double MaxPacketsPerSecond { get; init; } = 60;

    /// <summary>Audio packets a member may send at once after a pause (network bunching).</summary>
    public int PacketBurst { get; init; } = 25;

    /// <summary>Largest audio frame, header included.</summary>
    public int MaxPacketBytes { get; init; } = VoicePacketHeader.MaxPacket;

    /// <summary>Sustained control messages per second; more than that is a misbehaving client and is cut off.</summary>
    public double MaxControlPerSecond { get; init; } = 10;

    /// <summary>Control messages at once (a player hammering the microphone button stays well inside it).</summary>
    public int ControlBurst { get; init; } = 40;

    /// <summary>Frames waiting to be sent to one member before its audio is dropped (a slow listener).</summary>
    public int MaxQueuedPackets { get; init; } = 50;

    internal VoiceSettings Checked()
    {
        if (!IsHex32(AppId)) throw new InvalidOperationException("Voice:AppId must be 32 hexadecimal characters.");
        if (AppCertificate.Length > 0 && !IsHex32(AppCertificate))
            throw new InvalidOperationException("Voice:AppCertificate must be 32 hexadecimal characters, or empty to generate one.");
        if (KeyLifetimeSeconds < 60) throw new InvalidOperationException("Voice:KeyLifetimeSeconds must be at least 60.");
        if (HeartbeatTimeoutSeconds < 2) throw new InvalidOperationException("Voice:HeartbeatTimeoutSeconds must be at least 2.");
        if (MaxMembersPerChannel < 2) throw new InvalidOperationException("Voice:MaxMembersPerChannel must be at least 2.");
        if (MaxPacketsPerSecond < 50) throw new InvalidOperationException("Voice:MaxPacketsPerSecond must be at least 50 (one 20 ms frame each).");
        if (PacketBurst < 1 || ControlBurst < 1) throw new InvalidOperationException("Voice:PacketBurst and Voice:ControlBurst must be at least 1.");
        if (MaxPacketBytes < VoicePacketHeader.Size + 1 || MaxPacketBytes > 64 * 1024)
            throw new InvalidOperationException("Voice:MaxPacketBytes must be between 13 and 65536.");
        if (MaxControlPerSecond <= 0) throw new InvalidOperationException("Voice:MaxControlPerSecond must be above 0.");
        if (MaxQueuedPackets < 1) throw new InvalidOperationException("Voice:MaxQueuedPackets must be at least 1.");
        return this;
    }

    internal static bool IsHex32(string? text) => text is { Length: 32 } && text.All(Uri.IsHexDigit);
}
