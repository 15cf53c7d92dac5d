using Dapper;

namespace Tallomir.Services.Storage;

/// <summary>One room as the rooms service saw it: its size, its stake, who sat in it and whether its match was dealt.</summary>
public sealed record RoomRecord(
    string Id,
    string Name,
    int MaxPlayers,
    long Bet,
    DateTimeOffset OpenedAt,
    DateTimeOffset? EndedAt,
    DateTimeOffset? DealtAt,
    IReadOnlyList<RoomMemberRecord> Members,
    string? Result = null,
    DateTimeOffset? DecidedAt = null)
{
    /// <summary>The room was ended at a start of the services, not by its players: no match in it was settled.</summary>
    public bool EndedByRestart { get; init; }

    public IReadOnlyList<string> MemberAccountIds => Members.Select(m => m.AccountId).ToList();

    public RoomMemberRecord? Member(string accountId) => Members.FirstOrDefault(m => m.AccountId == accountId);
}

/// <summary>
/// A seat of a recorded room: when the account first joined, when it left for good (null while it is in), and how
/// the refereed match ended for it (<see cref="RoomOutcomes"/>; null without a result or for a draw).
/// </summary>
public sealed record RoomMemberRecord(string AccountId, DateTimeOffset JoinedAt, DateTimeOffset? LeftAt, string? Outcome = null);

/// <summary>A member's outcome as the referee recorded it.</summary>
public static class RoomOutcomes
{
    public const string Win = "win";
    public const string Lose = "lose";
}

/// <summary>One accepted entry of a room's match (deal, move, pass, bought card), as the referee wrote it.</summary>
public sealed record RoomMoveRecord(
    int Number, string Kind, int Seat, string Card, int Row, int Col, int ReplacedRow, int ReplacedCol, string Drawn, DateTimeOffset At);

/// <summary>
/// The record of rooms: written by the rooms service, read by the back-end to tell whether a match pot or the
/// return of a stake is due.
/// Times are stored as Unix milliseconds.
/// </summary>
public interface IRoomRecordStore
{
    Task<string> OpenAsync(string name, int maxPlayers, long bet, DateTimeOffset openedAt, CancellationToken cancellationToken = default);
    /// <summary>Seats an account; an account that left and joins again is in the room again.</summary>
    Task AddMemberAsync(string roomId, string accountId, DateTimeOffset joinedAt, CancellationToken cancellationToken = default);

    /// <summary>The account left the room for good (not kept as an inactive member).</summary>
    Task LeaveAsync(string roomId, string accountId, DateTimeOffset leftAt, CancellationToken cancellationToken = default);

    /// <summary>The room's match was dealt; only the first deal counts.</summary>
    Task DealtAsync(string roomId, DateTimeOffset dealtAt, CancellationToken cancellationToken = default);

    Task EndAsync(string roomId, DateTimeOffset endedAt, CancellationToken cancellationToken = default);

    /// <summary>Appends accepted entries of rooms' matches, in the order given, in one transaction.</summary>
    Task AddMovesAsync(IReadOnlyList<(string RoomId, RoomMoveRecord Move)> moves, CancellationToken cancellationToken = default);

    /// <summary>The match's result: how it ended and the accounts that won and lost (none for a draw). Only the first counts.</summary>
    Task DecideAsync(string roomId, string result, IReadOnlyList<string> winners, IReadOnlyList<string> losers, DateTimeOffset decidedAt,
        CancellationToken cancellationToken = default);

    /// <summary>The accepted entries of the room's match, in order.</summary>
    Task<IReadOnlyList<RoomMoveRecord>> GetMovesAsync(string roomId, CancellationToken cancellationToken = default);

