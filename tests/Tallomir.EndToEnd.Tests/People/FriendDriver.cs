/*
 * Runs one player's game on a headless host and lets a test act on it as the player would. Start
 * composes the game and must come first; Kill ends it. Actions find a button, click its middle and
 * step one frame, and their result says only that the press or request went out, so a test then
 * polls Info for the effect. Methods that look up game objects first make this host's world the
 * current one. The harness reads Net to see which network work is still under way.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.EndToEnd.Tests.Match;
using Tallomir.Game.Backend;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rooms;
using Tallomir.Game.Scenes;
using Tallomir.Game.Shell;
using Tallomir.Game.Social;
using Tallomir.Services.Client.Chat;
using Tallomir.Services.Client.Rooms;
using Tallomir.Services.Contracts.Backend;

namespace Tallomir.EndToEnd.Tests.People;

/// <summary>
/// A player's device for challenges, as the executable makes it, in its own load context: the menu's friends
/// overlay, the challenge panel, the invitation popup and the waiting screen are pressed with the pointer. Its
/// network counters include the chat: a private message counts as under way until the service has answered it,
/// so game time does not run ahead of an invitation.
/// </summary>
public sealed class FriendDriver : IFriendDriver
{
    /// <summary>
    /// Set by Start and null again after Kill. The methods that use it expect to be called between
    /// the two. Being static, it allows one device per load context.
    /// </summary>
    private static HeadlessHost? host;
    /// <summary>
    /// The log lines that begin with "invitations:". Reads and writes lock the list itself, so a
    /// line may be logged while a test is reading.
    /// </summary>
    private static readonly List<string> heard = [];

    public void Start(string playerName, string profileFolder, string services, string rooms, TimeProvider clock,
        double frameSeconds, DateTimeOffset startUtc, int seed)
    {
        host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = frameSeconds, StartUtc = startUtc });
        Tallomir.Engine.Random.InitState(seed);
        DeviceLog.Install();
        // Set before the game is composed, so lines logged during start-up are kept too. Every
        // line goes to the device log, and the invitation lines also go to the list that tests
        // search.
        PlatformLog.Sink = line =>
        {
            DeviceLog.Add(line);
            if (line.StartsWith("invitations:", StringComparison.Ordinal)) lock (heard) heard.Add(line);
        };
        // Chosen before composition, so the game starts on this device's own profile folder.
        Profile.Select(profileFolder);
        var options = new GameStartOptions
        {
            Settings = new GameSettings { Services = new Uri(rooms), Country = "EG" },
            DisplayName = playerName,
            Language = "en",
            RoomTime = clock,
            SplashWait = 0.2f,
        };
        GameStart.Compose(options);
        GameStart.Open(options);
        host.Step();
    }

    public void Step() => host!.Step();

    public NetCounters Net()
    {
        var p = PhotonController.instance;
        var backend = BackendConnection.Existing;
        var chat = InvitationsManager.chatClient;
        // Connecting counts as one, plus the messages not yet answered: 3 sent and 2 answered on
        // an open connection gives 1. The floor of zero keeps surplus answers from cancelling
        // other pending work in the sum below.
        var chatUnderWay = (chat?.State == ChatState.Connecting ? 1 : 0) + Math.Max(0, InvitationsManager.messagesSent - InvitationsManager.messagesAnswered);
        var web = WebRequest.Pending + (backend?.Client.InFlight ?? 0) + chatUnderWay;
        var c = p?.client;
        // Without a room client there are no room counters, but web and chat work is still
        // reported, so the harness can wait for it.
        if (c == null) return new NetCounters(0, 0, 0, Connection.Off, web);
        // A client that is connecting reports Connecting only while it has no events pending; with
        // events waiting it reports Off. On needs IsConnected.
        var state = c.State == ClientState.Connecting ? (c.PendingEvents > 0 ? Connection.Off : Connection.Connecting) : c.IsConnected ? Connection.On : Connection.Off;
        // The totals at connect are subtracted, so the counts cover the present connection only.
        return new NetCounters(p!.RequestsSent - p.RequestsAtConnect, c.MessagesReceived - p.MessagesAtConnect, p.Connections, state, web);
    }

    /// <summary>
    /// Returns false without clicking when the button is missing or hidden. True means a click was
    /// made at its place, even if something lying over it took the click.
    /// </summary>
    private static bool Press(GameObject? button)
    {
        World.Current = host!.World;
        if (button == null || !button.ActiveInHierarchy) return false;
        // Corners 0 and 2 are opposite, so their mean is the centre: (100, 40) and (300, 100) give
        // (200, 70).
        var corners = ((RectTransform)button.Transform).GetScreenCorners();
        var middle = (corners[0] + corners[2]) / 2;
        var hits = EventSystem.Current?.RaycastAll(middle);
        // The raycast serves this line only. It names the top three objects under the pointer,
        // which shows what covered a button when a press had no effect. Its prefix puts it among
        // the heard lines as well.
        PlatformLog.Sink("invitations: press " + button.Name + " hits " + string.Join(",", hits?.Take(3).Select(r => r.GameObject?.Name) ?? []));
        host.Click(middle.X, middle.Y);
        // One frame lets the game handle the click, so a test can read Info straight after the
        // press.
        host.Step();
        return true;
    }

    private static bool Press(string path)
    {
        // Needed here as well, because Find runs before the other overload gets to set the world.
        World.Current = host!.World;
        return Press(GameObject.Find(path));
    }

    /// <summary>
    /// Needs the friends overlay open. The name is put straight into the field, not typed key by
    /// key. True does not mean the friend was added; the test waits for the name in Info.
    /// </summary>
    public bool AddFriend(string displayName)
    {
        World.Current = host!.World;
        var menu = UIManagerMainMenu.instance;
        if (menu == null || !Press("Canvas/MainMenu_friendsInviteScreen/Panel/AddFriend")) return false;
        menu.inviteAddfriendDisplayname!.Text = displayName;
        return Press("Canvas/Screens/MainMenu_addFriendScreen/Panel/Add");
    }

    public bool OpenFriends()
    {
        World.Current = host!.World;
        // An overlay that is already open is left as it is, and the dock is not pressed again.
        if (UIManagerMainMenu.instance?.mainMenuScreens[(int)UIManagerMainMenu.screenIds.MainMenu_friendsInviteScreen] is { ActiveSelf: true }) return true;
        return Press("Canvas/Screens/MainMenu_mainScreen/Dock/Friends");
    }

    public bool MarkFriend(string displayName)
    {
        World.Current = host!.World;
        // Only a row visible now can be pressed, so the overlay must be open and its list built.
        var row = EngineObject.FindObjectsOfType<UIFriendItem>().FirstOrDefault(r => r.displayName == displayName && r.GameObject.ActiveInHierarchy);
        return row != null && Press(row.challengeToggle?.GameObject);
    }

    public bool Challenge(int betSteps)
    {
        World.Current = host!.World;
        var settings = UIManagerMainMenu.instance?.challengeFriendsSettings;
        if (settings == null) return false;
        // Zero steps keep the first bet, 500 in the tests, and two steps reach 2000. A failed
        // press stops here and leaves the bet at the steps already made.
        for (var i = 0; i < betSteps; i++)
            if (!Press(settings.incrementButton?.GameObject)) return false;
        return Press(settings.Transform.Find("ChallengeButton")?.GameObject);
    }

    /// <summary>
    /// The popup must be visible and still waiting, so one that has been answered but not yet
    /// hidden does not count.
    /// </summary>
    private static UIChallengeInvitePopup? Popup() =>
        EngineObject.FindObjectsOfType<UIChallengeInvitePopup>().FirstOrDefault(p => p.GameObject.ActiveInHierarchy && p.waitingForAnswer);

    public bool Answer(bool accept)
    {
        World.Current = host!.World;
        var popup = Popup();
        return popup != null && Press((accept ? popup.acceptButton : popup.rejectButton)?.GameObject);
    }

    public bool CancelWait() => Press("Canvas/Screens/MainMenu_challengeInviteWaiting/Panel/Cancel");

    public bool DismissMessage() => Press("Canvas/MessagePanel/Panel/Buttons/OK");

    /// <summary>
    /// Written straight to the settings, without going through a settings screen.
    /// </summary>
    public void ReceiveChallenges(bool on)
    {
        World.Current = host!.World;
        GameSettingsManager.instance.receiveInviteChallenges = on;
    }

    /// <summary>
    /// Goes past the game's own message building, so a test can send forged, repeated or late
    /// messages. False when there is no chat client or it does not take the message. Raw messages
    /// are included in Info's Sent.
    /// </summary>
    public bool SendRaw(string userId, string text)
    {
        World.Current = host!.World;
        var chat = InvitationsManager.chatClient;
        if (chat == null || !chat.SendPrivateMessage(userId, text)) return false;
        // Counted like the game's own sends, so the harness waits for the service's answer.
        InvitationsManager.messagesSent++;
        return true;
    }

    public bool Spend(int coins)
    {
        World.Current = host!.World;
        // No callback is passed and nothing is awaited; the test watches Coins for the new
        // balance.
        userManagerPlayfab.instance.DeductVCurrency(CurrencyKeys.Quinrows, coins, null);
        return true;
    }

    public bool LeaveMatch()
    {
        World.Current = host!.World;
        // The exit popup is normally found while hidden, so inactive objects are searched too, and
        // its Yes handler is called without opening it.
        var exit = EngineObject.FindObjectOfType<UIExitPopup>(includeInactive: true);
        if (exit == null) return false;
        exit.OnYesClicked();
        return true;
    }

    /// <summary>
    /// A snapshot of the present moment. Most parts of the game may be missing, for instance in
    /// another scene, and then give an empty text, zero or false; the user manager must exist.
    /// Friends lists visible rows only, so it is empty while the overlay is closed, and it is
    /// sorted so its order is stable.
    /// </summary>
    public FriendInfo Info()
    {
        World.Current = host!.World;
        var p = PhotonController.instance;
        var gm = GameManager.instance;
        var menu = UIManagerMainMenu.instance;
        var facade = userManagerPlayfab.instance;
        // Looked up once, so that the challenger, bet and players come from the same popup.
        var popup = Popup();
        var shown = menu?.currentSubscreen;
        return new FriendInfo(
            Scene: SceneManager.GetActiveScene().Name,
            MenuReady: menu is { menuReady: true } && InvitationsManager.chatClient is { CanChat: true } && p is { ReadyForMatchmaking: true },
            Busy: menu?.loadingPanel is { ActiveSelf: true } || facade.currentLoadingObject != null,
            Message: menu?.shownMessage ?? "",
            Coins: facade.userCurrenciesData.userQuinrows,
            Friends: EngineObject.FindObjectsOfType<UIFriendItem>().Where(r => r.GameObject.ActiveInHierarchy).Select(r => r.displayName).OrderBy(n => n, StringComparer.Ordinal).ToArray(),
            Popup: popup == null ? "" : popup.challengeData?.challengeSenderDisplayname ?? "",
            PopupBet: popup?.betText?.Value ?? "",
            PopupPlayers: popup?.playersText?.Value ?? "",
            Wait: InvitationsManager.waiting.ToString(),
            WaitingShown: menu?.mainMenuScreens[(int)UIManagerMainMenu.screenIds.MainMenu_challengeInviteWaiting] is { ActiveInHierarchy: true },
            WaitingText: menu?.challengeInviteWaitingStatus?.Value ?? "",
            MainShown: shown == UIManagerMainMenu.screenIds.MainMenu_mainScreen,
            FriendsShown: menu?.mainMenuScreens[(int)UIManagerMainMenu.screenIds.MainMenu_friendsInviteScreen] is { ActiveInHierarchy: true },
            Sent: InvitationsManager.messagesSent,
            InRoom: p?.InRoom ?? false,
            Room: p?.CurrentRoom?.Name ?? "",
            RoomVisibleInLobby: p?.CurrentRoom?.IsVisible ?? false,
            RoomStatus: p?.CurrentRoom?.CustomProperties.TryGetValue(RoomKeys.Status, out var status) == true ? status as string ?? "" : "",
            RoomBet: p?.getRoomGoldBet() ?? 0,
            MaxPlayers: p?.CurrentRoom?.MaxPlayers ?? 0,
            Seats: string.Join(",", p?.players.Select(s => s.NickName) ?? []),
            Bots: p?.autoPlayersList.Count ?? 0,
            Stake: PhotonController.MyPupCoins,
            GameStarted: gm?.gameStarted ?? false,
            Heard: Heard());
    }

    private static string[] Heard()
    {
        // Returns a copy, so the caller can search it while new lines are being added.
        lock (heard) return heard.ToArray();
    }

    /// <summary>
    /// A record prints an array as its type name only, so the last six heard lines are added as
    /// text.
    /// </summary>
    public string Describe() => Info() with { Heard = [] } + " | " + string.Join(" | ", Heard().TakeLast(6));

    public string[] Log() => DeviceLog.Lines();

    /// <summary>
    /// Does nothing: this device acts only when a test tells it to.
    /// </summary>
    public void SetAutopilot(bool on, double delaySeconds) { }

    /// <summary>
    /// The order matters: the profile is flushed and the client disconnected while the world still
    /// exists, then the host goes, and the profile is closed last.
    /// </summary>
    public void Kill()
    {
        World.Current = host!.World;
        Profile.Current.Flush();
        PhotonController.instance?.client?.Disconnect();
        host.Dispose();
        Profile.Current.Dispose();
        host = null;
    }
}

/// <summary>A player's device for the friends and challenges.</summary>
public interface IFriendDriver : IDeviceDriver
{
    FriendInfo Info();

    /// <summary>On the open friends overlay: the add button, the name typed, then Add.</summary>
    bool AddFriend(string displayName);

    bool OpenFriends();

    /// <summary>The friend row's challenge toggle.</summary>
    bool MarkFriend(string displayName);

    /// <summary>The stake's increment pressed <paramref name="betSteps"/> times from the first bet, then the challenge button.</summary>
    bool Challenge(int betSteps);

    /// <summary>The invitation popup's Accept or Reject.</summary>
    bool Answer(bool accept);

    /// <summary>
    /// Serves both sides: the challenger waiting for answers and a friend who said yes and waits
    /// for the start. False when the waiting screen is not shown.
    /// </summary>
    bool CancelWait();

    bool DismissMessage();

    /// <summary>
    /// While off, an invitation brings up no popup and no answer is sent back, so the challenger
    /// simply goes on waiting.
    /// </summary>
    void ReceiveChallenges(bool on);

    /// <summary>A private message of any text through the device's own chat connection (the service stamps it as this player's).</summary>
    bool SendRaw(string userId, string text);

    /// <summary>Asks the back-end to take coins off the balance.</summary>
    bool Spend(int coins);

    bool LeaveMatch();
}

/// <summary>What a player's device shows of its friends and challenges.</summary>
public sealed record FriendInfo(
    string Scene,
    // The menu answers, the chat is connected and the lobby ready.
    bool MenuReady,
    // A list is being built or a back-end request holds the screen.
    bool Busy,
    string Message,
    int Coins,
    string[] Friends,
    // The challenger of the popup waiting for an answer; empty when none is.
    string Popup,
    string PopupBet,
    string PopupPlayers,
    string Wait,
    bool WaitingShown,
    string WaitingText,
    bool MainShown,
    bool FriendsShown,
    int Sent,
    bool InRoom,
    string Room,
    bool RoomVisibleInLobby,
    string RoomStatus,
    int RoomBet,
    int MaxPlayers,
    string Seats,
    int Bots,
    int Stake,
    bool GameStarted,
    // The challenge's log lines.
    string[] Heard);
