using System.Diagnostics;
using System.Globalization;
using Tallomir.EndToEnd.Tests.Match;
using Tallomir.EndToEnd.Tests.Referee;
using Tallomir.Services.Storage;
using MatchOutcome = Tallomir.Game.Match.GameManager.MatchOutcome;

// Many matches at once against the in-process services: each one headless client in its own load context, three
// bots it plays as master client, played to their end on one shared clock. Checks that every match ended, that every
// board is the board the service's record of its turns makes and the board the referee's record of accepted moves
// makes, that the referee decided each match as its device did, that the pot and the record were settled, and that
// nothing was refused (by a device or the referee) or left in flight.
// `spread MATCHES [WORKERS] [THREADS]`: one services process and client workers on the real clock (SpreadLoad).
if (args.Length > 0 && args[0] is "spread" or "worker" or "services") return await Tallomir.MatchLoad.SpreadLoad.RunAsync(args);
var matches = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
var threads = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : Environment.ProcessorCount;
const int Bet = 1000, Start = 5000;

var wall = Stopwatch.StartNew();
await using var h = await MatchHarness.StartAsync();
h.Parallelism = threads;
var devices = new List<MatchDevice>();
for (var i = 0; i < matches; i++)
{
    devices.Add(h.AddDevice("player" + i.ToString("D3", CultureInfo.InvariantCulture), seed: 1000 + i, cable: false));
    if ((i + 1) % 25 == 0) Console.WriteLine($"{i + 1} devices started ({wall.Elapsed.TotalSeconds:0} s, {Environment.WorkingSet / 1e9:0.0} GB)");
}
var cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
var started = wall.Elapsed;
foreach (var d in devices) d.Connect();
await h.RunUntilAsync(() => devices.All(d => d.Info().Connected), 30, "every device connects");
foreach (var d in devices)
{
    d.CreateOrJoin(4, Bet);
    d.Autopilot(true, 1);
}
await h.RunUntilAsync(() => devices.All(d => d.Info().GameStarted), 60, "every table fills with bots and deals");
Console.WriteLine($"all {matches} tables dealt at {h.Elapsed:0} s of game time, {wall.Elapsed.TotalSeconds:0} s of real time");
var nextReport = 60.0;
await h.RunUntilAsync(() =>
{
    if (h.Elapsed >= nextReport)
    {
        nextReport += 60;
        Console.WriteLine($"  {h.Elapsed:0} s of game time: {devices.Count(d => d.Info().Ended)} ended, {wall.Elapsed.TotalSeconds:0} s real, {Environment.WorkingSet / 1e9:0.0} GB");
    }
    return devices.All(d => d.Info().Ended);
}, 3000, "every match ends");
await h.RunForAsync(8); // pots and records settle, results show
var played = wall.Elapsed - started;
var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart;

var problems = new List<string>();
var outcomes = new Dictionary<string, int>();
var turns = 0;
var refused = 0;
var refereedMoves = 0;
foreach (var d in devices)
{
    var info = d.Info();
    var outcome = info.Outcome.ToString() ?? "";
    outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
    if (info.Rejected != 0) problems.Add($"{d.Name}: {info.Rejected} calls rejected");
    var refusals = d.Refusals();
    refused += refusals.Calls;
    if (refusals.Calls != 0) problems.Add($"{d.Name}: {refusals.Calls} calls refused by the referee");
    var refereed = await RefereeRecord.ReadAsync(h, d);
    var expectedOutcome = info.Outcome switch { MatchOutcome.Win => RoomOutcomes.Win, MatchOutcome.Lose => RoomOutcomes.Lose, _ => null };
    if (refereed.Room.Result == null || refereed.Member(d).Outcome != expectedOutcome)
        problems.Add($"{d.Name}: ended {outcome}, the referee recorded {refereed.Room.Result ?? "no result"} / {refereed.Member(d).Outcome ?? "none"}");
    var accepted = refereed.Moves.Where(m => m.Kind == "Move").Select(m => new CountingRoomHost.RelayedTurn(m.Card, m.Row, m.Col, m.Seat, m.ReplacedRow, m.ReplacedCol)).ToArray();
    refereedMoves += accepted.Length;
    var fromRecord = BoardReplay.Differences(d, BoardReplay.Owners(accepted, 4));
    if (fromRecord.Count > 0) problems.Add($"{d.Name}: board differs from the referee's record at {string.Join("; ", fromRecord.Take(3))}");
    if (info.Errors.Length > 0) problems.Add($"{d.Name}: {info.Errors}");
    var room = info.LastRoom;
    if (!h.Rooms.Turns.TryGetValue(room, out var relayed)) { problems.Add($"{d.Name}: no turns relayed"); continue; }
    lock (relayed)
    {
        turns += relayed.Count;
        var differences = BoardReplay.Differences(d, BoardReplay.Owners(relayed.ToArray(), 4));
        if (differences.Count > 0) problems.Add($"{d.Name}: board differs from the relayed turns at {string.Join("; ", differences.Take(3))}");
    }
    var record = d.ReadRecord();
    var expected = info.Outcome switch
    {
        // The bots put no stake in: a win pays back the one stake taken.
        MatchOutcome.Win => new PlayerRecord(Start, 1, 0),
        MatchOutcome.Lose => new PlayerRecord(Start - Bet, 0, 1),
        _ => new PlayerRecord(Start - Bet, 0, 0),
    };
    if (record != expected) problems.Add($"{d.Name}: {outcome} settled as coins {record.Coins}, wins {record.Wins}, loses {record.Loses}");
}
if (h.UnsettledTicks > 0) problems.Add($"{h.UnsettledTicks} ticks ended with something still in flight: {string.Join("; ", h.Unsettled.Take(3))}");

Console.WriteLine();
Console.WriteLine($"{matches} matches, one client and three bots each, {threads} threads stepping the clients");
Console.WriteLine($"  outcomes: {string.Join(", ", outcomes.Select(kv => $"{kv.Key} {kv.Value}"))}; {turns} turns relayed");
Console.WriteLine($"  refereed: {refereedMoves} moves accepted in the rooms' records, {refused} refused");
Console.WriteLine($"  game time {h.Elapsed:0} s in {played.TotalSeconds:0} s of real time ({h.Elapsed / played.TotalSeconds:0.0}x), CPU {cpu.TotalSeconds:0} s");
Console.WriteLine($"  memory: working set {Environment.WorkingSet / 1e9:0.0} GB, managed heap {GC.GetTotalMemory(false) / 1e9:0.0} GB");
Console.WriteLine(problems.Count == 0 ? "  no divergence, no error" : $"  {problems.Count} problems:\n    " + string.Join("\n    ", problems.Take(20)));
foreach (var d in devices) d.Dispose();
return problems.Count == 0 ? 0 : 1;
