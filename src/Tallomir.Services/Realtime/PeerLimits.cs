namespace Tallomir.Services.Realtime;

/// <summary>Limits a peer lives under; each real-time service fills them from its settings.</summary>
/// <param name="MaxMessageBytes">Largest frame read; a longer one ends the connection.</param>
/// <param name="MaxQueuedMessages">Frames that may not be dropped waiting to go out before the peer counts as too slow.</param>
/// <param name="Timeout">Silence after which the peer counts as dead.</param>
public sealed record PeerLimits(int MaxMessageBytes, int MaxQueuedMessages, TimeSpan Timeout)
{
    /// <summary>Frames a second the peer reads on average; 0 reads them as they come (the session rates them itself).</summary>
    public double MessagesPerSecond { get; init; }

    /// <summary>Frames read at once after a pause, when <see cref="MessagesPerSecond"/> is set.</summary>
    public int MessageBurst { get; init; } = 1;

    /// <summary>Droppable frames (live audio) waiting to go out before further ones are left out.</summary>
    public int MaxQueuedDroppable { get; init; }

    /// <summary>Bytes waiting to go out (both kinds) before the peer counts as too slow and is cut off.</summary>
    public long MaxQueuedBytes { get; init; } = DefaultMaxQueuedBytes;

    public const long DefaultMaxQueuedBytes = 1 << 20;
}
