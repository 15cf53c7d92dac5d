/*
 * Loads the player's state in two chained back-end reads: the combined player record first, then
 * the shop catalogue. The first answer is copied into fields, the match record and the device's
 * stores before the second request goes out. The caller's callback runs only once the catalogue
 * has arrived; a failure of either read goes to OnError instead.
 */
using System.Globalization;
using Tallomir.Engine.Platform;
using Tallomir.Services.Contracts.Backend;

namespace Tallomir.Game.Backend;

public sealed partial class userManagerPlayfab
{
    /// <summary>
    /// Loads everything about the logged-in player in one read (account, balances, user data, title data,
    /// statistics, profile), then the catalogue; the callback runs when both arrived.
    /// </summary>
    public void LoadRegisteredUserAndGameData(string id, Action? callback)
    {
        ShowLoading();
        Client.GetPlayerCombinedInfo(new GetPlayerCombinedInfoRequest
        {
            PlayerId = NullIfEmpty(id),
            InfoRequestParameters = new PlayerCombinedInfoRequestParams
            {
                GetUserAccountInfo = true,
                GetUserInventory = true,
                GetUserVirtualCurrency = true,
                GetUserData = true,
                GetTitleData = true,
                GetPlayerStatistics = true,
                GetPlayerProfile = true,
            },
        }, result => PlayerDataArrived(id, result.InfoResultPayload, callback), OnError);
    }

    private void PlayerDataArrived(string id, PlayerCombinedInfoResultPayload payload, Action? callback)
    {
        var account = payload.AccountInfo;
        var userData = payload.UserData ?? [];

        if (!string.IsNullOrEmpty(account?.PrivateEmail))
        {
            playerEmail = account.PrivateEmail;
            Prefs.SetString(PlayerKeys.email, playerEmail);
        }
        // A password held in memory is stored only after this read succeeded. Once the field is
        // cleared, a later load skips this step and keeps the stored one.
        if (!string.IsNullOrEmpty(playerPassword))
        {
            Credentials.Set(PlayerKeys.password, playerPassword);
            playerPassword = "";
        }
        if (!string.IsNullOrEmpty(account?.SocialInfo?.SocialId)) Prefs.SetInt(PlayerKeys.isFacebookUser, 1);
        displayName = account?.TitleDisplayName ?? "";
        if (!string.IsNullOrEmpty(payload.PlayerProfile?.AvatarUrl)) avatarUrl = payload.PlayerProfile.AvatarUrl;
        if (userData.TryGetValue(PlayerKeys.country, out var country)) userCountryCode = country.Value;
        UpdateHeigherScoresInfo(null);

        ApplyStatistics(payload.PlayerStatistics);
        // GetLatestCoins is called for its side effect: onCoinsCheckFailed fires when the cached
        // balance does not match its HMAC. It must precede SetSafeCoins, which writes a new
        // matching pair and so would hide the mismatch.
        if (payload.UserVirtualCurrency != null && payload.UserVirtualCurrency.TryGetValue(CurrencyKeys.Quinrows, out var coins))
        {
            // The balance the device kept is checked against the one just read before it is replaced.
            userMatches.GetLatestCoins();
            userCurrenciesData.userQuinrows = coins;
            userMatches.SetSafeCoins(coins);
        }
        // User data overrides the statistics applied above: statistic 12 with user data "10" ends
        // as 10, while a missing or unparsable entry leaves 12.
        if (userData.TryGetValue(PlayerKeys.wins, out var wins) && TryInt(wins.Value, out var w)) userMatches.wins = w;
        if (userData.TryGetValue(PlayerKeys.loses, out var loses) && TryInt(loses.Value, out var l)) userMatches.loses = l;

        if (!string.IsNullOrEmpty(displayName)) Prefs.SetString(PlayerKeys.displayname, displayName);
        else displayName = "";
        if (userData.TryGetValue(PlayerKeys.GftDat, out var gift)) dailyGiftStamp = gift.Value;

        playerID = id;
        Prefs.SetInt(PlayerKeys.registered, 1);
        if (payload.TitleData != null) gameData.Fill(payload.TitleData);
        // Saved before the catalogue request, so the player's data are kept even if that request
        // fails.
        Prefs.Save();

        ShowLoading();
        Client.GetCatalogItems(new GetCatalogItemsRequest(), catalogue =>
        {
            coreInterface?.SetShopData?.Invoke(catalogue.Catalog);
            callback?.Invoke();
            HideLoading();
        }, OnError);
    }

    /// <summary>
    /// On failure the out value is 0, so callers must test the result before assigning it.
    /// </summary>
    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
