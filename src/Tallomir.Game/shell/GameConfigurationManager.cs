using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rewards;
using Tallomir.Game.Rooms;
using Tallomir.Game.Scenes;
using Tallomir.Game.Social;

namespace Tallomir.Game.Shell;

/// <summary>
/// The table panel of the main menu: the kind of table (one against one, three each for himself, two against two,
/// private), the bet stepped through a fixed list, public play, and private rooms made, shared and joined by id.
/// The balance is checked before anything is entered and the stake is taken only once the room was entered.
/// </summary>
public sealed class GameConfigurationManager : MonoBehaviour
{
    /// <summary>One bet of the panel: its coins and the text shown for it.</summary>
    public sealed record BidElement(int bidvalue, string bidName);

    /// <summary>Sizes the private panel offers.</summary>
    public static readonly int[] PrivateSizes = [2, 3, 4];

    /// <summary>The nine bets, smallest first: the panel's table and the challenges' both start from it.</summary>
    public static readonly IReadOnlyList<BidElement> Bets =
    [
        new(500, "500"),
        new(1000, "1000"),
        new(2000, "2000"),
        new(10000, "10 K"),
        new(50000, "50 k"),
        new(250000, "250 k"),
        new(1000000, "1 M"),
        new(5000000, "5 M"),
        new(10000000, "10 M"),
    ];

    public List<BidElement> bidTable = [.. Bets];

    public int goldBetIndex;
    public int minBet;
    public int maxBet = 8;
    public int betStep = 1;
    public int gameModeChosen;
    public string? privateRoomid;

    /// <summary>The modal panel itself.</summary>
    public GameObject? gameConfigurationPanel;
    public Button? playButton;
    public Text? coinsText;
    public Image? multiplayerTypeWord;
    public Image? multiplayerTypeImage;
    /// <summary>By picture index: 0 one against one, 1 three players, 2 two against two, 3 private.</summary>
    public Sprite?[] multiplayerTypeWordSprites = new Sprite?[4];
    public Sprite?[] multiplayerTypeImageSprites = new Sprite?[4];
    public Text? goldBetText;
    public Button? incrementButton;
    public Button? decrementButton;
    /// <summary>The private table's size buttons, the create button, the id field and the join button.</summary>
    public GameObject? privateElements;
    public Button?[] privateSizeButtons = new Button?[PrivateSizes.Length];
    /// <summary>Faces of the chosen size button and of the others.</summary>
    public Sprite? chosenSizeFace;
    public Sprite? otherSizeFace;
    public GameObject? privateRoomPopup;
    public Text? privateRoomIdText;
    public InputField? roomIdInput;

    /// <summary>The public search (its waiting panel, its stake and its way out) that the play button hands over to.</summary>
    public MainMenuSceneController? tables;

    /// <summary>The picture index shown now.</summary>
    public int pictureShown { get; private set; } = -1;

    /// <summary>True from a private create or join until its room was entered and paid for, or refused.</summary>
    public bool privatePending { get; private set; }

    private IMenuRoomController? listening;
    private bool joining;
    private bool sharing;

    private static userManagerPlayfab Facade => userManagerPlayfab.instance;

    private static IMenuRoomController? Rooms => MainMenuSceneController.roomController;

    protected override void Start()
    {
        configureUI();
        ShareManager.Shared += OnShared;
    }

    protected override void OnDestroy()
    {
        Listen(null);
        ShareManager.Shared -= OnShared;
    }

    public string GetBetName(int index) => bidTable[index].bidName;

    public int GetBetValue(int index) => bidTable[index].bidvalue;

    /// <summary>The chosen bet's coins.</summary>
    public int bet => GetBetValue(goldBetIndex);

    public void configureUI()
    {
        goldBetIndex = Math.Clamp(goldBetIndex, 0, bidTable.Count - 1);
        ShowBet();
    }

