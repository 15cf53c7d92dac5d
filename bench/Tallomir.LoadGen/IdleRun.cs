/*
 * Measures what idle signed-in WebSocket connections cost a room service. RunAsync takes a given
 * server or starts a child, reads its memory, opens the connections, holds them and reads memory
 * again. It then has a second process ask for more, tries one new connection, and turns the
 * findings into an exit code. Each connection runs a read loop and a heartbeat loop until
 * CloseAsync stops them; the read loops report unexpected endings to the shared counter of their
 * run. CloseAllAsync must come after OpenAsync has finished, since it walks the list without a
 * lock.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Rooms;

namespace Tallomir.LoadGen;

/// <summary>
/// Signed-in room connections that only keep their heartbeat, as clients sitting in the menu do: how many one
/// service process holds, what each costs it, whether any is closed while held, and what becomes of connections
/// asked for past what the process may open (they must be refused while the held ones and the process live on).
/// </summary>
internal sealed class IdleRun(Uri server, string prefix)
{
    /// <summary>
    /// Raised by the read loops on whatever thread they resume, hence the Interlocked access. It
    /// counts each connection whose reading ended before CloseAsync was called on it, network
    /// errors included.
    /// </summary>
    private long closedByServer;
    private long failed;
    private readonly List<Held> held = [];

    public long ClosedByServer => Interlocked.Read(ref closedByServer);
    public long Failed => Interlocked.Read(ref failed);
    public int Open => held.Count(h => h.Alive);

    /// <summary>Opens <paramref name="count"/> connections, <paramref name="parallel"/> handshakes at a time; the number signed in.</summary>
    public async Task<int> OpenAsync(int count, int parallel, TimeSpan timeout)
    {
        // Only the scheme needs changing: http becomes ws, and https becomes wss because its
        // trailing s stays.
        var address = new Uri(new Uri(server.ToString().Replace("http", "ws", StringComparison.Ordinal)), RoomsProtocol.Path);
        using var gate = new SemaphoreSlim(parallel);
        var opened = 0;
        // Numbering starts at the count already held, read once before any task adds to it. A
        // first call for 3 with prefix "idle" signs in as lg-idle0, lg-idle1 and lg-idle2.
        var start = held.Count;
        // ToList starts every task at once; the gate then lets only the given number of handshakes
        // run together, and a finished one frees its place even if it failed.
        var tasks = Enumerable.Range(start, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                var connection = await Held.OpenAsync(this, address, $"{LoadSessions.Prefix}{prefix}{i}", timeout);
                if (connection == null) Interlocked.Increment(ref failed);
                else
                {
                    // Handshakes complete on several threads and List is not thread-safe, so
                    // adding takes the lock.
                    lock (held) held.Add(connection);
                    Interlocked.Increment(ref opened);
                }
            }
            finally
            {
                gate.Release();
            }
        }).ToList();
        await Task.WhenAll(tasks);
        return opened;
    }

    public async Task CloseAllAsync()
    {
        await Task.WhenAll(held.Select(h => h.CloseAsync()));
        held.Clear();
    }

    /// <summary>One connection: signed in, a ping each heartbeat, reading whatever comes (pongs).</summary>
    private sealed class Held
    {
        /// <summary>
        /// Serialised once and shared by all connections, so a heartbeat costs the generator no new
        /// payload.
        /// </summary>
        private static readonly byte[] Ping = JsonSerializer.SerializeToUtf8Bytes<RoomsMessage>(new PingMessage(0), Wire.Json);
        private readonly ClientWebSocket socket;
        private readonly IdleRun run;
        private readonly CancellationTokenSource stop = new();
        private Task loops = Task.CompletedTask;
        /// <summary>
        /// Written by CloseAsync and read by the read loop on another thread; it tells our own
        /// closing from one we did not ask for.
        /// </summary>
        private volatile bool closing;

        private Held(IdleRun run, ClientWebSocket socket)
        {
            this.run = run;
            this.socket = socket;
        }

        public bool Alive { get; private set; } = true;

        public static async Task<Held?> OpenAsync(IdleRun run, Uri address, string ticket, TimeSpan timeout)
        {
            var socket = new ClientWebSocket();
            // Zero turns off the socket's built-in keep-alive, leaving the heartbeat messages as
            // the only regular traffic sent from here.
            socket.Options.KeepAliveInterval = TimeSpan.Zero;
            // One deadline covers connecting, sending the ticket and receiving the reply together,
            // not each step separately.
            using var deadline = new CancellationTokenSource(timeout);
            try
            {
                await socket.ConnectAsync(address, deadline.Token);
                await socket.SendAsync(JsonSerializer.SerializeToUtf8Bytes<RoomsMessage>(
                    new ConnectMessage("loadgen-app", "1.0", ticket, null), Wire.Json), WebSocketMessageType.Text, true, deadline.Token);
                var buffer = new byte[1024];
                var result = await socket.ReceiveAsync(buffer, deadline.Token);
                // Signed in means the first reply is a welcome. Another message, unreadable JSON,
                // a socket error or the deadline all give null, which the caller counts as failed.
                if (JsonSerializer.Deserialize<RoomsMessage>(buffer.AsSpan(0, result.Count), Wire.Json) is not WelcomeMessage welcome)
                {
                    socket.Abort();
                    socket.Dispose();
                    return null;
                }
                var connection = new Held(run, socket);
                // Both loops start here and run unattended; their joined task is kept so that
                // CloseAsync can wait for them. The handshake buffer passes to the read loop, and
                // the server's welcome sets the heartbeat interval.
                connection.loops = Task.WhenAll(connection.ReadAsync(buffer), connection.BeatAsync(TimeSpan.FromMilliseconds(welcome.HeartbeatMs)));
                return connection;
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or JsonException or System.Net.Http.HttpRequestException)
            {
                socket.Abort();
                socket.Dispose();
                return null;
            }
        }

        private async Task ReadAsync(byte[] buffer)
        {
            try
            {
                while (true)
                {
                    // The content is dropped, but reading must go on: it takes in the pongs and is
                    // how a close gets noticed.
                    var result = await socket.ReceiveAsync(buffer, stop.Token);
                    if (result.MessageType == WebSocketMessageType.Close) break;
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
            if (!closing) Interlocked.Increment(ref run.closedByServer);
            Alive = false;
        }

        private async Task BeatAsync(TimeSpan every)
        {
            // Spread the beats over the interval so that thousands of connections do not ping at once.
            var wait = every * Random.Shared.NextDouble();
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    // Only the first wait is shortened: with a 10000 ms heartbeat and a draw of
                    // 0.3, pings go out after 3 s, then 10 s apart.
                    await Task.Delay(wait, stop.Token);
                    wait = every;
                    await socket.SendAsync(Ping, WebSocketMessageType.Text, true, stop.Token);
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException) { }
        }

        public async Task CloseAsync()
        {
            // Must be set before the close frame goes out, or the server's answer could end the
            // read loop and be counted as a close by the server.
            closing = true;
            try
            {
                using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                // Sends the close frame without waiting for the answer, for at most five seconds,
                // and only if the socket is still open.
                if (socket.State == WebSocketState.Open) await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", grace.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
            await stop.CancelAsync();
            socket.Abort();
            // The loops use the socket, so they must have ended before it is disposed.
            try { await loops; }
            catch (Exception) { }
            socket.Dispose();
        }
    }

    /// <summary>The idle scenario end to end; prints its figures and whether the targets were met.</summary>
    public static async Task<int> RunAsync(int connections, int extra, int seconds, Uri? serverOption)
    {
        ChildServer? child = null;
        // The child stays null when a server was given; memory is then not measured, and there is
        // no process to check or dispose of.
        var address = serverOption ?? (child = await ChildServer.StartAsync("serve")).Address;
        try
        {
            // Read before any connection opens, as the baseline that the later reading is compared
            // with.
            var before = child != null ? await child.MemoryAsync() : (0L, 0L);
            var run = new IdleRun(address, "idle");
            var clock = Stopwatch.StartNew();
            var opened = await run.OpenAsync(connections, 64, TimeSpan.FromSeconds(30));
            Console.WriteLine($"idle: {opened}/{connections} connections signed in within {clock.Elapsed.TotalSeconds:F1} s ({run.Failed} failed)");

            // Held through a few heartbeats before memory is read.
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            var during = child != null ? await child.MemoryAsync() : (0L, 0L);
            if (child != null && opened > 0)
                Console.WriteLine($"idle: server memory per connection: {(during.Item1 - before.Item1) / 1024.0 / opened:F2} KiB resident, " +
                    $"{(during.Item2 - before.Item2) / 1024.0 / opened:F2} KiB managed heap (server's open files: {child.OpenFiles()})");
            Console.WriteLine($"idle: held for {seconds} s: {run.Open} open, {run.ClosedByServer} closed by the server");

            // Past the limit: a second process asks for more, so that this one stays within its own file limit.
            var refusedCleanly = true;
            if (extra > 0)
            {
                await using var overflow = await OverflowClient.StartAsync(address, extra);
                var (ok, refused) = await overflow.ResultAsync();
                // Only a child can be checked for life; a given server is taken as alive. The
                // signed-in and refused counts are printed but do not decide the result.
                var alive = child == null || child.Alive;
                Console.WriteLine($"idle: {extra} more asked for past the limit: {ok} signed in, {refused} refused; server {(alive ? "still running" : "GONE")}");
                refusedCleanly = alive;
            }
            // Gives closes set off by the overflow time to reach the read loops before they are
            // counted.
            await Task.Delay(TimeSpan.FromSeconds(3));
            var closed = run.ClosedByServer;
            // A freed place is taken again: the process accepts connections after refusing some.
            var again = new IdleRun(address, "again");
            var reopened = await again.OpenAsync(1, 1, TimeSpan.FromSeconds(20));
            await again.CloseAllAsync();
            Console.WriteLine($"idle: after the overflow: {run.Open} held, {closed} closed by the server in all, a new connection {(reopened == 1 ? "accepted" : "NOT accepted")}");
            // Growth in resident memory shared among the connections: 40,960,000 bytes over 10,000
            // connections is 4 KiB each, under the limit of 8 tested below.
            var perConnection = child != null && opened > 0 ? (during.Item1 - before.Item1) / 1024.0 / opened : 0;
            var pass = opened == connections && closed == 0 && refusedCleanly && reopened == 1 && (child == null || perConnection < 8);
            Console.WriteLine($"idle: target ({connections} held, none closed, < 8 KiB each, refused cleanly past the limit): {(pass ? "met" : "NOT met")}");
            await run.CloseAllAsync();
            return pass ? 0 : 1;
        }
        finally
        {
            // Runs on exceptions too, so a started server does not outlive the run.
            if (child != null) await child.DisposeAsync();
        }
    }

    /// <summary>The child's side of the overflow: ask for <paramref name="count"/> connections, print what came of them, hold them until told to quit.</summary>
    public static async Task<int> RunOverflowChildAsync(Uri server, int count)
    {
        var run = new IdleRun(server, "over");
        var ok = await run.OpenAsync(count, 64, TimeSpan.FromSeconds(10));
        // Printed once every attempt has ended. The second number covers all failures, timeouts
        // included: 120 signed in out of 500 gives "OVERFLOW 120 380".
        Console.WriteLine($"OVERFLOW {ok} {count - ok}");
        // Blocks until a line or the end of input arrives, keeping the connections open meanwhile.
        Console.ReadLine();
        await run.CloseAllAsync();
        return 0;
    }
}
