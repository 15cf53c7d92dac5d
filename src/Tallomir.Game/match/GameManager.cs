using System.Collections;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rooms;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Match;

/// <summary>
/// The controller of the match scene: the turn loop with its timer, sending the local move and applying every move
/// that arrives, on this device's own board and pile. The deal, the board's side of a turn, seats and messages, the
/// card store, the end of the match and drops are in the other parts of this class.
/// </summary>
public partial class GameManager : IMatchScreen
{
    public const string GameManagerName = "Game Manager";
    public const string GameControllerTag = "GameController";

    /// <summary>Seconds a card takes to fly per screen height: speed is the screen height times this, per second.</summary>
    public const float CardFlightSpeed = 2.343f;

    public static GameManager? instance;

    // The room reaches the match screen through its own interface, never through this class.
    static GameManager() => MatchScreen.Find = () => instance;

    public Player[] players = [];
    public Deck? deck;
    public GameObject? uiDeck;
    public GameObject? animatingCardTemplate;
    public Text? userQuinrows;
    public bool gameStarted;
    public bool sceneInitialized;
    bool IMatchScreen.sceneInitialized => sceneInitialized;
    public UIRedialTimer? skipTimer;
    public string myUsername = "";
    public bool timerFinished;
    public bool waitingPlayer;
    public bool isGameEnded;
    public List<BoardCard> lastCards = new();
    public int currentPlayerIndex;
    public bool activatePlayersInfo = true;
    public int ownedCheatingCards;

    // The swap of "BLACKJOCKER".
    public GameObject? popUp;
    public Text? popUpMessage;
    public bool receiveClicks;
    public int chipsSelected;
    public BoardCard? replacedCard;

    public const string SwapMessageEnglish = "Please choose another chip to be replaced";
    public const string SwapMessageArabic = "اختر رقعة اخري ليتم استبدال اماكنهم";

    /// <summary>The room controller the match reads its seats from.</summary>
    public PhotonController? Photon => room as PhotonController ?? PhotonController.instance;

