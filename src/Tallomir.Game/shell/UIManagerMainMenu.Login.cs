using System.Collections;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;
using Tallomir.Game.Social;
using Tallomir.Services.Contracts.Backend;
using NameService = Tallomir.Game.League.Name;

namespace Tallomir.Game.Shell;

/// <summary>The way into an account from the main menu: the automatic login, the nickname, e-mail and social screens.</summary>
public sealed partial class UIManagerMainMenu
{
    /// <summary>The stored device id of the social-network player's device account.</summary>
    public const string DeviceIdKey = "DeviceId";

    /// <summary>Seconds between looks at whether the connectivity probe has answered.</summary>
    public const float ProbeLookSeconds = 0.6f;

    /// <summary>
    /// A display name asked for at launch (scripts and tests): a new guest takes it without the nickname screen, an
    /// account with another name is renamed to it.
    /// </summary>
    public static string requestedDisplayName
    {
        get => GameRun.Current.RequestedDisplayName;
        set => GameRun.Current.RequestedDisplayName = value;
    }

    /// <summary>True once the post-login routine has run in this run.</summary>
    private static bool loggedIn;

    /// <summary>True when the run's menu opened without a network.</summary>
    private static bool offline;

    /// <summary>The catalogue's packs, as the back-end listed them at the login.</summary>
    private static List<CatalogItem> catalogue = [];

    public InputField? registerDisplayName;
    public InputField? forgetPasswordEmail;
    public InputField? recoverInfoEmail;
    public InputField? recoverInfoPassword;
    public Button? StartupLanguageBtn;
    public GameObject? NoInternet;
    public Button? settingsBtn;
    public Button? friendsBtn;
    public Button? ranksBtn;
    public Button? prizesBtn;
    public Button? shopBtn;

    /// <summary>The steps of the post-login routine as they ran, for whoever checks their order.</summary>
    public static readonly List<string> loginSteps = [];

    /// <summary>A login is under way: a message that arrives now offers to try again.</summary>
    private bool loginPending;

