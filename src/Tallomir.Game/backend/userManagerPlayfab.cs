using System.Collections;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Services.Client.Backend;
using Tallomir.Services.Client.Social;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Game.Social;

namespace Tallomir.Game.Backend;

/// <summary>
/// The game's one gateway to the back-end: the player's account, records and money, friends and leaderboards.
/// Every operation returns at once and reports through the callback it was given; callbacks run on the main
/// thread. Failures that the player should see land in <see cref="serverMessage"/>, which the menu scenes show.
/// </summary>
public sealed partial class userManagerPlayfab
{
    private static userManagerPlayfab? current;

    /// <summary>Result of the last connectivity probe.</summary>
    public static bool connected;

    /// <summary>The message waiting to be shown; the screens show it, then empty it.</summary>
    public static string serverMessage = "";

    /// <summary>
    /// Why a match was left, carried to the menu across the sign-in that comes between (which owns
    /// <see cref="serverMessage"/> while it runs); the menu shows it on arrival, the sign-in beside a failure.
    /// </summary>
    public static string menuNotice = "";

    public string TitleId;
    public string playerID = "";
    public string displayName = "";
    public string playerEmail = "";

    /// <summary>The password while a login is under way; cleared once it is in the protected storage.</summary>
    public string playerPassword = "";
    public string avatarUrl = "";
    public string userCountryCode = "";
    public string dailyGiftStamp = "";
    public string fbImageUrl = "";
    public CurrenciesData userCurrenciesData;
    public MatchsData userMatches = new();
    public GameTitleData gameData = new();
    public bool clearStoredData;
    public GameObject? LoadingTemplate;

    /// <summary>Kept for the screens; the facade itself never shows it.</summary>
    public GameObject? DisconnectedTemplate;
    public GameObject? currentLoadingObject;
    public List<FriendInfo> currentPlayfabFriends = [];
    public List<LeaderboardEntry> currentfriendsScores = [];
    public List<LeaderboardEntry> currentheigherScores = [];
    public CoreInterfaces? coreInterface;
    public int warnings;

    /// <summary>The last social-network token was refused by the back-end.</summary>
    public bool invalidfacetoken;

    private bool socialInitStarted;

    private userManagerPlayfab()
    {
        TitleId = BackendConnection.Current.Settings.TitleId;
        warnings = 0;
        invalidfacetoken = false;
    }

    /// <summary>The facade of this run, made with its defaults on first use.</summary>
    public static userManagerPlayfab instance => current ??= new userManagerPlayfab();

    private static BackendClient Client => BackendConnection.Current.Client;

    private static SocialSdk Social => BackendConnection.Current.Social;

    private static GameSettings Settings => BackendConnection.Current.Settings;

    /// <summary>
    /// Prepares the facade for the run: message hooks, indicator templates, the credentials stored by earlier runs,
    /// fresh records, and the social-network SDK. <paramref name="callback"/> runs once the SDK is ready.
    /// </summary>
    public void InitData(bool clearData, GameObject? loadingTemplate, CoreInterfaces? coreInterfaces, GameObject? disconnectedTemplate, Action? callback)
    {
        if (coreInterfaces != null) coreInterface = coreInterfaces;
        clearStoredData = clearData;
        if (clearData)
        {
            Prefs.DeleteAll();
            Credentials.Delete(PlayerKeys.password);
            Credentials.Delete(PlayerKeys.Guest);
        }

        LoadingTemplate = loadingTemplate;
        DisconnectedTemplate = disconnectedTemplate;
        TitleId = Settings.TitleId;

        if (Prefs.GetInt(PlayerKeys.registered) == 1)
        {
            displayName = Prefs.GetString(PlayerKeys.displayname);
            playerEmail = Prefs.GetString(PlayerKeys.email);
            playerPassword = Credentials.Get(PlayerKeys.password) ?? "";
        }
        fbImageUrl = Prefs.GetString(FbAvatarKey);

        userCurrenciesData.userQuinrows = 0;
        userMatches = NewMatchsData();
        gameData = new GameTitleData();
        if (Prefs.GetInt(PlayerKeys.playerS0I) == 0) userMatches.SetSafeCoins(0);

        var social = Social;
        social.SignInPresenter ??= SocialSignInWindow.Present;
        if (!socialInitStarted || !social.IsInitialized)
        {
            socialInitStarted = true;
            social.Init(() =>
            {
                // The SDK of this build has no activation event to send; a failed start is worth a line in the log.
                if (!social.IsInitialized) Log("The social network could not be reached while starting up.");
                callback?.Invoke();
            }, shown => Time.TimeScale = shown ? 1f : 0f);
            return;
        }
        callback?.Invoke();
    }

