/*
 * Builds the rankings screen and, separately, the rows for it. Build makes five tabs over one
 * shared list, stores the tabs, the list's content and the empty notice in UIManagerMainMenu, and
 * returns the action that opens the screen instead of opening it. The tabs only call the menu's
 * loading methods. RankRow produces a row whose child order is a contract with the code that fills
 * it by number.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;
using Tallomir.Game.Social;
using LeaderboardMode = Tallomir.Game.Backend.userManagerPlayfab.LeaderboardMode;

namespace Tallomir.Game.Scenes;

/// <summary>The rankings screen: five tabs (around me, the top, friends, top friends, my country) over one list, and the template of a row.</summary>
public static class RankingScreenBuilder
{
    /// <summary>
    /// A row of 72 plus the spacing of 8 takes 80, so four and a half rows show in a height of 360.
    /// The 860 width leaves 20 free on each side of the list.
    /// </summary>
    public static readonly Vector2 ListSize = new(900, 360);
    public static readonly Vector2 RowSize = new(860, 72);
    public const float RowSpacing = 8f;

    public static Action Build(RectTransform screen, UIManagerMainMenu menu, bool rtl)
    {
        var panel = Widgets.TitledPanel(screen, "Panel", new Vector2(1000, 620), ShellText.Localized(LEKeys.Ranks));
        // The order here is the reading order on screen; each entry ties a mode to its caption and
        // to the method its tab runs.
        var tabs = new (LeaderboardMode Mode, string Key, Action Open)[]
        {
            (LeaderboardMode.Global, ChallengeText.AroundMe, menu.GetLeaderBoardGlobal),
            (LeaderboardMode.TopGlobal, ChallengeText.TopPlayers, menu.GetLeaderBoardGlobalTop),
            (LeaderboardMode.Friends, ChallengeText.FriendsAround, menu.GetLeaderBoardFriends),
            (LeaderboardMode.TopFriends, ChallengeText.TopFriends, menu.GetLeaderBoardFriendsTop),
            (LeaderboardMode.Country, ChallengeText.MyCountry, menu.GetLeaderBoardCountry),
        };
        // Starting empty keeps buttons from an earlier build out of the lookup.
        menu.leaderboardTabs = [];
        for (var i = 0; i < tabs.Length; i++)
        {
            // Centres the tabs: the five get -368, -184, 0, 184 and 368, with the sign turned in
            // Arabic. Tabs 176 wide leave gaps of 8.
            var x = (i - (tabs.Length - 1) / 2f) * 184 * (rtl ? -1 : 1);
            var tab = Widgets.Button(panel, tabs[i].Mode.ToString(), new Vector2(0.5f, 1f), new Vector2(x, -112), new Vector2(176, 52),
                ChallengeText.Get(tabs[i].Key), tabs[i].Open, fontSize: 20);
            menu.leaderboardTabs[tabs[i].Mode] = tab;
        }
        var list = Widgets.ScrollList("Ranks", panel, ListSize, new Vector2(0, -50));
        var layout = list.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = RowSpacing;
        // The rows bring their own height; without these two settings the group could stretch or
        // resize them.
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        menu.leaderboardListContainer = list.Content;
        var empty = Widgets.Label(panel, "Empty", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(700, 40), ChallengeText.Get(ChallengeText.NoRanks),
            22, Widgets.TextMuted);
        // Hidden at first, so the notice does not show before a ranking has been asked for.
        empty.GameObject.SetActive(false);
        menu.leaderboardEmptyText = empty.GameObject;
        Widgets.Button(panel, "Back", new Vector2(0.5f, 0f), new Vector2(0, 46), new Vector2(220, 60), ShellText.Localized(LEKeys.Back),
            menu.ShowMainMenu_mainScreen, gold: false);
        return menu.ShowMainMenu_rankingScreen;
    }

    /// <summary>A leaderboard row; by child number: 0 rank and name, 1 the avatar (its child 0), 2 the coins (its child 0), 3 the flag (its child 0).</summary>
    public static GameObject RankRow(Transform parent, bool rtl)
    {
        var pictures = ShellPictures.Default;
        var start = rtl ? 1f : 0f;
        var sign = rtl ? -1f : 1f;
        var row = Widgets.Node("RankItem", parent, RowSize);
        var ground = row.AddComponent<Image>();
        ground.Sprite = pictures.Pill;
        ground.Type = Image.ImageType.Sliced;
        ground.Color = new Color(1, 1, 1, 0.85f);
        Widgets.RowHeight(row, RowSize.Y);

        // Added first because the name must be child 0, although the avatar stands before it on
        // screen; positions come from the offsets, not from the order. The text begins 150 from
        // the reading edge, clear of the flag, which ends at 128.
        Widgets.Label(row.Transform, "Name", new Vector2(start, 0.5f), new Vector2(sign * 360, 0), new Vector2(420, 40), "", 24, Widgets.TextLight,
            rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, bold: true);
        var avatar = Widgets.Box(row.Transform, "Avatar", new Vector2(start, 0.5f), new Vector2(sign * 50, 0), new Vector2(60, 60));
        var portrait = Widgets.Picture(avatar, "Image", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52, 52), null, preserveAspect: true);
        portrait.GameObject.AddComponent<RoundPortrait>();
        // This ring goes on the avatar box itself and adds no child, so the portrait stays child
        // 0.
        Widgets.Picture(avatar, pictures.Round, sliced: true);
        // Anchored to the far edge, it takes the span from 30 to 250, which leaves 40 between it
        // and the name in a row of 860. The value is added before the coin to stay child 0.
        var score = Widgets.Box(row.Transform, "Score", new Vector2(1f - start, 0.5f), new Vector2(-sign * 140, 0), new Vector2(220, 48));
        var value = Widgets.Label(score, "Value", new Vector2(0.5f, 0.5f), new Vector2(-sign * 18, 0), new Vector2(170, 40), "", 22, Widgets.GoldText,
            rtl ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight, bold: true);
        value.ArabicDigits = false;
        Widgets.Picture(score, "Coin", new Vector2(1f - start, 0.5f), new Vector2(-sign * 14, 0), new Vector2(28, 28), pictures.Coin, preserveAspect: true);
        var flag = Widgets.Box(row.Transform, "Flag", new Vector2(start, 0.5f), new Vector2(sign * 108, 0), new Vector2(40, 28));
        Widgets.Picture(flag, "Image", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 28), null, preserveAspect: true);
        return row;
    }
}
