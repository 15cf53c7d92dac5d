using System.Globalization;
using System.Text;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Services.Client.Rooms;
using Tallomir.Game.Backend;
using Tallomir.Game.Match;
using Tallomir.Game.Rewards;
using Tallomir.Game.Rooms;
using Tallomir.Game.Rules;
using Tallomir.Game.Scenes;

namespace Tallomir.EndToEnd.Tests.Match;

/// <summary>
/// One device of an end-to-end match, run inside its own load context: a headless host, a profile, the room
/// controller, the match scene and an account on the real back-end. The harness drives it through these static
/// methods with plain values only. The autopilot plays the local player's turns through the hand and board's own
/// drop handling.
/// </summary>
public static partial class MatchClientDriver
{
    private static HeadlessHost? host;
    private static DeviceAccount? account;
    private static PhotonController? photon;
    private static string name = "";
    private static readonly List<string> history = [];
    private static GameManager? watched;
    private static bool autopilot;
    private static double autopilotDelay = 1;
    private static (int Seat, float Start) turnSeen = (-1, -1);
    private static bool actedThisTurn;

    public static void Start(string playerName, string profileFolder, string services, string rooms, TimeProvider clock,
        double frameSeconds, DateTimeOffset startUtc, int seed)
    {
        name = playerName;
        host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = frameSeconds, StartUtc = startUtc });
        Tallomir.Engine.Random.InitState(seed);
        DeviceLog.Install();
        Profile.Select(profileFolder);
        Tallomir.Game.Presentation.Localization.CurrentLanguageSet = Tallomir.Game.Presentation.Localization.EnglishSet;
        GamePlaySceneBuilder.Register();
        SceneManager.Register(GameManager.MainMenuSceneName, _ => new GameObject("Main Menu"));
        ShareManager.PicturesFolder = Path.Combine(profileFolder, "pictures");

        GameSettings.Current = new GameSettings { Services = new Uri(services), Country = "EG" };
        account = new DeviceAccount(_ => true);
        account.LoginBlocking(playerName, Until);
        MatchAccount.Current = account;
        host.Hooks.AfterUpdate.Add("messages", account.CollectMessages);
        host.Hooks.AfterUpdate.Add("autopilot", Autopilot);

        PhotonController.connectionSettings = new RoomConnectionSettings { ServerAddress = new Uri(rooms), Time = clock, GameVersion = "e2e" };
        var controller = new GameObject("Photon Controller");
        photon = controller.AddComponent<PhotonController>();
        host.Step();
    }

    public static void Step() => host!.Step();

    public static void Connect()
    {
        World.Current = host!.World;
        photon!.connectToServer(name);
    }

    /// <summary>Public matchmaking as the quick start does it: join or create, take the stake, the master loads the match.</summary>
    public static void CreateOrJoin(int players, int bet)
    {
        World.Current = host!.World;
        photon!.createOrJoinRoom(players, bet, ok =>
        {
            if (!ok) return;
            account!.TakeStake(photon.CurrentRoom?.Name ?? "", bet, _ =>
            {
                PhotonController.MyPupCoins = bet;
                if (photon.IsMasterClient) photon.LoadLevel(PhotonController.GamePlaySceneName);
            });
        });
    }

    /// <summary>Requests sent and messages received on the current connection, the number of connections, the state (0 off,
    /// 1 connecting, 2 on), and back-end calls and web requests under way.</summary>
    public static long[] Net()
    {
        // The match waits on the back-end too (the stake is taken before the master client loads the match): game
        // time must not run on while an answer is out, or a slow one lands hundreds of frames late.
        var web = WebRequest.Pending + (BackendConnection.Existing?.Client.InFlight ?? 0);
        var c = photon?.client;
        if (c == null) return [0, 0, 0, 0, web];
        // A connection on its way counts as settled once its outcome (welcome or failure) waits to be applied.
        var state = c.State == ClientState.Connecting ? (c.PendingEvents > 0 ? 0 : 1) : c.IsConnected ? 2 : 0;
        var p = photon!;
        return [p.RequestsSent - p.RequestsAtConnect, c.MessagesReceived - p.MessagesAtConnect, p.Connections, state, web];
    }

    public static void SetAutopilot(bool on, double delaySeconds)
    {
        autopilot = on;
        autopilotDelay = delaySeconds;
    }

    /// <summary>The board, the pile and the seats as one text: equal texts mean equal games.</summary>
    public static string Snapshot()
    {
        var gm = GameManager.instance;
        var board = new StringBuilder();
        if (gm?.boardManager != null)
            foreach (var row in gm.boardManager.boardCards)
            {
                foreach (var cell in row)
                    board.Append(cell.IsCornerCard() ? "J" : !cell.isCardHasCoin() ? "." : cell.getCoinIndex().ToString(CultureInfo.InvariantCulture) + (cell.isAPartOfAQuinrow ? "*" : ""));
                board.Append('/');
            }
        var pile = string.Join(",", gm?.deck?.getDeckCards() ?? []);
        var seats = string.Join(",", photon?.players.Select(p => p.NickName) ?? []);
        return board + "|" + pile + "|" + seats;
    }

    /// <summary>One snapshot after every applied turn, in order.</summary>
    public static string[] History() => history.ToArray();

    public static Dictionary<string, string> Info()
    {
        var gm = GameManager.instance;
        var p = photon!;
        var info = new Dictionary<string, string>
        {
            ["scene"] = SceneManager.GetActiveScene().Name,
            ["inRoom"] = p.InRoom.ToString(),
            ["room"] = p.CurrentRoom?.Name ?? "",
            ["lastRoom"] = p.client?.LastRoomName ?? "",
            ["roomKeys"] = string.Join(";", p.CurrentRoom?.CustomProperties.Select(kv => kv.Key + "=" + kv.Value) ?? []),
            ["master"] = p.IsMasterClient.ToString(),
            ["seat"] = p.getCurrentPlayerIndex().ToString(CultureInfo.InvariantCulture),
            ["seats"] = string.Join(",", p.players.Select(s => s.NickName)),
            ["seatCount"] = p.players.Count.ToString(CultureInfo.InvariantCulture),
            ["masterPlayer"] = p.MasterPlayer.ToString(CultureInfo.InvariantCulture),
            ["turns"] = p.lastTurnData.Count.ToString(CultureInfo.InvariantCulture),
            ["rejected"] = p.RejectedCalls.ToString(CultureInfo.InvariantCulture),
            ["catchingUp"] = p.catchingUp.ToString(),
            ["connected"] = (p.client?.IsConnectedAndReady ?? false).ToString(),
            ["state"] = p.client?.State.ToString() ?? "",
            ["net"] = string.Join("/", Net()),
            ["coins"] = account!.coins.ToString(CultureInfo.InvariantCulture),
            ["pots"] = account.PotsPaid.ToString(CultureInfo.InvariantCulture),
            ["wins"] = account.userMatches.wins.ToString(CultureInfo.InvariantCulture),
            ["loses"] = account.userMatches.loses.ToString(CultureInfo.InvariantCulture),
            ["errors"] = string.Join(" | ", account.Errors),
            ["gmTime"] = Time.GameTime.ToString("0.###", CultureInfo.InvariantCulture),
        };
        if (gm != null)
        {
            info["gameStarted"] = gm.gameStarted.ToString();
            info["ended"] = gm.isGameEnded.ToString();
            info["outcome"] = gm.Outcome.ToString();
            info["turn"] = gm.currentPlayerIndex.ToString(CultureInfo.InvariantCulture);
            info["waiting"] = gm.waitingPlayer.ToString();
            info["notice"] = gm.connectingPopup is { } n && n.GameObject.ActiveSelf ? n.popupMsg?.Value ?? "" : "";
            info["timerStarted"] = (gm.skipTimer?.timerStarted ?? false).ToString();
            info["timerPaused"] = (gm.skipTimer?.paused ?? false).ToString();
            info["timer"] = (gm.skipTimer?.timer ?? 0).ToString("0.###", CultureInfo.InvariantCulture);
            info["hand"] = string.Join(",", gm.players.Length > 0 ? gm.players[0].HandCards().Select(c => c.CardName) : []);
            info["prize"] = gm.GameOverText?.winScore?.Value ?? "";
            info["resultShown"] = (gm.GameOverText?.GameObject.ActiveSelf ?? false).ToString();
            info["timeOut"] = gm.timeOut.ToString();
            info["handProperty"] = p.CurrentRoom?.CustomProperties.TryGetValue(RoomKeys.HandKey(name), out var hp) == true ? hp as string ?? "" : "";
        }
        return info;
    }

    /// <summary>Plays a card of the hand onto a cell the way a drop does (for a swap, then taps the second chip).</summary>
    public static bool Play(string card, int row, int col, int row2, int col2)
    {
        World.Current = host!.World;
        var gm = GameManager.instance;
        var userCard = gm?.players[0].HandCards().FirstOrDefault(c => c.CardName == card);
        var cell = gm?.boardManager?.GetCell(row, col);
        if (gm == null || userCard == null || cell == null) return false;
        var before = photon!.RequestsSent;
        userCard.BeginDrag();
        cell.StartCoroutine(cell.DropProcess(userCard));
        userCard.EndDrag();
        if (card == CardNames.BlackJoker && gm.boardManager!.GetCell(row2, col2) is { } second)
        {
            host.Step();
            second.Tap();
            host.Step();
            host.Step();
        }
        return photon.RequestsSent > before;
    }

    /// <summary>Drags a hand card onto a cell with the pointer, through the event system, as a player's mouse does.</summary>
    public static bool DragToCell(string card, int row, int col)
    {
        World.Current = host!.World;
        var gm = GameManager.instance;
        var userCard = gm?.players[0].HandCards().FirstOrDefault(c => c.CardName == card);
        var cell = gm?.boardManager?.GetCell(row, col);
        if (gm == null || userCard == null || cell == null) return false;
        var before = photon!.RequestsSent;
        // Middles of the card and the cell: a cell's pivot is its left edge, which a scaled board can put in a gap.
        var from = Middle((Tallomir.Engine.UI.RectTransform)userCard.Transform);
        var to = Middle((Tallomir.Engine.UI.RectTransform)cell.Transform);
        host.Drag(from.X, from.Y, to.X, to.Y, 10);
        return photon.RequestsSent > before;
    }

    private static System.Numerics.Vector2 Middle(Tallomir.Engine.UI.RectTransform rect)
    {
        var corners = rect.GetScreenCorners();
        return (corners[0] + corners[2]) / 2;
    }

    /// <summary>True in the frame the active-time stamp was written.</summary>
    public static bool JustStamped() => Math.Abs(photon!.startSetActiveTimeReference - Time.RealtimeSinceStartup) < 1e-4;

    /// <summary>A bought card arrives in the hand; the next move of the player then draws nothing.</summary>
    public static void GiveCard(string card)
    {
        World.Current = host!.World;
        var gm = GameManager.instance!;
        gm.ownedCheatingCards++;
        var added = gm.players[0].addCard(gm.getCardSpriteForName(card));
        added?.setCardDraggability(gm.currentPlayerIndex == photon!.getCurrentPlayerIndex() && gm.gameStarted);
    }

    public static void SetBotHand(int seat, string[] cards)
    {
        if (photon!.players[seat] is BotPhotonPlayer bot) bot.SetHand(cards);
    }

    /// <summary>A cell's chip owner, -1 for none.</summary>
    public static int Owner(int row, int col) => GameManager.instance?.boardManager?.GetCell(row, col)?.getCoinIndex() ?? -1;

    /// <summary>The empty cells and the cells with a chip, as "row,col,owner" texts.</summary>
    public static string[] Cells()
    {
        var board = GameManager.instance?.boardManager;
        if (board == null) return [];
        return board.boardCards.SelectMany(r => r).Where(c => !c.IsCornerCard())
            .Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.position.row},{c.position.col},{c.getCoinIndex()},{c.PictureName},{(c.isAPartOfAQuinrow ? 1 : 0)}")).ToArray();
    }

    public static void Leave()
    {
        World.Current = host!.World;
        Tallomir.Engine.EngineObject.FindObjectOfType<UIExitPopup>(includeInactive: true)!.OnYesClicked();
    }

    /// <summary>Minimises (true) or restores the window.</summary>
    public static void SetMinimised(bool minimised) => host!.SetMinimised(minimised);

    /// <summary>Lets time pass on the device without frames (a suspended app).</summary>
    public static void Sleep(double seconds) => host!.Clock.Advance(seconds);

    /// <summary>Sends a turn as if this device held it (whatever the seat list says).</summary>
    public static void Forge(string card, int row, int col)
    {
        World.Current = host!.World;
        var p = photon!;
        p.client!.Rpc(MatchCalls.turnDataReceived, RpcTarget.All, card, row, col, Array.Empty<string>(), p.MasterPlayer, "", -1, -1);
    }

    /// <summary>The device's recent debug lines.</summary>
    public static string[] Log() => DeviceLog.Lines();

    /// <summary>The active-time stamp kept in the store and the stamp of the device's clock now.</summary>
    public static int[] Stamp() => [Prefs.GetInt(photon!.disconnectReferenceTimeKey, 0), photon.GetCurrentTimeStamp()];

    /// <summary>The balance and the record as the back-end holds them now.</summary>
    public static int[] ReadRecord() => account!.ReadRecordBlocking(Until);

    /// <summary>Runs frames (a few real milliseconds apart) until the back-end answered; only outside the lockstep.</summary>
    private static bool Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what + ": no answer; message: " + userManagerPlayfab.serverMessage);
            host!.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Applies what the room service sent, outside a frame (only for a device waiting in the lobby).</summary>
    public static void PumpRooms()
    {
        World.Current = host!.World;
        photon!.client?.Service();
    }

    /// <summary>Rooms the lobby lists as open and visible.</summary>
    public static int RoomsListed() => photon!.oldRooms.Count;

    public static void SavePrefs() => Profile.Current.Flush();

    /// <summary>The app is killed: nothing is said to anyone, everything of this device goes.</summary>
    public static void Kill()
    {
        World.Current = host!.World;
        Profile.Current.Flush();
        photon?.client?.Disconnect();
        host.Dispose();
        Profile.Current.Dispose();
        host = null;
    }

    private static void Autopilot()
    {
        var gm = GameManager.instance;
        if (gm != watched && gm != null)
        {
            watched = gm;
            gm.TurnApplied += () => history.Add(Snapshot());
        }
        if (gm == null || photon == null || !gm.gameStarted || gm.isGameEnded) return;
        var seat = photon.getCurrentPlayerIndex();
        var start = gm.skipTimer?.startTime ?? 0;
        if (turnSeen != (gm.currentPlayerIndex, start))
        {
            turnSeen = (gm.currentPlayerIndex, start);
            actedThisTurn = false;
        }
        if (!autopilot || actedThisTurn || gm.waitingPlayer || gm.currentPlayerIndex != seat || gm.skipTimer is not { timerStarted: true } timer) return;
        if (timer.timer < autopilotDelay) return;
        actedThisTurn = true;
        var hand = gm.players[0].HandCards().Where(c => c.draggable).Select(c => new PlayCardRankInfo(c.CardName)).ToList();
        gm.boardManager!.FillRankInfo(hand, gm.getColorIndexForPlayer(seat), gm.getNextPlayerColorIndex(seat));
        foreach (var entry in hand.Where(e => e.cardPlaceInfo != null && e.rank != -1).OrderByDescending(e => e.rank))
            if (Play(entry.playCardName, entry.cardPlaceInfo!.position.row, entry.cardPlaceInfo.position.col, -1, -1)) return;
    }
}
