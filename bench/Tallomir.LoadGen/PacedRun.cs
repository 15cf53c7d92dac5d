using System.Diagnostics;
using Tallomir.Services.Contracts.Rooms;

namespace Tallomir.LoadGen;

/// <summary>
/// Rooms of four real room clients playing a match as the devices do, with legal moves the rule core chooses
/// (<see cref="LegalMatch"/>): the master client deals, then each second the turn holder sends its move to All and
/// announces the next seat to All, and the master client writes the room properties; a seat with nothing to play
/// passes through the master client. Every delivery's latency is measured from its send (one clock: all clients
/// live in this process), and every event is numbered so that a loss or a reordering shows. The room's referee
/// follows every match: a refusal is counted and must not happen.
/// </summary>
/// <remarks>
/// Chained, a room plays its next move as soon as the next seat has heard of the turn change, with a new room for
/// the next match once one is decided: the most refereed moves per second the service relays.
/// </remarks>
internal sealed class PacedRun(int roomCount, TimeSpan duration, Uri server, bool chained = false, bool gameClient = false)
{
    private bool GameClient { get; } = gameClient;

    private bool Chained { get; } = chained;

    private const string AppId = "loadgen-app";
    private long lost;
    private long reordered;
    private long orderBreaks;
    private long disconnects;
    private long refused;
    private string? firstRefusal;
    private long delivered;
    private volatile bool stopping;

    /// <summary>Deliveries per second while the turns were played.</summary>
    public double DeliveriesPerSecond { get; private set; }

    public sealed record Result(int Rooms, int Connections, int ReadyRooms, TimeSpan SetUp, long Turns, long Delivered,
        double P50, double P99, double Max, long Lost, long Reordered, long OrderBreaks, long Disconnects,
        long Moves, long Passes, int FinishedRooms, long Refused, string? FirstRefusal);

    /// <summary>Bytes a second the generator's clients allocated while the turns were played.</summary>
    public double ClientAllocatedPerSecond { get; private set; }

    /// <summary>Bytes a second the server allocated while the turns were played (when it was asked).</summary>
    public double ServerAllocatedPerSecond { get; private set; }

