using System.Globalization;
using Dapper;
using Tallomir.Services.Contracts.Web;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Web;

/// <summary>The web scripts' rows: nicknames, the latest version and the league tables.</summary>
public sealed class WebStore(IStore store, TimeProvider time, WebSettings settings)
{
    private readonly SemaphoreSlim seeding = new(1, 1);
    private volatile bool versionSeeded;

    private long Now => time.GetUtcNow().ToUnixTimeSeconds();

    public async Task<string?> GetNicknameAsync(string username, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        return await connection.QuerySingleOrDefaultAsync<string>(new CommandDefinition(
            "SELECT nickname FROM web_players WHERE username = @username", new { username },
            cancellationToken: cancellationToken));
    }

    /// <summary>Adds the player with the display name as first nickname; answers the nickname the row holds.</summary>
    public async Task<string> InsertPlayerAsync(string username, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        await connection.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO web_players (username, nickname, created_at, updated_at) VALUES (@username, @nickname, @now, @now)
            ON CONFLICT DO NOTHING
            """,
            new { username, nickname = FirstNickname(username), now = Now }, cancellationToken: cancellationToken));
        return await connection.QuerySingleAsync<string>(new CommandDefinition(
            "SELECT nickname FROM web_players WHERE username = @username", new { username },
            cancellationToken: cancellationToken));
    }

    /// <summary>False when the player has no row.</summary>
    public async Task<bool> ChangeNicknameAsync(string username, string nickname, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        return await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE web_players SET nickname = @nickname, updated_at = @now WHERE username = @username",
            new { username, nickname, now = Now }, cancellationToken: cancellationToken)) == 1;
    }

    public async Task<string> GetVersionAsync(CancellationToken cancellationToken = default)
    {
        await EnsureVersionSeededAsync(cancellationToken);
        await using var connection = await store.OpenAsync(cancellationToken);
        return await connection.QuerySingleAsync<string>(new CommandDefinition(
            "SELECT version FROM web_version WHERE id = 1", cancellationToken: cancellationToken));
    }

    /// <summary>
    /// Stores <paramref name="version"/> when it is above the stored one and not above the ceiling. Answers whether it
    /// was stored and the version the row holds afterwards.
    /// </summary>
    public async Task<(VersionChange Change, string Current)> RaiseVersionAsync(string version, string byPlayerId, CancellationToken cancellationToken = default)
    {
        await EnsureVersionSeededAsync(cancellationToken);
        var wanted = ParseVersion(version);
        if (wanted > ParseVersion(settings.EffectiveCeiling)) return (VersionChange.AboveCeiling, await GetVersionAsync(cancellationToken));

        await using var connection = await store.OpenAsync(cancellationToken);
        await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
        // FOR UPDATE is PostgreSQL's row lock; SQLite's write transaction already holds the whole file.
        var lockClause = store.Kind == StoreKind.Postgres ? " FOR UPDATE" : "";
        var current = await connection.QuerySingleAsync<string>(new CommandDefinition(
            "SELECT version FROM web_version WHERE id = 1" + lockClause, transaction: transaction, cancellationToken: cancellationToken));
        if (wanted <= ParseVersion(current))
        {
            await transaction.RollbackAsync(cancellationToken);
            return (VersionChange.NotAbove, current);
        }
        await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE web_version SET version = @version, updated_at = @now, updated_by = @by WHERE id = 1",
            new { version, now = Now, by = byPlayerId }, transaction, cancellationToken: cancellationToken));
        await transaction.CommitAsync(cancellationToken);
        return (VersionChange.Raised, version);
    }

    /// <summary>Puts the player into Bronze with no coins; false when the player is in the leagues already (the picture is then updated when one is given).</summary>
    public async Task<bool> InsertLeaguePlayerAsync(string username, string image, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        var now = Now;
        var inserted = await connection.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO web_league (username, league, coins, image, joined_at, updated_at)
            VALUES (@username, @league, 0, @image, @now, @now) ON CONFLICT DO NOTHING
            """,
            new { username, league = settings.LeagueFor(0), image, now }, cancellationToken: cancellationToken));
        if (inserted == 0 && image.Length > 0)
            await connection.ExecuteAsync(new CommandDefinition(
                "UPDATE web_league SET image = @image, updated_at = @now WHERE username = @username",
                new { username, image, now }, cancellationToken: cancellationToken));
        return inserted == 1;
    }

    /// <summary>False when the player is not in the leagues.</summary>
    public async Task<bool> ChangeImageAsync(string username, string image, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        return await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE web_league SET image = @image, updated_at = @now WHERE username = @username",
            new { username, image, now = Now }, cancellationToken: cancellationToken)) == 1;
    }

    /// <summary>Adds coins (a negative amount takes them away) and moves the player to the league of the new total.</summary>
    public async Task<(CoinChange Change, long Total)> AddCoinsAsync(string username, long amount, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
        var lockClause = store.Kind == StoreKind.Postgres ? " FOR UPDATE" : "";
        var coins = await connection.QuerySingleOrDefaultAsync<long?>(new CommandDefinition(
            "SELECT coins FROM web_league WHERE username = @username" + lockClause, new { username }, transaction,
            cancellationToken: cancellationToken));
        if (coins is not { } before) return (CoinChange.NotInLeagues, 0);
        var total = before + amount; // both are far below long.MaxValue: amounts have at most 12 digits
        if (total < 0) return (CoinChange.BelowZero, before);
        var now = Now;
        await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE web_league SET coins = @total, league = @league, updated_at = @now WHERE username = @username",
            new { username, total, league = settings.LeagueFor(total), now }, transaction, cancellationToken: cancellationToken));
        await connection.ExecuteAsync(new CommandDefinition(
            "INSERT INTO web_coin_changes (username, amount, total_after, changed_at) VALUES (@username, @amount, @total, @now)",
            new { username, amount, total, now }, transaction, cancellationToken: cancellationToken));
        await transaction.CommitAsync(cancellationToken);
        return (CoinChange.Done, total);
    }

    /// <summary>The player's league letter and own row with its rank in that league, or null when not in the leagues.</summary>
    public async Task<(string League, LeagueSelf Row)?> GetSelfAsync(string username, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        var me = await FindAsync(connection, username, cancellationToken);
        if (me == null) return null;
        return (me.League, new LeagueSelf(me.Image, me.Coins, await RankAsync(connection, me, cancellationToken)));
    }

    /// <summary>
    /// Up to <paramref name="count"/> players of the player's league just above (<paramref name="above"/>) or just below,
    /// nearest first, each with its rank. Empty when the player is not in the leagues.
    /// </summary>
    public async Task<IReadOnlyList<LeagueRow>> GetNeighboursAsync(string username, bool above, int count, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        var me = await FindAsync(connection, username, cancellationToken);
        if (me == null) return [];
        var rank = await RankAsync(connection, me, cancellationToken);
        // Each half is one index range on (league, coins, seq); an OR of the two would make the database scan the league.
        var sql = above
            ? """
              SELECT Seq, Username, Coins, Image FROM (
                  SELECT * FROM (SELECT seq AS Seq, username AS Username, coins AS Coins, image AS Image FROM web_league
                                 WHERE league = @League AND coins = @Coins AND seq < @Seq ORDER BY seq DESC LIMIT @count) AS level
                  UNION ALL
                  SELECT * FROM (SELECT seq AS Seq, username AS Username, coins AS Coins, image AS Image FROM web_league
                                 WHERE league = @League AND coins > @Coins ORDER BY coins ASC, seq DESC LIMIT @count) AS higher
              ) AS near ORDER BY Coins ASC, Seq DESC LIMIT @count
              """
            : """
              SELECT Seq, Username, Coins, Image FROM (
                  SELECT * FROM (SELECT seq AS Seq, username AS Username, coins AS Coins, image AS Image FROM web_league
                                 WHERE league = @League AND coins = @Coins AND seq > @Seq ORDER BY seq ASC LIMIT @count) AS level
                  UNION ALL
                  SELECT * FROM (SELECT seq AS Seq, username AS Username, coins AS Coins, image AS Image FROM web_league
                                 WHERE league = @League AND coins < @Coins ORDER BY coins DESC, seq ASC LIMIT @count) AS lower
              ) AS near ORDER BY Coins DESC, Seq ASC LIMIT @count
              """;
        var rows = await connection.QueryAsync<LeagueEntry>(new CommandDefinition(
            sql, new { me.League, me.Coins, me.Seq, count }, cancellationToken: cancellationToken));
        return rows.Select((row, i) => new LeagueRow(row.Image, row.Username, row.Coins, above ? rank - 1 - i : rank + 1 + i)).ToList();
    }

    private static async Task<LeagueEntry?> FindAsync(System.Data.Common.DbConnection connection, string username, CancellationToken cancellationToken) =>
        await connection.QuerySingleOrDefaultAsync<LeagueEntry>(new CommandDefinition(
            "SELECT seq AS Seq, username AS Username, league AS League, coins AS Coins, image AS Image FROM web_league WHERE username = @username",
            new { username }, cancellationToken: cancellationToken));

    private static async Task<long> RankAsync(System.Data.Common.DbConnection connection, LeagueEntry me, CancellationToken cancellationToken) =>
        1 + await connection.ExecuteScalarAsync<long>(new CommandDefinition(
            """
            SELECT (SELECT COUNT(*) FROM web_league WHERE league = @League AND coins > @Coins)
                 + (SELECT COUNT(*) FROM web_league WHERE league = @League AND coins = @Coins AND seq < @Seq)
            """,
            new { me.League, me.Coins, me.Seq }, cancellationToken: cancellationToken));

    private async Task EnsureVersionSeededAsync(CancellationToken cancellationToken)
    {
        if (versionSeeded) return;
        await seeding.WaitAsync(cancellationToken);
        try
        {
            if (versionSeeded) return;
            var initial = settings.EffectiveInitialVersion;
            await using var connection = await store.OpenAsync(cancellationToken);
            await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
            await connection.ExecuteAsync(new CommandDefinition(
                "INSERT INTO web_version (id, version, updated_at, updated_by) VALUES (1, @initial, @now, 'settings') ON CONFLICT DO NOTHING",
                new { initial, now = Now }, transaction, cancellationToken: cancellationToken));
            // An operator raises the version every device is measured against by raising the setting.
            var stored = await connection.QuerySingleAsync<string>(new CommandDefinition(
                "SELECT version FROM web_version WHERE id = 1", transaction: transaction, cancellationToken: cancellationToken));
            if (ParseVersion(initial) > ParseVersion(stored))
                await connection.ExecuteAsync(new CommandDefinition(
                    "UPDATE web_version SET version = @initial, updated_at = @now, updated_by = 'settings' WHERE id = 1",
                    new { initial, now = Now }, transaction, cancellationToken: cancellationToken));
            await transaction.CommitAsync(cancellationToken);
            versionSeeded = true;
        }
        finally
        {
            seeding.Release();
        }
    }

    private static decimal ParseVersion(string text) => decimal.Parse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);

    /// <summary>A new row's nickname: the display name, cut to the nickname length.</summary>
    private static string FirstNickname(string username) =>
        username.Length <= WebFields.MaxNicknameLength ? username : username[..WebFields.MaxNicknameLength];

    private sealed class LeagueEntry
    {
        public long Seq { get; set; }
        public string Username { get; set; } = "";
        public string League { get; set; } = "";
        public long Coins { get; set; }
        public string Image { get; set; } = "";
    }
}

public enum VersionChange
{
    Raised,
    NotAbove,
    AboveCeiling,
}

public enum CoinChange
{
    Done,
    NotInLeagues,
    BelowZero,
}
