using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Rewards;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

/// <summary>
/// Puts the rewards on the main menu: the gift box on its tile with the gift window, the watch-video tile with its
/// blocker, and the reward popup every reward shows in.
/// </summary>
public static class RewardsOverlays
{
    public static void Register()
    {
        MainMenuHubBuilder.Overlays["gift"] = DailyGiftBuilder.Build;
        MainMenuHubBuilder.Overlays["video"] = (canvas, menu) =>
        {
            // Built after the gift window, so the popup that ends a gift lies over it.
            var rtl = Tallomir.Game.Presentation.Localization.IsArabicActive;
            menu.rewardUIManager = RewardPopupBuilder.Build(canvas, menu, rtl);
            var blocker = Widgets.Fill(canvas, "AdBlocker");
            Widgets.Picture(blocker, ShellPictures.Default.Dim, new Color(1, 1, 1, 0.5f), raycast: true);
            var ring = Widgets.Picture(blocker, "Ring", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84), ShellPictures.Default.Ring);
            ring.GameObject.AddComponent<LoadingRing>();
            blocker.GameObject.SetActive(false);

            var tile = menu.mainMenuScreens[(int)UIManagerMainMenu.screenIds.MainMenu_mainScreen]?.Transform.Find("Dock/Video")?.GameObject;
            var ads = (tile ?? menu.GameObject).AddComponent<AdsManager>();
            ads.adBgBlocker = blocker.GameObject;
            ads.mainMenu = menu;
            ads.adButton = tile?.GetComponent<Button>();
            if (tile?.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } label) label.Value = RewardsText.Get(RewardsText.WatchVideo);
            menu.adsManager = ads;
            return ads.ShowAd;
        };
        UIManagerMainMenu.rewardPopup = UIManagerMainMenu.ShowInRewardPopup;
        UIManagerMainMenu.refreshDailyGift = button => button.GameObject.GetComponent<DailyGiftManager>()?.UpdateDailyGiftState();
    }
}
