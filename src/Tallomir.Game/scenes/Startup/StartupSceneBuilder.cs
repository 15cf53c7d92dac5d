using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Services.Contracts.Web;
using Tallomir.Game.Backend;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The start-up screen: the run's lasting components are made, then the game's emblem and title rise in on the
/// felt, a turning ring and a status line show the version check, and a panel carries its outcome when the way on
/// is barred.
/// </summary>
public static class StartupSceneBuilder
{
    public static IEnumerable<float> Build(WayInOptions options)
    {
        foreach (var share in PersistentObjects.Ensure()) yield return share * 0.7f;

        var pictures = ShellPictures.Default;
        var canvas = Widgets.Canvas();
        Widgets.Background(canvas);
        var splashObject = new GameObject("SplashScreen");
        var splash = splashObject.AddComponent<SplashScreen>();
        splash.androidVersionURL = options.VersionUrl.Length > 0 ? options.VersionUrl : GameSettings.Current.EffectiveWebBase + WebForm.Version;
        splash.iosVersionURL = splash.androidVersionURL;
        splash.storePageURL = options.StorePage;
        yield return 0.8f;

        var title = TitleCard(canvas, new Vector2(0, 70));
        title.GameObject.AddComponent<RiseIn>().seconds = 0.5f;

        var ring = Widgets.Picture(canvas, "Ring", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(46, 46), pictures.Ring);
        ring.GameObject.AddComponent<LoadingRing>();
        splash.busyRing = ring.GameObject;
        splash.statusText = Widgets.Label(canvas, "Status", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(800, 40), "", 22, Widgets.TextMuted);
        Widgets.Label(canvas, "Version", new Vector2(1f, 0f), new Vector2(-90, 26), new Vector2(160, 30),
            "v" + PlatformInfo.Version, 16, Widgets.TextMuted.WithAlpha(0.7f), TextAnchor.MiddleRight);

        var (panel, message, buttons) = Widgets.MessagePanel(canvas, "ErrorPopUp");
        splash.errorPopUp = panel;
        splash.errorText = message;
        // Try again comes first in reading order and is the gold one; quitting is the way out beside it. Without
        // a retry (an outdated app) the one button stands alone in the middle, gold.
        var first = Localization.IsArabicActive ? 150f : -150f;
        splash.retryBtn = Widgets.Button(buttons, "Retry", new Vector2(0.5f, 0.5f), new Vector2(first, 0), new Vector2(260, 64),
            ShellText.Own(ShellText.TryAgain), splash.nextScene);
        splash.errorBtn = Widgets.Button(buttons, "Button", new Vector2(0.5f, 0.5f), new Vector2(-first, 0), new Vector2(260, 64), "", null, gold: false);
        var label = splash.errorBtn.GameObject.AddComponent<StartupButtonLabel>();
        label.splash = splash;
        label.side = -first;
        Widgets.Label(Widgets.Fill(splash.errorBtn.RectTransform, "Label", 6), "", 26, Widgets.TextLight, bold: true);

        splashObject.AddComponent<StartupIntro>().splash = splash;
        yield return 1f;
    }

    /// <summary>The emblem, the title and the tagline, centred at <paramref name="position"/>.</summary>
    public static RectTransform TitleCard(RectTransform canvas, Vector2 position, float scale = 1f)
    {
        var pictures = ShellPictures.Default;
        var card = Widgets.Box(canvas, "Title", new Vector2(0.5f, 0.5f), position, new Vector2(700, 420) * scale);
        Widgets.Picture(card, "Emblem", new Vector2(0.5f, 1f), new Vector2(0, -130 * scale), new Vector2(260, 260) * scale, pictures.Emblem);
        var word = pictures.Word(ShellText.Localized(LEKeys.ApplicationName), 96, title: true);
        Widgets.Picture(card, "Name", new Vector2(0.5f, 0f), new Vector2(0, 110 * scale), word.Size * 0.8f * scale, word, preserveAspect: true);
        Widgets.Label(card, "Tagline", new Vector2(0.5f, 0f), new Vector2(0, 30 * scale), new Vector2(700, 36) * scale,
            ShellText.Own(ShellText.Tagline), (int)(22 * scale), Widgets.TextMuted);
        return card;
    }
}

/// <summary>Starts the version check after <see cref="delay"/>; at once by default, while the title rises in.</summary>
public sealed class StartupIntro : MonoBehaviour
{
    public SplashScreen? splash;
    public float delay;
    private float elapsed;

    protected override void Update()
    {
        elapsed += Time.UnscaledDeltaTime;
        if (elapsed < delay || splash == null) return;
        Enabled = false;
        splash.nextScene();
    }
}

/// <summary>
/// Names the panel's button after what it does now: quit beside Try again, or update for an outdated app, where it
/// is the only choice and so stands in the middle, gold.
/// </summary>
public sealed class StartupButtonLabel : MonoBehaviour
{
    public SplashScreen? splash;

    /// <summary>Where the button stands beside Try again.</summary>
    public float side;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var label = GameObject.GetComponentInChildren<Text>();
        if (label == null || splash == null) return;
        var alone = splash.state == SplashScreen.CheckState.Outdated;
        var wanted = alone ? ShellText.Own(ShellText.Update) : ShellText.Localized(LEKeys.Exit);
        if (label.Value != wanted) label.Value = wanted;
        var pictures = ShellPictures.Default;
        if (GameObject.GetComponent<Image>() is { } background) background.Sprite = alone ? pictures.ButtonGold : pictures.ButtonDark;
        label.Color = alone ? Widgets.TextDark : Widgets.TextLight;
        ((RectTransform)Transform).AnchoredPosition = new Vector2(alone ? 0 : side, 0);
    }
}
