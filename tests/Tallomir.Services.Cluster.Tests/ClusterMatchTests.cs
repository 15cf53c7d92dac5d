/*
 * Plays whole four-player matches across three nodes and checks that all players saw the same
 * moves in the same order. The first match runs undisturbed; in the second, the node holding the
 * room is killed halfway and the players rejoin on the other two. The pile passes from the deal
 * through each batch of rounds.
 */
using System.Globalization;
using System.Text.RegularExpressions;


namespace Tallomir.Services.Cluster.Tests;

public sealed class ClusterMatchTests
{
    [PostgresFact]
    public async Task Four_players_on_three_nodes_play_a_whole_match_in_one_order()
    {
        await using var cluster = await ClusterProcesses.StartAsync(3);
        await using var table = new ClusterTable();
        // With four players on three nodes, i % 3 puts the fourth on the first player's node.
        foreach (var (name, i) in new[] { "Ana", "Ben", "Cai", "Dia" }.Select((n, i) => (n, i)))
            await table.PlayerAsync(name, cluster.Nodes[i % 3].Address);
        await table.SeatAsync("cluster-match");

        var pile = table.Deal();
        await table.PlayRoundsAsync(pile, 1..4);

        Assert.All(table.Players, p => Assert.Empty(p.Refusals));
        Assert.All(table.Players, p => Assert.Equal(table.Players[0].Moves, p.Moves));
        // Four full rounds of four would make 16 moves; the match is over one move earlier.
        Assert.Equal(15, table.Players[0].Moves.Count);
        await table.AssertDecidedAsync(cluster, "cluster-match");
    }

    [PostgresFact]
    public async Task The_rooms_node_killed_mid_match_its_members_rejoin_on_the_others_and_finish()
    {
        await using var cluster = await ClusterProcesses.StartAsync(3);
        await using var table = new ClusterTable();
        foreach (var (name, i) in new[] { "Eli", "Fen", "Gia", "Hal" }.Select((n, i) => (n, i)))
            await table.PlayerAsync(name, cluster.Nodes[i % 3].Address);
        await table.SeatAsync("cluster-kill");
        var pile = await table.PlayRoundsAsync(table.Deal(), 1..2);

        // Single also checks that exactly one node has reported holding the room.
        var holder = cluster.Nodes.Single(n => n.Output.Contains("Room cluster-kill is held on this node", StringComparison.Ordinal));
        holder.Kill();
        // The players rejoin only once the membership table lists the killed node as dead.
        await cluster.UntilDeadAsync(1);
        var survivors = cluster.Nodes.Where(n => n != holder).ToList();
        // All four rejoin, one after another, including those whose own node survived.
        foreach (var (player, i) in table.Players.Select((p, i) => (p, i)))
        {
            await table.RejoinAsync(player, survivors[i % 2].Address, "cluster-kill");
        }
        // Built again on a survivor from its log: the create, the joins, the deal and the moves so far.
        var rebuilt = survivors.Select(n => Regex.Match(n.Output, @"Room cluster-kill is held on this node \((\d+) entries")).Single(m => m.Success);
        // The sum is 21, a lower bound for the entries read back.
        Assert.True(int.Parse(rebuilt.Groups[1].Value, CultureInfo.InvariantCulture) >= 4 + 1 + 16);

        await table.PlayRoundsAsync(pile, 3..4);
        Assert.All(table.Players, p => Assert.Empty(p.Refusals));
        Assert.All(table.Players, p => Assert.Equal(table.Players[0].Moves, p.Moves));
        // The same 15 as in the undisturbed match, so the kill neither lost nor repeated a move.
        Assert.Equal(15, table.Players[0].Moves.Count);
        await table.AssertDecidedAsync(cluster, "cluster-kill");
    }
}
