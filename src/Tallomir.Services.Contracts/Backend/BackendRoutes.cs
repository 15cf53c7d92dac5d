/*
 * Builds the relative path of each back-end operation as a compile-time constant: the shared
 * prefix followed by the constant's own name, taken with nameof. LoginWithDevice, for example,
 * becomes "backend/LoginWithDevice". Renaming a constant therefore changes the path on the wire,
 * and a client and service built with different names no longer meet. The operator calls put
 * "admin/" in between, and the password-reset page spells its last part out by hand.
 */
namespace Tallomir.Services.Contracts.Backend;

/// <summary>Where each operation is posted, relative to the services' base address.</summary>
public static class BackendRoutes
{
    /// <summary>
    /// Has no leading slash, so that it resolves below the base address's own path instead of at
    /// the host's root, and ends with one because the names are appended directly.
    /// </summary>
    public const string Prefix = "backend/";

    /// <summary>
    /// A constant may name itself here because nameof yields only the identifier's text and never
    /// reads the value, so the definition is not circular.
    /// </summary>
    public const string LoginWithDevice = Prefix + nameof(LoginWithDevice);
    public const string LoginWithEmailAddress = Prefix + nameof(LoginWithEmailAddress);
    public const string LoginWithSocialAccount = Prefix + nameof(LoginWithSocialAccount);
    public const string LinkSocialAccount = Prefix + nameof(LinkSocialAccount);
    public const string AddUsernamePassword = Prefix + nameof(AddUsernamePassword);
    public const string UpdateUserTitleDisplayName = Prefix + nameof(UpdateUserTitleDisplayName);
    public const string SendAccountRecoveryEmail = Prefix + nameof(SendAccountRecoveryEmail);
    public const string GetAccountInfo = Prefix + nameof(GetAccountInfo);
    public const string GetPlayerCombinedInfo = Prefix + nameof(GetPlayerCombinedInfo);
    public const string GetPlayerProfile = Prefix + nameof(GetPlayerProfile);
    public const string UpdateAvatarUrl = Prefix + nameof(UpdateAvatarUrl);
    public const string GetUserData = Prefix + nameof(GetUserData);
    public const string UpdateUserData = Prefix + nameof(UpdateUserData);
    public const string GetPlayerStatistics = Prefix + nameof(GetPlayerStatistics);
    public const string UpdatePlayerStatistics = Prefix + nameof(UpdatePlayerStatistics);
    public const string AddUserVirtualCurrency = Prefix + nameof(AddUserVirtualCurrency);
    public const string SubtractUserVirtualCurrency = Prefix + nameof(SubtractUserVirtualCurrency);
    public const string GetUserInventory = Prefix + nameof(GetUserInventory);
    public const string GetTitleData = Prefix + nameof(GetTitleData);
    public const string GetCatalogItems = Prefix + nameof(GetCatalogItems);
    public const string PurchaseItem = Prefix + nameof(PurchaseItem);
    /// <summary>
    /// One path serves the server scripts; the names in ServerScriptNames have no routes of their
    /// own here.
    /// </summary>
    public const string ExecuteServerScript = Prefix + nameof(ExecuteServerScript);
    public const string GetFriendsList = Prefix + nameof(GetFriendsList);
    public const string AddFriend = Prefix + nameof(AddFriend);
    public const string RemoveFriend = Prefix + nameof(RemoveFriend);
    public const string GetLeaderboard = Prefix + nameof(GetLeaderboard);
    public const string GetLeaderboardAroundPlayer = Prefix + nameof(GetLeaderboardAroundPlayer);
    public const string GetFriendLeaderboard = Prefix + nameof(GetFriendLeaderboard);
    public const string GetFriendLeaderboardAroundPlayer = Prefix + nameof(GetFriendLeaderboardAroundPlayer);

    /// <summary>
    /// Since nameof gives just the last identifier, the "admin/" segment has to be written out: the
    /// result is "backend/admin/BanPlayer".
    /// </summary>
    public const string BanPlayer = Prefix + "admin/" + nameof(BanPlayer);
    public const string RevokeBan = Prefix + "admin/" + nameof(RevokeBan);

    /// <summary>The password-reset page of the recovery mail's link (GET shows the form, POST sets the password).</summary>
    public const string ResetPasswordPage = Prefix + "reset-password";
}
