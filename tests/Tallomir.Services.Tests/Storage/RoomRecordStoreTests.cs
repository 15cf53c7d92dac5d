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
        var second = await records.OpenAsync("room-a", 2, 1000, t0.AddHours(1));
        await records.AddMemberAsync(second, "p1", t0.AddHours(1));

        var latest = await records.FindLatestForMemberAsync("room-a", "p1");
        Assert.Equal(second, latest!.Id);
        Assert.Equal(1000, latest.Bet);
        Assert.Null(latest.EndedAt);

        var older = await records.FindLatestForMemberAsync("room-a", "p2");
        Assert.Equal(first, older!.Id);
        Assert.Equal(["p1", "p2"], older.MemberAccountIds);
        Assert.Equal(t0.AddMinutes(10), older.EndedAt);

        Assert.Null(await records.FindLatestForMemberAsync("room-a", "stranger"));
    }
}
