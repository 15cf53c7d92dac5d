using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Voice;
using Tallomir.Services.Realtime;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Voice;

/// <summary>
/// One member's voice connection: the join (key and membership checked), then audio relayed and control messages
/// handled until the member leaves, is dropped or breaks a limit. Audio to a listener that cannot keep up is dropped
/// (old audio is worthless); control messages are never dropped.
/// </summary>
internal sealed class VoiceSession : RealtimeSession
{
    /// <summary>Control messages waiting for one member before it counts as stuck (it sends but does not read).</summary>
    public const int MaxQueuedControl = 256;

    private readonly VoiceChannels channels;
    private readonly VoiceKeys keys;
    private readonly IRoomRecordStore rooms;
    private readonly VoiceSettings settings;
    private readonly RateLimiter packets;
    private readonly RateLimiter control;
    private VoiceOfflineReason reason = VoiceOfflineReason.Dropped;
    private bool joined;
    private int left;

    public VoiceSession(WebSocketPeer peer, VoiceChannels channels, VoiceKeys keys, IRoomRecordStore rooms, VoiceSettings settings,
        TimeProvider time, ILogger logger)
        : base(peer, time, logger)
    {
        this.channels = channels;
        this.keys = keys;
        this.rooms = rooms;
        this.settings = settings;
        packets = new RateLimiter(time, settings.MaxPacketsPerSecond, settings.PacketBurst);
        control = new RateLimiter(time, settings.MaxControlPerSecond, settings.ControlBurst);
        channels.Connected(this);
    }

    /// <summary>The limits of a voice connection: frames up to an audio packet or a control message, audio droppable.</summary>
    public static PeerLimits Limits(VoiceSettings settings) =>
        new(Math.Max(settings.MaxPacketBytes, VoiceProtocol.MaxControlBytes), MaxQueuedControl, TimeSpan.FromSeconds(settings.HeartbeatTimeoutSeconds))
        {
            MaxQueuedDroppable = settings.MaxQueuedPackets,
        };

    public string ChannelName { get; private set; } = "";
    public uint Uid { get; private set; }
    public string Account { get; private set; } = "";
    public long KeyExpiresAt { get; private set; }

    /// <summary>The record of the running room that let the member in.</summary>
    public string RoomId { get; private set; } = "";
    public bool KeyExpiryNoticed { get; set; }
    public volatile bool Muted;

    /// <summary>Audio packets refused by the rate limit or dropped for a slow listener (for the operator's log).</summary>
    public long DroppedPackets;

    /// <summary>Time since the member last sent anything.</summary>
    public TimeSpan Idle => Peer.Idle;

    /// <summary>True once, for the caller that takes the member out of its channel.</summary>
    public bool MarkLeft() => Interlocked.Exchange(ref left, 1) == 0;

    public void Send(VoiceMessage message)
    {
        if (Peer.IsClosing) return;
        Peer.Send(JsonSerializer.SerializeToUtf8Bytes(message, Wire.Json));
    }

    /// <summary>Queues a relayed audio packet; false when the listener's queue is full and the packet was dropped.</summary>
    public bool SendAudio(byte[] packet)
    {
        if (Peer.IsClosing) return false;
        if (Peer.SendDroppable(packet, WebSocketMessageType.Binary)) return true;
        Interlocked.Increment(ref DroppedPackets);
        return false;
    }

    /// <summary>Sends what is queued, then a close frame.</summary>
    public void Close(WebSocketCloseStatus status, string why) => Peer.Close(status, why);

    /// <summary>Refuses with a message the client can read, then closes.</summary>
    public void Refuse(VoiceErrorCode code, string message)
    {
        Send(new VoiceRefusedMessage(code, message));
        Peer.Close(code == VoiceErrorCode.TooLarge ? WebSocketCloseStatus.MessageTooBig : WebSocketCloseStatus.PolicyViolation, code.ToString());
    }

    /// <summary>Cuts the connection at once (a dead or hostile peer): nothing more is sent.</summary>
    public void Abort() => Peer.Abort();

    protected internal override void OnTooLarge() => Refuse(VoiceErrorCode.TooLarge, "A frame was over the size limit.");

    protected internal override void OnReceiveEnded()
    {
        if (Peer.ClosedByRemote) reason = VoiceOfflineReason.Quit;
        channels.Leave(this, reason);
        Peer.Close(WebSocketCloseStatus.NormalClosure, "");
    }