    protected override void Start()
    {
        lastCards = new List<BoardCard>();
        instance = this;
        room ??= PhotonController.instance;
        ShowCoins(MatchAccount.Current?.coins ?? 0);
        deck = GetComponent<Deck>();
        for (var i = players.Length - 1; i >= 0; i--) players[i].GameObject.SetActive(false);
        Invoke(nameof(SetInitialized), 1f);
        myUsername = MatchAccount.Current?.displayName ?? Photon?.playerName ?? "";
        refreshPriceUi();
        showUsedPlayers();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetInitialized() => sceneInitialized = true;

    /// <summary>Shows a coin balance in the coin counter.</summary>
    public void ShowCoins(int coins)
    {
        if (userQuinrows == null) return;
        var text = Tallomir.Game.League.Name.coinsFormat(coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        userQuinrows.Value = text;
    }

    private static void Vibrate()
    {
        if (GameSettingsManager.vibration) Vibration.Vibrate();
    }

    private static void Play(GameSfx sound) => SoundManager.Instance?.PlaySound(sound);

    /// <summary>Seat indices by seat view: view 0 is the local seat, each next view the seat after.</summary>
    public int[] getUIPLayersOrder()
    {
        var count = room?.getPlayersCount() ?? 0;
        var order = new int[count];
        if (count == 0) return order;
        var local = room!.getCurrentPlayerIndex();
        for (var i = 0; i < count; i++) order[i] = (local + i) % count;
        return order;
    }

    /// <summary>The turn now belongs to <paramref name="currentTurnPlayerIndex"/>.</summary>
    public void onTurnChanged(int currentTurnPlayerIndex)
    {
        currentPlayerIndex = currentTurnPlayerIndex;
        Vibrate();
        CountPass();
        if (!gameStarted || waitingPlayer) return;
        ShowTurn(currentTurnPlayerIndex);
        if (!isGameEnded) StartSkipTimer(0);
    }

    private void ShowTurn(int seat)
    {
        var order = getUIPLayersOrder();
        var mine = seat == (room?.getCurrentPlayerIndex() ?? -1);
        for (var i = 0; i < order.Length && i < players.Length; i++)
        {
            players[i].setUserPlayingAbility(mine);
            players[i].setUserTurn(order[i] == seat);
        }
    }

    public void StartSkipTimer(float skipTime)
    {
        if (skipTimer == null) return;
        timerFinished = false;
        skipTimer.onTimerFinish.RemoveAllListeners();
        skipTimer.onTimerFinish.AddListener(OnSkipTimerFinished);
        skipTimer.StartTimer(skipTime);
    }

    public void CancelSkipTimer()
    {
        timerFinished = false;
        if (skipTimer == null) return;
        skipTimer.StopTimer();
        skipTimer.onTimerFinish.RemoveAllListeners();
    }

    /// <summary>Time is up: the device whose turn it is passes it; the others only see the ring end.</summary>
    private void OnSkipTimerFinished()
    {
        var photon = Photon;
        if (photon == null || currentPlayerIndex != photon.getCurrentPlayerIndex()) return;
        timerFinished = true;
        photon.playerTurnPassed(photon.getCurrentPlayerIndex());
        UserCard.currentDragableCard?.EndDrag();
        skipTimer?.onTimerFinish.RemoveAllListeners();
    }

    /// <summary>The local player made a legal move: draw (unless a bought card is being made up for) and send it.</summary>
    public void onCurrentPlayerTurnPlayed(string playedCard, BoardCard boardCard, UserCard userCard, BoardCard? replaced)
    {
        var photon = Photon;
        if (photon == null || deck == null) return;
        CancelSkipTimer();
        Destroy(userCard.GameObject);
        KeepForUndo(playedCard, boardCard, replaced, drawOwed: ownedCheatingCards > 0);
        var held = boughtInHand.Count > 0 || ownedCheatingCards > 0;
        NoteCardPlayed(playedCard);
        string drawn;
        if (ownedCheatingCards <= 0)
        {
            drawn = deck.drawRandomCard();
            if (players.Length > 0) StartCoroutine(addCardToPlayer(players[0], getCardSpriteForName(drawn)));
        }
        else
        {
            ownedCheatingCards--;
            drawn = "";
        }
        if (held) SaveBoughtCards();
        NoteDrawn(drawn);
        var move = new LocalMove(playedCard, boardCard.position.row, boardCard.position.col, drawn, replaced?.position.row ?? -1, replaced?.position.col ?? -1);
        LocalMoveSent?.Invoke(move);
        if (photon.InRoom)
            photon.sendTurnData(playedCard, move.Row, move.Col, deck.getDeckCards().ToArray(), drawn, move.ReplacedRow, move.ReplacedCol);
    }

    /// <summary>A move of the local player as it is sent.</summary>
    public readonly record struct LocalMove(string Card, int Row, int Col, string Drawn, int ReplacedRow, int ReplacedCol);

    /// <summary>Raised for every move the local player makes, before it is sent.</summary>
    public event Action<LocalMove>? LocalMoveSent;

    /// <summary>Applies a move on this device's board: the chip, the sounds, the outline of the changed cells, the lines.</summary>
    public IEnumerator onTurnDataReceived(string lastPlayedCard, int row, int col, string[] deckCards, int playerIndex, int replacedCardRow, int replacedCardCol)
    {
        var own = ApplyingOwnMove(playerIndex);
        movedSinceTurnChange = true;
        pileEmpty = deckCards.Length == 0;
        var order = getUIPLayersOrder();
        for (var i = 0; i < order.Length && i < players.Length; i++)
            if (order[i] == playerIndex) players[i].setLastPlayedCard(getCardSpriteForName(lastPlayedCard));

        foreach (var changed in lastCards) changed.unStrokeCoin();
        lastCards = new List<BoardCard>();
        var target = boardManager?.GetCell(row, col);
        if (target != null)
        {
            if (target.isCardHasCoin())
            {
                if (lastPlayedCard == CardNames.BlackJoker) Swap(target, boardManager!.GetCell(replacedCardRow, replacedCardCol));
                else
                {
                    target.removeCoin();
                    if (lastPlayedCard == CardNames.RedJoker)
                    {
                        target.addCoin(getColorIndexForPlayer(playerIndex));
                        lastCards.Add(target);
                    }
                }
                Play(GameSfx.Oh);
            }
            else
            {
                target.addCoin(getColorIndexForPlayer(playerIndex));
                Play(CardNames.IsRedJack(lastPlayedCard) ? GameSfx.Wow : GameSfx.MatchCard);
                lastCards.Add(target);
            }
        }
        else PlatformLog.Sink($"match: a move for ({row}, {col}) names no cell");

        yield return new WaitForEndOfFrame();
        // Refused by the room within the frame: the move was taken back, its lines and pile are no more.
        if (own?.TakenBack == true) yield break;
        if (boardManager != null) checkWinningConditions(boardManager.getAllQuinrows());
        deck?.updateDeckCards(deckCards);
        TurnApplied?.Invoke();
    }

    /// <summary>Raised when a move has been applied in full (board, lines, pile).</summary>
    public event Action? TurnApplied;

    /// <summary>
    /// Exchanges the owners of two chips. A swap that arrives without its second cell (a sender that kept none)
    /// leaves the board as it is rather than guess: the pile and the turn order still move on.
    /// </summary>
    private void Swap(BoardCard target, BoardCard? other)
    {
        if (other == null || other == target || !other.isCardHasCoin() || other.IsCornerCard() || target.IsCornerCard())
        {
            PlatformLog.Sink($"match: a swap at {target.position} came without a second chip; the board is left as it is");
            return;
        }
        var targetOwner = target.getCoinIndex();
        var otherOwner = other.getCoinIndex();
        target.removeCoin();
        other.removeCoin();
        other.addCoin(targetOwner);
        target.addCoin(otherOwner);
        lastCards.Add(target);
        lastCards.Add(other);
    }
}
