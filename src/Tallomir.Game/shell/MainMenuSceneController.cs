using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Scenes;

namespace Tallomir.Game.Shell;

/// <summary>
/// The simple bet-and-play menu: the player's nickname, flag, avatar and coins; a table size (2, 3 or 4 players)
/// opens the configuration panel, where the bet steps from 1000 to 5000 and the start button stakes it on a public
/// table through the room controller.
/// </summary>
public sealed class MainMenuSceneController : MonoBehaviour
{
    /// <summary>Seconds a message stays in the message panel.</summary>
    public const float MessageSeconds = 10f;

    /// <summary>The room controller the menu plays through; set when the run starts.</summary>
    public static IMenuRoomController? roomController
    {
        get => GameRun.Current.MenuRooms;
        set => GameRun.Current.MenuRooms = value;
    }

    public Image? profilePicture;
    public Image? flagImage;
    public Text? username;
    public GameObject? gameConfigurationPanel;
    public Image? multiplayerTypeWord;
    public Image? multiplayerTypeImage;
    public Sprite?[] multiplayerTypeWordSprites = new Sprite?[3];
    public Sprite?[] multiplayerTypeImageSprites = new Sprite?[3];
    public Text? goldBetText;
    public Button? incrementButton;
    public Button? decrementButton;
    public int gameModeChosen;
    public int goldBet = 1000;
    public int minBet = 1000;
    public int maxBet = 5000;
    public int betStep = 500;

    /// <summary>Every text showing the coin balance.</summary>
    public Text?[] coinTexts = [];

    /// <summary>The message panel and its text.</summary>
    public GameObject? messagePanel;
    public Text? messageText;

    /// <summary>The panel shown while a table is being found, with its text and the button that gives up.</summary>
    public GameObject? waitingPanel;
    public Text? waitingText;

    /// <summary>Seconds a search for a table may take before the player is told it failed.</summary>
    public const float EntrySeconds = 30f;

    /// <summary>True once the balance read when the menu started has answered (the loading overlay covers the menu until then).</summary>
    public bool balanceRead { get; private set; }

    /// <summary>True from the start button until the match scene is on or the search was given up.</summary>
    public bool searching => starting;

    private float messageShownAt = float.NegativeInfinity;
    private bool starting;
    private bool searchPending;
    private float startedAt;
    private int searchPlayers;
    private int searchBet;
    private IMenuRoomController? stakeRoom;
    private IMenuRoomController? listening;
    private string stakedRoomName = "";
    private bool stakeTaken;

    private static userManagerPlayfab Facade => userManagerPlayfab.instance;

    /// <summary>The main menu this chooser is the configuration screen of; none in the simple menu scene.</summary>
    private UIManagerMainMenu? hub;

    /// <summary>Set when the chooser belongs to the main menu, which starts it once the player is in.</summary>
    public bool embedded;

    protected override void Start()
    {
        if (embedded) return;
        FillScreen();
        if (userManagerPlayfab.menuNotice.Length > 0)
        {
            ShowMessage(userManagerPlayfab.menuNotice);
            userManagerPlayfab.menuNotice = "";
        }
        roomController?.connectToServer(Facade.displayName);
        // Back from a connection that could not be restored: the lobby is ready again by the time Play is pressed.
        roomController?.EnsureConnected();
        // The balance shown is the back-end's: a zero grant reads it.
        Facade.GrantVCurrency(CurrencyKeys.Quinrows, 0, _ =>
        {
            balanceRead = true;
            ShowCoins();
            ReturnLeftoverStake();
        });
    }

    /// <summary>
    /// Starts the chooser inside the main menu: the reason a match was left is told, the lobby made ready and a
    /// stake left over from a match never dealt asked back. The menu shows the messages.
    /// </summary>
    public void Open(UIManagerMainMenu menu)
    {
        hub = menu;
        balanceRead = true;
        ShowBet();
        if (userManagerPlayfab.menuNotice.Length > 0)
        {
            ShowMessage(userManagerPlayfab.menuNotice);
            userManagerPlayfab.menuNotice = "";
        }
        // Back from a connection that could not be restored: the lobby is ready again by the time Play is pressed.
        roomController?.EnsureConnected();
        ReturnLeftoverStake();
    }

    /// <summary>The menu saw a back-end message: a stake that was refused gives its seat up again.</summary>
    public void OnBackendMessage()
    {
        if (stakeRoom == null) return;
        PlatformLog.Sink("The stake was refused; leaving the room.");
        stakeRoom.leaveRoom(null);
        stakeRoom = null;
        EndSearch();
    }

    protected override void OnDestroy()
    {
        if (listening != null) listening.RoomEntryRefused -= OnEntryRefused;
        listening = null;
    }

