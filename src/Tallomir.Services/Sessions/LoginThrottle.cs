namespace Tallomir.Services.Sessions;

/// <summary>A throttled name (an e-mail key, a device, a client address) and the failures it may have in the window.</summary>
public readonly record struct ThrottleKey(string Key, int Limit);

/// <summary>
/// Limits password guessing: each key may fail <see cref="ThrottleKey.Limit"/> times within a sliding window of the
/// services' clock. An attempt is counted the moment it begins, before the slow hash runs, so parallel guesses cannot
/// slip past the limit while the first ones are still being checked: while the failures plus the attempts under way
/// reach the limit, a new attempt waits for one of them to end, and once the failures alone reach it, it is refused.
/// </summary>
public sealed class LoginThrottle
{
    private const int PruneAbove = 10_000;
    private readonly object gate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly TimeProvider time;
    private readonly TimeSpan window;
    private readonly bool forgetOnSuccess;
    private readonly ISharedLoginFailures? shared;
    private TaskCompletionSource? changed;
    private DateTimeOffset lastPrune;
    private int waiting;

    /// <param name="time">The services' clock.</param>
    /// <param name="window">How long a failure counts.</param>
    /// <param name="forgetOnSuccess">Whether a success clears the failures of its keys.</param>
    /// <param name="shared">Where the other processes of the service count their failures too, if anywhere.</param>
    public LoginThrottle(TimeProvider time, TimeSpan window, bool forgetOnSuccess, ISharedLoginFailures? shared = null)
    {
        if (window <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(window), "The window must be longer than zero.");
        this.time = time;
        this.window = window;
        this.forgetOnSuccess = forgetOnSuccess;
        this.shared = shared;
    }

    /// <summary>Attempts waiting for others on the same keys to end (tests watch it).</summary>
    internal int Waiting
    {
        get
        {
            lock (gate) return waiting;
        }
    }

