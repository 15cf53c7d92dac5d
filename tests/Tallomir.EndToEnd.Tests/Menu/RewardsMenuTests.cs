/*
 * Plays the main menu's reward features against the services: each test starts a game thread and a
 * menu run, registers a new player with 5000 coins, presses buttons by their path in the scene and
 * polls with Until for the result. Balances are read from the client's cached data and, where a
 * wrong payment could hide there, from the back-end as well. The services' clock is moved by hand
 * through World.Time. The open video, sign-in window, share dialog and coin counter are statics,
 * so a test has to reset them or wait them out before using them again.
 */
using Tallomir.Engine;
using Tallomir.Game.Backend;
using Tallomir.Game.Rewards;
using Tallomir.Game.Social;
using Tallomir.Services.Client.Ads;
using Tallomir.Services.Contracts.Backend;

namespace Tallomir.EndToEnd.Tests.Menu;

/// <summary>
/// The rewards of the main menu against the services: the daily gift's box and window, the house videos of the
/// watch-video tile, the reward popup and the share of the game from it.
/// </summary>
[Collection(GameInThisProcess.Name)]
public sealed class RewardsMenuTests
{
    /// <summary>
    /// Ends in a slash so that a test only appends the button's name, as in Dock + "Gift".
    /// </summary>
    private const string Dock = "Canvas/Screens/MainMenu_mainScreen/Dock/";

    /// <summary>
    /// Entry 0 of the gift table is the amount a test expects to be served, written in the
    /// invariant culture so its digits do not depend on the machine. The session lasts 604800 s,
    /// seven days, while the gift test moves the clock by 86401 s.
    /// </summary>
    private static Dictionary<string, string?> Settings(int gift = 250) => new()
    {
        ["Backend:GiftTable:0"] = gift.ToString(System.Globalization.CultureInfo.InvariantCulture),
        // The days below outlive a session of the default length.
        ["Backend:SessionLifetimeSeconds"] = "604800",
    };

    /// <summary>
    /// The number of flying coins follows the size of the gift but is not the amount: 250 flies 20
    /// coins, 500 flies 25 and 1000 flies 30.
    /// </summary>
    [Theory]
    [InlineData(250, 20)]
    [InlineData(500, 25)]
    [InlineData(1000, 30)]
    public async Task A_first_gift_is_due_at_once_rolls_to_the_served_amount_flies_its_coins_and_comes_again_after_more_than_a_day(int amount, int coins)
    {
        // Declared before the run and so disposed after it, which keeps the game thread alive
        // while the run shuts down.
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync(Settings(amount));
        var menu = m.Register("phone", "Gifted");
        var gift = menu.dailyGift!;
        m.Until(() => gift.giftButton!.Interactable, "the gift box awake");
        // Copies of the template carry the counter with them. The count is zeroed after the
        // component is added, so a wake of the template itself would not be counted as a coin.
        gift.coinTemplate!.AddComponent<CountedCoin>();
        CountedCoin.made = 0;

        // Two quick presses start one gift.
        Assert.True(m.Press(Dock + "Gift"));
        // Calls the handler directly, past the button, so it is the handler that must turn down a
        // second start. The exact balance and coin count below would show a second gift.
        gift.OnGetGiftBtnClicked();
        Assert.True(gift.processing);
        Assert.True(gift.giftWindow!.ActiveSelf);
        m.Until(() => !gift.processing, "the gift");
        Assert.Equal(amount, gift.servedAmount);
        Assert.Equal(amount.ToString(System.Globalization.CultureInfo.InvariantCulture), gift.giftAmountText!.Value);
        Assert.Equal(5000 + amount, userManagerPlayfab.instance.userCurrenciesData.userQuinrows);
        Assert.Equal(coins, CountedCoin.made);
        Assert.False(gift.giftWindow.ActiveSelf);
        Assert.False(gift.giftButton!.Interactable);
        Assert.Equal("1800000000", userManagerPlayfab.instance.GetPlayerDailyGiftStamp());
        // The gift ends in the reward popup, with the share reward offered.
        var popup = menu.rewardUIManager!;
        m.Until(() => popup.shownRows == 1, "the reward popup");
        Assert.True(popup.facebookShareBtn!.GameObject.ActiveSelf);

        // 86400 s on the services' clock: not yet; one second more: due.
        foreach (var (seconds, due) in new[] { (86_400, false), (1, true) })
        {
            m.World.Time.Advance(TimeSpan.FromSeconds(seconds));
            // The old stamp is kept so the wait can tell that a new server time has arrived. This
            // works because the clock has just moved; with the same time served again the wait
            // would not end.
            var asked = gift.playfabStamp;
            gift.UpdateDailyGiftState();
            m.Until(() => gift.playfabStamp != asked, "the server time");
            // The steps add up: 86400 s after the gift the box is still shut, and at 86401 s it
            // opens, so the limit itself is not yet due.
            Assert.Equal(due, gift.giftButton.Interactable);
        }
    }

