/*
 * Runs the rooms service inside a test harness and drives it through RoomClient objects, from
 * create and join through calls, drops, rejoins and the lobby. Each test starts its own harness,
 * directly or through RoomOf, and disposes it at the end, so no room outlives a test. A client
 * method answers at once only whether the request was accepted for sending; the outcome comes
 * later as an event or a state change, so tests attach handlers first, act, then wait with
 * UntilAsync before they assert. Time limits are passed by advancing the harness clock rather than
 * by sleeping.
 */
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Services.Client.Rooms;
using Tallomir.Services.Contracts.Rooms;
using Tallomir.Services.Rooms;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Tests.Rooms;

public class RoomsServiceTests
{
    /// <summary>
    /// "Secret" is a room property left out of the lobby list on purpose: members must see it,
    /// while the lobby test expects only "Bet" and "Status".
    /// </summary>
    private static RoomOptions PublicTable(byte max, int bet = 500) => new()
    {
        MaxPlayers = max,
        CustomRoomProperties = new() { ["Bet"] = bet, ["Status"] = "public", ["Secret"] = "not for the lobby" },
        CustomRoomPropertiesForLobby = ["Bet", "Status"],
    };

    /// <summary>
    /// Seats count clients named P1, P2 and so on in one room and hands over the harness, which the
    /// caller must dispose. P1 creates the room and the others join one at a time, so clients[i]
    /// holds actor number i + 1 and clients[0] is the master client. Keep count within max, or a
    /// join is refused and the wait for it cannot end well.
    /// </summary>
    private static async Task<(RealtimeHarness h, RoomClient[] c)> RoomOf(int count, string room = "Room # 1", byte max = 4)
    {
        var h = await RealtimeHarness.StartAsync();
        var clients = new RoomClient[count];
        for (var i = 0; i < count; i++) clients[i] = await h.ConnectAsync("P" + (i + 1));
        // RoomRequest converts to bool, true meaning that the request passed the client's checks
        // and went out. It doesn't mean that the room exists yet, hence the wait that follows.
        Assert.True(clients[0].CreateRoom(room, PublicTable(max)));
        await h.UntilAsync(() => clients[0].InRoom);
        for (var i = 1; i < count; i++)
        {
            Assert.True(clients[i].JoinRoom(room));
            var joiner = clients[i];
            // Waiting for each joiner before the next one starts is what ties array index to actor
            // number; joins sent together could be numbered in another order.
            await h.UntilAsync(() => joiner.InRoom);
        }
        // A joiner knows the full room before the earlier members have heard of it. Waiting for
        // all views to agree keeps late "entered" events out of the handlers that tests attach
        // afterwards.
        await h.UntilAsync(() => clients.All(x => x.CurrentRoom!.PlayerCount == count));
        return (h, clients);
    }

    [Fact]
    public async Task Create_and_join_give_actor_numbers_master_and_properties_and_are_recorded()
    {
        var h = await RealtimeHarness.StartAsync();
        await using var _ = h;
        var alice = await h.ConnectAsync("Alice");
        var bob = await h.ConnectAsync("Bob");
        var events = new List<string>();
        alice.CreatedRoom += () => events.Add("created");
        alice.JoinedRoom += () => events.Add("joined");
        alice.PlayerEnteredRoom += p => events.Add("entered " + p.NickName);

        Assert.True(alice.CreateRoom("Room # Alice42", PublicTable(2, bet: 1000)));
        // The state moves to Joining within the call itself, before the service has answered.
        Assert.Equal(ClientState.Joining, alice.State);
        await h.UntilAsync(() => alice.InRoom);
        Assert.True(bob.JoinRoom("Room # Alice42"));
        await h.UntilAsync(() => bob.InRoom && alice.CurrentRoom!.PlayerCount == 2);

        // The creator gets both "created" and "joined", in that order, and isn't told of its own
        // entry: only Bob raises PlayerEnteredRoom here.
        Assert.Equal(["created", "joined", "entered Bob"], events);
        Assert.Equal(1, alice.LocalPlayer!.ActorNumber);
        Assert.Equal(2, bob.LocalPlayer!.ActorNumber);
        Assert.True(alice.IsMasterClient);
        Assert.False(bob.IsMasterClient);
        Assert.Equal("Alice", bob.MasterClient!.NickName);
        Assert.Equal(1000, bob.CurrentRoom!.CustomProperties["Bet"]);
        Assert.Equal(2, bob.CurrentRoom.MaxPlayers);
        // The player list runs in actor number order, so Bob, who came second, still sees Alice
        // first.
        Assert.Equal(["Alice", "Bob"], bob.CurrentRoom.Players.Select(p => p.NickName));

        // The record the back-end checks pots against: size, stake, members by account; ended once the room is gone.
        var recorder = h.Services.Services.GetRequiredService<RoomRecorder>();
        var store = h.Services.Services.GetRequiredService<IRoomRecordStore>();
        // Recording runs apart from the messages the clients see, so Bob being in the room doesn't
        // prove that the record is stored. Pending must fall to zero before the store is read.
        await WaitFor(() => recorder.Pending == 0);
        // Looks the record up through the joiner's account, which shows that a later member is
        // added to it and not just the creator.
        var record = await store.FindLatestForMemberAsync("Room # Alice42", "acc-Bob");
        Assert.NotNull(record);
        // The stake went in as the int 1000 and is held in the record as a long; a null EndedAt
        // marks a room that still runs.
        Assert.Equal((2, 1000L, null), (record.MaxPlayers, record.Bet, record.EndedAt));
        Assert.Equal(["acc-Alice", "acc-Bob"], record.MemberAccountIds);

        alice.LeaveRoom();
        bob.LeaveRoom();
        await h.UntilAsync(() => !alice.InRoom && !bob.InRoom);
        // With both members gone, moving the clock on by 121 seconds is enough for the room to be
        // removed, which in turn sets EndedAt. The recorder needs a second wait because that
        // change is also written on its own schedule.
        await h.AdvanceAsync(TimeSpan.FromSeconds(121));
        await WaitFor(() => recorder.Pending == 0);
        Assert.NotNull((await store.GetAsync(record.Id))!.EndedAt);
        Assert.Equal(0, h.Services.Services.GetRequiredService<IRoomHost>().RoomCount);
    }

