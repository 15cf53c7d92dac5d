using Dapper;
using Microsoft.Extensions.Time.Testing;
using Tallomir.Services.Backend;
using Tallomir.Services.Cluster.Sessions;
using Tallomir.Services.Sessions;

namespace Tallomir.Services.Cluster.Tests;

public sealed class ClusterSessionTests(SiloCluster silos) : IClassFixture<SiloCluster>
{
    /// <summary>
    /// Each node remembers the ticket it checked; the store is changed behind their backs, which a node's memory
    /// hides (so the memory is really in play), then one node revokes and the others must see it at once.
    /// </summary>
    [Theory]
    [InlineData("ban", "UPDATE backend_accounts SET banned_until = 9000000000000 WHERE id = @id", TicketState.Banned, "Layla")]
    [InlineData("name", "UPDATE backend_accounts SET display_name = 'Samir' WHERE id = @id", TicketState.Valid, "Samir")]
    [InlineData("reset", "DELETE FROM session_tickets WHERE player_id = @id", TicketState.Unknown, null)]
    public async Task A_revocation_on_one_node_holds_on_every_node_at_once(string revocation, string change, TicketState state, string? name)
    {
        // The clock stands still: only the revocation can end what the nodes remember.
        var clock = new FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(1_800_000_000));
        var nodes = Enumerable.Range(0, 3).Select(i => new SessionTickets(silos.Store, clock, new BackendAccountStanding(silos.Store),
            TimeSpan.FromDays(1), new ClusterTicketStamps(silos.Grains(i)))).ToArray();
        var id = "P" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = await silos.Store.OpenAsync())
            await connection.ExecuteAsync("INSERT INTO backend_accounts (id, created_at, display_name) VALUES (@id, 0, 'Layla')", new { id });
        var ticket = await nodes[0].IssueAsync(id);
        foreach (var node in nodes) Assert.Equal((TicketState.Valid, new SessionAccount(id, "Layla")), await node.CheckAsync(ticket));

        await using (var connection = await silos.Store.OpenAsync())
            await connection.ExecuteAsync(change, new { id });
        Assert.Equal(TicketState.Valid, (await nodes[1].CheckAsync(ticket)).State);
        Assert.Equal("Layla", (await nodes[1].CheckAsync(ticket)).Account!.DisplayName);

        if (revocation == "reset") await nodes[0].RevokeAllAsync(id);
        else await nodes[0].ForgetAsync(id);
        foreach (var node in nodes)
        {
            var (now, account) = await node.CheckAsync(ticket);
            Assert.Equal(state, now);
            Assert.Equal(name, account?.DisplayName);
        }
    }
}
