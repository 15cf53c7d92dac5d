using System.Collections.Concurrent;

namespace Tallomir.Services.Social;

/// <summary>
/// Counts failed sign-ins per e-mail address over a sliding window and refuses further tries once there are too many,
/// so a password cannot be guessed at network speed.
/// </summary>
internal sealed class SignInThrottle(TimeProvider time, SocialSettings settings)
{
    private const int PruneAbove = 10_000;
    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> failures = new(StringComparer.Ordinal);
    private TimeSpan Window => TimeSpan.FromSeconds(settings.FailedSignInWindowSeconds);

    /// <summary>How long the address must wait before its next try, or null when it may try now.</summary>
    public TimeSpan? RetryAfter(string key)
    {
        if (!failures.TryGetValue(key, out var queue)) return null;
        var now = time.GetUtcNow();
        lock (queue)
        {
            while (queue.Count > 0 && now - queue.Peek() >= Window) queue.Dequeue();
            if (queue.Count < settings.MaxFailedSignIns) return null;
            return queue.Peek() + Window - now;
        }
    }

    public void RecordFailure(string key)
    {
        if (failures.Count > PruneAbove) Prune();
        var queue = failures.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
        lock (queue) queue.Enqueue(time.GetUtcNow());
    }

    public void Reset(string key) => failures.TryRemove(key, out _);

    private void Prune()
    {
        var now = time.GetUtcNow();
        foreach (var (key, queue) in failures)
        {
            bool stale;
            lock (queue) stale = queue.Count == 0 || now - queue.Last() >= Window;
            if (stale) failures.TryRemove(key, out _);
        }
    }
}
