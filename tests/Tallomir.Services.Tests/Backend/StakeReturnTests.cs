/*
 * Decides, scenario by scenario, whether a player gets back the coins staked on entering a room.
 * Each scenario drives real back-end and room clients through a StakeTable and ends in an Ask,
 * which the shared theory turns into expected balances, a return request and its outcome.
 * StakeTable owns the host, the clients and the fake clock. Its helpers wait until a step has
 * taken effect and most then move the clock, so steps must be awaited in order. After RestartAsync
 * a player has to log in again, because the older clients belong to the stopped host.
 */
using System.Text.Json;
using Tallomir.Services.Client.Backend;
using Tallomir.Services.Client.Rooms;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Contracts.Match;
using Tallomir.Services.Contracts.Rooms;
using Tallomir.Services.Tests.Support;

namespace Tallomir.Services.Tests.Backend;

public class StakeReturnTests
{
    private const int Bet = StakeTable.Bet;
    /// <summary>
    /// Coins of a new account. Expected balances are counted down from here: one stake leaves
    /// 4,500, two leave 4,000.
    /// </summary>
    private const int Start = 5000;

    /// <summary>What a scenario leaves behind: who asks for the stake back, for which room, and what it should get.</summary>
    private sealed record Ask(TestClient Who, string Room, int StakesTaken, string? Refusal);

