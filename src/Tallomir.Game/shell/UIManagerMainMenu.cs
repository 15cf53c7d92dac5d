using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Scenes;
using Tallomir.Game.Social;

namespace Tallomir.Game.Shell;

/// <summary>
/// The main menu, the hub the player comes back to after every match: the first start of a run initializes the
/// back-end client and logs in; every start shows the main screen with the profile, switches the menu's screens and
/// overlays, shows the back-end's messages, and leads to the tables. The login, statistics, shop, player panel,
/// settings and help are the other parts of this class.
/// </summary>
public sealed partial class UIManagerMainMenu : MonoBehaviour
{
    public enum screenIds
    {
        MainMenu_mainScreen = 0,
        MainMenu_settingsScreen = 1,
        MainMenu_setEmailPasswordScreen = 2,
        MainMenu_helpScreen = 3,
        MainMenu_rankingScreen = 4,
        MainMenu_friendsInviteScreen = 5,
        MainMenu_addFriendScreen = 6,
        MainMenu_challengesScreen = 7,
        MainMenu_shopScreen = 8,
        Register_chooseNickNameScreen = 9,
        Register_forgetPasswordScreen = 10,
        Register_RecoverData = 11,
        MainMenu_configurationScreen = 12,
        MainMenu_challengeInviteWaiting = 13,
    }

    /// <summary>Seconds a back-end message stays on the panel.</summary>
    public const float MessageSeconds = 10f;

    /// <summary>The scene has started once in this run: later starts go straight to the main screen.</summary>
    public static bool gameStarted;

    /// <summary>The small busy indicator of the latest menu, for the table selection.</summary>
    public static GameObject? staticLoadingPanel;

    /// <summary>The latest menu (the one on screen).</summary>
    public static UIManagerMainMenu? instance;

    /// <summary>
    /// Whether the game runs on an emulator; a platform query that no desktop answers with yes (tests inject one).
    /// </summary>
    public static Func<bool> emulatorCheck = () => false;

    /// <summary>Wipe the persistent store at the first start of a run (a scene flag).</summary>
    public bool clearData;

    public GameObject?[] mainMenuScreens = new GameObject?[Enum.GetValues<screenIds>().Length];
    public screenIds currentSubscreen = screenIds.MainMenu_mainScreen;

    /// <summary>Shown behind every screen but the main one.</summary>
    public GameObject? background;
    public Image? backgroundUI;
    public Sprite? mainBG;
    public Sprite? configrationBG;

    /// <summary>Covers the menu until the login is done.</summary>
    public GameObject? loadingDataBackground;
    public GameObject? loadingPanel;

    /// <summary>The message panel, its text and its button.</summary>
    public GameObject? Popup;
    public Text? popupText;
    public Button? popupButton;
    public Text? LoggingText;

    public GameObject? exitPanel;
    public GameObject? levelUpInfo;
    public GameObject? challengeListContainer;
    public Text? challengeInviteWaitingStatus;

    /// <summary>The table chooser of the configuration screen (it owns the matchmaking).</summary>
    public MainMenuSceneController? tables;

    private float messageShownAt = float.NegativeInfinity;
    private bool messageTimed;

    /// <summary>
    /// True once the player is in (or the menu was opened offline), the covering background is gone and no request
    /// holds the loading indicator over the screen: the menu answers the pointer.
    /// </summary>
    public bool menuReady => loggedIn && loadingDataBackground is not { ActiveSelf: true } && userManagerPlayfab.instance.currentLoadingObject == null;

    /// <summary>Forgets the run (a new run in the same process, in tests).</summary>
    internal static void ResetForNewRun()
    {
        gameStarted = false;
        loggedIn = false;
        offline = false;
        catalogue = [];
        emulatorCheck = () => false;
        loginSteps.Clear();
        relayout = null;
        readyTold = false;
        UIManagerRegister.ResetForNewRun();
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        Localization.LanguageChanged -= OnLanguageChanged;
    }