    /// <summary>
    /// Refusals that need the service's knowledge of other rooms and members. The string selects
    /// the setup and the request inside the test, so a new row also needs its case there.
    /// </summary>
    public static TheoryData<string, RoomErrorCode> LaterRefusals => new()
    {
        { "missing", RoomErrorCode.RoomNotFound },
        { "taken", RoomErrorCode.RoomNameTaken },
        { "full", RoomErrorCode.RoomFull },
        { "closed", RoomErrorCode.RoomClosed },
        { "hidden", RoomErrorCode.RoomHidden },
    };

    [Theory]
    [MemberData(nameof(LaterRefusals))]
    public async Task The_service_refuses_with_a_code_and_a_message(string situation, RoomErrorCode expected)
    {
        // Two members in a room for two make it full from the start. That alone sets up "full",
        // and it also decides what the second attempt gets in the "missing" and "taken" cases.
        var (h, c) = await RoomOf(2, max: 2);
        await using var _ = h;
        var host = c[0];
        if (situation == "closed") host.SetRoomOpen(false);
        if (situation == "hidden") host.SetRoomVisible(false);
        if (situation is "closed" or "hidden") c[1].LeaveRoom(); // a free seat, so only the flag can refuse
        // The flag and the leave go over two connections: wait until the service has applied both (the host hears the
        // flag back only once it is set), or the stranger may come in before the room is closed or hidden.
        await h.UntilAsync(() => situation switch
        {
            "closed" => host.CurrentRoom!.PlayerCount == 1 && !host.CurrentRoom.IsOpen,
            "hidden" => host.CurrentRoom!.PlayerCount == 1 && !host.CurrentRoom.IsVisible,
            _ => true,
        });

        var stranger = await h.ConnectAsync("Stranger");
        (RoomErrorCode, string)? failure = null;
        // Both handlers write to the same variable because "taken" fails through CreateRoom while
        // the other cases fail through JoinRoom.
        stranger.JoinRoomFailed += (code, message) => failure = (code, message);
        stranger.CreateRoomFailed += (code, message) => failure = (code, message);
        var sent = situation switch
        {
            "missing" => stranger.JoinRoom("Room # nobody"),
            "taken" => stranger.CreateRoom("Room # 1", PublicTable(2)),
            _ => stranger.JoinRoom("Room # 1"),
        };
        Assert.True(sent); // the client's own checks pass; the service refuses later
        await h.UntilAsync(() => failure != null);
        Assert.Equal(expected, failure!.Value.Item1);
        Assert.False(string.IsNullOrWhiteSpace(failure.Value.Item2));
        // After a refusal the client is back in the state it had before the request, not stuck in
        // Joining.
        Assert.Equal(ClientState.ConnectedToMaster, stranger.State);

        // A refusal leaves the client free to try again at once, and the next answer comes as well.
        failure = null;
        Assert.True(stranger.JoinRoom("Room # 1"));
        await h.UntilAsync(() => failure != null);
        // The second attempt aims at "Room # 1" in all cases. For "missing" and "taken" that room
        // still has 2 of 2 seats filled, so the code becomes RoomFull; for the others the same
        // obstacle gives the same code again.
        Assert.Equal(situation is "missing" or "taken" ? RoomErrorCode.RoomFull : expected, failure!.Value.Item1);
    }

