using System.Net.WebSockets;
using System.Threading.Tasks.Sources;

namespace Tallomir.Services.Realtime;

/// <summary>What became of a frame handed to a <see cref="SendQueue"/>.</summary>
public enum Queued
{
    /// <summary>It waits its turn.</summary>
    Yes,

    /// <summary>A droppable frame was left out: the listener is behind.</summary>
    Dropped,

    /// <summary>A frame that may not be dropped found the queue full: the peer cannot keep up and must go.</summary>
    Overflow,

    /// <summary>The queue is closed; nothing more goes out.</summary>
    Closed,
}

/// <summary>
/// The frames waiting to go out on one connection, in the order they were added, read by one send loop.
/// Two kinds share the order but not the limit: frames that may not be lost (a full queue of them means the
/// peer is too slow and is cut off) and droppable frames such as live audio, which are left out instead
/// once too many wait. Frames are counted in bytes as well as in number: a peer that never reads could otherwise
/// pile up large frames (room lists) far beyond what their number suggests. The same frame memory may sit in many
/// peers' queues (each queue counts it). An idle queue holds no buffer and its reader waits without a task of
/// its own: most connections are idle most of the time.
/// </summary>
public sealed class SendQueue : IValueTaskSource<bool>
{
    // Frames that may not be dropped and the bytes of all frames share one counter, so a frame costs one atomic add
    // on the way in and one on the way out, as the count alone did: the count above ByteBits, the bytes below.
    private const int ByteBits = 40;
    private const long OneFrame = 1L << ByteBits;
    private const long ByteMask = OneFrame - 1;

    // The frames and the one reader's wait, under the queue's own lock.
    private readonly Queue<OutgoingFrame> frames = new();
    private ManualResetValueTaskSourceCore<bool> wait = new() { RunContinuationsAsynchronously = true };
    private CancellationTokenRegistration waitCancel;
    private bool waiting;
    private bool complete;
    private readonly int maxFrames;
    private readonly int maxDroppable;
    private readonly long maxBytes;
    private readonly long peakFloor;
    private long packed;
    private int waitingDroppable;
    private long peakBytes;

    /// <param name="maxFrames">Frames that may not be dropped allowed to wait at once.</param>
    /// <param name="maxDroppable">Droppable frames allowed to wait at once (0: none are queued).</param>
    /// <param name="maxBytes">Bytes of frames of both kinds allowed to wait at once.</param>
    public SendQueue(int maxFrames, int maxDroppable = 0, long maxBytes = PeerLimits.DefaultMaxQueuedBytes)
    {
        if (maxFrames < 1 || maxFrames >= 1 << 22) throw new ArgumentOutOfRangeException(nameof(maxFrames), "Between one frame and four million.");
        if (maxBytes < 1 || maxBytes >= 1L << (ByteBits - 1)) throw new ArgumentOutOfRangeException(nameof(maxBytes), "Between one byte and half a terabyte.");
        this.maxFrames = maxFrames;
        this.maxDroppable = Math.Max(0, maxDroppable);
        this.maxBytes = maxBytes;
        peakFloor = maxBytes / 8;
    }

    /// <summary>Bytes allowed to wait at once.</summary>
    public long ByteLimit => maxBytes;

    /// <summary>Bytes waiting now.</summary>
    public long Bytes => Interlocked.Read(ref packed) & ByteMask;

    /// <summary>
    /// The most bytes that ever waited at once, once past an eighth of the limit (a queue that stays short is not
    /// watched, so the common path pays nothing for it); 0 for a queue that never got that far.
    /// </summary>
    public long PeakBytes => Interlocked.Read(ref peakBytes);

    /// <summary>Frames that may not be dropped allowed at once.</summary>
    public int Limit => maxFrames;

    /// <summary>Frames waiting now, of both kinds.</summary>
    public int Count => (int)(Interlocked.Read(ref packed) >> ByteBits) + Volatile.Read(ref waitingDroppable);

    public Queued Add(ReadOnlyMemory<byte> frame, WebSocketMessageType type = WebSocketMessageType.Text)
    {
        var entry = OneFrame + frame.Length;
        var now = Interlocked.Add(ref packed, entry);
        var bytes = now & ByteMask;
        if (now >> ByteBits > maxFrames || bytes > maxBytes)
        {
            Interlocked.Add(ref packed, -entry);
            return Queued.Overflow;
        }
        if (bytes > peakFloor) KeepPeak(bytes);
        if (TryWrite(new OutgoingFrame(frame, type, false))) return Queued.Yes;
        Interlocked.Add(ref packed, -entry);
        return Queued.Closed;
    }