    protected override void Start()
    {
        SetCheckBoxes();
        InvitationsManager.uiManager = this;
        staticLoadingPanel = loadingPanel;
        Localization.LanguageChanged += OnLanguageChanged;
        GC.Collect();
        if (gameStarted)
        {
            ShowMainMenu_mainScreen();
            loadingDataBackground?.SetActive(false);
            if (loggedIn && !offline)
            {
                // Each start of the menu asks to connect (the room controller connects once per run).
                MainMenuSceneController.roomController?.connectToServer(userManagerPlayfab.instance.displayName);
                OpenTables();
            }
            else if (offline) ShowOffline();
        }
        else
        {
            gameStarted = true;
            if (emulatorCheck())
            {
                ShowMessage_PopUp(Localization.Get(LEKeys.EmulatorWarning), Application.Quit);
                return;
            }
            var templates = LocalizedTemplatesManager.instance;
            userManagerPlayfab.instance.InitData(clearData, templates?.loadingTemplate, CoreHooks(), templates?.disconnectedTemplate, AutoLogin);
        }
        StartMenuMusic();
    }

    /// <summary>The menu music, unless it plays already (coming back to the menu does not start a second copy).</summary>
    public static void StartMenuMusic()
    {
        var sound = SoundManager.Instance;
        if (sound == null || !GameSettingsManager.instance.musicOnOff) return;
        var clip = sound.musicSounds.Length > (int)GameMusic.MainMenuMusic ? sound.musicSounds[(int)GameMusic.MainMenuMusic] : null;
        var holding = sound.musicChannels.FirstOrDefault(c => c != null && c.Clip == clip && clip != null);
        if (holding == null)
        {
            sound.PlayMainMenuMusic();
            return;
        }
        holding.Enabled = true;
        if (!holding.IsPlaying) holding.Play();
    }

    private static bool readyTold;

    protected override void Update()
    {
        if (!readyTold && menuReady)
        {
            // For whoever times a start: the first frame the menu answers the pointer.
            readyTold = true;
            PlatformLog.Sink($"The main menu is ready ({Time.RealtimeSinceStartup:0.00} s after the start).");
        }
        if (relayoutPending)
        {
            Relayout();
            return;
        }
        CheckServerMessage();
        // Held on the main screen, the back key leaves the game; elsewhere it does nothing.
        if (Input.GetKey(KeyCode.Escape) && currentSubscreen == screenIds.MainMenu_mainScreen) Application.Quit();
    }

    /// <summary>The back-end's messages reach the player here: once each, for ten seconds.</summary>
    private void CheckServerMessage()
    {
        if (messageTimed && Popup is { ActiveSelf: true } && Time.RealtimeSinceStartup - messageShownAt >= MessageSeconds)
        {
            Popup.SetActive(false);
            messageTimed = false;
            userManagerPlayfab.serverMessage = "";
        }
        var message = userManagerPlayfab.serverMessage;
        if (message.Length == 0 || Popup is { ActiveSelf: true } || namingAsRequested) return;
        tables?.OnBackendMessage();
        if (LoggingText != null) LoggingText.Value = message;
        userManagerPlayfab.serverMessage = "";
        // A login that failed leaves the way to try again on the panel rather than a menu nobody can reach.
        if (loginPending)
        {
            ShowMessage_PopUp(message, RetryLogin, ShellText.Own(ShellText.TryAgain));
            return;
        }
        ShowMessage_PopUp(message, null);
        messageShownAt = Time.RealtimeSinceStartup;
        messageTimed = true;
    }

    /// <summary>
    /// The message panel with <paramref name="message"/>; its button closes it and then runs
    /// <paramref name="callback"/> (its earlier actions are removed).
    /// </summary>
    public void ShowMessage_PopUp(string message, Action? callback) => ShowMessage_PopUp(message, callback, ShellText.Localized(LEKeys.OK));