    /// <summary>
    /// Covers requests that fail inside the call: the returned RoomRequest is false and carries a
    /// code and a message, so no event has to be awaited.
    /// </summary>
    [Fact]
    public async Task The_client_refuses_at_once_what_it_can_check()
    {
        var (h, c) = await RoomOf(2);
        await using var _ = h;
        var outside = await h.ConnectAsync("Outside");
        // This client never connects, which is what separates NotConnected from the refusals that
        // depend on room or role.
        var fresh = h.NewClient();
        // The calls run while the array is being built, in the order written, and the loop only
        // inspects their results. The rows show limits from both sides: 5 and 0 players are
        // refused, a name of 65 characters or none is refused, and a DateTime property or a double
        // argument isn't a type that can be sent. The "$scene" key is refused even for the master
        // client, and 99 is an actor number nobody in the room has.
        var cases = new (RoomRequest request, RoomErrorCode code)[]
        {
            (fresh.JoinRoom("Room # 1"), RoomErrorCode.NotConnected),
            (outside.CreateRoom("Room # 5", new RoomOptions { MaxPlayers = 5 }), RoomErrorCode.InvalidRequest),
            (outside.CreateRoom("Room # 0", new RoomOptions { MaxPlayers = 0 }), RoomErrorCode.InvalidRequest),
            (outside.CreateRoom("", PublicTable(2)), RoomErrorCode.InvalidRequest),
            (outside.CreateRoom(new string('x', 65), PublicTable(2)), RoomErrorCode.InvalidRequest),
            (outside.CreateRoom("Room # 7", new RoomOptions { CustomRoomProperties = new() { ["when"] = DateTime.UtcNow } }), RoomErrorCode.InvalidRequest),
            (outside.Rpc("turnDataReceived", RpcTarget.All), RoomErrorCode.NotInRoom),
            (c[0].JoinRoom("Room # 2"), RoomErrorCode.OperationNotAllowed),
            (c[1].SetRoomOpen(false), RoomErrorCode.NotMasterClient),
            (c[1].SetRoomProperties(new Dictionary<string, object?> { ["lpc"] = "5-tree" }), RoomErrorCode.NotMasterClient),
            (c[0].SetRoomProperties(new Dictionary<string, object?> { ["$scene"] = "GamePlay" }), RoomErrorCode.InvalidRequest),
            (c[0].Rpc("changeMaster", 99, 1), RoomErrorCode.UnknownTarget),
            (c[0].Rpc("changeMaster", RpcTarget.All, 1.5), RoomErrorCode.InvalidRequest),
        };
        foreach (var (request, code) in cases)
        {
            Assert.False(request);
            Assert.Equal(code, request.Code);
            Assert.False(string.IsNullOrWhiteSpace(request.Message));
        }
        // Refused requests must leave no trace: the member is still seated and the outsider is
        // still connected outside a room.
        Assert.True(c[0].InRoom);
        Assert.Equal(ClientState.ConnectedToMaster, outside.State);
    }

    [Fact]
    public async Task The_lobby_lists_rooms_of_its_version_and_follows_their_changes()
    {
        var (h, c) = await RoomOf(2, max: 3);
        await using var _ = h;
        var watcher = await h.ConnectAsync("Watcher");
        // Same application but another version: this client must see an empty lobby throughout, so
        // it serves as the control for the watcher.
        var otherVersion = await h.ConnectAsync("Old", version: "0.9");
        var updates = 0;
        watcher.RoomListUpdated += _ => updates++;
        Assert.True(watcher.JoinLobby());
        Assert.True(otherVersion.JoinLobby());
        await h.UntilAsync(() => watcher.InLobby && otherVersion.InLobby && watcher.RoomList.Count == 1);

        var entry = watcher.RoomList[0];
        Assert.Equal(("Room # 1", true, true, 2, (byte)3), (entry.Name, entry.IsOpen, entry.IsVisible, entry.PlayerCount, entry.MaxPlayers));
        // Exact equality proves the absence of "Secret" as well as the presence of the two listed
        // properties.
        Assert.Equal(new Dictionary<string, object?> { ["Bet"] = 500, ["Status"] = "public" }, entry.CustomProperties);
        Assert.Empty(otherVersion.RoomList);

        c[0].SetRoomOpen(false);
        // The list pattern matches exactly one entry, so this also checks that a closed room stays
        // listed. Hiding it, further down, is what takes it off the list.
        await h.UntilAsync(() => watcher.RoomList is [{ IsOpen: false }]);
        // Changes a listed and an unlisted property in one request; the lobby entry has to follow
        // the listed one.
        c[0].SetRoomProperties(new Dictionary<string, object?> { ["Status"] = "Private", ["Secret"] = "changed" });
        await h.UntilAsync(() => watcher.RoomList is [{ } r] && (string?)r.CustomProperties["Status"] == "Private");
        c[0].SetRoomVisible(false);
        await h.UntilAsync(() => watcher.RoomList.Count == 0);
        c[0].SetRoomVisible(true);
        c[0].SetRoomOpen(true);
        c[1].LeaveRoom();
        // The flags and the leave come from two connections and may be applied in either order, so
        // the test waits for the end state instead of the steps between.
        await h.UntilAsync(() => watcher.RoomList is [{ IsOpen: true, PlayerCount: 1 }]);
        // Five list states were waited for: first list, closed, private, empty, and listed again.
        // It is a lower bound because the last three changes may arrive as one update or several.
        Assert.True(updates >= 5);
        Assert.Empty(otherVersion.RoomList);

        // Entering a room leaves the lobby; leaving the room goes back into it.
        Assert.True(watcher.JoinRoom("Room # 1"));
        await h.UntilAsync(() => watcher.InRoom);
        Assert.False(watcher.InLobby);
        watcher.LeaveRoom();
        await h.UntilAsync(() => watcher.State == ClientState.JoinedLobby && watcher.RoomList.Count == 1);
    }

