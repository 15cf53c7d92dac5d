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

    /// <summary>
    /// The nickname of the player who holds <paramref name="username"/> now; when no account holds it, of the row
    /// last written under that name.
    /// </summary>
    public async Task<string?> GetNicknameAsync(string username, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        var owner = await AccountIdAsync(connection, username, cancellationToken);
        return await connection.QuerySingleOrDefaultAsync<string>(new CommandDefinition(owner != null
            ? "SELECT nickname FROM web_players WHERE player_id = @owner"
            : "SELECT nickname FROM web_players WHERE username = @username ORDER BY updated_at DESC LIMIT 1",
            new { owner, username }, cancellationToken: cancellationToken));
    }

    /// <summary>Adds the player with the display name as first nickname; answers the nickname the row holds.</summary>
    public async Task<string> InsertPlayerAsync(string playerId, string username, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        await ClaimAsync(connection, "web_players", playerId, username, cancellationToken);
        await connection.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO web_players (player_id, username, nickname, created_at, updated_at) VALUES (@playerId, @username, @nickname, @now, @now)
            ON CONFLICT (player_id) DO UPDATE SET username = excluded.username
            """,
            new { playerId, username, nickname = FirstNickname(username), now = Now }, cancellationToken: cancellationToken));
        return await connection.QuerySingleAsync<string>(new CommandDefinition(
            "SELECT nickname FROM web_players WHERE player_id = @playerId", new { playerId },
            cancellationToken: cancellationToken));
    }

    /// <summary>False when the player has no row.</summary>
    public async Task<bool> ChangeNicknameAsync(string playerId, string username, string nickname, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        await ClaimAsync(connection, "web_players", playerId, username, cancellationToken);
        return await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE web_players SET nickname = @nickname, username = @username, updated_at = @now WHERE player_id = @playerId",
            new { playerId, username, nickname, now = Now }, cancellationToken: cancellationToken)) == 1;
    }

    /// <summary>The account that holds a display name now, or null.</summary>
    public async Task<string?> AccountIdAsync(string username, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        return await AccountIdAsync(connection, username, cancellationToken);
    }

    private static Task<string?> AccountIdAsync(System.Data.Common.DbConnection connection, string username, CancellationToken cancellationToken) =>
        connection.QuerySingleOrDefaultAsync<string>(new CommandDefinition(
            "SELECT id FROM backend_accounts WHERE display_name_key = @key", new { key = Backend.FieldRules.NameKey(username) },
            cancellationToken: cancellationToken));

    /// <summary>
    /// A row kept from before rows had owners, under the name the player now writes with, becomes the player's; only
    /// while the player has no row of its own.
    /// </summary>
    private static Task ClaimAsync(System.Data.Common.DbConnection connection, string table, string playerId, string username, CancellationToken cancellationToken)
    {
        // The table is one of our own names, never input.
        if (table is not ("web_players" or "web_league")) throw new ArgumentOutOfRangeException(nameof(table));
        return connection.ExecuteAsync(new CommandDefinition(
            $"""
            UPDATE {table} SET player_id = @playerId WHERE player_id = @placeholder
              AND NOT EXISTS (SELECT 1 FROM {table} mine WHERE mine.player_id = @playerId)
            """, new { playerId, placeholder = "name:" + username }, cancellationToken: cancellationToken));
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

    /// <summary>Keeps the player's picture for the league listing; false when the player had a row already (the picture is then updated when one is given).</summary>
    public async Task<bool> InsertLeaguePlayerAsync(string playerId, string username, string image, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        await ClaimAsync(connection, "web_league", playerId, username, cancellationToken);
        var now = Now;
        var inserted = await connection.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO web_league (player_id, username, image, joined_at, updated_at)
            VALUES (@playerId, @username, @image, @now, @now) ON CONFLICT DO NOTHING
            """,
            new { playerId, username, image, now }, cancellationToken: cancellationToken));
        if (inserted == 0)
            await connection.ExecuteAsync(new CommandDefinition(
                image.Length > 0
                    ? "UPDATE web_league SET image = @image, username = @username, updated_at = @now WHERE player_id = @playerId"
                    : "UPDATE web_league SET username = @username WHERE player_id = @playerId",
                new { playerId, username, image, now }, cancellationToken: cancellationToken));
        return inserted == 1;
    }

    /// <summary>False when the player has no row.</summary>
    public async Task<bool> ChangeImageAsync(string playerId, string username, string image, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        await ClaimAsync(connection, "web_league", playerId, username, cancellationToken);
        return await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE web_league SET image = @image, username = @username, updated_at = @now WHERE player_id = @playerId",
            new { playerId, username, image, now = Now }, cancellationToken: cancellationToken)) == 1;
    }

    /// <summary>The stored pictures of these players; a player without one is left out.</summary>
    public async Task<Dictionary<string, string>> ImagesAsync(IReadOnlyCollection<string> playerIds, CancellationToken cancellationToken = default)
    {
        var images = new Dictionary<string, string>(StringComparer.Ordinal);
        if (playerIds.Count == 0) return images;
        await using var connection = await store.OpenAsync(cancellationToken);
        foreach (var chunk in playerIds.Chunk(500))
            foreach (var (id, image) in await connection.QueryAsync<(string, string)>(new CommandDefinition(
                "SELECT player_id, image FROM web_league WHERE " + Backend.AccountQueries.InList(connection, "player_id", "chunk"), new { chunk },
                cancellationToken: cancellationToken)))
                images[id] = image;
        return images;
    }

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
}

public enum VersionChange
{
    Raised,
    NotAbove,
    AboveCeiling,
}
