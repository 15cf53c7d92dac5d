/*
 * Builds the match screen's buttons and windows as object trees and wires them to the components
 * that run them. BuildUi creates a GamePlaySceneUIController, fills its fields window by window
 * and also gives the GameManager its message box; DetailsPanel does the same for a
 * PlayersInGameInfo. Neither calls the other, and both return the component with the windows they
 * built switched off. Clicks then reach the controller through the listeners added here, so a
 * widget whose field is left unset is out of its reach.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Text;
using Tallomir.Engine.UI;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;
using static Tallomir.Game.Scenes.Widgets;

namespace Tallomir.Game.Scenes;

/// <summary>The match screen's round buttons and the windows they open: chat, emoji, players, card store, and a player's details.</summary>
public static partial class GamePlaySceneBuilder
{
    /// <summary>
    /// The controller comes first because every listener and window below refers to it. The two
    /// templates and the coin text are only stored on it, while the game is written to
    /// (messagesBox) and passed on to the card store.
    /// </summary>
    private static GamePlaySceneUIController BuildUi(Transform root, GameObject messageButton, GameObject cellTemplate, Text coinText, GameManager game)
    {
        var holder = Node("UI Controller", root);
        var ui = holder.AddComponent<GamePlaySceneUIController>();
        ui.goldCountText = coinText;
        ui.messageButtonTemplate = messageButton;
        ui.userInfoCellTemplate = cellTemplate;

        // Each click takes the controller as an argument instead of capturing it. The order here
        // is the order on screen, from the top down.
        var buttons = new (string Name, string Icon, Action<GamePlaySceneUIController> Click)[]
        {
            ("Chat Button", UiArt.Chat, c => c.onChatButtonClicked()),
            ("Emoji Button", UiArt.Emoji, c => c.onEmojiButtonClicked()),
            ("Players Button", UiArt.Players, c => c.onInfoButtonClicked()),
            ("Store Button", UiArt.CardStore, c => c.onStoreButtonClicked()),
            ("Exit Button", UiArt.Exit, c => c.onMenuButtonClicked()),
        };
        for (var i = 0; i < buttons.Length; i++)
        {
            // Declared inside the loop body, so each listener keeps its own click. A lambda
            // reading buttons[i] would share the one i, which is 5 once the loop ends and past the
            // end of the array.
            var (name, icon, click) = buttons[i];
            var button = RoundButton(name, root, GamePlayLook.RoundButtonSize, icon);
            // Measured from the bottom left corner: the first button sits at FirstButtonPlace and
            // the third, with i = 2, two steps lower.
            Place(button, Vector2.Zero, GamePlayLook.FirstButtonPlace - new Vector2(0, i * GamePlayLook.ButtonStep));
            button.GetComponent<Button>()!.OnClick.AddListener(() => click(ui));
        }

        // Chat: quick messages, the conversation, a text field and its send button.
        var (chatPanel, chat) = Backdropped("Chat Window", root);
        // The placed and filled object is the window's face; the panel returned beside it is what
        // gets switched on and off and what the controller holds. The same split holds for the
        // emoji, players and store windows.
        Place(chat.GameObject, new Vector2(1, 0.5f), new Vector2(-330, 0), new Vector2(460, 660));
        WindowTitle(chat.Transform, LEKeys.Chat);
        var quick = ScrollList("Quick Messages", chat.Transform, new Vector2(430, 200), new Vector2(0, 166));
        ui.messagesScrollRect = quick;
        var quickLayout = quick.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
        quickLayout.Spacing = 4;
        // Rows keep their own height instead of being stretched to share the spare room when there
        // are few.
        quickLayout.ChildForceExpandHeight = false;
        var conversation = ScrollList("Messages", chat.Transform, new Vector2(430, 250), new Vector2(0, -76));
        var convLayout = conversation.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
        convLayout.ChildForceExpandHeight = false;
        // The conversation's rows belong to the game manager, so this list goes there and not to
        // the controller, which gets only the quick messages.
        game.messagesBox = conversation.Content.Transform;
        var field = Field("Typing", chat.Transform);
        Place(field.GameObject, new Vector2(0, 0), new Vector2(170, 32), new Vector2(320, 44));
        var input = field.GameObject.AddComponent<InputField>();
        // Typing starts on the reading side, inside the field's rim.
        var typed = Label("Text", field.Transform, "", GamePlayLook.BodyFontSize, GamePlayLook.Ink,
            GameSettingsManager.IsArabic ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        typed.RectTransform.StretchToParent();
        // Set after the stretch, as insets from the field's edges: 14 at each side and 4 above and
        // below leave 292 by 36 for text in the 320 by 44 field.
        typed.RectTransform.OffsetMin = new Vector2(14, 4);
        typed.RectTransform.OffsetMax = new Vector2(-14, -4);
        input.TextComponent = typed;
        input.CharacterLimit = 120;
        ui.chatTyping = input;
        var send = TextButton("Send", chat.Transform, new Vector2(110, 48), Localization.Get(LEKeys.Send), UiArt.ButtonGreen);
        // Positions are centres, so in the 460 wide window the field covers 10 to 330 and this
        // button 343 to 453. Widening either one uses up the 13 between them.
        Place(send, new Vector2(1, 0), new Vector2(-62, 32));
        send.GetComponent<Button>()!.OnClick.AddListener(ui.onSendButtonClicked);
        chatPanel.SetActive(false);
        ui.chatWindow = chatPanel;

        // Emoji: a grid of pictures, each button sends its picture's name.
        var (emojiPanel, emojiWindow) = Backdropped("Emoji Window", root);
        Place(emojiWindow.GameObject, new Vector2(1, 0.5f), new Vector2(-300, 0), new Vector2(384, 456));
        var emojis = GamePlayLook.Emojis();
        // Kept in the same order as the pictures, so index i means the same emoji in both arrays.
        // No listener is added here; the controller receives the bare buttons.
        var emojiButtons = new Button[emojis.Length];
        for (var i = 0; i < emojis.Length; i++)
        {
            var e = Node(emojis[i].Name, emojiWindow.Transform, new Vector2(72, 72));
            // Four to a row, 92 apart, from the top left corner. For i = 6 the column is 2 and the
            // row 1, giving (238, -146). The last column ends at 54 + 276 + 36 = 366, which leaves
            // the same 18 at the right of the 384 wide window as at the left.
            Place(e, new Vector2(0, 1), new Vector2(54 + (i % 4) * 92, -54 - (i / 4) * 92));
            var image = e.AddComponent<Image>();
            image.Sprite = emojis[i];
            var button = e.AddComponent<Button>();
            button.TargetGraphic = image;
            emojiButtons[i] = button;
        }
        ui.emojiButtons = emojiButtons;
        emojiPanel.SetActive(false);
        ui.emojiWindow = emojiPanel;

        var (infoPanel, info) = Backdropped("Players Window", root);
        // Four rows fit without scrolling.
        Place(info.GameObject, new Vector2(1, 0.5f), new Vector2(-350, 0), new Vector2(500, 500));
        WindowTitle(info.Transform, LEKeys.Info);
        var list = ScrollList("Players", info.Transform, new Vector2(480, 420), new Vector2(0, -26));
        // The controller is told the row height and the layout below takes its spacing from the
        // controller, so both work from the same numbers. Change the cell size or the spacing at
        // its source, not here.
        ui.infoCellHeight = UserCellSize.Y;
        var listLayout = list.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
        listLayout.Spacing = ui.infoCellSpacing;
        listLayout.ChildForceExpandHeight = false;
        // The layout only stacks the rows and leaves their heights alone, so each cell must bring
        // its own.
        listLayout.ChildControlHeight = false;
        ui.infoScrollRect = list;
        infoPanel.SetActive(false);
        ui.infoWindow = infoPanel;

        var (storePanel, store) = Backdropped("Cards Store", root);
        Place(store.GameObject, new Vector2(1, 0.5f), new Vector2(-330, 0), new Vector2(460, 320));
        ui.cardsStore = storePanel;
        // The store's contents are built elsewhere, which is why the builder is given the panel,
        // the face, the root and the game. The panel is switched off only after that.
        CardStoreBuilder.Build(storePanel, store.GameObject, root, game);
        storePanel.SetActive(false);
        return ui;
    }

    /// <summary>
    /// Showing something takes two steps: the whole panel must be on, and so must the box, the
    /// loading window or the notice inside it, since all of them start off.
    /// </summary>
    private static PlayersInGameInfo DetailsPanel(Transform root)
    {
        var panel = Panel("Player Details", root, GamePlayLook.Dim);
        panel.RectTransform.StretchToParent();
        var details = panel.GameObject.AddComponent<PlayersInGameInfo>();
        // The dimmed panel fills its parent and is itself a button, so a click beside the box
        // closes the details. With no transition the dim keeps its colour when pointed at or
        // pressed.
        var close = panel.GameObject.AddComponent<Button>();
        close.TargetGraphic = panel;
        close.TransitionMode = Selectable.Transition.None;
        close.OnClick.AddListener(() => panel.GameObject.SetActive(false));

        // The picture on the left; beside it the nickname (and the room name under it when that differs), the
        // level with its bar; under them the record in three labelled tiles, the coins and the country.
        var box = Window("Info", panel.Transform);
        Place(box.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, GamePlayLook.DetailsSize);
        // The box is a child of that closing panel, so without this a click on its face would pass
        // up and close it.
        box.GameObject.AddComponent<SwallowClicks>();
        details.infoPanel = box.GameObject;
        var shut = RoundButton("Close", box.Transform, new Vector2(40, 40), UiArt.Close);
        Place(shut, new Vector2(1, 1), new Vector2(-34, -34));
        shut.GetComponent<Button>()!.OnClick.AddListener(() => panel.GameObject.SetActive(false));

        var frame = Picture("Frame", box.Transform, GamePlayLook.Ui(UiArt.SeatFrame));
        Place(frame.GameObject, new Vector2(0, 1), new Vector2(96, -96), new Vector2(124, 124));
        frame.Color = GamePlayLook.Gold;
        var picture = Node("Picture", frame.Transform, new Vector2(124, 124) * UiArt.SeatPictureScale);
        details.userImage = picture.AddComponent<Image>();
        details.userImage.RaycastTarget = false;
        // Must sit on the same object as the Image, which it looks up there. A picture set on
        // userImage later is cut round by it, and nothing is drawn until one is set.
        picture.AddComponent<RoundPortrait>();

        const float textLeft = 180;
        // Places a label by its left edge, while Place wants the centre, hence the half width; y
        // stays the centre. The nickname at x = 180 and 300 wide is centred on 330 and covers 180
        // to 480. The corner it is measured from is that of the label's own parent, the box or a
        // tile.
        Text At(Text label, float x, float y, float width, float height)
        {
            Place(label.GameObject, new Vector2(0, 1), new Vector2(x + width / 2, y), new Vector2(width, height));
            return label;
        }
        details.playerName = At(Label("Nickname", box.Transform, "", GamePlayLook.BodyFontSize + 6, GamePlayLook.Paper, TextAnchor.MiddleLeft),
            textLeft, -44, 300, 34);
        details.playerName.Font = FontFamily.DefaultBold;
        details.playerId = At(Label("Name", box.Transform, "", 15, GamePlayLook.Muted, TextAnchor.MiddleLeft), textLeft, -74, 300, 22);

        var levelIcon = Picture("Level Icon", box.Transform, GamePlayLook.Ui(UiArt.Level));
        Place(levelIcon.GameObject, new Vector2(0, 1), new Vector2(textLeft + 12, -110), new Vector2(24, 24));
        levelIcon.Color = GamePlayLook.Gold;
        At(Label("Level Label", box.Transform, Localization.Get(LEKeys.Level), 16, GamePlayLook.Muted, TextAnchor.MiddleLeft), textLeft + 30, -110, 70, 24);
        details.userLevelHigh = At(Label("Level", box.Transform, "", 20, GamePlayLook.Gold, TextAnchor.MiddleLeft), textLeft + 100, -110, 40, 26);
        details.userLevelHigh.Font = FontFamily.DefaultBold;
        details.levelBar = Bar("Level Bar", box.Transform, GamePlayLook.Gold, GamePlayLook.BarTrack);
        // The bar is no label, so its half width is added by hand: it starts at 320, where the
        // level number ends, and runs to 460, 10 short of the progress text.
        Place(details.levelBar.GameObject, new Vector2(0, 1), new Vector2(textLeft + 140 + 70, -110), new Vector2(140, 10));
        details.levelProgress = At(Label("Level Progress", box.Transform, "", 15, GamePlayLook.Paper, TextAnchor.MiddleLeft), textLeft + 290, -110, 60, 24);

        // The record: a tile each for wins, losses and the win rate, the word over the number.
        (string Key, Action<Text> Set)[] tiles =
        [
            (LEKeys.won, t => details.userWins = t),
            (LEKeys.lose, t => details.userLoses = t),
            (LEKeys.winRate, t => details.winRate = t),
        ];
        for (var i = 0; i < tiles.Length; i++)
        {
            var tile = Panel("Tile " + tiles[i].Key, box.Transform, GamePlayLook.Tile);
            tile.RaycastTarget = false;
            // The left edge of the tile; the step of 166 is a 150 wide tile and a gap of 16. The
            // three cover 40 to 190, 206 to 356 and 372 to 522.
            var x = 40 + i * 166;
            Place(tile.GameObject, new Vector2(0, 1), new Vector2(x + 75, -198), new Vector2(150, 70));
            At(Label("Label", tile.Transform, Localization.Get(tiles[i].Key), 15, GamePlayLook.Muted, TextAnchor.MiddleCenter), 0, -18, 150, 22);
            var value = At(Label("Value", tile.Transform, "", 22, GamePlayLook.Paper, TextAnchor.MiddleCenter), 0, -46, 150, 30);
            value.Font = FontFamily.DefaultBold;
            // Stores the label in the field its own entry names, so reordering the tiles moves
            // them on screen without mixing up the numbers.
            tiles[i].Set(value);
        }

        var coin = Picture("Coin", box.Transform, GamePlayLook.Coin());
        Place(coin.GameObject, new Vector2(0, 1), new Vector2(56, -270), new Vector2(30, 30));
        At(Label("Coins Label", box.Transform, Localization.Get(LEKeys.gold), 15, GamePlayLook.Muted, TextAnchor.MiddleLeft), 78, -270, 70, 24);
        details.userQuinrows = At(Label("Coins", box.Transform, "", 18, GamePlayLook.Gold, TextAnchor.MiddleLeft), 148, -270, 110, 26);
        details.userQuinrows.Font = FontFamily.DefaultBold;
        var flag = Node("Flag", box.Transform, new Vector2(36, 24));
        Place(flag, new Vector2(0, 1), new Vector2(290, -270));
        details.userFlag = flag.AddComponent<Image>();
        // Flags of other proportions are fitted inside the 36 by 24 space rather than stretched to
        // it.
        details.userFlag.PreserveAspect = true;
        details.userFlag.RaycastTarget = false;
        details.country = At(Label("Country", box.Transform, "", 15, GamePlayLook.Paper, TextAnchor.MiddleLeft), 314, -270, 200, 24);

        var add = TextButton("Add", box.Transform, new Vector2(190, 48), Localization.Get(LEKeys.AddFriend), UiArt.ButtonGreen);
        Place(add, new Vector2(0.5f, 0), new Vector2(0, 40));
        details.addBtn = add.GetComponent<Button>();
        box.GameObject.SetActive(false);

        // A sibling of the box, not a child, so it can show while the box is still off.
        var loading = Window("Loading", panel.Transform);
        Place(loading.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60));
        Label("Dots", loading.Transform, "...", GamePlayLook.TitleFontSize, GamePlayLook.Paper, TextAnchor.MiddleCenter).RectTransform.StretchToParent();
        loading.GameObject.SetActive(false);
        details.loadingPanel = loading.GameObject;

        var popup = Window("Notice", panel.Transform);
        Place(popup.GameObject, new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(420, 60));
        details.popUpMessage = Label("Message", popup.Transform, "", GamePlayLook.BodyFontSize, GamePlayLook.Paper, TextAnchor.MiddleCenter);
        details.popUpMessage.RectTransform.StretchToParent();
        popup.GameObject.SetActive(false);
        details.popUpPanel = popup.GameObject;
        panel.GameObject.SetActive(false);
        return details;
    }
}
