using System.Collections;
using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Services.Contracts.Web;
using Tallomir.Game.Backend;
using Tallomir.Game.Scenes;

namespace Tallomir.Game.Shell;

/// <summary>
/// The start-up screen: before anything else the installed version is checked against the version the game's web
/// service keeps. The same version goes on to the main menu; an older app is stopped with the way to the store page;
/// a newer one raises the service's number and goes on. Without network, or when the check fails, a panel says so
/// in the player's language and offers to try again (the first choice, also on Enter) or to quit; what the transport
/// said goes to the log, where it helps, rather than on the screen, where it does not.
/// </summary>
public sealed class SplashScreen : MonoBehaviour
{
    /// <summary>Shown to an outdated app, in English whatever the language.</summary>
    public const string OutdatedMessage = "You application is outdated please update to the latest version to proceed";

    /// <summary>The version script; a setting.</summary>
    public string androidVersionURL = "";

    /// <summary>Holds the same address; not used.</summary>
    public string iosVersionURL = "";

    /// <summary>The game's page where a newer version is offered; a setting.</summary>
    public string storePageURL = "";

    public GameObject? errorPopUp;
    public Text? errorText;
    public Button? errorBtn;

    /// <summary>The panel's second button, which runs the check again (not offered to an outdated app).</summary>
    public Button? retryBtn;

    /// <summary>What the screen is doing, under the logo.</summary>
    public Text? statusText;

    /// <summary>The turning ring under the logo: nothing is waited for while the panel asks the player.</summary>
    public GameObject? busyRing;

    public float localVersion;
    public float onlineVersion;

    /// <summary>The step the check is at, for whoever watches the screen.</summary>
    public CheckState state { get; private set; } = CheckState.Idle;

    public enum CheckState
    {
        Idle,
        Fetching,
        WritingVersion,
        NoNetwork,
        FetchFailed,
        Outdated,
        Done,
    }

    protected override void Awake()
    {
        // "1.5" and the like; a version string that is no number reads as 0 and so never counts as newer.
        localVersion = ParseVersion(PlatformInfo.Version) ?? 0f;
    }

    /// <summary>Starts the start-up check.</summary>
    public void nextScene()
    {
        if (state is CheckState.Fetching or CheckState.WritingVersion or CheckState.Done) return;
        HidePanel();
        if (PlatformInfo.Reachability == NetworkReachability.NotReachable)
        {
            state = CheckState.NoNetwork;
            ShowPanel(ShellText.Localized(LEKeys.internetConnectionProblem), Quit, retry: true);
            return;
        }
        StartCoroutine(CheckVersion());
    }

    /// <summary>Opens the game's page in the store.</summary>
    public void visitGamePage() => PlatformInfo.OpenUrl(storePageURL);

    /// <summary>A version number as the service writes it: a decimal with a point; null for anything else.</summary>
    public static float? ParseVersion(string? text) =>
        float.TryParse((text ?? "").Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>The version as decimal text with at least one decimal: 1 is "1.0", 1.6 is "1.6".</summary>
    public static string VersionText(float version) => version.ToString("0.0###", CultureInfo.InvariantCulture);

    private IEnumerator CheckVersion()
    {
        state = CheckState.Fetching;
        SetStatus(ShellText.Own(ShellText.CheckingVersion));
        using (var fetch = WebRequest.PostForm(androidVersionURL, [new(WebForm.VersionFlag, "0")]))
        {
            fetch.timeout = 15;
            yield return fetch.SendWebRequest();
            if (fetch.result != WebRequestResult.Success)
            {
                Failed(fetch.error ?? "");
                yield break;
            }
            if (ParseVersion(fetch.text) is not { } online)
            {
                // Something answered that is not the game's version script: a wrong address, as far as the player goes.
                Failed(ShellText.Own(ShellText.NotANumber) + ": " + Shorten(fetch.text));
                yield break;
            }
            onlineVersion = online;
        }

        if (onlineVersion > localVersion)
        {
            state = CheckState.Outdated;
            SetStatus("");
            ShowPanel(OutdatedMessage, visitGamePage, retry: false);
            yield break;
        }

        if (onlineVersion < localVersion)
        {
            // The first device on a newer build raises the number older installations are measured against.
            state = CheckState.WritingVersion;
            var fields = new List<KeyValuePair<string, string>>
            {
                new(WebForm.VersionFlag, "1"),
                new(WebForm.VersionNumber, VersionText(localVersion)),
            };
            // The service takes the number only from a signed-in player; before the first login it refuses, which
            // changes nothing here.
            if (BackendConnection.Current.Client.SessionTicket is { } ticket) fields.Add(new(WebForm.SessionTicket, ticket));
            using var write = WebRequest.PostForm(androidVersionURL, fields);
            write.timeout = 15;
            yield return write.SendWebRequest();
            if (write.result != WebRequestResult.Success)
                PlatformLog.Sink($"Version {VersionText(localVersion)} was not recorded: {write.GetResponseHeader(WebForm.RefusalHeader) ?? write.error}");
        }

        state = CheckState.Done;
        SceneManager.LoadScene(UIScenes.UI_MainMenuSceneName);
    }

    private void Failed(string error)
    {
        state = CheckState.FetchFailed;
        SetStatus("");
        PlatformLog.Sink($"The version check at {androidVersionURL} failed: {error}");
        ShowPanel(ShellText.Localized(LEKeys.internetConnectionProblem), Quit, retry: true);
    }

    private static string Shorten(string? text)
    {
        var line = (text ?? "").ReplaceLineEndings(" ").Trim();
        return line.Length > 80 ? line[..80] + "..." : line;
    }

    protected override void Update()
    {
        // Enter tries again, the panel's first choice.
        if (retryBtn is { GameObject.ActiveInHierarchy: true } retry && errorPopUp is { ActiveSelf: true }
            && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
            retry.OnClick.Invoke();
    }

    private void ShowPanel(string message, Action action, bool retry)
    {
        SetStatus("");
        if (errorText != null) Widgets.SetWrapped(errorText, message);
        if (errorBtn != null)
        {
            errorBtn.OnClick.RemoveAllListeners();
            errorBtn.OnClick.AddListener(action);
        }
        retryBtn?.GameObject.SetActive(retry);
        errorPopUp?.SetActive(true);
        busyRing?.SetActive(false);
    }

    private void HidePanel()
    {
        errorPopUp?.SetActive(false);
        busyRing?.SetActive(true);
    }

    private void SetStatus(string text)
    {
        if (statusText != null) statusText.Value = text;
    }

    private static void Quit() => Application.Quit();
}
