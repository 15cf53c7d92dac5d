using System.Globalization;
using Tallomir.Game.Rewards;

namespace Tallomir.Game.Shell;

/// <summary>The rewards on the main menu: the one reward popup, the gift box and the watch-video button.</summary>
public sealed partial class UIManagerMainMenu
{
    /// <summary>The reward popup every reward of the menu shows in.</summary>
    public UIRewrdPopup? rewardUIManager;

    public DailyGiftManager? dailyGift;
    public AdsManager? adsManager;

    /// <summary>Shows rewards in the popup, with this menu as its owner.</summary>
    public void ShowRewards(IReadOnlyList<Reward> rewards, Action? callback, bool showShareBtn) =>
        rewardUIManager?.ShowRewards(rewards, this, callback, showShareBtn);

    /// <summary>The popup's way in for <see cref="ShowRewards_PopUp"/>: no callback and no share button.</summary>
    internal static void ShowInRewardPopup(UIManagerMainMenu menu, IReadOnlyList<(string Currency, int Amount)> rewards)
    {
        if (menu.rewardUIManager == null)
        {
            rewardPopup = null;
            menu.ShowRewards_PopUp(rewards);
            rewardPopup = ShowInRewardPopup;
            return;
        }
        menu.ShowRewards([.. rewards.Select(r => new Reward(r.Currency, r.Amount.ToString(CultureInfo.InvariantCulture)))], null, false);
    }
}