    [Fact]
    public async Task Properties_merge_and_every_member_sees_each_change()
    {
        var (h, c) = await RoomOf(3);
        await using var _ = h;
        var seen = c.Select(_ => new List<IReadOnlyDictionary<string, object?>>()).ToArray();
        var playerSeen = new List<(string, IReadOnlyDictionary<string, object?>)>();
        for (var i = 0; i < c.Length; i++)
        {
            // A for loop has one shared i, and the handlers run after the loop has ended, when i
            // equals c.Length. The local copy keeps each handler on its own list.
            var mine = seen[i];
            c[i].RoomPropertiesUpdated += changes => mine.Add(changes);
        }
        c[0].PlayerPropertiesUpdated += (p, changes) => playerSeen.Add((p.NickName, changes));

        Assert.True(c[0].SetRoomProperties(new Dictionary<string, object?> { ["lpc"] = "5-tree", ["P2cards"] = "1-caroh, k-tree" }));
        // Merges into the first change: "lpc" is replaced, "lpct" is added, and the null removes
        // "P2cards". Both requests use one connection, so they're applied in this order.
        Assert.True(c[0].SetRoomProperties(new Dictionary<string, object?> { ["lpc"] = "j-red-heart", ["P2cards"] = null, ["lpct"] = 123456 }));
        Assert.True(c[1].SetPlayerProperties(new Dictionary<string, object?> { ["URL"] = "P2", ["Wins"] = "3", ["BK"] = true }));
        // Each client hears the player's change on its own; c[0]'s event alone says nothing of the others.
        await h.UntilAsync(() => seen.All(s => s.Count == 2) && playerSeen.Count == 1
            && c.All(x => x.CurrentRoom?.GetPlayer(2)?.CustomProperties.ContainsKey("BK") == true));

        foreach (var client in c)
        {
            // Properties the two requests never named, such as "Bet", survive, and "P2cards" is
            // gone altogether rather than kept with a null value.
            Assert.Equal(new Dictionary<string, object?> { ["Bet"] = 500, ["Status"] = "public", ["Secret"] = "not for the lobby", ["lpc"] = "j-red-heart", ["lpct"] = 123456 },
                client.CurrentRoom!.CustomProperties);
            Assert.Equal(true, client.CurrentRoom.GetPlayer(2)!.CustomProperties["BK"]);
        }
        // The event carries just what changed, with null for a removed key. A handler therefore
        // has to read null as a removal, and can't treat the dictionary as the whole state.
        Assert.Equal(new Dictionary<string, object?> { ["lpc"] = "j-red-heart", ["P2cards"] = null, ["lpct"] = 123456 }, seen[2][1]);
        Assert.Equal("P2", playerSeen[0].Item1);

        // A late joiner gets the room and every member's properties with the room.
        var late = await h.ConnectAsync("P4");
        late.JoinRoom("Room # 1");
        await h.UntilAsync(() => late.InRoom);
        Assert.Equal("j-red-heart", late.CurrentRoom!.CustomProperties["lpc"]);
        Assert.Equal("3", late.CurrentRoom.GetPlayer(2)!.CustomProperties["Wins"]);
    }

