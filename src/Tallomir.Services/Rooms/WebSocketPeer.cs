using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Tallomir.Services.Rooms;

/// <summary>Limits a peer lives under; both real-time services fill them from their settings.</summary>
public sealed record PeerLimits(
    int MaxMessageBytes,
    double MessagesPerSecond,
    int MessageBurst,
    int MaxQueuedMessages,
    TimeSpan Timeout);

/// <summary>
/// One WebSocket connection of a real-time service: a receive loop that enforces the frame size and throttles
/// floods (it stops reading, so the sender's TCP window fills up and nothing accepted is dropped), and a send
/// loop fed by a bounded queue. A peer whose queue overflows is too slow to keep up and is cut off rather than
/// letting the service's memory grow without bound.
/// </summary>
public sealed class WebSocketPeer
{
    private readonly WebSocket socket;
    private readonly PeerLimits limits;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly Channel<ReadOnlyMemory<byte>> outbound;
    private readonly CancellationTokenSource aborted = new();
    private double tokens;
    private long lastRefill;
    private long lastReceived;
    private int closing;
    private WebSocketCloseStatus closeStatus = WebSocketCloseStatus.NormalClosure;
    private string closeReason = "";

    public WebSocketPeer(WebSocket socket, PeerLimits limits, TimeProvider time, ILogger logger, string remote)
    {
        this.socket = socket;
        this.limits = limits;
        this.time = time;
        this.logger = logger;
        Remote = remote;
        outbound = Channel.CreateBounded<ReadOnlyMemory<byte>>(new BoundedChannelOptions(limits.MaxQueuedMessages)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        tokens = limits.MessageBurst;
        lastRefill = time.GetTimestamp();
        lastReceived = lastRefill;
    }

    /// <summary>Remote address, for logs.</summary>
    public string Remote { get; }

    /// <summary>True once the peer is closing or closed; sends are then dropped.</summary>
    public bool IsClosing => Volatile.Read(ref closing) != 0;

    /// <summary>Time since the peer last sent anything, on the service's clock.</summary>
    public TimeSpan Idle => time.GetElapsedTime(Interlocked.Read(ref lastReceived));

    public TimeSpan Timeout => limits.Timeout;

    /// <summary>Queues a frame (UTF-8 JSON text). The same array may be queued on many peers.</summary>
    public void Send(ReadOnlyMemory<byte> frame)
    {
        if (IsClosing) return;
        if (!outbound.Writer.TryWrite(frame))
        {
            logger.LogWarning("Peer {Remote} fell {Count} messages behind; disconnecting it", Remote, limits.MaxQueuedMessages);
            Abort();
        }
    }

    /// <summary>Sends what is queued, then closes the socket with the given status.</summary>
    public void Close(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.Exchange(ref closing, 1) != 0) return;
        closeStatus = status;
        closeReason = reason.Length > 100 ? reason[..100] : reason;
        outbound.Writer.TryComplete();
    }

    /// <summary>Cuts the connection at once (dead or misbehaving peer).</summary>
    public void Abort()
    {
        Interlocked.Exchange(ref closing, 1);
        outbound.Writer.TryComplete();
        aborted.Cancel();
        socket.Abort();
    }

    /// <summary>
    /// Runs the connection until it ends. <paramref name="onMessage"/> gets each complete text frame in order;
    /// <paramref name="onInvalidFrame"/> is told about binary frames.
    /// </summary>
    public async Task RunAsync(Func<ReadOnlyMemory<byte>, ValueTask> onMessage, Action onInvalidFrame, CancellationToken stopping)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stopping, aborted.Token);
        var sending = SendLoopAsync(linked.Token);
        // Most frames are small: start with a small buffer and grow it only for a connection that needs more.
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(4096, limits.MaxMessageBytes));
        try
        {
            while (!linked.IsCancellationRequested)
            {
                var count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (count == limits.MaxMessageBytes)
                    {
                        logger.LogInformation("Peer {Remote} sent a frame over {Limit} bytes", Remote, limits.MaxMessageBytes);
                        Close(WebSocketCloseStatus.MessageTooBig, "message too large");
                        return;
                    }
                    if (count == buffer.Length)
                    {
                        var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, limits.MaxMessageBytes));
                        buffer.AsSpan(0, count).CopyTo(larger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = larger;
                    }
                    result = await socket.ReceiveAsync(buffer.AsMemory(count, Math.Min(buffer.Length, limits.MaxMessageBytes) - count), linked.Token);
                    count += result.Count;
                } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

                if (result.MessageType == WebSocketMessageType.Close) return;
                Interlocked.Exchange(ref lastReceived, time.GetTimestamp());
                await ThrottleAsync(linked.Token);
                if (result.MessageType != WebSocketMessageType.Text)
                {
                    onInvalidFrame();
                    continue;
                }
                await onMessage(buffer.AsMemory(0, count));
            }
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException) { }
        catch (IOException) { }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            Interlocked.Exchange(ref closing, 1);
            outbound.Writer.TryComplete();
            try { await sending.WaitAsync(TimeSpan.FromSeconds(5)); }
            catch (Exception) { socket.Abort(); }
        }
    }

    private async ValueTask ThrottleAsync(CancellationToken cancellationToken)
    {
        var now = time.GetTimestamp();
        tokens = Math.Min(limits.MessageBurst, tokens + time.GetElapsedTime(lastRefill, now).TotalSeconds * limits.MessagesPerSecond);
        lastRefill = now;
        if (tokens < 1)
        {
            // Not reading is the throttle: the flooder's own socket backs up, the others are not touched.
            var wait = TimeSpan.FromSeconds((1 - tokens) / limits.MessagesPerSecond);
            await Task.Delay(wait, time, cancellationToken);
            now = time.GetTimestamp();
            tokens = Math.Min(limits.MessageBurst, tokens + time.GetElapsedTime(lastRefill, now).TotalSeconds * limits.MessagesPerSecond);
            lastRefill = now;
        }
        tokens -= 1;
    }

    private async Task SendLoopAsync(CancellationToken cancellationToken)
    {
        try
        {
            var reader = outbound.Reader;
            while (await reader.WaitToReadAsync(cancellationToken))
            {
                while (reader.TryRead(out var frame))
                    await socket.SendAsync(frame, WebSocketMessageType.Text, true, cancellationToken);
            }
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(closeStatus, closeReason, grace.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException) { }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        finally
        {
            // After our close frame the peer answers with its own; if it never does, stop waiting.
            if (IsClosing) aborted.CancelAfter(TimeSpan.FromSeconds(2));
        }
    }
}
