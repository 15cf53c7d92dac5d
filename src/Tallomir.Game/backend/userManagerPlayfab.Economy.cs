using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Services.Client.Backend;
using Tallomir.Services.Contracts.Backend;

namespace Tallomir.Game.Backend;

public sealed partial class userManagerPlayfab
{
    /// <summary>Key-value store item with the social network's picture address of a linked player.</summary>
    public const string FbAvatarKey = "fbAvatar";

    /// <summary>
    /// Adds <paramref name="amount"/> (negative: takes it) of a currency; 0 reads the balance. The balance shown
    /// is always the one the back-end answers. The back-end pays coins only where they are due, so a positive coin
    /// grant names its <paramref name="reason"/> (<see cref="GrantReasons"/>) and, for a match pot, the room.
    /// </summary>
    public void GrantVCurrency(string itemId, int amount, Action<int>? callback, string? reason = null, string? roomName = null, string? receipt = null)
    {
        ShowLoading();
        Client.AddUserVirtualCurrency(new AddUserVirtualCurrencyRequest
        {
            VirtualCurrency = itemId,
            Amount = amount,
            Reason = reason,
            RoomName = roomName,
            Receipt = receipt,
        }, result => BalanceArrived(result, callback), CurrencyFailed);
    }

    /// <summary>Takes <paramref name="amount"/> of a currency; refused with the insufficient-funds text when it is not there.</summary>
    public void DeductVCurrency(string itemId, int amount, Action<int>? callback)
    {
        ShowLoading();
        Client.SubtractUserVirtualCurrency(new SubtractUserVirtualCurrencyRequest { VirtualCurrency = itemId, Amount = amount },
            result => BalanceArrived(result, callback), CurrencyFailed);
    }

    /// <summary>Reads the coin balance into <see cref="userCurrenciesData"/> and the device cache.</summary>
    public void GetUserVCurrencyData(Action? callback)
    {
        ShowLoading();
        Client.GetPlayerCombinedInfo(new GetPlayerCombinedInfoRequest
        {
            PlayerId = NullIfEmpty(playerID),
            InfoRequestParameters = new PlayerCombinedInfoRequestParams { GetUserVirtualCurrency = true },
        }, result =>
        {
            var balances = result.InfoResultPayload.UserVirtualCurrency;
            if (balances != null && balances.TryGetValue(CurrencyKeys.Quinrows, out var coins))
            {
                userCurrenciesData.userQuinrows = coins;
                userMatches.SetSafeCoins(coins);
            }
            callback?.Invoke();
            HideLoading();
        }, CurrencyFailed);
    }

    public void getUserShopData(Action<CurrenciesData>? callback) => callback?.Invoke(userCurrenciesData);

    /// <summary>
    /// Buys a pack of the catalogue at the price the shop showed (the back-end hands out packs only this way). The
    /// callback hears the balances the purchase touched; the coin balance is kept as the back-end answered it.
    /// </summary>
    public void PurchasePack(string itemId, string priceCurrency, int price, Action<IReadOnlyDictionary<string, int>>? callback)
    {
        ShowLoading();
        Client.PurchaseItem(new PurchaseItemRequest { ItemId = itemId, VirtualCurrency = priceCurrency, Price = price }, result =>
        {
            if (result.Balances.TryGetValue(CurrencyKeys.Quinrows, out var coins))
            {
                userCurrenciesData.userQuinrows = coins;
                userMatches.SetSafeCoins(coins);
            }
            callback?.Invoke(result.Balances);
            HideLoading();
        }, CurrencyFailed);
    }

    private void BalanceArrived(ModifyUserVirtualCurrencyResult result, Action<int>? callback)
    {
        // Only coins are kept here; gems go to their callers alone.
        if (result.VirtualCurrency == CurrencyKeys.Quinrows)
        {
            userCurrenciesData.userQuinrows = result.Balance;
            userMatches.SetSafeCoins(result.Balance);
        }
        callback?.Invoke(result.Balance);
        HideLoading();
    }

    private void CurrencyFailed(BackendError error)
    {
        OnError(error);
        HideLoading();
    }

