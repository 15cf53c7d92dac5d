/*
 * Runs one headless game device for the match tests and turns their requests into calls on the
 * real game objects. Start must come first: it builds the host, logs the account in and creates
 * the room controller, which the other members then use through static fields. Step runs one
 * frame, and after it a hook records applied turns and, when switched on, plays the local player's
 * turn. Test moves and autopilot moves share PlayCard, which judges success by whether a request
 * went out. Info, Net and Snapshot read the state between frames, and Kill takes the device down.
 */
using System.Globalization;
using System.Text;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Services.Client.Rooms;
using Tallomir.Game;
using Tallomir.Game.Backend;
using Tallomir.Game.Match;
using Tallomir.Game.Rewards;
using Tallomir.Game.Rooms;
using Tallomir.Game.Rules;
using Tallomir.Game.Scenes;

namespace Tallomir.EndToEnd.Tests.Match;

/// <summary>
/// One device of an end-to-end match, run inside its own load context: a headless host, a profile, the room
/// controller, the match scene and an account on the real back-end. The harness makes one inside the context and
/// reaches it through <see cref="IMatchDriver"/>; the device's state is the context's own, in static fields. The
/// autopilot plays the local player's turns through the hand and board's own drop handling.
/// </summary>
public sealed partial class MatchClientDriver : IMatchDriver
{
    /// <summary>
    /// Null before Start and after Kill; members that need it dereference it without a check and
    /// throw then.
    /// </summary>
    private static HeadlessHost? host;
    private static DeviceAccount? account;
    private static PhotonController? photon;
    private static string name = "";
    /// <summary>
    /// Grows by one entry with each TurnApplied event and is not emptied when another match begins.
    /// </summary>
    private static readonly List<string> history = [];
    /// <summary>
    /// The match manager whose TurnApplied already has a handler. Subscribing twice to the same one
    /// would put each turn into the history twice.
    /// </summary>
    private static GameManager? watched;
    private static bool autopilot;
    private static double autopilotDelay = 1;
    /// <summary>
    /// The seat and the timer's start time together tell one turn from another; the seat alone
    /// would not show that the turn had come round to the same player again.
    /// </summary>
    private static (int Seat, float Start) turnSeen = (-1, -1);
    private static bool actedThisTurn;

