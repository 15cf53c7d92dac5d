namespace Tallomir.Services.Contracts.Social;

/// <summary>Addresses of the social sign-in provider, relative to the services' base address.</summary>
public static class SocialRoutes
{
    public const string App = "social/app";
    public const string Accounts = "social/accounts";
    public const string SignIn = "social/oauth/token";
    public const string Revoke = "social/oauth/revoke";

    /// <summary>The graph's root; the game asks for "/me?fields=name,email,profile_pic" under it.</summary>
    public const string Graph = "social/graph";
    public const string Me = Graph + "/me";
    public const string MyFriends = Graph + "/me/friends";
    public const string ShareDialogs = "social/dialogs/share";

    /// <summary>A social account's profile picture; <c>{0}</c> is the social id.</summary>
    public const string PicturePattern = "social/{0}/picture";

    /// <summary>The square 150 by 150 picture the game shows as a linked player's avatar; <c>{0}</c> is the social id.</summary>
    public const string SquarePicturePattern = PicturePattern + "?type=square&width=150&height=150";

    public static string ShareDialog(string dialogId) => ShareDialogs + "/" + Uri.EscapeDataString(dialogId);
}

/// <summary>Read permissions a sign-in may ask for.</summary>
public static class SocialPermissions
{
    public const string PublicProfile = "public_profile";
    public const string Email = "email";
    public const string UserFriends = "user_friends";
    public const string UserPhotos = "user_photos";

    /// <summary>Lets the app learn the id of what the player posts; shares made without it report no post id.</summary>
    public const string PublishActions = "publish_actions";

    public static readonly IReadOnlySet<string> All =
        new HashSet<string>(StringComparer.Ordinal) { PublicProfile, Email, UserFriends, UserPhotos, PublishActions };
}

/// <summary>Who sees a shared link.</summary>
public static class ShareAudience
{
    public const string Public = "public";
    public const string Friends = "friends";

    /// <summary>Visible to the sharer alone: the post exists but no id is reported.</summary>
    public const string OnlyMe = "only_me";

    public static readonly IReadOnlySet<string> All = new HashSet<string>(StringComparer.Ordinal) { Public, Friends, OnlyMe };
}

/// <summary>Error codes of the social provider's answers.</summary>
public static class SocialErrorCodes
{
    public const int InvalidRequest = 100;
    public const int WrongCredentials = 101;
    public const int TooManyAttempts = 102;
    public const int EmailTaken = 103;
    public const int InvalidToken = 190;
    public const int PermissionMissing = 200;
    public const int NotFound = 404;
    public const int DialogClosed = 410;
}

/// <summary>The body of every refusal.</summary>
public sealed record SocialErrorBody(SocialError Error);

public sealed record SocialError(int Code, string Message);

public sealed record SocialAppInfo(string Name, long ServerTime);

public sealed record SocialRegisterRequest(string Name, string Email, string Password);

public sealed record SocialAccountInfo(string Id, string Name, string Email, string PictureUrl);

public sealed record SocialSignInRequest(string Email, string Password, IReadOnlyList<string>? Permissions);

/// <summary>An issued access token. <see cref="ExpiresAt"/> is in Unix seconds of the provider's clock.</summary>
public sealed record SocialTokenResponse(string AccessToken, string UserId, long ExpiresAt, IReadOnlyList<string> GrantedPermissions);

public sealed record SocialFriendRequest(string Id);

public sealed record SocialFriend(string Id, string Name, string ProfilePic);

public sealed record SocialFriendList(IReadOnlyList<SocialFriend> Data);

/// <summary>What the game asks to share: a link with its title, description and picture.</summary>
public sealed record ShareLinkRequest(string Link, string? Title, string? Description, string? Picture);

/// <summary>An open share dialog, as the player sees it before posting.</summary>
public sealed record ShareDialogInfo(
    string DialogId,
    string Link,
    string Title,
    string Description,
    string Picture,
    string SharerName,
    IReadOnlyList<string> Audiences,
    long ExpiresAt);

/// <summary>The player's decision in a share dialog: <see cref="Actions.Post"/> or <see cref="Actions.Cancel"/>.</summary>
public sealed record ShareDecisionRequest(string Action, string? Audience, string? Message)
{
    public static class Actions
    {
        public const string Post = "post";
        public const string Cancel = "cancel";
    }
}

/// <summary>
/// How a share dialog ended: cancelled, or posted. A post reports its id only when the app may see it.
/// Errors come back as a <see cref="SocialErrorBody"/> instead.
/// </summary>
public sealed record ShareOutcome(bool Cancelled, bool Posted, string? PostId);

/// <summary>Answer to adding a friend: false when the two were friends already.</summary>
/// <summary>
/// <see cref="Added"/>: the two are friends now (the other had asked too); <see cref="Pending"/>: the ask waits for
/// the other to ask back. Neither: they were friends already.
/// </summary>
public sealed record SocialFriendAdded(bool Added, bool Pending = false);
