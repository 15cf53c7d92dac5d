// The load generator for the real-time services. Scenarios:
//   rooms-paced       N rooms of four clients playing a match's traffic (latency, losses, memory per room)
//   rooms-saturated   the most events per second through the relay, beside a bare broadcast server
//   rooms             both, in one run
//   rooms-chained     --sat-rooms rooms playing legal moves back to back (the referee's cost on relayed moves)
//   idle              --connections signed-in room connections that only keep their heartbeat (memory per
//                     connection, none closed), then --extra more from a second process past the file limit
// Options: --rooms N (paced, 1000), --seconds S (paced and idle, 30), --sat-rooms N (250), --sat-seconds S (10),
//          --connections N (idle, 19500), --extra N (idle, 1000),
//          --server URL (use running services instead of starting them; no memory figure then),
//          --in-process (start the services inside this process; memory then includes the clients),
//          --game-client (rooms: seats run the game's own room client instead of the generator's lean one).
// Loopback only; every loop is bounded in count and time. The machine's open-file limit must allow two sockets
// per connection (8,000 for 1,000 rooms); the generator raises its soft limit where it can.
using System.Globalization;
using Tallomir.LoadGen;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
if (args.Length == 0)
{
    Console.Error.WriteLine("usage: Tallomir.LoadGen rooms-paced|rooms-saturated|rooms|rooms-chained|idle [--rooms N] [--seconds S] [--sat-rooms N] [--sat-seconds S] [--server URL] [--in-process]");
    return 2;
}
if (args[0] is "serve" or "bare") return await ChildServer.RunChildAsync(args[0]);
if (args[0] == "overflow" && args.Length == 3)
{
    FileLimit.Raise(int.Parse(args[2], CultureInfo.InvariantCulture) + 1024);
    return await IdleRun.RunOverflowChildAsync(new Uri(args[1]), int.Parse(args[2], CultureInfo.InvariantCulture));
}

string? Option(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
int IntOption(string name, int fallback, int max) => Math.Clamp(int.TryParse(Option(name), CultureInfo.InvariantCulture, out var v) ? v : fallback, 1, max);
var rooms = IntOption("--rooms", 1000, 5000);
var seconds = IntOption("--seconds", 30, 600);
var satRooms = IntOption("--sat-rooms", 250, 2000);
var satSeconds = IntOption("--sat-seconds", 10, 120);
var serverOption = Option("--server");
var inProcess = args.Contains("--in-process");
// The game's own room client for every seat instead of the generator's lean one (what the devices cost).
var gameClient = args.Contains("--game-client");
if (serverOption != null && !Uri.TryCreate(serverOption, UriKind.Absolute, out _))
{
    Console.Error.WriteLine("--server needs an absolute address such as http://127.0.0.1:5280/");
    return 2;
}
if (args[0] == "idle")
{
    var connections = IntOption("--connections", 19_500, 100_000);
    FileLimit.Raise(connections + 256);
    Console.WriteLine($"machine: {Environment.ProcessorCount} cores; .NET {Environment.Version}");
    return await IdleRun.RunAsync(connections, Math.Clamp(int.TryParse(Option("--extra"), CultureInfo.InvariantCulture, out var e) ? e : 1000, 0, 10_000),
        Math.Clamp(int.TryParse(Option("--seconds"), CultureInfo.InvariantCulture, out var s) ? s : 30, 1, 600),
        serverOption == null ? null : new Uri(serverOption));
}
FileLimit.Raise(rooms * 4 * (serverOption == null ? 3 : 2) + 1024);
ThreadPool.GetMinThreads(out var workers, out var io);
ThreadPool.SetMinThreads(Math.Max(workers, Environment.ProcessorCount * 2), io);

var scenario = args[0];
Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1 << 30)} GiB; .NET {Environment.Version}");

