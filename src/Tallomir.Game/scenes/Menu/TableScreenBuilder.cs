/*
 * Builds the table chooser, the modal table panel and the popup for a new private room, and ties
 * them to two components on an object of their own, the scene controller and the configuration
 * manager. A tile passes its kind's number to the manager's onPlayButtonClicked, and the controls
 * of the panel and the popup call the same manager. The components are made first, because the
 * builders write their controls into the manager's fields and bind clicks to its methods. The
 * panel, its private half and the popup all start hidden.
 */
using System.Globalization;
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The configuration screen: the four table kinds side by side (one against one, three players, two against two,
/// private), each leading to the table panel; the balance along the top and the way back to the main screen. The
/// panel shows the kind's picture and word, the bet stepper and the balance, then either the play button or the
/// private table's sizes, its create button and the field to join a friend's room by id. Creating shows the new
/// id in a popup with play and share.
/// </summary>
public static class TableScreenBuilder
{
    /// <summary>The table kinds in reading order: the number the kind's button passes, its word and its picture.</summary>
    private static readonly (int Players, string Key, int Picture, string Name)[] Kinds =
    [
        (2, LEKeys.OneVsOne, 0, "Mode2"),
        (3, LEKeys.OneVsOneVsOne, 1, "Mode3"),
        (4, LEKeys.TwoVsTwo, 2, "Mode4"),
        (0, LEKeys.Private, 3, "Private"),
    ];

    /// <summary>
    /// Tile sizes feed both the content box and the tile positions: 4 * 270 + 3 * 26 gives a row
    /// 1158 wide. Widening a tile or gap needs a check against the reference width.
    /// </summary>
    public const float TileWidth = 270f;
    public const float TileHeight = 330f;
    public const float TileGap = 26f;

    /// <summary>
    /// The tiles go on the screen, while the panel, the popup and the waiting panel go on the
    /// canvas. The menu's coinTexts must already be set, since the end of this method extends that
    /// list.
    /// </summary>
    public static void Build(RectTransform screen, RectTransform canvas, UIManagerMainMenu menu, bool rtl)
    {
        var pictures = ShellPictures.Default;
        var holder = new GameObject("Tables");
        var tables = holder.AddComponent<MainMenuSceneController>();
        tables.embedded = true;
        menu.tables = tables;
        var panel = holder.AddComponent<GameConfigurationManager>();
        panel.tables = tables;

        var start = rtl ? 1f : 0f;
        var sign = rtl ? -1f : 1f;
        // In Arabic the button moves to the right corner and takes the forward icon, so the arrow
        // still points to the edge where reading starts.
        Widgets.IconButton(screen, "Back", new Vector2(start, 1f), new Vector2(sign * 56, -60), 64, rtl ? MenuIcons.Forward : MenuIcons.Back,
            menu.ShowMainMenu_mainScreen, gold: false);
        var title = pictures.Word(ShellText.Own(ShellText.ChooseTable), 56);
        Widgets.Picture(screen, "Title", new Vector2(0.5f, 1f), new Vector2(0, -62), title.Size * 0.8f, title, preserveAspect: true);
        // Takes the corner opposite the back button: 1 - start flips the anchor and -sign turns
        // the offset inwards.
        var coins = Widgets.CurrencyBadge(screen, "Coins", new Vector2(1f - start, 1f), new Vector2(-sign * 150, -60), 220, pictures.Coin, null, rtl);

        // All four kinds fit the reference width; Arabic reads them from the right.
        var row = Widgets.Box(screen, "Row", new Vector2(0.5f, 0.5f), new Vector2(0, -24), new Vector2(Widgets.ReferenceSize.X, TileHeight + 40));
        var content = Widgets.Box(row, "Content", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4 * TileWidth + 3 * TileGap, TileHeight));
        // Filled by the kind's picture number and not by its place in the row, so that one index
        // finds both the word here and the picture in TableArt.Pictures. The manager receives the
        // two arrays below and depends on them lining up.
        var words = new Sprite?[4];
        for (var i = 0; i < Kinds.Length; i++)
        {
            var (players, key, picture, name) = Kinds[i];
            words[picture] = pictures.Word(ShellText.Localized(key), 44);
            // Centres four tiles around zero with a step of 296: -444, -148, 148 and 444, in
            // reverse for Arabic. The 1.5 is half of the last index, so a fifth kind would need
            // another value, as would the 4 and 3 in the content's width and the size of the words
            // array.
            var x = (i - 1.5f) * (TileWidth + TileGap) * sign;
            var tile = Widgets.Box(content, name, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(TileWidth, TileHeight));
            Widgets.Picture(tile, pictures.Card, sliced: true);
            Widgets.Picture(tile, "Picture", new Vector2(0.5f, 1f), new Vector2(0, -92), new Vector2(240, 160), TableArt.Pictures[picture], preserveAspect: true);
            // A long word is shrunk to leave 12 free on either side of the tile.
            Widgets.Picture(tile, "Word", new Vector2(0.5f, 0.5f), new Vector2(0, -26), FitWidth(words[picture]!.Size * 0.8f, TileWidth - 24), words[picture],
                preserveAspect: true);
            // The private kind carries 0 because its size is chosen later in the panel, so it
            // shows a phrase in place of a player count.
            var count = players == 0
                ? ShellText.Localized(LEKeys.WithFriends)
                : players.ToString(CultureInfo.InvariantCulture) + " " + ShellText.Raw(ShellText.Players);
            Widgets.Label(tile, "Count", new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(TileWidth - 20, 30), count, 20, Widgets.TextMuted);
            // Each pass has its own n, so a tile's click passes its own number (2, 3, 4 or 0) and
            // not that of the last tile.
            var n = players;
            Widgets.Button(tile, "Play", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(210, 62),
                ShellText.Localized(LEKeys.StartPlay), () => panel.onPlayButtonClicked(n));
        }
        panel.multiplayerTypeWordSprites = words;
        panel.multiplayerTypeImageSprites = TableArt.Pictures.Cast<Sprite?>().ToArray();

        Widgets.Label(screen, "Hint", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1000, 30),
            ShellText.Localized(LEKeys.PlayInstructions), 18, Widgets.TextMuted.WithAlpha(0.8f));

        // BuildPanel has to run before the controller is given gameConfigurationPanel below, as it
        // is what sets that field on the manager.
        var panelCoins = BuildPanel(canvas, panel, rtl);
        BuildCreatedPopup(canvas, panel, rtl);
        MainMenuSceneBuilder.BuildWaitingPanel(canvas, tables);
        tables.gameConfigurationPanel = panel.gameConfigurationPanel;
        // Adds the chooser's and the panel's balance to the texts the menu already had, keeping
        // those in front.
        menu.coinTexts = [.. menu.coinTexts, coins, panelCoins];
    }

    /// <summary>The modal table panel; answers its balance text.</summary>
    private static Text BuildPanel(RectTransform canvas, GameConfigurationManager manager, bool rtl)
    {
        var pictures = ShellPictures.Default;
        var sign = rtl ? -1f : 1f;
        var root = Widgets.Fill(canvas, "GameConfigurationPanel");
        // The dim layer fills the canvas and catches the pointer, so the tiles behind cannot be
        // clicked while the panel is open.
        Widgets.Picture(root, pictures.Dim, raycast: true);
        var panel = Widgets.Box(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(840, 600));
        Widgets.Picture(panel, pictures.Panel, sliced: true, raycast: true);

        // Starts without a sprite, because the kind is not known until a tile is clicked; the
        // words reach the manager through multiplayerTypeWordSprites.
        manager.multiplayerTypeWord = Widgets.Picture(panel, "ModeWord", new Vector2(0.5f, 1f), new Vector2(0, -58), new Vector2(420, 64), null,
            preserveAspect: true);
        // The kind's picture on the reading side, the stake on the other.
        manager.multiplayerTypeImage = Widgets.Picture(panel, "ModePicture", new Vector2(0.5f, 1f), new Vector2(-sign * 200, -222), new Vector2(330, 220),
            TableArt.Pictures[0], preserveAspect: true);

        // Lies beside the picture without touching it: the picture covers -365 to -35 and this box
        // 6 to 386, within the panel's half width of 420. Arabic swaps the two.
        var stake = Widgets.Box(panel, "Stake", new Vector2(0.5f, 1f), new Vector2(sign * 196, -222), new Vector2(380, 230));
        Widgets.Label(stake, "BetLabel", new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(360, 34), ShellText.Own(ShellText.Bet), 22, Widgets.TextMuted);
        var betPill = Widgets.Box(stake, "Bet", new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(220, 70));
        Widgets.Picture(betPill, pictures.Pill, sliced: true);
        Widgets.Picture(betPill, "Coin", new Vector2(0f, 0.5f), new Vector2(36, 0), new Vector2(46, 46), pictures.Coin);
        manager.goldBetText = Widgets.Label(betPill, "GoldBet", new Vector2(0.5f, 0.5f), new Vector2(20, 0), new Vector2(150, 56), "", 32,
            Widgets.GoldText, bold: true);
        // Right raises the bet in both languages: the amount reads the same way.
        manager.decrementButton = Widgets.RoundButton(stake, "Decrement", new Vector2(-150, 14), pictures.Minus, manager.onDecrementButtonClicked);
        manager.incrementButton = Widgets.RoundButton(stake, "Increment", new Vector2(150, 14), pictures.Plus, manager.onIncrementButtonClicked);
        // The label and the amount each take 172 of the 360 and are aligned towards the middle, so
        // they meet across a gap of 16 whatever their lengths. Arabic swaps both the sides and the
        // alignments.
        var balance = Widgets.Box(stake, "Balance", new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(360, 34));
        Widgets.Label(balance, "Label", new Vector2(rtl ? 1f : 0f, 0.5f), new Vector2(rtl ? -86 : 86, 0), new Vector2(172, 34),
            ShellText.Localized(LEKeys.Balance), 20, Widgets.TextMuted, rtl ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight);
        var coins = Widgets.Label(balance, "Coins", new Vector2(rtl ? 0f : 1f, 0.5f), new Vector2(rtl ? 86 : -86, 0), new Vector2(172, 34), "",
            22, Widgets.GoldText, rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, bold: true);
        manager.coinsText = coins;

        // This button covers 37 to 111 above the panel's bottom edge and the private area 20 to
        // 260, so the two overlap and only one of them can be shown at a time. The private area
        // starts hidden.
        manager.playButton = Widgets.Button(panel, "Start", new Vector2(0.5f, 0f), new Vector2(0, 74), new Vector2(320, 74),
            ShellText.Localized(LEKeys.StartPlay), manager.onStartGameButtonClicked, fontSize: 30);
        BuildPrivateElements(panel, manager, rtl);

        var close = Widgets.Button(panel, "Close", new Vector2(rtl ? 0f : 1f, 1f), new Vector2(rtl ? 34 : -34, -34), new Vector2(52, 52), "",
            manager.closeConfigurationPanel, gold: false);
        Widgets.Picture(close.RectTransform, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30), pictures.Cross, Widgets.TextLight);

        manager.gameConfigurationPanel = root.GameObject;
        // Hidden only after everything is wired. The manager sits on the separate Tables object,
        // so it stays active while its panel is switched off.
        root.GameObject.SetActive(false);
        return coins;
    }

    /// <summary>The private table's lower half: the sizes with the create button, then the id field with join.</summary>
    private static void BuildPrivateElements(RectTransform panel, GameConfigurationManager manager, bool rtl)
    {
        var sign = rtl ? -1f : 1f;
        var area = Widgets.Box(panel, "PrivateElements", new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(780, 240));
        var line = Widgets.Picture(area, "Line", new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(740, 2), null, Widgets.GoldText.WithAlpha(0.35f));
        // The line is decoration and must not take clicks.
        line.RaycastTarget = false;

        Widgets.Label(area, "SizeLabel", new Vector2(0.5f, 1f), new Vector2(-sign * 250, -30), new Vector2(260, 30), TableText.Get(TableText.TableSize), 18,
            Widgets.TextMuted, rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        // Runs parallel to GameConfigurationManager.PrivateSizes: the key at an index has to name
        // the size at that index. A size added there needs a key here and a slot in
        // privateSizeButtons, or the loop runs past the end.
        string[] sizeKeys = [LEKeys.OneVsOne, LEKeys.OneVsOneVsOne, LEKeys.TwoVsTwo];
        for (var i = 0; i < GameConfigurationManager.PrivateSizes.Length; i++)
        {
            var n = GameConfigurationManager.PrivateSizes[i];
            // The three buttons stand at -295, -137 and 21, each 148 wide with 10 between them.
            // The last ends at 95, clear of the create button that begins at 144.
            manager.privateSizeButtons[i] = Widgets.Button(area, "Size" + n, new Vector2(0.5f, 1f), new Vector2(sign * (-295 + i * 158), -78),
                new Vector2(148, 54), ShellText.Localized(sizeKeys[i]), () => manager.OnPrivatePlayModeClicked(n), gold: false, fontSize: 20);
        }
        // The manager gets both faces so that it can mark the chosen size; the buttons themselves
        // are all built without the gold one.
        manager.chosenSizeFace = ShellPictures.Default.ButtonGold;
        manager.otherSizeFace = ShellPictures.Default.ButtonDark;
        Widgets.Button(area, "Create", new Vector2(0.5f, 1f), new Vector2(sign * 262, -78), new Vector2(236, 58),
            ShellText.Localized(LEKeys.CreateRoom), manager.OnPrivateCreateRoomClicked, fontSize: 22);

        Widgets.Label(area, "JoinLabel", new Vector2(0.5f, 0f), new Vector2(-sign * 250, 96), new Vector2(260, 30), TableText.Get(TableText.JoinById), 18,
            Widgets.TextMuted, rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        // Ids are digits: the field reads left to right in both languages.
        manager.roomIdInput = Widgets.TextField(area, "RoomId", new Vector2(0.5f, 0f), new Vector2(-sign * 120, 46), new Vector2(500, 60),
            TableText.Get(TableText.TypeRoomId), InputField.InputContentType.Standard, false, 32);
        // Lines up under the create button with the same centre and width; the id field beside it
        // ends at 130 and this begins at 144.
        Widgets.Button(area, "Join", new Vector2(0.5f, 0f), new Vector2(sign * 262, 46), new Vector2(236, 58),
            ShellText.Localized(LEKeys.Join), manager.OnPrivateJoinRoomClicked, fontSize: 24);

        manager.privateElements = area.GameObject;
        // Switched off here, so the panel begins in the form with the play button.
        area.GameObject.SetActive(false);
    }

    /// <summary>The popup of a private room just made: its id, what to do with it, play and share.</summary>
    private static void BuildCreatedPopup(RectTransform canvas, GameConfigurationManager manager, bool rtl)
    {
        var pictures = ShellPictures.Default;
        var root = Widgets.Fill(canvas, "PrivateRoomPopup");
        // As with the table panel, the dim layer keeps clicks from what lies behind the popup.
        Widgets.Picture(root, pictures.Dim, raycast: true);
        var panel = Widgets.Box(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 440));
        Widgets.Picture(panel, pictures.Panel, sliced: true, raycast: true);
        var word = pictures.Word(ShellText.Localized(LEKeys.Private), 44);
        Widgets.Picture(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -52), word.Size * 0.8f, word, preserveAspect: true);
        Widgets.Label(panel, "IdLabel", new Vector2(0.5f, 1f), new Vector2(0, -112), new Vector2(560, 30), TableText.Get(TableText.YourRoomId), 20, Widgets.TextMuted);
        var pill = Widgets.Box(panel, "Id", new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(380, 70));
        Widgets.Picture(pill, pictures.Pill, sliced: true);
        // Left empty, since the id exists only once a room has been created; the manager holds the
        // label to write it.
        manager.privateRoomIdText = Widgets.Label(pill, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 60), "", 38, Widgets.GoldText, bold: true);
        var hint = Widgets.Label(panel, "Hint", new Vector2(0.5f, 0.5f), new Vector2(0, -34), new Vector2(560, 60), "", 18, Widgets.TextLight.WithAlpha(0.85f));
        Widgets.SetWrapped(hint, TableText.Get(TableText.SendTheId));
        var sign = rtl ? -1f : 1f;
        // Play stands on the reading side and share on the other, with 30 between them; Arabic
        // swaps them.
        Widgets.Button(panel, "Play", new Vector2(0.5f, 0f), new Vector2(-sign * 130, 64), new Vector2(230, 66), ShellText.Localized(LEKeys.StartPlay),
            manager.OnPrivatePopUpPlayBtnClicked, fontSize: 26);
        Widgets.Button(panel, "Share", new Vector2(0.5f, 0f), new Vector2(sign * 130, 64), new Vector2(230, 66), ShellText.Localized(LEKeys.ShareIt),
            manager.OnPrivatePopUpShareBtnClicked, gold: false, fontSize: 26);
        // Only hides the popup and tells the manager nothing, unlike the table panel's close
        // button, which calls closeConfigurationPanel. The object is kept and can be shown again
        // for the next room.
        var close = Widgets.Button(panel, "Close", new Vector2(rtl ? 0f : 1f, 1f), new Vector2(rtl ? 34 : -34, -34), new Vector2(52, 52), "",
            () => root.GameObject.SetActive(false), gold: false);
        Widgets.Picture(close.RectTransform, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30), pictures.Cross, Widgets.TextLight);
        manager.privateRoomPopup = root.GameObject;
        root.GameObject.SetActive(false);
    }

    /// <summary>
    /// Scales both sides by one factor so the word keeps its shape, and never enlarges it. With a
    /// width of 246, a 300 by 60 word becomes 246 by 49.2, while a 200 by 60 word stays as it is. A
    /// size of zero width returns early, before the division.
    /// </summary>
    private static Vector2 FitWidth(Vector2 size, float width) => size.X <= width ? size : size * (width / size.X);
}
