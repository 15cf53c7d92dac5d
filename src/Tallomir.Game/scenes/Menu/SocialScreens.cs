using Tallomir.Engine;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;
using Tallomir.Game.Social;
using static Tallomir.Game.Shell.UIManagerMainMenu;

namespace Tallomir.Game.Scenes;

/// <summary>
/// Puts the friends and rankings into the main menu: their overlays under the dock's tiles, the add-friend screen,
/// and the row, panel and popup templates in the language of the moment (the menu is built again when it changes).
/// </summary>
public static class SocialScreens
{
    public static void Register()
    {
        MainMenuHubBuilder.Overlays["friends"] = (canvas, menu) =>
        {
            var rtl = Localization.IsArabicActive;
            MakeTemplates(menu, rtl);
            FriendsScreensBuilder.BuildAddFriendScreen(Screen(menu, screenIds.MainMenu_addFriendScreen), menu, rtl);
            return FriendsScreensBuilder.Build(canvas, menu, rtl);
        };
        MainMenuHubBuilder.Overlays["ranks"] = (_, menu) =>
        {
            var rtl = Localization.IsArabicActive;
            MakeTemplates(menu, rtl);
            return RankingScreenBuilder.Build(Screen(menu, screenIds.MainMenu_rankingScreen), menu, rtl);
        };
        fillInvitePopup = (popup, data) => popup.GetComponent<UIChallengeInvitePopup>()!.UpdateUI((ChallengeInviteData)data);
    }

    private static Tallomir.Engine.UI.RectTransform Screen(UIManagerMainMenu menu, screenIds id) => (Tallomir.Engine.UI.RectTransform)menu.mainMenuScreens[(int)id]!.Transform;

    /// <summary>
    /// The templates now when the templates manager is up; when the menu is the first scene it is made in this same
    /// build and wakes with it, so the menu makes them once it starts.
    /// </summary>
    private static void MakeTemplates(UIManagerMainMenu menu, bool rtl)
    {
        EnsureTemplates(rtl);
        if (menu.GetComponent<SocialTemplates>() == null) menu.GameObject.AddComponent<SocialTemplates>().rtl = rtl;
    }

    /// <summary>The templates of the current language, made once per run (kept with the templates manager).</summary>
    internal static void EnsureTemplates(bool rtl)
    {
        var templates = LocalizedTemplatesManager.instance;
        if (templates == null) return;
        var list = rtl ? templates.templates_Ar : templates.templates_EN;
        var holder = templates.Transform;
        Make(list, TemplateType.friendItemTemplate, () => FriendsScreensBuilder.FriendRow(holder, rtl));
        Make(list, TemplateType.ChallengeFriendsSettingsTemplate, () => FriendsScreensBuilder.ChallengeSettings(holder, rtl));
        Make(list, TemplateType.rankItemPrepab, () => RankingScreenBuilder.RankRow(holder, rtl));
        Make(list, TemplateType.ChallengeInvitePopupTemplate, () => ChallengePopupBuilder.Build(holder, rtl));
    }

    private static void Make(GameObject?[] list, TemplateType type, Func<GameObject> build)
    {
        if (list[(int)type] is { IsDestroyed: false }) return;
        var template = build();
        template.SetActive(false);
        list[(int)type] = template;
    }
}

/// <summary>Makes the friends' and rankings' templates once the menu's scene is awake.</summary>
public sealed class SocialTemplates : MonoBehaviour
{
    public bool rtl;

    protected override void Start() => SocialScreens.EnsureTemplates(rtl);
}
