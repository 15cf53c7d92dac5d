using System.Collections.Concurrent;
using Dapper;
using Tallomir.Services.Backend;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Sessions;

/// <summary>What a ticket stands for right now.</summary>
public enum TicketState
{
    Valid,
    Unknown,
    Banned,
}

/// <summary>
/// Issues the back-end's session tickets and checks them for every service. Only a ticket's SHA-256 is stored, in the
/// sessions' own table; the account's name and ban come from <see cref="IAccountStanding"/>.
/// A ticket lives for the session lifetime and is renewed while in use. Checked tickets are remembered for a few seconds; bans and name changes forget them at once on this node,
/// and on the others through <see cref="ISharedTicketStamps"/> when there are others.
/// </summary>
public sealed class SessionTickets(IStore store, TimeProvider time, IAccountStanding accounts, TimeSpan lifetime, ISharedTicketStamps? shared = null) : ISessionValidator
{
    private static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(5);
    private readonly ConcurrentDictionary<string, Cached> cache = new(StringComparer.Ordinal);

    public async Task<string> IssueAsync(string playerId, CancellationToken cancellationToken = default)
    {
        var ticket = Tokens.New();
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await using var connection = await store.OpenAsync(cancellationToken);
        // Each login clears the player's expired tickets, so the table does not grow without end.
        await connection.ExecuteAsync(new CommandDefinition(
            "DELETE FROM session_tickets WHERE player_id = @playerId AND expires_at <= @now",
            new { playerId, now }, cancellationToken: cancellationToken));
        await connection.ExecuteAsync(new CommandDefinition(
            "INSERT INTO session_tickets (ticket_hash, player_id, created_at, expires_at) VALUES (@hash, @playerId, @now, @expires)",
            new { hash = Tokens.Digest(ticket), playerId, now, expires = now + (long)lifetime.TotalMilliseconds },
            cancellationToken: cancellationToken));
        return ticket;
    }

    public async Task<SessionAccount?> ValidateAsync(string sessionTicket, CancellationToken cancellationToken = default)
    {
        var (state, account) = await CheckAsync(sessionTicket, cancellationToken);
        return state == TicketState.Valid ? account : null;
    }

    /// <summary>The ticket's state, and its account unless the ticket is unknown or expired.</summary>
    public async Task<(TicketState State, SessionAccount? Account)> CheckAsync(string? sessionTicket, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrEmpty(sessionTicket) || sessionTicket.Length > 128) return (TicketState.Unknown, null);
        var hash = Tokens.Digest(sessionTicket);
        var now = time.GetUtcNow();
        if (cache.TryGetValue(hash, out var cached) && cached.Until > now && cached.ExpiresAt > now
            && (shared == null || await StampAsync(cached.Account.PlayerId, cancellationToken) is { } stamp && stamp == cached.Stamp))
            return (cached.State, cached.Account);

        var row = await RowAsync(hash, cancellationToken);
        var nowMs = now.ToUnixTimeMilliseconds();
        if (row == null || row.ExpiresAt <= nowMs) return (TicketState.Unknown, null);
        long? stampNow = null;
        if (shared != null)
        {
            // The stamp comes before the row and the standing it vouches for (so the row is read again): a revocation
            // after this read changes the stamp, and what is remembered below is not trusted again.
            stampNow = await StampAsync(row.PlayerId, cancellationToken);
            row = await RowAsync(hash, cancellationToken);
            if (row == null || row.ExpiresAt <= nowMs) return (TicketState.Unknown, null);
        }
        var standing = await accounts.FindAsync(row.PlayerId, cancellationToken);
        if (standing == null) return (TicketState.Unknown, null);

        var lifetimeMs = (long)lifetime.TotalMilliseconds;
        if (row.ExpiresAt - nowMs < lifetimeMs / 2)
        {
            // A session in use is renewed once half its life has passed, so a long play session is not cut off.
            row.ExpiresAt = nowMs + lifetimeMs;
            await using var connection = await store.OpenAsync(cancellationToken);
            await connection.ExecuteAsync(new CommandDefinition(
                "UPDATE session_tickets SET expires_at = @expires WHERE ticket_hash = @hash",
                new { expires = row.ExpiresAt, hash }, cancellationToken: cancellationToken));
        }

        var account = new SessionAccount(row.PlayerId, standing.DisplayName ?? "");
        var state = standing.BannedUntil is { } until && until > nowMs ? TicketState.Banned : TicketState.Valid;
        if (cache.Count > 200_000) cache.Clear();
        // Without a stamp the other nodes could not tell this one to forget it: it is not remembered then.
        if (shared == null || stampNow != null)
            cache[hash] = new Cached(state, account, now + CacheFor, DateTimeOffset.FromUnixTimeMilliseconds(row.ExpiresAt), stampNow ?? 0);
        return (state, account);
    }

    private async Task<Row?> RowAsync(string hash, CancellationToken cancellationToken)
    {
        // One connection at a time: holding this one while the account's standing takes another would let a crowd of
        // checks hold the whole pool and wait on each other.
        await using var connection = await store.OpenAsync(cancellationToken);
        return await connection.QuerySingleOrDefaultAsync<Row>(new CommandDefinition(
            "SELECT player_id AS PlayerId, expires_at AS ExpiresAt FROM session_tickets WHERE ticket_hash = @hash",
            new { hash }, cancellationToken: cancellationToken));
    }

    private async Task<long?> StampAsync(string playerId, CancellationToken cancellationToken)
    {
        try
        {
            return await shared!.StampAsync(playerId, cancellationToken);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Nobody to ask: the ticket is checked in the store, as if it had never been seen.
            return null;
        }
    }

    /// <summary>Forgets what this node remembers of a player's tickets.</summary>
    public void Forget(string playerId)
    {
        foreach (var (hash, cached) in cache)
            if (cached.Account.PlayerId == playerId) cache.TryRemove(hash, out _);
    }

    /// <summary>
    /// Forgets what this node remembers of a player's tickets (after a ban or a new display name), and has every
    /// other node forget them too before this completes.
    /// </summary>
    public async Task ForgetAsync(string playerId)
    {
        Forget(playerId);
        if (shared != null) await shared.ChangeAsync(playerId);
    }

    /// <summary>Ends every session of a player (after a password reset).</summary>
    public async Task RevokeAllAsync(string playerId, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        await connection.ExecuteAsync(new CommandDefinition(
            "DELETE FROM session_tickets WHERE player_id = @playerId", new { playerId }, cancellationToken: cancellationToken));
        await ForgetAsync(playerId);
    }

    private sealed record Cached(TicketState State, SessionAccount Account, DateTimeOffset Until, DateTimeOffset ExpiresAt, long Stamp);

    private sealed class Row
    {
        public string PlayerId { get; set; } = "";
        public long ExpiresAt { get; set; }
    }
}