    private void ShowMessage_PopUp(string message, Action? callback, string buttonLabel)
    {
        if (popupText != null) Widgets.SetWrapped(popupText, message);
        if (popupButton != null)
        {
            popupButton.OnClick.RemoveAllListeners();
            popupButton.OnClick.AddListener(() =>
            {
                Popup?.SetActive(false);
                messageTimed = false;
                callback?.Invoke();
            });
            var label = popupButton.GameObject.GetComponentInChildren<Text>();
            if (label != null) label.Value = buttonLabel;
        }
        Popup?.SetActive(true);
        messageTimed = false;
    }

    /// <summary>A message of the menu itself (a stake back, a table not found), shown like the back-end's.</summary>
    public void ShowTimedMessage(string message)
    {
        ShowMessage_PopUp(message, null);
        messageShownAt = Time.RealtimeSinceStartup;
        messageTimed = true;
    }

    /// <summary>The shown message panel's text; empty while it is hidden.</summary>
    public string shownMessage => Popup is { ActiveSelf: true } ? popupText?.Value ?? "" : "";

    // Screens.

    /// <summary>Hides the current screen and its parent, shows the new one with its parent, and remembers it.</summary>
    public void ShowScreen(screenIds id)
    {
        var current = Screen(currentSubscreen);
        if (current != null)
        {
            current.SetActive(false);
            current.Transform.Parent?.GameObject.SetActive(false);
        }
        var next = Screen(id);
        if (next != null)
        {
            next.Transform.Parent?.GameObject.SetActive(true);
            next.SetActive(true);
        }
        currentSubscreen = id;
        background?.SetActive(id != screenIds.MainMenu_mainScreen);
    }

    /// <summary>Whether the screen exists in this build of the menu (the buttons of the missing ones are hidden).</summary>
    public bool HasScreen(screenIds id) => Screen(id) is { } screen && screen.Transform.ChildCount > 0;

    private GameObject? Screen(screenIds id) => (int)id < mainMenuScreens.Length ? mainMenuScreens[(int)id] : null;

    private void Overlay(screenIds id, bool state) => Screen(id)?.SetActive(state);

    public void ShowMainMenu_mainScreen()
    {
        if (backgroundUI != null && mainBG != null) backgroundUI.Sprite = mainBG;
        if (backgroundUI?.GameObject.GetComponent<BackgroundFader>() is { } fader) fader.Enabled = true;
        Overlay(screenIds.MainMenu_settingsScreen, false);
        ShowMainMenuStatistics(true, false);
        ShowScreen(screenIds.MainMenu_mainScreen);
        UpdateSettingsScreenText();
    }

    public void ShowMainMenu_configurationScreen()
    {
        if (backgroundUI?.GameObject.GetComponent<BackgroundFader>() is { } fader) fader.Enabled = false;
        if (backgroundUI != null && configrationBG != null) backgroundUI.Sprite = configrationBG;
        ShowScreen(screenIds.MainMenu_configurationScreen);
    }

    public void ShowMainMenu_helpScreen()
    {
        ShowScreen(screenIds.MainMenu_helpScreen);
        Screen(screenIds.MainMenu_helpScreen)?.GetComponentInChildren<HelpScreenUIController>()?.InitializeRead();
    }

    public void ShowMainMenu_challengesScreen()
    {
        ShowMainMenuStatistics(false, true);
        challengeListContainer?.SetActive(false);
        ShowScreen(screenIds.MainMenu_challengesScreen);
    }

    /// <summary>Waiting while a challenge room is made or joined.</summary>
    public void ShowMainMenu_challengeInviteWaitingScreen(bool creatingRoom)
    {
        if (challengeInviteWaitingStatus != null)
            challengeInviteWaitingStatus.Value = Localization.Get(creatingRoom ? LEKeys.CreatingRoomAndWaitingPlayers : LEKeys.AcceptingChallengeAndJoiningRoom);
        Overlay(screenIds.MainMenu_friendsInviteScreen, false);
        // The waiting screen covers the menu itself: the sign-in cover would hide its cancel.
        ShowScreen(screenIds.MainMenu_challengeInviteWaiting);
    }

