using Tallomir.Services.Contracts.Backend;

namespace Tallomir.Services.Client.Backend;

public sealed partial class BackendClient
{
    /// <summary>Logs in with the device id and its secret; creates the account when asked and none exists.</summary>
    public void LoginWithDevice(LoginWithDeviceRequest request, Action<LoginResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.LoginWithDevice, request with { TitleId = Title(request.TitleId) }, false, resultCallback, errorCallback, Remember);

    /// <summary>Logs in with e-mail address and password.</summary>
    public void LoginWithEmailAddress(LoginWithEmailAddressRequest request, Action<LoginResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.LoginWithEmailAddress, request with { TitleId = Title(request.TitleId) }, false, resultCallback, errorCallback, Remember);

    /// <summary>Logs in with an access token of the social sign-in provider, creating the account when asked.</summary>
    public void LoginWithSocialAccount(LoginWithSocialAccountRequest request, Action<LoginResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.LoginWithSocialAccount, request with { TitleId = Title(request.TitleId) }, false, resultCallback, errorCallback, Remember);

    /// <summary>Asks for the recovery mail with a one-time link to the password-reset page.</summary>
    public void SendAccountRecoveryEmail(SendAccountRecoveryEmailRequest request, Action<EmptyResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.SendAccountRecoveryEmail, request with { TitleId = Title(request.TitleId) }, false, resultCallback, errorCallback);

    /// <summary>Links a social account to the current player; a forced link moves it from another player.</summary>
    public void LinkSocialAccount(LinkSocialAccountRequest request, Action<LinkSocialAccountResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.LinkSocialAccount, request, true, resultCallback, errorCallback);

    /// <summary>Adds a user name, e-mail and password to the current account.</summary>
    public void AddUsernamePassword(AddUsernamePasswordRequest request, Action<AddUsernamePasswordResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.AddUsernamePassword, request, true, resultCallback, errorCallback);

    /// <summary>Sets the title display name (unique; the refusal states the rules).</summary>
    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.UpdateUserTitleDisplayName, request, true, resultCallback, errorCallback);

    /// <summary>The current player's account information, with the device id.</summary>
    public void GetAccountInfo(GetAccountInfoRequest request, Action<GetAccountInfoResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.GetAccountInfo, request, true, resultCallback, errorCallback);

    /// <summary>Account, currencies, user data, title data, statistics and profile in one read.</summary>
    public void GetPlayerCombinedInfo(GetPlayerCombinedInfoRequest request, Action<GetPlayerCombinedInfoResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.GetPlayerCombinedInfo, request, true, resultCallback, errorCallback);

    /// <summary>Any player's profile: display name, avatar address, locations.</summary>
    public void GetPlayerProfile(GetPlayerProfileRequest request, Action<GetPlayerProfileResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.GetPlayerProfile, request, true, resultCallback, errorCallback);

    /// <summary>Sets the current player's avatar address.</summary>
    public void UpdateAvatarUrl(UpdateAvatarUrlRequest request, Action<EmptyResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.UpdateAvatarUrl, request, true, resultCallback, errorCallback);

    /// <summary>User data of the current player, or the public items of another.</summary>
    public void GetUserData(GetUserDataRequest request, Action<GetUserDataResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.GetUserData, request, true, resultCallback, errorCallback);

    /// <summary>Writes user data items of the current player with one permission.</summary>
    public void UpdateUserData(UpdateUserDataRequest request, Action<EmptyResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.UpdateUserData, request, true, resultCallback, errorCallback);

    /// <summary>The current player's statistics.</summary>
    public void GetPlayerStatistics(GetPlayerStatisticsRequest request, Action<GetPlayerStatisticsResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.GetPlayerStatistics, request, true, resultCallback, errorCallback);

    /// <summary>Writes statistics of the current player.</summary>
    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<EmptyResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.UpdatePlayerStatistics, request, true, resultCallback, errorCallback);

    /// <summary>Adds currency: 0 reads the balance, a negative amount deducts, a positive coin grant names why it is due.</summary>
    public void AddUserVirtualCurrency(AddUserVirtualCurrencyRequest request, Action<ModifyUserVirtualCurrencyResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.AddUserVirtualCurrency, request, true, resultCallback, errorCallback);

    /// <summary>Subtracts currency; refused with 1059 when the balance is too small.</summary>
    public void SubtractUserVirtualCurrency(SubtractUserVirtualCurrencyRequest request, Action<ModifyUserVirtualCurrencyResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.SubtractUserVirtualCurrency, request, true, resultCallback, errorCallback);

    /// <summary>The current player's balances.</summary>
    public void GetUserInventory(GetUserInventoryRequest request, Action<GetUserInventoryResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.GetUserInventory, request, true, resultCallback, errorCallback);

    /// <summary>The title data.</summary>
    public void GetTitleData(GetTitleDataRequest request, Action<GetTitleDataResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.GetTitleData, request, true, resultCallback, errorCallback);

    /// <summary>The packs on sale.</summary>
    public void GetCatalogItems(GetCatalogItemsRequest request, Action<GetCatalogItemsResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.GetCatalogItems, request, true, resultCallback, errorCallback);

    /// <summary>Buys a pack of the catalogue at the price shown.</summary>
    public void PurchaseItem(PurchaseItemRequest request, Action<PurchaseItemResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.PurchaseItem, request, true, resultCallback, errorCallback);

    /// <summary>Runs a server script (GiveConnectReward, GiveShareReward, GetServerStamp, BanRequest).</summary>
    public void ExecuteServerScript(ExecuteServerScriptRequest request, Action<ExecuteServerScriptResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.ExecuteServerScript, request, true, resultCallback, errorCallback);

    /// <summary>The friends list, social friends included when asked.</summary>
    public void GetFriendsList(GetFriendsListRequest request, Action<GetFriendsListResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.GetFriendsList, request, true, resultCallback, errorCallback);

    /// <summary>Adds a friend by title display name; the result tells whether a friendship was created.</summary>
    public void AddFriend(AddFriendRequest request, Action<AddFriendResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.AddFriend, request, true, resultCallback, errorCallback);

    /// <summary>Removes a friend by player id.</summary>
    public void RemoveFriend(RemoveFriendRequest request, Action<EmptyResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.RemoveFriend, request, true, resultCallback, errorCallback);

    /// <summary>A leaderboard from a position.</summary>
    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.GetLeaderboard, request, true, resultCallback, errorCallback);

    /// <summary>A leaderboard around the player.</summary>
    public void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<GetLeaderboardResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.GetLeaderboardAroundPlayer, request, true, resultCallback, errorCallback);

    /// <summary>The friends' leaderboard from a position.</summary>
    public void GetFriendLeaderboard(GetFriendLeaderboardRequest request, Action<GetLeaderboardResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.GetFriendLeaderboard, request, true, resultCallback, errorCallback);

    /// <summary>The friends' leaderboard around the player.</summary>
    public void GetFriendLeaderboardAroundPlayer(GetFriendLeaderboardAroundPlayerRequest request, Action<GetLeaderboardResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(BackendRoutes.GetFriendLeaderboardAroundPlayer, request, true, resultCallback, errorCallback);
}
