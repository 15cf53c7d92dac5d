/*
 * Checks the room limit with silos capped at one room each: twelve creations are dealt round robin
 * over three hosts, then the rooms held are compared with the answers given.
 */
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Services.Cluster.Rooms;
using Tallomir.Services.Contracts.Rooms;
using Tallomir.Services.Rooms;

namespace Tallomir.Services.Cluster.Tests;

public sealed class ClusterRoomLimitTests
{
    [Fact]
    public async Task Each_node_holds_at_most_its_limit_of_rooms_and_the_cluster_refuses_beyond()
    {
        var silos = new SiloCluster(new Dictionary<string, string?> { ["Rooms:MaxRooms"] = "1" });
        await silos.InitializeAsync();
        try
        {
            // ToList makes all twelve calls here, once; a lazy query would create rooms only when
            // an assertion enumerated it, after the held counts were read, and again at each later
            // pass.
            var results = Enumerable.Range(0, 12).Select(i => silos.Host(i % 3).Create(new MemberIdentity("app", "1.0", "acc-" + i, "p" + i), new Recorder(),
                new CreateRoomMessage("limit-" + i, 4, true, true, null, null, null, null), out _)).ToList();

            var held = silos.Cluster.Silos.Select(s => s.ServiceProvider.GetRequiredService<NodeRooms>().Held).ToList();
            Assert.All(held, h => Assert.InRange(h, 0, 1));
            Assert.Equal(held.Sum(), results.Count(r => r.Succeeded));
            Assert.Contains(results, r => !r.Succeeded);
            Assert.All(results.Where(r => !r.Succeeded), r => Assert.Equal(RoomErrorCode.LimitReached, r.Code));
        }
        finally
        {
            await silos.DisposeAsync();
        }
    }
}