    /// <summary>
    /// Begins an attempt on every key at once. The result is refused (<see cref="LoginAttempt.RetryAfter"/> set, from
    /// the first key in order that is over its limit) or counts on all keys until it is settled or disposed.
    /// </summary>
    public async Task<LoginAttempt> BeginAsync(IReadOnlyList<ThrottleKey> keys, CancellationToken cancellationToken = default)
    {
        // Failures elsewhere count first; the attempts under way are this process's own.
        if (shared != null)
            foreach (var key in keys)
            {
                TimeSpan? elsewhere;
                try
                {
                    elsewhere = await shared.RetryAfterAsync(key, window, cancellationToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The others cannot be asked now: this process's own count still holds.
                    elsewhere = null;
                }
                if (elsewhere != null) return new LoginAttempt(this, [], elsewhere);
            }
        while (true)
        {
            Task wait;
            lock (gate)
            {
                var now = time.GetUtcNow();
                var busy = false;
                foreach (var key in keys)
                {
                    if (!entries.TryGetValue(key.Key, out var entry)) continue;
                    entry.Trim(now, window, key.Limit);
                    if (entry.Failures.Count > 0 && entry.Failures.Count >= key.Limit)
                        return new LoginAttempt(this, [], entry.Failures.Peek() + window - now);
                    if (entry.Failures.Count + entry.Pending >= key.Limit) busy = true;
                }
                if (!busy)
                {
                    if (entries.Count > PruneAbove && now - lastPrune >= TimeSpan.FromSeconds(1)) Prune(now);
                    foreach (var key in keys)
                    {
                        if (!entries.TryGetValue(key.Key, out var entry)) entries[key.Key] = entry = new Entry();
                        entry.Pending++;
                    }
                    return new LoginAttempt(this, keys, null);
                }
                changed ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                wait = changed.Task;
                waiting++;
            }
            // Every key in the way has an attempt under way; its end decides whether this one may go.
            try
            {
                await wait.WaitAsync(cancellationToken);
            }
            finally
            {
                lock (gate) waiting--;
            }
        }
    }

    /// <summary>Counts a failure on keys that are not checked before the work (nothing slow guards them).</summary>
    public void RecordFailure(IReadOnlyList<ThrottleKey> keys)
    {
        lock (gate)
        {
            var now = time.GetUtcNow();
            foreach (var key in keys)
            {
                if (!entries.TryGetValue(key.Key, out var entry)) entries[key.Key] = entry = new Entry();
                entry.Fail(now, window, key.Limit);
            }
        }
        Share(keys, succeeded: false);
    }

    internal void End(IReadOnlyList<ThrottleKey> keys, bool? succeeded)
    {
        lock (gate)
        {
            var now = time.GetUtcNow();
            foreach (var key in keys)
            {
                if (!entries.TryGetValue(key.Key, out var entry)) continue;
                entry.Pending--;
                if (succeeded == false) entry.Fail(now, window, key.Limit);
                else if (succeeded == true && forgetOnSuccess) entry.Failures.Clear();
                if (entry.Pending == 0 && entry.Failures.Count == 0) entries.Remove(key.Key);
            }
            changed?.TrySetResult();
            changed = null;
        }
        Share(keys, succeeded);
    }

    private void Share(IReadOnlyList<ThrottleKey> keys, bool? succeeded)
    {
        if (shared == null || succeeded == null || (succeeded == true && !forgetOnSuccess)) return;
        foreach (var key in keys)
        {
            // Waited for: the answer to this attempt must not reach the guesser before the others count it.
            try
            {
                (succeeded == false ? shared.FailedAsync(key, window) : shared.ForgetAsync(key.Key)).GetAwaiter().GetResult();
            }
            catch (Exception)
            {
                // The verdict stands here whatever the others heard; a lost count only loosens the limit elsewhere.
            }
        }
    }

    private void Prune(DateTimeOffset now)
    {
        lastPrune = now;
        var stale = entries.Where(e => e.Value.Pending == 0 && (e.Value.Failures.Count == 0 || now - e.Value.Failures.Last() >= window))
            .Select(e => e.Key).ToList();
        foreach (var key in stale) entries.Remove(key);
    }

    private sealed class Entry
    {
        public readonly Queue<DateTimeOffset> Failures = new();
        public int Pending;

        public void Trim(DateTimeOffset now, TimeSpan window, int limit)
        {
            limit = Math.Max(1, limit);
            while (Failures.Count > 0 && (now - Failures.Peek() >= window || Failures.Count > limit)) Failures.Dequeue();
        }

        public void Fail(DateTimeOffset now, TimeSpan window, int limit)
        {
            Failures.Enqueue(now);
            // Only the newest failures up to the limit decide anything.
            Trim(now, window, limit);
        }
    }
}

/// <summary>
/// One login attempt under a <see cref="LoginThrottle"/>: refused, or counted until <see cref="Failed"/> or
/// <see cref="Succeeded"/>; disposing an attempt that was neither (the work stopped short of a verdict) takes it back.
/// </summary>
public sealed class LoginAttempt : IDisposable
{
    private readonly LoginThrottle throttle;
    private readonly IReadOnlyList<ThrottleKey> keys;
    private int settled;

    internal LoginAttempt(LoginThrottle throttle, IReadOnlyList<ThrottleKey> keys, TimeSpan? retryAfter)
    {
        this.throttle = throttle;
        this.keys = keys;
        RetryAfter = retryAfter;
        if (retryAfter != null) settled = 1;
    }

    /// <summary>Set when the attempt was refused: how long until the key may try again.</summary>
    public TimeSpan? RetryAfter { get; }

    /// <summary>The secret was wrong: the attempt stays counted as a failure.</summary>
    public void Failed() => End(false);

    /// <summary>The secret was right.</summary>
    public void Succeeded() => End(true);

    public void Dispose() => End(null);

    private void End(bool? succeeded)
    {
        if (Interlocked.Exchange(ref settled, 1) == 0) throttle.End(keys, succeeded);
    }
}
