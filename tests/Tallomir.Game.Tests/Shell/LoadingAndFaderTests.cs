/*
 * Tests LevelLoader's way from scene to scene and two splash screens, SceneFadeInOut and
 * SplashScreenSceneController. Each test registers builders under scene names, starts a load, and
 * then steps the host until a condition holds, so durations can be checked as frame counts at 60
 * frames a second. Scenes must be registered before the load that needs them. The language, the
 * scene registry and the level to load are static state.
 */
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;
using Tallomir.Game.Tests.Presentation;

namespace Tallomir.Game.Tests.Shell;

/// <summary>The loading scene's percentage and back key, and the splash fader's timing, on the headless host's manual clock.</summary>
[Collection(PresentationStatics.Name)]
public sealed class LoadingAndFaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so a
    /// host lives for one test only.
    /// </summary>
    private readonly PresentationHost game = new();

    private HeadlessHost Host => game.Host;

    public void Dispose() => game.Dispose();

    /// <summary>A scene whose build takes one frame per fraction; the load shows 0.9 of each fraction until activation.</summary>
    private static void RegisterSlowScene(string name, params float[] fractions) =>
        SceneManager.Register(name, _ => Chunks(name, fractions));

    /// <summary>
    /// An iterator, so its body runs only as the load asks for the next value: one object is made,
    /// its fraction is reported, and the rest waits for the next request.
    /// </summary>
    private static IEnumerable<float> Chunks(string name, float[] fractions)
    {
        foreach (var f in fractions)
        {
            new GameObject(name + " part");
            yield return f;
        }
    }

    private static void RegisterLoadingScene() => SceneManager.Register(UIScenes.LoadingSceneName, _ =>
    {
        var loader = new GameObject("LevelLoader").AddComponent<LevelLoader>();
        loader.loadingText = new GameObject("LoadingText").AddComponent<Text>();
    });

    [Theory]
    [InlineData(Localization.EnglishSet)]
    [InlineData(Localization.ArabicSet)]
    public void Loading_scene_shows_the_loading_text_and_the_real_progress_rounded_down(string language)
    {
        Localization.CurrentLanguageSet = language;
        RegisterLoadingScene();
        // 0.9 x 0.5067 = 0.456: the builder's share of the work, as the load reports it.
        RegisterSlowScene("Target", 0.2f, 0.5067f, 0.8f);
        // The switch to the loading scene happens inside this call, so the checks below need no
        // frame in between.
        LevelLoader.LoadLevel("Target");
        Assert.Equal(UIScenes.LoadingSceneName, SceneManager.GetActiveScene().Name);
        Assert.Equal("Target", LevelLoader.level);

        // The Arabic wording is taken from the table in logical order, so the expected text holds
        // the letters unshaped and unreversed.
        string Line(string percent) => language == Localization.ArabicSet
            ? Localization.GetLogical(Localization.ArabicSet, LEKeys.Loading) + "\n" + percent
            : "Loading...\n" + percent;

        var seen = new List<string>();
        Host.Until(() =>
        {
            // The text object is missing once the target scene has replaced the loading scene, so
            // a null here is normal and only skips the sample.
            var text = GameObject.Find("LoadingText")?.GetComponent<Text>()?.Value;
            if (text != null && (seen.Count == 0 || seen[^1] != text)) seen.Add(text);
            return SceneManager.GetActiveScene().Name == "Target";
        }, maxSeconds: 2, what: "the target scene");

        // Before the loader starts its text is empty; from then on every frame shows the load's progress.
        seen.RemoveAll(t => t.Length == 0);
        // 0.9 x 0.2 gives 18%, and 0.456 must show as 45%, not 46%. Later values are held only to
        // the pattern below, whose two digits at most rule out 100%.
        Assert.Equal([Line("0%"), Line("18%"), Line("45%")], seen.Take(3));
        Assert.All(seen, t => Assert.Matches(@"\n\d{1,2}%$", t));
    }

    [Fact]
    public void Back_key_leads_to_Main_Menu_through_the_loading_scene_and_quits_there()
    {
        Localization.CurrentLanguageSet = Localization.EnglishSet;
        RegisterLoadingScene();
        // Both scenes hold the same component, so only the name of the active scene can decide
        // whether the back key leads to the menu or quits.
        SceneManager.Register(UIScenes.BackKeySceneName, _ => new GameObject("Back key").AddComponent<LevelLoader>());
        SceneManager.Register("Somewhere", _ => new GameObject("Back key").AddComponent<LevelLoader>());
        SceneManager.LoadScene("Somewhere");
        Host.Step(2);

        Host.Press(KeyCode.Escape);
        Assert.Equal(UIScenes.LoadingSceneName, SceneManager.GetActiveScene().Name);
        // The back key does nothing on the loading scene itself.
        Host.Press(KeyCode.Escape);
        Host.Until(() => SceneManager.GetActiveScene().Name == UIScenes.BackKeySceneName, maxSeconds: 1, what: "Main Menu");
        // The press on the loading scene must not have been kept and taken for a quit on arrival.
        Assert.False(Host.HasQuit);

        // One more frame after the arrival lets the menu's own LevelLoader run before the key is
        // pressed.
        Host.Step();
        Host.Press(KeyCode.Escape);
        Assert.True(Host.HasQuit);
    }

    [Fact]
    public void Loading_an_unknown_scene_falls_back_to_Main_Menu_instead_of_hanging()
    {
        RegisterLoadingScene();
        SceneManager.Register(UIScenes.BackKeySceneName, _ => new GameObject("Menu"));
        // No builder is registered under this name, so its load can never finish. The time limit
        // below turns a hang into a failure.
        LevelLoader.LoadLevel("No such scene");
        Host.Until(() => SceneManager.GetActiveScene().Name == UIScenes.BackKeySceneName, maxSeconds: 1, what: "Main Menu");
    }

    private sealed record Fader(Image Image, GameObject Background, GameObject Loader, Text Percent);

    private Fader BuildFader(int faders, float wait = 2f, string next = "Next")
    {
        Fader? made = null;
        SceneManager.Register("Splash", _ =>
        {
            var background = new GameObject("Background");
            var loader = new GameObject("Loader");
            var percent = loader.AddComponent<Text>();
            loader.SetActive(false);
            var images = Enumerable.Range(0, faders).Select(i =>
            {
                var image = new GameObject("Fader " + i).AddComponent<Image>();
                image.Color = Color.Black;
                return image;
            }).ToArray();
            var go = new GameObject("SceneFadeInOut");
            // The object stays inactive until its fields are filled, because the component takes
            // its first fade step as it wakes. Added to an active object, it would wake with the
            // fields unset.
            go.SetActive(false);
            var fade = go.AddComponent<SceneFadeInOut>();
            fade.splashfaders = images;
            fade.splashBackgrounds = [background];
            // Waiting for the second entry would take 540 frames, far outside the ranges the tests
            // allow, so such a wait could not pass unnoticed.
            fade.waitTimes = [wait, 9f];
            fade.LevelToLoadWhenFinish = next;
            fade.Loader = loader;
            fade.loadingText = percent;
            go.SetActive(true);
            // With no faders Image is null in spite of its type, so a test that passes 0 must not
            // touch it.
            made = new Fader(images.FirstOrDefault()!, background, loader, percent);
        });
        // The builder runs to its end inside LoadScene, which is why made is set when it is
        // returned. The fader has already woken by then.
        SceneManager.LoadScene("Splash");
        return made!;
    }

    /// <summary>Frames until the condition holds, at most <paramref name="limit"/>.</summary>
    private int FramesUntil(Func<bool> condition, int limit = 2000)
    {
        var frames = 0;
        // The condition is tested before the first step, so 0 means that it already held. It runs
        // once more than the number of frames returned, which matters for conditions that collect
        // values.
        while (!condition())
        {
            Assert.True(frames < limit, $"Not within {limit} frames.");
            Host.Step();
            frames++;
        }
        return frames;
    }

    [Fact]
    public void One_fader_fades_the_logo_in_waits_and_loads_without_a_fade_to_black()
    {
        RegisterSlowScene("Next", 0.5067f, 1f);
        var fader = BuildFader(faders: 1, wait: 2f);

        // Each frame the alpha keeps 1 - 1.5/60 of itself: 182 steps from 1 to 0.01; the first ran as it woke.
        var cleared = FramesUntil(() => !fader.Image.GameObject.ActiveSelf);
        Assert.InRange(cleared, 180, 182);
        Assert.Equal(Color.Clear, fader.Image.Color);
        Assert.True(fader.Background.ActiveSelf);
        Assert.False(fader.Loader.ActiveSelf);

        // The first wait (2 s = 120 frames); the second entry only marks a second fader and is never waited.
        var waited = FramesUntil(() => fader.Loader.ActiveSelf);
        Assert.InRange(waited, 119, 121);
        Assert.False(fader.Image.GameObject.ActiveSelf);

        var percents = new List<string>();
        FramesUntil(() =>
        {
            if (percents.Count == 0 || percents[^1] != fader.Percent.Value) percents.Add(fader.Percent.Value);
            return SceneManager.GetActiveScene().Name == "Next";
        }, 10);
        // 0.9 x 0.5067 = 0.456 shows as 45%. Only its presence is checked, so other values may
        // come before and after it.
        Assert.Contains("45%", percents);
    }

    [Fact]
    public void Two_faders_fade_to_black_after_the_fade_in_and_hide_the_background()
    {
        RegisterSlowScene("Next", 1f);
        var fader = BuildFader(faders: 2, wait: 1f);
        var alphas = new List<float>();
        var frames = FramesUntil(() =>
        {
            // Sampled before each step, so an index in this list equals the number of frames
            // stepped so far.
            alphas.Add(fader.Image.Color.A);
            return !fader.Image.GameObject.ActiveSelf;
        });
        // Down to clear (182 steps), then straight on up towards black, to 0.99 in as many again.
        var lowest = alphas.IndexOf(alphas.Min());
        // IndexOf gives the first frame with the lowest alpha, the turning point between the two
        // fades.
        Assert.InRange(lowest, 179, 183);
        Assert.True(alphas[lowest] <= 0.03f);
        // 182 frames down and 182 up make 364.
        Assert.InRange(frames, 360, 366);
        Assert.True(fader.Image.Color.A >= 0.99f);
        Assert.False(fader.Background.ActiveSelf);
        Assert.False(fader.Loader.ActiveSelf);
        // The wait of 1 s, 60 frames, starts only after the fade to black, so it is counted from
        // here.
        Assert.InRange(FramesUntil(() => fader.Loader.ActiveSelf), 59, 61);
    }

    [Fact]
    public void Without_a_fader_the_next_scene_loads_at_once()
    {
        RegisterSlowScene("Next", 1f);
        var fader = BuildFader(faders: 0, wait: 5f);
        // No frame has been stepped since the scene was loaded: the loader shows as the component
        // wakes, and the 5 s wait is skipped as well.
        Assert.True(fader.Loader.ActiveSelf);
        FramesUntil(() => SceneManager.GetActiveScene().Name == "Next", 4);
    }

    [Fact]
    public void Timed_logo_screen_swaps_logos_at_1_5_s_and_leaves_for_the_menu_at_3_s()
    {
        RegisterLoadingScene();
        SceneManager.Register(UIScenes.SimpleMenuSceneName, _ => new GameObject("Menu"));
        GameObject company = null!, logo = null!;
        SceneManager.Register(UIScenes.LogoSceneName, _ =>
        {
            company = new GameObject("Company");
            logo = new GameObject("Game");
            logo.SetActive(false);
            var controller = new GameObject("Controller").AddComponent<SplashScreenSceneController>();
            controller.companySplashScreen = company;
            controller.gameSplashScreen = logo;
        });
        SceneManager.LoadScene(UIScenes.LogoSceneName);

        // The three advances reach 1.45, 1.55 and 2.95 s, so each check lies 0.05 s away from a
        // change at 1.5 or 3 s.
        Host.Advance(1.45);
        Assert.True(company.ActiveSelf);
        Assert.False(logo.ActiveSelf);
        Host.Advance(0.1);
        Assert.False(company.ActiveSelf);
        Assert.True(logo.ActiveSelf);
        Host.Advance(1.4);
        Assert.Equal(UIScenes.LogoSceneName, SceneManager.GetActiveScene().Name);
        // The half second has to cover the last 0.05 s of the logo and the load of the menu.
        Host.Until(() => SceneManager.GetActiveScene().Name == UIScenes.SimpleMenuSceneName, maxSeconds: 0.5, what: "the menu");
    }
}