    protected override void Update()
    {
        // The back-end's messages reach the player here, for ten seconds each (the main menu shows its own).
        if (!embedded && userManagerPlayfab.serverMessage.Length > 0)
        {
            if (stakeRoom != null)
            {
                // The stake was refused: a seat that was not paid for is given up again.
                PlatformLog.Sink("The stake was refused; leaving the room.");
                stakeRoom.leaveRoom(null);
                stakeRoom = null;
                EndSearch();
            }
            ShowMessage(userManagerPlayfab.serverMessage);
            userManagerPlayfab.serverMessage = "";
        }
        if (messagePanel is { ActiveSelf: true } && Time.RealtimeSinceStartup - messageShownAt >= MessageSeconds)
            messagePanel.SetActive(false);
        if (starting) Search();
        // The waiting panel has its own ring and words; the back-end's loading indicator would draw a second one.
        if (waitingPanel is { ActiveSelf: true } && Facade.currentLoadingObject is { ActiveSelf: true } loading) loading.SetActive(false);
    }

    /// <summary>A table-size button: 2, 3 or 4 players.</summary>
    public void onPlayButtonClicked(int numberOfPlayers)
    {
        gameModeChosen = numberOfPlayers;
        var index = numberOfPlayers - 2;
        if (multiplayerTypeWord != null && index >= 0 && index < multiplayerTypeWordSprites.Length)
            multiplayerTypeWord.Sprite = multiplayerTypeWordSprites[index];
        if (multiplayerTypeImage != null && index >= 0 && index < multiplayerTypeImageSprites.Length)
            multiplayerTypeImage.Sprite = multiplayerTypeImageSprites[index];
        ShowCoins();
        gameConfigurationPanel?.SetActive(true);
    }

    /// <summary>Closes the configuration panel.</summary>
    public void closeConfigurationPanel() => gameConfigurationPanel?.SetActive(false);

    public void onIncrementButtonClicked()
    {
        if (goldBet < maxBet) goldBet += betStep;
        ShowBet();
    }

    public void onDecrementButtonClicked()
    {
        if (goldBet > minBet) goldBet -= betStep;
        ShowBet();
    }

    /// <summary>Stakes the bet on a public table of the chosen size.</summary>
    public void onStartGameButtonClicked()
    {
        if (starting) return;
        var facade = Facade;
        var bet = goldBet;
        if (facade.userCurrenciesData.userQuinrows < bet)
        {
            facade.OnError(Localization.Get(LEKeys.InsufficientFunds), 0);
            return;
        }
        var rooms = roomController;
        if (rooms == null)
        {
            facade.OnError(Localization.Get(LEKeys.FailedToCreateJoinRoom), 0);
            return;
        }
        if (listening != rooms)
        {
            if (listening != null) listening.RoomEntryRefused -= OnEntryRefused;
            rooms.RoomEntryRefused += OnEntryRefused;
            listening = rooms;
        }
        starting = true;
        searchPending = true;
        refusals = 0;
        retryAt = 0;
        stakeTaken = false;
        stakedRoomName = "";
        searchPlayers = gameModeChosen;
        searchBet = bet;
        startedAt = Time.RealtimeSinceStartup;
        ShowWaiting(true);
        // A connection lost earlier (or never made) is made again; the search starts once the lobby is there.
        rooms.EnsureConnected();
        Search();
    }

    /// <summary>The waiting panel's button: stops looking for a table; a stake already taken comes back.</summary>
    public void onCancelSearchClicked()
    {
        if (!starting) return;
        PlatformLog.Sink("The player gave up waiting for a table.");
        GiveUp(null);
    }

    private void Search()
    {
        var rooms = roomController;
        if (rooms == null) return;
        if (Time.RealtimeSinceStartup - startedAt >= EntrySeconds)
        {
            PlatformLog.Sink($"No table within {EntrySeconds} s (connected: {rooms.readyForMatchmaking}, in a room: {rooms.inRoom}).");
            GiveUp(Localization.Get(LEKeys.FailedToCreateJoinRoom));
            return;
        }
        if (searchPending && rooms.readyForMatchmaking && Time.RealtimeSinceStartup >= retryAt)
        {
            searchPending = false;
            rooms.createOrJoinRoom(searchPlayers, searchBet, entered =>
            {
                if (IsDestroyed || !starting) return;
                if (!entered) GiveUp(Localization.Get(LEKeys.FailedToCreateJoinRoom));
                else TakeStake(rooms, searchBet);
            });
        }
        // Whoever is master client once the stake is paid loads the match; the others follow its load.
        if (stakeTaken && rooms.isMasterClient) rooms.loadMatch();
    }

    private void OnEntryRefused(string reason)
    {
        if (!starting || stakeTaken || searchPending) return;
        PlatformLog.Sink("The services refused the table: " + reason);
        // Another player took the last seat a moment earlier (or took the name): the search goes on, once the
        // lobby has had a moment to show it.
        if (++refusals < MaxRefusals)
        {
            searchPending = true;
            retryAt = Time.RealtimeSinceStartup + RetrySeconds;
            return;
        }
        GiveUp(Localization.Get(LEKeys.FailedToCreateJoinRoom));
    }

    /// <summary>Refused entries one search takes before it gives up.</summary>
    public const int MaxRefusals = 3;

