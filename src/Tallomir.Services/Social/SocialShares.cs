using Dapper;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Social;

/// <summary>The link shares the social network recorded, as the back-end asks about them before paying a share reward.</summary>
public interface ISocialShares
{
    /// <summary>Ids of the posts the social account made since <paramref name="sinceUnixSeconds"/>, newest first.</summary>
    Task<IReadOnlyList<string>> PostsSinceAsync(string socialId, long sinceUnixSeconds, CancellationToken cancellationToken = default);
}

/// <summary>Reads the posts of <see cref="SocialNetwork"/>'s share dialogs.</summary>
public sealed class SocialShares(IStore store) : ISocialShares
{
    public async Task<IReadOnlyList<string>> PostsSinceAsync(string socialId, long sinceUnixSeconds, CancellationToken cancellationToken = default)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        return (await connection.QueryAsync<string>(new CommandDefinition(
            "SELECT id FROM social_posts WHERE account_id = @socialId AND created_at >= @since ORDER BY created_at DESC, id LIMIT 20",
            new { socialId, since = sinceUnixSeconds }, cancellationToken: cancellationToken))).ToList();
    }
}