    /// <summary>Ends every room still open, at <paramref name="endedAt"/>; answers how many there were.</summary>
    Task<int> EndAllOpenAsync(DateTimeOffset endedAt, CancellationToken cancellationToken = default);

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
            """
            INSERT INTO room_members (room_id, account_id, joined_at) VALUES (@roomId, @accountId, @at)
            ON CONFLICT (room_id, account_id) DO UPDATE SET left_at = NULL
            """,
            new { roomId, accountId, at = joinedAt.ToUnixTimeMilliseconds() },
            cancellationToken: cancellationToken));
    }

    public async Task LeaveAsync(string roomId, string accountId, DateTimeOffset leftAt, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE room_members SET left_at = @at WHERE room_id = @roomId AND account_id = @accountId AND left_at IS NULL",
            new { roomId, accountId, at = leftAt.ToUnixTimeMilliseconds() },
            cancellationToken: cancellationToken));
    }

    public async Task DealtAsync(string roomId, DateTimeOffset dealtAt, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE room_records SET dealt_at = @at WHERE id = @roomId AND dealt_at IS NULL",
            new { roomId, at = dealtAt.ToUnixTimeMilliseconds() },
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

    public async Task AddMovesAsync(IReadOnlyList<(string RoomId, RoomMoveRecord Move)> moves, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
        await connection.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO room_moves (room_id, number, kind, seat, card, row_index, col_index, replaced_row, replaced_col, drawn, at)
            VALUES (@RoomId, @Number, @Kind, @Seat, @Card, @Row, @Col, @ReplacedRow, @ReplacedCol, @Drawn, @At)
            """,
            moves.Select(m => new
            {
                m.RoomId, m.Move.Number, m.Move.Kind, m.Move.Seat, m.Move.Card, m.Move.Row, m.Move.Col, m.Move.ReplacedRow, m.Move.ReplacedCol,
                m.Move.Drawn, At = m.Move.At.ToUnixTimeMilliseconds(),
            }).ToList(),
            transaction, cancellationToken: cancellationToken));
        await transaction.CommitAsync(cancellationToken);
    }

    public async Task DecideAsync(string roomId, string result, IReadOnlyList<string> winners, IReadOnlyList<string> losers, DateTimeOffset decidedAt,
        CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
        var first = await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE room_records SET result = @result, decided_at = @at WHERE id = @roomId AND result IS NULL",
            new { roomId, result, at = decidedAt.ToUnixTimeMilliseconds() }, transaction, cancellationToken: cancellationToken));
        if (first == 1)
            foreach (var (accounts, outcome) in new[] { (winners, RoomOutcomes.Win), (losers, RoomOutcomes.Lose) })
                foreach (var accountId in accounts)
                    await connection.ExecuteAsync(new CommandDefinition(
                        "UPDATE room_members SET outcome = @outcome WHERE room_id = @roomId AND account_id = @accountId",
                        new { roomId, accountId, outcome }, transaction, cancellationToken: cancellationToken));
        await transaction.CommitAsync(cancellationToken);
    }

    public async Task<IReadOnlyList<RoomMoveRecord>> GetMovesAsync(string roomId, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        var rows = await connection.QueryAsync<(long Number, string Kind, long Seat, string Card, long Row, long Col, long ReplacedRow, long ReplacedCol, string Drawn, long At)>(
            new CommandDefinition(
                "SELECT number, kind, seat, card, row_index, col_index, replaced_row, replaced_col, drawn, at FROM room_moves WHERE room_id = @roomId ORDER BY number",
                new { roomId }, cancellationToken: cancellationToken));
        return rows.Select(r => new RoomMoveRecord((int)r.Number, r.Kind, (int)r.Seat, r.Card, (int)r.Row, (int)r.Col, (int)r.ReplacedRow, (int)r.ReplacedCol,
            r.Drawn, DateTimeOffset.FromUnixTimeMilliseconds(r.At))).ToList();
    }

    public async Task<int> EndAllOpenAsync(DateTimeOffset endedAt, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        return await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE room_records SET ended_at = @at, ended_by_restart = 1 WHERE ended_at IS NULL",
            new { at = endedAt.ToUnixTimeMilliseconds() },
            cancellationToken: cancellationToken));
    }

    public async Task<RoomRecord?> GetAsync(string roomId, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        var row = await connection.QuerySingleOrDefaultAsync<Row>(new CommandDefinition(
            "SELECT id, name, max_players AS MaxPlayers, bet, opened_at AS OpenedAt, ended_at AS EndedAt, dealt_at AS DealtAt, ended_by_restart AS EndedByRestart, result, decided_at AS DecidedAt FROM room_records WHERE id = @roomId",
            new { roomId }, cancellationToken: cancellationToken));
        return row == null ? null : await WithMembers(connection, row, cancellationToken);
    }

    public async Task<RoomRecord?> FindLatestForMemberAsync(string name, string accountId, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        var row = await connection.QueryFirstOrDefaultAsync<Row>(new CommandDefinition(
            """
            SELECT r.id, r.name, r.max_players AS MaxPlayers, r.bet, r.opened_at AS OpenedAt, r.ended_at AS EndedAt, r.dealt_at AS DealtAt, r.ended_by_restart AS EndedByRestart, r.result, r.decided_at AS DecidedAt
            FROM room_records r JOIN room_members m ON m.room_id = r.id
            WHERE r.name = @name AND m.account_id = @accountId
            ORDER BY r.opened_at DESC LIMIT 1
            """,
            new { name, accountId }, cancellationToken: cancellationToken));
        return row == null ? null : await WithMembers(connection, row, cancellationToken);
    }

    private static async Task<RoomRecord> WithMembers(System.Data.Common.DbConnection connection, Row row, CancellationToken cancellationToken)
    {
        var members = (await connection.QueryAsync<(string AccountId, long JoinedAt, long? LeftAt, string? Outcome)>(new CommandDefinition(
            "SELECT account_id, joined_at, left_at, outcome FROM room_members WHERE room_id = @id ORDER BY joined_at, account_id",
            new { id = row.Id }, cancellationToken: cancellationToken)))
            .Select(m => new RoomMemberRecord(m.AccountId, DateTimeOffset.FromUnixTimeMilliseconds(m.JoinedAt), Time(m.LeftAt), m.Outcome))
            .ToList();
        return new RoomRecord(row.Id, row.Name, (int)row.MaxPlayers, row.Bet,
            DateTimeOffset.FromUnixTimeMilliseconds(row.OpenedAt), Time(row.EndedAt), Time(row.DealtAt), members, row.Result, Time(row.DecidedAt))
        {
            EndedByRestart = row.EndedByRestart != 0,
        };
    }

    private static DateTimeOffset? Time(long? ms) => ms is { } value ? DateTimeOffset.FromUnixTimeMilliseconds(value) : null;

    private sealed class Row
    {
        public string Id { get; set; } = "";
        public string Name { get; set; } = "";
        public long MaxPlayers { get; set; }
        public long Bet { get; set; }
        public long OpenedAt { get; set; }
        public long? EndedAt { get; set; }
        public long? DealtAt { get; set; }
        public long EndedByRestart { get; set; }
        public string? Result { get; set; }
        public long? DecidedAt { get; set; }
    }
}

/// <summary>
/// Completes once the next result or end of a room is in the store. Taken before the room's record is read, so a
/// result written in between is not missed.
/// </summary>
public interface IRoomResultWait
{
    Task Settled(string roomId);
}

/// <summary>Waits until the record writes queued so far are in the store (the rooms service writes in the background).</summary>
public interface IRoomRecordFlush
{
    Task FlushAsync(CancellationToken cancellationToken = default);
}
