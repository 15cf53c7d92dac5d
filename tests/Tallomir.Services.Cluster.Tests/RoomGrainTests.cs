/*
 * Checks that rooms act as one service when members connect through different silos: one order of
 * calls, exact room names, an account limit that spans silos, and a lobby list that reaches them
 * all. A test takes a silo's IRoomHost from the shared SiloCluster and gives each connection a
 * Recorder, which keeps the frames sent to it. Results cross silos with a delay, so the tests poll
 * with Until.TrueAsync before they assert on what another silo should have seen.
 */
using System.Text.Json;
using Tallomir.Services.Contracts.Rooms;
using Tallomir.Services.Rooms;

namespace Tallomir.Services.Cluster.Tests;

/// <summary>
/// The fixture is built once for the class, so rooms and accounts left by one test are still there
/// for the next. New tests need room names and accounts of their own.
/// </summary>
public sealed class RoomGrainTests(SiloCluster silos) : IClassFixture<SiloCluster>
{
    /// <summary>
    /// The account id comes from the name, so Member("eve") is the same account, acc-eve, on
    /// whichever silo it is used.
    /// </summary>
    private static MemberIdentity Member(string name) => new("app", "1.0", "acc-" + name, name);

    private static CreateRoomMessage Room(string name) => new(name, 4, true, true, null, null, null, null);

    [Fact]
    public async Task Members_on_three_silos_hear_every_call_in_one_order()
    {
        var sinks = Enumerable.Range(0, 4).Select(_ => new Recorder()).ToArray();
        var names = new[] { "ana", "ben", "cai", "dia" };
        var seats = new IRoomMembership[4];
        Assert.True(silos.Host(0).Create(Member(names[0]), sinks[0], Room("order"), out seats[0]!).Succeeded);
        for (var i = 1; i < 4; i++)
        {
            // Members 1, 2 and 3 go to silos 1, 2 and 0; with the creator on silo 0, all three
            // silos hold a member.
            var joined = silos.Host(i % 3).Join(Member(names[i]), sinks[i], "order", out seats[i]!);
            Assert.True(joined.Succeeded, joined.Message);
        }
        await Until.TrueAsync(() => sinks[3].Of<RoomJoinedMessage>().Any(), "the last join");
        // The last join's number is the baseline: a higher number can only belong to something
        // after all four were seated.
        var start = sinks[3].Of<RoomJoinedMessage>().Single().Sequence;

        const int perMember = 25;
        var args = JsonDocument.Parse("[1]").RootElement;
        // Task.Run lets the four members call in parallel, so the room itself has to settle the
        // order.
        await Task.WhenAll(seats.Select((seat, i) => Task.Run(() =>
        {
            for (var n = 0; n < perMember; n++)
                Assert.True(seat.Call(new CallMessage("m" + i, CallTarget.All, 0, args)).Succeeded);
        })));

        var total = 4 * perMember;
        await Until.TrueAsync(() => sinks.All(s => s.Of<RoomEvent>().Count(e => e.S > start) == total), "every call at every member");
        // Who sent each number, as each member heard it: the same map everywhere, in rising order without gaps.
        var heard = sinks.Select((s, i) => s.Of<RoomEvent>().Where(e => e.S > start)
            .Select(e => (e.S, Sender: e is CallEvent c ? c.Sender : seats[i].Actor)).ToList()).ToList();
        foreach (var order in heard)
        {
            // With 100 calls the numbers must be start + 1 to start + 100; a gap, a repeat or a
            // swap fails here.
            Assert.Equal(Enumerable.Range(1, total).Select(k => start + k), order.Select(o => o.S));
            Assert.Equal(heard[0], order);
        }
        Assert.All(seats, seat => Assert.Equal(perMember, heard[0].Count(h => h.Sender == seat.Actor)));
    }

