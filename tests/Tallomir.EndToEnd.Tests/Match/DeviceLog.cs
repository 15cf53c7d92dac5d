using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;

namespace Tallomir.EndToEnd.Tests.Match;

/// <summary>
/// A device's last log lines, stamped with its game time, for the harness to show when a test fails. Each device
/// runs in a load context of its own, so each has its own.
/// </summary>
internal static class DeviceLog
{
    private const int Kept = 400;
    private static readonly List<string> lines = [];

    /// <summary>Takes the platform's log lines from now on.</summary>
    public static void Install() => PlatformLog.Sink = Add;

    public static void Add(string line)
    {
        lock (lines)
        {
            if (lines.Count > Kept) lines.RemoveAt(0);
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{Time.GameTime:0.00} {line}"));
        }
    }

    public static string[] Lines()
    {
        lock (lines) return lines.ToArray();
    }
}
