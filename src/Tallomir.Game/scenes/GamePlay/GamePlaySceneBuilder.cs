using System.Numerics;
using Tallomir.Engine;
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

        var background = Panel("Background", root, GamePlayLook.Felt);
        background.RectTransform.StretchToParent();
        background.RaycastTarget = false;

        var pictures = BoardPictures.Default;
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
        var messageButton = ButtonObject("Quick Message", templates.Transform, new Vector2(300, 40), "");
        var cellTemplate = UserCellTemplate(templates.Transform);
        var coinTemplate = Node("Flying Coin", templates.Transform, new Vector2(36, 36));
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
        game.cardsSprites = pictures.Cards.ToArray();
        game.animatingCardTemplate = flyingCard;
        game.messageTemplate = chatLine;
        game.annonymousProfilePic = GamePlayLook.Anonymous();

        var pile = Node("Pile", root, GamePlayLook.HandCardSize);
        Place(pile, GamePlayLook.PilePlace.Anchor, GamePlayLook.PilePlace.Offset);
        pile.AddComponent<Image>().Sprite = pictures.Card(CardNames.Joker);
        game.uiDeck = pile;

        var timer = Node("Turn Timer", root);
        var redial = timer.AddComponent<UIRedialTimer>();
        var ring = Node("Ring", timer.Transform, GamePlayLook.PictureSize + GamePlayLook.TimerRingOutset);
        var ringImage = ring.AddComponent<Image>();
        ringImage.Sprite = GamePlayLook.Ring("timer ring", Color.White);
        ringImage.Type = Image.ImageType.Filled;
        ringImage.FillMethod = Image.FillMethodKind.Radial360;
        ringImage.RaycastTarget = false;
        ring.SetActive(false);
        redial.timerUI = ring;
        redial.redialFill = ringImage;
        game.skipTimer = redial;

        var seats = new Player[4];
        for (var i = 0; i < 4; i++) seats[i] = SeatView(root, i, userCard);
        game.players = seats;

        var coins = ButtonObject("Coins", root, new Vector2(170, 48), "");
        Place(coins, new Vector2(0, 1), new Vector2(100, -36));
        var coinText = coins.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
        game.userQuinrows = coinText;

        var ui = BuildUi(root, messageButton, cellTemplate, coinText, game);

        var swap = Panel("Swap Question", root, GamePlayLook.Panel);
        Place(swap.GameObject, new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(520, 60));
        game.popUp = swap.GameObject;
        game.popUpMessage = Label("Message", swap.Transform, "", GamePlayLook.BodyFontSize, GamePlayLook.Paper, TextAnchor.MiddleCenter);
        game.popUpMessage.RectTransform.StretchToParent();
        swap.GameObject.SetActive(false);

        var reconnect = Panel("Reconnect Notice", root, GamePlayLook.Panel);
        Place(reconnect.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 160));
        var reconnectPopup = reconnect.GameObject.AddComponent<ReconnectPopup>();
        reconnectPopup.popupMsg = Label("Message", reconnect.Transform, "", GamePlayLook.BodyFontSize, GamePlayLook.Paper, TextAnchor.MiddleCenter);
        reconnectPopup.popupMsg.RectTransform.StretchToParent();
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

    /// <summary>The UI event system runs before the frame's updates; a host without the UI's hooks gets this one.</summary>
    public static void EnsureEventSystemStep()
    {
        var phase = World.Current.Hooks.BeforeUpdate;
        if (!phase.Names.Contains(EventSystemHook)) phase.Add(EventSystemHook, EventSystem.Step);
    }

    // ---- seat view ----

    private static Player SeatView(Transform root, int index, GameObject userCardTemplate)
    {
        var seat = Node("Player " + index, root, GamePlayLook.SeatSize);
        var (anchor, offset) = GamePlayLook.SeatPlaces[index];
        Place(seat, anchor, offset);
        var plate = seat.AddComponent<Image>();
        plate.Color = GamePlayLook.Panel;
        plate.RaycastTarget = false;
        seat.SetActive(false);

        // 0: nickname
        var name = Label("Name", seat.Transform, "", GamePlayLook.NameFontSize, GamePlayLook.Paper, TextAnchor.MiddleLeft);
        Place(name.GameObject, new Vector2(0, 0.5f), new Vector2(150, 22), new Vector2(104, 26));
        // 1: border (a button), its first child's first child the picture
        var border = Node("Border", seat.Transform, GamePlayLook.PictureSize + new Vector2(8, 8));
        Place(border, new Vector2(0, 0.5f), new Vector2(46, 0));
        var borderImage = border.AddComponent<Image>();
        borderImage.Sprite = GamePlayLook.Disc("seat border", Color.White, 96);
        var borderButton = border.AddComponent<Button>();
        borderButton.TargetGraphic = borderImage;
        borderButton.Interactable = false;
        var mask = Node("Mask", border.Transform, GamePlayLook.PictureSize);
        mask.AddComponent<RectMask2D>();
        var picture = Node("Picture", mask.Transform, GamePlayLook.PictureSize);
        picture.AddComponent<Image>().RaycastTarget = false;
        // 2: last card background, its first child the card
        var lastBack = Node("Last Card", seat.Transform, GamePlayLook.LastCardSize + new Vector2(6, 6));
        Place(lastBack, new Vector2(0, 0.5f), new Vector2(118, -16));
        var lastBackImage = lastBack.AddComponent<Image>();
        lastBackImage.Color = GamePlayLook.Slot;
        lastBackImage.RaycastTarget = false;
        var lastCard = Node("Card", lastBack.Transform, GamePlayLook.LastCardSize);
        lastCard.AddComponent<Image>().RaycastTarget = false;
        // 3: the seat's state line (room for a later look: voice, connection)
        Node("State", seat.Transform, new Vector2(60, 20));
        // 4: turn pointer
        var pointer = Node("Pointer", seat.Transform, new Vector2(26, 26));
        Place(pointer, new Vector2(0, 0.5f), new Vector2(46, 58));
        pointer.AddComponent<Image>().Sprite = GamePlayLook.PointerArrow();
        pointer.SetActive(false);
        // 5: bubble with text and emoji
        var bubble = Panel("Bubble", seat.Transform, GamePlayLook.PanelLight);
        Place(bubble.GameObject, new Vector2(0.5f, 0.5f), GamePlayLook.BubbleOffsets[index], new Vector2(220, 60));
        var bubbleText = Label("Text", bubble.Transform, "", GamePlayLook.BodyFontSize - 2, GamePlayLook.Ink, TextAnchor.MiddleCenter);
        bubbleText.RectTransform.StretchToParent();
        var emoji = Node("Emoji", bubble.Transform, new Vector2(52, 52));
        emoji.AddComponent<Image>().RaycastTarget = false;
        bubble.GameObject.SetActive(false);
        // 6: hand panel with the hand and the pin
        var handPanel = Node("Hand Panel", seat.Transform, GamePlayLook.HandPanelSize);
        Place(handPanel, new Vector2(0, 0), GamePlayLook.HandPanelPlace - (GamePlayLook.SeatPlaces[0].Offset - GamePlayLook.SeatSize / 2));
        var hand = Node("Cards", handPanel.Transform, GamePlayLook.HandPanelSize);
        var layout = hand.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 6;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        var pin = ButtonObject("Pin", handPanel.Transform, new Vector2(36, 36), "");
        Place(pin, new Vector2(0, 0.5f), new Vector2(-22, 0));
        if (index != 0) handPanel.SetActive(false);

        var view = seat.AddComponent<Player>();
        view.userCardTemplate = userCardTemplate;
        view.playersColor = GamePlayLook.SeatColours;
        view.emojiSprites = GamePlayLook.Emojis();
        return view;
    }

    private static GameObject UserCardTemplate(Transform parent)
    {
        var card = Node("User Card", parent, GamePlayLook.HandCardSize);
        card.AddComponent<Image>();
        card.AddComponent<CanvasGroup>();
        card.AddComponent<UserCard>();
        return card;
    }

    private static GameObject ChatLineTemplate(Transform parent)
    {
        var line = Node("Chat Line", parent, new Vector2(420, 44));
        var bar = Panel("Bar", line.transformOf(), GamePlayLook.SeatColours[0]);
        Place(bar.GameObject, new Vector2(0, 0.5f), new Vector2(3, 0), new Vector2(6, 40));
        var name = Label("Name", line.transformOf(), "", GamePlayLook.NameFontSize - 2, GamePlayLook.Gold, TextAnchor.UpperLeft);
        Place(name.GameObject, new Vector2(0, 1), new Vector2(110, -10), new Vector2(200, 20));
        var message = Label("Message", line.transformOf(), "", GamePlayLook.NameFontSize, GamePlayLook.Paper, TextAnchor.LowerLeft);
        Place(message.GameObject, new Vector2(0, 0), new Vector2(215, 12), new Vector2(400, 22));
        return line;
    }

    private static GameObject UserCellTemplate(Transform parent)
    {
        var cell = Panel("Player Cell", parent, GamePlayLook.Panel).GameObject;
        ((RectTransform)cell.Transform).SizeDelta = new Vector2(460, 84);
        var info = cell.AddComponent<UIUserCellInfo>();
        var avatar = Node("Avatar", cell.Transform, new Vector2(64, 64));
        Place(avatar, new Vector2(0, 0.5f), new Vector2(42, 0));
        info.avatar = avatar.AddComponent<Image>();
        info.playerName = Label("Name", cell.Transform, "", GamePlayLook.NameFontSize, GamePlayLook.Paper, TextAnchor.UpperLeft);
        Place(info.playerName.GameObject, new Vector2(0, 1), new Vector2(160, -16), new Vector2(170, 24));
        info.winsText = Label("Wins", cell.Transform, "", 14, GamePlayLook.Paper, TextAnchor.MiddleLeft);
        Place(info.winsText.GameObject, new Vector2(0, 0.5f), new Vector2(130, -6), new Vector2(110, 20));
        info.losesText = Label("Loses", cell.Transform, "", 14, GamePlayLook.Paper, TextAnchor.MiddleLeft);
        Place(info.losesText.GameObject, new Vector2(0, 0.5f), new Vector2(240, -6), new Vector2(110, 20));
        info.levelText = Label("Level", cell.Transform, "", 16, GamePlayLook.Gold, TextAnchor.MiddleCenter);
        Place(info.levelText.GameObject, new Vector2(1, 1), new Vector2(-120, -16), new Vector2(40, 24));
        info.levelProgressText = Label("Progress", cell.Transform, "", 14, GamePlayLook.Paper, TextAnchor.MiddleLeft);
        Place(info.levelProgressText.GameObject, new Vector2(1, 1), new Vector2(-60, -16), new Vector2(80, 24));
        info.coinsText = Label("Coins", cell.Transform, "", 14, GamePlayLook.Gold, TextAnchor.MiddleLeft);
        Place(info.coinsText.GameObject, new Vector2(0, 0), new Vector2(150, 14), new Vector2(110, 20));
        var flag = Node("Flag", cell.Transform, new Vector2(28, 20));
        Place(flag, new Vector2(0, 0), new Vector2(230, 14));
        info.countryFlag = flag.AddComponent<Image>();
        info.countryName = Label("Country", cell.Transform, "", 12, GamePlayLook.Paper, TextAnchor.MiddleLeft);
        Place(info.countryName.GameObject, new Vector2(0, 0), new Vector2(300, 14), new Vector2(100, 20));
        var bar = Node("Win Bar", cell.Transform, new Vector2(120, 8));
        Place(bar, new Vector2(1, 0), new Vector2(-80, 14));
        bar.AddComponent<Image>().Color = GamePlayLook.SeatColours[2];
        var fill = Node("Fill", bar.Transform, new Vector2(120, 8));
        fill.AddComponent<Image>().Color = GamePlayLook.SeatColours[1];
        var slider = bar.AddComponent<Slider>();
        slider.FillRect = (RectTransform)fill.Transform;
        info.winLoseBar = slider;
        var add = ButtonObject("Add Friend", cell.Transform, new Vector2(44, 44), "+");
        Place(add, new Vector2(1, 0.5f), new Vector2(-30, 0));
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

        var buttons = new (string Name, string Label, Action<GamePlaySceneUIController> Click)[]
        {
            ("Chat Button", "Chat", c => c.onChatButtonClicked()),
            ("Emoji Button", ":)", c => c.onEmojiButtonClicked()),
            ("Players Button", "Players", c => c.onInfoButtonClicked()),
            ("Store Button", "Store", c => c.onStoreButtonClicked()),
            ("Exit Button", "Exit", c => c.onMenuButtonClicked()),
        };
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, label, click) = buttons[i];
            var button = ButtonObject(name, root, GamePlayLook.ButtonSize, label);
            var (anchor, first, step) = GamePlayLook.ButtonColumn;
            Place(button, anchor, first + step * i);
            button.GetComponent<Button>()!.OnClick.AddListener(() => click(ui));
        }

        // Chat: quick messages, the conversation, a text field and its send button.
        var chat = Panel("Chat Window", root, GamePlayLook.Panel);
        Place(chat.GameObject, new Vector2(1, 0.5f), new Vector2(-370, 0), new Vector2(460, 600));
        var quick = ScrollList("Quick Messages", chat.Transform, new Vector2(440, 220), new Vector2(0, 180));
        ui.messagesScrollRect = quick;
        var quickLayout = quick.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
        quickLayout.Spacing = 4;
        quickLayout.ChildForceExpandHeight = false;
        var conversation = ScrollList("Messages", chat.Transform, new Vector2(440, 270), new Vector2(0, -70));
        var convLayout = conversation.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
        convLayout.ChildForceExpandHeight = false;
        game.messagesBox = conversation.Content.Transform;
        var field = Panel("Typing", chat.Transform, GamePlayLook.PanelLight);
        Place(field.GameObject, new Vector2(0, 0), new Vector2(170, 32), new Vector2(320, 44));
        var input = field.GameObject.AddComponent<InputField>();
        var typed = Label("Text", field.Transform, "", GamePlayLook.BodyFontSize, GamePlayLook.Ink, TextAnchor.MiddleLeft);
        typed.RectTransform.StretchToParent();
        input.TextComponent = typed;
        input.CharacterLimit = 120;
        ui.chatTyping = input;
        var send = ButtonObject("Send", chat.Transform, new Vector2(110, 44), "Send");
        Place(send, new Vector2(1, 0), new Vector2(-62, 32));
        send.GetComponent<Button>()!.OnClick.AddListener(ui.onSendButtonClicked);
        chat.GameObject.SetActive(false);
        ui.chatWindow = chat.GameObject;

        // Emoji: a grid of pictures, each button sends its picture's name.
        var emojiWindow = Panel("Emoji Window", root, GamePlayLook.Panel);
        Place(emojiWindow.GameObject, new Vector2(1, 0.5f), new Vector2(-330, 0), new Vector2(380, 300));
        var emojis = GamePlayLook.Emojis();
        var emojiButtons = new Button[emojis.Length];
        for (var i = 0; i < emojis.Length; i++)
        {
            var e = Node(emojis[i].Name, emojiWindow.Transform, new Vector2(72, 72));
            Place(e, new Vector2(0, 1), new Vector2(50 + (i % 4) * 92, -50 - (i / 4) * 92));
            var image = e.AddComponent<Image>();
            image.Sprite = emojis[i];
            var button = e.AddComponent<Button>();
            button.TargetGraphic = image;
            emojiButtons[i] = button;
        }
        ui.emojiButtons = emojiButtons;
        emojiWindow.GameObject.SetActive(false);
        ui.emojiWindow = emojiWindow.GameObject;

        var info = Panel("Players Window", root, GamePlayLook.Panel);
        Place(info.GameObject, new Vector2(1, 0.5f), new Vector2(-370, 0), new Vector2(500, 420));
        var list = ScrollList("Players", info.Transform, new Vector2(480, 400), Vector2.Zero);
        var listLayout = list.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
        listLayout.Spacing = ui.infoCellSpacing;
        listLayout.ChildForceExpandHeight = false;
        listLayout.ChildControlHeight = false;
        ui.infoScrollRect = list;
        info.GameObject.SetActive(false);
        ui.infoWindow = info.GameObject;

        var store = Panel("Cards Store", root, GamePlayLook.Panel);
        Place(store.GameObject, new Vector2(1, 0.5f), new Vector2(-370, 0), new Vector2(460, 300));
        store.GameObject.SetActive(false);
        ui.cardsStore = store.GameObject;
        CardStoreBuilder.Build(store.GameObject, root, game);
        return ui;
    }

    private static PlayersInGameInfo DetailsPanel(Transform root)
    {
        var panel = Panel("Player Details", root, GamePlayLook.Dim);
        panel.RectTransform.StretchToParent();
        var details = panel.GameObject.AddComponent<PlayersInGameInfo>();
        var close = panel.GameObject.AddComponent<Button>();
        close.TargetGraphic = panel;
        close.OnClick.AddListener(() => panel.GameObject.SetActive(false));

        var box = Panel("Info", panel.Transform, GamePlayLook.Panel);
        Place(box.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 300));
        details.infoPanel = box.GameObject;
        var picture = Node("Picture", box.Transform, new Vector2(96, 96));
        Place(picture, new Vector2(0, 1), new Vector2(70, -70));
        details.userImage = picture.AddComponent<Image>();
        details.playerName = Line(box.Transform, "Nickname", new Vector2(300, -40), GamePlayLook.BodyFontSize + 2);
        details.playerId = Line(box.Transform, "Name", new Vector2(300, -70), 14);
        details.userLevelHigh = Line(box.Transform, "Level", new Vector2(300, -100), 16);
        details.userWins = Line(box.Transform, "Wins", new Vector2(180, -150), 16);
        details.userLoses = Line(box.Transform, "Loses", new Vector2(300, -150), 16);
        details.winRate = Line(box.Transform, "Win Rate", new Vector2(420, -150), 16);
        details.userQuinrows = Line(box.Transform, "Coins", new Vector2(180, -190), 16);
        details.country = Line(box.Transform, "Country", new Vector2(300, -220), 14);
        var flag = Node("Flag", box.Transform, new Vector2(40, 28));
        Place(flag, new Vector2(0, 1), new Vector2(200, -220));
        details.userFlag = flag.AddComponent<Image>();
        var add = ButtonObject("Add", box.Transform, new Vector2(150, 44), "+");
        Place(add, new Vector2(1, 0), new Vector2(-90, 36));
        details.addBtn = add.GetComponent<Button>();
        box.GameObject.SetActive(false);

        var loading = Panel("Loading", panel.Transform, GamePlayLook.Panel);
        Place(loading.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60));
        Label("Dots", loading.Transform, "...", GamePlayLook.TitleFontSize, GamePlayLook.Paper, TextAnchor.MiddleCenter).RectTransform.StretchToParent();
        loading.GameObject.SetActive(false);
        details.loadingPanel = loading.GameObject;

        var popup = Panel("Notice", panel.Transform, GamePlayLook.Panel);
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
        var box = Panel("Box", panel.Transform, GamePlayLook.Panel);
        Place(box.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 200));
        var question = Label("Question", box.Transform, "Leave the match?", GamePlayLook.BodyFontSize + 4, GamePlayLook.Paper, TextAnchor.MiddleCenter);
        Place(question.GameObject, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(420, 60));
        var yes = ButtonObject("Yes", box.Transform, new Vector2(150, 50), "Yes");
        Place(yes, new Vector2(0.5f, 0), new Vector2(-90, 50));
        yes.GetComponent<Button>()!.OnClick.AddListener(exit.OnYesClicked);
        var no = ButtonObject("No", box.Transform, new Vector2(150, 50), "No");
        Place(no, new Vector2(0.5f, 0), new Vector2(90, 50));
        no.GetComponent<Button>()!.OnClick.AddListener(exit.OnNoClicked);
        panel.GameObject.SetActive(false);
        return exit;
    }

    private static UIGameResultPopup ResultPopup(Transform root, GameObject coinTemplate, GameObject shopButton, Player localSeat)
    {
        var panel = Panel("Result", root, GamePlayLook.Dim);
        panel.RectTransform.StretchToParent();
        var result = panel.GameObject.AddComponent<UIGameResultPopup>();
        var box = Panel("Box", panel.Transform, GamePlayLook.Panel);
        Place(box.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 380));
        var title = Node("Win Title", box.Transform, new Vector2(300, 60));
        Place(title, new Vector2(0.5f, 1), new Vector2(0, -20));
        title.AddComponent<Image>().Sprite = GamePlayLook.Coin();
        result.winTitleAnimation = title;
        result.winText = Line(box.Transform, "Win", new Vector2(260, -90), GamePlayLook.TitleFontSize, "You won!");
        result.loseText = Line(box.Transform, "Lose", new Vector2(260, -90), GamePlayLook.TitleFontSize, "You lost");
        result.drawText = Line(box.Transform, "Draw", new Vector2(260, -90), GamePlayLook.TitleFontSize, "A draw");
        var picture = Node("Picture", box.Transform, new Vector2(96, 96));
        Place(picture, new Vector2(0.5f, 0.5f), new Vector2(0, 10));
        result.resultPic = picture.AddComponent<Image>();
        result.myPic = localSeat.Transform.GetChild(1).GetChild(0).GetChild(0).GameObject.GetComponent<Image>();
        result.myName = Line(box.Transform, "Nickname", new Vector2(260, -250), GamePlayLook.BodyFontSize);
        result.winScore = Line(box.Transform, "Prize", new Vector2(260, -285), GamePlayLook.BodyFontSize + 6);
        result.coinTemplate = coinTemplate;
        result.shopBtn = shopButton;
        var share = ButtonObject("Share", box.Transform, new Vector2(150, 48), "Share");
        Place(share, new Vector2(0.5f, 0), new Vector2(-90, 36));
        share.GetComponent<Button>()!.OnClick.AddListener(result.ShareResult);
        var back = ButtonObject("Main Menu", box.Transform, new Vector2(150, 48), "Menu");
        Place(back, new Vector2(0.5f, 0), new Vector2(90, 36));
        back.GetComponent<Button>()!.OnClick.AddListener(result.gotoMainMenu);
        panel.GameObject.SetActive(false);
        return result;
    }

    // ---- small builders ----

    private static Transform transformOf(this GameObject go) => go.Transform;

    private static GameObject Node(string name, Transform parent, Vector2? size = null)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent);
        if (size is { } s) rect.SizeDelta = s;
        return go;
    }

    /// <summary>Puts an object at an anchor point of its parent with an offset (and a size when given).</summary>
    private static void Place(GameObject go, Vector2 anchor, Vector2 offset, Vector2? size = null)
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

    private static GameObject ButtonObject(string name, Transform parent, Vector2 size, string label)
    {
        var go = Node(name, parent, size);
        var image = go.AddComponent<Image>();
        image.Color = GamePlayLook.ButtonFace;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = Label("Label", go.Transform, label, GamePlayLook.BodyFontSize, GamePlayLook.Paper, TextAnchor.MiddleCenter);
        text.RectTransform.StretchToParent();
        return go;
    }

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