    [Fact]
    public async Task Calls_reach_their_targets_with_typed_arguments_and_the_senders_stamp()
    {
        var (h, c) = await RoomOf(3);
        await using var _ = h;
        var got = c.Select(_ => new List<RemoteCall>()).ToArray();
        for (var i = 0; i < c.Length; i++)
        {
            var mine = got[i];
            c[i].RemoteCallReceived += call => mine.Add(call);
        }
        string[] deck = ["5-tree", "q-caroh"];
        // Hands of different lengths, one of them empty, check that a jagged array keeps its shape
        // on the way.
        string[][] hands = [["1-tree", "2-tree"], ["k-caroh"], []];

        // Calls the referee does not follow, so that made-up arguments reach every member as they were sent.
        // A call to All runs on the sender before the method returns.
        Assert.True(c[1].Rpc("turnSample", RpcTarget.All, "5-tree", 3, 4, deck, 1, "", -1, -1));
        Assert.Single(got[1]);
        // Sequence 0 marks the sender's own immediate run, which has no place in the service's
        // order.
        Assert.Equal(0, got[1][0].Sequence);
        Assert.True(c[1].Rpc("OnGetMessage", RpcTarget.Others, "P2", "hello"));
        Assert.True(c[2].Rpc("changeMaster", RpcTarget.MasterClient, 2));
        Assert.True(c[0].Rpc("InitNewBot", c[2].LocalPlayer!, "Guest1", "url", 0, 0, "EG", 9_000_000_000L, 103));
        Assert.True(c[0].Rpc("dealSample", RpcTarget.All, true, hands));
        // The counts follow from the targets. c[0] gets turnSample, OnGetMessage, changeMaster and
        // its own dealSample; c[1] gets its own turnSample and dealSample; c[2] gets all but
        // changeMaster.
        await h.UntilAsync(() => got[0].Count == 4 && got[1].Count == 2 && got[2].Count == 4);

        // Calls of different senders may cross; what each member got is fixed, and the master's own call to All
        // ran at once, ahead of the calls still on their way to it.
        Assert.Equal("dealSample", got[0][0].Method);
        Assert.Equal(["OnGetMessage", "changeMaster", "dealSample", "turnSample"], got[0].Select(x => x.Method).Order(StringComparer.Ordinal));
        // No sorting is needed here: c[1] ran its own turnSample before any dealSample was sent.
        Assert.Equal(["turnSample", "dealSample"], got[1].Select(x => x.Method));
        Assert.Equal(["InitNewBot", "OnGetMessage", "dealSample", "turnSample"], got[2].Select(x => x.Method).Order(StringComparer.Ordinal));

        RemoteCall Got(int who, string method) => got[who].Single(x => x.Method == method);
        var turn = Got(0, "turnSample");
        Assert.Equal((2, "P2"), (turn.SenderActor, turn.Sender!.NickName));
        // Values come back with their types: ints as ints, the deck as a string array, and the
        // empty string not turned into null.
        Assert.Equal<object?>(["5-tree", 3, 4, deck, 1, "", -1, -1], turn.Args);
        Assert.Equal(3, Got(0, "changeMaster").SenderActor); // stamped by the service, not claimed by the sender
        // The sixth argument is too large for an int, so it must arrive as a long with its value
        // intact.
        Assert.Equal(9_000_000_000L, Got(2, "InitNewBot").Args[5]);
        var state = Got(2, "dealSample");
        Assert.Equal(true, state.Args[0]);
        Assert.Equal(hands, (string[][])state.Args[1]!);
        // c[2] sent nothing to All, so its list holds only calls numbered by the service, and they
        // must already be in ascending order.
        Assert.True(got[2].Select(x => x.Sequence).SequenceEqual(got[2].Select(x => x.Sequence).Order()));
    }

