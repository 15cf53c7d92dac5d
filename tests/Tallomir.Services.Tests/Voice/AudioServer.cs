using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tallomir.Services.Tests.Voice;

/// <summary>
/// A private PulseAudio server with a null sink that a 440 Hz sine plays into, started once per test process where
/// the machine has <c>pulseaudio</c> and OpenAL. The sink's monitor is then the only (and default) capture device: it
/// delivers in real time, where the server's sine source comes in bursts seconds apart. OpenAL picks its sound system on first use, so every test that opens
/// real devices calls <see cref="Ensure"/> first.
/// </summary>
internal static class AudioServer
{
    private static readonly Lazy<string?> Started = new(Launch);
    private static Process? daemon;
    private static string? folder;

    /// <summary>Null when running, else why there is no sound server.</summary>
    public static string? Ensure() => Started.Value;

    private static string? Launch()
    {
        if (!OperatingSystem.IsLinux()) return "PulseAudio tests run on Linux only.";
        var binary = new[] { "/usr/bin/pulseaudio", "/bin/pulseaudio" }.FirstOrDefault(File.Exists);
        if (binary == null) return "pulseaudio is not installed.";
        if (!NativeLibrary.TryLoad("libopenal.so.1", out _)) return "libopenal1 is not installed.";

        folder = Path.Combine(Path.GetTempPath(), "tallomir-pulse-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var socket = Path.Combine(folder, "native");
        var start = new ProcessStartInfo(binary)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[]
        {
            // Started when the tests are found, used when their turn comes, which on a busy machine can be a minute
            // later: an idle server must not quit before that. It is stopped at the process's exit.
            "--daemonize=no", "-n", "--use-pid-file=no", "--exit-idle-time=900",
            "--load=module-null-sink sink_name=nullsink",
            "--load=module-sine sink=nullsink frequency=440",
            "--load=module-native-protocol-unix auth-anonymous=1 socket=" + socket,
        })
            start.ArgumentList.Add(argument);
        start.Environment["HOME"] = folder;
        start.Environment["PULSE_RUNTIME_PATH"] = folder;
        start.Environment["XDG_CONFIG_HOME"] = folder;
        try
        {
            daemon = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "pulseaudio could not start: " + e.Message;
        }
        if (daemon == null) return "pulseaudio could not start.";
        daemon.BeginErrorReadLine();
        daemon.BeginOutputReadLine();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();

        // The socket appears once the server listens.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(socket))
        {
            if (daemon.HasExited || DateTime.UtcNow > deadline)
            {
                Stop();
                return "pulseaudio did not come up.";
            }
            Thread.Sleep(20);
        }

        // OpenAL's PulseAudio backend (libpulse) reads these from the process environment, which .NET does not
        // write through to; set them natively. No autospawn: this server or none.
        var config = Path.Combine(folder, "client.conf");
        File.WriteAllText(config, "autospawn = no\n");
        SetEnvironment("PULSE_SERVER", "unix:" + socket);
        SetEnvironment("PULSE_CLIENTCONFIG", config);
        return null;
    }

    private static void Stop()
    {
        try
        {
            if (daemon is { HasExited: false })
            {
                daemon.Kill();
                daemon.WaitForExit(2000);
            }
            if (folder != null && Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Best effort at process exit; the server also quits on its own after a quarter of an hour idle.
        }
    }

    private static void SetEnvironment(string name, string value)
    {
        if (setenv(name, value, 1) != 0) throw new InvalidOperationException("setenv " + name + " failed");
        Environment.SetEnvironmentVariable(name, value);
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}

/// <summary>A fact that runs where a private PulseAudio server can be started, and is skipped elsewhere.</summary>
internal sealed class PulseAudioFactAttribute : FactAttribute
{
    public PulseAudioFactAttribute()
    {
        if (AudioServer.Ensure() is { } why) Skip = "No sound server: " + why;
    }
}
