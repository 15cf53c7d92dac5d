using Tallomir.Rules;
using Tallomir.Services.Client;
using Tallomir.Services.Client.Backend;
using Tallomir.Services.Client.Rooms;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Contracts.Match;
using Tallomir.Services.Contracts.Rooms;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Cluster.Tests;

/// <summary>
/// Players of one match, each with a back-end account and a room client on a node of its own choosing, who play
/// the match as their devices would: the master deals, each mover sends its turn and passes the turn on, and
/// nobody moves before the previous move reached every table. Each player keeps the moves as it heard them.
/// </summary>
internal sealed class ClusterTable : IAsyncDisposable
{
    public const string AppId = "tallomir-cluster-tests";

    private readonly List<Player> players = [];

    public sealed class Player
    {
        public required string Name { get; init; }
        public required BackendClient Backend { get; set; }
        public required string Device { get; init; }
        public required CallbackQueue Queue { get; init; }
        public RoomClient Room { get; set; } = null!;
        /// <summary>The moves in the order this player's table applied them (its own as it sent them: calls to all run at the sender too).</summary>
        public List<string> Moves { get; } = [];
        public List<string> Refusals { get; } = [];
        public int TurnsPassed { get; set; }
    }

    public IReadOnlyList<Player> Players => players;

    /// <summary>A new device account with a display name, logged in on <paramref name="node"/>, its rooms there too.</summary>
    public async Task<Player> PlayerAsync(string name, Uri node)
    {
        var queue = new CallbackQueue();
        var device = "cluster-device-" + Guid.NewGuid().ToString("N");
        var player = new Player { Name = name, Backend = new BackendClient(new BackendClientSettings(node, "TALLOMIR"), queue), Queue = queue, Device = device };
        await OkAsync<LoginResult>(player, (ok, fail) => player.Backend.LoginWithDevice(new LoginWithDeviceRequest
        {
            DeviceId = device, DeviceName = "Test Phone", DeviceSecret = "secret-of-" + device, CreateAccount = true, CountryCode = "EG",
        }, ok, fail));
        await OkAsync<UpdateUserTitleDisplayNameResult>(player, (ok, fail) =>
            player.Backend.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name }, ok, fail));
        players.Add(player);
        await ConnectAsync(player, node);
        return player;
    }

    /// <summary>A new room client for the player on <paramref name="node"/> (the old one, if any, is dropped).</summary>
    public async Task ConnectAsync(Player player, Uri node)
    {
        player.Room?.Disconnect();
        var room = new RoomClient(new RoomClientSettings { ServerAddress = node });
        room.AutoJoinLobby = false;
        room.RemoteCallReceived += call =>
        {
            if (call.Method == MatchCallNames.turnDataReceived) player.Moves.Add((string)call.Args[0]!);
            if (call.Method == MatchCallNames.OnMasterPlayerSwithced) player.TurnsPassed++;
        };
        room.CallRefused += (method, reason, _) => player.Refusals.Add(method + ": " + reason);
        player.Room = room;
        Assert.True(room.Connect(AppId, "1.0", player.Backend.SessionTicket!));
        await UntilAsync(() => room.IsConnectedAndReady, "the room client connected");
    }

    /// <summary>
    /// The player, connected anew on <paramref name="node"/>, rejoins the room as a device does after a node died:
    /// until every survivor has read the death from the membership table, the room may not answer there, and the
    /// device asks again a moment later.
    /// </summary>
    public async Task RejoinAsync(Player player, Uri node, string room)
    {
        await ConnectAsync(player, node);
        for (var attempt = 1; ; attempt++)
        {
            RoomErrorCode? failed = null;
            void Failed(RoomErrorCode code, string _) => failed = code;
            player.Room.JoinRoomFailed += Failed;
            Assert.True(player.Room.JoinRoom(room));
            await UntilAsync(() => player.Room.InRoom || failed != null, player.Name + "'s rejoin answered");
            player.Room.JoinRoomFailed -= Failed;
            if (player.Room.InRoom) return;
            Assert.Equal(RoomErrorCode.ServerError, failed);
            if (attempt == 20) throw new TimeoutException(player.Name + " could not rejoin in 20 attempts.");
            await Task.Delay(500);
        }
    }

    public async Task SeatAsync(string room)
    {
        Assert.True(players[0].Room.CreateRoom(room, new RoomOptions { MaxPlayers = (byte)players.Count, PlayerTtl = TimeSpan.FromMinutes(2) }));
        await UntilAsync(() => players[0].Room.InRoom, "the room created");
        // One at a time: the referee seats the members in the order they came in.
        foreach (var p in players.Skip(1))
        {
            Assert.True(p.Room.JoinRoom(room));
            await UntilAsync(() => p.Room.InRoom, p.Name + " in the room");
        }
        await UntilAsync(() => players.All(p => p.Room.CurrentRoom!.PlayerCount == players.Count), "every member seen everywhere");
    }

    /// <summary>
    /// The deal of a room of four (seats 0 and 2 against 1 and 3, two lines win): seats 0 and 2 hold four cards of
    /// the top and the bottom row, each a line with its corner; seats 1 and 3 a row each that makes no line.
    /// </summary>
    public string[] Deal()
    {
        Assert.Equal(4, players.Count);
        string[] Row(int row, int extraRow) => [.. Enumerable.Range(1, 4).Select(k => BoardMap.CardAt(row, k)), BoardMap.CardAt(extraRow, 5), BoardMap.CardAt(extraRow, 6)];
        string[][] hands = [Row(0, 1), [.. Enumerable.Range(1, 6).Select(k => BoardMap.CardAt(2, k))], Row(9, 7), [.. Enumerable.Range(1, 6).Select(k => BoardMap.CardAt(4, k))]];
        // Two decks in suit and rank order, as the referee counts the pile.
        var pile = Enumerable.Range(0, 2).SelectMany(_ => Cards.Suits.SelectMany(suit => Cards.Ranks.Select(rank => Cards.Make(rank, suit)))).ToList();
        foreach (var card in hands.SelectMany(h => h)) pile.Remove(card);
        Send(players[0], new ChangeGameStateCall(true, hands));
        return [.. pile];
    }

    /// <summary>The seat's move of the card on its cell, drawing the pile's top; then the turn goes on, unless the move won.</summary>
    public async Task<string[]> MoveAsync(string[] pile, int seat, int row, int col, bool wins = false)
    {
        var mover = players[seat];
        var card = BoardMap.CardAt(row, col);
        var deck = pile[1..];
        var (moves, turns) = (mover.Moves.Count, mover.TurnsPassed);
        Send(mover, new TurnDataReceivedCall(card, row, col, deck, seat, pile[0], -1, -1));
        if (!wins) Send(mover, new MasterPlayerSwitchedCall((seat + 1) % players.Count));
        // The next seat plays once the turn reached it, as a device does; the move alone is not enough.
        var passed = wins ? turns : turns + 1;
        await UntilAsync(() => players.All(p => p.Moves.Count == moves + 1 && p.TurnsPassed == passed), "the move " + card + " at every table");
        return deck;
    }

    /// <summary>The seat plays a card it bought on the cell: nothing is drawn (the purchase made up for it), the turn goes on.</summary>
    public async Task<string[]> MoveBoughtAsync(string[] pile, int seat, string card, int row, int col)
    {
        var mover = players[seat];
        var (moves, turns) = (mover.Moves.Count, mover.TurnsPassed);
        Send(mover, new TurnDataReceivedCall(card, row, col, pile, seat, "", -1, -1));
        Send(mover, new MasterPlayerSwitchedCall((seat + 1) % players.Count));
        await UntilAsync(() => players.All(p => p.Moves.Count == moves + 1 && p.TurnsPassed == turns + 1), "the bought " + card + " at every table");
        return pile;
    }

    /// <summary>Logs the player's device in again on another node's back-end (its account and name stay).</summary>
    public async Task ReconnectBackendAsync(Player player, Uri node)
    {
        var backend = new BackendClient(new BackendClientSettings(node, "TALLOMIR"), player.Queue);
        await OkAsync<LoginResult>(player, (ok, fail) => backend.LoginWithDevice(new LoginWithDeviceRequest
        {
            DeviceId = player.Device, DeviceName = "Test Phone", DeviceSecret = "secret-of-" + player.Device, CreateAccount = false, CountryCode = "EG",
        }, ok, fail));
        player.Backend.Dispose();
        player.Backend = backend;
    }

    /// <summary>Gems for a card in the player's match in <paramref name="room"/>, from the player's own back-end node.</summary>
    public Task BuyAsync(Player player, string card, string room) =>
        OkAsync<ModifyUserVirtualCurrencyResult>(player, (ok, fail) => player.Backend.SubtractUserVirtualCurrency(new SubtractUserVirtualCurrencyRequest
        {
            VirtualCurrency = BackendCurrencies.Gems, Amount = 5, Card = card, RoomName = room,
        }, ok, fail));

    /// <summary>
    /// Plays the rounds (columns) given, each seat on its own row in seat order; the fourth round's move of seat 2
    /// makes team 0's second line and ends the match there.
    /// </summary>
    public async Task<string[]> PlayRoundsAsync(string[] pile, Range rounds)
    {
        int[] rows = [0, 2, 9, 4];
        for (var k = rounds.Start.Value; k <= rounds.End.Value; k++)
            for (var seat = 0; seat < 4; seat++)
            {
                var wins = k == 4 && seat == 2;
                pile = await MoveAsync(pile, seat, rows[seat], k, wins);
                if (wins) return pile;
            }
        return pile;
    }

    /// <summary>The referee, on whichever node held the room, decided the match for seats 0 and 2 and recorded it.</summary>
    public async Task AssertDecidedAsync(ClusterProcesses cluster, string room)
    {
        var records = new RoomRecordStore(new PostgresStore(cluster.ConnectionString));
        var first = players[0].Backend.PlayerId!;
        RoomRecord? record = null;
        await UntilAsync(() => (record = records.FindLatestForMemberAsync(room, first).GetAwaiter().GetResult())?.Result != null, "the recorded result");
        for (var seat = 0; seat < 4; seat++)
            Assert.Equal(seat % 2 == 0 ? RoomOutcomes.Win : RoomOutcomes.Lose, record!.Member(players[seat].Backend.PlayerId!)!.Outcome);
    }

    private static void Send(Player from, MatchCall call) => Assert.True(from.Room.Rpc(call.Method, RpcTarget.All, MatchCallCodec.Write(call)));

    public async Task UntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            foreach (var p in players)
            {
                p.Room?.Service();
                p.Queue.Drain();
            }
            if (condition()) return;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException(what + " did not come true in time. " + string.Join("; ", players.Select(p =>
                    $"{p.Name}: {p.Moves.Count} moves, refused [{string.Join(", ", p.Refusals)}]")));
            await Task.Delay(2);
        }
    }

    private async Task<T> OkAsync<T>(Player player, Action<Action<T>, Action<BackendError>> start) where T : class
    {
        T? result = null;
        BackendError? error = null;
        start(r => result = r, e => error = e);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (result == null && error == null)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("No answer from the back-end within 30 s.");
            player.Queue.Drain();
            await Task.Delay(2);
        }
        Assert.True(error == null, "Expected success, got " + error);
        return result!;
    }

    public ValueTask DisposeAsync()
    {
        foreach (var p in players) p.Room?.Disconnect();
        foreach (var p in players) p.Backend.Dispose();
        return ValueTask.CompletedTask;
    }
}
