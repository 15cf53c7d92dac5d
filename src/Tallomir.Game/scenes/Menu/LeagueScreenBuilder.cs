/*
 * Builds the league panel under the given canvas and returns the action that opens it. Build lays
 * out two alternative contents on one sheet, the table of players and the introduction pages, and
 * leaves both hidden. It then passes the finished widgets to two components on the holder: one
 * gets the table's parts, the other the two contents and the sheet's root. RowTemplate supplies
 * the hidden row that goes to the first of them. The main screen must be built before this runs,
 * because the league tile is looked up in its dock.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.League;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;
using LeagueComponent = Tallomir.Game.League.League;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The league panel opened from the main screen's league tile: on the reading side the player's league badge, its
/// name and the season; beside it the table of the players around the player (rank, picture, name, coins), with
/// its own loading ring and a short text in place of rows that are not there. A player who has not joined yet
/// sees the introduction pages instead. In Arabic the panel is mirrored.
/// </summary>
public static class LeagueScreenBuilder
{
    private static readonly Vector2 PanelSize = new(1060, 640);
    /// <summary>
    /// The list, its column headings and the loading cover take their size from this, so they
    /// change together.
    /// </summary>
    private static readonly Vector2 ListSize = new(640, 420);
    /// <summary>
    /// The distance from one row to the next. The template is 8 lower (62 - 8 = 54), which leaves
    /// the gap between rows, and the league component gets the same number.
    /// </summary>
    private const float RowHeight = 62f;

    public static Action Build(RectTransform canvas, UIManagerMainMenu menu)
    {
        // The reading direction is read once, so a finished panel does not follow a later change
        // of language; it has to be built again.
        var rtl = Localization.IsArabicActive;
        var pictures = ShellPictures.Default;
        // Mirrors an offset from the middle: X(-360) is -360 in English and 360 in Arabic.
        // Anchors, text alignment and arrow icons are not covered by it and are switched
        // separately.
        float X(float x) => rtl ? -x : x;

        // The holder stays active so that its components start with the menu; the sheet on it comes and goes.
        var holder = Widgets.Fill(canvas, "League");
        var (root, panel, close) = Widgets.Sheet(holder, "MainMenu_leagueScreen", PanelSize, ShellText.Localized(LEKeys.League_), rtl);

        var table = Widgets.Fill(panel, "ActualLeague");
        // Starts with the first badge, so the badge array must not be empty.
        var badge = Widgets.Picture(table, "LeagueImage", new Vector2(0.5f, 0.5f), new Vector2(X(-360), 86), new Vector2(170, 170), LeagueArt.Badges[0], preserveAspect: true);
        var leagueName = Widgets.Label(table, "LeagueName", new Vector2(0.5f, 0.5f), new Vector2(X(-360), -28), new Vector2(300, 50), "", 34, Widgets.GoldText, bold: true);
        var season = Widgets.Label(table, "Season", new Vector2(0.5f, 0.5f), new Vector2(X(-360), -120), new Vector2(300, 120), "", 19, Widgets.TextMuted);

        // The middle of the list, already mirrored. Offsets inside the header and rows are
        // mirrored once more, because they count from their own parent's middle.
        var listX = X(150);
        var header = Widgets.Box(table, "Header", new Vector2(0.5f, 0.5f), new Vector2(listX, ListSize.Y / 2 - 6), new Vector2(ListSize.X, 34));
        // The heading offsets have to follow the columns in RowTemplate: the rank stands at -262
        // in both, and the player heading starts at -40 - 125 = -165, close to the names at -20 -
        // 140 = -160.
        Widgets.Label(header, "Rank", new Vector2(0.5f, 0.5f), new Vector2(X(-262), 0), new Vector2(100, 30), LeagueText.Get(LeagueText.Rank), 18, Widgets.TextMuted);
        Widgets.Label(header, "Player", new Vector2(0.5f, 0.5f), new Vector2(X(-40), 0), new Vector2(250, 30), LeagueText.Get(LeagueText.Player), 18, Widgets.TextMuted,
            rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        Widgets.Label(header, "Coins", new Vector2(0.5f, 0.5f), new Vector2(X(232), 0), new Vector2(150, 30), LeagueText.Get(LeagueText.Coins), 18, Widgets.TextMuted);
        var scroll = Widgets.ScrollList("List", table, ListSize, new Vector2(listX, -40));
        var template = RowTemplate(scroll.Content!, rtl);

        // Has the same place and size as the list, so the ring turns in the middle of the rows'
        // area.
        var busy = Widgets.Box(table, "LoadingPanel", new Vector2(0.5f, 0.5f), new Vector2(listX, -40), ListSize);
        var ring = Widgets.Picture(busy, "Ring", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 72), pictures.Ring);
        ring.GameObject.AddComponent<LoadingRing>();
        busy.GameObject.SetActive(false);
        var status = Widgets.Label(table, "Status", new Vector2(0.5f, 0.5f), new Vector2(listX, 0), new Vector2(ListSize.X - 60, 120), "", 24, Widgets.TextLight);
        status.GameObject.SetActive(false);
        // No click is attached here; the button is handed to the league component below as its
        // retryButton.
        var retry = Widgets.Button(table, "Retry", new Vector2(0.5f, 0.5f), new Vector2(listX, -110), new Vector2(240, 58), LeagueText.Get(LeagueText.TryAgain), null);
        retry.GameObject.SetActive(false);

        var intro = Widgets.Fill(panel, "InfoPanel");
        var pages = Widgets.Picture(intro, "LeagePanel", new Vector2(0.5f, 0.5f), new Vector2(0, -14),
            new Vector2(LeagueArt.PageWidth, LeagueArt.PageHeight), LeagueArt.Pages(rtl)[0], preserveAspect: true);
        // Anchor and offset must flip together: 70 in from the right corner in English, 70 in from
        // the left in Arabic. If only one flipped, the arrow would land outside the page.
        var next = Widgets.IconButton(pages.RectTransform, "next", new Vector2(rtl ? 0f : 1f, 0f), new Vector2(X(-70), -46), 64, rtl ? MenuIcons.Back : MenuIcons.Forward, null);
        var back = Widgets.IconButton(pages.RectTransform, "back", new Vector2(rtl ? 1f : 0f, 0f), new Vector2(X(70), -46), 64, rtl ? MenuIcons.Forward : MenuIcons.Back, null);
        Widgets.Button(pages.RectTransform, "info", new Vector2(0.5f, 0f), new Vector2(0, -46), new Vector2(300, 60), LeagueText.Get(LeagueText.HowItWorks), null);
        // Both arrows start hidden, which leaves the info button as the only one on the first
        // page.
        next.GameObject.SetActive(false);
        back.GameObject.SetActive(false);

        var league = holder.GameObject.AddComponent<LeagueComponent>();
        league.leagueDisplayImage = badge;
        league.leagueDisplayName = leagueName;
        league.leagueDiamonds = LeagueArt.Badges;
        league.nameTagTemplate = template;
        league.list = scroll.Content;
        league.loadingPanel = busy.GameObject;
        league.statusText = status;
        league.retryButton = retry;
        league.seasonText = season;
        league.rowHeight = RowHeight;
        league.ownRowTint = Widgets.GoldText;
        // Finds the tile by its path, so this depends on the object names "Dock" and "Leagues"
        // that MainScreenBuilder gives. If the screen, the path or the button is missing, the
        // field is left null and the build goes on.
        league.LeagueButton = menu.mainMenuScreens[(int)UIManagerMainMenu.screenIds.MainMenu_mainScreen]?.Transform.Find("Dock/Leagues")?.GameObject.GetComponent<Button>();
        // Switched on by the panel once the player may join.
        league.Enabled = false;

        var controller = holder.GameObject.AddComponent<LeagueUiController>();
        // Both languages' pages are handed over, whatever the current direction is.
        controller.leagePagesEn = LeagueArt.Pages(arabic: false);
        controller.leagePagesAr = LeagueArt.Pages(arabic: true);
        controller.actualLeague = table.GameObject;
        controller.InfoPanel = intro.GameObject;
        controller.panelRoot = root;
        table.GameObject.SetActive(false);
        intro.GameObject.SetActive(false);
        // Closing goes through the same controller method as opening, with false in place of true.
        close.OnClick.AddListener(() => controller.showLeague(false));
        menu.leagueController = controller;
        // The hub builder binds this action to the "leagues" tile, which also makes the tile
        // visible.
        return () => controller.showLeague(true);
    }

    /// <summary>One row: rank on a round badge, the picture in a gold ring, the name, and the coins with a coin.</summary>
    private static GameObject RowTemplate(RectTransform content, bool rtl)
    {
        var pictures = ShellPictures.Default;
        float X(float x) => rtl ? -x : x;
        // Hangs from the top of the content, half a row down (-31), so the first 62-high slot
        // begins at the upper edge with 4 free above and below the row.
        var row = Widgets.Box(content, "NameTag", new Vector2(0.5f, 1f), new Vector2(0, -RowHeight / 2), new Vector2(ListSize.X - 16, RowHeight - 8));
        Widgets.Picture(row, pictures.Pill, Widgets.TextLight.WithAlpha(0.16f), sliced: true);
        var rankBadge = Widgets.Picture(row, "Image", new Vector2(0.5f, 0.5f), new Vector2(X(-262), 0), new Vector2(46, 46), pictures.Round);
        // ArabicDigits is switched off for the rank and the coins, the two labels for numbers; the
        // name keeps the default.
        Widgets.Label(Widgets.Fill(rankBadge.RectTransform, "rank"), "", 20, Widgets.TextDark, bold: true).ArabicDigits = false;
        var border = Widgets.Picture(row, "PicBorder", new Vector2(0.5f, 0.5f), new Vector2(X(-196), 0), new Vector2(48, 48), pictures.Round, Widgets.GoldText);
        // Set 7 inside the gold disc, so 48 - 14 = 34 remains for the picture and the disc shows
        // round it as a border.
        var mask = Widgets.Fill(border.RectTransform, "PicMask", 7);
        mask.GameObject.AddComponent<RectMask2D>();
        Widgets.Picture(Widgets.Fill(mask, "Pic"), MenuIcons.Friends, Widgets.TextMuted, preserveAspect: true);
        Widgets.Label(row, "name", new Vector2(0.5f, 0.5f), new Vector2(X(-20), 0), new Vector2(280, 40), "", 22, Widgets.TextLight,
            rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        var coin = Widgets.Picture(row, "quinrowIcon", new Vector2(0.5f, 0.5f), new Vector2(X(170), 0), new Vector2(30, 30), pictures.Coin, preserveAspect: true);
        // A child of the coin, so its offset counts from there: 170 + 82 = 252 from the row's
        // middle. Moving the coin moves the amount with it.
        var coins = Widgets.Label(coin.RectTransform, "coins", new Vector2(0.5f, 0.5f), new Vector2(X(82), 0), new Vector2(116, 36), "", 22, Widgets.GoldText,
            rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, bold: true);
        coins.ArabicDigits = false;
        // Hidden so that the empty pattern does not appear as a row of its own.
        row.GameObject.SetActive(false);
        return row.GameObject;
    }
}
