using Tallomir.Services.Contracts.Social;

namespace Tallomir.Services.Client.Social;

/// <summary>An access token of the social network, with the account it belongs to and what it may read.</summary>
public sealed record SocialAccessToken(string TokenString, string UserId, DateTimeOffset ExpiresAt, IReadOnlyList<string> Permissions);

/// <summary>How a sign-in ended: signed in with a token, cancelled by the player, or failed with an error text.</summary>
public sealed record SocialLoginResult(bool Cancelled, string? Error, SocialAccessToken? AccessToken)
{
    public bool Succeeded => AccessToken != null;

    /// <summary>The signed-in account's social id; empty when the sign-in did not succeed.</summary>
    public string UserId => AccessToken?.UserId ?? "";
}

/// <summary>
/// A graph answer: the raw JSON text and its top-level values as texts (numbers and booleans in their JSON spelling).
/// <see cref="Error"/> is set instead when the read failed.
/// </summary>
public sealed record SocialGraphResult(string? Error, string RawResult, IReadOnlyDictionary<string, string> Values);

/// <summary>
/// How a link share ended: cancelled by the player, failed with an error text, or posted. A post carries its id only
/// when the network reports one (never for a post the sharer alone can see, nor for an app that may not publish).
/// </summary>
public sealed record SocialShareResult(bool Cancelled, string? Error, bool Posted, string? PostId);

public sealed record SocialRegisterResult(string? Error, SocialAccountInfo? Account);

/// <summary>What the game shares: the link and how the post presents it.</summary>
public sealed record SocialShareContent(string ContentUrl, string? Title = null, string? Description = null, string? PictureUrl = null);

/// <summary>Keeps the current access token between runs (the game puts it in protected credential storage).</summary>
public interface ISocialTokenStore
{
    string? Load();

    /// <summary>Saves the token's text form; null forgets it.</summary>
    void Save(string? token);
}
