using System.Buffers;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;

namespace Tallomir.Services.Realtime;

/// <summary>
/// One WebSocket connection of a real-time service: a receive loop that enforces the frame size and, where the
/// limits ask for it, throttles floods (it stops reading, so the sender's TCP window fills up and nothing accepted
/// is dropped), and a send loop fed by the peer's <see cref="SendQueue"/>. A peer that lets too many frames pile up
/// is too slow to keep up and is cut off rather than letting the service's memory grow without bound.
/// </summary>
public sealed class WebSocketPeer
{
    private readonly WebSocket socket;
    private readonly PeerLimits limits;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly SendQueue outbound;
    private readonly RateLimiter? reads;
    private readonly CancellationTokenSource aborted = new();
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
        outbound = new SendQueue(limits.MaxQueuedMessages, limits.MaxQueuedDroppable, limits.MaxQueuedBytes);
        if (limits.MessagesPerSecond > 0) reads = new RateLimiter(time, limits.MessagesPerSecond, limits.MessageBurst);
        lastReceived = time.GetTimestamp();
    }

    /// <summary>Remote address, for logs.</summary>
    public string Remote { get; }

    /// <summary>True once the peer is closing or closed; sends are then dropped.</summary>
    public bool IsClosing => Volatile.Read(ref closing) != 0;

    /// <summary>True when the connection ended with the other side's close frame.</summary>
    public bool ClosedByRemote { get; private set; }

    /// <summary>Time since the peer last sent anything, on the service's clock.</summary>
    public TimeSpan Idle => time.GetElapsedTime(Interlocked.Read(ref lastReceived));

    public TimeSpan Timeout => limits.Timeout;

    /// <summary>Bytes waiting to go out now, and the most that ever waited (tests and the operator).</summary>
    public long QueuedBytes => outbound.Bytes;

    public long PeakQueuedBytes => outbound.PeakBytes;

    /// <summary>Queues a text frame (UTF-8 JSON). The same memory may be queued on many peers.</summary>
    public void Send(ReadOnlyMemory<byte> frame) => Send(frame, WebSocketMessageType.Text);

    /// <summary>Queues a frame that may not be lost; a peer whose queue is full of them is cut off.</summary>
    public void Send(ReadOnlyMemory<byte> frame, WebSocketMessageType type)
    {
        if (IsClosing) return;
        if (outbound.Add(frame, type) == Queued.Overflow)
        {
            logger.LogWarning("Peer {Remote} fell {Count} messages or {Bytes} bytes behind; disconnecting it", Remote, outbound.Limit, outbound.ByteLimit);
            Abort();
        }
    }

    /// <summary>Queues a frame that is worthless late (live audio); false when it was left out for a slow listener.</summary>
    public bool SendDroppable(ReadOnlyMemory<byte> frame, WebSocketMessageType type) =>
        !IsClosing && outbound.AddDroppable(frame, type) == Queued.Yes;

    /// <summary>Sends what is queued, then closes the socket with the given status.</summary>
    public void Close(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.Exchange(ref closing, 1) != 0) return;
        closeStatus = status;
        closeReason = reason.Length > 100 ? reason[..100] : reason;
        outbound.Complete();
    }

    /// <summary>Cuts the connection at once (dead or misbehaving peer).</summary>
    public void Abort()
    {
        Interlocked.Exchange(ref closing, 1);
        outbound.Complete();
        aborted.Cancel();
        socket.Abort();
    }

    /// <summary>
    /// Runs the connection until it ends, handing each complete frame to <paramref name="session"/> in order, until
    /// the session says to stop reading.
    /// </summary>
    internal async Task RunAsync(RealtimeSession session, CancellationToken stopping)
    {
        // One token for both ends of the connection: the service stopping cuts it as an abort does.
        using var stop = stopping.UnsafeRegister(static a => ((CancellationTokenSource)a!).Cancel(), aborted);
        var token = aborted.Token;
        var sending = SendLoopAsync(token);
        byte[]? buffer = null;
        try
        {
            try
            {
                while (!token.IsCancellationRequested)
                {
                    // An idle connection holds no buffer: wait for the next frame with an empty read, rent one only then.
                    var result = await socket.ReceiveAsync(Memory<byte>.Empty, token);
                    var count = 0;
                    if (result.MessageType != WebSocketMessageType.Close && !result.EndOfMessage)
                    {
                        buffer = ArrayPool<byte>.Shared.Rent(Math.Min(4096, limits.MaxMessageBytes));
                        do
                        {
                            if (count == limits.MaxMessageBytes)
                            {
                                logger.LogInformation("Peer {Remote} sent a frame over {Limit} bytes", Remote, limits.MaxMessageBytes);
                                session.OnTooLarge();
                                return;
                            }
                            if (count == buffer.Length)
                            {
                                var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, limits.MaxMessageBytes));
                                buffer.AsSpan(0, count).CopyTo(larger);
                                ArrayPool<byte>.Shared.Return(buffer);
                                buffer = larger;
                            }
                            result = await socket.ReceiveAsync(buffer.AsMemory(count, Math.Min(buffer.Length, limits.MaxMessageBytes) - count), token);
                            count += result.Count;
                        } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                    }

                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        ClosedByRemote = true;
                        return;
                    }
                    Interlocked.Exchange(ref lastReceived, time.GetTimestamp());
                    if (reads != null) await ThrottleAsync(reads, token);
                    var keep = await session.OnFrameAsync(result.MessageType, buffer == null ? ReadOnlyMemory<byte>.Empty : buffer.AsMemory(0, count));
                    if (buffer != null)
                    {
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = null;
                    }
                    if (!keep) return;
                }
            }
            catch (OperationCanceledException) { }
            catch (WebSocketException) { }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
            finally
            {
                session.OnReceiveEnded();
            }
        }
        finally
        {
            if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
            Interlocked.Exchange(ref closing, 1);
            outbound.Complete();
            try { await sending.WaitAsync(TimeSpan.FromSeconds(5)); }
            catch (Exception) { socket.Abort(); }
        }
    }

    private async ValueTask ThrottleAsync(RateLimiter bucket, CancellationToken cancellationToken)
    {
        var wait = bucket.TakeOrShortfall();
        if (wait == TimeSpan.Zero) return;
        // Not reading is the throttle: the flooder's own socket backs up, the others are not touched.
        await Task.Delay(wait, time, cancellationToken);
        bucket.Take();
    }

    private async Task SendLoopAsync(CancellationToken cancellationToken)
    {
        try
        {
            // The queue ends the wait itself: it is completed whenever the connection stops (abort, end of reading).
            while (await outbound.WaitAsync(CancellationToken.None))
            {
                while (outbound.TryTake(out var frame))
                    await socket.SendAsync(frame.Data, frame.Type, true, cancellationToken);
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
