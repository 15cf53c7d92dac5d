namespace Tallomir.Services.Client.Voice;

/// <summary>
/// Puts one remote member's packets back in order and evens out their arrival: play starts once
/// <see cref="StartDepth"/> frames are in hand, a missing frame is reported as lost (the decoder conceals it), a
/// late one is dropped, and running dry starts the wait anew.
/// </summary>
internal sealed class JitterBuffer
{
    public const int StartDepth = 2;
    public const int MaxDepth = 16;

    private readonly Dictionary<uint, byte[]> frames = [];
    private bool playing;
    private uint next;

    public enum Outcome { Empty, Lost, Frame }

    public int Count => frames.Count;

    public long Late { get; private set; }
    public long LostFrames { get; private set; }

    public void Add(uint sequence, byte[] payload)
    {
        if (playing && Before(sequence, next))
        {
            Late++;
            return;
        }
        frames.TryAdd(sequence, payload);
        if (frames.Count > MaxDepth)
        {
            // Far behind (a stall): skip to the newest sound rather than play it late.
            var oldest = Oldest();
            frames.Remove(oldest);
            if (playing && !Before(oldest, next)) next = oldest + 1;
        }
    }

    public Outcome Take(out byte[]? payload)
    {
        payload = null;
        if (!playing)
        {
            if (frames.Count < StartDepth) return Outcome.Empty;
            playing = true;
            next = Oldest();
        }
        if (frames.Remove(next, out payload))
        {
            next++;
            return Outcome.Frame;
        }
        if (frames.Count == 0)
        {
            playing = false;
            return Outcome.Empty;
        }
        next++;
        LostFrames++;
        return Outcome.Lost;
    }

    public void Clear()
    {
        frames.Clear();
        playing = false;
    }

    private uint Oldest()
    {
        var first = true;
        uint oldest = 0;
        foreach (var sequence in frames.Keys)
            if (first || Before(sequence, oldest))
            {
                oldest = sequence;
                first = false;
            }
        return oldest;
    }

    /// <summary>Sequence order that survives the counter wrapping round.</summary>
    private static bool Before(uint a, uint b) => (int)(a - b) < 0;
}
