using System.Globalization;
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Services.Client.Rooms;
using Tallomir.Game.Backend;
using Tallomir.Game.Match;
using Tallomir.Game.Rooms;
using Tallomir.Game.Rules;
using Tallomir.Game.Scenes;
using Tallomir.Game.Shell;
using Tallomir.EndToEnd.Tests.Match;

namespace Tallomir.EndToEnd.Tests.People;

/// <summary>
/// One person's device as the executable makes it, run inside its own load context: the game's one composition on
/// a headless host instead of the window, from the splash through the sign-in and the menu to the match. The test
/// presses the menu's buttons with the pointer, where a player clicks; the autopilot plays the local player's
/// turns by dragging hand cards onto cells with the pointer. The harness reaches it through <see cref="IPersonDriver"/>.
/// </summary>
public sealed class PersonDriver : IPersonDriver
{
    private static HeadlessHost? host;
    private static bool autopilot;
    private static double autopilotDelay = 1;
    private static (int Seat, float Start) turnSeen = (-1, -1);
    private static bool acted;

    public static void Start(string playerName, string profileFolder, string services, string rooms, TimeProvider clock,
        double frameSeconds, DateTimeOffset startUtc, int seed)
    {
        host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = frameSeconds, StartUtc = startUtc });
        Tallomir.Engine.Random.InitState(seed);
        DeviceLog.Install();
        Profile.Select(profileFolder);
        // Everything goes through the device's cable, as a real device's network does.
        var options = new GameStartOptions
        {
            Settings = new GameSettings { Services = new Uri(rooms), Country = "EG" },
            DisplayName = playerName,
            Language = "en",
            RoomTime = clock,
            SplashWait = 0.2f,
        };
        GameStart.Compose(options);
        host.Hooks.AfterUpdate.Add("autopilot", Autopilot);
        GameStart.Open(options);
        host.Step();
    }

    void IDeviceDriver.Start(string playerName, string profileFolder, string services, string rooms, TimeProvider clock,
        double frameSeconds, DateTimeOffset startUtc, int seed) =>
        Start(playerName, profileFolder, services, rooms, clock, frameSeconds, startUtc, seed);

    public void Step()
    {
        host!.Step();
        StartWhenReady();
    }

    private static bool startPending;
    private static readonly Queue<Action> whenReady = new();

    /// <summary>
    /// The panel reads the balance as it opens, under the loading indicator; once that is gone the person steps the
    /// bet up once, to 1000, and presses Play (or does what the private panel was opened for).
    /// </summary>
    private static void StartWhenReady()
    {
        if (userManagerPlayfab.instance.currentLoadingObject != null) return;
        while (whenReady.Count > 0 && userManagerPlayfab.instance.currentLoadingObject == null) whenReady.Dequeue()();
        if (!startPending) return;
        startPending = false;
        if (Press("Canvas/GameConfigurationPanel/Panel/Stake/Increment")) Press("Canvas/GameConfigurationPanel/Panel/Start");
    }

    private const string PrivatePanel = "Canvas/GameConfigurationPanel/Panel/PrivateElements/";

    /// <summary>Play, then the private table's tile: false when the panel did not open.</summary>
    private bool OpenPrivatePanel()
    {
        World.Current = host!.World;
        if (UIManagerMainMenu.instance is { currentSubscreen: UIManagerMainMenu.screenIds.MainMenu_mainScreen })
        {
            if (!Press("Canvas/Screens/MainMenu_mainScreen/Play")) return false;
            host.Step(2);
        }
        var tile = GameObject.Find("Canvas/Screens/MainMenu_configurationScreen/Row/Content/Private/Play");
        if (tile == null) return false;
        if (!OnScreen(tile)) SwipeRow(tile);
        if (!Press("Canvas/Screens/MainMenu_configurationScreen/Row/Content/Private/Play")) return false;
        host.Step(2);
        return GameObject.Find(PrivatePanel + "Create") is { ActiveInHierarchy: true };
    }

    public bool MakePrivateRoom(int players, int raises)
    {
        if (!OpenPrivatePanel()) return false;
        whenReady.Enqueue(() => Press(PrivatePanel + "Size" + players.ToString(CultureInfo.InvariantCulture)));
        for (var i = 0; i < raises; i++) whenReady.Enqueue(() => Press("Canvas/GameConfigurationPanel/Panel/Stake/Increment"));
        whenReady.Enqueue(() => Press(PrivatePanel + "Create"));
        StartWhenReady();
        return true;
    }

    public bool PlayPrivateRoom() => Press("Canvas/PrivateRoomPopup/Panel/Play");

    public bool JoinPrivateRoom(string id)
    {
        if (!OpenPrivatePanel()) return false;
        whenReady.Enqueue(() =>
        {
            // A tap on the field, then the id typed.
            var field = GameObject.Find(PrivatePanel + "RoomId")!;
            var middle = Middle((RectTransform)field.Transform);
            host!.Click(middle.X, middle.Y);
            field.GetComponent<InputField>()!.Text = id;
            Press(PrivatePanel + "Join");
        });
        StartWhenReady();
        return true;
    }

    public void Spend(int coins)
    {
        World.Current = host!.World;
        userManagerPlayfab.instance.GrantVCurrency(CurrencyKeys.Quinrows, -coins, null);
    }

    public NetCounters Net()
    {
        var p = PhotonController.instance;
        var backend = BackendConnection.Existing;
        // Answers already queued for the next frame count as settled: that frame applies them.
        var web = WebRequest.Pending + (backend?.Client.InFlight ?? 0);
        var c = p?.client;
        if (c == null) return new NetCounters(0, 0, 0, Connection.Off, web);
        var state = c.State == ClientState.Connecting ? (c.PendingEvents > 0 ? Connection.Off : Connection.Connecting) : c.IsConnected ? Connection.On : Connection.Off;
        return new NetCounters(p!.RequestsSent - p.RequestsAtConnect, c.MessagesReceived - p.MessagesAtConnect, p.Connections, state, web);
    }

    /// <summary>Presses a button of the screen with the pointer, in its middle; false when it is not on the screen.</summary>
    private static bool Press(string path)
    {
        World.Current = host!.World;
        var button = GameObject.Find(path);
        if (button == null || !button.ActiveInHierarchy) return false;
        var corners = ((RectTransform)button.Transform).GetScreenCorners();
        var middle = (corners[0] + corners[2]) / 2;
        host.Click(middle.X, middle.Y);
        return true;
    }

    /// <summary>Play on the main screen, the table tile of that size (the row swiped to it), then the stake panel's start.</summary>
    public bool PlayTable(int players)
    {
        World.Current = host!.World;
        if (UIManagerMainMenu.instance is { currentSubscreen: UIManagerMainMenu.screenIds.MainMenu_mainScreen })
        {
            if (!Press("Canvas/Screens/MainMenu_mainScreen/Play")) return false;
            host.Step(2);
        }
        var tile = $"Canvas/Screens/MainMenu_configurationScreen/Row/Content/Mode{players}/Play";
        if (GameObject.Find(tile) is { } found && !OnScreen(found)) SwipeRow(found);
        if (!Press(tile)) return false;
        host!.Step(2);
        if (GameObject.Find("Canvas/GameConfigurationPanel/Panel/Start") is not { ActiveInHierarchy: true }) return false;
        startPending = true;
        StartWhenReady();
        return true;
    }

    private static bool OnScreen(GameObject go)
    {
        var middle = Middle((RectTransform)go.Transform);
        return middle.X > 0 && middle.X < Screen.Width;
    }

    /// <summary>Drags the row of tables so that the tile comes to the screen's middle, and lets it settle.</summary>
    private static void SwipeRow(GameObject tile)
    {
        var middle = Middle((RectTransform)tile.Transform);
        var dx = Screen.Width / 2f - middle.X;
        var y = middle.Y - 150;
        var from = Math.Clamp(Screen.Width / 2f - dx / 2, 20, Screen.Width - 20);
        host!.Drag(from, y, from + dx, y, 20);
        host.Step(60);
    }

    /// <summary>The OK of the menu's message.</summary>
    public bool DismissMessage() => Press("Canvas/MessagePanel/Panel/Buttons/OK");

    public bool CancelSearch() => Press("Canvas/WaitingPanel/Panel/Buttons/Cancel");

    public void SetAutopilot(bool on, double delaySeconds)
    {
        autopilot = on;
        autopilotDelay = delaySeconds;
    }

    public PersonInfo Info()
    {
        World.Current = host!.World;
        var p = PhotonController.instance;
        var gm = GameManager.instance;
        var hub = UIManagerMainMenu.instance;
        var menu = hub?.tables;
        var facade = userManagerPlayfab.instance;
        return new PersonInfo(
            Scene: SceneManager.GetActiveScene().Name,
            MenuReady: hub is { menuReady: true } && menu != null && menu.balanceRead,
            Searching: menu?.searching ?? false,
            Message: hub?.shownMessage ?? "",
            PendingMessage: userManagerPlayfab.serverMessage,
            Coins: facade.userCurrenciesData.userQuinrows,
            Wins: facade.userMatches.wins,
            Loses: facade.userMatches.loses,
            InRoom: p?.InRoom ?? false,
            Room: p?.CurrentRoom?.Name ?? "",
            LobbyRooms: p?.oldRooms.Count ?? 0,
            Ready: p?.ReadyForMatchmaking ?? false,
            Master: p?.IsMasterClient ?? false,
            Seats: string.Join(",", p?.players.Select(s => s.NickName) ?? []),
            Seat: p?.getCurrentPlayerIndex() ?? -1,
            State: p?.client?.State,
            Loading: facade.currentLoadingObject != null,
            Net: Net(),
            GameStarted: gm?.gameStarted ?? false,
            Ended: gm?.isGameEnded ?? false,
            Outcome: gm?.Outcome,
            Turn: gm?.currentPlayerIndex,
            TimerStarted: gm?.skipTimer?.timerStarted ?? false,
            Timer: Math.Round(gm?.skipTimer?.timer ?? 0, 1, MidpointRounding.AwayFromZero),
            Waiting: gm?.waitingPlayer ?? false,
            // Which seat's picture the ring surrounds: the seat view it was moved under.
            RingSeat: gm == null ? null : RingSeat(gm),
            Notice: gm?.connectingPopup is { } n && n.GameObject.ActiveSelf ? n.popupMsg?.Value ?? "" : "",
            ResultShown: gm?.GameOverText?.GameObject.ActiveSelf ?? false,
            Board: gm == null ? "" : Board(gm),
            // The match's coin counter, beside what it should say for the balance now.
            CoinCounter: gm == null ? "" : gm.userQuinrows?.Value ?? "",
            CoinCounterDue: gm == null ? "" : Tallomir.Game.League.Name.coinsFormat(facade.userCurrenciesData.userQuinrows.ToString(CultureInfo.InvariantCulture)),
            HandCount: gm == null ? null : gm.players.Length > 0 ? gm.players[0].HandCards().Count() : 0,
            PrivateRoomId: GameObject.Find("Canvas/PrivateRoomPopup") is { ActiveSelf: true }
                ? GameObject.Find("Canvas/PrivateRoomPopup/Panel/Id/Text")?.GetComponent<Text>()?.Value ?? "" : "");
    }

    public string Describe() => Info().ToString();

    /// <summary>The seat index whose view holds the turn ring now; -1 when it is under none.</summary>
    private static int RingSeat(GameManager gm)
    {
        var ring = gm.skipTimer?.timerUI is { ActiveSelf: true } shown ? shown.Transform : null;
        var order = gm.getUIPLayersOrder();
        for (var view = 0; view < gm.players.Length && view < order.Length; view++)
            for (var t = ring; t != null; t = t.Parent)
                if (t == gm.players[view].Transform) return order[view];
        return -1;
    }

    private static string Board(GameManager gm)
    {
        if (gm.boardManager == null) return "";
        var text = new System.Text.StringBuilder();
        foreach (var row in gm.boardManager.boardCards)
            foreach (var cell in row)
                text.Append(cell.IsCornerCard() ? 'J' : !cell.isCardHasCoin() ? '.' : (char)('0' + cell.getCoinIndex()));
        return text.ToString();
    }

    public bool LeaveMatch()
    {
        World.Current = host!.World;
        var exit = EngineObject.FindObjectOfType<UIExitPopup>(includeInactive: true);
        if (exit == null) return false;
        exit.OnYesClicked();
        return true;
    }

    public string[] Log() => DeviceLog.Lines();

    public void Kill()
    {
        World.Current = host!.World;
        Profile.Current.Flush();
        PhotonController.instance?.client?.Disconnect();
        host.Dispose();
        Profile.Current.Dispose();
        host = null;
    }

    private static void Autopilot()
    {
        var gm = GameManager.instance;
        var photon = PhotonController.instance;
        if (!autopilot || gm == null || photon == null || !gm.gameStarted || gm.isGameEnded || gm.waitingPlayer) return;
        var seat = photon.getCurrentPlayerIndex();
        var start = gm.skipTimer?.startTime ?? 0;
        if (turnSeen != (gm.currentPlayerIndex, start))
        {
            turnSeen = (gm.currentPlayerIndex, start);
            acted = false;
        }
        if (acted || gm.currentPlayerIndex != seat || gm.skipTimer is not { timerStarted: true } timer || timer.timer < autopilotDelay) return;
        acted = true;
        var hand = gm.players[0].HandCards().Where(c => c.draggable).Select(c => new PlayCardRankInfo(c.CardName)).ToList();
        gm.boardManager!.FillRankInfo(hand, gm.getColorIndexForPlayer(seat), gm.getNextPlayerColorIndex(seat));
        foreach (var entry in hand.Where(e => e.cardPlaceInfo != null && e.rank != -1).OrderByDescending(e => e.rank))
        {
            var card = gm.players[0].HandCards().First(c => c.CardName == entry.playCardName);
            var cell = gm.boardManager.GetCell(entry.cardPlaceInfo!.position.row, entry.cardPlaceInfo.position.col)!;
            var before = photon.RequestsSent;
            var from = Middle((RectTransform)card.Transform);
            var to = Middle((RectTransform)cell.Transform);
            host!.Drag(from.X, from.Y, to.X, to.Y, 10);
            if (photon.RequestsSent > before) return;
            DeviceLog.Add($"autopilot: drag of {entry.playCardName} to {entry.cardPlaceInfo.position.row},{entry.cardPlaceInfo.position.col} sent nothing");
        }
        DeviceLog.Add($"autopilot: no move of {hand.Count} cards");
    }

    private static Vector2 Middle(RectTransform rect)
    {
        var corners = rect.GetScreenCorners();
        return (corners[0] + corners[2]) / 2;
    }
}

