namespace Tallomir.Services.Sessions;

/// <summary>A social-network account as the sign-in provider knows it.</summary>
public sealed record SocialIdentity(string SocialId, string Name, string? Email, string? PictureUrl);

/// <summary>
/// What the back-end needs of the social sign-in provider: checking an access token it issued, and the
/// account's social friends. The social service implements it.
/// </summary>
public interface ISocialAccounts
{
    /// <summary>The account the token was issued to, or null for an unknown or expired token.</summary>
    Task<SocialIdentity?> ValidateAccessTokenAsync(string accessToken, CancellationToken cancellationToken = default);

    /// <summary>The social ids of the account's social friends.</summary>
    Task<IReadOnlyList<string>> GetFriendIdsAsync(string socialId, CancellationToken cancellationToken = default);
}