    /// <summary>
    /// The key is both the test's visible name and the way back to the function: Cases hands out
    /// the keys and the theory looks them up here.
    /// </summary>
    private static readonly Dictionary<string, Func<StakeTable, Task<Ask>>> Scenarios = new()
    {
        ["left before the deal"] = async t =>
        {
            var (alice, bob) = (await t.PlayerAsync("Alice"), await t.PlayerAsync("Bob"));
            await t.EnterAsync(alice, "Room # 1", create: true);
            await t.EnterAsync(bob, "Room # 1");
            // A game state of false deals nothing.
            await t.CallAsync(alice, RoomsProtocol.DealCall, false, new string[][] { [], [] });
            // Leaving comes before asking because a member still in the room is refused, as a
            // later scenario shows.
            await t.LeaveAsync(bob);
            return new Ask(bob.Backend, "Room # 1", 1, null);
        },
        ["left, then the others were dealt"] = async t =>
        {
            var (alice, bob, cleo) = (await t.PlayerAsync("Alice"), await t.PlayerAsync("Bob"), await t.PlayerAsync("Cleo"));
            await t.EnterAsync(alice, "Room # 2", create: true, maxPlayers: 3);
            await t.EnterAsync(bob, "Room # 2");
            await t.EnterAsync(cleo, "Room # 2");
            await t.LeaveAsync(bob);
            // The seat Bob left goes to a bot, so that the room is full for the deal.
            await t.CallAsync(alice, Tallomir.Services.Contracts.Match.MatchCallNames.InitNewBot, "Guest7", "", 0, 0, "EG", 0, 103);
            // Deals three hands although only two people remain; the third is for the bot. Bob was
            // out before this deal, so it does not cost him his stake.
            await t.DealAsync(alice, seats: 3);
            return new Ask(bob.Backend, "Room # 2", 1, null);
        },
        ["dealt, then left"] = async t =>
        {
            var (alice, bob) = (await t.PlayerAsync("Alice"), await t.PlayerAsync("Bob"));
            await t.EnterAsync(alice, "Room # 3", create: true);
            await t.EnterAsync(bob, "Room # 3");
            await t.DealAsync(alice);
            await t.LeaveAsync(bob);
            // The last value is a fragment that the refusal's message must contain; null means
            // that the stake is due.
            return new Ask(bob.Backend, "Room # 3", 1, "was dealt");
        },
        ["left, came back, then dealt and left"] = async t =>
        {
            var (alice, bob) = (await t.PlayerAsync("Alice"), await t.PlayerAsync("Bob"));
            await t.EnterAsync(alice, "Room # 4", create: true);
            await t.EnterAsync(bob, "Room # 4");
            await t.LeaveAsync(bob);
            // Coming back takes a second stake for the same room.
            await t.EnterAsync(bob, "Room # 4");
            await t.DealAsync(alice);
            await t.LeaveAsync(bob);
            // Two entries cost 2 x 500, leaving 4,000. The deal after Bob's return blocks the
            // refund altogether, even of the stake from his first stay.
            return new Ask(bob.Backend, "Room # 4", 2, "was dealt");
        },
        ["still in the room"] = async t =>
        {
            var (alice, bob) = (await t.PlayerAsync("Alice"), await t.PlayerAsync("Bob"));
            await t.EnterAsync(alice, "Room # 5", create: true);
            await t.EnterAsync(bob, "Room # 5");
            return new Ask(bob.Backend, "Room # 5", 1, "still in room");
        },
        ["dropped, kept as an inactive member"] = async t =>
        {
            var (alice, bob) = (await t.PlayerAsync("Alice"), await t.PlayerAsync("Bob"));
            await t.EnterAsync(alice, "Room # 6", create: true);
            await t.EnterAsync(bob, "Room # 6");
            // Leaving as inactive keeps Bob's membership, so for the refund he counts as still in
            // the room.
            await t.LeaveAsync(bob, becomeInactive: true);
            return new Ask(bob.Backend, "Room # 6", 1, "still in room");
        },
        ["no stake, only a plain spend"] = async t =>
        {
            var (alice, bob) = (await t.PlayerAsync("Alice"), await t.PlayerAsync("Bob"));
            await t.EnterAsync(alice, "Room # 7", create: true);
            await t.EnterAsync(bob, "Room # 7", stake: false);
            // The same 500 coins leave the account, but without the stake reason or a room, so
            // there is nothing to return.
            Assert.Equal(Start - Bet, (await bob.Backend.Add("S0", -Bet)).Balance);
            await t.LeaveAsync(bob);
            // The 1 stands for the plain spend, which lowers the expected balance just as a stake
            // would.
            return new Ask(bob.Backend, "Room # 7", 1, "no stake");
        },
        ["a stake in another room"] = async t =>
        {
            var (alice, bob) = (await t.PlayerAsync("Alice"), await t.PlayerAsync("Bob"));
            await t.EnterAsync(alice, "Room # 8", create: true);
            await t.EnterAsync(bob, "Room # 8");
            await t.LeaveAsync(bob);
            // Asks for a room Bob never staked in. His stake in Room # 8 would be due, but it must
            // not answer for another room.
            return new Ask(bob.Backend, "Room # 9", 1, "no stake");
        },
        ["ended by a restart of the services"] = async t =>
        {
            var (alice, bob) = (await t.PlayerAsync("Alice"), await t.PlayerAsync("Bob"));
            await t.EnterAsync(alice, "Room # 10", create: true);
            await t.EnterAsync(bob, "Room # 10");
            // Nobody leaves first: the restart itself ends the room and with it Bob's membership.
            await t.RestartAsync();
            // Bob asks through a new client on the restarted host; the same device leads to the
            // same account and its stake.
            return new Ask(await t.LoginAsync("Bob"), "Room # 10", 1, null);
        },
        ["dealt, then a restart of the services"] = async t =>
        {
            var (alice, bob) = (await t.PlayerAsync("Alice"), await t.PlayerAsync("Bob"));
            await t.EnterAsync(alice, "Room # 11", create: true);
            await t.EnterAsync(bob, "Room # 11");
            await t.DealAsync(alice);
            await t.RestartAsync();
            // The match was cut off by the stop, never settled: the stake comes back.
            return new Ask(await t.LoginAsync("Bob"), "Room # 11", 1, null);
        },
        ["dealt, the pot paid, then a restart of the services"] = async t =>
        {
            var (alice, bob) = (await t.PlayerAsync("Alice"), await t.PlayerAsync("Bob"));
            await t.EnterAsync(alice, "Room # 12", create: true);
            await t.EnterAsync(bob, "Room # 12");
            await t.DealAsync(alice);
            // Bob leaves the match for good: the room decides it for Alice, whose pot is then paid.
            await t.CallAsync(bob, MatchCallNames.PlayerLeftGame, "Bob");
            // CallAsync has already waited for Alice's client to see Bob's call, so the room gets
            // his departure after it.
            await t.LeaveAsync(bob);
            // The paid pot of 1,000 coins is what sets this apart from the scenario before. It
            // marks the match as settled, so the restart no longer brings the stake back.
            await alice.Backend.Add("S0", 2 * Bet, GrantReasons.MatchPot, "Room # 12");
            await t.RestartAsync();
            return new Ask(await t.LoginAsync("Bob"), "Room # 12", 1, "was dealt");
        },
    };