/// <summary>A person's device as the game's own composition runs it, from the splash to the match.</summary>
public interface IPersonDriver : IDeviceDriver
{
    PersonInfo Info();

    /// <summary>The table tile of that size, then the start button of the stake panel; false when one is not shown.</summary>
    bool PlayTable(int players);

    /// <summary>The OK of the menu's message.</summary>
    bool DismissMessage();

    bool CancelSearch();

    /// <summary>The exit button of the match screen, then Yes.</summary>
    bool LeaveMatch();

    /// <summary>The private table's tile, a size, the bet raised that many steps, then create: the popup shows the id.</summary>
    bool MakePrivateRoom(int players, int raises);

    /// <summary>Play in the popup of the room just made.</summary>
    bool PlayPrivateRoom();

    /// <summary>The private table's tile, the id typed into its field, then join.</summary>
    bool JoinPrivateRoom(string id);

    /// <summary>Spends coins of the account (as a purchase would).</summary>
    void Spend(int coins);
}

/// <summary>
/// What a person's device shows: the sign-in, the menu, the room and, from GameStarted on, the match (false,
/// empty or null while no match scene is loaded).
/// </summary>
public sealed record PersonInfo(
    string Scene,
    bool MenuReady,
    bool Searching,
    // The menu's message shown; empty when none is.
    string Message,
    // The message the back-end left for the menu to show.
    string PendingMessage,
    int Coins,
    int Wins,
    int Loses,
    bool InRoom,
    string Room,
    int LobbyRooms,
    bool Ready,
    bool Master,
    // The seats' names, comma-separated, in seat order.
    string Seats,
    int Seat,
    ClientState? State,
    bool Loading,
    NetCounters Net,
    bool GameStarted,
    bool Ended,
    GameManager.MatchOutcome? Outcome,
    int? Turn,
    bool TimerStarted,
    // The turn's timer, to a tenth of a second.
    double Timer,
    bool Waiting,
    // The seat whose picture the turn ring surrounds; -1 when it surrounds none.
    int? RingSeat,
    string Notice,
    bool ResultShown,
    // The board's cells row by row: "J" a corner, "." no chip, else the chip's owner.
    string Board,
    string CoinCounter,
    string CoinCounterDue,
    int? HandCount,
    // The id in the popup of a private room just made; empty when none is shown.
    string PrivateRoomId);
