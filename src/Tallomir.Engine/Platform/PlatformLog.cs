namespace Tallomir.Engine.Platform;

/// <summary>
/// Where the platform services write their plain log lines (no levels, never a secret). The host points
/// <see cref="Sink"/> at the engine's log; until then lines go to standard error.
/// </summary>
public static class PlatformLog
{
    private static Action<string> sink = line => Console.Error.WriteLine(line);

    /// <summary>Receives every log line; may be called from worker threads.</summary>
    public static Action<string> Sink
    {
        get => sink;
        set => sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void Write(string line)
    {
        try
        {
            sink(line);
        }
        catch
        {
            // A broken log must never take a save or a request down with it.
        }
    }
}