    public async Task<Result> RunAsync(Func<Task>? whileRunning, Func<Task<long>>? serverAllocated = null)
    {
        var rooms = Enumerable.Range(0, roomCount).Select(i => new RoomDriver(this, i, server)).ToList();
        var shardCount = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        var shards = Enumerable.Range(0, shardCount).Select(s => rooms.Where((_, i) => i % shardCount == s).ToList()).ToList();
        var latencies = shards.Select(_ => new List<double>(roomCount * 12 * (int)duration.TotalSeconds / shardCount + 16)).ToList();
        var setUpClock = Stopwatch.StartNew();
        long startAt = 0;
        var threads = shards.Select((mine, s) => new Thread(() => ServeShard(mine, latencies[s], () => Interlocked.Read(ref startAt)))
        {
            IsBackground = true,
            Name = "loadgen-shard-" + s,
        }).ToList();
        threads.ForEach(t => t.Start());

        // Everyone in: at most two minutes to set the rooms up.
        var setUpDeadline = DateTime.UtcNow.AddMinutes(2);
        while (rooms.Any(r => !r.Ready) && DateTime.UtcNow < setUpDeadline) await Task.Delay(100);
        var setUp = setUpClock.Elapsed;
        var ready = rooms.Count(r => r.Ready);
        Console.WriteLine($"paced: {ready}/{roomCount} rooms of 4 ready in {setUp.TotalSeconds:F1} s; playing for {duration.TotalSeconds:F0} s");
        Interlocked.Exchange(ref startAt, Stopwatch.GetTimestamp());

        var deliveredAtStart = Interlocked.Read(ref delivered);
        var clientAtStart = GC.GetTotalAllocatedBytes(precise: false);
        var serverAtStart = serverAllocated != null ? await serverAllocated() : 0;
        var measured = Stopwatch.StartNew();
        await Task.Delay(duration);
        DeliveriesPerSecond = (Interlocked.Read(ref delivered) - deliveredAtStart) / measured.Elapsed.TotalSeconds;
        ClientAllocatedPerSecond = (GC.GetTotalAllocatedBytes(precise: false) - clientAtStart) / measured.Elapsed.TotalSeconds;
        if (serverAllocated != null) ServerAllocatedPerSecond = (await serverAllocated() - serverAtStart) / measured.Elapsed.TotalSeconds;
        foreach (var room in rooms) room.StopTurns();
        await Task.Delay(TimeSpan.FromSeconds(3)); // what is in flight arrives
        // Memory is read with every room still open, after the latencies: the reading forces a full collection.
        if (whileRunning != null) await whileRunning();
        stopping = true;
        threads.ForEach(t => t.Join());

        if (!Chained)
            foreach (var room in rooms.Where(r => r.Ready)) room.CountMissing();
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        double At(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        foreach (var room in rooms) room.Disconnect();
        return new Result(roomCount, roomCount * 4, ready, setUp, rooms.Sum(r => r.Turns), Interlocked.Read(ref delivered),
            At(0.50), At(0.99), all.Length == 0 ? double.NaN : all[^1],
            Interlocked.Read(ref lost), Interlocked.Read(ref reordered), Interlocked.Read(ref orderBreaks), Interlocked.Read(ref disconnects),
            rooms.Sum(r => r.Moves), rooms.Sum(r => r.Passes), rooms.Sum(r => r.Decided), Interlocked.Read(ref refused), firstRefusal);
    }

    // One thread serves a share of the rooms, as a game's frame loop serves its client: each client is only
    // touched by this thread.
    private void ServeShard(List<RoomDriver> mine, List<double> latencies, Func<long> startAt)
    {
        var connectedRooms = 0;
        while (!stopping)
        {
            // Connect a few rooms per pass so that the service is not hit by thousands of handshakes at once.
            for (var i = 0; i < 8 && connectedRooms < mine.Count; i++) mine[connectedRooms++].Connect();
            var start = startAt();
            var now = Stopwatch.GetTimestamp();
            foreach (var room in mine) room.Step(latencies, start, now);
            Thread.Sleep(1);
        }
    }

    private sealed class RoomDriver
    {
        private readonly PacedRun run;
        private readonly int index;
        private readonly ISeat[] clients = new ISeat[4];
        private readonly long[][] last = new long[4][];
        private string name;
        private int generation;
        private long movesBefore;
        private long turnsBefore;
        private int decidedBefore;
        private List<double>? latencies;
        private bool connected;
        private bool created;
        private bool joining;
        private bool turnsStopped;
        private long nextTurnAt;
        private long turn;
        private long move;
        private LegalMatch? match;
        private ISeat[] bySeat = [];

        public RoomDriver(PacedRun run, int index, Uri server)
        {
            this.run = run;
            this.index = index;
            name = "lg-room-" + index;
            for (var i = 0; i < 4; i++)
            {
                last[i] = [-1, -1, -1, -1];
                var events = new Events(this, i);
                clients[i] = run.GameClient ? new GameSeat(server, events) : new LeanSeat(server, events);
            }
        }

        /// <summary>What one seat hears, on the room's thread.</summary>
        private sealed class Events(RoomDriver room, int seat) : ISeatEvents
        {
            public void OnCall(SeatCall call) => room.OnCall(seat, call);
            public void OnProperties(long n, long sentAt, long receivedAt) => room.Check(seat, 3, n, sentAt, remote: true, receivedAt);
            public void OnDisconnected()
            {
                if (!room.run.stopping) Interlocked.Increment(ref room.run.disconnects);
            }
            public void OnOrderBreak() => Interlocked.Increment(ref room.run.orderBreaks);
            public void OnRefused(string method, string reason)
            {
                Interlocked.Increment(ref room.run.refused);
                Interlocked.CompareExchange(ref room.run.firstRefusal, $"{room.name}: {method}: {reason}", null);
            }
        }

        public bool Ready { get; private set; }
        public long Turns => turnsBefore + turn;
        public long Moves => movesBefore + move;
        public long Passes { get; private set; }
        public int Decided => decidedBefore + (match?.Over == true ? 1 : 0);

        public void Connect()
        {
            for (var i = 0; i < 4; i++) clients[i].Connect(AppId, "1.0", $"{LoadSessions.Prefix}r{index}p{i}");
            connected = true;
        }

        public void StopTurns() => turnsStopped = true;

        public void Disconnect()
        {
            foreach (var c in clients) c.Disconnect();
        }

        public void Step(List<double> shardLatencies, long start, long now)
        {
            latencies = shardLatencies;
            foreach (var c in clients) c.Service();
            if (!connected) return;
            if (!Ready)
            {
                SetUp();
                if (Ready) nextTurnAt = 0;
                return;
            }
            if (start == 0 || turnsStopped) return;
            if (run.Chained)
            {
                if (match!.Over) NextMatch();
                else if (turn == 0 || last[Array.IndexOf(clients, bySeat[turn % 4])][2] >= turn - 1) PlayTurn();
                return;
            }
            // Rooms start spread over the first second, as real matches would be.
            if (nextTurnAt == 0) nextTurnAt = start + Stopwatch.Frequency * (index % 1000) / 1000;
            if (now < nextTurnAt) return;
            // As on the devices, a seat plays once it has heard the turn pass to it; a late turn shows as latency and
            // moves the room's next turns back rather than bunching them up.
            if (turn > 0 && last[Array.IndexOf(clients, bySeat[turn % 4])][2] < turn - 1) return;
            nextTurnAt = Math.Max(nextTurnAt, now) + Stopwatch.Frequency;
            PlayTurn();
        }

        /// <summary>The match is decided: everyone leaves for a new room of the next name, and the next match.</summary>
        private void NextMatch()
        {
            foreach (var c in clients) c.LeaveRoom();
            (movesBefore, turnsBefore, decidedBefore) = (movesBefore + move, turnsBefore + turn, decidedBefore + 1);
            (turn, move, match, Ready, created, joining) = (0, 0, null, false, false, false);
            name = $"lg-room-{index}-{++generation}";
            for (var i = 0; i < 4; i++) last[i] = [-1, -1, -1, -1];
        }

        private void SetUp()
        {
            if (!created)
            {
                if (!clients[0].Connected) return;
                clients[0].CreateRoom(name);
                created = true;
                return;
            }
            if (!joining)
            {
                if (!clients[0].InRoom || clients.Skip(1).Any(c => !c.Connected)) return;
                for (var i = 1; i < 4; i++) clients[i].JoinRoom(name);
                joining = true;
                return;
            }
            if (!clients.All(c => c.InRoom && c.PlayerCount == 4)) return;
            // Seats go by actor number, as on the devices; the creator, actor 1, is the master client and deals.
            bySeat = clients.OrderBy(c => c.Actor).ToArray();
            match = new LegalMatch(index + 1);
            bySeat[0].Call("changeGameState", CallTarget.All, true, match.Hands);
            Ready = true;
        }

        private void PlayTurn()
        {
            if (match!.Over) return;
            var n = turn++;
            var seat = (int)(n % 4);
            var holder = bySeat[seat];
            var sent = Stopwatch.GetTimestamp();
            if (match.Play(seat) is not { } played)
            {
                Passes++;
                holder.Call("changeMaster", CallTarget.MasterClient, seat, generation, n, sent);
                return;
            }
            var m = move++;
            holder.Call("turnDataReceived", CallTarget.All, played.Card, played.Row, played.Col, played.Deck, seat, played.Drawn, -1, -1, generation, m, sent);
            holder.Call("OnMasterPlayerSwithced", CallTarget.All, (seat + 1) % 4, generation, n, sent);
        }

        private void OnCall(int seat, SeatCall call)
        {
            if (call.Method == "changeGameState") return; // the deal carries no numbers
            // A chained room's calls of its previous match may still be on their way after it moved to a new room.
            if (call.Generation != generation) return;
            switch (call.Method)
            {
                case "turnDataReceived":
                    Check(seat, 0, call.N, call.Sent, remote: call.Sequence != 0, call.ReceivedAt);
                    if (clients[seat].IsMaster)
                        clients[seat].SetRoomProperties(new Dictionary<string, object?>
                        {
                            ["lpc"] = call.First,
                            ["lpct"] = clients[seat].ServerTimestamp,
                            [$"P{call.Fifth}cards"] = "1-tree, 2-caroh, 3-red-heart, 4-black-heart, 5-tree, 6-caroh",
                            ["n"] = call.N,
                            ["ts"] = Stopwatch.GetTimestamp(),
                        });
                    break;
                case "changeMaster":
                    // A pass: only its latency counts, passes are too few to number.
                    Interlocked.Increment(ref run.delivered);
                    latencies!.Add((call.ReceivedAt - call.Sent) * 1000.0 / Stopwatch.Frequency);
                    clients[seat].Call("OnMasterPlayerSwithced", CallTarget.All, (Convert.ToInt32(call.First) + 1) % 4, generation, call.N, Stopwatch.GetTimestamp());
                    break;
                case "OnMasterPlayerSwithced":
                    Check(seat, 2, call.N, call.Sent, remote: call.Sequence != 0, call.ReceivedAt);
                    break;
            }
        }

        private void Check(int seat, int kind, long n, long sent, bool remote, long receivedAt)
        {
            var previous = last[seat][kind];
            if (n <= previous) Interlocked.Increment(ref run.reordered);
            else
            {
                if (n > previous + 1) Interlocked.Add(ref run.lost, n - previous - 1);
                last[seat][kind] = n;
            }
            if (!remote) return;
            Interlocked.Increment(ref run.delivered);
            latencies!.Add((receivedAt - sent) * 1000.0 / Stopwatch.Frequency);
        }

        /// <summary>After the run: every member must have seen every move's and every turn change's events up to the last one.</summary>
        public void CountMissing()
        {
            for (var seat = 0; seat < 4; seat++)
                for (var kind = 0; kind < 4; kind++)
                {
                    if (kind == 1) continue; // passes are not numbered
                    var final = kind == 2 ? turn - 1 : move - 1;
                    if (last[seat][kind] < final) Interlocked.Add(ref run.lost, final - last[seat][kind]);
                }
        }
    }
}
