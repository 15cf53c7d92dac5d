using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Tallomir.Engine;

/// <summary>
/// The .NET console puts a terminal's keypad into application mode the first time it writes (to read keys as it
/// expects them) and never puts it back, so after the game the shell would get other codes for the arrow keys.
/// <see cref="Restore"/> sends the terminal's own "keypad local" sequence from its terminfo entry, once the process
/// is done with the console.
/// </summary>
public static class TerminalKeypad
{
    /// <summary>Index of keypad_local among the string capabilities of a compiled terminfo entry.</summary>
    private const int KeypadLocal = 88;

    private static int restored;

    /// <summary>Puts the keypad back in the terminal the game was started from; nothing when there is none.</summary>
    public static void Restore()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        if (Interlocked.Exchange(ref restored, 1) == 1) return;
        try
        {
            // The console switched only a terminal it could read keys from.
            if (Console.IsInputRedirected) return;
            var fd = IsATty(1) == 1 ? 1 : IsATty(0) == 1 ? 0 : -1;
            if (fd < 0 || Sequence(Environment.GetEnvironmentVariable("TERM")) is not { Length: > 0 } sequence) return;
            unsafe
            {
                fixed (byte* bytes = sequence) _ = Write(fd, bytes, sequence.Length);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            // A terminal that cannot be told keeps its mode; nothing else depends on it.
        }
    }

    /// <summary>The keypad-local sequence of a terminal type, null when its entry has none or is not found.</summary>
    public static byte[]? Sequence(string? term, IEnumerable<string>? folders = null)
    {
        if (string.IsNullOrEmpty(term) || term.Contains('/') || term.Contains("..", StringComparison.Ordinal)) return null;
        foreach (var folder in folders ?? Folders())
        {
            foreach (var sub in new[] { term[..1], ((int)term[0]).ToString("x2", System.Globalization.CultureInfo.InvariantCulture) })
            {
                var file = Path.Combine(folder, sub, term);
                if (File.Exists(file)) return KeypadLocalOf(File.ReadAllBytes(file));
            }
        }
        return null;
    }

    /// <summary>Reads keypad_local from a compiled terminfo entry (legacy or 32-bit format); null when absent.</summary>
    public static byte[]? KeypadLocalOf(ReadOnlySpan<byte> entry)
    {
        if (entry.Length < 12) return null;
        var magic = Short(entry, 0);
        var numberSize = magic switch { 0x011A => 2, 0x021E => 4, _ => 0 };
        if (numberSize == 0) return null;
        int names = Short(entry, 2), booleans = Short(entry, 4), numbers = Short(entry, 6), strings = Short(entry, 8);
        if (names < 0 || booleans < 0 || numbers < 0 || strings <= KeypadLocal) return null;
        var offsets = 12 + names + booleans;
        if (offsets % 2 == 1) offsets++;
        offsets += numbers * numberSize;
        var table = offsets + strings * 2;
        if (table > entry.Length) return null;
        var at = Short(entry, offsets + KeypadLocal * 2);
        if (at < 0 || table + at >= entry.Length) return null;
        var text = entry[(table + at)..];
        var end = text.IndexOf((byte)0);
        if (end < 0) return null;
        return StripPadding(text[..end]);
    }

    private static short Short(ReadOnlySpan<byte> entry, int at) => BinaryPrimitives.ReadInt16LittleEndian(entry[at..]);

    // "$<5>" asks for a delay on slow terminals; it is not sent.
    private static byte[] StripPadding(ReadOnlySpan<byte> text)
    {
        var result = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == (byte)'$' && i + 1 < text.Length && text[i + 1] == (byte)'<')
            {
                var close = text[i..].IndexOf((byte)'>');
                if (close > 0) { i += close; continue; }
            }
            result.Add(text[i]);
        }
        return result.ToArray();
    }

    private static IEnumerable<string> Folders()
    {
        if (Environment.GetEnvironmentVariable("TERMINFO") is { Length: > 0 } own) yield return own;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 0) yield return Path.Combine(home, ".terminfo");
        if (Environment.GetEnvironmentVariable("TERMINFO_DIRS") is { Length: > 0 } dirs)
            foreach (var dir in dirs.Split(':', StringSplitOptions.RemoveEmptyEntries)) yield return dir;
        foreach (var dir in new[] { "/etc/terminfo", "/lib/terminfo", "/usr/share/terminfo", "/usr/lib/terminfo" }) yield return dir;
    }

    [DllImport("libc", EntryPoint = "isatty")]
    private static extern int IsATty(int fd);

    [DllImport("libc", EntryPoint = "write")]
    private static extern unsafe nint Write(int fd, byte* buffer, nint count);
}