    /// <summary>Seconds between a refused entry and the next try.</summary>
    public const float RetrySeconds = 0.5f;

    private int refusals;
    private float retryAt;

    private void TakeStake(IMenuRoomController rooms, int bet)
    {
        stakeRoom = rooms;
        stakedRoomName = rooms.currentRoomName;
        Facade.TakeStake(stakedRoomName, bet, _ =>
        {
            stakeRoom = null;
            if (IsDestroyed || !starting) return;
            stakeTaken = true;
            ShowCoins();
            if (rooms.isMasterClient) rooms.loadMatch();
        });
    }

    /// <summary>Stops the search; leaves a room entered for it and asks for a stake paid for it back.</summary>
    private void GiveUp(string? message)
    {
        var rooms = roomController;
        var room = stakedRoomName;
        var staked = stakeTaken || stakeRoom != null;
        stakeRoom = null;
        EndSearch();
        if (message != null) ShowMessage(message);
        if (rooms is not { inRoom: true })
        {
            if (staked) ReturnStake(room);
            return;
        }
        rooms.leaveRoom(_ =>
        {
            if (staked) ReturnStake(room);
        });
    }

    private void EndSearch()
    {
        starting = false;
        searchPending = false;
        ShowWaiting(false);
        Facade.HideLoading();
    }

    private void ReturnStake(string room) =>
        Facade.ReturnStake(room, coins =>
        {
            if (coins <= 0 || IsDestroyed) return;
            ShowCoins();
            if (hub != null)
            {
                var shown = hub.shownMessage;
                ShowMessage(shown.Length > 0 ? shown + "\n" + string.Format(CultureInfo.InvariantCulture, ShellText.Raw(ShellText.StakeReturned), coins)
                    : string.Format(CultureInfo.InvariantCulture, ShellText.Raw(ShellText.StakeReturned), coins));
                return;
            }
            var returned = string.Format(CultureInfo.InvariantCulture, ShellText.Raw(ShellText.StakeReturned), coins);
            // Said beside the reason the player came back to the menu, when that is still shown.
            ShowMessage(messagePanel is { ActiveSelf: true } && messageText != null ? shownMessage + "\n" + returned : returned);
        });

    /// <summary>A stake taken for a table whose match never began (the game was closed meanwhile) is asked back.</summary>
    private void ReturnLeftoverStake()
    {
        var room = Prefs.GetString(userManagerPlayfab.PendingStakeRoomKey, "");
        if (room.Length > 0 && !starting) ReturnStake(room);
    }

    private void ShowWaiting(bool shown)
    {
        if (waitingText != null && shown) waitingText.Value = ShellText.Own(ShellText.FindingTable);
        waitingPanel?.SetActive(shown);
        if (shown) gameConfigurationPanel?.SetActive(false);
    }

    private void FillScreen()
    {
        var facade = Facade;
        var nickname = string.IsNullOrEmpty(Tallomir.Game.League.Name.alternativeName) ? facade.displayName : Tallomir.Game.League.Name.alternativeName;
        if (username != null) username.Value = nickname;
        if (flagImage != null)
        {
            // No flag rather than the unknown-country picture when the account names no country.
            var code = facade.getCountryCode();
            var flag = CountryCodes.GetCountryName(code) == CountryCodes.UnknownName ? null : CountryCodes.GetCountrySprite(code);
            flagImage.Sprite = flag;
            flagImage.GameObject.SetActive(flag != null);
        }
        var avatar = facade.GetAvatarUrl();
        AvatarManager.instance?.GetAvatarFromUrl(avatar, sprite =>
        {
            if (sprite != null && profilePicture != null && !profilePicture.IsDestroyed) profilePicture.Sprite = sprite;
        });
        ShowBet();
        ShowCoins();
    }

    private void ShowBet()
    {
        if (goldBetText != null) goldBetText.Value = goldBet.ToString(CultureInfo.InvariantCulture);
        if (goldBet > minBet)
        {
            if (incrementButton != null) incrementButton.Interactable = goldBet < maxBet;
            if (decrementButton != null) decrementButton.Interactable = true;
        }
        else
        {
            if (incrementButton != null) incrementButton.Interactable = true;
            if (decrementButton != null) decrementButton.Interactable = false;
        }
    }

    private void ShowCoins()
    {
        hub?.ShowCoins();
        var text = Tallomir.Game.League.Name.coinsFormat(Facade.userCurrenciesData.userQuinrows.ToString(CultureInfo.InvariantCulture));
        foreach (var t in coinTexts)
            if (t != null && !t.IsDestroyed) t.Value = text;
    }

    private string shownMessage = "";

    private void ShowMessage(string message)
    {
        shownMessage = message;
        if (hub != null)
        {
            hub.ShowTimedMessage(message);
            return;
        }
        if (messageText != null) Widgets.SetWrapped(messageText, message);
        messagePanel?.SetActive(true);
        messageShownAt = Time.RealtimeSinceStartup;
    }
}
