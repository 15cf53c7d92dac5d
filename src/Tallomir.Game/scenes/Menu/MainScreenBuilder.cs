/*
 * Builds the main screen inside a container from the caller and stores on the menu the widgets it
 * has to reach later. Build makes the profile card first, then the currency badges, the title, the
 * play button, the tip and the dock, and returns the dock's tiles by name. The caller passes these
 * to Bind with an overlay's opening action, which connects and shows a tile; shop and help get
 * their clicks at once. DockLayout sits on the dock and keeps whichever tiles are visible centred.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The main screen: the player's card (round portrait, flag, nickname, level) on the reading side of the top bar,
/// coins, gems and settings on the other; the title and the big play button; a changing tip; and along the bottom
/// the tiles for friends, leaderboards, leagues, the daily gift, the shop and help.
/// </summary>
public static class MainScreenBuilder
{
    /// <summary>The bottom tiles in reading order: the name its overlay registers under, icon, label key.</summary>
    private static readonly (string Name, string Key)[] Dock =
        [("friends", LEKeys.Friends), ("ranks", LEKeys.Ranks), ("leagues", LEKeys.League_), ("gift", LEKeys.DailyGift), ("video", LEKeys.Free), ("shop", LEKeys.Shop), ("help", LEKeys.Help)];

    /// <summary>
    /// Gives the dock its width, 7 * 146 = 1022. DockLayout places the tiles by its own spacing
    /// field, which Build does not set, so the two values have to be changed together.
    /// </summary>
    private const float TileSpacing = 146f;

    /// <summary>Builds the screen; answers the dock's tiles by the names of their overlays.</summary>
    public static Dictionary<string, Button> Build(RectTransform screen, UIManagerMainMenu menu, bool rtl)
    {
        // Names are compared exactly, including case: "leagues" finds its tile, "Leagues" does
        // not.
        var tiles = new Dictionary<string, Button>(StringComparer.Ordinal);
        var pictures = ShellPictures.Default;
        // Has to come before the badges, because it fills menu.statisticsGroups with the level
        // group that is read again further down.
        BuildProfile(screen, menu, rtl);

        // Coins, gems and the settings along the other side of the top bar.
        var end = rtl ? 0f : 1f;
        // Points inward from the edge: offsets go left from the right edge in English and right
        // from the left edge in Arabic.
        var sign = rtl ? 1f : -1f;
        var settings = Widgets.IconButton(screen, "Settings", new Vector2(end, 1f), new Vector2(sign * 50, -62), 64, MenuIcons.Gear, menu.ShowMainMenu_settingsScreen);
        menu.settingsBtn = settings;
        // Measured from the edge, the gear covers 18 to 82, the gems 100 to 280 and the coins 286
        // to 506. Widening one of them means moving those further in.
        var gems = Widgets.CurrencyBadge(screen, "Gems", new Vector2(end, 1f), new Vector2(sign * 190, -62), 180, GamePlayLook.Ui(UiArt.Gem),
            () => menu.ShowMainMenu_shopScreen(true), rtl);
        menu.userGems = gems;
        var coins = Widgets.CurrencyBadge(screen, "Coins", new Vector2(end, 1f), new Vector2(sign * 396, -62), 220, pictures.Coin,
            () => menu.ShowMainMenu_shopScreen(true), rtl);
        menu.coinTexts = [coins];
        // The old array is read before the new one replaces it, so the level group from
        // BuildProfile becomes the third entry, or null if there was none. The badge labels are
        // inside their groups, hence the step to the parent.
        menu.statisticsGroups = [coins.Transform.Parent!.GameObject, gems.Transform.Parent!.GameObject, menu.statisticsGroups.FirstOrDefault()];

        var notice = Widgets.Box(screen, "NoInternet", new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(720, 50));
        Widgets.Picture(notice, pictures.Pill, new Color(1f, 0.45f, 0.4f, 1f), sliced: true);
        Widgets.Label(Widgets.Fill(notice, "Text", 8), ShellText.Localized(LEKeys.InternetConnectionMessage), 20, Widgets.TextLight, bold: true);
        menu.NoInternet = notice.GameObject;
        notice.GameObject.SetActive(false);

        // The title is a picture made from the localized name, so its size follows the text; it is
        // shown at 0.78 of that size.
        var title = pictures.Word(ShellText.Localized(LEKeys.ApplicationName), 88, title: true);
        Widgets.Picture(screen, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 138), title.Size * 0.78f, title, preserveAspect: true);
        // Created without a text of its own, since the icon and label below are added as children
        // and arranged by reading direction.
        var play = Widgets.Button(screen, "Play", new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(400, 108), "", menu.ShowPlay_mainScreen);
        Widgets.Picture(play.RectTransform, "Icon", new Vector2(rtl ? 1f : 0f, 0.5f), new Vector2(rtl ? -62 : 62, 0), new Vector2(50, 50),
            MenuIcons.Play, Widgets.TextDark);
        // Shifted 26 away from the icon. In English the icon ends 87 from the button's left edge
        // and the label's box starts at 86, so the two meet without covering each other.
        Widgets.Label(play.RectTransform, "Label", new Vector2(0.5f, 0.5f), new Vector2(rtl ? -26 : 26, 0), new Vector2(280, 80),
            ShellText.Localized(LEKeys.StartPlay), 42, Widgets.TextDark, bold: true);
        var tip = Widgets.Label(screen, "Tip", new Vector2(0.5f, 0.5f), new Vector2(0, -82), new Vector2(900, 56), "", 19, Widgets.TextMuted);
        tip.HorizontalOverflow = Text.WrapMode.Wrap;
        // The label starts empty, and the tips component receives it as the place for its text.
        tip.GameObject.AddComponent<UITipsDisplay>().textComponent = tip;

        var dock = Widgets.Box(screen, "Dock", new Vector2(0.5f, 0f), new Vector2(0, 92), new Vector2(TileSpacing * Dock.Length, 130));
        // Each name in Dock needs an entry here, or the lookup in the loop throws. The order of
        // the tiles comes from Dock, not from this table.
        var icons = new Dictionary<string, Sprite>
        {
            ["friends"] = MenuIcons.Friends, ["ranks"] = MenuIcons.Ranks, ["leagues"] = MenuIcons.League, ["gift"] = MenuIcons.Gift,
            ["shop"] = MenuIcons.Shop, ["help"] = MenuIcons.Help, ["video"] = RewardsPictures.Video,
        };
        foreach (var (name, key) in Dock)
        {
            // The capitalised name becomes the object's name, and the league builder looks for
            // "Dock/Leagues". The position is zero because DockLayout sets the real one.
            var tile = Widgets.IconTile(dock, Capital(name), new Vector2(0.5f, 0.5f), Vector2.Zero, icons[name], ShellText.Localized(key), null);
            tiles[name] = tile;
            // "leagues" and "video" have no case, so the menu gets no field for them here; the
            // gift tile fills two.
            switch (name)
            {
                case "friends": menu.friendsBtn = tile; break;
                case "ranks": menu.ranksBtn = tile; break;
                case "gift": menu.prizesBtn = tile; menu.dailyGiftBtn = tile; break;
                // Shop and help are connected here because they are not in the hub's table of
                // overlays, whose tiles go through Bind.
                case "shop": menu.shopBtn = tile; tile.OnClick.AddListener(() => menu.ShowMainMenu_shopScreen(true)); break;
                case "help": tile.OnClick.AddListener(menu.ShowMainMenu_helpScreen); break;
            }
            // Shown once the overlay behind it is there.
            tile.GameObject.SetActive(name is "shop" or "help");
        }
        dock.GameObject.AddComponent<DockLayout>().rtl = rtl;

        // In the lower corner on the same side as the settings, so it mirrors along with them.
        Widgets.IconButton(screen, "Exit", new Vector2(end, 0f), new Vector2(sign * 52, 52), 60, GamePlayLook.Ui(UiArt.Exit), () => menu.toggleExitPanel(true),
            gold: false);
        return tiles;
    }

    /// <summary>Binds a later overlay's opening to its tile and shows the tile.</summary>
    public static void Bind(Dictionary<string, Button> tiles, string name, Action open)
    {
        // A name without a tile is passed over silently, so a misspelt overlay name raises no
        // error and its tile just stays hidden.
        if (!tiles.TryGetValue(name, out var tile)) return;
        // Adds to the clicks already there, so binding the same name twice would run both actions.
        tile.OnClick.AddListener(open);
        tile.GameObject.SetActive(true);
    }

    /// <summary>
    /// "leagues" becomes "Leagues". The invariant culture keeps object names the same in every
    /// device language; an empty name would throw.
    /// </summary>
    private static string Capital(string name) => char.ToUpperInvariant(name[0]) + name[1..];

    private static void BuildProfile(RectTransform screen, UIManagerMainMenu menu, bool rtl)
    {
        var pictures = ShellPictures.Default;
        // The mirror image of the values in Build: start is the edge where reading begins, and
        // sign again points inward from it.
        var start = rtl ? 1f : 0f;
        var sign = rtl ? -1f : 1f;
        var card = Widgets.Box(screen, "Profile", new Vector2(start, 1f), new Vector2(sign * 236, -64), new Vector2(440, 108));
        Widgets.Picture(card, pictures.Pill, sliced: true);

        var frame = Widgets.Box(card, "Portrait", new Vector2(start, 0.5f), new Vector2(sign * 56, 0), new Vector2(96, 96));
        // Takes the pointer for the whole portrait and serves as the button's target graphic, so a
        // click on the frame toggles the player panel.
        var ring = Widgets.Picture(frame, pictures.Round, sliced: true, raycast: true);
        var open = frame.GameObject.AddComponent<Button>();
        open.TargetGraphic = ring;
        open.OnClick.AddListener(menu.togglePlayerInfoPanel);
        // Starts without a picture, as does the flag; both are stored on the menu to be filled
        // later.
        menu.userImage = Widgets.Picture(frame, "Avatar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84), null, preserveAspect: true);
        menu.userImage.GameObject.AddComponent<RoundPortrait>();
        menu.userFlag = Widgets.Picture(frame, "Flag", new Vector2(0.5f, 0.5f), new Vector2(sign * 34, -34), new Vector2(38, 26), null, preserveAspect: true);

        var alignment = rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        // The box begins 122 from the card's outer edge, 18 past the portrait, which ends at 104.
        // In Arabic the same distances count from the right.
        menu.userName = Widgets.Label(card, "Username", new Vector2(0.5f, 0.5f), new Vector2(sign * 52, 22), new Vector2(300, 38), "", 26,
            Widgets.TextLight, alignment, bold: true);

        // The level: a gold badge with its number, the wins towards the next one as a bar and a count.
        var level = Widgets.Box(card, "Level", new Vector2(0.5f, 0.5f), new Vector2(sign * 52, -24), new Vector2(300, 36));
        var badge = Widgets.Picture(level, "Badge", new Vector2(start, 0.5f), new Vector2(sign * 18, 0), new Vector2(36, 36), pictures.Round, sliced: true);
        menu.userLevelHigh = Widgets.Label(badge.RectTransform, "Number", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36, 36), "1", 18,
            Widgets.TextDark, bold: true);
        var bar = Widgets.Bar("Bar", level, Widgets.GoldText, new Color(1, 1, 1, 0.16f));
        // In the 300-wide level row, the bar runs from -91 to 79, between the badge ending at -114
        // and the count starting at 84.
        Widgets.Place(bar.GameObject, new Vector2(0.5f, 0.5f), new Vector2(sign * -6, 0), new Vector2(170, 12));
        bar.Direction = rtl ? Slider.SliderDirection.RightToLeft : Slider.SliderDirection.LeftToRight;
        menu.userLevelBar = bar;
        // Anchored at the end opposite the badge, so the sign is reversed to keep it pointing
        // inward.
        menu.userLevel = Widgets.Label(level, "Progress", new Vector2(1f - start, 0.5f), new Vector2(-sign * 34, 0), new Vector2(64, 30), "", 17,
            Widgets.TextMuted, rtl ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight);
        var info = level.GameObject.AddComponent<Button>();
        // The row has no visible graphic of its own to react to the pointer, so the button's
        // transition is turned off.
        info.TransitionMode = Selectable.Transition.None;
        info.OnClick.AddListener(menu.toggleLevelUpInfo);
        // An invisible picture that takes the pointer, so the whole level row can be clicked and
        // not just its visible parts.
        Widgets.Picture(level, pictures.Dim, new Color(1, 1, 1, 0f), raycast: true);
        menu.statisticsGroups = [level.GameObject];
    }
}

/// <summary>Spreads the shown tiles of the dock evenly about its middle, in reading order.</summary>
public sealed class DockLayout : MonoBehaviour
{
    public bool rtl;
    public float spacing = 146f;

    /// <summary>
    /// Runs again each frame, so showing or hiding a tile closes or opens its gap without anyone
    /// calling the layout.
    /// </summary>
    protected override void LateUpdate()
    {
        // Checks each tile's own active flag, so the places stay right even while the whole screen
        // is hidden. Children come in the order they were created, which is the reading order.
        var shown = Enumerable.Range(0, Transform.ChildCount).Select(Transform.GetChild).Where(t => t.GameObject.ActiveSelf).ToList();
        for (var i = 0; i < shown.Count; i++)
        {
            // Centres the row on zero: three tiles stand at -146, 0 and 146, two at -73 and 73,
            // and Arabic reverses the signs. With no tile shown the loop does not run.
            var x = (i - (shown.Count - 1) / 2f) * spacing * (rtl ? -1 : 1);
            var rect = (RectTransform)shown[i];
            // Writes only when the place has changed. The exact comparison works because the same
            // count and index give the same number each frame.
            if (rect.AnchoredPosition.X != x) rect.AnchoredPosition = new Vector2(x, 0);
        }
    }
}
