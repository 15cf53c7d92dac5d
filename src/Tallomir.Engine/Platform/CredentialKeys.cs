using System.ComponentModel;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Tallomir.Engine.Platform;

/// <summary>Supplies the 256-bit key that encrypts a profile's credentials.</summary>
public interface ICredentialKeySource
{
    /// <summary>Where the key lives, for log lines ("secret service", "key file ...").</summary>
    string Description { get; }

    /// <summary>The key, made and stored on first use. Null when this source cannot give one.</summary>
    byte[]? GetOrCreateKey();
}

/// <summary>The key sources of a desktop: its secret service when one runs, else a key file only the user can read.</summary>
public static class CredentialKeys
{
    /// <summary>Key length in bytes (AES-256).</summary>
    public const int KeyLength = 32;

    /// <summary>
    /// The desktop's secret service (through <c>secret-tool</c>) when one answers, otherwise
    /// <paramref name="keyFile"/>. A key already kept in a key file moves into the secret service once one runs.
    /// </summary>
    public static ICredentialKeySource ForProfile(string profileId, string keyFile) =>
        new DesktopKeySource(new SecretServiceKeySource(profileId), new KeyFileKeySource(keyFile));

    internal sealed class DesktopKeySource(SecretServiceKeySource secretService, KeyFileKeySource file) : ICredentialKeySource
    {
        private string description = "no key source yet";

        public string Description => description;

        public byte[]? GetOrCreateKey()
        {
            if (secretService.IsAvailable)
            {
                var fromFile = file.Exists ? file.GetOrCreateKey() : null;
                var key = fromFile != null ? secretService.GetOrStore(fromFile) : secretService.GetOrCreateKey();
                if (key != null)
                {
                    // The secret service holds the file's key now (or had its own): the file is no longer needed.
                    if (fromFile != null && CryptographicOperations.FixedTimeEquals(key, fromFile)) file.Delete();
                    description = secretService.Description;
                    return key;
                }
            }
            description = file.Description;
            return file.GetOrCreateKey();
        }
    }
}

/// <summary>
/// A key kept by the desktop's secret service (GNOME Keyring, KWallet...) through libsecret's <c>secret-tool</c>,
/// under the attributes <c>application tallomir</c> and <c>profile &lt;id&gt;</c>.
/// </summary>
public sealed class SecretServiceKeySource : ICredentialKeySource
{
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(15);
    private readonly string profileId;
    private readonly string? toolPath;
    private readonly bool requireSessionBus;

    /// <summary>A source for one profile.</summary>
    /// <param name="profileId">The profile's identifier (the attribute the key is found by).</param>
    /// <param name="toolPath">The <c>secret-tool</c> program; found on PATH when null.</param>
    public SecretServiceKeySource(string profileId, string? toolPath = null)
        : this(profileId, toolPath, requireSessionBus: true)
    {
    }

    internal SecretServiceKeySource(string profileId, string? toolPath, bool requireSessionBus)
    {
        this.profileId = profileId;
        this.toolPath = toolPath ?? FindOnPath("secret-tool");
        this.requireSessionBus = requireSessionBus;
    }

    /// <inheritdoc/>
    public string Description => "the desktop secret service";