    public Queued AddDroppable(ReadOnlyMemory<byte> frame, WebSocketMessageType type)
    {
        if (Interlocked.Increment(ref waitingDroppable) > maxDroppable)
        {
            Interlocked.Decrement(ref waitingDroppable);
            return Queued.Dropped;
        }
        var bytes = Interlocked.Add(ref packed, frame.Length) & ByteMask;
        if (bytes > maxBytes)
        {
            Interlocked.Add(ref packed, -frame.Length);
            Interlocked.Decrement(ref waitingDroppable);
            return Queued.Dropped;
        }
        if (bytes > peakFloor) KeepPeak(bytes);
        if (TryWrite(new OutgoingFrame(frame, type, true))) return Queued.Yes;
        Interlocked.Add(ref packed, -frame.Length);
        Interlocked.Decrement(ref waitingDroppable);
        return Queued.Closed;
    }

    /// <summary>No more frames; the reader gets what is queued, then the end.</summary>
    public void Complete()
    {
        lock (frames)
        {
            if (complete) return;
            complete = true;
            if (!TakeWaiter()) return;
        }
        Wake(false);
    }

    /// <summary>Waits until a frame can be taken; false once the queue is complete and empty. One reader at a time.</summary>
    public ValueTask<bool> WaitAsync(CancellationToken cancellationToken)
    {
        short version;
        lock (frames)
        {
            if (frames.Count > 0) return ValueTask.FromResult(true);
            if (complete) return ValueTask.FromResult(false);
            if (waiting) throw new InvalidOperationException("The queue has one reader.");
            if (cancellationToken.IsCancellationRequested) return ValueTask.FromCanceled<bool>(cancellationToken);
            wait.Reset();
            version = wait.Version;
            waiting = true;
        }
        if (cancellationToken.CanBeCanceled)
        {
            var registration = cancellationToken.UnsafeRegister(static (state, token) => ((SendQueue)state!).Cancelled(token), this);
            lock (frames)
            {
                if (waiting && wait.Version == version) waitCancel = registration;
                else registration.Dispose();
            }
        }
        return new ValueTask<bool>(this, version);
    }

    public bool TryTake(out OutgoingFrame frame)
    {
        lock (frames)
        {
            if (!frames.TryDequeue(out frame)) return false;
        }
        if (frame.Droppable)
        {
            Interlocked.Add(ref packed, -frame.Data.Length);
            Interlocked.Decrement(ref waitingDroppable);
        }
        else Interlocked.Add(ref packed, -(OneFrame + frame.Data.Length));
        return true;
    }

    private bool TryWrite(OutgoingFrame frame)
    {
        lock (frames)
        {
            if (complete) return false;
            frames.Enqueue(frame);
            if (!TakeWaiter()) return true;
        }
        Wake(true);
        return true;
    }

    // Under the lock: whether a reader waits, which the caller then wakes outside it.
    private bool TakeWaiter()
    {
        if (!waiting) return false;
        waiting = false;
        return true;
    }

    private void Wake(bool result)
    {
        CancellationTokenRegistration registration;
        lock (frames) (registration, waitCancel) = (waitCancel, default);
        registration.Dispose();
        wait.SetResult(result);
    }

    private void Cancelled(CancellationToken token)
    {
        lock (frames)
        {
            if (!waiting) return;
            waiting = false;
            waitCancel = default;
        }
        wait.SetException(new OperationCanceledException(token));
    }

    bool IValueTaskSource<bool>.GetResult(short token) => wait.GetResult(token);

    ValueTaskSourceStatus IValueTaskSource<bool>.GetStatus(short token) => wait.GetStatus(token);

    void IValueTaskSource<bool>.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        wait.OnCompleted(continuation, state, token, flags);

    private void KeepPeak(long bytes)
    {
        long peak;
        while (bytes > (peak = Interlocked.Read(ref peakBytes)) && Interlocked.CompareExchange(ref peakBytes, bytes, peak) != peak) { }
    }
}

/// <summary>One frame on its way out.</summary>
public readonly record struct OutgoingFrame(ReadOnlyMemory<byte> Data, WebSocketMessageType Type, bool Droppable);
