/*
 * Checks that session tickets written while they still lived in backend_sessions keep working
 * after the remaining migrations give them the session_tickets table. The test builds the older
 * schema on an empty store, inserts an account and two tickets by hand, migrates the rest of the
 * way and then drives SessionTickets against the result. The rows have to go in between the two
 * migration runs, because only then is there old data for the second run to carry over.
 */
using Dapper;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using Tallomir.Services.Backend;
using Tallomir.Services.Sessions;
using Tallomir.Services.Storage;
using Tallomir.Services.Tests.Support;

namespace Tallomir.Services.Tests.Sessions;

public class SessionTicketStoreTests
{
    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Tickets_issued_before_the_sessions_kept_their_own_table_still_sign_in(string kind)
    {
        var now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        var store = TestStores.NewEmptyStore(kind);
        // A database of the release before: the back-end's tables only, with a live ticket and an expired one.
        await Migrations.ApplyAsync(store, NullLogger.Instance, name => !name.StartsWith("Sessions/", StringComparison.Ordinal));
        var (live, expired) = (Tokens.New(), Tokens.New());
        await using (var connection = await store.OpenAsync())
        {
            await connection.ExecuteAsync("INSERT INTO backend_accounts (id, created_at, display_name) VALUES ('P1', 0, 'Layla')");
            // Tickets are stored as digests, so the plain ones kept in the locals are what gets
            // validated later. The expiry columns hold Unix milliseconds.
            await connection.ExecuteAsync(
                "INSERT INTO backend_sessions (ticket_hash, player_id, created_at, expires_at) VALUES (@live, 'P1', 0, @later), (@expired, 'P1', 0, @earlier)",
                new { live = Tokens.Digest(live), expired = Tokens.Digest(expired), later = now.AddHours(20).ToUnixTimeMilliseconds(), earlier = now.AddSeconds(-1).ToUnixTimeMilliseconds() });
        }

        await Migrations.ApplyAsync(store, NullLogger.Instance);

        var sessions = new SessionTickets(store, new FakeTimeProvider(now), new BackendAccountStanding(store), TimeSpan.FromDays(1));
        Assert.Equal(new SessionAccount("P1", "Layla"), await sessions.ValidateAsync(live));
        Assert.Null(await sessions.ValidateAsync(expired));
        await using (var connection = await store.OpenAsync())
        {
            // Both rows were carried over, so the expired ticket was refused above for its expiry
            // and not because its row was missing.
            Assert.Equal(2, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM session_tickets WHERE player_id = 'P1'"));
            await connection.ExecuteAsync("UPDATE backend_accounts SET banned_until = @until WHERE id = 'P1'", new { until = now.AddDays(1).ToUnixTimeMilliseconds() });
        }
        // The ban is the back-end's to say; the ticket check asks it.
        sessions.Forget("P1");
        Assert.Equal(TicketState.Banned, (await sessions.CheckAsync(live)).State);

        // A new ticket goes to the sessions' table and signs in too.
        var fresh = await sessions.IssueAsync("P1");
        Assert.Equal(TicketState.Banned, (await sessions.CheckAsync(fresh)).State);
        await sessions.RevokeAllAsync("P1");
        // Unknown instead of Banned, though the ban still stands: once the ticket is revoked, the
        // account's standing no longer decides the answer.
        Assert.Equal(TicketState.Unknown, (await sessions.CheckAsync(live)).State);
    }
}
