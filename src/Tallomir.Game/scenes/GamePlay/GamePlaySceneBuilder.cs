using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Text;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;

namespace Tallomir.Game;

/// <summary>The objects of a built match scene that tests and the shell reach for.</summary>
public sealed record GamePlayScene(
    GameManager Game, BoardManager Board, Player[] Seats, GamePlaySceneUIController Ui, UIGameResultPopup Result,
    ReconnectPopup Reconnect, PlayersInGameInfo Details, UIExitPopup Exit, Canvas Canvas);

/// <summary>
/// The composition of the match scene "GamePlay": the board, four seat views with their children in the order
/// the seat view reads them, the hand, the pile, the timer ring, the buttons and windows, the popups, and the
/// templates the match creates things from. Looks come from <see cref="GamePlayLook"/>.
/// </summary>
public static class GamePlaySceneBuilder
{
    public const string SceneName = PhotonController.GamePlaySceneName;
    public const string EventSystemHook = Tallomir.Engine.Rendering.UiRendering.EventsHook;

    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    public static GamePlayScene Build()
    {
        EnsureEventSystemStep();
        var canvasObject = new GameObject("GamePlay Canvas");
        var canvasRect = canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = GamePlayLook.Reference;
        scaler.MatchWidthOrHeight = 0.5f;
        var root = canvasObject.Transform;

        var background = Picture("Background", root, GamePlayLook.Ui(UiArt.TableFelt));
        background.RectTransform.StretchToParent();

        var pictures = BoardPictures.Default;
        var art = GameArt.Default;
        var frame = Picture("Board Frame", root, GamePlayLook.Ui(UiArt.BoardFrame), sliced: true);
        Place(frame.GameObject, new Vector2(0.5f, 0.5f), GamePlayLook.BoardCentre,
            BoardSceneBuilder.BoardSize * GamePlayLook.BoardScale + new Vector2(2 * GamePlayLook.BoardFrameMargin));
        var boardScene = BoardSceneBuilder.Build(root, pictures);
        var boardRect = (RectTransform)boardScene.Board.Transform;
        boardRect.AnchoredPosition = GamePlayLook.BoardCentre;
        boardRect.LocalScale = new Vector3(GamePlayLook.BoardScale, GamePlayLook.BoardScale, 1);

        // Templates first: the seat views and the controller are wired to them.
        var templates = Node("Templates", root);
        templates.SetActive(false);
        var userCard = UserCardTemplate(templates.Transform);
        var flyingCard = Node("Animating Card", templates.Transform, GamePlayLook.HandCardSize);
        flyingCard.AddComponent<Image>().RaycastTarget = false;
        var chatLine = ChatLineTemplate(templates.Transform);
        var messageButton = ButtonObject("Quick Message", templates.Transform, new Vector2(410, 42), "", UiArt.ListCell);
        var quickLabel = messageButton.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
        quickLabel.Color = GamePlayLook.Ink;
        // Every phrase stays on its one row, however long the language makes it.
        quickLabel.HorizontalOverflow = Text.WrapMode.Overflow;
        quickLabel.ResizeTextForBestFit = true;
        quickLabel.ResizeTextMinSize = 12;
        quickLabel.ResizeTextMaxSize = GamePlayLook.BodyFontSize;
        RowHeight(messageButton, 42);
        var cellTemplate = UserCellTemplate(templates.Transform, Localization.IsArabicActive);
        var coinTemplate = Node("Flying Coin", templates.Transform, new Vector2(40, 40));
        coinTemplate.AddComponent<Image>().Sprite = GamePlayLook.Coin();
        coinTemplate.GetComponent<Image>()!.RaycastTarget = false;
        coinTemplate.AddComponent<UIAnimatedCoin>();

        var manager = new GameObject(GameManager.GameManagerName) { Tag = GameManager.GameControllerTag };
        manager.Transform.SetParent(root);
        manager.SetActive(false);
        manager.AddComponent<RectTransform>();
        manager.AddComponent<Deck>();
        var game = manager.AddComponent<GameManager>();
        game.boardManager = boardScene.Board;
        game.cardsSprites = art.HandCards;
        game.animatingCardTemplate = flyingCard;
        game.messageTemplate = chatLine;
        game.annonymousProfilePic = GamePlayLook.Anonymous();

        var pile = Node("Pile", root, GamePlayLook.PileSize);
        Place(pile, Vector2.Zero, GamePlayLook.PilePlace);
        pile.AddComponent<Image>().Sprite = art.CardBack;
        game.uiDeck = pile;

        var timer = Node("Turn Timer", root);
        var redial = timer.AddComponent<UIRedialTimer>();
        var ring = Node("Ring", timer.Transform, GamePlayLook.TimerRingSize);
        var ringImage = ring.AddComponent<Image>();
        ringImage.Sprite = GamePlayLook.Ui(UiArt.TimerRing);
        ringImage.Color = GamePlayLook.Gold;
        ringImage.Type = Image.ImageType.Filled;
        ringImage.FillMethod = Image.FillMethodKind.Radial360;
        // From twelve o'clock, like a clock: from the bottom its first seconds hid behind the name plate.
        ringImage.FillOrigin = 2;
        ringImage.RaycastTarget = false;
        ring.SetActive(false);
        redial.timerUI = ring;
        redial.redialFill = ringImage;
        game.skipTimer = redial;

        var seats = new Player[4];
        for (var i = 0; i < 4; i++) seats[i] = SeatView(root, i, userCard);
        game.players = seats;

        var coins = ButtonObject("Coins", root, GamePlayLook.CoinsSize, "", UiArt.Badge);
        Place(coins, Vector2.Zero, GamePlayLook.CoinsPlace);
        var coinText = coins.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
        coinText.Color = GamePlayLook.Gold;
        coinText.Font = FontFamily.DefaultBold;
        ((RectTransform)coinText.Transform).OffsetMin = new Vector2(44, 0);
        var coinIcon = Picture("Coin", coins.Transform, GamePlayLook.Coin());
        Place(coinIcon.GameObject, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(46, 46));
        game.userQuinrows = coinText;

        // Microphone and speaker, in the free bottom-left corner below the local seat; under every window and popup,
        // which dim them like the rest.
        var voice = (RectTransform)VoicePanelBuilder.Build(root).Transform;
        voice.AnchorMin = voice.AnchorMax = voice.Pivot = new Vector2(0, 0);
        voice.AnchoredPosition = new Vector2(16, 16);

        NextTurnPanel(root);

        var ui = BuildUi(root, messageButton, cellTemplate, coinText, game);

        var swap = Picture("Swap Question", root, GamePlayLook.Ui(UiArt.PanelDark), sliced: true);
        Place(swap.GameObject, new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(560, 64));
        game.popUp = swap.GameObject;
        game.popUpMessage = Label("Message", swap.Transform, "", GamePlayLook.BodyFontSize, GamePlayLook.Paper, TextAnchor.MiddleCenter);
        game.popUpMessage.RectTransform.StretchToParent();
        swap.GameObject.SetActive(false);

        var reconnect = Panel("Reconnect Notice", root, GamePlayLook.Dim);
        reconnect.RectTransform.StretchToParent();
        reconnect.RaycastTarget = true;
        var reconnectBox = Picture("Box", reconnect.Transform, GamePlayLook.Ui(UiArt.Popup), sliced: true);
        Place(reconnectBox.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 280));
        var spinner = Picture("Spinner", reconnectBox.Transform, GamePlayLook.Ui(UiArt.Spinner));
        Place(spinner.GameObject, new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(64, 64));
        spinner.GameObject.AddComponent<Spin>();
        var reconnectPopup = reconnect.GameObject.AddComponent<ReconnectPopup>();
        reconnectPopup.popupMsg = Label("Message", reconnectBox.Transform, "", GamePlayLook.BodyFontSize, GamePlayLook.Ink, TextAnchor.MiddleCenter);
        Place(reconnectPopup.popupMsg.GameObject, new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(470, 80));
        // Waiting has its limit, and the way out beside it: the exit question, which says what leaving costs.
        var leave = ButtonObject("Leave", reconnectBox.Transform, new Vector2(180, 58), Localization.Get(LEKeys.Exit), UiArt.ButtonRed);
        Place(leave, new Vector2(0.5f, 0), new Vector2(0, 62));
        leave.GetComponent<Button>()!.OnClick.AddListener(ui.onMenuButtonClicked);
        reconnect.GameObject.SetActive(false);
        game.connectingPopup = reconnectPopup;

