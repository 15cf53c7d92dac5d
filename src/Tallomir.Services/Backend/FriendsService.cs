/*
 * Keeps each player's friends as one-way rows in backend_friends: adding or removing touches the
 * caller's row alone, not the other player's list. FriendIdsAsync is the common source of ids;
 * GetFriendsAsync turns them into account details, and a caller with its own open connection can
 * use the ids directly. Social friends are looked up at read time and are not stored as rows here.
 * Adding runs under the write gate and in a transaction, because the size limit depends on a count
 * that must still hold when the row goes in.
 */
using System.Data.Common;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Sessions;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Backend;

/// <summary>Friends added by display name, plus (when asked) the players linked to the caller's social friends.</summary>
public sealed class FriendsService(IStore store, WriteGate writes, TimeProvider time, BackendSettings settings, IServiceProvider services)
{
    public async Task<List<FriendInfo>> GetFriendsAsync(string playerId, bool includeSocial, CancellationToken cancellationToken)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        var ids = await FriendIdsAsync(connection, playerId, includeSocial, cancellationToken);
        var accounts = await AccountQueries.ByIdsAsync(connection, ids, cancellationToken);
        // Ids without a matching account are dropped here, so the result can be shorter than the
        // id list. Ordinal order on the display name, with the id breaking ties, gives the same
        // order on every call and in every culture.
        return ids.Where(accounts.ContainsKey).Select(id => accounts[id]).OrderBy(a => a.DisplayName, StringComparer.Ordinal).ThenBy(a => a.Id)
            .Select(a => new FriendInfo
            {
                FriendPlayerId = a.Id,
                Username = a.Username,
                TitleDisplayName = a.DisplayName,
                SocialInfo = a.SocialId != null ? new UserSocialInfo { SocialId = a.SocialId, FullName = a.SocialName } : null,
                Profile = a.ToProfile(),
            }).ToList();
    }

    public async Task<bool> AddAsync(string playerId, AddFriendRequest request, CancellationToken cancellationToken)
    {
        // Composed form gives one code sequence to names that look alike: "e" plus a combining
        // accent becomes the single "é". The length limit counts UTF-16 units after that step, and
        // a null name becomes empty and is refused.
        var name = (request.FriendTitleDisplayName ?? "").Normalize(System.Text.NormalizationForm.FormC);
        if (name.Length is 0 or > 64) throw BackendException.Invalid("Name the friend by display name.");
        await using var connection = await store.OpenAsync(cancellationToken);
        var friend = await AccountQueries.ByUniqueAsync(connection, "display_name_key", FieldRules.NameKey(name), cancellationToken)
            ?? throw new BackendException(BackendErrorCodes.AccountNotFound, $"No player is called '{name}'.");
        if (friend.Id == playerId) throw BackendException.Invalid("A player cannot be their own friend.");

        // The name lookup and the checks on the request come before the gate, so a request that
        // fails them neither waits for other writers nor holds them up.
        await using var turn = await writes.EnterAsync(cancellationToken);

        await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
        // Counted before the insert, so the number leaves out the row about to be added.
        var count = await connection.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COUNT(*) FROM backend_friends WHERE player_id = @playerId", new { playerId }, transaction, cancellationToken: cancellationToken));
        var inserted = await connection.ExecuteAsync(new CommandDefinition(
            "INSERT INTO backend_friends (player_id, friend_id, created_at) VALUES (@playerId, @friendId, @now) ON CONFLICT DO NOTHING",
            new { playerId, friendId = friend.Id, now = time.GetUtcNow().ToUnixTimeMilliseconds() }, transaction, cancellationToken: cancellationToken));
        // Checked after the insert because only then is it known whether the row is new. With a
        // limit of 100 and 100 friends, adding a listed friend again inserts nothing and returns
        // false, while a new one throws; leaving without a commit rolls its row back.
        if (inserted == 1 && count >= settings.MaxFriends)
            throw BackendException.Invalid($"A friends list holds at most {settings.MaxFriends} players.");
        await transaction.CommitAsync(cancellationToken);
        return inserted == 1;
    }

    public async Task RemoveAsync(string playerId, RemoveFriendRequest request, CancellationToken cancellationToken)
    {
        var friendId = FieldRules.PlayerId(request.FriendPlayerId);
        await using var connection = await store.OpenAsync(cancellationToken);
        var removed = await connection.ExecuteAsync(new CommandDefinition(
            "DELETE FROM backend_friends WHERE player_id = @playerId AND friend_id = @friendId", new { playerId, friendId }, cancellationToken: cancellationToken));
        // No deleted row means the pair was not stored. A friend known only through the social
        // account has no row, so removing one ends here too.
        if (removed == 0) throw new BackendException(BackendErrorCodes.AccountNotFound, "This player is not on the friends list.");
    }

    /// <summary>The friends' player ids, social friends merged in without repeats, the player never among them.</summary>
    public async Task<List<string>> FriendIdsAsync(DbConnection connection, string playerId, bool includeSocial, CancellationToken cancellationToken)
    {
        var ids = (await connection.QueryAsync<string>(new CommandDefinition(
            "SELECT friend_id FROM backend_friends WHERE player_id = @playerId", new { playerId }, cancellationToken: cancellationToken))).ToList();
        // The social source is optional: when none is registered, the stored friends alone are
        // returned, even if social ones were asked for.
        if (includeSocial && services.GetService<ISocialAccounts>() is { } social)
        {
            var socialId = await connection.ExecuteScalarAsync<string?>(new CommandDefinition(
                "SELECT social_id FROM backend_accounts WHERE id = @playerId", new { playerId }, cancellationToken: cancellationToken));
            if (socialId != null)
            {
                // The cap bounds the number of values in the IN list below. It applies to the
                // social friends alone, so the merged list can hold more than MaxFriends ids.
                var socialFriends = (await social.GetFriendIdsAsync(socialId, cancellationToken)).Take(settings.MaxFriends).ToList();
                if (socialFriends.Count > 0)
                    ids.AddRange(await connection.QueryAsync<string>(new CommandDefinition(
                        "SELECT id FROM backend_accounts WHERE " + AccountQueries.InList(connection, "social_id", "socialFriends"), new { socialFriends = socialFriends.ToArray() }, cancellationToken: cancellationToken)));
            }
        }
        return ids.Where(id => id != playerId).Distinct(StringComparer.Ordinal).ToList();
    }
}