    protected internal override async ValueTask<bool> OnFrameAsync(WebSocketMessageType type, ReadOnlyMemory<byte> data)
    {
        if (Peer.IsClosing) return false;
        if (type == WebSocketMessageType.Binary) return Audio(data.Span);
        if (data.Length > VoiceProtocol.MaxControlBytes)
        {
            OnTooLarge();
            return false;
        }
        if (!control.TryTake())
        {
            Refuse(VoiceErrorCode.RateLimited, "Too many control messages.");
            return false;
        }
        VoiceMessage? message;
        try
        {
            message = JsonSerializer.Deserialize<VoiceMessage>(data.Span, Wire.Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            message = null;
        }

        switch (message)
        {
            case VoiceJoinMessage join when !joined:
                var (code, text) = await CheckJoinAsync(join);
                if (code != VoiceErrorCode.None)
                {
                    Logger.LogInformation("Voice join to {Channel} refused: {Code}", Printable(join.Channel), code);
                    Refuse(code, text);
                    return false;
                }
                joined = true;
                break;
            case VoicePingMessage:
                Send(new VoicePongMessage());
                break;
            case VoiceMuteMessage mute when joined:
                if (Muted != mute.Muted)
                {
                    Muted = mute.Muted;
                    channels.Announce(this, new VoiceUserMutedMessage(Uid, mute.Muted));
                }
                break;
            case VoiceLeaveMessage when joined:
                reason = VoiceOfflineReason.Quit;
                return false;
            default:
                Refuse(VoiceErrorCode.InvalidRequest, joined ? "That message is not understood here." : "The first message must be a join.");
                return false;
        }
        return !Peer.IsClosing;
    }

    private bool Audio(ReadOnlySpan<byte> frame)
    {
        if (!joined)
        {
            Refuse(VoiceErrorCode.InvalidRequest, "Join the channel before sending audio.");
            return false;
        }
        if (frame.Length <= VoicePacketHeader.Size || frame.Length > settings.MaxPacketBytes)
        {
            Refuse(frame.Length > settings.MaxPacketBytes ? VoiceErrorCode.TooLarge : VoiceErrorCode.InvalidRequest,
                "An audio packet must be a header and an Opus packet.");
            return false;
        }
        // Over the rate the packet is dropped, not the member: a burst after a network hiccup is normal.
        if (!packets.TryTake() || Muted)
        {
            Interlocked.Increment(ref DroppedPackets);
            return true;
        }
        var packet = frame.ToArray();
        VoicePacketHeader.StampUid(packet, Uid);
        channels.Relay(this, packet);
        return true;
    }

    private async Task<(VoiceErrorCode, string)> CheckJoinAsync(VoiceJoinMessage join)
    {
        if (!VoiceProtocol.IsValidChannelName(join.Channel))
            return (VoiceErrorCode.InvalidRequest, "The channel name is empty, too long or has control characters.");
        if (!string.Equals(join.AppId, settings.AppId, StringComparison.OrdinalIgnoreCase))
            return (VoiceErrorCode.InvalidAppId, "The application id is not this service's.");
        var (claims, code, text) = keys.Check(join.Key, join.Channel, join.Uid, Time.GetUtcNow());
        if (claims == null) return (code, text);
        // The key says who it was issued to and for which room; the room's record says whether that room still runs
        // with the player in it. A room of the same name elsewhere (another application, version or run) is not it.
        var room = await rooms.GetAsync(claims.Room, Stopping);
        if (room == null || room.EndedAt != null || room.Name != claims.Channel || room.Member(claims.Account) == null)
            return (VoiceErrorCode.NotMember, "The player is not a member of a running room of that name.");
        RoomId = room.Id;
        ChannelName = claims.Channel;
        Uid = claims.Uid;
        Account = claims.Account;
        KeyExpiresAt = claims.ExpiresAt;
        var result = channels.Join(this);
        // The room may have ended between the check and the join, before this member could be told of it.
        if (result.Code == VoiceErrorCode.None && (await rooms.GetAsync(room.Id, Stopping))?.EndedAt != null)
            channels.RoomEnded(room.Id);
        return result;
    }

    private static string Printable(string? text) =>
        text == null ? "" : new string(text.Take(VoiceProtocol.MaxChannelNameLength).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
