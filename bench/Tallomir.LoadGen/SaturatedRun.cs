/*
 * Measures how many frames per second a server delivers while rooms of four sockets keep it
 * loaded. RelayAsync and BareAsync differ in how they open a socket and which frames they count;
 * both hand these to DriveAsync as functions, and it opens the sockets, runs a send loop and a
 * receive loop on each, and takes the rate. A channel of tokens per socket ties its two loops
 * together: the sender spends one per frame and the receiver gives them back. The handshake must
 * be over before the loops start, because it reads from the same socket.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Rooms;

namespace Tallomir.LoadGen;

/// <summary>
/// The most events per second a server delivers, with rooms of four sockets that each keep a fixed window of
/// frames in flight: a member sends one more frame for every three it receives (one from each other member).
/// The relay and the bare broadcast server are driven by the same code with frames of the same size; only the
/// handshake differs.
/// </summary>
internal static class SaturatedRun
{
    /// <summary>
    /// Frames a member may have sent before it needs deliveries to go on. Program prints the number
    /// 16 itself, so a change here has to be made there too.
    /// </summary>
    private const int Window = 16;
    /// <summary>
    /// The closing quote is part of the prefix, so that kinds which only begin with the same
    /// letters, such as rpcEcho, are not counted as deliveries.
    /// </summary>
    private static readonly byte[] RpcPrefix = Encoding.UTF8.GetBytes("{\"t\":\"rpc\"");

    /// <summary>
    /// Failures counts loops that ended in an exception, so one broken socket can add two: its send
    /// loop and its receive loop.
    /// </summary>
    public sealed record Result(string Server, int Connections, double EventsPerSecond, long Failures);

    /// <summary>
    /// A chat line of the match, the size of a move: the frames come from every member at once, which no referee lets
    /// through as moves, so the relay's own capacity is measured with a call it only relays.
    /// </summary>
    public static byte[] Payload() => JsonSerializer.SerializeToUtf8Bytes<RoomsMessage>(new CallMessage("OnGetMessage", CallTarget.Others, 0,
    JsonSerializer.SerializeToElement<JsonElement[]>([
        JsonSerializer.SerializeToElement("r0p1"), JsonSerializer.SerializeToElement(new string('x', 228)),
    ])), Wire.Json);

    public static Task<Result> RelayAsync(Uri server, int rooms, TimeSpan measure) =>
        DriveAsync("relay", rooms, measure, async (room, seat) =>
        {
            var socket = await Open(new Uri(Ws(server) + RoomsProtocol.Path));
            await SendAsync(socket, new ConnectMessage("loadgen-app", "sat", $"{LoadSessions.Prefix}s{room}p{seat}", null));
            await ExpectAsync(socket, "welcome");
            if (seat == 0) await SendAsync(socket, new CreateRoomMessage("sat-" + room, 4, true, true, null, null, null, null));
            else
            {
                // The creator may not be in yet; ask again until the room exists.
                while (true)
                {
                    // A joiner keeps its place at the gate in DriveAsync while it retries, so the
                    // creators need places of their own to get in.
                    await SendAsync(socket, new JoinRoomMessage("sat-" + room));
                    if (await ExpectAsync(socket, "joined", "joinFailed") == "joined") break;
                    await Task.Delay(20);
                }
                return socket;
            }
            await ExpectAsync(socket, "joined");
            return socket;
        }, frame => frame.Span.StartsWith(RpcPrefix));

    public static Task<Result> BareAsync(Uri server, int rooms, TimeSpan measure) =>
        DriveAsync("bare", rooms, measure, (room, seat) => Open(new Uri(Ws(server) + "bare?group=" + room)), _ => true);

    private static async Task<Result> DriveAsync(string name, int rooms, TimeSpan measure,
        Func<int, int, Task<ClientWebSocket>> open, Func<ReadOnlyMemory<byte>, bool> counts)
    {
        // One array serves every send of the run, since nothing writes to it after this.
        var payload = Payload();
        var sockets = new ClientWebSocket[rooms, 4];
        // At most 64 handshakes run at once. Index i gives the room as i / 4 and the seat as i %
        // 4, so 9 is seat 1 of room 2.
        using var gate = new SemaphoreSlim(64);
        await Task.WhenAll(Enumerable.Range(0, rooms * 4).Select(async i =>
        {
            await gate.WaitAsync();
            try { sockets[i / 4, i % 4] = await open(i / 4, i % 4); }
            finally { gate.Release(); }
        }));

        long received = 0, failures = 0;
        using var stop = new CancellationTokenSource();
        var loops = new List<Task>();
        foreach (var socket in sockets)
        {
            var tokens = Channel.CreateUnbounded<bool>();
            // The opening window: 16 frames from each of four members make 64 sent and 192
            // delivered per room. Each member then gets 48 frames, which earn its 16 tokens back.
            for (var i = 0; i < Window; i++) tokens.Writer.TryWrite(true);
            loops.Add(Task.Run(async () =>
            {
                try
                {
                    // The loop waits here once the window is spent. It is the socket's only
                    // sender, as a ClientWebSocket allows one send and one receive at a time.
                    await foreach (var _ in tokens.Reader.ReadAllAsync(stop.Token))
                        await socket.SendAsync(payload, WebSocketMessageType.Text, true, stop.Token);
                }
                catch (Exception) when (stop.IsCancellationRequested) { }
                catch (Exception) { Interlocked.Increment(ref failures); }
            }));
            loops.Add(Task.Run(async () =>
            {
                // The buffer does not grow, so a whole message has to fit into it.
                var buffer = new byte[64 * 1024];
                var mine = 0;
                try
                {
                    while (!stop.IsCancellationRequested)
                    {
                        var count = 0;
                        ValueWebSocketReceiveResult result;
                        do
                        {
                            result = await socket.ReceiveAsync(buffer.AsMemory(count), stop.Token);
                            count += result.Count;
                        } while (!result.EndOfMessage);
                        // A close from the server ends the loop quietly; failures rises on
                        // exceptions alone.
                        if (result.MessageType == WebSocketMessageType.Close) break;
                        if (!counts(buffer.AsMemory(0, count))) continue;
                        Interlocked.Increment(ref received);
                        // Tokens come from the count of frames, whoever sent them. A frame that is
                        // never delivered is a third of a token lost, so the window shrinks for
                        // the rest of the run.
                        if (++mine % 3 == 0) tokens.Writer.TryWrite(true);
                    }
                }
                catch (Exception) when (stop.IsCancellationRequested) { }
                catch (Exception) { Interlocked.Increment(ref failures); }
            }));
        }

        await Task.Delay(TimeSpan.FromSeconds(3)); // warm up
        // Only the growth after the warm-up counts, divided by the time that really passed and not
        // by the time asked for: 3,000,000 more frames in 10.02 s give about 299,400 per second.
        var before = Interlocked.Read(ref received);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await Task.Delay(measure);
        var rate = (Interlocked.Read(ref received) - before) / clock.Elapsed.TotalSeconds;
        // Cancelling comes before the aborts, so that the exceptions they cause pass the stop
        // filters and are not counted as failures. The sockets are disposed after the loops have
        // ended or 10 s have gone by.
        stop.Cancel();
        foreach (var socket in sockets) socket.Abort();
        try { await Task.WhenAll(loops).WaitAsync(TimeSpan.FromSeconds(10)); } catch (Exception) { }
        foreach (var socket in sockets) socket.Dispose();
        return new Result(name, rooms * 4, rate, Interlocked.Read(ref failures));
    }

    /// <summary>
    /// Callers append the path directly, so the address has to end in a slash.
    /// </summary>
    private static string Ws(Uri server) => server.ToString().Replace("http://", "ws://").Replace("https://", "wss://");

    private static async Task<ClientWebSocket> Open(Uri uri)
    {
        var socket = new ClientWebSocket();
        // Zero turns off the socket's own keep-alive frames, which leaves only the test's traffic
        // on the connection.
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await socket.ConnectAsync(uri, CancellationToken.None);
        return socket;
    }

    private static Task SendAsync(ClientWebSocket socket, RoomsMessage message) =>
        socket.SendAsync(JsonSerializer.SerializeToUtf8Bytes(message, Wire.Json), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// Reads until a message of one of the wanted kinds comes and drops the others. The 30 s cover
    /// the whole call, not each message; when they run out, the receive throws.
    /// </summary>
    private static async Task<string> ExpectAsync(ClientWebSocket socket, params string[] kinds)
    {
        var buffer = new byte[1 << 16];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            var count = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                result = await socket.ReceiveAsync(buffer.AsMemory(count), timeout.Token);
                count += result.Count;
            } while (!result.EndOfMessage);
            if (result.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException("the server closed during the handshake");
            var kind = JsonDocument.Parse(buffer.AsMemory(0, count)).RootElement.GetProperty("t").GetString()!;
            if (kinds.Contains(kind)) return kind;
        }
    }
}