    /// <summary>The facade's hooks into the localization, with the message keys it posts.</summary>
    public static CoreInterfaces CoreHooks() => new()
    {
        GetCurrentLocSet = () => Localization.CurrentLanguageSet,
        GetCurrentLangSet = i => i >= 0 && i < GameSettingsManager.LanguageSetNames.Count ? GameSettingsManager.LanguageSetNames[i] : "",
        GetLocalizedString = Localization.Get,
        GetInstalledVersion = () => GameSettingsManager.instance.installedVersion,
        // The shop shows these packs; nothing else is done with them here.
        SetShopData = items => catalogue = items ?? [],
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

    private static userManagerPlayfab Facade => userManagerPlayfab.instance;

    /// <summary>Starts the automatic login of the main menu.</summary>
    public void AutoLogin()
    {
        if (IsDestroyed) return;
        loginPending = true;
        StartCoroutine(AutoLoginRoutine());
    }

    private void RetryLogin()
    {
        loadingDataBackground?.SetActive(true);
        AutoLogin();
    }

    private IEnumerator AutoLoginRoutine()
    {
        var answered = false;
        StartCoroutine(Facade.IsInternetConnected(_ => answered = true));
        while (!answered) yield return new WaitForSeconds(ProbeLookSeconds);
        // The device's own reachability decides, not the probe's answer.
        if (PlatformInfo.Reachability == NetworkReachability.NotReachable)
        {
            loginPending = false;
            offline = true;
            loggedIn = true;
            ShowMainMenu_mainScreen();
            ShowOffline();
            loadingDataBackground?.SetActive(false);
            yield break;
        }
        offline = false;
        if (Prefs.GetInt(PlayerKeys.isFacebookUser) == 1) DeviceIdLogin(LoggedInAs, () => Facade.AutoLogin(LoggedInAs));
        else Facade.AutoLogin(LoggedInAs);
    }

    /// <summary>The offline main screen: the notice on, the online buttons not answering.</summary>
    private void ShowOffline()
    {
        NoInternet?.SetActive(true);
        foreach (var button in new[] { settingsBtn, friendsBtn, ranksBtn, prizesBtn, shopBtn })
            if (button != null) button.Interactable = false;
    }

    /// <summary>Where a login leads: no display name to the nickname screen, else in.</summary>
    private void LoggedInAs(string? name)
    {
        if (IsDestroyed) return;
        if (string.IsNullOrEmpty(name))
        {
            loginPending = false;
            loadingDataBackground?.SetActive(false);
            ShowRegister_chooseNickNameScreen();
            if (requestedDisplayName.Length > 0) StartCoroutine(NameAsRequested());
            return;
        }
        if (requestedDisplayName.Length > 0 && requestedDisplayName != name)
        {
            StartCoroutine(NameAsRequested());
            return;
        }
        StartCoroutine(loginPeacefully());
    }

    /// <summary>Extra tries with a number added when the name asked for at launch is taken.</summary>
    public const int NameTries = 4;

    /// <summary>
    /// The name asked for at launch, without the nickname screen: a taken one gets a number, a few times; an
    /// account that has a name keeps it when the new one cannot be had.
    /// </summary>
    private IEnumerator NameAsRequested()
    {
        namingAsRequested = true;
        try
        {
            yield return NameAsRequestedSteps();
        }
        finally
        {
            namingAsRequested = false;
        }
        if (!string.IsNullOrEmpty(Facade.displayName)) yield return loginPeacefully();
    }

    /// <summary>While the name asked for at launch is tried, its refusals are read here rather than shown.</summary>
    private bool namingAsRequested;

    private IEnumerator NameAsRequestedSteps()
    {
        var facade = Facade;
        if (Prefs.GetInt(PlayerKeys.registered) == 0)
        {
            var made = false;
            facade.GuestRegister(() => made = true);
            while (!made)
            {
                if (userManagerPlayfab.serverMessage.Length > 0) yield break;
                yield return null;
            }
        }
        for (var attempt = 0; ; attempt++)
        {
            var named = false;
            facade.SetUserDisplayName(NameFor(requestedDisplayName, attempt), () => named = true);
            while (!named && userManagerPlayfab.serverMessage.Length == 0) yield return null;
            if (named) break;
            var taken = userManagerPlayfab.serverMessage == Localization.Get(LEKeys.UserNameTaken);
            if (taken && attempt < NameTries)
            {
                userManagerPlayfab.serverMessage = "";
                continue;
            }
            if (string.IsNullOrEmpty(facade.displayName)) yield break;
            PlatformLog.Sink($"The display name stays '{facade.displayName}': {userManagerPlayfab.serverMessage}");
            userManagerPlayfab.serverMessage = "";
            break;
        }
    }

    private static string NameFor(string wanted, int attempt)
    {
        if (attempt == 0) return wanted;
        var suffix = Tallomir.Engine.Random.Range(10, 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var room = Math.Max(3, 25 - suffix.Length);
        return (wanted.Length > room ? wanted[..room] : wanted) + suffix;
    }

    /// <summary>
    /// The device account of a player who came in through the social network: the stored device id, the guest
    /// password, then the guest mark read back before the data load.
    /// </summary>
    private void DeviceIdLogin(Action<string?> done, Action otherwise)
    {
        var deviceId = Prefs.GetString(DeviceIdKey);
        if (string.IsNullOrEmpty(deviceId)) deviceId = Prefs.GetString(PlayerKeys.GameStamp);
        var secret = Credentials.Get(PlayerKeys.Guest);
        if (string.IsNullOrEmpty(secret)) secret = Facade.GetGenerateGuestP();
        var client = BackendConnection.Current.Client;
        Facade.ShowLoading();
        client.LoginWithDevice(new LoginWithDeviceRequest
        {
            TitleId = Facade.TitleId,
            DeviceId = deviceId,
            DeviceName = PlatformInfo.DeviceModel,
            DeviceSecret = secret,
        }, result => client.GetUserData(new GetUserDataRequest { Keys = [PlayerKeys.Guest] }, data =>
        {
            var stored = data.Data.TryGetValue(PlayerKeys.Guest, out var item) ? item.Value : "";
            if (!userManagerPlayfab.GuestMarkMatches(stored, secret))
            {
                DeviceLoginFailed("the account does not carry this device's guest mark", otherwise);
                return;
            }
            Facade.playerPassword = secret;
            Facade.LoadRegisteredUserAndGameData(result.PlayerId, () =>
            {
                Facade.HideLoading();
                done(Facade.displayName);
            });
        }, error => DeviceLoginFailed(error.ErrorMessage, otherwise)), error => DeviceLoginFailed(error.ErrorMessage, otherwise, error.IsConnectionError));
    }

    /// <summary>
    /// A device login that fails is not only logged: a player who came in through the social network and whose
    /// device has no account of its own logs in the usual way (the social network's kept token first); a lost
    /// connection is told with the way to try again, so the cover never stays over a menu nobody can reach.
    /// </summary>
    private void DeviceLoginFailed(string why, Action otherwise, bool connection = false)
    {
        PlatformLog.Sink("The device login failed: " + why);
        Facade.HideLoading();
        if (connection)
        {
            Facade.OnError(Localization.Get(LEKeys.InternetConnectionMessage), 0);
            return;
        }
        otherwise();
    }

    /// <summary>Stores the device id the back-end knows this account's device by.</summary>
    public void getUserNextLoginInfo()
    {
        BackendConnection.Current.Client.GetAccountInfo(new GetAccountInfoRequest(), info =>
        {
            if (info.AccountInfo.DeviceInfo is { DeviceId.Length: > 0 } device)
            {
                Prefs.SetString(DeviceIdKey, device.DeviceId);
                Prefs.Save();
            }
        }, error => PlatformLog.Sink("The account information could not be read: " + error.ErrorMessage));
    }

    /// <summary>After any login: presence, the nickname table, then the main screen and the rooms.</summary>
    public IEnumerator loginPeacefully()
    {
        loginSteps.Clear();
        var facade = Facade;
        var presence = OnlineStatusManager.instance;
        if (presence == null || presence.IsDestroyed)
        {
            var go = new GameObject("OnlineStatusManager");
            DontDestroyOnLoad(go);
            presence = go.AddComponent<OnlineStatusManager>();
        }
        loginSteps.Add("presence");
        presence.StartCoroutine(presence.SetOnlineStatus());

        var nicknames = NameService.instance;
        if (nicknames != null)
        {
            loginSteps.Add("insert");
            yield return nicknames.InsertNewPlayerToInitialTable(facade.displayName);
            loginSteps.Add("nickname");
            yield return nicknames.GetPlayerNickname(facade.displayName);
        }
        if (string.IsNullOrEmpty(NameService.alternativeName)) NameService.alternativeName = facade.displayName;

        loginPending = false;
        loggedIn = true;
        MatchAccount.Current ??= FindObjectOfType<FacadeMatchAccount>();
        ShowMainMenu_mainScreen();
        loadingDataBackground?.SetActive(false);
        InvitationsManager.Connect();
        loginSteps.Add("rooms");
        MainMenuSceneController.roomController?.connectToServer(facade.displayName);
        OpenTables();
    }

    /// <summary>The nickname screen, with the language button's label.</summary>
    public void ShowRegister_chooseNickNameScreen()
    {
        ShowScreen(screenIds.Register_chooseNickNameScreen);
        SetLanguageLabel(StartupLanguageBtn);
    }

    public void ChangeStartupLanguage()
    {
        GameSettingsManager.instance.SetToNextLangSet();
        SetLanguageLabel(StartupLanguageBtn);
    }

    /// <summary>"Language", a line break and the next language's name.</summary>
    public static string LanguageLabel() => Localization.Get(LEKeys.Language) + "\n" + GameSettingsManager.instance.GetNextLangWord();

    private static void SetLanguageLabel(Button? button)
    {
        if (button?.GameObject.GetComponentInChildren<Text>() is { } label) label.Value = LanguageLabel();
    }

    /// <summary>The nickname screen's button: a new device first gets its guest account.</summary>
    public void SetDisplayName() => SetDisplayName(registerDisplayName?.Text ?? "");

    private void SetDisplayName(string name)
    {
        if (Prefs.GetInt(PlayerKeys.registered) != 0)
        {
            Facade.SetUserDisplayName(name, () => StartCoroutine(loginPeacefully()));
            return;
        }
        Facade.GuestRegister(() => Facade.SetUserDisplayName(name, () => StartCoroutine(loginPeacefully())));
    }

    public void GuestRegister() => Facade.GuestRegister(ShowRegister_chooseNickNameScreen);

    public void ShowRegister_recoverDataLogin() => ShowScreen(screenIds.Register_RecoverData);

    public void ShowRegister_forgetPasswordScreen() => ShowScreen(screenIds.Register_forgetPasswordScreen);

    /// <summary>The recover-data screen's login with e-mail and password.</summary>
    public void RecoverDataLogin()
    {
        Facade.Login(recoverInfoEmail?.Text ?? "", recoverInfoPassword?.Text ?? "", name =>
        {
            if (string.IsNullOrEmpty(name)) ShowRegister_chooseNickNameScreen();
            else StartCoroutine(loginPeacefully());
        });
    }

    public void ResetPassword() => Facade.ResetPassword(forgetPasswordEmail?.Text ?? "");

    /// <summary>The social-network sign-in of the login screens.</summary>
    public void FacebookLogin()
    {
        Facade.LoginWithFacebook(name =>
        {
            if (string.IsNullOrEmpty(name))
            {
                ShowRegister_chooseNickNameScreen();
                return;
            }
            Prefs.SetInt(PlayerKeys.isFacebookUser, 1);
            Prefs.Save();
            getUserNextLoginInfo();
            StartCoroutine(loginPeacefully());
        }, true);
    }

    /// <summary>The table chooser of the configuration screen starts its work once the player is in.</summary>
    private void OpenTables()
    {
        if (tables == null || tables.IsDestroyed || offline) return;
        tables.Open(this);
    }
}
