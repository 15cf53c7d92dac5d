using System.Numerics;
using Dapper;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Backend;

/// <summary>
/// Leaderboards of any statistic, best first; equal values rank by player id, descending, so that every position
/// is one walk of the (name, value, player_id) index in one direction or the other.
/// </summary>
public sealed class LeaderboardService(IStore store, FriendsService friends)
{
    private const int MaxCount = 100;

    private const string Select =
        "SELECT s.player_id AS PlayerId, s.value AS Value, a.display_name AS DisplayName, a.avatar_url AS AvatarUrl, " +
        "a.country_code AS CountryCode, a.created_at AS CreatedAt FROM backend_statistics s JOIN backend_accounts a ON a.id = s.player_id ";

    public async Task<List<LeaderboardEntry>> TopAsync(string statistic, int start, int count, CancellationToken cancellationToken)
    {
        var name = FieldRules.StatisticName(statistic);
        FieldRules.Count(count, MaxCount, "number of entries");
        if (start is < 0 or > 1_000_000) throw BackendException.Invalid("The start position is between 0 and 1000000.");
        await using var connection = await store.OpenAsync(cancellationToken);
        var rows = await connection.QueryAsync<Row>(new CommandDefinition(
            Select + "WHERE s.name = @name ORDER BY s.value DESC, s.player_id DESC LIMIT @count OFFSET @start",
            new { name, count, start }, cancellationToken: cancellationToken));
        return rows.Select((r, i) => r.ToEntry(start + i)).ToList();
    }

