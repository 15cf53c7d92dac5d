/*
 * Drives the start-up scenes frame by frame against services hosted in the same process. A test
 * takes the game thread, gets a world and a run from StartAsync, loads a scene and lets run.Until
 * step the game until a condition holds. It then checks the splash's state, the number of calls to
 * the version script and the version the service holds. Version, address, language, link opener
 * and log sink are static and shared by the whole process, so the tests undo their changes in a
 * finally block, through EndAsync.
 */
using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.EndToEnd.Tests.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Services.Contracts.Web;
using Tallomir.Game.Backend;
using Tallomir.Game.Scenes;
using Tallomir.Game.Shell;

namespace Tallomir.EndToEnd.Tests.Shell;

/// <summary>
/// The way in against the real services in-process: the start-up version check with the web service's real
/// "version.php" (same, older and newer app, no network, a failing script), and the whole chain from the splash to
/// the main menu with a new guest account, up to the room controller's matchmaking call.
/// </summary>
[Collection(GameInThisProcess.Name)]
public sealed class WayInTests
{
    /// <summary>
    /// The first two values configure the web service before it starts, "online" being the version
    /// it reports at first; "local" is the version the app believes it has. So ("1.6", "1.6",
    /// "1.5") makes an outdated app and ("1.5", "1.6", "1.6") a newer one. English is set here so
    /// that a test begins in a known language.
    /// </summary>
    private static async Task<(FacadeWorld World, FacadeRun Run)> StartAsync(string online, string ceiling, string local, string device)
    {
        var world = await FacadeWorld.StartAsync(new Dictionary<string, string?>
        {
            ["Web:InitialVersion"] = online,
            ["Web:VersionCeiling"] = ceiling,
        });
        var run = world.NewRun(device);
        // After the host is made: the host gives the platform the app's own version.
        PlatformInfo.Version = local;
        PlatformInfo.ServicesAddress = world.Services.BaseAddress.AbsoluteUri;
        Localization.CurrentLanguageSet = Localization.EnglishSet;
        return (world, run);
    }

    /// <summary>
    /// Sets the statics to fixed values rather than to those found at the start, so a new static
    /// changed in StartAsync needs its line here too. The world goes last, when the platform no
    /// longer points at its address.
    /// </summary>
    private static async Task EndAsync(FacadeWorld world)
    {
        PlatformInfo.Version = "1.0";
        PlatformInfo.ServicesAddress = null;
        PlatformInfo.UrlOpener = _ => { };
        Localization.CurrentLanguageSet = Localization.ArabicSet;
        await world.DisposeAsync();
    }

    /// <summary>The start-up scene as the game has it, with a marker standing for the main menu behind it.</summary>
    private static SplashScreen EnterStartup(FacadeRun run, string? versionUrl = null, string storePage = "https://store.example/tallomir")
    {
        WayInScenes.Register(new WayInOptions { VersionUrl = versionUrl ?? "", StorePage = storePage });
        // Reaching this scene name proves that the check let the player through, without the real
        // menu's sign-in and loading taking part.
        SceneManager.Register(UIScenes.UI_MainMenuSceneName, _ => new GameObject("Main menu marker"));
        SceneManager.LoadScene(UIScenes.StartupSceneName);
        return EngineObject.FindObjectOfType<SplashScreen>()!;
    }

