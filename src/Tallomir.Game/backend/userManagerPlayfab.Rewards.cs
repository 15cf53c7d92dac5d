using System.Text.Json;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Backend;

namespace Tallomir.Game.Backend;

public sealed partial class userManagerPlayfab
{
    /// <summary>
    /// Claims the day's gift: the back-end draws the amount, pays it and writes "GftDat" itself. The callback hears
    /// the amount paid, or 0 when the gift was refused or failed (the back-end's text is then on the message channel).
    /// The loading indicator stays away: the gift window's reel runs while the claim is on its way.
    /// </summary>
    public void RewardTheDailyGift(Action<int>? callback)
    {
        RunScript(ServerScriptNames.GiveDailyGift, result =>
        {
            var gift = result.FunctionResult?.Deserialize<DailyGiftResult>(Wire.Json);
            if (gift == null)
            {
                OnError("The daily gift's answer could not be read.", 0);
                callback?.Invoke(0);
                return;
            }
            dailyGiftStamp = gift.Stamp;
            userCurrenciesData.userQuinrows = gift.Balance;
            userMatches.SetSafeCoins(gift.Balance);
            callback?.Invoke(gift.Amount);
        }, error =>
        {
            OnError(error.ErrorMessage, 0);
            callback?.Invoke(0);
        });
    }

    /// <summary>The ad reward for a view the ads service gave <paramref name="receipt"/> for; the callback hears the new balance.</summary>
    public void GrantVideoReward(string receipt, Action<int>? callback) =>
        GrantVCurrency(CurrencyKeys.Quinrows, gameData.AdRe, callback, GrantReasons.RewardedVideo, receipt: receipt);
}
