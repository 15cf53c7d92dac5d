namespace Tallomir.Game.Shell;

/// <summary>
/// The names of the game's scenes. Every scene change names its target through these, and names are compared
/// exactly (only the deferred quit lower-cases "finalsplash" itself).
/// </summary>
public static class UIScenes
{
    public const string UI_MainMenuSceneName = "UI_Main_Menu";
    public const string UI_RegisterSceneName = "UI_Register";
    public const string UI_PlaySceneName = "UI_Play";

    /// <summary>The match.</summary>
    public const string GamePlaySceneName = "GamePlay";

    /// <summary>The scene that shows the progress of a background load started with <see cref="LevelLoader.LoadLevel"/>.</summary>
    public const string LoadingSceneName = "loading";

    /// <summary>The simple bet-and-play menu that follows the timed logo screen.</summary>
    public const string SimpleMenuSceneName = "MainMenu";

    /// <summary>Where the back key leads; in this scene the back key quits.</summary>
    public const string BackKeySceneName = "Main Menu";

    /// <summary>A scene in which a quit request is refused.</summary>
    public const string FinalSplashSceneName = "finalsplash";

    /// <summary>The fading splash the executable opens with.</summary>
    public const string SplashSceneName = "Splash";

    /// <summary>The start-up screen with the version check.</summary>
    public const string StartupSceneName = "Startup";

    /// <summary>The timed logo screen.</summary>
    public const string LogoSceneName = "Logo";
}
