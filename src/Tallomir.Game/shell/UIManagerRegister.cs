/*
 * Drives the registration scene as a set of screens that ShowScreen swaps, with button handlers
 * that hand input-field text to the userManagerPlayfab facade and pick the next screen or scene in
 * its callback. The first Start of a run initializes the facade and starts a coroutine chain that
 * waits a second, probes the connection and asks for an automatic login; later ones just show the
 * main screen. Update polls the static userManagerPlayfab.serverMessage, the shared string through
 * which back-end text reaches the message panel. The static flags outlive the scene until
 * ResetForNewRun clears them.
 */
using System.Collections;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Shell;

/// <summary>
/// The registration scene: its own way in (a guest with a nickname, an e-mail login, the reset mail), and at its
/// first start in a run the back-end client's initialization and an automatic login a second after the start.
/// </summary>
public sealed class UIManagerRegister : MonoBehaviour
{
    /// <summary>
    /// The values are used as indexes into mainMenuScreens, so they must run from 0 without gaps
    /// and match the order of the objects there.
    /// </summary>
    public enum screenIds
    {
        Register_mainScreen = 0,
        Resgister_registerScreen = 1,
        Register_chooseNickNameScreen = 2,
        Register_loginScreen = 3,
        Register_forgetPasswordScreen = 4,
    }

    /// <summary>The scene has started once in this run.</summary>
    public static bool gameStarted;

    /// <summary>
    /// One slot per screenIds value. ShowScreen accepts an empty slot, but an array shorter than
    /// the enum would make it throw.
    /// </summary>
    public GameObject?[] mainMenuScreens = new GameObject?[Enum.GetValues<screenIds>().Length];
    public screenIds currentSubscreen;
    public bool clearData;
    public InputField? registerDisplayName;
    public InputField? loginUsername;
    public InputField? loginPassword;
    public InputField? forgetPasswordEmail;
    public Button? LanguageBtn;

    /// <summary>The message panel: its text and its button.</summary>
    public GameObject? Popup;
    public Text? popupText;
    public Button? popupButton;
    public Text? LoggingText;

    private float messageShownAt = float.NegativeInfinity;
    /// <summary>
    /// True only while a server message is up, which closes by itself after a time; other panels
    /// stay until their button is pressed.
    /// </summary>
    private bool messageTimed;

    /// <summary>True once the automatic login of this scene has started (at most once per run).</summary>
    public static bool autoLoginStarted { get; private set; }

    /// <summary>
    /// Without this, a second run in the same process would find gameStarted still true and skip
    /// both InitData and the automatic login.
    /// </summary>
    internal static void ResetForNewRun()
    {
        gameStarted = false;
        autoLoginStarted = false;
    }

    private static userManagerPlayfab Facade => userManagerPlayfab.instance;

    protected override void Start()
    {
        // A reload of the scene, such as the one in ChangeLanguage, ends here.
        if (gameStarted)
        {
            ShowRegister_mainScreen();
            return;
        }
        gameStarted = true;
        var templates = LocalizedTemplatesManager.instance;
        // The message hooks the main menu installed are kept.
        Facade.InitData(clearData, templates?.loadingTemplate, null, templates?.disconnectedTemplate, null);
        UIManagerMainMenu.StartMenuMusic();
        ShowRegister_mainScreen();
        StartCoroutine(AutoLoginLater());
    }

    protected override void Update()
    {
        CheckServerMessage();
        if (Input.GetKey(KeyCode.Escape) && currentSubscreen == screenIds.Register_mainScreen) Application.Quit();
    }

    private void CheckServerMessage()
    {
        // Measured in real time, so the panel's life does not depend on game time.
        if (messageTimed && Popup is { ActiveSelf: true } && Time.RealtimeSinceStartup - messageShownAt >= UIManagerMainMenu.MessageSeconds)
        {
            Popup.SetActive(false);
            messageTimed = false;
            userManagerPlayfab.serverMessage = "";
        }
        var message = userManagerPlayfab.serverMessage;
        // While a panel is visible no new one is opened from here, so the button action of the
        // visible panel is not replaced.
        if (message.Length == 0 || Popup is { ActiveSelf: true }) return;
        // The case is recognized by this exact, case-sensitive piece of the message; rewording it
        // where the message is set would turn it into an ordinary timed one.
        if (message.Contains("Internet Connection", StringComparison.Ordinal))
        {
            // Kept: without a connection this scene has nothing to offer but the way out.
            ShowPanel(Localization.Get(LEKeys.InternetConnectionMessage), Application.Quit, Localization.Get(LEKeys.Exit));
            return;
        }
        if (LoggingText != null) LoggingText.Value = message;
        // Emptied as it is taken; otherwise the same message would come up again in the frame
        // after the panel closes.
        userManagerPlayfab.serverMessage = "";
        ShowPanel(message, null, Localization.Get(LEKeys.OK));
        // The timing is set after ShowPanel because ShowPanel resets messageTimed to false.
        messageShownAt = Time.RealtimeSinceStartup;
        messageTimed = true;
    }

