using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using Tallomir.Services.Backend;
using Tallomir.Services.Cluster.Rooms;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Cluster.Tests;

public sealed class ClusterRoomResultsTests(SiloCluster silos) : IClassFixture<SiloCluster>
{
    // The node that waits holds no room: what ends the wait is the record another node's recorder wrote.
    [Theory]
    [InlineData("decided")]
    [InlineData("ended")]
    public async Task The_wait_for_a_result_ends_once_another_node_wrote_it(string how)
    {
        var start = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        var clock = new FakeTimeProvider(start);
        var records = new RoomRecordStore(silos.Store);
        var id = await records.OpenAsync("results-" + how, 2, 500, start);
        await records.DealtAsync(id, start);
        var settled = new ClusterRoomResults(records, clock, NullLogger<ClusterRoomResults>.Instance).Settled(id);

        clock.Advance(ClusterRoomResults.Every);
        Assert.False(await Task.WhenAny(settled, Task.Delay(100)) == settled, "the wait ended without a result");

        if (how == "decided") await records.DecideAsync(id, "Lines", ["a"], ["b"], start);
        else await records.EndAsync(id, start);
        // One look after another until the wait ends; it must end on the record, long before the back-end gives up.
        while (!settled.IsCompleted && clock.GetUtcNow() - start < EconomyService.ResultWait)
        {
            clock.Advance(ClusterRoomResults.Every);
            await Task.WhenAny(settled, Task.Delay(50));
        }
        Assert.True(settled.IsCompletedSuccessfully);
        Assert.True(clock.GetUtcNow() - start < EconomyService.ResultWait / 2, "the wait ended only when it gave up");
    }
}
