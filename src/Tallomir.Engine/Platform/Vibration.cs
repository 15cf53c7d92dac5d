namespace Tallomir.Engine.Platform;

/// <summary>What a vibration does on this device; on a desktop the window host shakes the view.</summary>
public interface IVibrationBackend
{
    /// <summary>One short vibration.</summary>
    void Vibrate();
}

/// <summary>Vibration, class-wide. Without a backend a vibration does nothing but is counted.</summary>
public static class Vibration
{
    private static int count;

    /// <summary>The device's vibration; null (nothing happens) until the host sets one.</summary>
    public static IVibrationBackend? Backend { get; set; }

    /// <summary>How many vibrations were asked for since start-up (what a headless test reads).</summary>
    public static int Count => Volatile.Read(ref count);

    /// <summary>Vibrates once.</summary>
    public static void Vibrate()
    {
        Interlocked.Increment(ref count);
        Backend?.Vibrate();
    }
}
