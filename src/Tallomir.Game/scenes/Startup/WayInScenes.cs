using Tallomir.Engine;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

/// <summary>Settings the way-in scenes are made with.</summary>
public sealed record WayInOptions
{
    /// <summary>The version script; empty: "version.php" under the game settings' web folder.</summary>
    public string VersionUrl { get; init; } = "";

    /// <summary>The page that offers a newer version of the game.</summary>
    public string StorePage { get; init; } = "";

    /// <summary>
    /// The wait after the splash logo faded in, before the start-up screen loads; only with <see cref="SplashFade"/>.
    /// </summary>
    public float SplashWait { get; init; } = 0.6f;

    /// <summary>
    /// Whether the splash fades in from black before it loads the start-up screen. Off, the splash is the light
    /// first frame (the title on the felt) and the start-up screen loads behind it at once, its percentage showing:
    /// the fade and the wait cost a player three and a half seconds at every start.
    /// </summary>
    public bool SplashFade { get; init; }
}

/// <summary>
/// Registers the scenes of the way in: the fading splash, the start-up screen with the version check, the main
/// menu (also under "Main Menu", where the back key leads), the timed logo screen with the simple menu after it,
/// and the loading scene.
/// </summary>
public static class WayInScenes
{
    /// <summary>The scene the executable opens with.</summary>
    public const string First = UIScenes.SplashSceneName;

    public static void Register(WayInOptions? options = null)
    {
        options ??= new WayInOptions();
        SceneManager.Register(UIScenes.SplashSceneName, scene => SplashSceneBuilder.Build(options));
        SceneManager.Register(UIScenes.StartupSceneName, scene => StartupSceneBuilder.Build(options));
        RewardsOverlays.Register();
        SceneManager.Register(UIScenes.UI_MainMenuSceneName, _ => MainMenuHubBuilder.Build());
        SceneManager.Register(UIScenes.UI_RegisterSceneName, _ => RegisterSceneBuilder.Build());
        SceneManager.Register(UIScenes.UI_PlaySceneName, _ => PlaySceneBuilder.Build());
        SceneManager.Register(UIScenes.LogoSceneName, _ => LogoSceneBuilder.Build());
        SceneManager.Register(UIScenes.LoadingSceneName, _ => LoadingSceneBuilder.Build());
        SceneManager.Register(UIScenes.SimpleMenuSceneName, scene => MainMenuSceneBuilder.Build());
        SceneManager.Register(UIScenes.BackKeySceneName, _ => MainMenuHubBuilder.Build());
    }
}
