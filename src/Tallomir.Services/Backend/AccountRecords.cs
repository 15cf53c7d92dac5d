/*
 * Reads rows of backend_accounts and shapes them for the back-end's answers. AccountQueries builds
 * its SELECTs from one shared column list, and Dapper fills AccountRow from them by name; the row
 * then converts itself to the contract types or answers whether it is banned.
 * BackendAccountStanding is a separate, narrower path that reads the display name and ban time on
 * a connection of its own. Lookups of a single account give null when there is no row, except
 * RequireAsync, which throws AccountNotFound.
 */
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Sessions;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Backend;

/// <summary>An account row as the back-end reads it.</summary>
public sealed class AccountRow
{
    public string Id { get; set; } = "";
    public long CreatedAt { get; set; }
    public string? DisplayName { get; set; }
    public string? Username { get; set; }
    public string? Email { get; set; }
    /// <summary>
    /// Like DeviceSecretHash, this is read for checking logins; neither ToProfile nor ToAccountInfo
    /// copies it into an answer.
    /// </summary>
    public string? PasswordHash { get; set; }
    public string? DeviceId { get; set; }
    public string? DeviceName { get; set; }
    public string? DeviceSecretHash { get; set; }
    public string? SocialId { get; set; }
    public string? SocialName { get; set; }
    public string? AvatarUrl { get; set; }
    public string? CountryCode { get; set; }
    /// <summary>
    /// Unix milliseconds. Null means no ban, and long.MaxValue, written by AccountService.BanAsync,
    /// means a ban until it is revoked.
    /// </summary>
    public long? BannedUntil { get; set; }
    public long? LastLoginAt { get; set; }

    /// <summary>
    /// The end is exclusive: a ban until 5,000 holds at 4,999 and is over at 5,000. A null never
    /// counts as banned.
    /// </summary>
    public bool IsBannedAt(long nowMs) => BannedUntil is { } until && until > nowMs;

    public PlayerProfile ToProfile() => new()
    {
        PlayerId = Id,
        DisplayName = DisplayName,
        AvatarUrl = AvatarUrl,
        Locations = CountryCode is null ? [] : [new LocationInfo { CountryCode = CountryCode }],
        Created = DateTimeOffset.FromUnixTimeMilliseconds(CreatedAt),
    };

    /// <summary>
    /// With own false, the e-mail address and device are left out; the other fields are filled
    /// either way. Device and social parts are null, not empty objects, when the account has none.
    /// </summary>
    public UserAccountInfo ToAccountInfo(bool own) => new()
    {
        PlayerId = Id,
        Created = DateTimeOffset.FromUnixTimeMilliseconds(CreatedAt),
        Username = Username,
        TitleDisplayName = DisplayName,
        PrivateEmail = own ? Email : null,
        DeviceInfo = own && DeviceId != null ? new UserDeviceInfo { DeviceId = DeviceId, DeviceName = DeviceName } : null,
        SocialInfo = SocialId != null ? new UserSocialInfo { SocialId = SocialId, FullName = SocialName } : null,
    };
}

/// <summary>Queries of account rows shared by the back-end's services.</summary>
public static class AccountQueries
{
    /// <summary>
    /// The aliases tie the snake_case columns to AccountRow's properties. A property added there
    /// without a column here would silently keep its default value.
    /// </summary>
    public const string Columns =
        "id, created_at AS CreatedAt, display_name AS DisplayName, username, email, password_hash AS PasswordHash, " +
        "device_id AS DeviceId, device_name AS DeviceName, device_secret_hash AS DeviceSecretHash, social_id AS SocialId, " +
        "social_name AS SocialName, avatar_url AS AvatarUrl, country_code AS CountryCode, banned_until AS BannedUntil, " +
        "last_login_at AS LastLoginAt";