    /// <summary>
    /// Asks the script directly, outside the game, so the answer is what the service holds and not
    /// what the splash remembers. It is one more request to the same script, which is why the tests
    /// check the script count before calling it. It blocks until the answer is there, so the caller
    /// stays on its thread.
    /// </summary>
    private static string StoredVersion(FacadeWorld world)
    {
        using var http = new HttpClient { BaseAddress = world.Services.BaseAddress };
        using var answer = http.PostAsync("web/" + WebForm.Version,
            new FormUrlEncodedContent([new KeyValuePair<string, string>(WebForm.VersionFlag, "0")])).GetAwaiter().GetResult();
        return answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    /// <summary>
    /// A check is over when the splash is gone with its scene, or when it rests in a state such as
    /// Outdated, NoNetwork or FetchFailed. Idle counts as still under way; otherwise a wait could
    /// end before the check had begun. A new state for work in progress must be added to this list.
    /// </summary>
    private static bool Settled(SplashScreen splash) =>
        splash.IsDestroyed || splash.state is not (SplashScreen.CheckState.Idle or SplashScreen.CheckState.Fetching or SplashScreen.CheckState.WritingVersion);

    [Fact]
    public async Task Same_version_goes_straight_to_the_main_menu_without_a_write()
    {
        using var thread = await GameThread.Start();
        var (world, run) = await StartAsync("1.5", "1.5", "1.5", "same");
        try
        {
            var splash = EnterStartup(run);
            run.Until(() => SceneManager.GetActiveScene().Name == UIScenes.UI_MainMenuSceneName, "the main menu");
            Assert.Equal(1.5f, splash.onlineVersion);
            // One call is the read of the version. A write would be a second call to the same
            // script, as in the tests with a newer app.
            Assert.Equal(1, world.Scripts.Count(WebForm.Version + ":"));
            Assert.Equal("1.5", StoredVersion(world));
        }
        finally
        {
            await EndAsync(world);
        }
    }

    [Fact]
    public async Task Outdated_app_is_stopped_with_the_fixed_text_and_a_button_to_the_store_page()
    {
        using var thread = await GameThread.Start();
        var (world, run) = await StartAsync("1.6", "1.6", "1.5", "outdated");
        var opened = new List<Uri>();
        // Collects the addresses instead of opening them, so the store button can be pressed and
        // its target compared.
        PlatformInfo.UrlOpener = opened.Add;
        try
        {
            // Even in Arabic the text stays the fixed English one.
            Localization.CurrentLanguageSet = Localization.ArabicSet;
            var splash = EnterStartup(run);
            run.Until(() => Settled(splash), "the check");
            Assert.Equal(SplashScreen.CheckState.Outdated, splash.state);
            Assert.True(splash.errorPopUp!.ActiveInHierarchy);
            Assert.Equal(SplashScreen.OutdatedMessage, splash.errorText!.Value);
            // Only the store button is offered here, unlike after a failed fetch, where both
            // buttons show.
            Assert.False(splash.retryBtn!.GameObject.ActiveSelf);

            splash.errorBtn!.OnClick.Invoke();
            Assert.Equal([new Uri("https://store.example/tallomir")], opened);
            // Runs the game on after the press, so that a delayed scene change or quit would show
            // in the next two checks.
            run.Settle(200);
            Assert.Equal(UIScenes.StartupSceneName, SceneManager.GetActiveScene().Name);
            Assert.False(run.Host.HasQuit);
            // The older app must not have written its own 1.5 over the stored 1.6.
            Assert.Equal("1.6", StoredVersion(world));
        }
        finally
        {
            await EndAsync(world);
        }
    }

    [Fact]
    public async Task Newer_app_raises_the_stored_version_then_goes_to_the_main_menu()
    {
        using var thread = await GameThread.Start();
        var (world, run) = await StartAsync("1.5", "1.6", "1.6", "newer");
        try
        {
            // The service takes the number only from a signed-in player.
            run.Register("Pioneer");
            var splash = EnterStartup(run);
            var states = new List<SplashScreen.CheckState>();
            // The condition doubles as a recorder: each time it is evaluated it notes the state if
            // that differs from the last one noted. WritingVersion is only passed through on the
            // way to the menu, so it could not be checked afterwards. The IsDestroyed test comes
            // first because the splash goes away with its scene.
            run.Until(() =>
            {
                if (!splash.IsDestroyed && (states.Count == 0 || states[^1] != splash.state)) states.Add(splash.state);
                return SceneManager.GetActiveScene().Name == UIScenes.UI_MainMenuSceneName;
            }, "the main menu");
            Assert.Contains(SplashScreen.CheckState.WritingVersion, states);
            // One call reads 1.5 and the second writes 1.6.
            Assert.Equal(2, world.Scripts.Count(WebForm.Version + ":"));
            Assert.Equal("1.6", StoredVersion(world));
        }
        finally
        {
            await EndAsync(world);
        }
    }

    [Fact]
    public async Task Newer_app_goes_on_when_the_service_refuses_the_write()
    {
        using var thread = await GameThread.Start();
        // Not signed in yet: the write is refused, which is not reported.
        var (world, run) = await StartAsync("1.5", "1.6", "1.6", "refused");
        try
        {
            // The same versions as in the test before, but without run.Register. The second call
            // shows that the write was tried, the stored 1.5 that it had no effect, and the menu
            // that the player is not held up by it.
            EnterStartup(run);
            run.Until(() => SceneManager.GetActiveScene().Name == UIScenes.UI_MainMenuSceneName, "the main menu");
            Assert.Equal(2, world.Scripts.Count(WebForm.Version + ":"));
            Assert.Equal("1.5", StoredVersion(world));
        }
        finally
        {
            await EndAsync(world);
        }
    }

    [Fact]
    public async Task A_failed_fetch_says_so_in_the_players_language_logs_the_transport_error_and_tries_again_first()
    {
        using var thread = await GameThread.Start();
        var (world, run) = await StartAsync("1.5", "1.5", "1.5", "failing");
        var log = new List<string>();
        // The sink is static, so the one in place is kept and put back in the finally block. The
        // list is locked on writing and reading because log lines may come from another thread.
        var sink = PlatformLog.Sink;
        PlatformLog.Sink = line => { lock (log) log.Add(line); };
        try
        {
            // The host is the running service and only the script is missing, so a 404 comes back.
            // That gives FetchFailed, where an unreachable host gives NoNetwork.
            var splash = EnterStartup(run, versionUrl: new Uri(world.Services.BaseAddress, "web/nosuch.php").AbsoluteUri);
            run.Until(() => Settled(splash), "the check");
            Assert.Equal(SplashScreen.CheckState.FetchFailed, splash.state);
            // The player reads the same words as without a network; the HTTP status and the
            // address appear in the log.
            Assert.Equal(Localization.Get(LEKeys.internetConnectionProblem), splash.errorText!.Value);
            lock (log) Assert.Contains(log, l => l.Contains("HTTP/1.1 404 Not Found") && l.Contains("nosuch.php"));
            // Zero shows that the splash used the address it was given and did not fall back on
            // the real script.
            Assert.Equal(0, world.Scripts.Count(WebForm.Version + ":"));

            // Try again is the first choice: the gold one, on the reading side, and Enter presses it; quitting stays.
            var retry = (RectTransform)splash.retryBtn!.Transform;
            var quit = (RectTransform)splash.errorBtn!.Transform;
            Assert.True(splash.retryBtn.GameObject.ActiveSelf && splash.errorBtn.GameObject.ActiveSelf);
            // A smaller X lies further left, where reading starts in the English set by
            // StartAsync.
            Assert.True(retry.AnchoredPosition.X < quit.AnchoredPosition.X);
            Assert.Equal(ShellPictures.Default.ButtonGold, splash.retryBtn.GetComponent<Image>()!.Sprite);
            Assert.Equal(ShellPictures.Default.ButtonDark, splash.errorBtn.GetComponent<Image>()!.Sprite);
            Assert.Equal(Localization.Get(LEKeys.Exit), splash.errorBtn.GetComponentInChildren<Text>()!.Value);

            // Trying again with the right script gets through.
            splash.androidVersionURL = new Uri(world.Services.BaseAddress, "web/" + WebForm.Version).AbsoluteUri;
            // The address was changed on the living splash, so this passes only if trying again
            // reads the field anew. The key goes through the host, which also proves that Enter
            // reaches the retry button.
            run.Host.Press(KeyCode.Return);
            run.Until(() => SceneManager.GetActiveScene().Name == UIScenes.UI_MainMenuSceneName, "the main menu");
        }
        finally
        {
            PlatformLog.Sink = sink;
            await EndAsync(world);
        }
    }

    [Fact]
    public async Task Without_network_the_panel_says_so_and_its_button_quits()
    {
        using var thread = await GameThread.Start();
        var (world, run) = await StartAsync("1.5", "1.5", "1.5", "offline");
        try
        {
            // A port nobody listens on: the services cannot be reached.
            PlatformInfo.ServicesAddress = "127.0.0.1:9";
            // The address must be replaced after StartAsync, which sets the real one, and before
            // the scene is entered, which starts the check.
            var splash = EnterStartup(run);
            run.Until(() => Settled(splash), "the check");
            Assert.Equal(SplashScreen.CheckState.NoNetwork, splash.state);
            Assert.Equal(Localization.Get(LEKeys.internetConnectionProblem), splash.errorText!.Value);
            Assert.Equal(0, world.Scripts.Count(WebForm.Version + ":"));
            // The same button that opens the store page for an outdated app quits the game here;
            // its action depends on how the check ended.
            splash.errorBtn!.OnClick.Invoke();
            Assert.True(run.Host.HasQuit);
        }
        finally
        {
            await EndAsync(world);
        }
    }

    /// <summary>The room controller's side of the menu, standing in for the real one at this boundary.</summary>
    private sealed class RecordingRooms : IMenuRoomController
    {
        /// <summary>
        /// Calls in the order they came, with their arguments as text. The test compares the whole
        /// list, so an extra "leave" or a second "room" fails it as well.
        /// </summary>
        public List<string> Calls { get; } = [];
        /// <summary>
        /// What the next createOrJoinRoom reports; false plays a room that cannot be entered.
        /// </summary>
        public bool Answer { get; set; } = true;

        public bool isMasterClient => true;

        public bool readyForMatchmaking => true;

        public bool inRoom { get; private set; }

        public string currentRoomName => inRoom ? "Room # recorded" : "";

        /// <summary>
        /// Subscribers are accepted and dropped, so this refusal never reaches the menu; a failed
        /// entry is reported through the callback alone.
        /// </summary>
        public event Action<string>? RoomEntryRefused { add { } remove { } }

        public void connectToServer(string name) => Calls.Add("connect " + name);

        /// <summary>
        /// Leaves no entry in Calls, so the expected lists do not depend on how often the menu
        /// asks.
        /// </summary>
        public void EnsureConnected() { }

        public void createOrJoinRoom(int numberOfPlayers, int bet, Action<bool> callback)
        {
            Calls.Add(string.Create(CultureInfo.InvariantCulture, $"room {numberOfPlayers} {bet}"));
            // Set before the callback, so that a menu asking for inRoom or currentRoomName inside
            // it sees the new state. The callback runs before this method returns, with no waiting
            // in between.
            inRoom = Answer;
            callback(Answer);
        }

        public void loadMatch()
        {
            Calls.Add("load");
            SceneManager.LoadScene(UIScenes.GamePlaySceneName);
        }

        public void leaveRoom(Action<bool>? callback)
        {
            Calls.Add("leave");
            inRoom = false;
            callback?.Invoke(true);
        }
    }

    private static Button Find(string path) => GameObject.Find(path)!.GetComponent<Button>()!;

    [Fact]
    public async Task The_way_in_reaches_the_menu_with_a_new_guest_and_stakes_a_bet_through_the_room_controller()
    {
        using var thread = await GameThread.Start();
        var (world, run) = await StartAsync("1.0", "1.0", "1.0", "newcomer");
        var rooms = new RecordingRooms();
        try
        {
            // The controller and the wanted name are static and have to be in place before the
            // first scene loads, because the menu connects under that name while it starts.
            MainMenuSceneController.roomController = rooms;
            UIManagerMainMenu.requestedDisplayName = "Amira";
            WayInScenes.Register(new WayInOptions { SplashWait = 0.2f });
            SceneManager.Register(UIScenes.GamePlaySceneName, _ => new GameObject("Match marker"));
            SceneManager.LoadScene(WayInScenes.First);

            var passed = new List<string>();
            // Notes each scene as it becomes active and waits for menuReady, not just for the
            // menu's scene name, since the steps below use what the menu has loaded by then.
            run.Until(() =>
            {
                var name = SceneManager.GetActiveScene().Name;
                if (passed.Count == 0 || passed[^1] != name) passed.Add(name);
                return UIManagerMainMenu.instance is { menuReady: true };
            }, "the main menu", realSeconds: 60);
            Assert.Equal([UIScenes.SplashSceneName, UIScenes.StartupSceneName, UIScenes.UI_MainMenuSceneName], passed);

            var hub = UIManagerMainMenu.instance!;
            var menu = hub.tables!;
            var facade = userManagerPlayfab.instance;
            Assert.Equal("Amira", facade.displayName);
            // The name and the balance are waited for together, as the coins are read right after
            // this.
            run.Until(() => hub.userName!.Value == "Amira" && menu.balanceRead, "the filled screen");
            Assert.Contains("connect Amira", rooms.Calls);
            var start = facade.userCurrenciesData.userQuinrows;
            Assert.Equal(5000, start); // a new account's coins; the steps below are counted from it
            Assert.Equal(Tallomir.Game.League.Name.coinsFormat(start.ToString(CultureInfo.InvariantCulture)), hub.coinTexts[0]!.Value);

            // Two players, two steps up: 2000 staked on a public table, then the master client loads the match.
            var panel = menu.GetComponent<GameConfigurationManager>()!;
            panel.onPlayButtonClicked(2);
            Assert.True(panel.gameConfigurationPanel!.ActiveSelf);
            Assert.False(panel.decrementButton!.Interactable);
            // The lowest bet is eight steps below the top: 2000 is two steps up, and six steps
            // down from "10 M" lead back to it. Twelve presses therefore go past the end, and the
            // last four must change nothing.
            for (var i = 0; i < 12; i++) panel.onIncrementButtonClicked();
            Assert.Equal("10 M", panel.goldBetText!.Value);
            Assert.False(panel.incrementButton!.Interactable);
            Assert.True(panel.decrementButton.Interactable);
            for (var i = 0; i < 6; i++) panel.onDecrementButtonClicked();
            Assert.Equal("2000", panel.goldBetText!.Value);
            panel.onStartGameButtonClicked();
            run.Until(() => SceneManager.GetActiveScene().Name == UIScenes.GamePlaySceneName, "the match scene");
            Assert.Equal(["connect Amira", "room 2 2000", "load"], rooms.Calls);
            // 5000 less the stake of 2000 leaves 3000, which the rest of the test relies on.
            Assert.Equal(start - 2000, facade.userCurrenciesData.userQuinrows);
            Assert.Null(facade.currentLoadingObject);

            // Back in the menu with less than the bet: nothing is entered, the message says why.
            SceneManager.LoadScene(UIScenes.UI_MainMenuSceneName);
            run.Host.Step(2);
            // Loading the scene again builds a new menu, so hub, menu and panel must be fetched
            // afresh; the old references belong to the scene that was left.
            hub = UIManagerMainMenu.instance!;
            menu = hub.tables!;
            panel = menu.GetComponent<GameConfigurationManager>()!;
            run.Until(() => menu.balanceRead, "the balance");
            panel.onPlayButtonClicked(4);
            for (var i = 0; i < 3; i++) panel.onIncrementButtonClicked();
            // Three steps up from the lowest bet make 10,000, more than the 3000 left.
            Assert.Equal(10_000, panel.bet);
            panel.onStartGameButtonClicked();
            run.Until(() => hub.shownMessage.Length > 0, "the message");
            Assert.Equal(Localization.Get(LEKeys.InsufficientFunds), hub.shownMessage);
            // Each start of the menu asks to connect (the room controller connects once per run).
            Assert.Equal(["connect Amira", "room 2 2000", "load", "connect Amira"], rooms.Calls);
            Assert.Null(facade.currentLoadingObject);
            // Closes the message. The next wait ends as soon as shownMessage has any text, so an
            // old message left open would satisfy it at once.
            hub.popupButton!.OnClick.Invoke();

            // A bet the balance covers, in a room that cannot be entered, takes nothing and says so.
            rooms.Answer = false;
            // One step down from 10,000 is 2000, which the 3000 covers, so this time the refusal
            // comes from the room and not from the balance.
            panel.onDecrementButtonClicked();
            panel.onStartGameButtonClicked();
            run.Until(() => hub.shownMessage.Length > 0, "the message");
            Assert.Equal(Localization.Get(LEKeys.FailedToCreateJoinRoom), hub.shownMessage);
            Assert.Equal("room 4 2000", rooms.Calls[^1]);
            // Still 3000: a stake is kept only when the room was entered.
            Assert.Equal(start - 2000, facade.userCurrenciesData.userQuinrows);
            Assert.Null(facade.currentLoadingObject);
        }
        finally
        {
            await EndAsync(world);
        }
    }
}