    public static TheoryData<string, string> Cases()
    {
        // Pairs each scenario with each store kind, name first and kind second, in the order of
        // the theory's parameters.
        var data = new TheoryData<string, string>();
        foreach (var kind in TestStores.Kinds())
            foreach (var name in Scenarios.Keys)
                data.Add(name, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_stake_comes_back_once_only_to_a_player_out_of_a_room_never_dealt_or_cut_off_by_a_stop(string scenario, string kind)
    {
        await using var table = await StakeTable.StartAsync(kind);
        var ask = await Scenarios[scenario](table);
        // For one stake 5000 - 1 * 500 = 4500. Checking this before the request shows that the
        // scenario really took what it claims.
        var staked = Start - ask.StakesTaken * Bet;
        Assert.Equal(staked, await ask.Who.Balance());

        // Yields either a result or an error instead of failing, so one call serves both kinds of
        // scenario.
        var (returned, refused) = await StakeTable.ReturnAsync(ask.Who, ask.Room);
        if (ask.Refusal != null)
        {
            Assert.True(refused != null, "Expected a refusal, got " + returned?.FunctionResult);
            Assert.Equal(BackendErrorCodes.GrantNotDue, refused.Error);
            Assert.Contains(ask.Refusal, refused.ErrorMessage);
            Assert.Equal(staked, await ask.Who.Balance());
        }
        else
        {
            Assert.True(refused == null, "Expected the stake back, got " + refused);
            Assert.Equal(Bet, returned!.FunctionResult!.Value.GetInt32());
            Assert.Equal(staked + Bet, await ask.Who.Balance());
            // A second request must be refused and leave the balance at the refunded sum: 4,500
            // becomes 5,000 once, not 5,500.
            var (_, again) = await StakeTable.ReturnAsync(ask.Who, ask.Room);
            Assert.Equal(BackendErrorCodes.GrantNotDue, again!.Error);
            Assert.Contains("already returned", again.ErrorMessage);
            Assert.Equal(staked + Bet, await ask.Who.Balance());
        }
        await EconomyTests.AssertLedgerExplainsBalances(table.Host);
    }

    [Fact]
    public async Task A_stake_names_a_room_in_coins_and_a_stake_return_names_its_room()
    {
        await using var table = await StakeTable.StartAsync(TestStores.Sqlite);
        var alice = await table.PlayerAsync("Alice");
        // Alice enters without a stake, so Room # 1 exists and a refusal below cannot come from a
        // missing room.
        await table.EnterAsync(alice, "Room # 1", create: true, stake: false);
        var player = alice.Backend;

        // A stake needs a room, a name that is not empty, and the coin currency; lacking any of
        // these is a parameter error. A positive amount is well formed but would pay coins out
        // under the stake reason, so it is refused as not due.
        Assert.Equal(BackendErrorCodes.InvalidParams, (await player.AddFails("S0", -Bet, GrantReasons.Stake)).Error);
        Assert.Equal(BackendErrorCodes.InvalidParams, (await player.AddFails("S0", -Bet, GrantReasons.Stake, "")).Error);
        Assert.Equal(BackendErrorCodes.InvalidParams, (await player.AddFails("G0", -5, GrantReasons.Stake, "Room # 1")).Error);
        Assert.Equal(BackendErrorCodes.GrantNotDue, (await player.AddFails("S0", Bet, GrantReasons.Stake, "Room # 1")).Error);
        // None of the refused calls moved either currency.
        Assert.Equal((Start, 20), (await player.Balance(), await player.Balance("G0")));

        // In turn: no parameter, an object without a room, a room that is a number, an empty room
        // name, and a bare string in place of an object.
        foreach (var parameter in new[] { null, "{}", """{ "room": 5 }""", """{ "room": "" }""", "\"Room # 1\"" })
        {
            var refused = await player.Fails<ExecuteServerScriptResult>((ok, fail) => player.Backend.ExecuteServerScript(new ExecuteServerScriptRequest
            {
                FunctionName = ServerScriptNames.StakeReturn,
                FunctionParameter = parameter == null ? null : JsonDocument.Parse(parameter).RootElement,
            }, ok, fail));
            Assert.Equal(BackendErrorCodes.InvalidParams, refused.Error);
        }
    }
}

/// <summary>
/// Players with a back-end account and a room client on the same session, against the services on one store
/// with a fake clock; the services can be restarted on the same store.
/// </summary>
internal sealed class StakeTable : IAsyncDisposable
{
    /// <summary>
    /// Device id by player name. It outlives a restart, which is how LoginAsync finds the same
    /// account again.
    /// </summary>
    private readonly Dictionary<string, string> devices = [];
    /// <summary>
    /// UntilAsync has to serve these clients, since their events and state changes are handled only
    /// while Service runs.
    /// </summary>
    private readonly List<RoomClient> rooms = [];
    private readonly List<TestClient> backends = [];

    public const int Bet = 500;

    private StakeTable(BackendHost host) => Host = host;

    /// <summary>
    /// Replaced by RestartAsync, so read it anew after a restart instead of keeping a reference.
    /// </summary>
    public BackendHost Host { get; private set; }

    public sealed record Seat(TestClient Backend, RoomClient Room);

    public static async Task<StakeTable> StartAsync(string kind) => new(await BackendHost.StartAsync(kind));

    /// <summary>A new account, logged in, with its room client connected on the account's session.</summary>
    public async Task<Seat> PlayerAsync(string name)
    {
        // Must be set before LoginAsync, which looks it up. Reusing a name overwrites the entry,
        // and later logins then reach the newer account.
        devices[name] = "stake-device-" + Guid.NewGuid().ToString("N");
        var backend = await LoginAsync(name);
        await backend.Ok<UpdateUserTitleDisplayNameResult>((ok, fail) =>
            backend.Backend.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name }, ok, fail));
        var room = new RoomClient(new RoomClientSettings { ServerAddress = Host.Services.BaseAddress, Time = Host.Time });
        rooms.Add(room);
        // Needs the session ticket from the login above. A true result only means that connecting
        // has begun, hence the wait below.
        Assert.True(room.Connect("tallomir-tests", "1.0", backend.Backend.SessionTicket!));
        await UntilAsync(() => room.IsConnectedAndReady);
        return new Seat(backend, room);
    }

