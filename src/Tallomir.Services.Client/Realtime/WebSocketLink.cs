using System.Net.WebSockets;
using System.Threading.Channels;

namespace Tallomir.Services.Client.Realtime;

/// <summary>Why a link ended.</summary>
internal enum LinkEnd
{
    ClosedByClient,
    ClosedByServer,
    Lost,
    TimedOut,
    ConnectFailed,
}

/// <summary>
/// The socket under a real-time client (rooms, chat and voice each keep their own): connects, sends from a
/// background queue, receives on its own loop, sends a heartbeat on the client's clock and gives up on a server that
/// has been silent too long. Frames arrive on a network thread; the owner moves what matters to the game's main thread.
/// </summary>
internal sealed class WebSocketLink
{
    private const int DefaultMaxFrameBytes = 8 * 1024 * 1024;
    private readonly ClientWebSocket socket = new();
    private readonly Channel<Outgoing> outbound = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource cancel = new();
    private readonly TimeProvider time;
    private readonly Action<ReadOnlyMemory<byte>> onFrame;
    private readonly Action<ReadOnlyMemory<byte>>? onBinary;
    private readonly Action<LinkEnd, string> onEnd;
    private readonly int maxFrameBytes;
    private int queuedDroppable;
    private ITimer? heartbeat;
    private Func<byte[]>? ping;
    private TimeSpan timeout;
    private long lastReceived;
    private int ended;
    private int closing;

    /// <param name="time">The client's clock, for the heartbeat.</param>
    /// <param name="onFrame">Each text frame, on the receive loop.</param>
    /// <param name="onEnd">Once, when the link ends, with why.</param>
    /// <param name="onBinary">Each binary frame; without it binary frames are ignored.</param>
    /// <param name="maxFrameBytes">Largest frame taken from the server; a longer one loses the link.</param>
    public WebSocketLink(TimeProvider time, Action<ReadOnlyMemory<byte>> onFrame, Action<LinkEnd, string> onEnd,
        Action<ReadOnlyMemory<byte>>? onBinary = null, int maxFrameBytes = DefaultMaxFrameBytes)
    {
        this.time = time;
        this.onFrame = onFrame;
        this.onBinary = onBinary;
        this.onEnd = onEnd;
        this.maxFrameBytes = maxFrameBytes;
        socket.Options.KeepAliveInterval = TimeSpan.Zero; // our own heartbeat does this on the injected clock
        lastReceived = time.GetTimestamp();
    }

    /// <summary>Connects, queues <paramref name="first"/> and starts the loops; failures end the link.</summary>
    public async Task StartAsync(Uri address, byte[] first, TimeSpan connectTimeout)
    {
        try
        {
            using var attempt = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
            attempt.CancelAfter(connectTimeout);
            await socket.ConnectAsync(address, attempt.Token);
        }
        catch (Exception e)
        {
            End(LinkEnd.ConnectFailed, e.Message);
            socket.Dispose();
            return;
        }
        lastReceived = time.GetTimestamp();
        Send(first);
        _ = Task.Run(SendLoopAsync);
        _ = Task.Run(ReceiveLoopAsync);
    }

    /// <summary>Starts the heartbeat: a ping every <paramref name="interval"/>, the end after <paramref name="silence"/> without a frame.</summary>
    public void StartHeartbeat(TimeSpan interval, TimeSpan silence, Func<byte[]>? makePing)
    {
        ping = makePing;
        timeout = silence;
        heartbeat?.Dispose();
        heartbeat = time.CreateTimer(_ => Beat(), null, interval, interval);
    }

    /// <summary>Queues a text frame; nothing is ever dropped from the queue.</summary>
    public void Send(byte[] frame)
    {
        if (Volatile.Read(ref closing) == 0) outbound.Writer.TryWrite(new Outgoing(frame, WebSocketMessageType.Text, false));
    }

    /// <summary>
    /// Queues a binary frame that is worthless late (live audio) unless <paramref name="maxQueued"/> of them wait
    /// already; false when it was left out.
    /// </summary>
    public bool SendDroppable(byte[] frame, int maxQueued)
    {
        if (Volatile.Read(ref closing) != 0) return false;
        if (Interlocked.Increment(ref queuedDroppable) > maxQueued)
        {
            Interlocked.Decrement(ref queuedDroppable);
            return false;
        }
        if (outbound.Writer.TryWrite(new Outgoing(frame, WebSocketMessageType.Binary, true))) return true;
        Interlocked.Decrement(ref queuedDroppable);
        return false;
    }

    /// <summary>Sends what is queued, then closes; gives up on a server that has not answered after <paramref name="grace"/> (3 s).</summary>
    public void Close(TimeSpan? grace = null)
    {
        if (Interlocked.Exchange(ref closing, 1) != 0) return;
        outbound.Writer.TryComplete();
        cancel.CancelAfter(grace ?? TimeSpan.FromSeconds(3));
    }

    /// <summary>Cuts the socket at once, as a lost network would.</summary>
    public void Abort(LinkEnd why, string detail)
    {
        Interlocked.Exchange(ref closing, 1);
        End(why, detail);
        outbound.Writer.TryComplete();
        cancel.Cancel();
        socket.Abort();
    }

    private void Beat()
    {
        if (Volatile.Read(ref ended) != 0) return;
        if (time.GetElapsedTime(Interlocked.Read(ref lastReceived)) > timeout)
        {
            Abort(LinkEnd.TimedOut, "the server has been silent for " + timeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
            return;
        }
        if (ping != null) Send(ping());
    }

    private async Task SendLoopAsync()
    {
        try
        {
            var reader = outbound.Reader;
            while (await reader.WaitToReadAsync(cancel.Token))
                while (reader.TryRead(out var frame))
                {
                    if (frame.Droppable) Interlocked.Decrement(ref queuedDroppable);
                    await socket.SendAsync(frame.Data, frame.Type, true, cancel.Token);
                }
            if (socket.State == WebSocketState.Open)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", cancel.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
            if (Volatile.Read(ref closing) == 0) Abort(LinkEnd.Lost, e.Message);
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[Math.Min(16 * 1024, maxFrameBytes)];
        try
        {
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (count == buffer.Length)
                    {
                        if (buffer.Length >= maxFrameBytes) throw new WebSocketException("The server sent a frame over the size limit.");
                        Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxFrameBytes));
                    }
                    result = await socket.ReceiveAsync(buffer.AsMemory(count), cancel.Token);
                    count += result.Count;
                } while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    var byClient = Volatile.Read(ref closing) != 0;
                    End(byClient ? LinkEnd.ClosedByClient : LinkEnd.ClosedByServer, socket.CloseStatusDescription ?? "");
                    break;
                }
                Interlocked.Exchange(ref lastReceived, time.GetTimestamp());
                if (result.MessageType == WebSocketMessageType.Text) onFrame(buffer.AsMemory(0, count));
                else onBinary?.Invoke(buffer.AsMemory(0, count));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
            End(Volatile.Read(ref closing) != 0 ? LinkEnd.ClosedByClient : LinkEnd.Lost, e.Message);
        }
        finally
        {
            heartbeat?.Dispose();
            outbound.Writer.TryComplete();
            socket.Dispose();
        }
    }

    private void End(LinkEnd why, string detail)
    {
        if (Interlocked.Exchange(ref ended, 1) != 0) return;
        heartbeat?.Dispose();
        onEnd(why, detail);
    }

    private readonly record struct Outgoing(byte[] Data, WebSocketMessageType Type, bool Droppable);
}