    public async Task<List<LeaderboardEntry>> AroundAsync(string statistic, string playerId, int count, CancellationToken cancellationToken)
    {
        var name = FieldRules.StatisticName(statistic);
        FieldRules.Count(count, MaxCount, "number of entries");
        await using var connection = await store.OpenAsync(cancellationToken);
        var me = await connection.QuerySingleOrDefaultAsync<Row>(new CommandDefinition(
            Select + "WHERE s.name = @name AND s.player_id = @playerId", new { name, playerId }, cancellationToken: cancellationToken));
        // A player without a value on this board (a league not joined yet) sees its top.
        if (me == null) return await TopAsync(name, 0, count, cancellationToken);

        // Everyone in the stretches above the player's, then those above it in its own stretch (a bounded index walk).
        var rank = await connection.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT (SELECT COALESCE(SUM(players), 0) FROM backend_statistic_buckets WHERE name = @name AND bucket > @bucket) + " +
            "(SELECT COUNT(*) FROM backend_statistics WHERE name = @name AND value <= @top AND (value, player_id) > (@value, @playerId))",
            new { name, value = me.Value, playerId, bucket = Stretch(me.Value), top = StretchTop(me.Value) }, cancellationToken: cancellationToken));
        // The window's share above the player first, the rest below; only a player near the bottom needs more from above.
        var shareAbove = (count - 1) / 2;
        var above = await NeighboursAsync(connection, name, me, above: true, shareAbove, cancellationToken);
        var below = await NeighboursAsync(connection, name, me, above: false, count - 1 - above.Count, cancellationToken);
        if (above.Count == shareAbove && above.Count + below.Count < count - 1)
            above = await NeighboursAsync(connection, name, me, above: true, count - 1 - below.Count, cancellationToken);

        var window = Centre([.. above, me, .. below], above.Count, count, out var first);
        var firstPosition = (int)rank - above.Count + first;
        return window.Select((r, i) => r.ToEntry(firstPosition + i)).ToList();
    }

    /// <summary>Up to <paramref name="take"/> rows next to <paramref name="me"/> on the board, in board order.</summary>
    private static async Task<List<Row>> NeighboursAsync(System.Data.Common.DbConnection connection, string name, Row me, bool above, int take,
        CancellationToken cancellationToken)
    {
        if (take <= 0) return [];
        var args = new { name, value = me.Value, playerId = me.PlayerId, take };
        var rows = (await connection.QueryAsync<Row>(new CommandDefinition(above
            ? Select + "WHERE s.name = @name AND (s.value, s.player_id) > (@value, @playerId) ORDER BY s.value, s.player_id LIMIT @take"
            : Select + "WHERE s.name = @name AND (s.value, s.player_id) < (@value, @playerId) ORDER BY s.value DESC, s.player_id DESC LIMIT @take",
            args, cancellationToken: cancellationToken))).ToList();
        if (above) rows.Reverse();
        return rows;
    }

    public async Task<List<LeaderboardEntry>> FriendsTopAsync(string statistic, string playerId, int start, int count, bool includeSocial, CancellationToken cancellationToken)
    {
        var board = await FriendsBoardAsync(statistic, playerId, count, includeSocial, cancellationToken);
        if (start < 0) throw BackendException.Invalid("The start position may not be negative.");
        return board.Skip(start).Take(count).Select((r, i) => r.ToEntry(start + i)).ToList();
    }

    public async Task<List<LeaderboardEntry>> FriendsAroundAsync(string statistic, string playerId, int count, bool includeSocial, CancellationToken cancellationToken)
    {
        var board = await FriendsBoardAsync(statistic, playerId, count, includeSocial, cancellationToken);
        var mine = board.FindIndex(r => r.PlayerId == playerId);
        if (mine < 0) return board.Take(count).Select((r, i) => r.ToEntry(i)).ToList();
        var window = Centre(board, mine, count, out var first);
        return window.Select((r, i) => r.ToEntry(first + i)).ToList();
    }

    /// <summary>The player and the friends, ranked among themselves.</summary>
    private async Task<List<Row>> FriendsBoardAsync(string statistic, string playerId, int count, bool includeSocial, CancellationToken cancellationToken)
    {
        var name = FieldRules.StatisticName(statistic);
        FieldRules.Count(count, MaxCount, "number of entries");
        await using var connection = await store.OpenAsync(cancellationToken);
        var ids = await friends.FriendIdsAsync(connection, playerId, includeSocial, cancellationToken);
        ids.Add(playerId);
        var rows = new List<Row>();
        foreach (var chunk in ids.Chunk(500))
            rows.AddRange(await connection.QueryAsync<Row>(new CommandDefinition(
                Select + "WHERE s.name = @name AND " + AccountQueries.InList(connection, "s.player_id", "chunk"), new { name, chunk }, cancellationToken: cancellationToken)));
        return rows.OrderByDescending(r => r.Value).ThenByDescending(r => r.PlayerId, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// The stretch of the board a value falls in, as the statistics' triggers count players: a value below 512 is
    /// one of its own, above each power of two is cut into 256 equal stretches. Never decreasing in the value.
    /// </summary>
    internal static long Stretch(long value)
    {
        if (value < 512) return value;
        var shift = 63 - BitOperations.LeadingZeroCount((ulong)value) - 8;
        return 256L * shift + (value >> shift);
    }

    /// <summary>The highest value in the stretch of <paramref name="value"/>.</summary>
    internal static long StretchTop(long value)
    {
        if (value < 512) return value;
        var shift = 63 - BitOperations.LeadingZeroCount((ulong)value) - 8;
        return value | ((1L << shift) - 1);
    }

    /// <summary>At most <paramref name="count"/> rows around index <paramref name="centre"/>, slid inwards at either end.</summary>
    private static List<Row> Centre(List<Row> rows, int centre, int count, out int first)
    {
        first = Math.Max(0, Math.Min(centre - (count - 1) / 2, rows.Count - count));
        return rows.Skip(first).Take(count).ToList();
    }

    private sealed class Row
    {
        public string PlayerId { get; set; } = "";
        public long Value { get; set; }
        public string? DisplayName { get; set; }
        public string? AvatarUrl { get; set; }
        public string? CountryCode { get; set; }
        public long CreatedAt { get; set; }

        public LeaderboardEntry ToEntry(int position) => new()
        {
            Position = position,
            PlayerId = PlayerId,
            DisplayName = DisplayName,
            StatValue = (int)Value,
            Profile = new PlayerProfile
            {
                PlayerId = PlayerId,
                DisplayName = DisplayName,
                AvatarUrl = AvatarUrl,
                Locations = CountryCode is null ? [] : [new LocationInfo { CountryCode = CountryCode }],
                Created = DateTimeOffset.FromUnixTimeMilliseconds(CreatedAt),
            },
        };
    }
}
