namespace Tallomir.Services.Realtime;

/// <summary>
/// A token bucket on the services' clock: <c>rate</c> takes a second on average, bursts of up to <c>burst</c>.
/// Safe to use from several threads.
/// </summary>
public sealed class RateLimiter
{
    private readonly object gate = new();
    private readonly TimeProvider time;
    private readonly double rate;
    private readonly int burst;
    private double tokens;
    private long last;

    public RateLimiter(TimeProvider time, double rate, int burst)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate), "The rate must be above 0.");
        if (burst < 1) throw new ArgumentOutOfRangeException(nameof(burst), "The burst must be at least 1.");
        this.time = time;
        this.rate = rate;
        this.burst = burst;
        tokens = burst;
        last = time.GetTimestamp();
    }

    /// <summary>Takes a token if there is one; false when the caller is over the rate.</summary>
    public bool TryTake()
    {
        lock (gate)
        {
            Refill();
            if (tokens < 1) return false;
            tokens -= 1;
            return true;
        }
    }

    /// <summary>
    /// Takes a token if there is one and returns zero; otherwise takes nothing and returns how long until one is there
    /// (the caller waits that long, then calls <see cref="Take"/>).
    /// </summary>
    public TimeSpan TakeOrShortfall()
    {
        lock (gate)
        {
            Refill();
            if (tokens < 1) return TimeSpan.FromSeconds((1 - tokens) / rate);
            tokens -= 1;
            return TimeSpan.Zero;
        }
    }

    /// <summary>Takes a token whether or not it is there yet (after waiting out <see cref="TakeOrShortfall"/>).</summary>
    public void Take()
    {
        lock (gate)
        {
            Refill();
            tokens -= 1;
        }
    }

    private void Refill()
    {
        var now = time.GetTimestamp();
        tokens = Math.Min(burst, tokens + time.GetElapsedTime(last, now).TotalSeconds * rate);
        last = now;
    }
}