    /// <summary>Logs the named player's device in at the services' current address (the first time creates the account).</summary>
    public async Task<TestClient> LoginAsync(string name)
    {
        var client = Host.NewClient();
        backends.Add(client);
        // The secret is derived from the device id, so a later login of the same name presents the
        // same pair and lands in the existing account.
        await client.Ok<LoginResult>((ok, fail) => client.Backend.LoginWithDevice(new LoginWithDeviceRequest
        {
            DeviceId = devices[name], DeviceName = "Test Phone", DeviceSecret = "secret-of-" + devices[name], CreateAccount = true, CountryCode = "EG",
        }, ok, fail));
        return client;
    }

    /// <summary>Creates or joins the room and, as the table panel does once the room is entered, takes the stake at once.</summary>
    public async Task EnterAsync(Seat seat, string room, bool create = false, byte maxPlayers = 2, bool stake = true)
    {
        // The player limit and the bet are set only on creation; a joining seat ignores
        // maxPlayers.
        Assert.True(create
            ? seat.Room.CreateRoom(room, new RoomOptions { MaxPlayers = maxPlayers, CustomRoomProperties = new() { ["Bet"] = Bet } })
            : seat.Room.JoinRoom(room));
        await UntilAsync(() => seat.Room.InRoom);
        if (stake) await seat.Backend.Add("S0", -Bet, GrantReasons.Stake, room);
        // The fake clock stands still by itself. This small step gives the entry an earlier time
        // than whatever follows it.
        Host.Time.Advance(TimeSpan.FromMilliseconds(10));
    }

