using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Voice;

namespace Tallomir.Services.Voice;

/// <summary>
/// One member's WebSocket connection: what it joined as, when it was last heard, its rate buckets, and a send loop
/// fed by a queue. Audio to a listener that cannot keep up is dropped (old audio is worthless); control messages
/// are never dropped.
/// </summary>
internal sealed class VoicePeer
{
    private readonly WebSocket socket;
    private readonly TimeProvider time;
    private readonly VoiceSettings settings;
    private readonly Channel<Outgoing> outbound = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private readonly TokenBucket packets;
    private readonly TokenBucket control;
    private const int MaxQueuedControl = 256;

    private int queuedAudio;
    private int queuedControl;
    private long lastHeardTicks;
    private int closing;
    private int left;
    private WebSocketCloseStatus closeStatus = WebSocketCloseStatus.NormalClosure;
    private string closeReason = "";

    public VoicePeer(WebSocket socket, TimeProvider time, VoiceSettings settings)
    {
        this.socket = socket;
        this.time = time;
        this.settings = settings;
        packets = new TokenBucket(time, settings.MaxPacketsPerSecond, settings.PacketBurst);
        control = new TokenBucket(time, settings.MaxControlPerSecond, settings.ControlBurst);
        Heard();
    }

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

    public bool IsClosing => Volatile.Read(ref closing) != 0;

    public void Bind(VoiceKeyClaims claims, string roomId)
    {
        RoomId = roomId;
        ChannelName = claims.Channel;
        Uid = claims.Uid;
        Account = claims.Account;
        KeyExpiresAt = claims.ExpiresAt;
    }

    /// <summary>True once, for the caller that takes the peer out of its channel.</summary>
    public bool MarkLeft() => Interlocked.Exchange(ref left, 1) == 0;

    public void Heard() => Interlocked.Exchange(ref lastHeardTicks, time.GetUtcNow().UtcTicks);

    public TimeSpan Silence(DateTimeOffset now) => TimeSpan.FromTicks(now.UtcTicks - Interlocked.Read(ref lastHeardTicks));

    public bool TakePacketToken() => packets.TryTake();

    public bool TakeControlToken() => control.TryTake();

    public void Send(VoiceMessage message)
    {
        if (IsClosing) return;
        if (Interlocked.Increment(ref queuedControl) > MaxQueuedControl)
        {
            // It sends but does not read: a stuck client. Cut off before its queue eats the service's memory.
            Abort();
            return;
        }
        outbound.Writer.TryWrite(new Outgoing(WebSocketMessageType.Text, JsonSerializer.SerializeToUtf8Bytes(message, Wire.Json)));
    }

    /// <summary>Queues a relayed audio packet; false when the listener's queue is full and the packet was dropped.</summary>
    public bool SendAudio(byte[] packet)
    {
        if (IsClosing) return false;
        if (Interlocked.Increment(ref queuedAudio) > settings.MaxQueuedPackets)
        {
            Interlocked.Decrement(ref queuedAudio);
            Interlocked.Increment(ref DroppedPackets);
            return false;
        }
        outbound.Writer.TryWrite(new Outgoing(WebSocketMessageType.Binary, packet));
        return true;
    }

    /// <summary>Sends what is queued, then a close frame with the status given to <see cref="Close"/>.</summary>
    public void Close(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.Exchange(ref closing, 1) != 0) return;
        closeStatus = status;
        closeReason = reason;
        outbound.Writer.TryComplete();
    }

    /// <summary>Refuses with a message the client can read, then closes.</summary>
    public void Refuse(VoiceErrorCode code, string message)
    {
        Send(new VoiceRefusedMessage(code, message));
        Close(code == VoiceErrorCode.TooLarge ? WebSocketCloseStatus.MessageTooBig : WebSocketCloseStatus.PolicyViolation, code.ToString());
    }

    /// <summary>Cuts the connection at once (a dead or hostile peer): nothing more is sent.</summary>
    public void Abort()
    {
        Interlocked.Exchange(ref closing, 1);
        outbound.Writer.TryComplete();
        socket.Abort();
    }

    public async Task RunSendLoopAsync(CancellationToken cancellationToken)
    {
        try
        {
            await foreach (var item in outbound.Reader.ReadAllAsync(cancellationToken))
            {
                if (item.Type == WebSocketMessageType.Binary) Interlocked.Decrement(ref queuedAudio);
                else Interlocked.Decrement(ref queuedControl);
                await socket.SendAsync(item.Data, item.Type, endOfMessage: true, cancellationToken);
            }
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await socket.CloseOutputAsync(closeStatus, closeReason, cancellationToken);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The connection is gone; the receive side notices and takes the peer out.
        }
    }

    private readonly record struct Outgoing(WebSocketMessageType Type, byte[] Data);

    /// <summary>Allows <c>rate</c> takes a second with bursts of up to <c>burst</c>, on the service's clock.</summary>
    private sealed class TokenBucket(TimeProvider time, double rate, int burst)
    {
        private readonly object gate = new();
        private double tokens = burst;
        private long last = time.GetTimestamp();

        public bool TryTake()
        {
            lock (gate)
            {
                var now = time.GetTimestamp();
                tokens = Math.Min(burst, tokens + (now - last) * rate / time.TimestampFrequency);
                last = now;
                if (tokens < 1) return false;
                tokens -= 1;
                return true;
            }
        }
    }
}
