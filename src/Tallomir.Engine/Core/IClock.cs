namespace Tallomir.Engine;

/// <summary>
/// The one source of time the engine reads: a monotonic counter for frame and real time, and the wall clock
/// with the local time zone for dates. The window runs on <see cref="SystemClock"/>; tests use <see cref="ManualClock"/>.
/// </summary>
public interface IClock
{
    /// <summary>Seconds on a monotonic counter. Only differences matter; it never goes backwards.</summary>
    double Seconds { get; }

    /// <summary>The universal date and time now.</summary>
    DateTimeOffset UtcNow { get; }

    /// <summary>The zone that local dates (day of the year, stamps, clock texts) are taken in.</summary>
    TimeZoneInfo LocalTimeZone { get; }
}

/// <summary>The machine's own clock, through <see cref="TimeProvider"/>.</summary>
public sealed class SystemClock : IClock
{
    private readonly TimeProvider provider;

    public SystemClock(TimeProvider? provider = null) => this.provider = provider ?? TimeProvider.System;

    public double Seconds => provider.GetTimestamp() / (double)provider.TimestampFrequency;

    public DateTimeOffset UtcNow => provider.GetUtcNow();

    public TimeZoneInfo LocalTimeZone => provider.LocalTimeZone;
}

/// <summary>
/// A clock that moves only when told: the headless host advances it one frame step at a time, and tests jump it
/// (a paused app, a day later) without waiting.
/// </summary>
public sealed class ManualClock : IClock
{
    private double seconds;

    /// <param name="utcStart">The wall-clock time at the start; defaults to 2026-01-01 12:00 UTC.</param>
    /// <param name="localTimeZone">The local zone; defaults to UTC so results do not depend on the machine.</param>
    public ManualClock(DateTimeOffset? utcStart = null, TimeZoneInfo? localTimeZone = null)
    {
        StartUtc = (utcStart ?? new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero)).ToUniversalTime();
        LocalTimeZone = localTimeZone ?? TimeZoneInfo.Utc;
    }

    /// <summary>Wall-clock time when the counter was at zero.</summary>
    public DateTimeOffset StartUtc { get; private set; }

    public double Seconds => seconds;

    public DateTimeOffset UtcNow => StartUtc + TimeSpan.FromSeconds(seconds);

    public TimeZoneInfo LocalTimeZone { get; set; }

    /// <summary>Moves the counter and the wall clock forward together.</summary>
    public void Advance(double deltaSeconds)
    {
        if (deltaSeconds < 0 || double.IsNaN(deltaSeconds))
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), "A clock only moves forward.");
        seconds += deltaSeconds;
    }

    /// <summary>Sets the wall clock (the counter is untouched, as when the user changes the system date).</summary>
    public void SetUtcNow(DateTimeOffset utcNow) => StartUtc = utcNow.ToUniversalTime() - TimeSpan.FromSeconds(seconds);
}
