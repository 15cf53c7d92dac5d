using System.Diagnostics;

namespace Tallomir.Engine.Tests.Audio;

/// <summary>
/// A sound server for the tests that play real sound: the machine's own PulseAudio when one answers, else one started
/// here with a null sink (and stopped when the test run ends). None where PulseAudio is not installed.
/// </summary>
internal static class SoundServer
{
    private static readonly Lazy<bool> available = new(Start);
    private static Process? started;

    public static bool IsAvailable => available.Value;

    private static bool Start()
    {
        if (Answers()) return true;
        try
        {
            started = Process.Start(new ProcessStartInfo("pulseaudio",
                "--daemonize=no --exit-idle-time=-1 -n --load=\"module-null-sink sink_name=nullsink\" --load=module-native-protocol-unix")
            {
                RedirectStandardError = false,
                RedirectStandardOutput = false,
            });
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false; // not installed
        }
        if (started == null) return false;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                started.Kill();
                started.WaitForExit(2000);
            }
            catch (InvalidOperationException) { }
        };
        for (var i = 0; i < 50; i++)
        {
            if (Answers()) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    private static bool Answers()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("pactl", "info") { RedirectStandardOutput = true, RedirectStandardError = true });
            if (p == null) return false;
            if (!p.WaitForExit(3000)) { p.Kill(); return false; }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A test that needs a sound server; skipped where there is none.</summary>
public sealed class SoundServerFactAttribute : FactAttribute
{
    public SoundServerFactAttribute()
    {
        if (!SoundServer.IsAvailable) Skip = "No PulseAudio sound server on this machine.";
    }
}
