using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Text;
using Tallomir.Engine.UI;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rooms;
using Tallomir.Game.Rules;
using static Tallomir.Game.Scenes.Widgets;

namespace Tallomir.Game.Scenes;

/// <summary>The objects of a built match scene that tests and the shell reach for.</summary>
public sealed record GamePlayScene(
    GameManager Game, BoardManager Board, Player[] Seats, GamePlaySceneUIController Ui, UIGameResultPopup Result,
    ReconnectPopup Reconnect, PlayersInGameInfo Details, UIExitPopup Exit, Canvas Canvas);

/// <summary>
/// The composition of the match scene "GamePlay": the board, four seat views with their children in the order
/// the seat view reads them, the hand, the pile, the timer ring, the buttons and windows, the popups, and the
/// templates the match creates things from. Looks come from <see cref="GamePlayLook"/>.
/// </summary>
public static partial class GamePlaySceneBuilder
{
    public const string SceneName = PhotonController.GamePlaySceneName;
    public const string EventSystemHook = Tallomir.Engine.Rendering.UiRendering.EventsHook;

    public static void Register() => SceneManager.Register(SceneName, _ => Build());

    /// <summary>The hidden originals the match copies from: hand cards, flying cards and coins, chat lines, rows.</summary>
    private sealed record Templates(GameObject UserCard, GameObject FlyingCard, GameObject ChatLine, GameObject MessageButton,
        GameObject PlayerCell, GameObject FlyingCoin);

    public static GamePlayScene Build()
    {
        EnsureEventSystemStep();
        var (canvas, root) = MatchCanvas();
        Picture("Background", root, GamePlayLook.Ui(UiArt.TableFelt)).RectTransform.StretchToParent();
        var board = FramedBoard(root);
        // Templates first: the seat views and the controller are wired to them.
        var templates = BuildTemplates(root);
        var game = Manager(root, board, templates);
        game.uiDeck = Pile(root);
        game.skipTimer = TurnTimer(root);
        var seats = new Player[4];
        for (var i = 0; i < 4; i++) seats[i] = SeatView(root, i, templates.UserCard);
        game.players = seats;
        var (coins, coinText) = CoinsBadge(root);
        game.userQuinrows = coinText;
        VoiceCorner(root);
        NextTurnPanel(root);
        var ui = BuildUi(root, templates.MessageButton, templates.PlayerCell, coinText, game);
        (game.popUp, game.popUpMessage) = SwapQuestion(root);
        game.connectingPopup = ReconnectNotice(root, ui);
        var details = DetailsPanel(root);
        var exit = ExitQuestion(root);
        ui.exitPopup = exit.GameObject;
        var result = ResultPopup(root, templates.FlyingCoin, coins, seats[0]);
        game.GameOverText = result;

        // A tap on a seat's frame opens that player's details.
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

        game.GameObject.SetActive(true);
        return new GamePlayScene(game, board, seats, ui, result, game.connectingPopup, details, exit, canvas);
    }

    private static (Canvas Canvas, Transform Root) MatchCanvas()
    {
        var canvasObject = new GameObject("GamePlay Canvas");
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = GamePlayLook.Reference;
        scaler.MatchWidthOrHeight = 0.5f;
        return (canvas, canvasObject.Transform);
    }

    /// <summary>The board in its wooden frame, scaled into the middle of the screen.</summary>
    private static BoardManager FramedBoard(Transform root)
    {
        var frame = Picture("Board Frame", root, GamePlayLook.Ui(UiArt.BoardFrame), sliced: true);
        Place(frame.GameObject, new Vector2(0.5f, 0.5f), GamePlayLook.BoardCentre,
            BoardSceneBuilder.BoardSize * GamePlayLook.BoardScale + new Vector2(2 * GamePlayLook.BoardFrameMargin));
        var boardScene = BoardSceneBuilder.Build(root, BoardPictures.Default);
        var boardRect = (RectTransform)boardScene.Board.Transform;
        boardRect.AnchoredPosition = GamePlayLook.BoardCentre;
        boardRect.LocalScale = new Vector3(GamePlayLook.BoardScale, GamePlayLook.BoardScale, 1);
        return boardScene.Board;
    }

    private static Templates BuildTemplates(Transform root)
    {
        var templates = Node("Templates", root);
        templates.SetActive(false);
        var userCard = UserCardTemplate(templates.Transform);
        var flyingCard = Node("Animating Card", templates.Transform, GamePlayLook.HandCardSize);
        flyingCard.AddComponent<Image>().RaycastTarget = false;
        var chatLine = ChatLineTemplate(templates.Transform);
        var messageButton = TextButton("Quick Message", templates.Transform, new Vector2(410, 42), "", UiArt.ListCell);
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
        return new Templates(userCard, flyingCard, chatLine, messageButton, cellTemplate, coinTemplate);
    }

    /// <summary>The game controller's object, kept inactive until the whole screen is built.</summary>
    private static GameManager Manager(Transform root, BoardManager board, Templates templates)
    {
        var manager = new GameObject(GameManager.GameManagerName) { Tag = GameManager.GameControllerTag };
        manager.Transform.SetParent(root);
        manager.SetActive(false);
        manager.AddComponent<RectTransform>();
        manager.AddComponent<Deck>();
        var game = manager.AddComponent<GameManager>();
        game.boardManager = board;
        game.cardsSprites = GameArt.Default.HandCards;
        game.animatingCardTemplate = templates.FlyingCard;
        game.messageTemplate = templates.ChatLine;
        game.annonymousProfilePic = GamePlayLook.Anonymous();
        return game;
    }

    private static GameObject Pile(Transform root)
    {
        var pile = Node("Pile", root, GamePlayLook.PileSize);
        Place(pile, Vector2.Zero, GamePlayLook.PilePlace);
        pile.AddComponent<Image>().Sprite = GameArt.Default.CardBack;
        return pile;
    }

    private static UIRedialTimer TurnTimer(Transform root)
    {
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
        return redial;
    }

    /// <summary>The player's coins on a badge that opens the card store; its label is the amount.</summary>
    private static (GameObject Badge, Text Amount) CoinsBadge(Transform root)
    {
        var coins = TextButton("Coins", root, GamePlayLook.CoinsSize, "", UiArt.Badge);
        Place(coins, Vector2.Zero, GamePlayLook.CoinsPlace);
        var coinText = coins.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
        coinText.Color = GamePlayLook.Gold;
        coinText.Font = FontFamily.DefaultBold;
        ((RectTransform)coinText.Transform).OffsetMin = new Vector2(44, 0);
        var coinIcon = Picture("Coin", coins.Transform, GamePlayLook.Coin());
        Place(coinIcon.GameObject, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(46, 46));
        return (coins, coinText);
    }

    /// <summary>
    /// Microphone and speaker, in the free bottom-left corner below the local seat; under every window and popup,
    /// which dim them like the rest.
    /// </summary>
    private static void VoiceCorner(Transform root)
    {
        var voice = (RectTransform)VoicePanelBuilder.Build(root).Transform;
        voice.AnchorMin = voice.AnchorMax = voice.Pivot = new Vector2(0, 0);
        voice.AnchoredPosition = new Vector2(16, 16);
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
}