        var details = DetailsPanel(root);
        var exit = ExitQuestion(root);
        ui.exitPopup = exit.GameObject;

        var result = ResultPopup(root, coinTemplate, coins, seats[0]);
        game.GameOverText = result;

        foreach (var seat in seats)
        {
            var view = seat;
            var index = Array.IndexOf(seats, seat);
            view.Transform.GetChild(1).GameObject.GetComponent<Button>()!.OnClick.AddListener(() =>
            {
                details.GameObject.SetActive(true);
                details.configureInfoScrollView(index);
            });
        }

        manager.SetActive(true);
        return new GamePlayScene(game, boardScene.Board, seats, ui, result, reconnectPopup, details, exit, canvas);
    }

    /// <summary>
    /// Whose turn comes next and the lines that side has, in the corner between the voice buttons and the local seat.
    /// The three rows keep inside the panel's frame, which the picture draws a little in from its edges.
    /// </summary>
    private static UIGamePlayNextChallenger NextTurnPanel(Transform root)
    {
        var holder = Node("Next Challenger", root, GamePlayLook.NextTurnSize);
        Place(holder, Vector2.Zero, GamePlayLook.NextTurnPlace);
        var next = holder.AddComponent<UIGamePlayNextChallenger>();
        var content = Picture("Panel", holder.Transform, GamePlayLook.Ui(UiArt.PanelDark), sliced: true);
        content.RectTransform.StretchToParent();
        next.content = content.GameObject;
        var title = Label("Title", content.Transform, MatchTexts.Own(MatchTexts.NextTurn), 14, GamePlayLook.Muted, TextAnchor.MiddleCenter);
        Place(title.GameObject, new Vector2(0.5f, 1), new Vector2(0, -21), new Vector2(200, 20));
        next.playerDisplayName = Label("Name", content.Transform, "", GamePlayLook.NameFontSize, GamePlayLook.Paper, TextAnchor.MiddleCenter);
        next.playerDisplayName.Font = FontFamily.DefaultBold;
        Place(next.playerDisplayName.GameObject, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(210, 24));
        var lines = Label("Lines", content.Transform, MatchTexts.Own(MatchTexts.Lines), 14, GamePlayLook.Muted, TextAnchor.MiddleRight);
        Place(lines.GameObject, new Vector2(0.5f, 1), new Vector2(-28, -58), new Vector2(100, 20));
        next.playerScore = Label("Score", content.Transform, "", 16, GamePlayLook.Gold, TextAnchor.MiddleLeft);
        next.playerScore.Font = FontFamily.DefaultBold;
        Place(next.playerScore.GameObject, new Vector2(0.5f, 1), new Vector2(50, -58), new Vector2(40, 20));
        content.GameObject.SetActive(false);
        return next;
    }

    /// <summary>The UI event system runs before the frame's updates; the host may not have hooked it yet.</summary>
    public static void EnsureEventSystemStep()
    {
        var phase = World.Current.Hooks.BeforeUpdate;
        if (!phase.Names.Contains(EventSystemHook)) phase.Add(EventSystemHook, EventSystem.Step);
    }

    // ---- seat view ----

    private static Player SeatView(Transform root, int index, GameObject userCardTemplate)
    {
        // The seat's own rectangle is its name plate, so the plate is drawn under every piece of the seat.
        var seat = Node("Player " + index, root, GamePlayLook.SeatSize);
        Place(seat, Vector2.Zero, GamePlayLook.SeatPlaces[index]);
        var plateImage = seat.AddComponent<Image>();
        plateImage.Sprite = GamePlayLook.Ui(UiArt.SeatPlate);
        plateImage.Type = Image.ImageType.Sliced;
        plateImage.RaycastTarget = false;
        seat.SetActive(false);
        Vector2 At(Vector2 offset) => GamePlayLook.Mirror(offset, index);

        // 0: nickname
        var name = Label("Name", seat.Transform, "", GamePlayLook.NameFontSize, GamePlayLook.Paper, TextAnchor.MiddleCenter);
        name.Font = FontFamily.DefaultBold;
        name.HorizontalOverflow = Text.WrapMode.Overflow;
        ((RectTransform)name.Transform).StretchToParent();
        ((RectTransform)name.Transform).OffsetMin = new Vector2(12, 0);
        ((RectTransform)name.Transform).OffsetMax = new Vector2(-12, 0);
        // 1: border (a button, tinted with the seat's colour), its first child's first child the picture
        var border = Node("Border", seat.Transform, GamePlayLook.FrameSize);
        Place(border, new Vector2(0.5f, 0.5f), At(GamePlayLook.FrameOffset));
        var borderImage = border.AddComponent<Image>();
        borderImage.Sprite = GamePlayLook.Ui(UiArt.SeatFrame);
        var borderButton = border.AddComponent<Button>();
        borderButton.TargetGraphic = borderImage;
        borderButton.Interactable = false;
        // The portrait is cut round itself; no clipping here, so the turn ring laid on it can reach past the frame.
        var mask = Node("Mask", border.Transform, GamePlayLook.PictureSize);
        var picture = Node("Picture", mask.Transform, GamePlayLook.PictureSize);
        picture.AddComponent<Image>().RaycastTarget = false;
        picture.AddComponent<RoundPortrait>();
        // 2: last card slot, its first child the card
        var lastBack = Node("Last Card", seat.Transform, GamePlayLook.LastCardSize + new Vector2(8, 8));
        Place(lastBack, new Vector2(0.5f, 0.5f), At(GamePlayLook.LastCardOffset));
        var slot = lastBack.AddComponent<Image>();
        slot.Sprite = GamePlayLook.Ui(UiArt.LastCardSlot);
        slot.RaycastTarget = false;
        var lastCard = Node("Card", lastBack.Transform, GamePlayLook.LastCardSize);
        var lastCardImage = lastCard.AddComponent<Image>();
        lastCardImage.RaycastTarget = false;
        lastCardImage.PreserveAspect = true;
        // 3: the seat's team mark, a small chip of its colour beside the name (set from the frame's tint)
        var mark = Node("Team Mark", seat.Transform, new Vector2(22, 22));
        Place(mark, new Vector2(IsRight(index) ? 0 : 1, 0.5f), At(new Vector2(-2, 0)));
        var markImage = mark.AddComponent<Image>();
        markImage.RaycastTarget = false;
        mark.AddComponent<TeamMark>().frame = borderImage;
        // 4: turn pointer
        var pointer = Node("Pointer", seat.Transform, GamePlayLook.PointerSize);
        Place(pointer, new Vector2(0.5f, 0.5f), At(GamePlayLook.PointerOffset));
        pointer.AddComponent<Image>().Sprite = GamePlayLook.PointerArrow();
        pointer.GetComponent<Image>()!.RaycastTarget = false;
        pointer.AddComponent<Bob>();
        pointer.SetActive(false);
        // 5: bubble with text and emoji
        var bubble = Node("Bubble", seat.Transform, GamePlayLook.BubbleSize);
        Place(bubble, new Vector2(0.5f, 0.5f), At(GamePlayLook.BubbleOffset));
        var bubbleImage = bubble.AddComponent<Image>();
        bubbleImage.Sprite = GamePlayLook.Ui(IsRight(index) ? UiArt.SpeechBubbleRight : UiArt.SpeechBubble);
        bubbleImage.Type = Image.ImageType.Sliced;
        bubbleImage.RaycastTarget = false;
        var bubbleText = Label("Text", bubble.Transform, "", GamePlayLook.BodyFontSize - 2, GamePlayLook.Ink, TextAnchor.MiddleCenter);
        bubbleText.RectTransform.StretchToParent();
        bubbleText.RectTransform.OffsetMin = new Vector2(14, 22);
        bubbleText.RectTransform.OffsetMax = new Vector2(-14, -8);
        var emoji = Node("Emoji", bubble.Transform, new Vector2(50, 50));
        Place(emoji, new Vector2(0.5f, 0.5f), new Vector2(0, 8));
        emoji.AddComponent<Image>().RaycastTarget = false;
        bubble.SetActive(false);
        // 6: hand panel (a tray along the bottom of the screen) with the hand and the pin
        var handPanel = Node("Hand Panel", seat.Transform, GamePlayLook.HandPanelSize);
        var handRect = (RectTransform)handPanel.Transform;
        handRect.AnchorMin = handRect.AnchorMax = new Vector2(0.5f, 0.5f);
        // Pinned at offset 0, hidden below; the seat's centre is above the tray, hence the raised pivot.
        var seatPlace = GamePlayLook.SeatPlaces[index];
        handRect.Pivot = new Vector2(0.5f, 0.5f + (seatPlace.Y - GamePlayLook.HandCentre.Y) / GamePlayLook.HandPanelSize.Y);
        handRect.AnchoredPosition = new Vector2(GamePlayLook.HandCentre.X - seatPlace.X, 0);
        var tray = handPanel.AddComponent<Image>();
        tray.Sprite = GamePlayLook.Ui(UiArt.HandTray);
        tray.Type = Image.ImageType.Sliced;
        tray.RaycastTarget = false;
        var hand = Node("Cards", handPanel.Transform, GamePlayLook.HandPanelSize);
        var layout = hand.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 6;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        hand.AddComponent<HandFit>();
        var pin = RoundButton("Pin", handPanel.Transform, new Vector2(40, 40), UiArt.ArrowDown);
        Place(pin, new Vector2(1, 1), new Vector2(-6, -6));
        if (index != 0) handPanel.SetActive(false);

        var view = seat.AddComponent<Player>();
        view.userCardTemplate = userCardTemplate;
        view.playersColor = GamePlayLook.SeatColours;
        view.emojiSprites = GamePlayLook.Emojis();
        return view;
    }

    private static bool IsRight(int index) => GamePlayLook.IsRightSeat(index);

    private static GameObject UserCardTemplate(Transform parent)
    {
        var card = Node("User Card", parent, GamePlayLook.HandCardSize);
        card.AddComponent<Image>();
        card.AddComponent<CanvasGroup>();
        card.AddComponent<UserCard>();
        return card;
    }

    /// <summary>
    /// A line of the conversation: the sender's name above the message, both on the reading side (right in
    /// Arabic), with the coloured bar on that edge.
    /// </summary>
    private static GameObject ChatLineTemplate(Transform parent)
    {
        var rtl = GameSettingsManager.IsArabic;
        var line = Node("Chat Line", parent, new Vector2(420, ChatLineHeight));
        RowHeight(line, ChatLineHeight);
        var bar = Panel("Bar", line.transformOf(), GamePlayLook.SeatColours[0]);
        Place(bar.GameObject, new Vector2(rtl ? 1 : 0, 0.5f), new Vector2(rtl ? -5 : 5, 0), new Vector2(6, ChatLineHeight - 8));
        var name = Label("Name", line.transformOf(), "", GamePlayLook.NameFontSize - 4, GamePlayLook.Gold,
            rtl ? TextAnchor.LowerRight : TextAnchor.LowerLeft);
        name.Font = FontFamily.DefaultBold;
        name.HorizontalOverflow = Text.WrapMode.Overflow;
        Band(name, top: 2, height: 20);
        var message = Label("Message", line.transformOf(), "", GamePlayLook.NameFontSize, GamePlayLook.Paper,
            rtl ? TextAnchor.UpperRight : TextAnchor.UpperLeft);
        // A long message shrinks onto two lines rather than running out of the window.
        message.ResizeTextForBestFit = true;
        message.ResizeTextMinSize = 11;
        message.ResizeTextMaxSize = GamePlayLook.NameFontSize;
        Band(message, top: 22, height: 36);
        return line;

        // Across the line between the bar and the far edge, at a distance from the line's top.
        void Band(Text text, float top, float height)
        {
            var rect = text.RectTransform;
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            rect.OffsetMin = new Vector2(rtl ? 8 : 18, -top - height);
            rect.OffsetMax = new Vector2(rtl ? -18 : -8, -top);
        }
    }

    private const float ChatLineHeight = 60;

    /// <summary>Width and height of a row of the players list; the rows are laid out inside the frame's drawn edge.</summary>
    internal static readonly Vector2 UserCellSize = new(460, 96);

    /// <summary>
    /// A row of the players list in one reading direction: right to left the picture is on the right and every
    /// text reads from there. Both directions are kept with the localized templates; the scene holds the current one.
    /// </summary>
    internal static GameObject UserCellTemplate(Transform parent, bool rtl)
    {
        var cell = Window("Player Cell", parent).GameObject;
        ((RectTransform)cell.Transform).SizeDelta = UserCellSize;
        var info = cell.AddComponent<UIUserCellInfo>();
        // Three lines beside the picture: name and level with its bar; wins, losses and their bar; coins and country.
        const float left = 92;
        var top = 1f;
        var middle = 0.5f;
        var bottom = 0f;
        TextAnchor Reading(TextAnchor anchor) => !rtl ? anchor : anchor switch
        {
            TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
            TextAnchor.MiddleRight => TextAnchor.MiddleLeft,
            _ => anchor,
        };
        // x is measured from the reading side's edge.
        void At(GameObject go, float anchorY, float x, float y, float width, float height) =>
            Place(go, new Vector2(rtl ? 1 : 0, anchorY), new Vector2((x + width / 2) * (rtl ? -1 : 1), y), new Vector2(width, height));
        Text Text(string name, string value, int size, Color colour, TextAnchor alignment) =>
            Label(name, cell.Transform, value, size, colour, Reading(alignment));

        var avatar = Node("Avatar", cell.Transform, new Vector2(64, 64));
        At(avatar, middle, 16, 0, 64, 64);
        info.avatar = avatar.AddComponent<Image>();
        avatar.AddComponent<RoundPortrait>();
        info.playerName = Text("Name", "", GamePlayLook.NameFontSize, GamePlayLook.Paper, TextAnchor.MiddleLeft);
        At(info.playerName.GameObject, top, left, -26, 168, 24);
        info.levelText = Text("Level", "", 16, GamePlayLook.Gold, TextAnchor.MiddleRight);
        At(info.levelText.GameObject, top, 262, -26, 30, 24);
        var level = Bar("Level Bar", cell.Transform, GamePlayLook.Gold, GamePlayLook.BarTrack);
        At(level.GameObject, top, 298, -26, 54, 6);
        info.levelBar = level;
        info.levelProgressText = Text("Progress", "", 14, GamePlayLook.Paper, TextAnchor.MiddleLeft);
        At(info.levelProgressText.GameObject, top, 356, -26, 44, 24);

        info.winsText = Text("Wins", "", 14, GamePlayLook.Paper, TextAnchor.MiddleLeft);
        At(info.winsText.GameObject, middle, left, 0, 100, 20);
        info.losesText = Text("Loses", "", 14, GamePlayLook.Paper, TextAnchor.MiddleLeft);
        At(info.losesText.GameObject, middle, 196, 0, 100, 20);
        // Wins in green over a red track of losses.
        var bar = Bar("Win Bar", cell.Transform, GamePlayLook.WinShare, GamePlayLook.LossShare);
        At(bar.GameObject, middle, 302, 0, 96, 8);
        info.winLoseBar = bar;

        info.coinsText = Text("Coins", "", 14, GamePlayLook.Gold, TextAnchor.MiddleLeft);
        At(info.coinsText.GameObject, bottom, left, 24, 90, 20);
        var flag = Node("Flag", cell.Transform, new Vector2(28, 20));
        At(flag, bottom, 188, 24, 28, 20);
        info.countryFlag = flag.AddComponent<Image>();
        info.countryName = Text("Country", "", 12, GamePlayLook.Paper, TextAnchor.MiddleLeft);
        At(info.countryName.GameObject, bottom, 222, 24, 176, 20);

        var add = ButtonObject("Add Friend", cell.Transform, new Vector2(44, 44), "+");
        Place(add, new Vector2(rtl ? 0 : 1, 0.5f), new Vector2(rtl ? 34 : -34, 0));
        info.addFriendBtn = add.GetComponent<Button>();
        return cell;
    }

    // ---- buttons and windows ----

    private static GamePlaySceneUIController BuildUi(Transform root, GameObject messageButton, GameObject cellTemplate, Text coinText, GameManager game)
    {
        var holder = Node("UI Controller", root);
        var ui = holder.AddComponent<GamePlaySceneUIController>();
        ui.goldCountText = coinText;
        ui.messageButtonTemplate = messageButton;
        ui.userInfoCellTemplate = cellTemplate;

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
            var (name, icon, click) = buttons[i];
            var button = RoundButton(name, root, GamePlayLook.RoundButtonSize, icon);
            Place(button, Vector2.Zero, GamePlayLook.FirstButtonPlace - new Vector2(0, i * GamePlayLook.ButtonStep));
            button.GetComponent<Button>()!.OnClick.AddListener(() => click(ui));
        }

        // Chat: quick messages, the conversation, a text field and its send button.
        var (chatPanel, chat) = Backdropped("Chat Window", root);
        Place(chat.GameObject, new Vector2(1, 0.5f), new Vector2(-330, 0), new Vector2(460, 660));
        Title(chat.Transform, LEKeys.Chat);
        var quick = ScrollList("Quick Messages", chat.Transform, new Vector2(430, 200), new Vector2(0, 166));
        ui.messagesScrollRect = quick;
        var quickLayout = quick.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
        quickLayout.Spacing = 4;
        quickLayout.ChildForceExpandHeight = false;
        var conversation = ScrollList("Messages", chat.Transform, new Vector2(430, 250), new Vector2(0, -76));
        var convLayout = conversation.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
        convLayout.ChildForceExpandHeight = false;
        game.messagesBox = conversation.Content.Transform;
        var field = Field("Typing", chat.Transform);
        Place(field.GameObject, new Vector2(0, 0), new Vector2(170, 32), new Vector2(320, 44));
        var input = field.GameObject.AddComponent<InputField>();
        // Typing starts on the reading side, inside the field's rim.
        var typed = Label("Text", field.Transform, "", GamePlayLook.BodyFontSize, GamePlayLook.Ink,
            GameSettingsManager.IsArabic ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        typed.RectTransform.StretchToParent();
        typed.RectTransform.OffsetMin = new Vector2(14, 4);
        typed.RectTransform.OffsetMax = new Vector2(-14, -4);
        input.TextComponent = typed;
        input.CharacterLimit = 120;
        ui.chatTyping = input;
        var send = ButtonObject("Send", chat.Transform, new Vector2(110, 48), Localization.Get(LEKeys.Send), UiArt.ButtonGreen);
        Place(send, new Vector2(1, 0), new Vector2(-62, 32));
        send.GetComponent<Button>()!.OnClick.AddListener(ui.onSendButtonClicked);
        chatPanel.SetActive(false);
        ui.chatWindow = chatPanel;

        // Emoji: a grid of pictures, each button sends its picture's name.
        var (emojiPanel, emojiWindow) = Backdropped("Emoji Window", root);
        Place(emojiWindow.GameObject, new Vector2(1, 0.5f), new Vector2(-300, 0), new Vector2(384, 456));
        var emojis = GamePlayLook.Emojis();
        var emojiButtons = new Button[emojis.Length];
        for (var i = 0; i < emojis.Length; i++)
        {
            var e = Node(emojis[i].Name, emojiWindow.Transform, new Vector2(72, 72));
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
        Title(info.Transform, LEKeys.Info);
        var list = ScrollList("Players", info.Transform, new Vector2(480, 420), new Vector2(0, -26));
        ui.infoCellHeight = UserCellSize.Y;
        var listLayout = list.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
        listLayout.Spacing = ui.infoCellSpacing;
        listLayout.ChildForceExpandHeight = false;
        listLayout.ChildControlHeight = false;
        ui.infoScrollRect = list;
        infoPanel.SetActive(false);
        ui.infoWindow = infoPanel;

        var (storePanel, store) = Backdropped("Cards Store", root);
        Place(store.GameObject, new Vector2(1, 0.5f), new Vector2(-330, 0), new Vector2(460, 320));
        ui.cardsStore = storePanel;
        CardStoreBuilder.Build(storePanel, store.GameObject, root, game);
        storePanel.SetActive(false);
        return ui;
    }

    /// <summary>A list row keeps its height in a list (a picture's own size would be its preferred height otherwise).</summary>
    private static void RowHeight(GameObject row, float height)
    {
        var element = row.AddComponent<LayoutElement>();
        element.MinHeight = height;
        element.PreferredHeight = height;
    }

    /// <summary>A window's heading along its top edge.</summary>
    private static void Title(Transform window, string key)
    {
        var title = Label("Title", window, Localization.Get(key), GamePlayLook.BodyFontSize + 4, GamePlayLook.Gold, TextAnchor.MiddleCenter);
        title.Font = FontFamily.DefaultBold;
        Place(title.GameObject, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(360, 40));
    }

    private static PlayersInGameInfo DetailsPanel(Transform root)
    {
        var panel = Panel("Player Details", root, GamePlayLook.Dim);
        panel.RectTransform.StretchToParent();
        var details = panel.GameObject.AddComponent<PlayersInGameInfo>();
        var close = panel.GameObject.AddComponent<Button>();
        close.TargetGraphic = panel;
        close.TransitionMode = Selectable.Transition.None;
        close.OnClick.AddListener(() => panel.GameObject.SetActive(false));

        // The picture on the left; beside it the nickname (and the room name under it when that differs), the
        // level with its bar; under them the record in three labelled tiles, the coins and the country.
        var box = Window("Info", panel.Transform);
        Place(box.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, GamePlayLook.DetailsSize);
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
        picture.AddComponent<RoundPortrait>();

        const float textLeft = 180;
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
            var x = 40 + i * 166;
            Place(tile.GameObject, new Vector2(0, 1), new Vector2(x + 75, -198), new Vector2(150, 70));
            At(Label("Label", tile.Transform, Localization.Get(tiles[i].Key), 15, GamePlayLook.Muted, TextAnchor.MiddleCenter), 0, -18, 150, 22);
            var value = At(Label("Value", tile.Transform, "", 22, GamePlayLook.Paper, TextAnchor.MiddleCenter), 0, -46, 150, 30);
            value.Font = FontFamily.DefaultBold;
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
        details.userFlag.PreserveAspect = true;
        details.userFlag.RaycastTarget = false;
        details.country = At(Label("Country", box.Transform, "", 15, GamePlayLook.Paper, TextAnchor.MiddleLeft), 314, -270, 200, 24);

        var add = ButtonObject("Add", box.Transform, new Vector2(190, 48), Localization.Get(LEKeys.AddFriend), UiArt.ButtonGreen);
        Place(add, new Vector2(0.5f, 0), new Vector2(0, 40));
        details.addBtn = add.GetComponent<Button>();
        box.GameObject.SetActive(false);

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

    private static UIExitPopup ExitQuestion(Transform root)
    {
        var panel = Panel("Exit Question", root, GamePlayLook.Dim);
        panel.RectTransform.StretchToParent();
        var exit = panel.GameObject.AddComponent<UIExitPopup>();
        var box = Picture("Box", panel.Transform, GamePlayLook.Ui(UiArt.Popup), sliced: true);
        Place(box.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 250));
        var question = Label("Question", box.Transform, "", GamePlayLook.BodyFontSize + 6, GamePlayLook.Ink, TextAnchor.MiddleCenter);
        question.Font = FontFamily.DefaultBold;
        Place(question.GameObject, new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(460, 50));
        exit.question = question;
        exit.stakeLine = Label("Stake", box.Transform, "", GamePlayLook.BodyFontSize, GamePlayLook.Ink, TextAnchor.MiddleCenter);
        Place(exit.stakeLine.GameObject, new Vector2(0.5f, 1), new Vector2(0, -108), new Vector2(460, 40));
        var yes = ButtonObject("Yes", box.Transform, new Vector2(160, 58), Localization.Get(LEKeys.Yes), UiArt.ButtonRed);
        Place(yes, new Vector2(0.5f, 0), new Vector2(-95, 62));
        yes.GetComponent<Button>()!.OnClick.AddListener(exit.OnYesClicked);
        var no = ButtonObject("No", box.Transform, new Vector2(160, 58), Localization.Get(LEKeys.No), UiArt.ButtonGreen);
        Place(no, new Vector2(0.5f, 0), new Vector2(95, 62));
        no.GetComponent<Button>()!.OnClick.AddListener(exit.OnNoClicked);
        panel.GameObject.SetActive(false);
        return exit;
    }

    private static UIGameResultPopup ResultPopup(Transform root, GameObject coinTemplate, GameObject shopButton, Player localSeat)
    {
        var panel = Panel("Result", root, GamePlayLook.Dim);
        panel.RectTransform.StretchToParent();
        var result = panel.GameObject.AddComponent<UIGameResultPopup>();
        // Everything over the backdrop, put away together while the player looks at the board.
        var content = Node("Content", panel.Transform);
        ((RectTransform)content.Transform).StretchToParent();
        result.content = content;
        // The rays turn behind the box when the player won.
        var rays = Picture("Win Rays", content.Transform, GamePlayLook.Ui(UiArt.Rays));
        Place(rays.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(620, 620));
        rays.Color = new Color(1, 1, 1, 0.55f);
        rays.GameObject.AddComponent<Spin>().degreesPerSecond = 12;
        result.winTitleAnimation = rays.GameObject;
        var box = Picture("Box", content.Transform, GamePlayLook.Ui(UiArt.Popup), sliced: true);
        Place(box.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(520, 400));
        var banner = Picture("Banner", box.Transform, GamePlayLook.Ui(UiArt.BannerWin));
        Place(banner.GameObject, new Vector2(0.5f, 1), new Vector2(0, 10), new Vector2(540, 151));
        result.winText = Line(box.Transform, "Win", new Vector2(260, -2), GamePlayLook.TitleFontSize, Localization.Get(LEKeys.YouWon));
        result.loseText = Line(box.Transform, "Lose", new Vector2(260, -2), GamePlayLook.TitleFontSize, Localization.Get(LEKeys.YouLose));
        result.drawText = Line(box.Transform, "Draw", new Vector2(260, -2), GamePlayLook.TitleFontSize, Localization.Get(LEKeys.YouDraw));
        foreach (var headline in new[] { result.winText, result.loseText, result.drawText })
        {
            headline.Font = FontFamily.DefaultBold;
            headline.Color = GamePlayLook.Ink;
            headline.RectTransform.SizeDelta = new Vector2(420, 60);
        }
        banner.GameObject.AddComponent<ResultBanner>().Watch(result.winText, result.loseText, result.drawText);
        var frame = Picture("Frame", box.Transform, GamePlayLook.Ui(UiArt.SeatFrame));
        Place(frame.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 36), new Vector2(120, 120));
        frame.Color = GamePlayLook.Gold;
        var picture = Node("Picture", frame.Transform, new Vector2(120, 120) * UiArt.SeatPictureScale);
        result.resultPic = picture.AddComponent<Image>();
        picture.AddComponent<RoundPortrait>();
        result.myPic = localSeat.Transform.GetChild(1).GetChild(0).GetChild(0).GameObject.GetComponent<Image>();
        result.myName = Line(box.Transform, "Nickname", new Vector2(260, -250), GamePlayLook.BodyFontSize + 2);
        result.myName.Color = GamePlayLook.Ink;
        result.myName.Font = FontFamily.DefaultBold;
        var prize = Picture("Prize", box.Transform, GamePlayLook.Ui(UiArt.Badge), sliced: true);
        Place(prize.GameObject, new Vector2(0.5f, 1), new Vector2(0, -296), new Vector2(200, 46));
        var prizeCoin = Picture("Coin", prize.Transform, GamePlayLook.Coin());
        Place(prizeCoin.GameObject, new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(42, 42));
        result.winScore = Label("Amount", prize.Transform, "", GamePlayLook.BodyFontSize + 4, GamePlayLook.Gold, TextAnchor.MiddleCenter);
        result.winScore.Font = FontFamily.DefaultBold;
        result.winScore.RectTransform.StretchToParent();
        result.winScore.RectTransform.OffsetMin = new Vector2(40, 0);
        result.coinTemplate = coinTemplate;
        result.shopBtn = shopButton;
        var share = ButtonObject("Share", box.Transform, new Vector2(146, 56), Localization.Get(LEKeys.ShareIt), UiArt.ButtonWood);
        Place(share, new Vector2(0.5f, 0), new Vector2(-158, 44));
        share.GetComponent<Button>()!.OnClick.AddListener(result.ShareResult);
        var board = ButtonObject("See Board", box.Transform, new Vector2(146, 56), MatchTexts.Own(MatchTexts.SeeBoard), UiArt.ButtonWood);
        Place(board, new Vector2(0.5f, 0), new Vector2(0, 44));
        board.GetComponent<Button>()!.OnClick.AddListener(result.lookAtBoard);
        var back = ButtonObject("Main Menu", box.Transform, new Vector2(146, 56), Localization.Get(LEKeys.LOBBY), UiArt.ButtonGreen);
        Place(back, new Vector2(0.5f, 0), new Vector2(158, 44));
        back.GetComponent<Button>()!.OnClick.AddListener(result.gotoMainMenu);

        // Where a share put its picture, under the box.
        var notice = Picture("Share Notice", content.Transform, GamePlayLook.Ui(UiArt.PanelDark), sliced: true);
        Place(notice.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -270), new Vector2(760, 112));
        result.shareNotice = Label("Text", notice.Transform, "", 15, GamePlayLook.Paper, TextAnchor.MiddleCenter);
        result.shareNotice.RectTransform.StretchToParent();
        result.shareNotice.RectTransform.OffsetMin = new Vector2(16, 6);
        result.shareNotice.RectTransform.OffsetMax = new Vector2(-16, -6);
        result.shareNoticePanel = notice.GameObject;
        notice.GameObject.SetActive(false);

        // Over the hand, which has nothing more to play, while the board is looked at.
        var again = ButtonObject("Back To Result", panel.Transform, new Vector2(220, 56), MatchTexts.Own(MatchTexts.BackToResult), UiArt.ButtonGreen);
        Place(again, new Vector2(0.5f, 0), new Vector2(0, 78));
        again.GetComponent<Button>()!.OnClick.AddListener(result.backToResult);
        again.SetActive(false);
        result.boardView = again;
        panel.GameObject.SetActive(false);
        return result;
    }

    // ---- small builders ----

    private static Transform transformOf(this GameObject go) => go.Transform;

    internal static GameObject Node(string name, Transform parent, Vector2? size = null)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent);
        if (size is { } s) rect.SizeDelta = s;
        return go;
    }

    /// <summary>Puts an object at an anchor point of its parent with an offset (and a size when given).</summary>
    internal static void Place(GameObject go, Vector2 anchor, Vector2 offset, Vector2? size = null)
    {
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.AnchoredPosition = offset;
        if (size is { } s) rect.SizeDelta = s;
    }

    private static Image Panel(string name, Transform parent, Color colour)
    {
        var image = Node(name, parent).AddComponent<Image>();
        image.Color = colour;
        return image;
    }

    private static Image Picture(string name, Transform parent, Sprite sprite, bool sliced = false)
    {
        var image = Node(name, parent).AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = sliced ? Image.ImageType.Sliced : Image.ImageType.Simple;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// A window of the match screen over a backdrop that dims the screen under it; a tap beside the window closes it.
    /// The backdrop is what opens and closes.
    /// </summary>
    private static (GameObject Panel, Image Box) Backdropped(string name, Transform root)
    {
        var panel = Panel(name + " Backdrop", root, GamePlayLook.Dim);
        panel.RectTransform.StretchToParent();
        var close = panel.GameObject.AddComponent<Button>();
        close.TargetGraphic = panel;
        close.TransitionMode = Selectable.Transition.None;
        close.OnClick.AddListener(() => panel.GameObject.SetActive(false));
        var box = Window(name, panel.Transform);
        box.GameObject.AddComponent<SwallowClicks>();
        return (panel.GameObject, box);
    }

    /// <summary>A window of the match screen: the dark panel with its gold rim; it takes the pointer.</summary>
    private static Image Window(string name, Transform parent)
    {
        var image = Picture(name, parent, GamePlayLook.Ui(UiArt.PanelDark), sliced: true);
        image.RaycastTarget = true;
        return image;
    }

    private static Image Field(string name, Transform parent)
    {
        var image = Picture(name, parent, GamePlayLook.Ui(UiArt.InputField), sliced: true);
        image.RaycastTarget = true;
        return image;
    }

    private static Text Label(string name, Transform parent, string text, int size, Color colour, TextAnchor alignment)
    {
        var label = Node(name, parent).AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = colour;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }

    private static Text Line(Transform parent, string name, Vector2 topOffset, int size, string text = "")
    {
        var label = Label(name, parent, text, size, GamePlayLook.Paper, TextAnchor.MiddleCenter);
        Place(label.GameObject, new Vector2(0, 1), topOffset, new Vector2(260, size + 12));
        return label;
    }

    /// <summary>A button on a sliced picture with its label (child 0) filling it.</summary>
    private static GameObject ButtonObject(string name, Transform parent, Vector2 size, string label, string face = UiArt.ButtonWood)
    {
        var go = Node(name, parent, size);
        var image = go.AddComponent<Image>();
        image.Sprite = GamePlayLook.Ui(face);
        image.Type = Image.ImageType.Sliced;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = Pressable;
        var text = Label("Label", go.Transform, label, GamePlayLook.BodyFontSize, GamePlayLook.Paper, TextAnchor.MiddleCenter);
        text.Font = FontFamily.DefaultBold;
        text.RectTransform.StretchToParent();
        text.RectTransform.OffsetMin = new Vector2(10, 4);
        text.RectTransform.OffsetMax = new Vector2(-10, -4);
        return go;
    }

    /// <summary>A round wooden button carrying a white icon.</summary>
    private static GameObject RoundButton(string name, Transform parent, Vector2 size, string icon)
    {
        var go = Node(name, parent, size);
        var image = go.AddComponent<Image>();
        image.Sprite = GamePlayLook.Ui(UiArt.ButtonRound);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = Pressable;
        var glyph = Picture("Icon", go.Transform, GamePlayLook.Ui(icon));
        glyph.RectTransform.StretchToParent();
        glyph.RectTransform.OffsetMin = size * 0.22f;
        glyph.RectTransform.OffsetMax = -size * 0.22f;
        return go;
    }

    /// <summary>A bar the player cannot move: its fill stretches over the share it is given.</summary>
    private static Slider Bar(string name, Transform parent, Color fillColour, Color trackColour)
    {
        var bar = Node(name, parent);
        var track = bar.AddComponent<Image>();
        track.Color = trackColour;
        track.RaycastTarget = false;
        // The slider stretches the fill over the share; a size of its own would be added to that.
        var fill = Node("Fill", bar.Transform, Vector2.Zero);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = fillColour;
        fillImage.RaycastTarget = false;
        var slider = bar.AddComponent<Slider>();
        slider.FillRect = (RectTransform)fill.Transform;
        slider.Interactable = false;
        return slider;
    }

    private static readonly ColorBlock Pressable = new(Color.White, Color.FromHex("#FFF4D6"), Color.FromHex("#C8B890"), Color.White,
        new Color(1f, 1f, 1f, 0.45f), 1f, 0.08f);

    private static ScrollRect ScrollList(string name, Transform parent, Vector2 size, Vector2 offset)
    {
        var view = Node(name, parent, size);
        Place(view, new Vector2(0.5f, 0.5f), offset);
        view.AddComponent<RectMask2D>();
        var content = Node("Content", view.Transform, new Vector2(size.X, size.Y));
        var rect = (RectTransform)content.Transform;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, size.Y);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = rect;
        scroll.Viewport = (RectTransform)view.Transform;
        scroll.Horizontal = false;
        return scroll;
    }
}