    /// <summary>True when the tool exists and a session bus to reach the service is there.</summary>
    public bool IsAvailable =>
        toolPath != null && (!requireSessionBus || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))
                             || File.Exists(Path.Combine(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "/nonexistent", "bus")));

    /// <inheritdoc/>
    public byte[]? GetOrCreateKey() => GetOrStore(null);

    /// <summary>The stored key; when there is none, stores <paramref name="proposed"/> (or a new key) and returns it.</summary>
    internal byte[]? GetOrStore(byte[]? proposed)
    {
        if (toolPath == null) return null;
        var (found, key) = Lookup();
        if (!found) return null;         // the service did not answer
        if (key != null) return key;

        var fresh = proposed ?? RandomNumberGenerator.GetBytes(CredentialKeys.KeyLength);
        var stored = Run(["store", "--label=Tallomir credentials key", "application", "tallomir", "profile", profileId],
            Convert.ToBase64String(fresh));
        if (stored is not { ExitCode: 0 }) return null;
        // Read it back: only a key the service really keeps may encrypt anything.
        var (again, confirmed) = Lookup();
        return again && confirmed != null && CryptographicOperations.FixedTimeEquals(confirmed, fresh) ? fresh : null;
    }

    // (true, key) found; (true, null) the service answered but has no key; (false, null) no usable service.
    private (bool Answered, byte[]? Key) Lookup()
    {
        var result = Run(["lookup", "application", "tallomir", "profile", profileId], null);
        if (result == null) return (false, null);
        if (result.Value.ExitCode == 0 && TryDecodeKey(result.Value.Output, out var key)) return (true, key);
        // secret-tool says nothing and exits 1 when there is no such item; anything on stderr is a failure.
        return result.Value.ExitCode is 0 or 1 && string.IsNullOrWhiteSpace(result.Value.Error) ? (true, null) : (false, null);
    }

    private (int ExitCode, string Output, string Error)? Run(string[] arguments, string? input)
    {
        var start = new ProcessStartInfo(toolPath!)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (input != null) process.StandardInput.Write(input);
            process.StandardInput.Close();
            if (!process.WaitForExit(ToolTimeout))
            {
                process.Kill(entireProcessTree: true);
                PlatformLog.Write("The desktop secret service did not answer in time; credentials use the key file.");
                return null;
            }
            process.WaitForExit();
            return (process.ExitCode, output.Result.Trim(), error.Result);
        }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
        {
            PlatformLog.Write($"secret-tool could not be run ({e.Message}); credentials use the key file.");
            return null;
        }
    }

    private static bool TryDecodeKey(string text, out byte[]? key)
    {
        key = null;
        var buffer = new byte[CredentialKeys.KeyLength];
        if (!Convert.TryFromBase64String(text, buffer, out var written) || written != CredentialKeys.KeyLength) return false;
        key = buffer;
        return true;
    }

    internal static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>
/// A key kept in a file that only the user may read (mode 0600, in a folder of mode 0700), outside the profile's
/// data folder.
/// </summary>
public sealed class KeyFileKeySource(string path) : ICredentialKeySource
{
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode UserOnlyFolder = UserOnly | UnixFileMode.UserExecute;

    /// <summary>The key file.</summary>
    public string Path { get; } = System.IO.Path.GetFullPath(path);

    /// <inheritdoc/>
    public string Description => $"key file {Path}";

    internal bool Exists => File.Exists(Path);

    /// <inheritdoc/>
    public byte[]? GetOrCreateKey()
    {
        if (File.Exists(Path))
        {
            TightenMode();
            var text = File.ReadAllText(Path, Encoding.ASCII).Trim();
            var key = new byte[CredentialKeys.KeyLength];
            if (Convert.TryFromBase64String(text, key, out var n) && n == CredentialKeys.KeyLength) return key;
            PlatformLog.Write($"The credentials key file {Path} is damaged; a new key is made and older credentials are lost.");
            AtomicFile.SetAside(Path, "damaged");
        }

        var folder = System.IO.Path.GetDirectoryName(Path)!;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UserOnlyFolder);
        var fresh = RandomNumberGenerator.GetBytes(CredentialKeys.KeyLength);
        AtomicFile.Write(Path, Encoding.ASCII.GetBytes(Convert.ToBase64String(fresh)), UserOnly);
        return fresh;
    }

    internal void Delete()
    {
        try
        {
            File.Delete(Path);
        }
        catch (IOException e)
        {
            PlatformLog.Write($"The old credentials key file {Path} could not be removed: {e.Message}");
        }
    }

    private void TightenMode()
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(Path);
        if ((mode & ~UserOnly) == 0) return;
        File.SetUnixFileMode(Path, UserOnly);
        PlatformLog.Write($"The credentials key file {Path} was readable by others; it is now readable by its owner only.");
    }
}
