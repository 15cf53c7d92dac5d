namespace Tallomir.Engine;

/// <summary>
/// Frame time, game time, real time and dates of the running world, all read from its one injected
/// <see cref="IClock"/>. Game time (<see cref="GameTime"/>, <see cref="DeltaTime"/>) is scaled by
/// <see cref="TimeScale"/>; real time is not. Values change once per frame, except <see cref="RealtimeSinceStartup"/>
/// and the dates, which read the clock live.
/// </summary>
public static class Time
{
    private static FrameTime T => World.Current.Timing;

    /// <summary>Scaled seconds the last frame took (capped at <see cref="MaximumDeltaTime"/> before scaling).</summary>
    public static float DeltaTime => (float)T.DeltaTime;

    /// <summary>Real seconds the last frame took.</summary>
    public static float UnscaledDeltaTime => (float)T.UnscaledDeltaTime;

    /// <summary>Scaled game time at the start of this frame, in seconds.</summary>
    public static float GameTime => (float)T.GameTime;

    /// <summary><see cref="GameTime"/> with full precision.</summary>
    public static double GameTimeAsDouble => T.GameTime;

    /// <summary>Real seconds since the world started, read live from the clock.</summary>
    public static float RealtimeSinceStartup => (float)T.Realtime;

    /// <summary><see cref="RealtimeSinceStartup"/> with full precision.</summary>
    public static double RealtimeSinceStartupAsDouble => T.Realtime;

    /// <summary>How fast game time runs: 1 normal, 0 frozen. Real-time waits are unaffected.</summary>
    public static float TimeScale
    {
        get => T.TimeScale;
        set => T.TimeScale = value;
    }

    /// <summary>The largest frame step game time takes, in real seconds (one third by default).</summary>
    public static float MaximumDeltaTime
    {
        get => (float)T.MaximumDeltaTime;
        set => T.MaximumDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Frames begun since the world started; the first frame is 1.</summary>
    public static int FrameCount => T.FrameCount;

    /// <summary>The clock everything here is read from.</summary>
    public static IClock Clock => T.Clock;

    /// <summary>The universal date and time now (kind <see cref="DateTimeKind.Utc"/>).</summary>
    public static DateTime UtcNow => T.Clock.UtcNow.UtcDateTime;

    /// <summary>The zone of <see cref="Now"/>.</summary>
    public static TimeZoneInfo LocalTimeZone => T.Clock.LocalTimeZone;

    /// <summary>
    /// The local date and time now, in the clock's local zone. Its kind is <see cref="DateTimeKind.Local"/> only when
    /// that zone is the machine's own; otherwise it is unspecified, so convert with <see cref="LocalTimeZone"/>.
    /// </summary>
    public static DateTime Now
    {
        get
        {
            var zone = T.Clock.LocalTimeZone;
            var local = TimeZoneInfo.ConvertTime(T.Clock.UtcNow, zone).DateTime;
            return zone.Id == TimeZoneInfo.Local.Id ? DateTime.SpecifyKind(local, DateTimeKind.Local) : local;
        }
    }
}