    public static void Start(string playerName, string profileFolder, string services, string rooms, TimeProvider clock,
        double frameSeconds, DateTimeOffset startUtc, int seed)
    {
        name = playerName;
        // The host comes before the rest, because the login below already runs frames on it.
        host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = frameSeconds, StartUtc = startUtc });
        // Seeded before any game object exists, so that a test's seed governs the random draws
        // that follow.
        Tallomir.Engine.Random.InitState(seed);
        DeviceLog.Install();
        Profile.Select(profileFolder);
        // Tests compare shown texts such as "Please wait for:", so the language is fixed.
        Tallomir.Game.Presentation.Localization.CurrentLanguageSet = Tallomir.Game.Presentation.Localization.EnglishSet;
        GamePlaySceneBuilder.Register();
        // The menu is a bare object here: a match only needs a scene of that name to return to.
        SceneManager.Register(GameManager.MainMenuSceneName, _ => new GameObject("Main Menu"));
        ShareManager.PicturesFolder = Path.Combine(profileFolder, "pictures");

        var run = GameRun.Begin(new GameSettings { Services = new Uri(services), Country = "EG" });
        account = new DeviceAccount(_ => true);
        // Blocks, running frames through Until, until the back-end has answered. The hooks are
        // added only afterwards, so neither runs during the login.
        account.LoginBlocking(playerName, Until);
        run.MatchAccount = account;
        host.Hooks.AfterUpdate.Add("messages", account.CollectMessages);
        host.Hooks.AfterUpdate.Add("autopilot", Autopilot);

        // The connection measures time with the clock handed in by the caller, not with one of its
        // own.
        run.RoomConnection = new RoomConnectionSettings { ServerAddress = new Uri(rooms), Time = clock, GameVersion = "e2e" };
        var controller = new GameObject("Photon Controller");
        photon = controller.AddComponent<PhotonController>();
        // One frame lets the new controller start up before a test calls it.
        host.Step();
    }

    /// <summary>
    /// A static method cannot implement an interface member, so this instance method passes the
    /// call on.
    /// </summary>
    void IDeviceDriver.Start(string playerName, string profileFolder, string services, string rooms, TimeProvider clock,
        double frameSeconds, DateTimeOffset startUtc, int seed) =>
        Start(playerName, profileFolder, services, rooms, clock, frameSeconds, startUtc, seed);

    public void Step() => host!.Step();

    public void Connect()
    {
        // The call comes from a test and not from within a frame, so the device's world is made
        // current first. The other members that act on game objects do the same.
        World.Current = host!.World;
        photon!.connectToServer(name);
    }

    public void CreateOrJoin(int players, int bet)
    {
        World.Current = host!.World;
        // Returns before the room is joined: joining, stake and scene loading follow one another
        // in callbacks, which need further frames. Callers wait for GameStarted in Info().
        photon!.createOrJoinRoom(players, bet, ok =>
        {
            // Without a room no stake is taken and no match is loaded.
            if (!ok) return;
            account!.TakeStake(photon.CurrentRoom?.Name ?? "", bet, _ =>
            {
                PhotonController.MyPupCoins = bet;
                // Only the master client loads the match; the other devices take their stake and
                // wait for it.
                if (photon.IsMasterClient) photon.LoadLevel(PhotonController.GamePlaySceneName);
            });
        });
    }

    public NetCounters Net()
    {
        // The match waits on the back-end too (the stake is taken before the master client loads the match): game
        // time must not run on while an answer is out, or a slow one lands hundreds of frames late.
        var web = WebRequest.Pending + (BackendConnection.Existing?.Client.InFlight ?? 0);
        var c = photon?.client;
        // Before a client exists the web work is still reported, so a pending back-end call is
        // seen even then.
        if (c == null) return new NetCounters(0, 0, 0, Connection.Off, web);
        // A connection on its way counts as settled once its outcome (welcome or failure) waits to be applied.
        var state = c.State == ClientState.Connecting ? (c.PendingEvents > 0 ? Connection.Off : Connection.Connecting) : c.IsConnected ? Connection.On : Connection.Off;
        var p = photon!;
        // The totals run over all connections, so the values at the last connect are taken off: 12
        // requests sent with 9 at the connect gives 3.
        return new NetCounters(p.RequestsSent - p.RequestsAtConnect, c.MessagesReceived - p.MessagesAtConnect, p.Connections, state, web);
    }

    public void SetAutopilot(bool on, double delaySeconds)
    {
        autopilot = on;
        autopilotDelay = delaySeconds;
    }

    public string Snapshot() => SnapshotNow();

    /// <summary>
    /// Writes the board cell by cell: "J" for a corner, "." for empty, otherwise the owner's
    /// number, with "*" if the chip is in a line. A slash ends each row, and the pile and the seat
    /// names follow after bars, as in "J.0*1.../|pile|seats". Tests split on the bars and search
    /// for the star, so the format and the order must stay.
    /// </summary>
    private static string SnapshotNow()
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

    /// <summary>
    /// Hands out a copy, so turns applied later do not change an array a test already holds.
    /// </summary>
    public string[] History() => history.ToArray();

    public MatchInfo Info()
    {
        // Null while no match is loaded, which is why the match values below have fallbacks. Note
        // the two player lists: gm.players[0] is the local player whatever his seat, while
        // photon's players stand in seat order.
        var gm = GameManager.instance;
        var p = photon!;
        return new MatchInfo(
            Scene: SceneManager.GetActiveScene().Name,
            InRoom: p.InRoom,
            Room: p.CurrentRoom?.Name ?? "",
            LastRoom: p.client?.LastRoomName ?? "",
            RoomKeys: string.Join(";", p.CurrentRoom?.CustomProperties.Select(kv => kv.Key + "=" + kv.Value) ?? []),
            Master: p.IsMasterClient,
            Seat: p.getCurrentPlayerIndex(),
            Seats: string.Join(",", p.players.Select(s => s.NickName)),
            SeatCount: p.players.Count,
            MasterPlayer: p.MasterPlayer,
            Turns: p.lastTurnData.Count,
            Rejected: p.RejectedCalls,
            CatchingUp: p.catchingUp,
            Connected: p.client?.IsConnectedAndReady ?? false,
            State: p.client?.State,
            Net: Net(),
            Coins: account!.coins,
            Pots: account.PotsPaid,
            Wins: account.userMatches.wins,
            Loses: account.userMatches.loses,
            Errors: string.Join(" | ", account.Errors),
            GameTime: Math.Round(Time.GameTime, 3, MidpointRounding.AwayFromZero),
            GameStarted: gm?.gameStarted ?? false,
            Ended: gm?.isGameEnded ?? false,
            Outcome: gm?.Outcome,
            Turn: gm?.currentPlayerIndex,
            Waiting: gm?.waitingPlayer ?? false,
            Notice: gm?.connectingPopup is { } n && n.GameObject.ActiveSelf ? n.popupMsg?.Value ?? "" : "",
            TimerStarted: gm?.skipTimer?.timerStarted ?? false,
            TimerPaused: gm?.skipTimer?.paused ?? false,
            Timer: Math.Round(gm?.skipTimer?.timer ?? 0, 3, MidpointRounding.AwayFromZero),
            Hand: gm == null ? "" : string.Join(",", gm.players.Length > 0 ? gm.players[0].HandCards().Select(c => c.CardName) : []),
            Prize: gm?.GameOverText?.winScore?.Value ?? "",
            ResultShown: gm?.GameOverText?.GameObject.ActiveSelf ?? false,
            TimeOut: gm?.timeOut ?? false,
            HandProperty: gm != null && p.CurrentRoom?.CustomProperties.TryGetValue(RoomKeys.HandKey(name), out var hp) == true ? hp as string ?? "" : "");
    }

    public string Describe() => (Info() with { Hand = "" }).ToString();

    public bool Play(string card, int row, int col, int row2, int col2) => PlayCard(card, row, col, row2, col2);

    /// <summary>Plays a card of the hand onto a cell the way a drop does (for a swap, then taps the second chip).</summary>
    private static bool PlayCard(string card, int row, int col, int row2, int col2)
    {
        World.Current = host!.World;
        var gm = GameManager.instance;
        var userCard = gm?.players[0].HandCards().FirstOrDefault(c => c.CardName == card);
        var cell = gm?.boardManager?.GetCell(row, col);
        // No match, a card not in the hand or no such cell counts as a move not made, not as an
        // error.
        if (gm == null || userCard == null || cell == null) return false;
        // The drop reports no result here, so a rise of this counter is what tells that a move was
        // sent.
        var before = photon!.RequestsSent;
        userCard.BeginDrag();
        cell.StartCoroutine(cell.DropProcess(userCard));
        userCard.EndDrag();
        // A swap needs two cells: the drop chose the first, and a tap chooses the second. The
        // frames before and after the tap let the game handle each choice before the counter is
        // read, and they run on this device alone.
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
    public bool DragToCell(string card, int row, int col)
    {
        World.Current = host!.World;
        var gm = GameManager.instance;
        var userCard = gm?.players[0].HandCards().FirstOrDefault(c => c.CardName == card);
        var cell = gm?.boardManager?.GetCell(row, col);
        if (gm == null || userCard == null || cell == null) return false;
        // As in PlayCard, success means that a request went out during the drag.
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
        // Corners 0 and 2 lie opposite each other, so half their sum is the centre: (10, 20) and
        // (30, 60) give (20, 40).
        return (corners[0] + corners[2]) / 2;
    }

    /// <summary>
    /// The stamp's reference time equals the present time only in the frame that set it; the small
    /// tolerance absorbs floating-point rounding.
    /// </summary>
    public bool JustStamped() => Math.Abs(photon!.startSetActiveTimeReference - Time.RealtimeSinceStartup) < 1e-4;

    public void GiveCard(string card)
    {
        World.Current = host!.World;
        var gm = GameManager.instance!;
        gm.ownedCheatingCards++;
        var added = gm.players[0].addCard(gm.getCardSpriteForName(card));
        // The card can be dragged at once only if the local player has the turn in a started
        // match. The autopilot passes over cards that cannot be dragged.
        added?.setCardDraggability(gm.currentPlayerIndex == photon!.getCurrentPlayerIndex() && gm.gameStarted);
    }

    public void SetBotHand(int seat, string[] cards)
    {
        // Does nothing when the seat belongs to a person.
        if (photon!.players[seat] is BotPhotonPlayer bot) bot.SetHand(cards);
    }

    /// <summary>
    /// A missing board or cell also gives -1, the same as an empty cell.
    /// </summary>
    public int Owner(int row, int col) => GameManager.instance?.boardManager?.GetCell(row, col)?.getCoinIndex() ?? -1;

    public BoardCell[] Cells()
    {
        var board = GameManager.instance?.boardManager;
        if (board == null) return [];
        // Cells come row by row, so a test that takes the first match gets the same cell for the
        // same board.
        return board.boardCards.SelectMany(r => r).Where(c => !c.IsCornerCard())
            .Select(c => new BoardCell(c.position.row, c.position.col, c.getCoinIndex(), c.PictureName, c.isAPartOfAQuinrow)).ToArray();
    }

    public void Leave()
    {
        World.Current = host!.World;
        // Finds the popup even while it is hidden, so the question need not have been opened
        // first.
        Tallomir.Engine.EngineObject.FindObjectOfType<UIExitPopup>(includeInactive: true)!.OnYesClicked();
    }

    public void SetMinimised(bool minimised) => host!.SetMinimised(minimised);

    public void Sleep(double seconds) => host!.Clock.Advance(seconds);

    public void Forge(string card, int row, int col)
    {
        World.Current = host!.World;
        var p = photon!;
        // Goes straight to the room client, past the hand and the board, so the card need not be
        // held nor the turn be the player's.
        p.client!.Rpc(MatchCalls.turnDataReceived, RpcTarget.All, card, row, col, Array.Empty<string>(), p.MasterPlayer, "", -1, -1);
    }

    public string[] Log() => DeviceLog.Lines();

    public ActiveStamp Stamp() => new(Prefs.GetInt(photon!.disconnectReferenceTimeKey, 0), photon.GetCurrentTimeStamp());

    public PlayerRecord ReadRecord()
    {
        var record = account!.ReadRecordBlocking(Until);
        // The array holds coins, wins and losses, in that order.
        return new PlayerRecord(record[0], record[1], record[2]);
    }

    /// <summary>Runs frames (a few real milliseconds apart) until the back-end answered; only outside the lockstep.</summary>
    private static bool Until(Func<bool> condition, string what)
    {
        // Measured in real time, because the answer comes from a running service and not from the
        // game's clock. The method either returns true or throws, so callers get no false.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what + ": no answer; message: " + userManagerPlayfab.serverMessage);
            host!.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public void PumpRooms()
    {
        World.Current = host!.World;
        photon!.client?.Service();
    }

    public int RoomsListed() => photon!.oldRooms.Count;

    public void SavePrefs() => Profile.Current.Flush();

    public void Kill()
    {
        World.Current = host!.World;
        // Saved settings are written out first, so a device booted again on the same folder finds
        // them. The connection is then closed while the host still exists, and the profile is
        // released last.
        Profile.Current.Flush();
        photon?.client?.Disconnect();
        host.Dispose();
        Profile.Current.Dispose();
        host = null;
    }

    private static void Autopilot()
    {
        var gm = GameManager.instance;
        // Stands before the early returns, so turns are recorded for the history even when the
        // autopilot is off.
        if (gm != watched && gm != null)
        {
            watched = gm;
            gm.TurnApplied += () => history.Add(SnapshotNow());
        }
        if (gm == null || photon == null || !gm.gameStarted || gm.isGameEnded) return;
        var seat = photon.getCurrentPlayerIndex();
        var start = gm.skipTimer?.startTime ?? 0;
        if (turnSeen != (gm.currentPlayerIndex, start))
        {
            turnSeen = (gm.currentPlayerIndex, start);
            actedThisTurn = false;
        }
        // Plays once a turn, only on the local player's turn, and not while someone is being
        // waited for.
        if (!autopilot || actedThisTurn || gm.waitingPlayer || gm.currentPlayerIndex != seat || gm.skipTimer is not { timerStarted: true } timer) return;
        // The delay is read from the turn's timer, so time in which that timer is paused does not
        // count towards it.
        if (timer.timer < autopilotDelay) return;
        // Set before a card is tried: if none can be played, the search is not repeated in each
        // later frame and the turn is left to run out.
        actedThisTurn = true;
        var hand = gm.players[0].HandCards().Where(c => c.draggable).Select(c => new PlayCardRankInfo(c.CardName)).ToList();
        gm.boardManager!.FillRankInfo(hand, gm.getColorIndexForPlayer(seat), gm.getNextPlayerColorIndex(seat));
        // Tries the best-ranked card first and goes down the list until one sends a move; cards
        // without a place or with rank -1 are left out.
        foreach (var entry in hand.Where(e => e.cardPlaceInfo != null && e.rank != -1).OrderByDescending(e => e.rank))
            if (PlayCard(entry.playCardName, entry.cardPlaceInfo!.position.row, entry.cardPlaceInfo.position.col, -1, -1)) return;
    }
}
