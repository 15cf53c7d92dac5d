/*
 * Reads and writes what is kept per player: keyed user data, statistics, the profile and the
 * avatar address, plus one call that gathers several of these. The user data, profile and combined
 * reads take an optional player id and fall back to the caller; another player's user data is cut
 * down to its public entries. The user data and statistics updates check the whole request first,
 * then take a turn at the write gate and change their tables in one transaction. Some statistics
 * leave the plain path: league ones go to LeagueService, and wins and losses are counted from
 * recorded results instead of being taken from the request.
 */
using System.Data.Common;
using Dapper;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Backend;

/// <summary>User data with permissions, statistics, profiles and the combined read.</summary>
public sealed class PlayerDataService(IStore store, WriteGate writes, TimeProvider time, BackendSettings settings, TitleCatalogue title, EconomyService economy,
    Leagues.LeagueService leagues)
{
    /// <summary>
    /// An empty configured list means the defaults, so it cannot be used to close every statistic.
    /// Names are matched by exact case.
    /// </summary>
    private readonly HashSet<string> writable = (settings.WritableStatistics.Count > 0 ? settings.WritableStatistics : BackendSettings.DefaultWritableStatistics)
        .ToHashSet(StringComparer.Ordinal);

    public async Task<GetUserDataResult> GetUserDataAsync(string callerId, GetUserDataRequest request, CancellationToken cancellationToken)
    {
        var playerId = request.PlayerId is null ? callerId : FieldRules.PlayerId(request.PlayerId);
        // Null keys stay null and mean every entry, while an empty list yields none. Duplicates
        // are dropped before the limit is tested, so 120 keys of which 90 differ still pass.
        var keys = request.Keys?.Select(FieldRules.DataKey).Distinct().ToList();
        if (keys?.Count > 100) throw BackendException.Invalid("Ask for at most 100 keys.");
        await using var connection = await store.OpenAsync(cancellationToken);
        // The caller's own id skips this lookup. Sending one's own id explicitly counts as own
        // too, so private entries are still included.
        if (playerId != callerId) await AccountQueries.RequireAsync(connection, playerId, cancellationToken);
        return new GetUserDataResult { PlayerId = playerId, Data = await ReadUserDataAsync(connection, playerId, keys, onlyPublic: playerId != callerId, cancellationToken) };
    }

    public async Task UpdateUserDataAsync(string playerId, UpdateUserDataRequest request, CancellationToken cancellationToken)
    {
        // The permission covers the whole call and is written with each key, so updating a public
        // key without naming a permission turns it private.
        var isPublic = request.Permission switch
        {
            null or "" or UserDataPermissions.Private => 0,
            UserDataPermissions.Public => 1,
            _ => throw BackendException.Invalid("The permission is Private or Public."),
        };
        var data = request.Data ?? [];
        var remove = request.KeysToRemove ?? [];
        if (data.Count + remove.Count == 0) throw BackendException.Invalid("Give data to write or keys to remove.");
        if (data.Count + remove.Count > FieldRules.UserDataKeysPerCall)
            throw BackendException.Invalid($"One call writes or removes at most {FieldRules.UserDataKeysPerCall} keys.");
        // Keys and values are all checked before the write turn is taken, so a bad entry costs
        // other writers nothing. An empty string passes as a value but null does not: deleting
        // goes through KeysToRemove.
        foreach (var (key, value) in data)
        {
            FieldRules.DataKey(key);
            if (value is null || value.Length > FieldRules.UserDataValueMax)
                throw BackendException.Invalid($"The value of '{key}' is missing or longer than {FieldRules.UserDataValueMax} characters.");
        }
        foreach (var key in remove) FieldRules.DataKey(key);

        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await using var connection = await store.OpenAsync(cancellationToken);
        // Disposal runs in reverse order of declaration: the transaction ends first, then the turn
        // is given up, then the connection closes. Reordering these lines could let the next
        // writer in while this transaction is still open.
        await using var turn = await writes.EnterAsync(cancellationToken);
        await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
        // Removals run first, so a key named in both lists ends up with its new value. Removing a
        // key that is not stored deletes nothing and raises no error.
        foreach (var key in remove)
            await connection.ExecuteAsync(new CommandDefinition(
                "DELETE FROM backend_user_data WHERE player_id = @playerId AND data_key = @key", new { playerId, key }, transaction, cancellationToken: cancellationToken));
        foreach (var (key, value) in data)
            await connection.ExecuteAsync(new CommandDefinition(
                """
                INSERT INTO backend_user_data (player_id, data_key, data_value, is_public, updated_at) VALUES (@playerId, @key, @value, @isPublic, @now)
                ON CONFLICT (player_id, data_key) DO UPDATE SET data_value = excluded.data_value, is_public = excluded.is_public, updated_at = excluded.updated_at
                """, new { playerId, key, value, isPublic, now }, transaction, cancellationToken: cancellationToken));
        // Counted inside the transaction after the deletes and upserts, so this is the total the
        // player would end with: someone at the limit may still replace a key, or remove one and
        // add another. Throwing below skips the commit, and disposing the transaction undoes the
        // changes.
        var count = await connection.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COUNT(*) FROM backend_user_data WHERE player_id = @playerId", new { playerId }, transaction, cancellationToken: cancellationToken));
        if (count > FieldRules.UserDataKeysPerPlayer)
            throw BackendException.Invalid($"A player keeps at most {FieldRules.UserDataKeysPerPlayer} data keys.");
        await transaction.CommitAsync(cancellationToken);
    }

    public async Task<List<StatisticValue>> GetStatisticsAsync(string playerId, IReadOnlyList<string>? names, CancellationToken cancellationToken)
    {
        // Null names return every stored statistic, an empty list none. A name the player has no
        // row for is left out of the answer, not reported as zero.
        var wanted = names?.Select(FieldRules.StatisticName).ToHashSet(StringComparer.Ordinal);
        await using var connection = await store.OpenAsync(cancellationToken);
        var rows = await connection.QueryAsync<(string Name, long Value)>(new CommandDefinition(
            "SELECT name, value FROM backend_statistics WHERE player_id = @playerId ORDER BY name", new { playerId }, cancellationToken: cancellationToken));
        return rows.Where(r => wanted == null || wanted.Contains(r.Name))
            .Select(r => new StatisticValue { StatisticName = r.Name, Value = (int)r.Value }).ToList();
    }

    public async Task UpdateStatisticsAsync(string playerId, UpdatePlayerStatisticsRequest request, CancellationToken cancellationToken)
    {
        var updates = request.Statistics ?? [];
        if (updates.Count is 0 or > 10) throw BackendException.Invalid("One call updates 1 to 10 statistics.");
        // The whole list is checked before anything is written, so one bad entry refuses the call.
        foreach (var update in updates)
        {
            var name = FieldRules.StatisticName(update.StatisticName);
            // This is a prefix test, so longer names that begin with the coin statistic's name are
            // refused too. It comes before the writable set, so configuration cannot open them.
            if (name.StartsWith(BackendCurrencies.CoinStatistic, StringComparison.Ordinal))
                throw new BackendException(BackendErrorCodes.StatisticNotWritable, $"'{name}' is kept equal to the coin balance by the service.");
            // League statistics and the win and loss counts must be in this set as well, whatever
            // special path they take below.
            if (!writable.Contains(name))
                throw new BackendException(BackendErrorCodes.StatisticNotWritable, $"'{name}' is not a statistic a client may write; these are: {string.Join(", ", writable.Order())}.");
            if (update.Value < 0) throw BackendException.Invalid($"The value of '{name}' may not be negative.");
        }

        // The league number and the league tables follow the league rules, not the value sent.
        foreach (var update in updates.Where(u => u.StatisticName == Leagues.LeagueService.LeagueStatistic))
            await leagues.SetLeagueAsync(playerId, update.Value, cancellationToken);
        foreach (var update in updates.Where(u => Leagues.LeagueService.IsLeagueStatistic(u.StatisticName)))
            await leagues.SubmitAsync(playerId, update.StatisticName, cancellationToken);
        // What the league service handled is dropped, or the loop below would also store it as
        // sent. The league calls were not given the transaction opened below, so its rollback does
        // not cover them.
        updates = updates.Where(u => u.StatisticName != Leagues.LeagueService.LeagueStatistic && !Leagues.LeagueService.IsLeagueStatistic(u.StatisticName)).ToList();
        if (updates.Count == 0) return;

        var results = updates.Where(u => ResultStatistics.ContainsKey(u.StatisticName)).Select(u => u.StatisticName).ToList();
        // Called once even when both wins and losses are sent, and finished before this method
        // takes the write turn. Any result it records is then there for CountResultsAsync to find.
        if (results.Count > 0) await economy.SettleLatestMatchAsync(playerId, cancellationToken);

        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await using var connection = await store.OpenAsync(cancellationToken);
        await using var turn = await writes.EnterAsync(cancellationToken);
        await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
        foreach (var update in updates)
        {
            long value = update.Value;
            // For wins and losses the number sent is replaced by the counted total. If such a name
            // is listed twice, the second pass finds its results already claimed and keeps the
            // total; for other statistics the last value listed stays.
            if (ResultStatistics.TryGetValue(update.StatisticName, out var outcome))
                value = await CountResultsAsync(connection, transaction, playerId, update.StatisticName, outcome, now, cancellationToken);
            await SetStatisticAsync(connection, transaction, playerId, update.StatisticName, value, now, cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
    }

    public async Task<PlayerProfile> GetProfileAsync(string callerId, string? playerId, CancellationToken cancellationToken)
    {
        // Unlike the user data read, this looks the account up for the caller's own id too, since
        // the profile is built from that row.
        var id = playerId is null ? callerId : FieldRules.PlayerId(playerId);
        await using var connection = await store.OpenAsync(cancellationToken);
        return (await AccountQueries.RequireAsync(connection, id, cancellationToken)).ToProfile();
    }

    public async Task UpdateAvatarUrlAsync(string playerId, UpdateAvatarUrlRequest request, CancellationToken cancellationToken)
    {
        var url = FieldRules.AvatarUrl(request.ImageUrl);
        await using var connection = await store.OpenAsync(cancellationToken);
        // The number of changed rows is not looked at, so an id without an account changes nothing
        // and raises no error.
        await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE backend_accounts SET avatar_url = @url WHERE id = @playerId", new { url, playerId }, cancellationToken: cancellationToken));
    }

    public async Task<GetPlayerCombinedInfoResult> GetCombinedAsync(string callerId, GetPlayerCombinedInfoRequest request, CancellationToken cancellationToken)
    {
        var playerId = request.PlayerId is null ? callerId : FieldRules.PlayerId(request.PlayerId);
        var own = playerId == callerId;
        var ask = request.InfoRequestParameters ?? new PlayerCombinedInfoRequestParams();
        // Refuses the whole call before the store is opened: asking for another player's balances
        // together with their profile yields neither. User data is instead narrowed to its public
        // entries below.
        if (!own && (ask.GetUserVirtualCurrency || ask.GetUserInventory))
            throw new BackendException(BackendErrorCodes.NotAllowed, "Balances and inventory are readable only by their owner.");

        await using var connection = await store.OpenAsync(cancellationToken);
        var account = await AccountQueries.RequireAsync(connection, playerId, cancellationToken);
        var userDataKeys = ask.UserDataKeys?.Select(FieldRules.DataKey).ToList();
        // A section that was not asked for is null, which tells it apart from one that is empty;
        // the inventory, when asked for, is an empty list. Balances and statistics are not read on
        // the connection opened here, so the sections may reflect slightly different moments.
        var payload = new PlayerCombinedInfoResultPayload
        {
            AccountInfo = ask.GetUserAccountInfo ? account.ToAccountInfo(own) : null,
            UserInventory = ask.GetUserInventory ? [] : null,
            UserVirtualCurrency = ask.GetUserVirtualCurrency ? await economy.BalancesAsync(playerId, cancellationToken) : null,
            UserData = ask.GetUserData ? await ReadUserDataAsync(connection, playerId, userDataKeys, !own, cancellationToken) : null,
            TitleData = ask.GetTitleData ? title.Select(ask.TitleDataKeys) : null,
            PlayerStatistics = ask.GetPlayerStatistics ? await GetStatisticsAsync(playerId, ask.PlayerStatisticNames, cancellationToken) : null,
            PlayerProfile = ask.GetPlayerProfile ? account.ToProfile() : null,
        };
        return new GetPlayerCombinedInfoResult { PlayerId = playerId, InfoResultPayload = payload };
    }

    /// <summary>Statistics that count the referee's results, with the outcome each counts.</summary>
    private static readonly Dictionary<string, string> ResultStatistics = new(StringComparer.Ordinal)
    {
        ["Wins"] = RoomOutcomes.Win,
        ["Loses"] = RoomOutcomes.Lose,
    };

    /// <summary>
    /// A win or a loss moves only by results the referee recorded: the statistic grows by the recorded results of
    /// that outcome not yet counted, each counted once, whatever number was sent. With none to count it stays as it
    /// is (the game also writes its first record this way).
    /// </summary>
    private static async Task<long> CountResultsAsync(DbConnection connection, DbTransaction transaction, string playerId, string name, string outcome,
        long now, CancellationToken cancellationToken)
    {
        // Keeps the claims for wins and losses apart. The text is stored with each claim, so
        // changing it would make results already counted look new and add them again.
        var kind = "count " + name;
        var rooms = (await connection.QueryAsync<string>(new CommandDefinition(
            """
            SELECT m.room_id FROM room_members m
            WHERE m.account_id = @playerId AND m.outcome = @outcome
              AND NOT EXISTS (SELECT 1 FROM backend_grant_claims c WHERE c.player_id = @playerId AND c.kind = @kind AND c.reference = m.room_id)
            """, new { playerId, outcome, kind }, transaction, cancellationToken: cancellationToken))).ToList();
        // The claims share the caller's transaction with the new total, so a failed write cannot
        // leave a result claimed but not added.
        foreach (var room in rooms)
            await connection.ExecuteAsync(new CommandDefinition(
                "INSERT INTO backend_grant_claims (player_id, kind, reference, claimed_at) VALUES (@playerId, @kind, @room, @now)",
                new { playerId, kind, room, now }, transaction, cancellationToken: cancellationToken));
        // A statistic without a row reads as null and starts from 0.
        var current = await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
            "SELECT value FROM backend_statistics WHERE player_id = @playerId AND name = @name", new { playerId, name }, transaction,
            cancellationToken: cancellationToken)) ?? 0;
        // With 7 stored and two unclaimed wins this gives 9; an immediate repeat finds none
        // unclaimed and gives 9 again.
        return current + rooms.Count;
    }

    /// <summary>
    /// Replaces the stored value, not adding to it, and checks neither name nor value, so the
    /// caller must have done both. It runs in the caller's transaction and lasts only if that
    /// commits.
    /// </summary>
    internal static Task SetStatisticAsync(DbConnection connection, DbTransaction transaction, string playerId, string name, long value, long now, CancellationToken cancellationToken) =>
        connection.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO backend_statistics (player_id, name, value, updated_at) VALUES (@playerId, @name, @value, @now)
            ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
            """, new { playerId, name, value, now }, transaction, cancellationToken: cancellationToken));

    private static async Task<Dictionary<string, UserDataRecord>> ReadUserDataAsync(DbConnection connection, string playerId, IReadOnlyList<string>? keys, bool onlyPublic, CancellationToken cancellationToken)
    {
        // Dapper fills a value tuple by column position, not by name, so the select list and the
        // tuple must keep the same order.
        var rows = await connection.QueryAsync<(string Key, string Value, long IsPublic, long UpdatedAt)>(new CommandDefinition(
            "SELECT data_key, data_value, is_public, updated_at FROM backend_user_data WHERE player_id = @playerId ORDER BY data_key",
            new { playerId }, cancellationToken: cancellationToken));
        var wanted = keys?.ToHashSet(StringComparer.Ordinal);
        // Both filters drop rows silently: another player's private entry is absent from the
        // answer just like a key that does not exist.
        return rows.Where(r => (wanted == null || wanted.Contains(r.Key)) && (!onlyPublic || r.IsPublic == 1))
            .ToDictionary(r => r.Key, r => new UserDataRecord
            {
                Value = r.Value,
                Permission = r.IsPublic == 1 ? UserDataPermissions.Public : UserDataPermissions.Private,
                LastUpdated = DateTimeOffset.FromUnixTimeMilliseconds(r.UpdatedAt),
            }, StringComparer.Ordinal);
    }
}
