using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Tallomir.EndToEnd.Tests.Match;
using Tallomir.EndToEnd.Tests.Referee;
using Tallomir.Engine;

namespace Tallomir.MatchLoad;

/// <summary>What one client saw of its match, as a worker hands it to the coordinator.</summary>
internal sealed record DeviceResult(string Name, int Bet, string Room, string Outcome, int Rejected, int Refused, string Errors,
    int[] Owners, int Coins, int Wins, int Loses, int Turns);

/// <summary>
/// One client process of the spread match load: its devices over a few threads, each thread stepping its own on the
/// real clock (a frame every tick, late frames run at once, nothing waits for the network), against services
/// elsewhere. Talks to the coordinator over its standard streams: "BOOTED" once every device is signed in, then
/// "go" starts the matches; each device's result is a "RESULT" line, the process's memory a last "MEM" line.
/// </summary>
internal static class LoadWorker
{
    public const double Tick = 0.05;

    // Devices connecting, in a match, ended and settling, read and gone.
    private static readonly int[] phases = new int[4];
    // Each table its own stake: a table with a stake of its own is joined by no other client, so each match is one
    // client and three bots (on the real clock a client would otherwise find another's open table in the lobby).
    public static int Bet(string name) => 1000 + int.Parse(name.AsSpan(6), CultureInfo.InvariantCulture);