    /// <summary>A table-kind button: 0 private, 2, 3 or 4 players. Opens the panel for that kind.</summary>
    public void onPlayButtonClicked(int numberOfPlayers)
    {
        gameModeChosen = numberOfPlayers;
        privateElements?.SetActive(false);
        privateRoomPopup?.SetActive(false);
        switch (numberOfPlayers)
        {
            case 0:
                privateElements?.SetActive(true);
                playButton?.GameObject.SetActive(false);
                ShowKind(3);
                // A private table is for two until a size button says otherwise.
                gameModeChosen = 2;
                ShowPrivateSize();
                break;
            case 2:
            case 3:
            case 4:
                playButton?.GameObject.SetActive(true);
                ShowKind(numberOfPlayers - 2);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(numberOfPlayers), numberOfPlayers, "A table is private (0) or for 2, 3 or 4 players.");
        }
        gameConfigurationPanel?.SetActive(true);
        // A zero grant answers with the back-end's balance.
        Facade.GrantVCurrency(CurrencyKeys.Quinrows, 0, _ => ShowCoins());
    }

    public void closeConfigurationPanel()
    {
        privateRoomPopup?.SetActive(false);
        gameConfigurationPanel?.SetActive(false);
    }

    public void onIncrementButtonClicked()
    {
        if (goldBetIndex < maxBet) goldBetIndex += betStep;
        ShowBet();
    }

    public void onDecrementButtonClicked()
    {
        if (goldBetIndex > minBet) goldBetIndex -= betStep;
        ShowBet();
    }

    /// <summary>Public play: the balance is read, then the search of the chosen size and bet starts.</summary>
    public void onStartGameButtonClicked()
    {
        if (tables is { searching: true }) return;
        var players = gameModeChosen;
        var stake = bet;
        ShowLoadingPanel(true);
        Facade.GrantVCurrency(CurrencyKeys.Quinrows, 0, balance =>
        {
            if (IsDestroyed) return;
            ShowCoins();
            PhotonController.MyPupCoins = stake;
            ShowLoadingPanel(false);
            if (balance < stake)
            {
                Facade.OnError(Localization.Get(LEKeys.InsufficientFunds), 0);
                return;
            }
            if (tables == null)
            {
                Facade.OnError(Localization.Get(LEKeys.FailedToCreateJoinRoom), 0);
                return;
            }
            // The search joins or creates the room, takes the stake once inside and loads the match.
            tables.gameModeChosen = players;
            tables.goldBet = stake;
            tables.onStartGameButtonClicked();
        });
    }

    /// <summary>A size button of the private panel.</summary>
    public void OnPrivatePlayModeClicked(int numberOfPlayers)
    {
        gameModeChosen = numberOfPlayers;
        ShowPrivateSize();
    }

    /// <summary>Makes the id of a new private room and shows it in the popup; nothing is entered yet.</summary>
    public void OnPrivateCreateRoomClicked()
    {
        if (Facade.userCurrenciesData.userQuinrows < bet)
        {
            Facade.OnError(Localization.Get(LEKeys.InsufficientFunds), 0);
            return;
        }
        privateRoomid = InvitationsManager.GetUniqueRoomId();
        PlatformLog.Sink("Private room id made: " + privateRoomid);
        if (privateRoomIdText != null) privateRoomIdText.Value = privateRoomid;
        privateRoomPopup?.SetActive(true);
    }

    /// <summary>Play in the popup: the private room is made (no bots), paid for once made, and the match opens to wait.</summary>
    public void OnPrivatePopUpPlayBtnClicked()
    {
        privateRoomPopup?.SetActive(false);
        if (privatePending || string.IsNullOrEmpty(privateRoomid)) return;
        var stake = bet;
        PhotonController.MyPupCoins = stake;
        var rooms = Rooms;
        if (rooms is not IPrivateRooms maker)
        {
            Facade.OnError(Localization.Get(LEKeys.FailedToCreateJoinRoom), 0);
            return;
        }
        Facade.ShowLoading();
        Begin(rooms, join: false);
        maker.createPrivateRoom(privateRoomid, gameModeChosen, stake, made =>
        {
            if (IsDestroyed || !privatePending) return;
            if (!made)
            {
                Fail(LEKeys.FailedToCreateJoinRoom);
                return;
            }
            Facade.TakeStake(rooms.currentRoomName, stake, _ =>
            {
                End();
                Facade.HideLoading();
                ShowCoins();
                rooms.loadMatch();
            });
        });
    }

    /// <summary>Share in the popup: the id and the invitation go out with a picture of the panel.</summary>
    public void OnPrivatePopUpShareBtnClicked()
    {
        if (string.IsNullOrEmpty(privateRoomid)) return;
        sharing = true;
        ShareManager.SharePrivateRoom(this, privateRoomid);
    }

    // The player is told where the picture and the text went.
    private void OnShared(string notice)
    {
        if (!sharing || IsDestroyed) return;
        sharing = false;
        UIManagerMainMenu.instance?.ShowTimedMessage(notice);
    }

    /// <summary>Joins the private room whose id was typed, exactly as typed; the stake is taken once inside.</summary>
    public void OnPrivateJoinRoomClicked()
    {
        if (privatePending) return;
        var id = roomIdInput?.Text ?? "";
        var rooms = Rooms;
        if (rooms is not IPrivateRooms joiner)
        {
            Facade.OnError(Localization.Get(LEKeys.WrongRoomId), 0);
            return;
        }
        Facade.ShowLoading();
        Begin(rooms, join: true);
        joiner.joinPrivateRoom(id, (roomBet, joined) =>
        {
            if (IsDestroyed || !privatePending) return;
            if (!joined)
            {
                // A room too dear for the balance has said so already; that message stays.
                if (userManagerPlayfab.serverMessage == Localization.Get(LEKeys.InsufficientFunds))
                {
                    End();
                    Facade.HideLoading();
                }
                else Fail(LEKeys.WrongRoomId);
                return;
            }
            PhotonController.MyPupCoins = roomBet;
            // The match scene arrives by following the room's master client.
            Facade.TakeStake(rooms.currentRoomName, roomBet, _ =>
            {
                End();
                Facade.HideLoading();
                ShowCoins();
            });
        });
    }

    private void Begin(IMenuRoomController rooms, bool join)
    {
        privatePending = true;
        joining = join;
        Listen(rooms);
    }

    private void End()
    {
        privatePending = false;
        Listen(null);
    }

    private void Fail(string key)
    {
        End();
        Facade.OnError(Localization.Get(key), 0);
    }

    // The service may refuse after the request went out (a name taken, a room filled meanwhile).
    private void OnEntryRefused(string reason)
    {
        if (!privatePending) return;
        PlatformLog.Sink("The private room was refused: " + reason);
        Fail(joining ? LEKeys.WrongRoomId : LEKeys.FailedToCreateJoinRoom);
    }

    private void Listen(IMenuRoomController? rooms)
    {
        if (listening == rooms) return;
        if (listening != null) listening.RoomEntryRefused -= OnEntryRefused;
        listening = rooms;
        if (rooms != null) rooms.RoomEntryRefused += OnEntryRefused;
    }

    private void ShowKind(int picture)
    {
        pictureShown = picture;
        if (multiplayerTypeWord != null && picture < multiplayerTypeWordSprites.Length) multiplayerTypeWord.Sprite = multiplayerTypeWordSprites[picture];
        if (multiplayerTypeImage != null && picture < multiplayerTypeImageSprites.Length) multiplayerTypeImage.Sprite = multiplayerTypeImageSprites[picture];
    }

    private void ShowPrivateSize()
    {
        for (var i = 0; i < privateSizeButtons.Length && i < PrivateSizes.Length; i++)
        {
            if (privateSizeButtons[i] is not { } button) continue;
            var chosen = PrivateSizes[i] == gameModeChosen;
            if (button.TargetGraphic is Image face && (chosen ? chosenSizeFace : otherSizeFace) is { } sprite) face.Sprite = sprite;
            if (button.GameObject.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Color = chosen ? Widgets.TextDark : Widgets.TextLight;
        }
    }

    private void ShowBet()
    {
        if (goldBetText != null) goldBetText.Value = GetBetName(goldBetIndex);
        if (goldBetIndex > minBet)
        {
            if (decrementButton != null) decrementButton.Interactable = true;
            if (incrementButton != null) incrementButton.Interactable = goldBetIndex < maxBet;
        }
        else
        {
            if (incrementButton != null) incrementButton.Interactable = true;
            if (decrementButton != null) decrementButton.Interactable = false;
        }
    }

    private void ShowCoins()
    {
        if (IsDestroyed) return;
        // The text element shapes Arabic as it lays out; the amount goes in as written.
        if (coinsText != null) coinsText.Value = League.Name.coinsFormat(Facade.userCurrenciesData.userQuinrows.ToString(CultureInfo.InvariantCulture));
        UIManagerMainMenu.instance?.ShowCoins();
    }

    private static void ShowLoadingPanel(bool shown)
    {
        if (UIManagerMainMenu.instance?.loadingPanel is { } panel) panel.SetActive(shown);
    }
}