    /// <summary>Shows the one loading indicator under the scene object named "Canvas", replacing any shown.</summary>
    public void ShowLoading()
    {
        HideLoading();
        if (EngineObject.IsNullOrDestroyed(LoadingTemplate)) return;
        var canvas = GameObject.Find("Canvas");
        var shown = EngineObject.Instantiate(LoadingTemplate!, canvas?.Transform);
        shown.SetActive(true);
        currentLoadingObject = shown;
    }

    /// <summary>Removes the loading indicator, whoever showed it.</summary>
    public void HideLoading()
    {
        if (currentLoadingObject != null) EngineObject.Destroy(currentLoadingObject);
        currentLoadingObject = null;
    }

    /// <summary>
    /// Hides the loading indicator and posts a message for the screen: an unreachable host and a lack of money get
    /// the localized texts, anything else is shown as it came.
    /// </summary>
    public void OnError(string error, int errorcode)
    {
        HideLoading();
        error ??= "";
        if (error.Contains("host", StringComparison.Ordinal))
        {
            // The player reads the localized text; what the transport said is kept for whoever reads the log.
            Log(error);
            error = Localized(c => c.InternetConnectionMsgKey, error);
        }
        else if (errorcode == BackendErrorCodes.InsufficientFunds)
            error = Localized(c => c.InsufficientFundsKey, error);
        serverMessage = error;
    }

    /// <summary>
    /// Step routine: asks for the probe page and reports whether it answered 200 or 302 (also kept in
    /// <see cref="connected"/>).
    /// </summary>
    public IEnumerator IsInternetConnected(Action<bool>? callback)
    {
        ShowLoading();
        connected = false;
        using (var probe = WebRequest.Get(Settings.EffectiveProbePage))
        {
            probe.timeout = 10;
            yield return probe.SendWebRequest();
            var status = probe.GetResponseHeader("STATUS") ?? "";
            connected = status.Contains("200", StringComparison.Ordinal) || status.Contains("302", StringComparison.Ordinal);
        }
        callback?.Invoke(connected);
        HideLoading();
    }

    /// <summary>There is no logout: the account stays signed in on this device.</summary>
    public void Logout()
    {
    }

    /// <summary>Quits three seconds from now (game time), counted on <paramref name="host"/>.</summary>
    public void DelayedQuit(MonoBehaviour host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.StartCoroutine(QuitLater());
    }

    public void QuitApplcation() => Application.Quit();

    /// <summary>Joins the words without separators: last to first while Arabic is the active language set.</summary>
    public string BuildSentence(IEnumerable<string> words)
    {
        var list = words?.ToList() ?? [];
        if (IsArabicActive()) list.Reverse();
        return string.Concat(list);
    }

    internal bool IsArabicActive()
    {
        var set = coreInterface;
        if (set?.GetCurrentLocSet == null || set.GetCurrentLangSet == null) return false;
        return set.GetCurrentLocSet() == set.GetCurrentLangSet(0);
    }

    /// <summary>
    /// The localized text of a message key. Before the game has given its hooks (or for a key without a text) the
    /// fallback is shown: the service's own words where there are some.
    /// </summary>
    internal string Localized(Func<CoreInterfaces, string> key, string fallback)
    {
        var set = coreInterface;
        if (set?.GetLocalizedString == null) return fallback;
        var name = key(set);
        if (string.IsNullOrEmpty(name)) return fallback;
        var text = set.GetLocalizedString(name);
        return string.IsNullOrEmpty(text) ? fallback : text;
    }

    /// <summary>Posts the back-end's own message of a failed call, with its code (1059 and "host" mapped).</summary>
    private void OnError(BackendError error) => OnError(error.ErrorMessage, error.Error);

    private IEnumerator QuitLater()
    {
        yield return new WaitForSeconds(3f);
        QuitApplcation();
    }

    internal static void Log(string line) => PlatformLog.Sink(line);

    /// <summary>Forgets the facade and its class-wide state, as a new run of the game would (tests run many in one process).</summary>
    internal static void ResetForNewRun()
    {
        current = null;
        connected = false;
        serverMessage = "";
        menuNotice = "";
        Tallomir.Game.Shell.UIManagerMainMenu.ResetForNewRun();
        Tallomir.Game.Social.InvitationsManager.ResetForNewRun();
        BackendConnection.Reset();
    }
}