    /// <summary>A challenge invitation, shown only while the player accepts requests.</summary>
    public void ShowChallengeInvitePopUp(object inviteData)
    {
        if (!GameSettingsManager.requests) return;
        var template = LocalizedTemplatesManager.instance?.GetTemplate(TemplateType.ChallengeInvitePopupTemplate);
        if (template == null || fillInvitePopup == null) return;
        StartCoroutine(ShowInvite(template, inviteData));
    }

    /// <summary>How an invitation popup fills itself from the invitation; set by the challenges.</summary>
    public static Func<GameObject, object, System.Collections.IEnumerator>? fillInvitePopup;

    private System.Collections.IEnumerator ShowInvite(GameObject template, object inviteData)
    {
        var popup = Instantiate(template);
        yield return fillInvitePopup!(popup, inviteData);
        popup.Transform.SetParent(Screen(currentSubscreen)?.Transform, false);
        popup.SetActive(true);
    }

    /// <summary>The play button: the menu's table screen (the play scene is where a friend's room is joined).</summary>
    public void ShowPlay_mainScreen()
    {
        GC.Collect();
        ShowMainMenu_configurationScreen();
    }

    /// <summary>What the table selection does first when it opens for a friend's room.</summary>
    public static Action<object[]>? startupAction;
    public static object[] startupArgs = [];

    public void ShowPlay_JoinFriends(string roomid)
    {
        GC.Collect();
        // The play scene joins the friend's room by its id once it is up.
        startupAction = UIManagerPlay.JoinFriendsRoom;
        startupArgs = [roomid];
        if (SceneManager.IsRegistered(UIScenes.UI_PlaySceneName)) LevelLoader.LoadLevel(UIScenes.UI_PlaySceneName);
        else ShowMainMenu_configurationScreen();
    }

    public void ShowRegister_mainScreen()
    {
        GC.Collect();
        LevelLoader.LoadLevel(UIScenes.UI_RegisterSceneName);
    }

    public void toggleLevelUpInfo() => levelUpInfo?.SetActive(!levelUpInfo.ActiveSelf);

    public void toggleExitPanel(bool state) => exitPanel?.SetActive(state);

    public void Exit() => Application.Quit();

    public void QuitApplcation() => Application.Quit();

    public void OpenExternalUrl(string url) => PlatformInfo.OpenUrl(url);

    public void PlayClickButtonSound() => SoundManager.Instance?.PlayClickSound();

    /// <summary>The reward popup belongs to the rewards; until it is there the rewards are told on the message panel.</summary>
    public void ShowRewards_PopUp(IReadOnlyList<(string Currency, int Amount)> rewards)
    {
        if (rewardPopup != null)
        {
            rewardPopup(this, rewards);
            return;
        }
        var lines = rewards.Select(r => Localization.Get(LEKeys.YouRewarded) + " " + Tallomir.Game.League.Name.coinsFormat(r.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture)) +
            " " + Localization.Get(r.Currency == Tallomir.Services.Contracts.Backend.BackendCurrencies.Gems ? LEKeys.gems : LEKeys.gold));
        ShowTimedMessage(string.Join("\n", lines));
    }

    /// <summary>The reward popup's way in, set by the rewards once they exist.</summary>
    public static Action<UIManagerMainMenu, IReadOnlyList<(string Currency, int Amount)>>? rewardPopup;

    /// <summary>Rebuilds the menu in the new language; the state is the run's and comes back with it.</summary>
    private void OnLanguageChanged() => relayoutPending = true;

    private bool relayoutPending;

    /// <summary>The menu is built again in the new language on the next frame, where the change was made.</summary>
    private void Relayout()
    {
        relayoutPending = false;
        relayout = currentSubscreen;
        relayoutSettings = Screen(screenIds.MainMenu_settingsScreen) is { ActiveSelf: true };
        SceneManager.LoadScene(SceneManager.GetActiveScene().Name);
    }

    /// <summary>Whether the settings were open when the language changed.</summary>
    internal static bool relayoutSettings;

    /// <summary>The screen open when the language changed, shown again by the rebuilt menu.</summary>
    internal static screenIds? relayout;
}
