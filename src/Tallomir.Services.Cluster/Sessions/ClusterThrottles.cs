using Tallomir.Services.Sessions;

namespace Tallomir.Services.Cluster.Sessions;

/// <summary>The failed logins of one throttled key (an identifier or a client address) across the cluster.</summary>
public interface ILoginFailuresGrain : IGrainWithStringKey
{
    /// <summary>Milliseconds until the key may try again; 0 while it is under its limit.</summary>
    Task<long> RetryAfterMs(int limit, long windowMs);

    Task Failed(int limit, long windowMs);

    Task Forget();
}

internal sealed class LoginFailuresGrain(TimeProvider time) : Grain, ILoginFailuresGrain
{
    private readonly Queue<DateTimeOffset> failures = new();

    public Task<long> RetryAfterMs(int limit, long windowMs)
    {
        Trim(limit, windowMs);
        if (failures.Count == 0 || failures.Count < limit) return Task.FromResult(0L);
        var left = failures.Peek().AddMilliseconds(windowMs) - time.GetUtcNow();
        return Task.FromResult(Math.Max(1, (long)Math.Ceiling(left.TotalMilliseconds)));
    }

    public Task Failed(int limit, long windowMs)
    {
        failures.Enqueue(time.GetUtcNow());
        Trim(limit, windowMs);
        return Task.CompletedTask;
    }

    public Task Forget()
    {
        failures.Clear();
        DeactivateOnIdle();
        return Task.CompletedTask;
    }

    private void Trim(int limit, long windowMs)
    {
        var now = time.GetUtcNow();
        // Only the newest failures up to the limit decide anything.
        while (failures.Count > 0 && ((now - failures.Peek()).TotalMilliseconds >= windowMs || failures.Count > Math.Max(1, limit)))
            failures.Dequeue();
        if (failures.Count == 0) DeactivateOnIdle();
    }
}

/// <summary>The login throttle's failures kept in one grain per key, so every node refuses the same guesser.</summary>
public sealed class ClusterLoginFailures(IGrainFactory grains) : ISharedLoginFailures
{
    private ILoginFailuresGrain Of(string key) => grains.GetGrain<ILoginFailuresGrain>(key);

    public async Task<TimeSpan?> RetryAfterAsync(ThrottleKey key, TimeSpan window, CancellationToken cancellationToken = default)
    {
        var ms = await Of(key.Key).RetryAfterMs(key.Limit, (long)window.TotalMilliseconds).WaitAsync(cancellationToken);
        return ms > 0 ? TimeSpan.FromMilliseconds(ms) : null;
    }

    public Task FailedAsync(ThrottleKey key, TimeSpan window) => Of(key.Key).Failed(key.Limit, (long)window.TotalMilliseconds);

    public Task ForgetAsync(string key) => Of(key).Forget();
}

/// <summary>The account creations of one client address across the cluster.</summary>
public interface ICreationCountGrain : IGrainWithStringKey
{
    /// <summary>Milliseconds until the address may create again (the creation is not counted then); 0: counted.</summary>
    Task<long> TryCount(int perWindow, long windowMs);
}

internal sealed class CreationCountGrain(TimeProvider time) : Grain, ICreationCountGrain
{
    private readonly Queue<DateTimeOffset> times = new();

    public Task<long> TryCount(int perWindow, long windowMs)
    {
        var now = time.GetUtcNow();
        while (times.Count > 0 && (now - times.Peek()).TotalMilliseconds >= windowMs) times.Dequeue();
        if (times.Count >= perWindow)
            return Task.FromResult(Math.Max(1, (long)Math.Ceiling((times.Peek().AddMilliseconds(windowMs) - now).TotalMilliseconds)));
        times.Enqueue(now);
        return Task.FromResult(0L);
    }
}

/// <summary>Account creations per address counted in one grain per address, so every node refuses the same crowd.</summary>
public sealed class ClusterCreationCounts(IGrainFactory grains) : ISharedCreationCounts
{
    // Waited for on the request's thread: creation is rare, and the answer must not come before the count.
    public TimeSpan? TryCount(string address, int perWindow, TimeSpan window)
    {
        var ms = grains.GetGrain<ICreationCountGrain>("create:" + address).TryCount(perWindow, (long)window.TotalMilliseconds).GetAwaiter().GetResult();
        return ms > 0 ? TimeSpan.FromMilliseconds(ms) : null;
    }
}
