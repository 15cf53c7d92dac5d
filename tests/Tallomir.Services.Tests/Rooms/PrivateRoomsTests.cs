/*
 * Checks that unlisted rooms stay hidden from players who don't know their name, and that guessing
 * names is limited. Both tests run real clients against in-process services from RealtimeHarness.
 * Requests such as FindRooms and JoinRoom return at once, and their outcome comes later through
 * events, so the tests collect events in lists and counters and use UntilAsync to serve the
 * clients until the expected one is there. The second test also moves the harness's fake clock to
 * let the limit run out.
 */
using Tallomir.Services.Client.Rooms;
using Tallomir.Services.Contracts.Rooms;

namespace Tallomir.Services.Tests.Rooms;

/// <summary>Private tables: left out of the lobby's list, found only by their exact name, and not guessable.</summary>
public class PrivateRoomsTests
{
    /// <summary>
    /// Both properties are offered to the lobby, so a search on Status would have something to
    /// match if being unlisted did not keep the room out.
    /// </summary>
    private static RoomOptions Private(int bet) => new()
    {
        MaxPlayers = 2,
        CustomRoomProperties = new() { ["Bet"] = bet, ["Status"] = "private" },
        CustomRoomPropertiesForLobby = ["Bet", "Status"],
        Unlisted = true,
    };

    [Fact]
    public async Task A_stranger_reading_the_lobby_never_sees_a_private_room_but_its_exact_name_finds_it()
    {
        await using var h = await RealtimeHarness.StartAsync();
        var stranger = await h.ConnectAsync("Stranger");
        Assert.True(stranger.JoinLobby());
        await h.UntilAsync(() => stranger.InLobby, stranger);
        var updates = new List<string>();
        // Collecting every update catches a name that showed up only briefly, which the final
        // RoomList would not reveal.
        stranger.RoomListUpdated += list => updates.AddRange(list.Select(r => r.Name));

        var host = await h.ConnectAsync("Host");
        Assert.True(host.CreateRoom("Room # 07094123456", Private(1000)));
        await h.UntilAsync(() => host.InRoom, host);
        var other = await h.ConnectAsync("Other");
        Assert.True(other.CreateRoom("Room # public", new RoomOptions { MaxPlayers = 2, CustomRoomProperties = new() { ["Status"] = "public" } }));
        // The public room is created after the private one and waited for, which proves that
        // updates do reach the stranger; otherwise the missing private name would mean nothing.
        await h.UntilAsync(() => other.InRoom && stranger.RoomList.Count == 1, stranger, other, host);
        Assert.Equal(["Room # public"], stranger.RoomList.Select(r => r.Name));
        Assert.DoesNotContain("Room # 07094123456", updates);

        // A newcomer's first page leaves it out too.
        var late = await h.ConnectAsync("Late");
        Assert.True(late.JoinLobby());
        await h.UntilAsync(() => late.InLobby && late.RoomList.Count == 1, late);
        Assert.Equal(["Room # public"], late.RoomList.Select(r => r.Name));

        var found = new List<IReadOnlyList<RoomInfo>>();
        late.RoomsFound += rooms => found.Add(rooms);
        // The exact name, the same name with extra spaces, and a search on the private status. The
        // checks below take the answers in the order these were sent: one room, then none, then
        // none.
        Assert.True(late.FindRooms("Room # 07094123456"));
        Assert.True(late.FindRooms("Room #  07094123456 "));
        Assert.True(late.FindRooms(null, 2, new Dictionary<string, object?> { ["Status"] = "private" }));
        await h.UntilAsync(() => found.Count == 3, late);
        Assert.Equal(["Room # 07094123456"], found[0].Select(r => r.Name));
        Assert.Equal(1000, Convert.ToInt32(found[0][0].CustomProperties["Bet"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Empty(found[1]);
        Assert.Empty(found[2]);

        // MaxPlayers is 2, so the host and this player fill the room.
        Assert.True(late.JoinRoom("Room # 07094123456"));
        await h.UntilAsync(() => late.InRoom, late, host);
        // Full, the room is not found any more.
        Assert.True(stranger.FindRooms("Room # 07094123456"));
        var afterFull = new List<IReadOnlyList<RoomInfo>>();
        stranger.RoomsFound += rooms => afterFull.Add(rooms);
        await h.UntilAsync(() => afterFull.Count == 1, stranger);
        Assert.Empty(afterFull[0]);
    }

    [Fact]
    public async Task Lookups_by_name_are_limited_per_account_per_minute_and_a_member_comes_back_freely()
    {
        // A share of three keeps the test short: the three wrong guesses below use it up exactly.
        await using var h = await RealtimeHarness.StartAsync(s => s["Rooms:NamedLookupsPerMinute"] = "3");
        var host = await h.ConnectAsync("Keeper");
        Assert.True(host.CreateRoom("Room # 11111111111", Private(500)));
        await h.UntilAsync(() => host.InRoom, host);

        var guesser = await h.ConnectAsync("Guesser");
        var errors = new List<RoomErrorCode>();
        var failed = new List<RoomErrorCode>();
        var found = 0;
        guesser.ErrorReceived += (code, _) => errors.Add(code);
        guesser.JoinRoomFailed += (code, _) => failed.Add(code);
        // A search that finds nothing still raises RoomsFound with an empty list, so this counts
        // answers and not rooms.
        guesser.RoomsFound += _ => found++;
        // Two wrong guesses by search, one by join: the minute's share is used up.
        Assert.True(guesser.FindRooms("Room # 00000000000"));
        Assert.True(guesser.FindRooms("Room # 00000000001"));
        await h.UntilAsync(() => found == 2, guesser);
        Assert.True(guesser.JoinRoom("Room # 00000000002"));
        await h.UntilAsync(() => failed.Count == 1, guesser);
        Assert.Equal([RoomErrorCode.RoomNotFound], failed);

        // Even the right name is refused now, by search and by join.
        Assert.True(guesser.FindRooms("Room # 11111111111"));
        // A refused search is reported through ErrorReceived, while a refused join comes through
        // JoinRoomFailed, hence the two lists.
        await h.UntilAsync(() => errors.Count == 1, guesser);
        Assert.Equal([RoomErrorCode.TooManyRequests], errors);
        Assert.True(guesser.JoinRoom("Room # 11111111111"));
        await h.UntilAsync(() => failed.Count == 2, guesser);
        Assert.Equal(RoomErrorCode.TooManyRequests, failed[1]);
        // Searches without a name are not lookups.
        Assert.True(guesser.FindRooms(null, 2));
        await h.UntilAsync(() => found == 3, guesser);

        // A minute later the account may look again.
        await h.AdvanceAsync(TimeSpan.FromSeconds(61));
        Assert.True(guesser.JoinRoom("Room # 11111111111"));
        await h.UntilAsync(() => guesser.InRoom, guesser, host);
    }
}
