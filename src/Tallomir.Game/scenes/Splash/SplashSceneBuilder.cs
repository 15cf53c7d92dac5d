using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The splash the game opens with: the emblem and title on the felt with a halo behind them that cycles its tint,
/// while the start-up screen loads in the background with its percentage under the title. With the fade on, they
/// first appear from black as the fader clears, and the load starts after a short wait.
/// </summary>
public static class SplashSceneBuilder
{
    public static void Build(WayInOptions options)
    {
        var pictures = ShellPictures.Default;
        var canvas = Widgets.Canvas();

        var content = Widgets.Fill(canvas, "SplashBackground");
        Widgets.Picture(content, pictures.Backgrounds[0]);
        var halo = Widgets.Picture(content, "Halo", new Vector2(0.5f, 0.5f), new Vector2(0, 140), new Vector2(520, 520), pictures.Halo,
            new Color(1f, 0.6f, 0.3f, 0.9f));
        halo.GameObject.AddComponent<SplashTintAnimator>();
        StartupSceneBuilder.TitleCard(content, new Vector2(0, 70));
        Widgets.Label(content, "Studio", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(700, 30),
            ShellText.Own(ShellText.Studio), 18, Widgets.TextMuted);

        var loader = Widgets.Box(canvas, "Loader", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(300, 60));
        var ring = Widgets.Picture(loader, "Ring", new Vector2(0.5f, 0.5f), new Vector2(-56, 0), new Vector2(40, 40), pictures.Ring);
        ring.GameObject.AddComponent<LoadingRing>();
        var percent = Widgets.Label(loader, "Percent", new Vector2(0.5f, 0.5f), new Vector2(24, 0), new Vector2(110, 40), "", 24,
            Widgets.GoldText, TextAnchor.MiddleLeft, bold: true);
        loader.GameObject.SetActive(false);

        var fader = Widgets.Picture(Widgets.Fill(canvas, "Fader"), null, Color.Black);

        var fade = new GameObject("SceneFadeInOut");
        fade.SetActive(false); // set up whole before it wakes: its routine starts in Awake
        var component = fade.AddComponent<SceneFadeInOut>();
        if (options.SplashFade)
        {
            component.splashfaders = [fader];
            component.splashBackgrounds = [content.GameObject];
            component.waitTimes = [options.SplashWait];
        }
        else fader.GameObject.SetActive(false);
        component.LevelToLoadWhenFinish = UIScenes.StartupSceneName;
        component.Loader = loader.GameObject;
        component.loadingText = percent;
        fade.SetActive(true);
    }
}
