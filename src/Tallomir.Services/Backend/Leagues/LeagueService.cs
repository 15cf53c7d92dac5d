using System.Data.Common;
using Dapper;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Backend.Leagues;

/// <summary>
/// The league rules: who may join, what a league table holds, and the seasons. A client only asks; the service decides
/// the league number and the coins a table shows.
/// </summary>
public sealed class LeagueService(IStore store, WriteGate writes, TimeProvider time, LeagueSettings settings, EconomyService economy)
{
    public const string LeagueStatistic = "League";
    public const int Bronze = 1;
    public const int Titan = 6;
    private const int MaxCount = 100;

    /// <summary>Statistic names of the leagues, Bronze (1) to Titan (6).</summary>
    public static readonly IReadOnlyList<string> Names = BackendSettings.LeagueStatistics;

    public static bool IsLeagueStatistic(string name) => Names.Contains(name, StringComparer.Ordinal);

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// A client's write of "League": from unset to Bronze for a player with enough recorded wins, or a stored number
    /// above Titan down to Titan. Writing the number it holds changes nothing; everything else is refused.
    /// </summary>
    public async Task SetLeagueAsync(string playerId, long wanted, CancellationToken cancellationToken)
    {
        await CloseDueSeasonAsync(cancellationToken);
        await using var connection = await store.OpenAsync(cancellationToken);
        await using var turn = await writes.EnterAsync(cancellationToken);
        await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
        var current = await CurrentLeagueAsync(connection, transaction, playerId, cancellationToken);
        if (current == wanted && current is >= Bronze and <= Titan) return;
        if (current > Titan && wanted == Titan)
        {
            await PlayerDataService.SetStatisticAsync(connection, transaction, playerId, LeagueStatistic, Titan, Now, cancellationToken);
            var member = await connection.QuerySingleOrDefaultAsync<(long League, long Standing)?>(new CommandDefinition(
                "SELECT league, standing FROM backend_league_members WHERE player_id = @playerId", new { playerId }, transaction, cancellationToken: cancellationToken));
            if (member is { } row && row.League != Titan)
            {
                await CountInBandAsync(connection, transaction, (int)row.League, -row.Standing, -1, cancellationToken);
                await CountInBandAsync(connection, transaction, Titan, -row.Standing, +1, cancellationToken);
                await connection.ExecuteAsync(new CommandDefinition(
                    "UPDATE backend_league_members SET league = @Titan WHERE player_id = @playerId", new { Titan, playerId }, transaction, cancellationToken: cancellationToken));
            }
        }
        else if (current < Bronze && wanted == Bronze)
        {
            var wins = await connection.ExecuteScalarAsync<long>(new CommandDefinition(
                "SELECT COUNT(*) FROM room_members WHERE account_id = @playerId AND outcome = @win",
                new { playerId, win = RoomOutcomes.Win }, transaction, cancellationToken: cancellationToken));
            if (wins < settings.WinsToJoin)
                throw new BackendException(BackendErrorCodes.StatisticNotWritable,
                    $"Leagues open at {settings.WinsToJoin} recorded wins; the player has {wins}.");
            await PlayerDataService.SetStatisticAsync(connection, transaction, playerId, LeagueStatistic, Bronze, Now, cancellationToken);
        }
        else
        {
            throw new BackendException(BackendErrorCodes.StatisticNotWritable, current < Bronze
                ? "A player joins the leagues in Bronze (League = 1)."
                : $"The league is set by the season's results; the player is in league {current}.");
        }
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// A client's submission to a league table: whatever value it sends, the table takes the coin balance the service
    /// holds, in the player's own league.
    /// </summary>
    public async Task SubmitAsync(string playerId, string statistic, CancellationToken cancellationToken)
    {
        await CloseDueSeasonAsync(cancellationToken);
        var coins = (await economy.BalancesAsync(playerId, cancellationToken))[BackendCurrencies.Coins];
        await using var connection = await store.OpenAsync(cancellationToken);
        await using var turn = await writes.EnterAsync(cancellationToken);
        await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
        // A number above Titan kept from before is Titan's, while the game brings it down.
        var league = Math.Min(Titan, await CurrentLeagueAsync(connection, transaction, playerId, cancellationToken));
        if (league < Bronze)
            throw new BackendException(BackendErrorCodes.StatisticNotWritable, "Join the leagues first (League = 1).");
        if (Names[league - 1] != statistic)
            throw new BackendException(BackendErrorCodes.StatisticNotWritable, $"The player's league table is '{Names[league - 1]}'.");
        var before = await connection.QuerySingleOrDefaultAsync<(long League, long Standing)?>(new CommandDefinition(
            "SELECT league, standing FROM backend_league_members WHERE player_id = @playerId", new { playerId }, transaction, cancellationToken: cancellationToken));
        if (before is { } old) await CountInBandAsync(connection, transaction, (int)old.League, -old.Standing, -1, cancellationToken);
        await CountInBandAsync(connection, transaction, league, coins, +1, cancellationToken);
        // The time stays when the value does: resubmitting the same coins keeps the place among equals.
        await connection.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO backend_league_members (player_id, league, standing, submitted_at) VALUES (@playerId, @league, @standing, @now)
            ON CONFLICT (player_id) DO UPDATE SET league = excluded.league, standing = excluded.standing,
                submitted_at = CASE WHEN backend_league_members.standing = excluded.standing AND backend_league_members.league = excluded.league
                                    THEN backend_league_members.submitted_at ELSE excluded.submitted_at END
            """, new { playerId, league, standing = -(long)coins, now = Now }, transaction, cancellationToken: cancellationToken));
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Up to <paramref name="count"/> rows of the league table around the player, best first, positions from 0. A
    /// player not in this table this season sees its top.
    /// </summary>
    public async Task<List<LeaderboardEntry>> AroundAsync(string statistic, string playerId, int count, CancellationToken cancellationToken)
    {
        FieldRules.Count(count, MaxCount, "number of entries");
        var league = Names.ToList().IndexOf(statistic) + 1;
        if (league == 0) throw BackendException.Invalid($"'{statistic}' is not a league.");
        await CloseDueSeasonAsync(cancellationToken);
        await using var connection = await store.OpenAsync(cancellationToken);
        var me = await connection.QuerySingleOrDefaultAsync<Row>(new CommandDefinition(
            Select + "WHERE m.player_id = @playerId AND m.league = @league", new { playerId, league }, cancellationToken: cancellationToken));
        if (me == null)
        {
            var top = await connection.QueryAsync<Row>(new CommandDefinition(
                Select + "WHERE m.league = @league ORDER BY m.standing, m.submitted_at, m.player_id LIMIT @count",
                new { league, count }, cancellationToken: cancellationToken));
            return top.Select((r, i) => r.ToEntry(i)).ToList();
        }

        var rank = await RankAsync(connection, me, cancellationToken);
        var args = new { league, me.Standing, me.SubmittedAt, me.PlayerId, take = count - 1 };
        // Both sides in one round trip, each one walk of the index away from the player.
        var near = (await connection.QueryAsync<Row>(new CommandDefinition(
            "SELECT * FROM (" + Select + "WHERE m.league = @league AND " + Better + " ORDER BY m.standing DESC, m.submitted_at DESC, m.player_id DESC LIMIT @take) AS above " +
            "UNION ALL SELECT * FROM (" + Select + "WHERE m.league = @league AND " + Worse + " ORDER BY m.standing, m.submitted_at, m.player_id LIMIT @take) AS below",
            args, cancellationToken: cancellationToken))).ToList();
        var above = near.Where(r => IsBetter(r, me)).OrderBy(r => r.Standing).ThenBy(r => r.SubmittedAt).ThenBy(r => r.PlayerId, StringComparer.Ordinal).ToList();
        var below = near.Where(r => !IsBetter(r, me)).OrderBy(r => r.Standing).ThenBy(r => r.SubmittedAt).ThenBy(r => r.PlayerId, StringComparer.Ordinal).ToList();
        var rows = new List<Row>(above) { me };
        rows.AddRange(below);
        var first = Math.Max(0, Math.Min(above.Count - (count - 1) / 2, rows.Count - count));
        var firstPosition = (int)rank - 1 - above.Count + first;
        return rows.Skip(first).Take(count).Select((r, i) => r.ToEntry(firstPosition + i)).ToList();
    }

    /// <summary>The player's place in the running season's table, or null when the player has not submitted.</summary>
    public async Task<(int League, long Coins, long Rank)?> StandingAsync(string playerId, CancellationToken cancellationToken)
    {
        await CloseDueSeasonAsync(cancellationToken);
        await using var connection = await store.OpenAsync(cancellationToken);
        var me = await connection.QuerySingleOrDefaultAsync<Row>(new CommandDefinition(
            Select + "WHERE m.player_id = @playerId", new { playerId }, cancellationToken: cancellationToken));
        return me == null ? null : (me.League, me.Coins, await RankAsync(connection, me, cancellationToken));
    }

    /// <summary>The stored league number, 0 when unset.</summary>
    public async Task<int> LeagueOfAsync(string playerId, CancellationToken cancellationToken)
    {
        await CloseDueSeasonAsync(cancellationToken);
        await using var connection = await store.OpenAsync(cancellationToken);
        return (int)Math.Clamp(await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
            "SELECT value FROM backend_statistics WHERE player_id = @playerId AND name = @LeagueStatistic",
            new { playerId, LeagueStatistic }, cancellationToken: cancellationToken)) ?? 0, 0, Titan);
    }

    /// <summary>
    /// Up to <paramref name="count"/> players of the player's table just above (<paramref name="above"/>) or just below,
    /// nearest first, with their ranks from 1.
    /// </summary>
    public async Task<List<(string PlayerId, string? DisplayName, long Coins, long Rank)>> NeighboursAsync(string playerId, bool above, int count, CancellationToken cancellationToken)
    {
        await CloseDueSeasonAsync(cancellationToken);
        await using var connection = await store.OpenAsync(cancellationToken);
        var me = await connection.QuerySingleOrDefaultAsync<Row>(new CommandDefinition(
            Select + "WHERE m.player_id = @playerId", new { playerId }, cancellationToken: cancellationToken));
        if (me == null) return [];
        var rank = await RankAsync(connection, me, cancellationToken);
        var args = new { league = me.League, me.Standing, me.SubmittedAt, me.PlayerId, count };
        var rows = await connection.QueryAsync<Row>(new CommandDefinition(above
            ? Select + "WHERE m.league = @league AND " + Better + " ORDER BY m.standing DESC, m.submitted_at DESC, m.player_id DESC LIMIT @count"
            : Select + "WHERE m.league = @league AND " + Worse + " ORDER BY m.standing, m.submitted_at, m.player_id LIMIT @count",
            args, cancellationToken: cancellationToken));
        return rows.Select((r, i) => (r.PlayerId, r.DisplayName, r.Coins, above ? rank - 1 - i : rank + 1 + i)).ToList();
    }

    public async Task<GetLeagueSeasonResultsResult> ResultsAsync(string playerId, GetLeagueSeasonResultsRequest request, CancellationToken cancellationToken)
    {
        FieldRules.Count(request.MaxResultsCount, 52, "number of seasons");
        var season = await CloseDueSeasonAsync(cancellationToken);
        await using var connection = await store.OpenAsync(cancellationToken);
        var rows = await connection.QueryAsync<ResultRow>(new CommandDefinition(
            """
            SELECT r.season AS Season, s.closed_at AS ClosedAt, r.league_before AS LeagueBefore, r.league_after AS LeagueAfter,
                   r.rank AS Rank, r.players AS Players
            FROM backend_league_results r JOIN backend_league_seasons s ON s.season = r.season
            WHERE r.player_id = @playerId ORDER BY r.season DESC LIMIT @count
            """, new { playerId, count = request.MaxResultsCount }, cancellationToken: cancellationToken));
        return new GetLeagueSeasonResultsResult
        {
            SeasonEndsAt = DateTimeOffset.FromUnixTimeMilliseconds(season.EndsAt),
            Results = rows.Select(r => new LeagueSeasonResult
            {
                Season = (int)r.Season,
                EndedAt = DateTimeOffset.FromUnixTimeMilliseconds(r.ClosedAt),
                LeagueBefore = (int)r.LeagueBefore,
                LeagueAfter = (int)r.LeagueAfter,
                Rank = (int)r.Rank,
                Players = (int)r.Players,
            }).ToList(),
        };
    }

    /// <summary>
    /// Ends the running season when the clock has passed its end, and answers the season running afterwards. Ending
    /// one moves the best fifth of each league up and the worst fifth down, keeps every submitter's result and empties
    /// the tables, all in one transaction.
    /// </summary>
    public async Task<(long Season, long EndsAt)> CloseDueSeasonAsync(CancellationToken cancellationToken = default)
    {
        var now = Now;
        if (running is { } known && now < known.EndsAt) return known;
        var length = settings.SeasonLength.Ticks / TimeSpan.TicksPerMillisecond;
        await using var connection = await store.OpenAsync(cancellationToken);
        await using var turn = await writes.EnterAsync(cancellationToken);
        await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
        var lockClause = store.Kind == StoreKind.Postgres ? " FOR UPDATE" : "";
        var open = await connection.QuerySingleOrDefaultAsync<SeasonRow>(new CommandDefinition(
            "SELECT season AS Season, ends_at AS EndsAt FROM backend_league_seasons WHERE closed_at IS NULL ORDER BY season DESC LIMIT 1" + lockClause,
            transaction: transaction, cancellationToken: cancellationToken));
        if (open == null)
        {
            // Only on PostgreSQL can two nodes both find no season; the key lets one of them make it.
            var first = new SeasonRow { Season = 1, EndsAt = now + length };
            await connection.ExecuteAsync(new CommandDefinition(
                "INSERT INTO backend_league_seasons (season, started_at, ends_at) VALUES (1, @now, @ends) ON CONFLICT DO NOTHING",
                new { now, ends = first.EndsAt }, transaction, cancellationToken: cancellationToken));
            await transaction.CommitAsync(cancellationToken);
            return (running = (first.Season, first.EndsAt)).Value;
        }
        if (now < open.EndsAt)
        {
            await transaction.CommitAsync(cancellationToken);
            return (running = (open.Season, open.EndsAt)).Value;
        }

        await EndSeasonAsync(connection, transaction, open.Season, now, cancellationToken);
        // Seasons keep their rhythm; any that passed while the services were down were empty.
        var startsAt = open.EndsAt + (now - open.EndsAt) / length * length;
        var next = (Season: open.Season + 1, EndsAt: startsAt + length);
        await connection.ExecuteAsync(new CommandDefinition(
            "INSERT INTO backend_league_seasons (season, started_at, ends_at) VALUES (@Season, @startsAt, @EndsAt)",
            new { next.Season, startsAt, next.EndsAt }, transaction, cancellationToken: cancellationToken));
        await transaction.CommitAsync(cancellationToken);
        return (running = next).Value;
    }

    private (long Season, long EndsAt)? running;

    private static async Task EndSeasonAsync(DbConnection connection, DbTransaction transaction, long season, long now, CancellationToken cancellationToken)
    {
        // n submitters of a league: the max(1, n/5) best go up and the n/5 worst go down; 2 * (n/5) <= n keeps them apart.
        await connection.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO backend_league_results (season, player_id, league_before, league_after, rank, players)
            SELECT @season, player_id, league,
                   CASE WHEN league < 6 AND rn <= (CASE WHEN n / 5 < 1 THEN 1 ELSE n / 5 END) THEN league + 1
                        WHEN league > 1 AND rn > n - n / 5 THEN league - 1
                        ELSE league END,
                   rn, n
            FROM (SELECT player_id, league,
                         ROW_NUMBER() OVER (PARTITION BY league ORDER BY standing, submitted_at, player_id) AS rn,
                         COUNT(*) OVER (PARTITION BY league) AS n
                  FROM backend_league_members) AS ranked
            """, new { season }, transaction, cancellationToken: cancellationToken, commandTimeout: 600));
        await connection.ExecuteAsync(new CommandDefinition(
            """
            UPDATE backend_statistics SET value = r.league_after, updated_at = @now
            FROM backend_league_results AS r
            WHERE r.season = @season AND r.league_after <> r.league_before
              AND backend_statistics.player_id = r.player_id AND backend_statistics.name = 'League'
            """, new { season, now }, transaction, cancellationToken: cancellationToken, commandTimeout: 600));
        await connection.ExecuteAsync(new CommandDefinition(
            "DELETE FROM backend_league_members", transaction: transaction, cancellationToken: cancellationToken, commandTimeout: 600));
        await connection.ExecuteAsync(new CommandDefinition(
            "DELETE FROM backend_league_bands", transaction: transaction, cancellationToken: cancellationToken, commandTimeout: 600));
        await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE backend_league_seasons SET closed_at = @now WHERE season = @season", new { season, now }, transaction, cancellationToken: cancellationToken));
    }

    /// <summary>
    /// The stored league number, 0 when unset. On PostgreSQL the row stays locked to the end of the transaction, so
    /// two writes for one player (a double press) take turns and count the player in one band only.
    /// </summary>
    private async Task<int> CurrentLeagueAsync(DbConnection connection, DbTransaction transaction, string playerId, CancellationToken cancellationToken) =>
        (int)Math.Clamp(await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
            "SELECT value FROM backend_statistics WHERE player_id = @playerId AND name = @LeagueStatistic" + (store.Kind == StoreKind.Postgres ? " FOR UPDATE" : ""),
            new { playerId, LeagueStatistic }, transaction, cancellationToken: cancellationToken)) ?? 0, int.MinValue, int.MaxValue);

    private static bool IsBetter(Row row, Row me) =>
        row.Standing != me.Standing ? row.Standing < me.Standing
        : row.SubmittedAt != me.SubmittedAt ? row.SubmittedAt < me.SubmittedAt
        : string.CompareOrdinal(row.PlayerId, me.PlayerId) < 0;

    // Better ranks first: more coins (a lower standing), then the earlier submission, then the player id, so every
    // row has one place and each side of a player is one range of the index.
    private const string Better = "(m.standing, m.submitted_at, m.player_id) < (@Standing, @SubmittedAt, @PlayerId)";
    private const string Worse = "(m.standing, m.submitted_at, m.player_id) > (@Standing, @SubmittedAt, @PlayerId)";

    private const string Select =
        "SELECT m.player_id AS PlayerId, m.league AS League, m.standing AS Standing, m.submitted_at AS SubmittedAt, a.display_name AS DisplayName, " +
        "a.avatar_url AS AvatarUrl, a.country_code AS CountryCode, a.created_at AS CreatedAt " +
        "FROM backend_league_members m JOIN backend_accounts a ON a.id = m.player_id ";

    /// <summary>
    /// The rank from 1: everybody in the bands of more coins, plus those of the player's own band who stand before
    /// the player, which is one short walk of the index.
    /// </summary>
    private static async Task<long> RankAsync(DbConnection connection, Row me, CancellationToken cancellationToken)
    {
        var (band, top) = Band(me.Coins);
        return await connection.ExecuteScalarAsync<long>(new CommandDefinition(
            """
            SELECT 1 + COALESCE((SELECT SUM(players) FROM backend_league_bands WHERE league = @League AND band > @band), 0)
                 + (SELECT COUNT(*) FROM backend_league_members m WHERE m.league = @League AND m.standing > @bandTop AND
            """ + Better + ")", new { me.League, band, bandTop = -top, me.Standing, me.SubmittedAt, me.PlayerId }, cancellationToken: cancellationToken));
    }

    /// <summary>
    /// The band of a coin balance, rising with the coins: below 1000 each number is its own band, above that the
    /// first three digits and the length make it (1234567 is the band of 1230000 to 1239999). Answers the band and
    /// the first balance above it.
    /// </summary>
    public static (long Band, long Top) Band(long coins)
    {
        if (coins < 1000) return (Math.Max(0, coins), Math.Max(0, coins) + 1);
        var step = 1L;
        var digits = 0;
        while (coins / step >= 1000)
        {
            step *= 10;
            digits++;
        }
        var lead = coins / step; // 100 to 999
        return (1000 + (digits - 1) * 900L + (lead - 100), (lead + 1) * step);
    }

    private static Task CountInBandAsync(DbConnection connection, DbTransaction transaction, int league, long coins, int change, CancellationToken cancellationToken) =>
        connection.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO backend_league_bands (league, band, players) VALUES (@league, @band, @change)
            ON CONFLICT (league, band) DO UPDATE SET players = backend_league_bands.players + excluded.players
            """, new { league, band = Band(coins).Band, change }, transaction, cancellationToken: cancellationToken));

    private sealed class SeasonRow
    {
        public long Season { get; set; }
        public long EndsAt { get; set; }
    }

    private sealed class ResultRow
    {
        public long Season { get; set; }
        public long ClosedAt { get; set; }
        public long LeagueBefore { get; set; }
        public long LeagueAfter { get; set; }
        public long Rank { get; set; }
        public long Players { get; set; }
    }

    private sealed class Row
    {
        public string PlayerId { get; set; } = "";
        public int League { get; set; }
        public long Standing { get; set; }
        public long Coins => -Standing;
        public long SubmittedAt { get; set; }
        public string? DisplayName { get; set; }
        public string? AvatarUrl { get; set; }
        public string? CountryCode { get; set; }
        public long CreatedAt { get; set; }

        public LeaderboardEntry ToEntry(int position) => new()
        {
            Position = position,
            PlayerId = PlayerId,
            DisplayName = DisplayName,
            StatValue = (int)Math.Min(Coins, int.MaxValue),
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