    /// <summary>
    /// Pass the transaction while one is open on the connection, so the read belongs to it;
    /// Microsoft.Data.Sqlite refuses a command that lacks it.
    /// </summary>
    public static Task<AccountRow?> ByIdAsync(DbConnection connection, string id, CancellationToken cancellationToken, DbTransaction? transaction = null) =>
        connection.QuerySingleOrDefaultAsync<AccountRow>(new CommandDefinition(
            $"SELECT {Columns} FROM backend_accounts WHERE id = @id", new { id }, transaction, cancellationToken: cancellationToken));

    public static async Task<AccountRow> RequireAsync(DbConnection connection, string id, CancellationToken cancellationToken) =>
        await ByIdAsync(connection, id, cancellationToken)
        ?? throw new BackendException(BackendErrorCodes.AccountNotFound, "No player has this id.");

    /// <summary>Looks up by one of the unique columns; <paramref name="column"/> is one of our own names, never input.</summary>
    public static Task<AccountRow?> ByUniqueAsync(DbConnection connection, string column, string value, CancellationToken cancellationToken, DbTransaction? transaction = null)
    {
        // A column name cannot be an SQL parameter and goes into the statement's text, so this
        // fixed list is what keeps other text out. A new unique column must be added here before
        // it can be looked up.
        if (column is not ("device_id" or "email_key" or "social_id" or "display_name_key" or "username_key"))
            throw new ArgumentOutOfRangeException(nameof(column));
        return connection.QuerySingleOrDefaultAsync<AccountRow>(new CommandDefinition(
            $"SELECT {Columns} FROM backend_accounts WHERE {column} = @value", new { value }, transaction, cancellationToken: cancellationToken));
    }

    /// <summary>
    /// Ids without an account are missing from the result, so callers must expect fewer entries
    /// than they asked for. Duplicates are dropped first, and an empty input runs no query.
    /// </summary>
    public static async Task<Dictionary<string, AccountRow>> ByIdsAsync(DbConnection connection, IEnumerable<string> ids, CancellationToken cancellationToken)
    {
        var list = ids.Distinct(StringComparer.Ordinal).ToList();
        var result = new Dictionary<string, AccountRow>(StringComparer.Ordinal);
        // SQLite gets one parameter per id, so chunks bound the size of a statement: 1,200
        // distinct ids make queries of 500, 500 and 200.
        foreach (var chunk in list.Chunk(500))
        {
            var rows = await connection.QueryAsync<AccountRow>(new CommandDefinition(
                $"SELECT {Columns} FROM backend_accounts WHERE {InList(connection, "id", "ids")}", new { ids = chunk }, cancellationToken: cancellationToken));
            foreach (var row in rows) result[row.Id] = row;
        }
        return result;
    }

    /// <summary>"column in the list parameter": PostgreSQL takes the list as one array, SQLite gets it expanded.</summary>
    public static string InList(DbConnection connection, string column, string parameter) =>
        connection is NpgsqlConnection ? $"{column} = ANY(@{parameter})" : $"{column} IN @{parameter}";

    /// <summary>
    /// Meant as an exception filter: AccountService uses it to turn a lost race or a taken name
    /// into an ordinary answer, while other database errors pass through.
    /// </summary>
    public static bool IsUniqueViolation(Exception exception) => exception switch
    {
        SqliteException sqlite => sqlite.SqliteErrorCode == 19,
        PostgresException postgres => postgres.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };
}

/// <summary>The accounts' standing for the session checks, read from the back-end's own table.</summary>
public sealed class BackendAccountStanding(IStore store) : IAccountStanding
{
    public async Task<AccountStanding?> FindAsync(string playerId, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        var row = await connection.QuerySingleOrDefaultAsync<Row>(new CommandDefinition(
            "SELECT display_name AS DisplayName, banned_until AS BannedUntil FROM backend_accounts WHERE id = @playerId",
            new { playerId }, cancellationToken: cancellationToken));
        // Null says the account does not exist, as distinct from an account with neither name nor
        // ban. The ban time is handed on as stored, so an expired one still appears and the caller
        // has to compare it with the clock.
        return row == null ? null : new AccountStanding(row.DisplayName, row.BannedUntil);
    }

    private sealed class Row
    {
        public string? DisplayName { get; set; }
        public long? BannedUntil { get; set; }
    }
}