    private void ShowPanel(string message, Action? action, string label)
    {
        if (popupText != null) popupText.Value = message;
        if (popupButton != null)
        {
            // The one button serves every panel, so an earlier action has to go first: a leftover
            // Application.Quit would run on a later plain OK.
            popupButton.OnClick.RemoveAllListeners();
            popupButton.OnClick.AddListener(() =>
            {
                // Hidden before the action runs, so that an action which opens the panel again is
                // not undone.
                Popup?.SetActive(false);
                messageTimed = false;
                action?.Invoke();
            });
            if (popupButton.GameObject.GetComponentInChildren<Text>() is { } text) text.Value = label;
        }
        Popup?.SetActive(true);
        messageTimed = false;
    }

    /// <summary>The shown message; empty while the panel is hidden.</summary>
    public string shownMessage => Popup is { ActiveSelf: true } ? popupText?.Value ?? "" : "";

    private IEnumerator AutoLoginLater()
    {
        yield return new WaitForSeconds(1f);
        AutoLogin();
    }

    public void AutoLogin()
    {
        // Sets the flag without testing it; the limit to a run's first start comes from
        // gameStarted in Start.
        autoLoginStarted = true;
        StartCoroutine(AutoLoginRoutine());
    }

    private IEnumerator AutoLoginRoutine()
    {
        // Null means the probe has not answered yet. The callback fills it in and the loop below
        // looks again every ProbeLookSeconds, with no time limit of its own.
        bool? found = null;
        StartCoroutine(Facade.IsInternetConnected(connected => found = connected));
        while (found == null) yield return new WaitForSeconds(UIManagerMainMenu.ProbeLookSeconds);
        if (found == false)
        {
            ShowPanel(Localization.Get(LEKeys.InternetConnectionMessage), Application.Quit, Localization.Get(LEKeys.Exit));
            yield break;
        }
        // The name decides the way on: null registers a guest, "" asks for a nickname, and a name
        // such as "Sami" loads the main menu.
        Facade.AutoLogin(name =>
        {
            // The answer can come after the player has left the scene, when its screens must no
            // longer be touched.
            if (IsDestroyed) return;
            if (name == null) GuestRegister();
            else if (name.Length == 0) ShowRegister_chooseNickNameScreen();
            else LevelLoader.LoadLevel(UIScenes.UI_MainMenuSceneName);
        });
    }

    /// <summary>
    /// Hides the current screen with its parent, then shows the next one with its own. An empty
    /// slot is skipped, yet currentSubscreen still moves to the requested id.
    /// </summary>
    public void ShowScreen(screenIds id)
    {
        var current = mainMenuScreens[(int)currentSubscreen];
        if (current != null)
        {
            current.SetActive(false);
            current.Transform.Parent?.GameObject.SetActive(false);
        }
        var next = mainMenuScreens[(int)id];
        if (next != null)
        {
            // Comes after the hiding above: when both screens share a parent, or are the same
            // screen, that step has just switched off what is needed here.
            next.Transform.Parent?.GameObject.SetActive(true);
            next.SetActive(true);
        }
        currentSubscreen = id;
    }

    public void ShowRegister_mainScreen()
    {
        SetLanguageLabel();
        ShowScreen(screenIds.Register_mainScreen);
    }

    public void ShowResgister_registerScreen() => ShowScreen(screenIds.Resgister_registerScreen);

    public void ShowRegister_chooseNickNameScreen() => ShowScreen(screenIds.Register_chooseNickNameScreen);

    public void ShowRegister_loginScreen() => ShowScreen(screenIds.Register_loginScreen);

    public void ShowRegister_forgetPasswordScreen() => ShowScreen(screenIds.Register_forgetPasswordScreen);

    public void ShowMainMenu_mainScreen() => LevelLoader.LoadLevel(UIScenes.UI_MainMenuSceneName);

    public void GuestRegister() => Facade.GuestRegister(ShowRegister_chooseNickNameScreen);

    public void SetDisplayName() => Facade.SetUserDisplayName(registerDisplayName?.Text ?? "", ShowMainMenu_mainScreen);

    /// <summary>
    /// A login without a display name leads to the nickname screen, so the main menu is entered
    /// from here only with a name.
    /// </summary>
    public void Login() =>
        Facade.Login(loginUsername?.Text ?? "", loginPassword?.Text ?? "", name =>
        {
            if (string.IsNullOrEmpty(name)) ShowRegister_chooseNickNameScreen();
            else ShowMainMenu_mainScreen();
        });

    public void ResetPassword() => Facade.ResetPassword(forgetPasswordEmail?.Text ?? "");

    /// <summary>The next language: the label changes and the scene is laid out again in it (no second login).</summary>
    public void ChangeLanguage()
    {
        GameSettingsManager.instance.SetToNextLangSet();
        SetLanguageLabel();
        SceneManager.LoadScene(SceneManager.GetActiveScene().Name);
    }

    public void PlayClickButtonSound() => SoundManager.Instance?.PlayClickSound();

    /// <summary>Shows the scene object named "loading".</summary>
    public void ShowLoading() => FindObjectsOfType<RectTransform>(includeInactive: true).FirstOrDefault(r => r.GameObject.Name == "loading")?.GameObject.SetActive(true);

    private void SetLanguageLabel()
    {
        if (LanguageBtn?.GameObject.GetComponentInChildren<Text>() is { } label) label.Value = UIManagerMainMenu.LanguageLabel();
    }
}