    public async Task LeaveAsync(Seat seat, bool becomeInactive = false)
    {
        Assert.True(seat.Room.LeaveRoom(becomeInactive));
        // Waits for both conditions, because a client that is out of the room but not yet ready
        // could not join again, as one scenario does.
        await UntilAsync(() => !seat.Room.InRoom && seat.Room.IsConnectedAndReady);
        Host.Time.Advance(TimeSpan.FromMilliseconds(10));
    }

    /// <summary>
    /// The master client deals a hand per seat from the top of the pile: the call goes to every member, as the match
    /// controller sends it.
    /// </summary>
    public Task DealAsync(Seat master, int seats = 2) => CallAsync(master, RoomsProtocol.DealCall, true, Hands(seats));

    public static string[][] Hands(int seats)
    {
        var pile = Tallomir.Services.Rooms.Referee.MatchReferee.FullPile();
        // Two seats get 7 each, any other number 6. With two seats, seat 1 takes positions 7 to 13
        // of the pile; with three, seat 2 takes 12 to 17.
        var perSeat = seats == 2 ? 7 : 6;
        return Enumerable.Range(0, seats).Select(s => pile.Skip(s * perSeat).Take(perSeat).ToArray()).ToArray();
    }

    public async Task CallAsync(Seat sender, string method, params object?[] args)
    {
        // Finds the other members among this table's own clients, so bots are not waited for.
        var others = rooms.Where(r => r != sender.Room && r.InRoom && r.CurrentRoom!.Name == sender.Room.CurrentRoom!.Name).ToList();
        var seen = others.Select(_ => 0).ToArray();
        for (var i = 0; i < others.Count; i++)
        {
            // A for loop shares one variable between its lambdas. Without this copy a handler
            // would read i after the loop, when it equals others.Count and lies outside the array.
            var index = i;
            // The handlers stay attached, but each CallAsync has its own array, so a later call of
            // the same name cannot satisfy the wait of an earlier one.
            others[i].RemoteCallReceived += call => { if (call.Method == method) seen[index]++; };
        }
        Assert.True(sender.Room.Rpc(method, RpcTarget.All, args));
        // Returns once each other member has seen the call. With no other members the condition is
        // true at once.
        await UntilAsync(() => seen.All(n => n > 0));
        Host.Time.Advance(TimeSpan.FromMilliseconds(10));
    }

    public async Task RestartAsync()
    {
        Host.Time.Advance(TimeSpan.FromSeconds(30));
        // Room clients made before this stay in the list and are still served, but they are not
        // reconnected to the new host.
        Host = await Host.RestartAsync();
    }

    /// <summary>
    /// The JSON property takes its name from the parameter, giving {"room":"Room # 1"}; renaming
    /// the parameter would change the request.
    /// </summary>
    public static Task<(ExecuteServerScriptResult? Result, BackendError? Error)> ReturnAsync(TestClient player, string room) =>
        player.Invoke<ExecuteServerScriptResult>((ok, fail) => player.Backend.ExecuteServerScript(new ExecuteServerScriptRequest
        {
            FunctionName = ServerScriptNames.StakeReturn,
            FunctionParameter = JsonSerializer.SerializeToElement(new { room }),
        }, ok, fail));

    /// <summary>Serves every room client until the condition holds; fails after a few seconds of real time.</summary>
    public async Task UntilAsync(Func<bool> condition)
    {
        // Uses real time, because the fake clock does not move during the wait and a deadline on
        // it would never pass.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            // Serves before checking, so even a condition that already holds lets the clients
            // handle waiting messages once.
            foreach (var room in rooms) room.Service();
            if (condition()) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not come true in time.");
            await Task.Delay(2);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Clients go first, while there is still a host to take leave of.
        foreach (var room in rooms) room.Disconnect();
        foreach (var backend in backends) backend.Dispose();
        await Host.DisposeAsync();
    }
}
