namespace Tallomir.Services.Sessions;

/// <summary>
/// Holds back account creation, whose slow password hash anyone may ask for without an account: each client address
/// may create a number of accounts per minute of the services' clock, and only a few creation hashes run at once, so
/// that a crowd of anonymous sign-ups queues behind itself while the logins of existing players keep the machine.
/// </summary>
public sealed class CreationGate
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);
    private readonly object gate = new();
    private readonly Dictionary<string, Queue<DateTimeOffset>> recent = new(StringComparer.Ordinal);
    private readonly TimeProvider time;
    private readonly int perAddress;
    private readonly SemaphoreSlim hashing;
    private readonly ISharedCreationCounts? shared;
    private DateTimeOffset lastPrune;
    private int running;
    private int peak;

    /// <param name="time">The services' clock.</param>
    /// <param name="perAddressPerMinute">Creations one address may begin per minute (0: no limit, e.g. behind a proxy).</param>
    /// <param name="concurrentHashes">Creation hashes running at once.</param>
    /// <param name="shared">Where the other processes of the service count their creations too, if anywhere.</param>
    public CreationGate(TimeProvider time, int perAddressPerMinute, int concurrentHashes, ISharedCreationCounts? shared = null)
    {
        if (perAddressPerMinute < 0) throw new ArgumentOutOfRangeException(nameof(perAddressPerMinute), "The limit may not be negative.");
        if (concurrentHashes < 1) throw new ArgumentOutOfRangeException(nameof(concurrentHashes), "At least one hash must run.");
        this.time = time;
        perAddress = perAddressPerMinute;
        hashing = new SemaphoreSlim(concurrentHashes, concurrentHashes);
        this.shared = shared;
    }

    /// <summary>The most creation hashes that ran at once (tests watch it).</summary>
    internal int PeakHashes => Volatile.Read(ref peak);

    /// <summary>Addresses remembered now (they are let go once their minute has passed).</summary>
    internal int Addresses
    {
        get
        {
            lock (gate) return recent.Count;
        }
    }

    /// <summary>
    /// Counts a creation for the address; null when it may go on, else how long until the address may create again.
    /// </summary>
    public TimeSpan? TryCount(string? address)
    {
        if (perAddress == 0 || string.IsNullOrEmpty(address)) return null;
        if (shared != null)
        {
            try
            {
                return shared.TryCount(address, perAddress, Window);
            }
            catch (Exception)
            {
                // The others cannot be asked now: this process counts on its own until they can.
            }
        }
        lock (gate)
        {
            var now = time.GetUtcNow();
            if (now - lastPrune >= Window) Prune(now);
            if (!recent.TryGetValue(address, out var times)) recent[address] = times = new Queue<DateTimeOffset>();
            while (times.Count > 0 && now - times.Peek() >= Window) times.Dequeue();
            if (times.Count >= perAddress) return times.Peek() + Window - now;
            times.Enqueue(now);
            return null;
        }
    }

    /// <summary>Runs a creation's hash when a slot is free.</summary>
    public async Task<string> HashAsync(Func<string> hash, CancellationToken cancellationToken)
    {
        await hashing.WaitAsync(cancellationToken);
        try
        {
            var now = Interlocked.Increment(ref running);
            int seen;
            while (now > (seen = Volatile.Read(ref peak)) && Interlocked.CompareExchange(ref peak, now, seen) != seen) { }
            // Off the caller's thread: the slot, not the request, decides when the work runs.
            return await Task.Run(hash, cancellationToken);
        }
        finally
        {
            Interlocked.Decrement(ref running);
            hashing.Release();
        }
    }

    // Only addresses whose whole minute has passed are let go; a live count is never forgotten.
    private void Prune(DateTimeOffset now)
    {
        lastPrune = now;
        foreach (var (address, times) in recent.ToList())
        {
            while (times.Count > 0 && now - times.Peek() >= Window) times.Dequeue();
            if (times.Count == 0) recent.Remove(address);
        }
    }
}