    [Fact]
    public async Task Concurrent_senders_produce_one_order_for_every_member_and_lose_nothing()
    {
        var (h, c) = await RoomOf(4);
        await using var _ = h;
        const int PerSender = 40;
        var order = c.Select(_ => new List<(long seq, string what)>()).ToArray();
        for (var i = 0; i < c.Length; i++)
        {
            var mine = order[i];
            var client = c[i];
            // Immediate local runs all have sequence 0 and would spoil the order check, so they're
            // left out.
            client.RemoteCallReceived += call => { if (call.Sequence != 0) mine.Add((call.Sequence, $"{call.SenderActor}:{call.Args[0]}")); };
            // A property change has no sequence of its own in the event, so the client's
            // LastEventSequence, read inside the handler, places it among the calls.
            client.RoomPropertiesUpdated += changes => mine.Add((client.LastEventSequence, "props:" + changes["n"]));
        }

        // The senders run on pool threads at the same time, and the first also changes a room
        // property, so two kinds of event compete for places in one order.
        var senders = c.Select((client, index) => Task.Run(() =>
        {
            for (var n = 0; n < PerSender; n++)
            {
                // The lock keeps two threads from working in one client at once. It's per client,
                // so the four senders still race against each other at the service.
                lock (client) client.Rpc("turnSample", n % 2 == 0 ? RpcTarget.All : RpcTarget.Others, n);
                if (index == 0 && n % 4 == 0)
                    lock (client) client.SetRoomProperties(new Dictionary<string, object?> { ["n"] = n });
            }
        })).ToArray();
        await Task.WhenAll(senders);
        // The first sender sets the property when n is 0, 4, 8 up to 36, which makes 40 / 4 = 10
        // changes.
        var props = PerSender / 4;
        // Each member expects 40 calls from each of the three others, plus the 10 property
        // changes: 130 entries. All and Others both reach those who didn't send, and a member's
        // own calls are filtered out.
        await h.UntilAsync(() => order.All(o => o.Count == 3 * PerSender + props), c);

        foreach (var mine in order)
        {
            Assert.True(mine.Select(x => x.seq).SequenceEqual(mine.Select(x => x.seq).Order()), "events out of order");
            // The sorted check alone would accept equal neighbours; this one rules out an event
            // delivered twice.
            Assert.Equal(mine.Count, mine.Select(x => x.seq).Distinct().Count());
            // Each sender's calls arrive in send order.
            foreach (var group in mine.Where(x => !x.what.StartsWith("props")).GroupBy(x => x.what.Split(':')[0]))
                Assert.Equal(Enumerable.Range(0, PerSender).Select(n => n.ToString()), group.Select(x => x.what.Split(':')[1]));
        }
        // Any two members see the events they both received in the same order.
        for (var a = 0; a < c.Length; a++)
            for (var b = a + 1; b < c.Length; b++)
            {
                // Two members never hold the same full list, since each lacks its own calls. The
                // first two, for instance, share the 80 calls of the other two senders and the 10
                // property changes, and those must line up.
                var common = order[a].Select(x => x.seq).Intersect(order[b].Select(x => x.seq)).ToHashSet();
                Assert.Equal(order[a].Where(x => common.Contains(x.seq)).Select(x => x.what), order[b].Where(x => common.Contains(x.seq)).Select(x => x.what));
            }
    }

    [Fact]
    public async Task The_master_client_moves_to_the_lowest_active_actor_when_it_leaves_or_its_socket_is_cut()
    {
        var (h, c) = await RoomOf(4);
        await using var _ = h;
        var switched = c.Select(_ => new List<int>()).ToArray();
        for (var i = 0; i < c.Length; i++)
        {
            var mine = switched[i];
            // A switch to no master at all is written down as 0, which is no member's actor
            // number, so it would show in the lists below.
            c[i].MasterClientSwitched += p => mine.Add(p?.ActorNumber ?? 0);
        }

        c[0].LeaveRoom();
        // Checks the change from three views, as each client learns of it in its own time. Without
        // this wait the next drop could start before the first switch is known.
        await h.UntilAsync(() => c[1].IsMasterClient && c[2].MasterClient?.ActorNumber == 2 && c[3].CurrentRoom!.PlayerCount == 3);
        Assert.Null(c[1].CurrentRoom!.GetPlayer(1)); // a plain leave removes the member

        Player? dropped = null;
        c[2].PlayerLeftRoom += p => dropped = p;
        c[1].SimulateConnectionLoss();
        await h.UntilAsync(() => c[2].IsMasterClient && c[3].MasterClient?.ActorNumber == 3 && dropped != null);
        Assert.True(dropped!.IsInactive); // kept for its time-to-live, so it may come back
        // The handlers were attached after actor 1 had become master, so the lists hold just the
        // two moves: to 2 after the leave, then to 3 after the cut.
        Assert.Equal([2, 3], switched[2]);
        Assert.Equal([2, 3], switched[3]);
        await h.UntilAsync(() => c[1].State == ClientState.Disconnected);
        Assert.Equal(DisconnectCause.ConnectionLost, c[1].DisconnectCause);
    }

    [Fact]
    public async Task A_silent_peer_is_seen_as_dropped_within_the_heartbeat_time()
    {
        var h = await RealtimeHarness.StartAsync();
        await using var _ = h;
        // The master's process hangs: its socket stays open but nothing more comes from it.
        var hung = await h.RawAsync();
        // Speaks the wire messages directly instead of through a RoomClient, so nothing is sent on
        // this connection except what the test writes. Each reply is awaited because the next step
        // depends on it: welcome before creating, joined before the other player enters.
        await hung.SendAsync(new ConnectMessage(RealtimeHarness.AppId, RealtimeHarness.Version, "ticket-Hung", null));
        await hung.ReceiveKindAsync("welcome");
        await hung.SendAsync(new CreateRoomMessage("Room # H", 2, true, true, null, null, null, null));
        await hung.ReceiveKindAsync("joined");
        var other = await h.ConnectAsync("Other");
        other.JoinRoom("Room # H");
        await h.UntilAsync(() => other.InRoom);
        Player? dropped = null;
        other.PlayerLeftRoom += p => dropped = p;

        await h.AdvanceAsync(TimeSpan.FromSeconds(4));
        // Four seconds of silence is still tolerated and six is not, so the limit is pinned
        // between the two.
        Assert.Null(dropped);
        await h.AdvanceAsync(TimeSpan.FromSeconds(2));
        // The leave and the new master are two events in the room's order: wait for the second as well.
        await h.UntilAsync(() => dropped != null && other.IsMasterClient);
        Assert.Equal((1, true), (dropped!.ActorNumber, dropped.IsInactive));
    }

