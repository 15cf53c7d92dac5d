namespace Tallomir.Engine;

/// <summary>The time values of the running frame, kept by the world and read through <see cref="Time"/>.</summary>
internal sealed class FrameTime
{
    /// <summary>Waits and due times count as reached within this margin, so 60 steps of 1/60 s make one second.</summary>
    internal const double Epsilon = 1e-6;

    private readonly double startSeconds;
    private double lastFrameSeconds;
    private float timeScale = 1f;

    public FrameTime(IClock clock)
    {
        Clock = clock;
        startSeconds = clock.Seconds;
        lastFrameSeconds = startSeconds;
    }

    public IClock Clock { get; }
    public double GameTime { get; set; }
    public double DeltaTime { get; private set; }
    public double UnscaledDeltaTime { get; private set; }
    public int FrameCount { get; private set; }
    public double MaximumDeltaTime { get; set; } = 1.0 / 3.0;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.");
            timeScale = value;
        }
    }

    public double Realtime => Clock.Seconds - startSeconds;

    /// <summary>
    /// Starts a frame: the unscaled step is the clock's movement since the last frame; the scaled step is capped
    /// so that a stall (a dragged window, a paused app) does not throw game time forward.
    /// </summary>
    public void BeginFrame()
    {
        var now = Clock.Seconds;
        UnscaledDeltaTime = Math.Max(0, now - lastFrameSeconds);
        lastFrameSeconds = now;
        DeltaTime = Math.Min(UnscaledDeltaTime, MaximumDeltaTime) * timeScale;
        GameTime += DeltaTime;
        FrameCount++;
    }
}