    [Fact]
    public async Task A_refused_gift_stops_on_no_amount_keeps_the_box_shut_flies_nothing_and_shows_why()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync(Settings());
        var menu = m.Register("phone", "Twice");
        var gift = menu.dailyGift!;
        m.Until(() => gift.giftButton!.Interactable, "the gift box awake");
        // The back-end has paid today's gift already (another device of the player took it).
        m.Run.Call<ExecuteServerScriptResult>((c, ok, fail) => c.ExecuteServerScript(new ExecuteServerScriptRequest { FunctionName = ServerScriptNames.GiveDailyGift }, ok, fail));
        gift.coinTemplate!.AddComponent<CountedCoin>();
        CountedCoin.made = 0;

        // The payment above went straight to the back-end, so the menu still believes a gift is
        // due and the refusal has to come from the service.
        gift.OnGetGiftBtnClicked();
        m.Until(() => !gift.processing, "the refused gift");
        Assert.Equal(0, gift.servedAmount);
        Assert.Equal("", gift.giftAmountText!.Value);
        Assert.NotEqual("giftBoxOpen", gift.windowBoxAnimator!.CurrentStateName);
        Assert.Equal(0, CountedCoin.made);
        // The clock has not been advanced since the first gift, so the whole day is still to wait.
        Assert.Contains("86400 s", menu.shownMessage);
        // A currency request with no amount set is used to read the balance: 5000 plus the one
        // gift of 250.
        Assert.Equal(5250, m.Run.Call<ModifyUserVirtualCurrencyResult>((c, ok, fail) => c.AddUserVirtualCurrency(new() { VirtualCurrency = "S0" }, ok, fail)).Balance);
    }

    [Fact]
    public async Task A_video_watched_to_the_end_pays_while_a_skipped_or_failed_one_pays_nothing_and_each_hides_the_blocker()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync(Settings());
        var menu = m.Register("phone", "Viewer");
        var ads = menu.adsManager!;
        m.Until(() => BackendConnection.Current.Ads.isInitialized, "the ads initialized");

        // Opens the next video. The waits on lastResult below rely on a new start clearing the
        // previous result; otherwise they would end at once on the old one.
        HouseVideoPlayer Start()
        {
            // Cleared first, so the wait below finds the new player and not the one from the video
            // before.
            HouseVideoPlayer.current = null;
            Assert.True(m.Press(Dock + "Video"));
            Assert.True(ads.adBgBlocker!.ActiveSelf);
            m.Until(() => HouseVideoPlayer.current != null, "the video");
            var player = HouseVideoPlayer.current!;
            Assert.InRange(player.length, 15, 30);
            return player;
        }

        // Watched to its end on the service's clock too.
        var watched = Start();
        // Until runs the game's frames but the services' clock is moved only here. Without this
        // step the video would end as the third one does, with Failed and no pay.
        m.World.Time.Advance(TimeSpan.FromSeconds(watched.length));
        m.Until(() => ads.lastResult != null, "the end of the video");
        Assert.Equal(ShowResult.Finished, ads.lastResult);
        Assert.False(ads.adBgBlocker!.ActiveSelf);
        m.Until(() => userManagerPlayfab.instance.userCurrenciesData.userQuinrows == 5500, "the ad reward");
        var popup = menu.rewardUIManager!;
        m.Until(() => popup.shownRows == 1, "the reward popup");
        Assert.True(m.Press("Canvas/RewardPopup/Panel/OK"));

        // Skipped once the skip button came alive.
        var skipped = Start();
        m.Until(() => skipped.skipButton!.Interactable, "the skip button");
        Assert.True(skipped.played >= 5);
        Assert.True(m.Press(HouseVideoPlayer.ObjectName + "/Skip"));
        m.Until(() => ads.lastResult != null, "the skipped video");
        Assert.Equal(ShowResult.Skipped, ads.lastResult);
        Assert.False(ads.adBgBlocker.ActiveSelf);

        // Played to its end here while the service's clock says it is not over: no receipt.
        Start();
        m.Until(() => ads.lastResult != null, "the early end");
        Assert.Equal(ShowResult.Failed, ads.lastResult);
        Assert.False(ads.adBgBlocker.ActiveSelf);
        Assert.Equal(RewardsText.Get(RewardsText.VideoFailed), menu.shownMessage);
        Assert.True(m.Press("Canvas/MessagePanel/Panel/Buttons/OK"));
        // Gives a payment sent by mistake time to arrive before the balances are read; both must
        // still be 5000 + 500.
        m.Run.Settle();
        Assert.Equal(5500, userManagerPlayfab.instance.userCurrenciesData.userQuinrows);
        Assert.Equal(5500, m.Run.Call<ModifyUserVirtualCurrencyResult>((c, ok, fail) => c.AddUserVirtualCurrency(new() { VirtualCurrency = "S0" }, ok, fail)).Balance);

        // The popup's rows are rebuilt for each call, and only the latest caller's action runs on dismiss.
        var (first, second) = (0, 0);
        popup.ShowRewards([new Reward("S0", "1"), new Reward("G0", "2"), new Reward("", "3")], menu, () => first++, false);
        m.Until(() => popup.shownRows == 3, "three rows");
        popup.ShowRewards([new Reward("S0", "4")], menu, () => second++, false);
        // The old rows go one per frame, then the new one comes.
        m.Until(() => popup.shownRows == 1 && popup.list!.GetChild(0).GameObject.GetComponent<UIRewardItem>()!.rewardValue!.Value == "4", "the new row");
        // A few more frames, to show that no row of the earlier calls turns up late.
        m.Run.Host.Step(3);
        Assert.Equal(1, popup.shownRows);
        Assert.False(popup.facebookShareBtn!.GameObject.ActiveSelf);
        Assert.True(m.Press("Canvas/RewardPopup/Panel/OK"));
        Assert.Equal((0, 1), (first, second));
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public async Task A_share_posted_from_the_popup_is_paid_once_and_a_cancelled_one_nothing()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync(Settings());
        var menu = m.Register("phone", "Sharer");
        var facade = userManagerPlayfab.instance;
        bool? linked = null;
        // Null means no answer yet and false means refused, so the wait and the check after it can
        // tell the two apart.
        facade.LinkAccountWithFacebook(ok => linked = ok);
        m.Until(() => SocialSignInWindow.current != null, "the sign-in window");
        SocialSignInWindow.current!.SignUp("Sharer S", "sharer.s@example.org", "social-pass-123");
        m.Until(() => linked != null, "the link");
        Assert.True(linked, userManagerPlayfab.serverMessage);
        var popup = menu.rewardUIManager!;

        // Shows a reward of 250 with sharing offered and opens the dialog from it. The static
        // current is not cleared here, so an earlier dialog has to be gone before the call.
        ShareDialogWindow Open()
        {
            popup.ShowRewards([new Reward("S0", "250")], menu, null, true);
            Assert.True(m.Press("Canvas/RewardPopup/Panel/Share"));
            m.Until(() => ShareDialogWindow.current != null, "the share dialog");
            return ShareDialogWindow.current!;
        }

        var cancelled = Open();
        Assert.Equal((UIRewrdPopup.EnglishShareTitle, UIRewrdPopup.EnglishShareDescription), (cancelled.prompt!.Dialog.Title, cancelled.prompt.Dialog.Description));
        Assert.True(m.Press(ShareDialogWindow.ObjectName + "/Panel/Cancel"));
        // Waits for the time scale too, so that the game is running at normal speed again before
        // the next steps.
        m.Until(() => ShareDialogWindow.current == null && Time.TimeScale == 1f, "the dialog closed");
        m.Run.Settle();
        Assert.Equal(5000, facade.userCurrenciesData.userQuinrows);

        var posted = Open();
        posted.Choose(Tallomir.Services.Contracts.Social.ShareAudience.Friends);
        Assert.True(m.Press(ShareDialogWindow.ObjectName + "/Panel/Post"));
        m.Until(() => facade.userCurrenciesData.userQuinrows == 6000, "the share reward");
        // Open has already left one row, worth 250, in the popup. The row count alone would pass
        // at once, so the value of 1000 is checked as well.
        m.Until(() => popup.shownRows == 1 && popup.list!.GetChild(0).GameObject.GetComponent<UIRewardItem>()!.rewardValue!.Value == "1000", "the share reward in the popup");
        Assert.False(popup.facebookShareBtn!.GameObject.ActiveSelf);

        // A second post the same day is over the day's share rewards: nothing more, and the player is told.
        Open();
        Assert.True(m.Press(ShareDialogWindow.ObjectName + "/Panel/Post"));
        m.Until(() => menu.shownMessage.Contains("86400 s", StringComparison.Ordinal), "the refusal");
        Assert.Equal(6000, facade.userCurrenciesData.userQuinrows);
    }

    /// <summary>Counts the coins that were made to fly (each copy of the template wakes once).</summary>
    private sealed class CountedCoin : MonoBehaviour
    {
        /// <summary>
        /// Static because the game makes the copies and the test holds no reference to them. It
        /// outlives a test, so each test that counts sets it to zero first.
        /// </summary>
        public static int made;

        protected override void Awake() => made++;
    }
}
