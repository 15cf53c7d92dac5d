using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;
using Tallomir.Services.Client.Ads;
using Tallomir.Services.Contracts.Ads;
using Tallomir.Services.Contracts.Backend;
using NameService = Tallomir.Game.League.Name;

namespace Tallomir.Game.Rewards;

/// <summary>
/// The watch-video button: shows a rewarded video with a blocker over the menu, and pays the title's ad reward
/// for a video watched to the end, with the coins flying from the button. The blocker goes in every case.
/// </summary>
public sealed class AdsManager : MonoBehaviour
{
    public const string PlacementId = AdsProtocol.RewardedVideo;

    public ShowOptions options = new();
    public GameObject? adBgBlocker;
    public UIManagerMainMenu? mainMenu;

    /// <summary>The watch-video button itself (the coins fly from it).</summary>
    public Button? adButton;

    /// <summary>How the last video ended; none while one plays or before the first.</summary>
    public ShowResult? lastResult { get; private set; }

    /// <summary>The rewarded-video SDK of this run.</summary>
    public Func<AdsClient> ads = () => BackendConnection.Current.Ads;

    protected override void Start()
    {
        var client = ads();
        client.Presenter ??= HouseVideoPlayer.Present;
        if (!client.isInitialized) client.Initialize(GameSettings.Current.AdsId);
        options = new ShowOptions { resultCallback = HandleShowResult };
    }

    public void ShowAd()
    {
        lastResult = null;
        SoundManager.Instance?.PlayClickSound();
        adBgBlocker?.SetActive(true);
        ads().Show(PlacementId, options);
    }

    private void HandleShowResult(AdsShowOutcome outcome)
    {
        // A view torn down with its menu (the scene changed) ends here with nothing left to tell.
        if (IsDestroyed) return;
        lastResult = outcome.Result;
        switch (outcome.Result)
        {
            case ShowResult.Failed:
                PlatformLog.Sink("The rewarded video failed: " + outcome.Error);
                mainMenu?.ShowTimedMessage(RewardsText.Get(RewardsText.VideoFailed));
                break;
            case ShowResult.Skipped:
                PlatformLog.Sink("The rewarded video was skipped before its end.");
                break;
            case ShowResult.Finished:
                var reward = userManagerPlayfab.instance.gameData.AdRe;
                userManagerPlayfab.instance.GrantVideoReward(outcome.Receipt!, balance =>
                {
                    if (IsDestroyed) return;
                    var from = adButton != null ? adButton.Transform.Position : Transform.Position;
                    mainMenu?.AnimateGetCoins(reward, from);
                    ShowBalanceOnShopButton(balance);
                    mainMenu?.ShowCoins();
                    mainMenu?.ShowRewards([new Reward(BackendCurrencies.Coins, reward.ToString(CultureInfo.InvariantCulture))], null, true);
                });
                break;
        }
        if (adBgBlocker != null && !adBgBlocker.IsDestroyed) adBgBlocker.SetActive(false);
    }

    /// <summary>Where the button sits beside the shop button (child 3 of its parent), that button's first text shows the balance.</summary>
    private void ShowBalanceOnShopButton(int balance)
    {
        var parent = adButton?.Transform.Parent;
        if (parent == null || parent.ChildCount <= 3) return;
        var shop = parent.GetChild(3);
        if (shop.GameObject.Name != "shopBtn") return;
        var text = shop.GameObject.GetComponentInChildren<Text>();
        if (text != null) text.Value = NameService.coinsFormat(balance.ToString(CultureInfo.InvariantCulture));
    }
}