    public static int Run(Uri services, int first, int count, int threads)
    {
        var go = new ManualResetEventSlim();
        var booted = new CountdownEvent(threads);
        var output = new object();
        var groups = Enumerable.Range(0, threads)
            .Select(t => Enumerable.Range(first, count).Where(i => (i - first) % threads == t).ToArray()).ToArray();
        var failures = new List<string>();
        var timings = new (double Game, double Real)[threads];
        var workers = groups.Select((indices, t) => new Thread(() =>
        {
            try { timings[t] = RunGroup(services, indices, booted, go, output); }
            catch (Exception e)
            {
                lock (failures) failures.Add(e.ToString());
                if (!booted.IsSet) booted.Signal();
            }
        }, 16 << 20) { IsBackground = true, Name = "devices " + t }).ToArray();
        foreach (var w in workers) w.Start();
        booted.Wait();
        lock (output) Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"BOOTED {count} {Environment.WorkingSet}"));
        if (Console.ReadLine() != "go") return 2;
        go.Set();
        var wall = Stopwatch.StartNew();
        while (!workers.All(w => w.Join(TimeSpan.FromSeconds(30))))
            lock (output) Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"PROGRESS {Volatile.Read(ref phases[0])} {Volatile.Read(ref phases[1])} {Volatile.Read(ref phases[2])} {Volatile.Read(ref phases[3])} {wall.Elapsed.TotalSeconds:0} {Environment.WorkingSet}"));
        using var self = Process.GetCurrentProcess();
        lock (output)
        {
            foreach (var f in failures) Console.WriteLine("FAILED " + f.ReplaceLineEndings(" / "));
            foreach (var (game, real) in timings)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"TIMING {game:0.###} {real:0.###}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"MEM {self.PeakWorkingSet64} {self.TotalProcessorTime.TotalSeconds:0.#}"));
        }
        return failures.Count == 0 ? 0 : 1;
    }

    private sealed class Device(string name, IsolatedClient context, object driver, Action step)
    {
        public string Name => name;
        public IsolatedClient Context => context;
        public Action Step => step;
        public IDeviceDriver App { get; } = DeviceProxy.Create<IDeviceDriver>(driver, call => call());
        public IMatchDriver Match { get; } = DeviceProxy.Create<IMatchDriver>(driver, call => call());
        public IModifiedGameDriver Referee { get; } = DeviceProxy.Create<IModifiedGameDriver>(driver, call => call());
        public int Phase;
        public double EndedAt;
    }

    /// <summary>Boots the group's devices on this thread, waits for the start, plays; the game and real seconds played.</summary>
    private static (double, double) RunGroup(Uri services, int[] indices, CountdownEvent booted, ManualResetEventSlim go, object output)
    {
        // The devices of one thread share one clock: it moves with their frames, so a late thread is late for all
        // of them alike and a connection's heartbeats keep the pace of its frames.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var devices = new List<Device>();
        var folder = Path.Combine(Path.GetTempPath(), "tallomir-matchload-" + Environment.ProcessId);
        foreach (var i in indices)
        {
            var name = "player" + i.ToString("D4", CultureInfo.InvariantCulture);
            var context = new IsolatedClient("device " + name);
            var driver = DeviceProxy.Make(context, typeof(MatchClientDriver));
            var device = new Device(name, context, driver, DeviceProxy.Action<IDeviceDriver>(driver, nameof(IDeviceDriver.Step)));
            device.App.Start(name, Path.Combine(folder, name), services.ToString(), services.ToString(), clock, Tick, clock.GetUtcNow(), 1000 + i);
            devices.Add(device);
            Interlocked.Increment(ref phases[0]);
        }
        booted.Signal();
        go.Wait();

        var wall = Stopwatch.StartNew();
        var ticks = 0L;
        var lastEnd = (Game: 0.0, Real: 0.0);
        foreach (var d in devices) d.Match.Connect();
        var left = devices.Count;
        while (left > 0)
        {
            // The real clock sets the pace: ahead of it, wait; behind it, run the next frame at once.
            var due = ticks * Tick - wall.Elapsed.TotalSeconds;
            if (due > 0.001) Thread.Sleep(TimeSpan.FromSeconds(due));
            clock.Advance(TimeSpan.FromSeconds(Tick));
            ticks++;
            var now = ticks * Tick;
            // The device's state crosses as JSON: read it once a second, not every frame.
            var look = ticks % 20 == 0;
            foreach (var d in devices)
            {
                if (d.Phase == 3) continue;
                d.Step();
                if (!look) continue;
                var was = d.Phase;
                switch (d.Phase)
                {
                    case 0 when d.Match.Info().Connected:
                        d.Match.CreateOrJoin(4, Bet(d.Name));
                        d.App.SetAutopilot(true, 1);
                        d.Phase = 1;
                        break;
                    case 1 when d.Match.Info().Ended:
                        d.Phase = 2;
                        d.EndedAt = now;
                        lastEnd = (now, wall.Elapsed.TotalSeconds);
                        break;
                    case 2 when now - d.EndedAt >= 8: // pots and records settle, results show
                        var result = Collect(d);
                        lock (output) Console.WriteLine("RESULT " + JsonSerializer.Serialize(result));
                        d.App.Kill();
                        d.Context.Dispose();
                        d.Phase = 3;
                        left--;
                        break;
                }
                if ((now > 3000 && d.Phase < 2) || (now > 60 && d.Phase == 0))
                {
                    lock (output) Console.WriteLine($"STUCK {d.Name}: {d.App.Describe()}");
                    d.Phase = 2;
                    d.EndedAt = now;
                }
                if (d.Phase != was)
                {
                    Interlocked.Decrement(ref phases[was]);
                    Interlocked.Increment(ref phases[d.Phase]);
                }
            }
        }
        return lastEnd;
    }

    private static DeviceResult Collect(Device d)
    {
        var info = d.Match.Info();
        var owners = new int[100];
        Array.Fill(owners, -1);
        foreach (var cell in d.Match.Cells()) owners[cell.Row * 10 + cell.Col] = cell.Owner;
        var record = d.Match.ReadRecord();
        return new DeviceResult(d.Name, Bet(d.Name), info.LastRoom, info.Ended ? info.Outcome?.ToString() ?? "" : "unfinished", info.Rejected,
            d.Referee.Refusals().Calls, info.Errors, owners, record.Coins, record.Wins, record.Loses, info.Turns);
    }
}
