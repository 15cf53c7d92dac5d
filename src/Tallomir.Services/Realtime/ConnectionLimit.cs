using System.Runtime.InteropServices;

namespace Tallomir.Services.Realtime;

/// <summary>
/// How many connections the process takes at once: its open-file limit less what it keeps for its own files
/// (database, logs, the store's sockets). At the limit the server turns new connections away; without it accept
/// would fail for want of a file and the held connections would suffer for it.
/// </summary>
public static class ConnectionLimit
{
    /// <summary>Files kept back for everything that is not a client's connection.</summary>
    public const int Reserve = 400;

    /// <summary>The most connections to hold for the given open-file limit; null where there is no useful limit.</summary>
    public static long? For(long fileLimit) => fileLimit is <= 0 or >= int.MaxValue ? null : Math.Max(1, fileLimit - Reserve);

    /// <summary>The most connections to hold in this process; null where the file limit is unknown or unbounded.</summary>
    public static long? ForThisProcess() => OperatingSystem.IsLinux() && FileLimit() is { } limit ? For(limit) : null;

    private const int RlimitNofile = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct Rlimit
    {
        public ulong Current;
        public ulong Max;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out Rlimit limit);

    private static long? FileLimit()
    {
        try
        {
            return getrlimit(RlimitNofile, out var limit) == 0 && limit.Current < long.MaxValue ? (long)limit.Current : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
