using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;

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

    private static readonly byte[] Busy = "HTTP/1.1 503 Service Unavailable\r\nConnection: close\r\nContent-Length: 0\r\n\r\n"u8.ToArray();

    /// <summary>
    /// Counts every connection of a listener, plain or upgraded to a WebSocket (the server's own limits count the
    /// two apart), and answers one past <paramref name="max"/> with 503 and closes it.
    /// </summary>
    public static Func<ConnectionDelegate, ConnectionDelegate> Guard(long max, Action? refused = null)
    {
        long open = 0;
        return next => async context =>
        {
            if (Interlocked.Increment(ref open) > max)
            {
                Interlocked.Decrement(ref open);
                refused?.Invoke();
                try
                {
                    // What the client sent is read first: a socket closed over unread bytes is reset, and the reset
                    // can reach the client before the answer does.
                    using (var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(250)))
                    {
                        try
                        {
                            var request = await context.Transport.Input.ReadAsync(wait.Token);
                            context.Transport.Input.AdvanceTo(request.Buffer.End);
                        }
                        catch (OperationCanceledException) { }
                    }
                    await context.Transport.Output.WriteAsync(Busy);
                    await context.Transport.Output.CompleteAsync();
                }
                catch (Exception e) when (e is IOException or ConnectionResetException or ObjectDisposedException) { }
                // Returning closes the connection once the answer has gone out.
                return;
            }
            try
            {
                await next(context);
            }
            finally
            {
                Interlocked.Decrement(ref open);
            }
        };
    }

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
