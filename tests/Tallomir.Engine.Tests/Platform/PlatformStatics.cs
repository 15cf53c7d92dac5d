using Tallomir.Engine.Platform;

namespace Tallomir.Engine.Tests.Platform;

/// <summary>
/// Tests that touch class-wide platform state (the log sink, the current profile, the web request pump, the
/// clipboard and vibration backends) run one at a time, apart from everything else.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformStatics
{
    public const string Name = "Platform statics";
}

/// <summary>Collects the platform's log lines while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<string> previous = PlatformLog.Sink;
    private readonly List<string> lines = [];

    public LogCapture() => PlatformLog.Sink = line =>
    {
        lock (lines) lines.Add(line);
    };

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines) return lines.ToArray();
        }
    }

    public void Dispose() => PlatformLog.Sink = previous;
}
