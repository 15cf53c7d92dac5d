using Dapper;

namespace Tallomir.Services.Storage;

/// <summary>One room as the rooms service saw it: its size, its stake and who sat in it.</summary>
public sealed record RoomRecord(
    string Id,
    string Name,
    int MaxPlayers,
    long Bet,
    DateTimeOffset OpenedAt,
    DateTimeOffset? EndedAt,
    IReadOnlyList<string> MemberAccountIds);

/// <summary>
/// The record of rooms: written by the rooms service, read by the back-end to tell whether a match pot is due.
/// Times are stored as Unix milliseconds.
/// </summary>
public interface IRoomRecordStore
{
    Task<string> OpenAsync(string name, int maxPlayers, long bet, DateTimeOffset openedAt, CancellationToken cancellationToken = default);
    Task AddMemberAsync(string roomId, string accountId, DateTimeOffset joinedAt, CancellationToken cancellationToken = default);
    Task EndAsync(string roomId, DateTimeOffset endedAt, CancellationToken cancellationToken = default);
    Task<RoomRecord?> GetAsync(string roomId, CancellationToken cancellationToken = default);

    /// <summary>The most recently opened room of that name in which the account sat, if any.</summary>
    Task<RoomRecord?> FindLatestForMemberAsync(string name, string accountId, CancellationToken cancellationToken = default);
}

/// <inheritdoc />
public sealed class RoomRecordStore(IStore store) : IRoomRecordStore
{
    public async Task<string> OpenAsync(string name, int maxPlayers, long bet, DateTimeOffset openedAt, CancellationToken cancellationToken = default)
    {
        var id = Guid.NewGuid().ToString("N");
        await using var connection = await store.OpenAsync(cancellationToken);
        await connection.ExecuteAsync(new CommandDefinition(
            "INSERT INTO room_records (id, name, max_players, bet, opened_at) VALUES (@id, @name, @maxPlayers, @bet, @at)",
            new { id, name, maxPlayers, bet, at = openedAt.ToUnixTimeMilliseconds() },
            cancellationToken: cancellationToken));
        return id;
    }

    public async Task AddMemberAsync(string roomId, string accountId, DateTimeOffset joinedAt, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        await connection.ExecuteAsync(new CommandDefinition(
            "INSERT INTO room_members (room_id, account_id, joined_at) VALUES (@roomId, @accountId, @at) ON CONFLICT DO NOTHING",
            new { roomId, accountId, at = joinedAt.ToUnixTimeMilliseconds() },
            cancellationToken: cancellationToken));
    }

    public async Task EndAsync(string roomId, DateTimeOffset endedAt, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE room_records SET ended_at = @at WHERE id = @roomId AND ended_at IS NULL",
            new { roomId, at = endedAt.ToUnixTimeMilliseconds() },
            cancellationToken: cancellationToken));
    }

    public async Task<RoomRecord?> GetAsync(string roomId, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        var row = await connection.QuerySingleOrDefaultAsync<Row>(new CommandDefinition(
            "SELECT id, name, max_players AS MaxPlayers, bet, opened_at AS OpenedAt, ended_at AS EndedAt FROM room_records WHERE id = @roomId",
            new { roomId }, cancellationToken: cancellationToken));
        return row == null ? null : await WithMembers(connection, row, cancellationToken);
    }

    public async Task<RoomRecord?> FindLatestForMemberAsync(string name, string accountId, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        var row = await connection.QueryFirstOrDefaultAsync<Row>(new CommandDefinition(
            """
            SELECT r.id, r.name, r.max_players AS MaxPlayers, r.bet, r.opened_at AS OpenedAt, r.ended_at AS EndedAt
            FROM room_records r JOIN room_members m ON m.room_id = r.id
            WHERE r.name = @name AND m.account_id = @accountId
            ORDER BY r.opened_at DESC LIMIT 1
            """,
            new { name, accountId }, cancellationToken: cancellationToken));
        return row == null ? null : await WithMembers(connection, row, cancellationToken);
    }

    private static async Task<RoomRecord> WithMembers(System.Data.Common.DbConnection connection, Row row, CancellationToken cancellationToken)
    {
        var members = (await connection.QueryAsync<string>(new CommandDefinition(
            "SELECT account_id FROM room_members WHERE room_id = @id ORDER BY joined_at, account_id",
            new { id = row.Id }, cancellationToken: cancellationToken))).ToList();
        return new RoomRecord(row.Id, row.Name, (int)row.MaxPlayers, row.Bet,
            DateTimeOffset.FromUnixTimeMilliseconds(row.OpenedAt),
            row.EndedAt is { } ended ? DateTimeOffset.FromUnixTimeMilliseconds(ended) : null,
            members);
    }

    private sealed class Row
    {
        public string Id { get; set; } = "";
        public string Name { get; set; } = "";
        public long MaxPlayers { get; set; }
        public long Bet { get; set; }
        public long OpenedAt { get; set; }
        public long? EndedAt { get; set; }
    }
}