    /// <summary>
    /// Adds a win or a loss. The new count is computed now and kept locally only once the back-end took it;
    /// the callback hears whether it did.
    /// </summary>
    public void UpdatePlayerMatchData(bool playerwin, Action<bool>? callback)
    {
        var name = playerwin ? PlayerKeys.wins : PlayerKeys.loses;
        var value = (playerwin ? userMatches.wins : userMatches.loses) + 1;
        var record = userMatches;
        Client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest { Statistics = [new StatisticValue { StatisticName = name, Value = value }] },
            _ =>
            {
                if (playerwin) record.wins = value;
                else record.loses = value;
                callback?.Invoke(true);
            },
            error =>
            {
                Log("The match result could not be recorded: " + error.GenerateErrorReport());
                callback?.Invoke(false);
            });
    }

    public void SendPause() => SendPlayState(1);

    public void SendBack() => SendPlayState(2);

    public void SendRestart() => SendPlayState(3);

    public void SendResume() => SendPlayState(0);

    private static void SendPlayState(int state) =>
        Client.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest { Statistics = [new StatisticValue { StatisticName = PlayerKeys.pause, Value = state }] },
            null, error => Log("The play state was not recorded: " + error.GenerateErrorReport()));

    /// <summary>Reads wins, loses and warnings; the callback runs whether or not the read worked.</summary>
    public void GetUserStatistics(Action? callback)
    {
        ShowLoading();
        Client.GetPlayerStatistics(new GetPlayerStatisticsRequest
        {
            StatisticNames = [PlayerKeys.playerS0I, PlayerKeys.wins, PlayerKeys.loses, PlayerKeys.warning],
        }, result =>
        {
            userMatches ??= NewMatchsData();
            ApplyStatistics(result.Statistics);
            callback?.Invoke();
            HideLoading();
        }, error =>
        {
            Log("The statistics could not be read: " + error.GenerateErrorReport());
            callback?.Invoke();
            HideLoading();
        });
    }

    /// <summary>Notes the installed version in the player's data.</summary>
    public void SendPlayerVersionData()
    {
        var version = coreInterface?.GetInstalledVersion?.Invoke() ?? Application.Version;
        Client.UpdateUserData(new UpdateUserDataRequest { Data = new() { ["appversion"] = version } },
            null, error => Log("The app version was not recorded: " + error.GenerateErrorReport()));
    }

    private void ApplyStatistics(IEnumerable<StatisticValue>? statistics)
    {
        foreach (var statistic in statistics ?? [])
        {
            switch (statistic.StatisticName)
            {
                case PlayerKeys.wins: userMatches.wins = statistic.Value; break;
                case PlayerKeys.loses: userMatches.loses = statistic.Value; break;
                case PlayerKeys.warning: warnings = statistic.Value; break;
            }
        }
    }

    /// <summary>Runs "GiveConnectReward"; the callback hears the coins granted. A refusal only hides the indicator.</summary>
    public void SendConReward(Action<int>? callback)
    {
        ShowLoading();
        RunScript(ServerScriptNames.GiveConnectReward, result =>
        {
            if (callback != null && ScriptNumber(result) is { } reward) callback(reward);
            HideLoading();
        }, error =>
        {
            Log("The connect reward was refused: " + error.GenerateErrorReport());
            HideLoading();
        });
    }

    /// <summary>Runs "GiveShareReward"; the callback hears the coins granted. A refusal is shown.</summary>
    public void SendSharReward(Action<int>? callback)
    {
        ShowLoading();
        RunScript(ServerScriptNames.GiveShareReward, result =>
        {
            if (callback != null && ScriptNumber(result) is { } reward) callback(reward);
            HideLoading();
        }, error =>
        {
            OnError(error.ErrorMessage, 0);
            HideLoading();
        });
    }

    /// <summary>
    /// Takes the stake of a match in <paramref name="roomName"/>. The deduction names its room, so that the stake
    /// can come back (<see cref="ReturnStake"/>) when that room's match is never dealt.
    /// </summary>
    public void TakeStake(string roomName, int bet, Action<int>? callback)
    {
        Prefs.SetString(PendingStakeRoomKey, roomName);
        GrantVCurrency(CurrencyKeys.Quinrows, -bet, callback, GrantReasons.Stake, roomName);
    }

    /// <summary>Key of the room whose stake was taken and whose match was not dealt yet; empty when none.</summary>
    public const string PendingStakeRoomKey = "StakeRoom";

    /// <summary>The match of the staked room was dealt: its stake is in play and nothing is to come back.</summary>
    public static void StakeInPlay() => Prefs.SetString(PendingStakeRoomKey, "");

    /// <summary>
    /// Asks for the stake taken for <paramref name="roomName"/> back; the back-end returns it only when that room's
    /// match was never dealt, once. The callback hears the coins returned (0 when none were due); the balance is
    /// read again after a return.
    /// </summary>
    public void ReturnStake(string roomName, Action<int>? callback)
    {
        if (Prefs.GetString(PendingStakeRoomKey, "") == roomName) Prefs.SetString(PendingStakeRoomKey, "");
        if (string.IsNullOrEmpty(roomName))
        {
            callback?.Invoke(0);
            return;
        }
        RunScript(ServerScriptNames.StakeReturn, result =>
        {
            var coins = ScriptNumber(result) ?? 0;
            Log($"The stake of {roomName} came back: {coins}");
            if (coins > 0) GrantVCurrency(CurrencyKeys.Quinrows, 0, _ => callback?.Invoke(coins));
            else callback?.Invoke(0);
        }, error =>
        {
            Log($"No stake came back for {roomName}: " + error.GenerateErrorReport());
            callback?.Invoke(0);
        }, JsonSerializer.SerializeToElement(new Dictionary<string, string> { ["room"] = roomName }));
    }

    /// <summary>The server's clock in seconds, as text without quotes; on failure none and the reason.</summary>
    public void GetServerUTCTime(Action<string?, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RunScript(ServerScriptNames.GetServerStamp, result =>
        {
            var stamp = result.FunctionResult is { } value ? value.GetRawText().Replace("\"", "", StringComparison.Ordinal) : "";
            callback(stamp, "");
            HideLoading();
        }, error =>
        {
            callback(null, "There is error " + error.ErrorMessage);
            HideLoading();
        });
    }

    private static void RunScript(string name, Action<ExecuteServerScriptResult> ok, Action<BackendError> failed, JsonElement? parameter = null) =>
        Client.ExecuteServerScript(new ExecuteServerScriptRequest
        {
            FunctionName = name,
            FunctionParameter = parameter,
            GeneratePlayStreamEvent = true,
            RevisionSelection = "Live",
        }, ok, failed);

    private static int? ScriptNumber(ExecuteServerScriptResult result)
    {
        if (result.FunctionResult is not { } value) return null;
        var text = value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)) return number;
        Log("A server script answered something that is not a whole number: " + text);
        return null;
    }

    public string GetPlayerDailyGiftStamp() => string.IsNullOrEmpty(dailyGiftStamp) ? "0" : dailyGiftStamp;

    public string GetAvatarUrl() => avatarUrl;

    public string getCountryCode() => userCountryCode;

    /// <summary>Sets the avatar address on the back-end, and here once it was taken.</summary>
    public void SetAvatarUrl(string url)
    {
        ShowLoading();
        Client.UpdateAvatarUrl(new UpdateAvatarUrlRequest { ImageUrl = url }, _ =>
        {
            avatarUrl = url;
            HideLoading();
        }, error =>
        {
            Log("The avatar address was refused: " + error.GenerateErrorReport());
            HideLoading();
        });
    }

    /// <summary>
    /// Fetches the player's avatar picture through the download cache, on <paramref name="host"/>. The callback gets
    /// the download (none when it failed); its content is only valid while the callback runs.
    /// </summary>
    public void LoadAvatarImage(MonoBehaviour host, Action<WebRequest?>? finishcallback) => LoadUrlAvatarImage(host, avatarUrl, finishcallback);

    /// <summary>The same for any picture address.</summary>
    public void LoadUrlAvatarImage(MonoBehaviour host, string url, Action<WebRequest?>? finishcallback)
    {
        ArgumentNullException.ThrowIfNull(host);
        ShowLoading();
        host.StartCoroutine(LoadPicture(url ?? "", finishcallback));
    }

    private IEnumerator LoadPicture(string url, Action<WebRequest?>? finishcallback)
    {
        yield return CachedWWW.LoadFromCacheOrDownload(url, CachedWWW.CachingType.TEXTURE, null, (download, _) =>
        {
            try
            {
                finishcallback?.Invoke(download);
            }
            finally
            {
                HideLoading();
            }
        });
    }

    private static string? NullIfEmpty(string text) => string.IsNullOrEmpty(text) ? null : text;
}
