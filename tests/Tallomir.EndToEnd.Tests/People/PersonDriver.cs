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
/// turns by dragging hand cards onto cells with the pointer.
/// </summary>
public static class PersonDriver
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

    public static void Step() => host!.Step();

    /// <summary>As the harness reads it: room requests and messages, connections, state, and back-end work under way.</summary>
    public static long[] Net()
    {
        var p = PhotonController.instance;
        var backend = BackendConnection.Existing;
        // Answers already queued for the next frame count as settled: that frame applies them.
        var web = WebRequest.Pending + (backend?.Client.InFlight ?? 0);
        var c = p?.client;
        if (c == null) return [0, 0, 0, 0, web];
        var state = c.State == ClientState.Connecting ? (c.PendingEvents > 0 ? 0 : 1) : c.IsConnected ? 2 : 0;
        return [p!.RequestsSent - p.RequestsAtConnect, c.MessagesReceived - p.MessagesAtConnect, p.Connections, state, web];
    }

    /// <summary>Presses a button of the screen with the pointer, in its middle; false when it is not on the screen.</summary>
    public static bool Press(string path)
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
    public static bool PlayTable(int players)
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
        return Press("Canvas/GameConfigurationPanel/Panel/Start");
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
    public static bool DismissMessage() => Press("Canvas/MessagePanel/Panel/Buttons/OK");

    public static bool CancelSearch() => Press("Canvas/WaitingPanel/Panel/Buttons/Cancel");

    public static void SetAutopilot(bool on, double delaySeconds)
    {
        autopilot = on;
        autopilotDelay = delaySeconds;
    }

    public static Dictionary<string, string> Info()
    {
        World.Current = host!.World;
        var p = PhotonController.instance;
        var gm = GameManager.instance;
        var hub = UIManagerMainMenu.instance;
        var menu = hub?.tables;
        var facade = userManagerPlayfab.instance;
        var info = new Dictionary<string, string>
        {
            ["scene"] = SceneManager.GetActiveScene().Name,
            ["menuReady"] = (hub is { menuReady: true } && menu != null && menu.balanceRead).ToString(),
            ["searching"] = (menu?.searching ?? false).ToString(),
            ["message"] = hub?.shownMessage ?? "",
            ["pendingMessage"] = userManagerPlayfab.serverMessage,
            ["coins"] = facade.userCurrenciesData.userQuinrows.ToString(CultureInfo.InvariantCulture),
            ["wins"] = facade.userMatches.wins.ToString(CultureInfo.InvariantCulture),
            ["loses"] = facade.userMatches.loses.ToString(CultureInfo.InvariantCulture),
            ["inRoom"] = (p?.InRoom ?? false).ToString(),
            ["room"] = p?.CurrentRoom?.Name ?? "",
            ["lobbyRooms"] = (p?.oldRooms.Count ?? 0).ToString(CultureInfo.InvariantCulture),
            ["ready"] = (p?.ReadyForMatchmaking ?? false).ToString(),
            ["master"] = (p?.IsMasterClient ?? false).ToString(),
            ["seats"] = string.Join(",", p?.players.Select(s => s.NickName) ?? []),
            ["seat"] = (p?.getCurrentPlayerIndex() ?? -1).ToString(CultureInfo.InvariantCulture),
            ["state"] = p?.client?.State.ToString() ?? "",
            ["loading"] = (facade.currentLoadingObject != null).ToString(),
            ["net"] = string.Join("/", Net()),
        };
        if (gm != null)
        {
            info["gameStarted"] = gm.gameStarted.ToString();
            info["ended"] = gm.isGameEnded.ToString();
            info["outcome"] = gm.Outcome.ToString();
            info["turn"] = gm.currentPlayerIndex.ToString(CultureInfo.InvariantCulture);
            info["timerStarted"] = (gm.skipTimer?.timerStarted ?? false).ToString();
            info["timer"] = (gm.skipTimer?.timer ?? 0).ToString("0.0", CultureInfo.InvariantCulture);
            info["waiting"] = gm.waitingPlayer.ToString();
            // Which seat's picture the ring surrounds: the seat view it was moved under.
            info["ringSeat"] = RingSeat(gm);
            info["notice"] = gm.connectingPopup is { } n && n.GameObject.ActiveSelf ? n.popupMsg?.Value ?? "" : "";
            info["resultShown"] = (gm.GameOverText?.GameObject.ActiveSelf ?? false).ToString();
            info["board"] = Board(gm);
            // The match's coin counter, beside what it should say for the balance now.
            info["coinCounter"] = gm.userQuinrows?.Value ?? "";
            info["coinCounterDue"] = Tallomir.Game.League.Name.coinsFormat(facade.userCurrenciesData.userQuinrows.ToString(CultureInfo.InvariantCulture));
            info["handCount"] = gm.players.Length > 0 ? gm.players[0].HandCards().Count().ToString(CultureInfo.InvariantCulture) : "0";
        }
        return info;
    }

    /// <summary>The seat index whose view holds the turn ring now; -1 when it is under none.</summary>
    private static string RingSeat(GameManager gm)
    {
        var ring = gm.skipTimer?.timerUI is { ActiveSelf: true } shown ? shown.Transform : null;
        var order = gm.getUIPLayersOrder();
        for (var view = 0; view < gm.players.Length && view < order.Length; view++)
            for (var t = ring; t != null; t = t.Parent)
                if (t == gm.players[view].Transform) return order[view].ToString(CultureInfo.InvariantCulture);
        return "-1";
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

    /// <summary>The exit button of the match screen, then Yes.</summary>
    public static bool LeaveMatch()
    {
        World.Current = host!.World;
        var exit = EngineObject.FindObjectOfType<UIExitPopup>(includeInactive: true);
        if (exit == null) return false;
        exit.OnYesClicked();
        return true;
    }

    public static string[] Log() => DeviceLog.Lines();

    public static void Kill()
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