    [Fact]
    public async Task A_dropped_player_rejoins_its_closed_hidden_room_by_name_with_a_new_actor_while_a_stranger_is_refused()
    {
        // The room is filled to its limit, so the dropped member can only return through the seat
        // kept for it.
        var (h, c) = await RoomOf(3, max: 3);
        await using var _ = h;
        c[0].SetRoomOpen(false);
        c[0].SetRoomVisible(false);
        await h.UntilAsync(() => c.All(x => x.CurrentRoom is { IsOpen: false, IsVisible: false }));

        c[1].SimulateConnectionLoss();
        await h.UntilAsync(() => c[0].CurrentRoom!.GetPlayer(2)!.IsInactive && c[1].State == ClientState.Disconnected);
        // Half of the 121 seconds used further down: long enough to matter, yet the seat must
        // still be held.
        await h.AdvanceAsync(TimeSpan.FromSeconds(60));

        var stranger = await h.ConnectAsync("Stranger");
        RoomErrorCode? refused = null;
        stranger.JoinRoomFailed += (code, _) => refused = code;
        stranger.JoinRoom("Room # 1");
        await h.UntilAsync(() => refused != null);
        // The room is both closed and hidden by now; closed is the reason that gets reported.
        Assert.Equal(RoomErrorCode.RoomClosed, refused);

        Player? back = null;
        c[0].PlayerEnteredRoom += p => back = p;
        Assert.True(c[1].ReconnectToMaster());
        await h.UntilAsync(() => c[1].State == ClientState.ConnectedToMaster);
        // An ordinary join by name is enough: the service recognises the returning member and lets
        // it past the flags that stopped the stranger.
        Assert.True(c[1].JoinRoom("Room # 1"));
        await h.UntilAsync(() => c[1].InRoom && back != null);
        // Numbers 1 to 3 were already handed out and aren't used again, so the returning player
        // becomes 4.
        Assert.Equal(4, c[1].LocalPlayer!.ActorNumber);
        Assert.Equal((4, "P2"), (back!.ActorNumber, back.NickName));
        // The new entry replaces the inactive one. If actor 2 were still listed, the same player
        // would be in the room twice.
        Assert.Equal([1, 3, 4], c[0].CurrentRoom!.Players.Select(p => p.ActorNumber));
        Assert.All(c[0].CurrentRoom!.Players, p => Assert.False(p.IsInactive));

        // Past the player time-to-live a dropped member is gone for good.
        c[2].SimulateConnectionLoss();
        await h.UntilAsync(() => c[0].CurrentRoom!.GetPlayer(3)!.IsInactive);
        await h.AdvanceAsync(TimeSpan.FromSeconds(121));
        await h.UntilAsync(() => c[0].CurrentRoom!.GetPlayer(3) == null);
        c[2].ReconnectToMaster();
        await h.UntilAsync(() => c[2].State == ClientState.ConnectedToMaster);
        RoomErrorCode? late = null;
        c[2].JoinRoomFailed += (code, _) => late = code;
        c[2].JoinRoom("Room # 1");
        await h.UntilAsync(() => late != null);
        // Once its seat has lapsed, a former member is treated like the stranger above and gets
        // the same code.
        Assert.Equal(RoomErrorCode.RoomClosed, late);
    }

    [Fact]
    public async Task When_only_inactive_members_remain_the_first_back_becomes_master_client()
    {
        var (h, c) = await RoomOf(2);
        await using var _ = h;
        c[0].SimulateConnectionLoss();
        c[1].SimulateConnectionLoss();
        await h.UntilAsync(() => c.All(x => x.State == ClientState.Disconnected));
        Assert.True(c[1].ReconnectAndRejoin());
        await h.UntilAsync(() => c[1].InRoom);
        // Being in the room and becoming master are waited for separately, since the switch may
        // reach the client after the join.
        await h.UntilAsync(() => c[1].IsMasterClient);
        Assert.Equal(3, c[1].LocalPlayer!.ActorNumber);
        c[0].ReconnectAndRejoin();
        await h.UntilAsync(() => c[0].InRoom && c[1].CurrentRoom!.PlayerCount == 2);
        // The role isn't given back: P1 was master before the drop, but P2 returned first and
        // keeps it.
        Assert.False(c[0].IsMasterClient);
        Assert.Equal(3, c[0].MasterClient!.ActorNumber);
    }

