/*
 * Lifts the process's soft open-file limit through libc's getrlimit and setrlimit, at most to the
 * hard limit, and prints a warning when that falls short or libc cannot be called.
 */
using System.Runtime.InteropServices;

namespace Tallomir.LoadGen;

/// <summary>Raises this process's soft limit of open files towards what the run needs (Linux only).</summary>
internal static class FileLimit
{
    private const int RlimitNofile = 7;

    /// <summary>
    /// Field order and width must match what libc writes: soft limit first, then hard, each 64 bits
    /// here.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Rlimit
    {
        public ulong Current;
        public ulong Max;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out Rlimit limit);

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, ref Rlimit limit);

    public static void Raise(int wanted)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (getrlimit(RlimitNofile, out var limit) != 0 || limit.Current >= (ulong)wanted) return;
            // The hard limit caps the request: wanted 20000 with Max 4096 asks for 4096, and the
            // check below then warns.
            limit.Current = Math.Min((ulong)wanted, limit.Max);
            if (setrlimit(RlimitNofile, ref limit) != 0 || limit.Current < (ulong)wanted)
                Console.WriteLine($"warning: open-file limit is {limit.Current}, the run needs about {wanted}; raise it with ulimit -n");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Console.WriteLine("warning: could not read the open-file limit");
        }
    }
}
