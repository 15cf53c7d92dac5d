/*
 * Checks that a room record store keeps the same history on each database kind TestStores offers:
 * who sat in a room, when it was dealt, ended and decided, and the moves played. Each case builds
 * its own empty, migrated store, so counts and lookups see just the rooms that test opened.
 * OpenAsync hands back the id by which the test then writes to that room, before reading the
 * record back to compare. Times are whole seconds from a fixed instant, so equality does not hang
 * on sub-second precision.
 */
using Tallomir.Services.Storage;
using Tallomir.Services.Tests.Support;

namespace Tallomir.Services.Tests.Storage;

public class RoomRecordStoreTests
{
    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Records_members_once_and_finds_the_latest_room_of_a_name(string kind)
    {
        var records = new RoomRecordStore(await TestStores.NewStoreAsync(kind));
        var t0 = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);

        var first = await records.OpenAsync("room-a", 4, 500, t0);
        await records.AddMemberAsync(first, "p1", t0);
        await records.AddMemberAsync(first, "p1", t0.AddSeconds(5)); // a rejoin is not a second seat
        await records.AddMemberAsync(first, "p2", t0.AddSeconds(1));
        await records.EndAsync(first, t0.AddMinutes(10));
        // Same name, one hour later, with p1 in both rooms and p2 only in the first: the lookups
        // below have to weigh membership and age together.
        var second = await records.OpenAsync("room-a", 2, 1000, t0.AddHours(1));
        await records.AddMemberAsync(second, "p1", t0.AddHours(1));

        var latest = await records.FindLatestForMemberAsync("room-a", "p1");
        Assert.Equal(second, latest!.Id);
        Assert.Equal(1000, latest.Bet);
        Assert.Null(latest.EndedAt);

        // The newest room-a is the second one, but p2 never sat there, so the search must pass
        // over it and return the first.
        var older = await records.FindLatestForMemberAsync("room-a", "p2");
        Assert.Equal(first, older!.Id);
        Assert.Equal(["p1", "p2"], older.MemberAccountIds);
        Assert.Equal(t0.AddMinutes(10), older.EndedAt);

        Assert.Null(await records.FindLatestForMemberAsync("room-a", "stranger"));
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Records_the_first_deal_departures_that_a_return_clears_and_ends_what_a_previous_run_left_open(string kind)
    {
        var records = new RoomRecordStore(await TestStores.NewStoreAsync(kind));
        var t0 = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        var room = await records.OpenAsync("room-a", 2, 500, t0);
        await records.AddMemberAsync(room, "p1", t0);
        await records.AddMemberAsync(room, "p2", t0);

        // p2 leaves at +1 s and returns at +2 s, which must clear LeftAt yet keep JoinedAt at t0;
        // p1 leaves at +3 s and stays away, so that time remains.
        await records.LeaveAsync(room, "p2", t0.AddSeconds(1));
        await records.AddMemberAsync(room, "p2", t0.AddSeconds(2));
        await records.LeaveAsync(room, "p1", t0.AddSeconds(3));
        await records.DealtAsync(room, t0.AddSeconds(4));
        // A later deal must not move DealtAt, which stays at +4 s.
        await records.DealtAsync(room, t0.AddSeconds(9));
        var record = (await records.GetAsync(room))!;
        Assert.Equal(t0.AddSeconds(4), record.DealtAt);
        Assert.Equal((t0, t0.AddSeconds(3)), (record.Member("p1")!.JoinedAt, record.Member("p1")!.LeftAt));
        Assert.Equal((t0, (DateTimeOffset?)null), (record.Member("p2")!.JoinedAt, record.Member("p2")!.LeftAt));

        var ended = await records.OpenAsync("room-b", 2, 500, t0);
        await records.EndAsync(ended, t0.AddMinutes(1));
        // room-b has already ended, so the count is 1, for room-a alone, and room-b keeps its own
        // end of +1 min.
        Assert.Equal(1, await records.EndAllOpenAsync(t0.AddHours(1)));
        Assert.Equal(t0.AddHours(1), (await records.GetAsync(room))!.EndedAt);
        Assert.Equal(t0.AddMinutes(1), (await records.GetAsync(ended))!.EndedAt);
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Keeps_a_matchs_accepted_entries_in_order_and_only_its_first_result(string kind)
    {
        var records = new RoomRecordStore(await TestStores.NewStoreAsync(kind));
        var t0 = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        var room = await records.OpenAsync("room-a", 2, 500, t0);
        var other = await records.OpenAsync("room-b", 2, 500, t0);
        foreach (var p in (string[])["p1", "p2"]) await records.AddMemberAsync(room, p, t0);

        // One batch may mix rooms: each entry travels with its room's id, and room-b's deal must
        // not turn up among the moves read for room-a.
        await records.AddMovesAsync([
            (room, new RoomMoveRecord(0, "Deal", -1, "1-tree|2-tree", -1, -1, -1, -1, "", t0)),
            (other, new RoomMoveRecord(0, "Deal", -1, "3-tree|4-tree", -1, -1, -1, -1, "", t0)),
            (room, new RoomMoveRecord(1, "Move", 0, "BLACKJOCKER", 3, 4, 5, 6, "", t0.AddSeconds(2))),
        ]);
        await records.AddMovesAsync([(room, new RoomMoveRecord(2, "Pass", 1, "", -1, -1, -1, -1, "", t0.AddSeconds(3)))]);
        var moves = await records.GetMovesAsync(room);
        Assert.Equal(["Deal", "Move", "Pass"], moves.Select(m => m.Kind));
        Assert.Equal(new RoomMoveRecord(1, "Move", 0, "BLACKJOCKER", 3, 4, 5, 6, "", t0.AddSeconds(2)), moves[1]);

        await records.DecideAsync(room, "Left", ["p1"], ["p2"], t0.AddSeconds(4));
        // This second decision names the opposite winner; result, time and both outcomes must stay
        // as the first call set them.
        await records.DecideAsync(room, "Lines", ["p2"], ["p1"], t0.AddSeconds(5));
        var decided = (await records.GetAsync(room))!;
        Assert.Equal(("Left", t0.AddSeconds(4)), (decided.Result, decided.DecidedAt));
        Assert.Equal((RoomOutcomes.Win, RoomOutcomes.Lose), (decided.Member("p1")!.Outcome, decided.Member("p2")!.Outcome));
        Assert.Null((await records.GetAsync(other))!.Result);
    }
}