    [Fact]
    public async Task Members_follow_the_master_clients_scene_also_when_they_enter_later()
    {
        var (h, c) = await RoomOf(2);
        await using var _ = h;
        var loads = c.Select(_ => new List<string>()).ToArray();
        for (var i = 0; i < c.Length; i++)
        {
            // Following the scene is opt-in per client, so it's set here, with the handler, before
            // the master loads anything.
            c[i].AutomaticallySyncScene = true;
            var mine = loads[i];
            c[i].SceneLoadRequested += scene => mine.Add(scene);
        }
        Assert.True(c[0].LoadLevel("GamePlay"));
        await h.UntilAsync(() => loads[0].Count == 1 && loads[1].Count == 1);

        var late = await h.ConnectAsync("Late");
        // Must be set before the join, because the scene already chosen is acted on when the
        // client enters the room.
        late.AutomaticallySyncScene = true;
        var lateLoads = new List<string>();
        late.SceneLoadRequested += scene => lateLoads.Add(scene);
        late.JoinRoom("Room # 1");
        await h.UntilAsync(() => late.InRoom && lateLoads.Count == 1);
        // The waits above stop at the first load. Letting outstanding messages arrive gives a
        // repeated load the chance to show up in the lists below.
        await h.SettleAsync();

        Assert.Equal(["GamePlay"], loads[0]);
        Assert.Equal(["GamePlay"], loads[1]);
        Assert.Equal(["GamePlay"], lateLoads);
    }

    [Fact]
    public async Task Server_time_is_the_services_clock_on_every_client()
    {
        var (h, c) = await RoomOf(2);
        await using var _ = h;
        await h.AdvanceAsync(TimeSpan.FromSeconds(3));
        var server = h.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Equality is exact, with no allowance for delay, because the harness clock moves only
        // when told to.
        Assert.All(c, client => Assert.Equal(server, client.ServerTimeMilliseconds));
        await h.AdvanceAsync(TimeSpan.FromSeconds(30));
        Assert.All(c, client => Assert.Equal(server + 30_000, client.ServerTimeMilliseconds));
        // The short timestamp is the low 32 bits of the milliseconds and may wrap or turn
        // negative, hence unchecked. For example, 1,800,000,000,000 ms becomes 408,702,976, so
        // such stamps are good for differences and not as absolute times.
        Assert.Equal(unchecked((int)(server + 30_000)), c[1].ServerTimestamp);
    }

    /// <summary>
    /// The first row pairs a valid ticket with somebody else's name; the second sends no name, so
    /// that only the ticket can be at fault.
    /// </summary>
    [Theory]
    [InlineData("ticket-Alice", "Mallory", RoomErrorCode.NickNameMismatch)]
    [InlineData("forged", null, RoomErrorCode.InvalidTicket)]
    public async Task A_connection_whose_nickname_or_ticket_does_not_match_the_session_is_refused(string ticket, string? nick, RoomErrorCode code)
    {
        var h = await RealtimeHarness.StartAsync();
        await using var _ = h;
        var client = h.NewClient();
        if (nick != null) client.SetNickName(nick);
        // True only says that the attempt has started; the ticket is judged by the service
        // afterwards.
        Assert.True(client.Connect(RealtimeHarness.AppId, RealtimeHarness.Version, ticket));
        await h.UntilAsync(() => client.State == ClientState.Disconnected);
        Assert.Equal(DisconnectCause.AuthenticationFailed, client.DisconnectCause);
        // Both rows end with the same DisconnectCause, and just LastErrorCode tells them apart.
        Assert.Equal(code, client.LastErrorCode);

        // Connected as Alice, a later attempt to take another name is refused and the name stays.
        var alice = await h.ConnectAsync("Alice");
        RoomErrorCode? error = null;
        alice.ErrorReceived += (e, _) => error = e;
        alice.SetNickName("Bob");
        await h.UntilAsync(() => error != null);
        // Unlike a mismatch while connecting, a refused rename doesn't end the connection.
        Assert.Equal((RoomErrorCode.NickNameMismatch, "Alice", ClientState.ConnectedToMaster), (error!.Value, alice.NickName, alice.State));
    }

    /// <summary>
    /// Polls every 5 ms for work that isn't awaited through the harness, such as the recorder's. It
    /// measures real time, since the harness clock stands still between advances, and throws
    /// TimeoutException after about 10 seconds so that a lost write fails the test instead of
    /// hanging it.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException();
            await Task.Delay(5);
        }
    }
}
