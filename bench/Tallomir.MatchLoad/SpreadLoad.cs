/*
 * Runs the load as several processes of the same executable and judges the outcome. RunAsync picks
 * the role from the first argument: the services process, a client worker, or else the
 * coordinator, which starts the other two through Child. The processes talk in prefixed lines over
 * redirected standard streams: the services announce their URL, the workers boot against it, "go"
 * releases them, and their results stream back until their output ends. Only then does the
 * coordinator have the services compare the results with the rooms' records, ask for their memory
 * and tell them to quit. Complaints from workers, services and the coordinator's own balance
 * checks end in one list, which decides the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.EndToEnd.Tests.Match;
using Tallomir.Services;
using Tallomir.Services.Rooms.Referee;
using Tallomir.Services.Storage;

namespace Tallomir.MatchLoad;

/// <summary>
/// The match load spread over processes: one services process on the real clock, and client workers that each step
/// their own devices (<see cref="LoadWorker"/>). Once every match ended, the services process holds each client's
/// result against what its referee recorded (the room's result, the member's outcome, the board its accepted moves
/// make) and the coordinator checks each balance and record.
/// </summary>
internal static class SpreadLoad
{
    /// <summary>
    /// The balance a device is expected to hold before its stake is taken. The settlement check
    /// builds on it, so it relies on accounts no earlier run has played with, which the new data
    /// folder of each services process provides.
    /// </summary>
    private const int Start = 5000;

    public static async Task<int> RunAsync(string[] args)
    {
        switch (args[0])
        {
            // The two child roles return here, so everything below runs in the coordinator only. A
            // worker's arguments are the address, first device index, device count and thread
            // count, in the order the coordinator hands them to Child.
            case "services": return await ServeAsync();
            case "worker":
                return LoadWorker.Run(new Uri(args[1]), Int(args[2]), Int(args[3]), Int(args[4]));
        }
        var matches = args.Length > 1 ? Int(args[1]) : 100;
        // Without a count there is one worker per full hundred matches, at least one: 250 matches
        // give 2 and 40 give 1. The outer minimum keeps an explicit count from creating workers
        // without a device.
        var workers = Math.Min(matches, args.Length > 2 ? Int(args[2]) : Math.Max(1, matches / 100));
        var threads = args.Length > 3 ? Int(args[3]) : 4;
        var wall = Stopwatch.StartNew();

        using var services = Child("services");
        // The services print their URL only once they have started, so waiting for it keeps the
        // workers from connecting too early.
        var address = new Uri((await ReadUntilAsync(services, "URL "))[4..]);
        Console.WriteLine($"services at {address} (process {services.Id})");

        // ToArray starts every worker here, once. Left lazy, each later pass over the children
        // would start new processes.
        var children = Enumerable.Range(0, workers).Select(w =>
        {
            // Each range starts where the previous one ends, so the indices are covered without
            // gap or overlap even when the division leaves a rest: 10 matches over 3 workers start
            // at 0, 3 and 6 and hold 3, 3 and 4 devices.
            var first = matches * w / workers;
            return Child("worker", address.ToString(), Str(first), Str(matches * (w + 1) / workers - first), Str(threads));
        }).ToArray();
        // A worker says BOOTED after its threads have signed in their devices. Waiting for all of
        // them before any "go" keeps the sign-in load out of the matches. The third word of the
        // line is the worker's working set in bytes.
        var booted = await Task.WhenAll(children.Select(c => ReadUntilAsync(c, "BOOTED ")));
        Console.WriteLine($"{matches} devices signed in over {workers} workers in {wall.Elapsed.TotalSeconds:0} s, " +
            $"{booted.Sum(b => long.Parse(b.Split(' ')[2], CultureInfo.InvariantCulture)) / 1e9:0.0} GB");

        foreach (var c in children) await c.StandardInput.WriteLineAsync("go");
        var results = new List<DeviceResult>();
        var timings = new List<(double Game, double Real)>();
        var problems = new List<string>();
        long clientPeak = 0;
        double clientCpu = 0;
        var finished = 0;
        // One slot per worker, overwritten by its newest report. Phases stays null until the first
        // one, which is why the sum is printed only once every slot is filled.
        var progress = new (int[] Phases, double Seconds, long Memory)[workers];
        // One reader per worker, all at the same time, so that no worker stalls on a full output
        // pipe while another is being read.
        await Task.WhenAll(children.Select((c, w) => Task.Run(async () =>
        {
            while (await c.StandardOutput.ReadLineAsync() is { } line)
            {
                // This lock guards everything the readers share, not just the results: timings,
                // problems, the counters and the progress slots.
                lock (results)
                {
                    if (line.StartsWith("RESULT ", StringComparison.Ordinal))
                    {
                        results.Add(JsonSerializer.Deserialize<DeviceResult>(line[7..])!);
                        if (++finished % 50 == 0) Console.WriteLine($"  {finished} matches ended and read, {wall.Elapsed.TotalSeconds:0} s");
                    }
                    else if (line.StartsWith("PROGRESS ", StringComparison.Ordinal))
                    {
                        var p = line.Split(' ');
                        // Words 1 to 4 are the phase counts (the range's end is exclusive), word 5
                        // the seconds, word 6 the working set in bytes.
                        progress[w] = (p[1..5].Select(Int).ToArray(), Dbl(p[5]), long.Parse(p[6], CultureInfo.InvariantCulture));
                        // Every worker reports every 30 s; the last of a round prints the sum.
                        if (w == workers - 1 && progress.All(x => x.Phases != null))
                            Console.WriteLine($"  {p[5]} s: connecting {progress.Sum(x => x.Phases[0])}, playing {progress.Sum(x => x.Phases[1])}, " +
                                $"ended {progress.Sum(x => x.Phases[2])}, done {progress.Sum(x => x.Phases[3])}; clients {progress.Sum(x => x.Memory) / 1e9:0.0} GB");
                    }
                    else if (line.StartsWith("TIMING ", StringComparison.Ordinal))
                    {
                        var p = line.Split(' ');
                        timings.Add((Dbl(p[1]), Dbl(p[2])));
                    }
                    else if (line.StartsWith("MEM ", StringComparison.Ordinal))
                    {
                        var p = line.Split(' ');
                        // Peaks of separate processes are added up, though they need not have
                        // occurred at the same moment.
                        clientPeak += long.Parse(p[1], CultureInfo.InvariantCulture);
                        clientCpu += Dbl(p[2]);
                    }
                    else if (line.StartsWith("FAILED ", StringComparison.Ordinal) || line.StartsWith("STUCK ", StringComparison.Ordinal))
                        problems.Add($"worker {w}: {line}");
                }
            }
            // The loop above ends when the worker closes its output. The exit code is not read,
            // since failures arrive as FAILED lines.
            await c.WaitForExitAsync();
        })));

        // The services' view: each result against the referee's record of its room.
        var file = Path.Combine(Path.GetTempPath(), $"tallomir-matchload-{Environment.ProcessId}.json");
        // The results travel by file because a command to the services is a single line. The file
        // must be complete before "check" names it.
        await File.WriteAllTextAsync(file, JsonSerializer.Serialize(results));
        await services.StandardInput.WriteLineAsync("check " + file);
        var check = await ReadUntilAsync(services, "CHECKED ");
        // The first piece is the move count, shown later in the summary without its "CHECKED "
        // prefix; the pieces after it are problems.
        problems.AddRange(check.Split(" | ").Skip(1));
        await services.StandardInput.WriteLineAsync("mem");
        var serverMemory = (await ReadUntilAsync(services, "MEM ")).Split(' ');
        await services.StandardInput.WriteLineAsync("quit");
        await services.WaitForExitAsync();
        File.Delete(file);

        foreach (var r in results)
        {
            // Coins, wins and losses after settlement. Stakes differ per device: player0007 bets
            // 1007, so a win leaves 5000, 1, 0, a loss 3993, 0, 1, and any other outcome,
            // "unfinished" included, 3993, 0, 0.
            var expected = r.Outcome switch
            {
                // The bots put no stake in: a win pays back the one stake taken.
                "Win" => (Start, 1, 0),
                "Lose" => (Start - r.Bet, 0, 1),
                _ => (Start - r.Bet, 0, 0),
            };
            if ((r.Coins, r.Wins, r.Loses) != expected) problems.Add($"{r.Name}: {r.Outcome} settled as coins {r.Coins}, wins {r.Wins}, loses {r.Loses}");
            if (r.Rejected != 0) problems.Add($"{r.Name}: {r.Rejected} calls rejected");
            if (r.Refused != 0) problems.Add($"{r.Name}: {r.Refused} calls refused by the referee");
            if (r.Errors.Length > 0) problems.Add($"{r.Name}: {r.Errors}");
        }
        if (results.Count < matches) problems.Add($"{matches - results.Count} devices gave no result");
        // Counts devices, not problems, and any problem that opens with the device's name counts,
        // a refused call as much as a differing board. The colon keeps one name from matching a
        // longer one that starts alike.
        var diverged = results.Count(r => problems.Any(p => p.StartsWith(r.Name + ":", StringComparison.Ordinal)));
        var ended = results.Count(r => r.Outcome != "unfinished");
        // The slowest thread decides: 300 s of game in 312 s of real time gives 0.96. The tiny
        // floor avoids dividing by zero; a thread that saw no match end reports 0 and 0 and brings
        // the factor to 0.
        var factor = timings.Count == 0 ? 0 : timings.Min(t => t.Game / Math.Max(t.Real, 1e-9));
        var game = timings.Sum(t => t.Game) / Math.Max(1, timings.Count);
        var real = timings.Sum(t => t.Real) / Math.Max(1, timings.Count);

        Console.WriteLine();
        Console.WriteLine($"{matches} matches, one client and three bots each, {workers} workers of {threads} threads, one services process");
        Console.WriteLine($"  outcomes: {string.Join(", ", results.GroupBy(r => r.Outcome).Select(g => $"{g.Key} {g.Count()}"))}; {check.Split(" | ")[0][8..]}");
        Console.WriteLine($"  {problems.Count} problems:\n    " + string.Join("\n    ", problems.Take(20)));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"matches {ended}/{matches} finished, {diverged} diverged, real-time factor {factor:0.00}x (slowest thread; mean {game:0} s of game in {real:0} s), " +
            $"client memory {clientPeak / 1e9:0.00} GB peak summed over {workers} workers (CPU {clientCpu:0} s), " +
            $"server memory {long.Parse(serverMemory[2], CultureInfo.InvariantCulture) / 1e9:0.00} GB peak, {long.Parse(serverMemory[1], CultureInfo.InvariantCulture) / 1e9:0.00} GB now"));
        return problems.Count == 0 && ended == matches ? 0 : 1;
    }

    /// <summary>The services process: the real services on the real clock, a fresh database, until "quit".</summary>
    private static async Task<int> ServeAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tallomir-matchload-services-" + Guid.NewGuid().ToString("N")[..10]);
        var options = new ServicesOptions { DataFolder = folder, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning };
        // Every table of the load comes from 127.0.0.1.
        options.Settings["Backend:AccountsPerAddressPerMinute"] = "0";
        options.Settings["Social:AccountsPerAddressPerMinute"] = "0";
        // The block's end disposes the host before the folder is deleted below.
        await using (var services = await ServicesHost.StartAsync(options))
        {
            Console.WriteLine("URL " + services.BaseAddress);
            // End of input also ends the loop, so the services stop when the coordinator's end of
            // the pipe closes.
            while (Console.ReadLine() is { } line)
            {
                if (line == "quit") break;
                if (line.StartsWith("check ", StringComparison.Ordinal))
                    Console.WriteLine("CHECKED " + await CheckAsync(services.Services, line[6..]));
                if (line == "mem")
                {
                    using var self = Process.GetCurrentProcess();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"MEM {self.WorkingSet64} {self.PeakWorkingSet64}"));
                }
            }
        }
        // Deleting is best effort: a file still held or protected leaves the folder behind without
        // failing the run.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>"N moves accepted | problem | problem ...": each client's result against its room's record.</summary>
    internal static async Task<string> CheckAsync(IServiceProvider services, string file)
    {
        var results = JsonSerializer.Deserialize<List<DeviceResult>>(await File.ReadAllTextAsync(file))!;
        // Flushed before any query, so that the checks read the records from the store with the
        // last moves and results in them.
        foreach (var writer in services.GetServices<IRoomRecordFlush>()) await writer.FlushAsync();
        var store = services.GetRequiredService<IRoomRecordStore>();
        await using var connection = await services.GetRequiredService<IStore>().OpenAsync();
        // Room members carry account ids while results carry device names; this map joins the two.
        var names = (await connection.QueryAsync<(string Id, string? Name)>("SELECT id, display_name FROM backend_accounts"))
            .ToDictionary(a => a.Id, a => a.Name ?? "");
        var problems = new List<string>();
        var moves = 0;
        foreach (var r in results)
        {
            // A room name may occur more than once, so the record opened last is taken.
            var id = await connection.ExecuteScalarAsync<string>(
                "SELECT id FROM room_records WHERE name = @name ORDER BY opened_at DESC LIMIT 1", new { name = r.Room });
            if (id == null) { problems.Add($"{r.Name}: no record of room {r.Room}"); continue; }
            var room = (await store.GetAsync(id))!;
            // Null when no member's account bears the device's name; two such members would throw.
            var member = room.Members.SingleOrDefault(m => names.GetValueOrDefault(m.AccountId) == r.Name);
            // An outcome other than a win or loss expects no member outcome, yet the room itself
            // must still have a result, so an unfinished match is reported here too.
            var expected = r.Outcome switch { "Win" => RoomOutcomes.Win, "Lose" => RoomOutcomes.Lose, _ => null };
            if (room.Result == null || member?.Outcome != expected)
                problems.Add($"{r.Name}: ended {r.Outcome}, the referee recorded {room.Result ?? "no result"} / {member?.Outcome ?? "none"}");
            var accepted = (await store.GetMovesAsync(id)).Where(m => m.Kind == "Move")
                .Select(m => new CountingRoomHost.RelayedTurn(m.Card, m.Row, m.Col, m.Seat, m.ReplacedRow, m.ReplacedCol)).ToArray();
            moves += accepted.Length;
            var owners = BoardReplay.Owners(accepted, 4);
            var differences = new List<string>();
            // Cells are numbered row * 10 + column, as the worker's Collect fills them: cell 37 is
            // row 3, column 7. A difference reads "row,column: device/record", with -1 for a cell
            // the device did not list.
            for (var cell = 0; cell < 100; cell++)
                if (r.Owners[cell] != owners[cell / 10, cell % 10]) differences.Add($"{cell / 10},{cell % 10}: {r.Owners[cell]}/{owners[cell / 10, cell % 10]}");
            if (differences.Count > 0) problems.Add($"{r.Name}: board differs from the referee's record at {string.Join("; ", differences.Take(3))}");
        }
        // Line endings are flattened because the coordinator reads the answer as one line and
        // splits it at the bars.
        return string.Join(" | ", [$"{moves} moves accepted in the rooms' records", .. problems]).ReplaceLineEndings(" ");
    }

    /// <summary>
    /// Starts this program again in another role. For a worker the last argument must be the thread
    /// count, as it also sets the collector's heap count, written in hexadecimal because the
    /// runtime reads that variable so: 16 threads become "10".
    /// </summary>
    private static Process Child(params string[] args)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, so the assembly must come
        // first, before the role.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(SpreadLoad).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        // The services run the runtime's default collector, as the executable's `serve` does.
        if (args[0] == "services") info.Environment["DOTNET_gcServer"] = "0";
        // A worker's collector gets one heap per stepping thread, not one per core of the machine.
        else info.Environment["DOTNET_GCHeapCount"] = Int(args[^1]).ToString("x", CultureInfo.InvariantCulture);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start " + args[0]);
    }

    /// <summary>
    /// Returns the first line with the prefix and drops those before it, so callers must ask in the
    /// order the child writes. If the output ends first it throws, which keeps a dead child from
    /// being waited for.
    /// </summary>
    private static async Task<string> ReadUntilAsync(Process p, string prefix)
    {
        while (await p.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            if (line.StartsWith("FAILED ", StringComparison.Ordinal)) Console.WriteLine(line);
        }
        throw new InvalidOperationException($"process {p.Id} ended before it said {prefix.Trim()}");
    }

    /// <summary>
    /// These helpers fix the culture to match the one the workers write numbers with, so "0.96"
    /// reads the same on a machine whose decimal sign is a comma.
    /// </summary>
    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
    private static string Str(int i) => i.ToString(CultureInfo.InvariantCulture);
    private static double Dbl(string s) => double.Parse(s, CultureInfo.InvariantCulture);
}
