using Tallomir.Rules;
using Tallomir.Services.Contracts.Match;

namespace Tallomir.Services.Cluster.Tests;

public sealed class ClusterPurchaseTests
{
    [PostgresFact]
    public async Task A_card_bought_through_another_node_than_the_rooms_is_played_and_the_match_goes_on()
    {
        await using var cluster = await ClusterProcesses.StartAsync(3);
        await using var table = new ClusterTable();
        foreach (var (name, i) in new[] { "Ola", "Pia", "Qin", "Rem" }.Select((n, i) => (n, i)))
            await table.PlayerAsync(name, cluster.Nodes[i % 3].Address);
        await table.SeatAsync("cluster-shop");
        var pile = await table.PlayRoundsAsync(table.Deal(), 1..1);

        var holder = cluster.Nodes.Single(n => n.Output.Contains("Room cluster-shop is held on this node", StringComparison.Ordinal));
        // The first seat whose back-end is not on the room's node buys; the seats before it play their turn.
        var buyer = Enumerable.Range(0, 4).First(s => cluster.Nodes[s % 3] != holder);
        for (var seat = 0; seat < buyer; seat++) pile = await table.MoveAsync(pile, seat, new[] { 0, 2, 9, 4 }[seat], 2);
        var mover = table.Players[buyer];

        // Not bought yet: the referee refuses the card and the device takes it back.
        var moves = mover.Moves.Count;
        Assert.True(mover.Room.Rpc(MatchCallNames.turnDataReceived, Tallomir.Services.Client.Rooms.RpcTarget.All,
            MatchCallCodec.Write(new TurnDataReceivedCall(Cards.RedJack2, 6, 6, pile, buyer, "", -1, -1))));
        await table.UntilAsync(() => mover.Refusals.Count == 1, "the refusal of a card nobody bought");
        mover.Moves.RemoveAt(moves);

        await table.BuyAsync(mover, Cards.RedJack2, "cluster-shop");
        pile = await table.MoveBoughtAsync(pile, buyer, Cards.RedJack2, 6, 6);
        // The next seat plays on: the room took the bought move as every table did.
        var next = (buyer + 1) % 4;
        await table.MoveAsync(pile, next, new[] { 0, 2, 9, 4 }[next], next > buyer ? 2 : 3);

        Assert.Single(mover.Refusals);
        Assert.All(table.Players.Where(p => p != mover), p => Assert.Empty(p.Refusals));
        Assert.All(table.Players, p => Assert.Equal(table.Players[0].Moves, p.Moves));
        Assert.Contains(Cards.RedJack2, table.Players[0].Moves);
    }

    [PostgresFact]
    public async Task A_bought_card_played_before_the_rooms_node_died_is_played_again_in_the_rebuilt_room()
    {
        await using var cluster = await ClusterProcesses.StartAsync(3);
        await using var table = new ClusterTable();
        foreach (var (name, i) in new[] { "Sol", "Tam", "Uma", "Vic" }.Select((n, i) => (n, i)))
            await table.PlayerAsync(name, cluster.Nodes[i % 3].Address);
        await table.SeatAsync("cluster-shop-kill");
        var pile = await table.PlayRoundsAsync(table.Deal(), 1..1);
        var holder = cluster.Nodes.Single(n => n.Output.Contains("Room cluster-shop-kill is held on this node", StringComparison.Ordinal));
        // Seat 0 buys through a node that lives on: its own when that is not the room's, else the next one.
        var door = cluster.Nodes.First(n => n != holder);
        var buyer = table.Players[0];
        if (cluster.Nodes[0] == holder) await table.ReconnectBackendAsync(buyer, door.Address);
        await table.BuyAsync(buyer, Cards.RedJack2, "cluster-shop-kill");
        pile = await table.MoveBoughtAsync(pile, 0, Cards.RedJack2, 6, 6);

        holder.Kill();
        await cluster.UntilDeadAsync(1);
        var survivors = cluster.Nodes.Where(n => n != holder).ToList();
        foreach (var (player, i) in table.Players.Select((p, i) => (p, i)))
        {
            await table.RejoinAsync(player, survivors[i % 2].Address, "cluster-shop-kill");
        }
        // The rebuilt referee took the purchase again before the move that played it: the turn is seat 1's.
        pile = await table.MoveAsync(pile, 1, 2, 2);
        await table.MoveAsync(pile, 2, 9, 2);
        Assert.All(table.Players, p => Assert.Empty(p.Refusals));
        Assert.All(table.Players, p => Assert.Equal(table.Players[0].Moves, p.Moves));
    }
}
