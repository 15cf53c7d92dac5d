using System.Collections;
using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;
using Tallomir.Game.Scenes;
using Random = Tallomir.Engine.Random;

namespace Tallomir.Game.Shell;

/// <summary>
/// The way to an account until the registration screens exist: the back-end facade is initialized once per run,
/// the device logs in automatically, and a device without an account gets a guest account whose display name is
/// the one asked for at launch (or a generated one). Then the player's nickname is read and the next scene loads.
/// A failure shows its message with a button to try again.
/// </summary>
public sealed class AutoGuestLogin : MonoBehaviour
{
    /// <summary>The display name asked for at launch; empty: a generated one for a new account, the old one otherwise.</summary>
    public static string requestedDisplayName
    {
        get => GameRun.Current.RequestedDisplayName;
        set => GameRun.Current.RequestedDisplayName = value;
    }

    /// <summary>Extra tries with a number added when the wished name is taken.</summary>
    public const int NameTries = 4;

    /// <summary>The scene after the login.</summary>
    public string nextSceneName = UIScenes.LogoSceneName;

    public Text? statusText;
    public GameObject? errorPanel;
    public Text? errorText;
    public Button? retryButton;

    /// <summary>Set once the player is logged in with a display name.</summary>
    public bool loggedIn { get; private set; }

    private static bool initialized;

    /// <summary>Forgets that the facade was initialized (a new run in the same process, in tests).</summary>
    internal static void ResetForNewRun() => initialized = false;

    protected override void Start()
    {
        retryButton?.OnClick.AddListener(Begin);
        Begin();
    }

    /// <summary>Starts (or restarts after a failure) the login.</summary>
    public void Begin()
    {
        errorPanel?.SetActive(false);
        userManagerPlayfab.serverMessage = "";
        if (statusText != null) statusText.Value = ShellText.Own(ShellText.SigningIn);
        StopAllCoroutines();
        StartCoroutine(LogIn());
    }

    /// <summary>The facade's hooks into the localization, with the message keys it posts.</summary>
    public static CoreInterfaces CoreHooks() => new()
    {
        GetCurrentLocSet = () => Localization.CurrentLanguageSet,
        GetCurrentLangSet = i => i >= 0 && i < GameSettingsManager.LanguageSetNames.Count ? GameSettingsManager.LanguageSetNames[i] : "",
        GetLocalizedString = Localization.Get,
        GetInstalledVersion = () => GameSettingsManager.instance.installedVersion,
        SetShopData = _ => { },
        InternetConnectionMsgKey = LEKeys.InternetConnectionMessage,
        InsufficientFundsKey = LEKeys.InsufficientFunds,
        HackMessageKey = LEKeys.hackMessage,
        LoginErrorKey = LEKeys.loginError,
        BanMessageKey = LEKeys.BanMessage,
        InvalidParamsKey = LEKeys.InvalidParams,
        FBLoginErrorKey = LEKeys.FacebookLoginError,
        UsernameTakenKey = LEKeys.UserNameTaken,
        RecoverEmailSentKey = LEKeys.RecoverEmailSent,
        FriendRemovedKey = LEKeys.FriendRemoved,
    };

    /// <summary>A display name for a new guest: "Guest" and five digits.</summary>
    public static string GeneratedName() => "Guest" + Random.Range(10000, 100000).ToString(CultureInfo.InvariantCulture);

    private IEnumerator LogIn()
    {
        var facade = userManagerPlayfab.instance;
        if (!initialized)
        {
            var ready = false;
            var templates = LocalizedTemplatesManager.instance;
            facade.InitData(false, templates?.loadingTemplate, CoreHooks(), templates?.disconnectedTemplate, () => ready = true);
            while (!ready) yield return null;
            initialized = true;
        }

        string? name = null;
        var answered = false;
        facade.AutoLogin(n =>
        {
            name = n;
            answered = true;
        });
        while (!answered)
        {
            if (Failed()) yield break;
            yield return null;
        }

        if (name == null)
        {
            var registered = false;
            facade.GuestRegister(() => registered = true);
            while (!registered)
            {
                if (Failed()) yield break;
                yield return null;
            }
        }

        var wanted = requestedDisplayName.Length > 0 ? requestedDisplayName : "";
        if (string.IsNullOrEmpty(facade.displayName) || (wanted.Length > 0 && wanted != facade.displayName))
        {
            if (wanted.Length == 0) wanted = GeneratedName();
            for (var attempt = 0; ; attempt++)
            {
                var named = false;
                facade.SetUserDisplayName(NameFor(wanted, attempt), () => named = true);
                while (!named && userManagerPlayfab.serverMessage.Length == 0) yield return null;
                if (named) break;
                // Someone has the name: the same name with a number, a few times, before giving up.
                if (userManagerPlayfab.serverMessage == Localization.Get(LEKeys.UserNameTaken) && attempt < NameTries)
                {
                    userManagerPlayfab.serverMessage = "";
                    continue;
                }
                // An account that already has a name keeps it rather than stopping here.
                if (!string.IsNullOrEmpty(facade.displayName))
                {
                    PlatformLog.Sink($"The display name stays '{facade.displayName}': {userManagerPlayfab.serverMessage}");
                    userManagerPlayfab.serverMessage = "";
                    break;
                }
                Failed();
                yield break;
            }
        }

        // The nickname other players see; a device new to the nickname table is added to it.
        var nicknames = Tallomir.Game.League.Name.instance;
        if (nicknames != null)
        {
            yield return nicknames.GetPlayerNickname(facade.displayName);
            if (Tallomir.Game.League.Name.alternativeName == facade.displayName)
                yield return nicknames.InsertNewPlayerToInitialTable(facade.displayName);
        }
        if (string.IsNullOrEmpty(Tallomir.Game.League.Name.alternativeName)) Tallomir.Game.League.Name.alternativeName = facade.displayName;

        loggedIn = true;
        // From here on the room controller and the match know who plays.
        MatchAccount.Current ??= EngineObject.FindObjectOfType<FacadeMatchAccount>();
        facade.HideLoading();
        if (nextSceneName.Length > 0) SceneManager.LoadScene(nextSceneName);
    }

    private static string NameFor(string wanted, int attempt)
    {
        if (attempt == 0) return wanted;
        var suffix = Random.Range(10, 1000).ToString(CultureInfo.InvariantCulture);
        var room = Math.Max(3, 25 - suffix.Length);
        return (wanted.Length > room ? wanted[..room] : wanted) + suffix;
    }

    /// <summary>True (and the message shown) once the facade has posted a message instead of calling back.</summary>
    private bool Failed()
    {
        var message = userManagerPlayfab.serverMessage;
        if (message.Length == 0) return false;
        userManagerPlayfab.serverMessage = "";
        userManagerPlayfab.instance.HideLoading();
        if (statusText != null) statusText.Value = "";
        // Why the match was left stays readable while the way back in fails.
        var notice = userManagerPlayfab.menuNotice;
        if (errorText != null) Widgets.SetWrapped(errorText, notice.Length > 0 ? notice + "\n" + message : message);
        errorPanel?.SetActive(true);
        return true;
    }
}