    [Fact]
    public async Task Joining_is_exact_across_silos_and_a_second_connection_replaces_the_first()
    {
        var first = new Recorder();
        var host = silos.Host(1);
        Assert.True(host.Create(Member("eve"), first, Room("exact"), out _).Succeeded);

        var taken = silos.Host(2).Create(Member("fay"), new Recorder(), Room("exact"), out var none);
        Assert.Equal(RoomErrorCode.RoomNameTaken, taken.Code);
        Assert.Null(none);
        Assert.Equal(RoomErrorCode.RoomNotFound, silos.Host(0).Join(Member("fay"), new Recorder(), "no-such-room", out _).Code);

        // The list reaches every silo within its lag; another version's lobby never shows the room.
        await Until.TrueAsync(() => FindIn(2, Member("gus")).Any(e => e.Name == "exact"), "the room in the lobby list");
        Assert.DoesNotContain(FindIn(2, Member("gus") with { GameVersion = "2.0" }), e => e.Name == "exact");

        var again = new Recorder();
        // Eve is still in the room through silo 1, yet this join succeeds: the same account takes
        // over its place instead of being refused.
        Assert.True(silos.Host(2).Join(Member("eve"), again, "exact", out var back).Succeeded);
        await Until.TrueAsync(() => first.ReplacedCount == 1, "the first connection told it was replaced");
        await Until.TrueAsync(() => again.Of<RoomJoinedMessage>().Any(), "the second connection's join");
        Assert.NotEqual(again.Of<RoomJoinedMessage>().Single().Actor, first.Of<RoomJoinedMessage>().Single().Actor);

        back!.Leave(becomeInactive: false);
        await Until.TrueAsync(() => again.Of<RoomLeftMessage>().Any(), "the leave");
        // The handle outlives the membership and answers with an error code, not an exception.
        Assert.Equal(RoomErrorCode.NotInRoom, back.Call(new CallMessage("late", CallTarget.All, 0, default)).Code);
    }

    [Fact]
    public void The_per_account_room_limit_holds_across_silos()
    {
        var owner = Member("kai");
        var held = Enumerable.Range(0, 3).Select(i =>
        {
            Assert.True(silos.Host(i).Create(owner, new Recorder(), Room("kai-" + i), out var m).Succeeded);
            return m!;
        }).ToList();

        Assert.Equal(RoomErrorCode.LimitReached, silos.Host(1).Create(owner, new Recorder(), Room("kai-3"), out var refused).Code);
        Assert.Null(refused);
        // A room the account left no longer counts, wherever it was made.
        held[2].Leave(becomeInactive: false);
        // The refused attempt did not keep the name kai-3, so it can be used now. The account is
        // back at three rooms, and kai-4 is refused.
        Assert.True(silos.Host(0).Create(owner, new Recorder(), Room("kai-3"), out _).Succeeded);
        Assert.Equal(RoomErrorCode.LimitReached, silos.Host(2).Create(owner, new Recorder(), Room("kai-4"), out _).Code);
    }

    [Fact]
    public async Task A_lobby_watched_on_one_silo_hears_of_rooms_made_and_closed_on_another()
    {
        var watcher = new Recorder();
        // A game version of its own keeps this lobby free of other tests' rooms, so the first list
        // can be expected empty.
        var lobby = Member("lou") with { GameVersion = "lobby-test" };
        var host = (Rooms.ClusterRoomHost)silos.Host(2);
        host.JoinLobby(lobby, watcher);
        // The first two frames are read without waiting, so JoinLobby must have delivered both
        // before it returns.
        Assert.IsType<LobbyJoinedMessage>(watcher.Frames[0]);
        Assert.Empty(Assert.IsType<RoomListMessage>(watcher.Frames[1]).Rooms);

        var maker = Member("mia") with { GameVersion = "lobby-test" };
        Assert.True(silos.Host(0).Create(maker, new Recorder(), Room("listed"), out var seat).Succeeded);
        await Until.TrueAsync(() =>
        {
            host.PollLobbies();
            return watcher.Of<RoomListMessage>().Any(l => l.Rooms.Any(r => r.Name == "listed" && !r.Removed && r.PlayerCount == 1));
        }, "the new room in the watcher's list");

        // The room closes to newcomers: it is taken off the list everywhere.
        Assert.True(seat!.SetFlags(isOpen: null, isVisible: false).Succeeded);
        await Until.TrueAsync(() =>
        {
            host.PollLobbies();
            return watcher.Of<RoomListMessage>().Any(l => l.Rooms.Any(r => r.Name == "listed" && r.Removed));
        }, "the hidden room off the watcher's list");
        Assert.DoesNotContain(FindIn(2, lobby), e => e.Name == "listed");
        host.LeaveLobby(lobby, watcher);
    }

    /// <summary>
    /// Success is asserted here, so a refused search inside a polling condition fails the test at
    /// once instead of being retried.
    /// </summary>
    private List<RoomListEntry> FindIn(int silo, MemberIdentity who)
    {
        Assert.True(silos.Host(silo).FindRooms(who, new Recorder(), new FindRoomsMessage(null, null, null), out var found).Succeeded);
        return found;
    }
}