if (scenario is "rooms-paced" or "rooms")
{
    IRunningServer? local = null;
    ChildServer? child = null;
    Uri server;
    if (serverOption != null) server = new Uri(serverOption);
    else if (inProcess) server = (local = await ChildServer.StartServicesAsync(null)).Address;
    else server = (child = await ChildServer.StartAsync("serve")).Address;
    var before = child != null ? await child.MemoryAsync() : (0L, 0L);
    (long rss, long heap) during = (0, 0);
    var paced = new PacedRun(rooms, TimeSpan.FromSeconds(seconds), server, gameClient: gameClient);
    var result = await paced.RunAsync(child != null ? async () => during = await child.MemoryAsync() : null, child != null ? child.AllocatedAsync : null);
    Console.WriteLine($"paced: {result.ReadyRooms}/{result.Rooms} rooms, {result.Connections} connections, set up in {result.SetUp.TotalSeconds:F1} s");
    Console.WriteLine($"paced: {result.Turns} turns, {result.Delivered} deliveries measured");
    Console.WriteLine($"paced: delivery latency p50 {result.P50:F2} ms, p99 {result.P99:F2} ms, max {result.Max:F1} ms");
    Console.WriteLine($"paced: lost {result.Lost}, reordered {result.Reordered}, order breaks seen by clients {result.OrderBreaks}, unexpected disconnects {result.Disconnects}");
    Console.WriteLine($"paced: {result.Moves} legal moves and {result.Passes} passes, {result.FinishedRooms} matches decided; refused by the referee: {result.Refused}{(result.FirstRefusal is { } first ? " (first: " + first + ")" : "")}");
    Console.WriteLine($"paced: allocated while playing: clients {paced.ClientAllocatedPerSecond / 1e6:F1} MB/s" +
        (child != null ? $", server {paced.ServerAllocatedPerSecond / 1e6:F1} MB/s" : " (the server's is not apart from them)"));
    if (child != null && result.ReadyRooms > 0)
        Console.WriteLine($"paced: server memory per room (4 connections): {(during.rss - before.Item1) / 1024.0 / result.ReadyRooms:F1} KiB resident, {(during.heap - before.Item2) / 1024.0 / result.ReadyRooms:F1} KiB managed heap");
    var pass = result.ReadyRooms == rooms && result.P99 < 50 && result.Lost == 0 && result.Reordered == 0 && result.OrderBreaks == 0 && result.Refused == 0;
    Console.WriteLine($"paced: target (all rooms, p99 < 50 ms, nothing lost, reordered or refused): {(pass ? "met" : "NOT met")}");
    if (child != null) await child.DisposeAsync();
    if (local != null) await local.DisposeAsync();
}

if (scenario is "rooms-chained")
{
    await using var child = serverOption == null ? await ChildServer.StartAsync("serve") : null;
    var server = serverOption != null ? new Uri(serverOption) : child!.Address;
    var run = new PacedRun(satRooms, TimeSpan.FromSeconds(satSeconds), server, chained: true, gameClient: gameClient);
    var result = await run.RunAsync(null);
    Console.WriteLine($"chained: {result.ReadyRooms}/{result.Rooms} rooms of 4 playing legal moves back to back for {satSeconds} s");
    Console.WriteLine($"chained: {result.Moves} moves, {result.Passes} passes, {result.FinishedRooms} matches decided, {run.DeliveriesPerSecond:F0} deliveries/s, {result.Moves / (double)satSeconds:F0} moves/s");
    Console.WriteLine($"chained: delivery latency p50 {result.P50:F2} ms, p99 {result.P99:F2} ms; refused by the referee: {result.Refused}{(result.FirstRefusal is { } first ? " (first: " + first + ")" : "")}");
}

if (scenario is "rooms-saturated" or "rooms")
{
    SaturatedRun.Result relay;
    if (serverOption != null) relay = await SaturatedRun.RelayAsync(new Uri(serverOption), satRooms, TimeSpan.FromSeconds(satSeconds));
    else
    {
        await using var services = await ChildServer.StartAsync("serve");
        relay = await SaturatedRun.RelayAsync(services.Address, satRooms, TimeSpan.FromSeconds(satSeconds));
    }
    SaturatedRun.Result bare;
    await using (var bareServer = await ChildServer.StartAsync("bare"))
        bare = await SaturatedRun.BareAsync(bareServer.Address, satRooms, TimeSpan.FromSeconds(satSeconds));
    Console.WriteLine($"saturated: frame of {SaturatedRun.Payload().Length} bytes, {satRooms} rooms of 4, window {16} per sender");
    Console.WriteLine($"saturated: relay {relay.EventsPerSecond:F0} events/s delivered ({relay.Failures} socket failures)");
    Console.WriteLine($"saturated: bare  {bare.EventsPerSecond:F0} events/s delivered ({bare.Failures} socket failures)");
    var ratio = relay.EventsPerSecond / bare.EventsPerSecond;
    Console.WriteLine($"saturated: relay / bare = {ratio:P0}; target at least 50 %: {(ratio >= 0.5 ? "met" : "NOT met")}");
}
return 0;
