
namespace Tallomir.Services.Cluster.Tests;

public sealed class ClusterMatchTests
{
    [PostgresFact]
    public async Task Four_players_on_three_nodes_play_a_whole_match_in_one_order()
    {
        await using var cluster = await ClusterProcesses.StartAsync(3);
        await using var table = new ClusterTable();
        foreach (var (name, i) in new[] { "Ana", "Ben", "Cai", "Dia" }.Select((n, i) => (n, i)))
            await table.PlayerAsync(name, cluster.Nodes[i % 3].Address);
        await table.SeatAsync("cluster-match");

        var pile = table.Deal();
        await table.PlayRoundsAsync(pile, 1..4);

        Assert.All(table.Players, p => Assert.Empty(p.Refusals));
        Assert.All(table.Players, p => Assert.Equal(table.Players[0].Moves, p.Moves));
        Assert.Equal(15, table.Players[0].Moves.Count);
        await table.AssertDecidedAsync(cluster, "cluster-match");
    }
}
