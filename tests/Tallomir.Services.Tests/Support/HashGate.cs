using Tallomir.Services.Sessions;

namespace Tallomir.Services.Tests.Support;

/// <summary>
/// Holds every password verification at a gate and counts them, so a test can fire many guesses at once and see how
/// many of them the throttle let through to the slow hash while the first ones were still being checked.
/// </summary>
internal sealed class HashGate
{
    private readonly ManualResetEventSlim open = new();
    private int calls;

    public int Calls => Volatile.Read(ref calls);

    /// <summary>Called by a verification: counted, then held until the gate opens.</summary>
    public void Enter()
    {
        Interlocked.Increment(ref calls);
        // A bound, so a broken test ends instead of hanging; the gate opens long before it.
        open.Wait(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// Sends <paramref name="count"/> guesses at once and holds their verifications until every guess is either at the
    /// hash or waiting in <paramref name="throttle"/> (or more than <paramref name="limit"/> reached the hash, which is
    /// the fault), then lets them all finish. The answers come back in no particular order.
    /// </summary>
    public async Task<T[]> GuessAllAtOnceAsync<T>(int count, int limit, LoginThrottle throttle, Func<int, Task<T>> guess)
    {
        var guesses = Enumerable.Range(0, count).Select(i => Task.Run(() => guess(i))).ToArray();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (Calls <= limit && Calls + throttle.Waiting < count && !guesses.All(g => g.IsCompleted))
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"{Calls} guesses at the hash and {throttle.Waiting} waiting, of {count}");
            await Task.Delay(2);
        }
        open.Set();
        return await Task.WhenAll(guesses);
    }
}
