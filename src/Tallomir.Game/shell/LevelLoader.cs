using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Shell;

/// <summary>
/// Changes between menu scenes through the "loading" scene: <see cref="LoadLevel"/> names the scene to go to and
/// enters "loading" at once; the loader there builds the named scene in the background and shows how far it got.
/// Outside "loading" the same component is the back key: it leads to "Main Menu", and quits there.
/// </summary>
public sealed class LevelLoader : MonoBehaviour
{
    /// <summary>The scene the loading scene loads next; kept across scene changes.</summary>
    public static string level = "";

    public Text? loadingText;

    /// <summary>The background load under way in the loading scene.</summary>
    public AsyncOperation? levelLoader;

    /// <summary>Remembers the scene and goes to the loading scene, which then loads it.</summary>
    public static void LoadLevel(string levelname)
    {
        level = levelname ?? "";
        SceneManager.LoadScene(UIScenes.LoadingSceneName);
    }

    /// <summary>The loading scene's line: the localized loading text, a line break and the percentage (45% at 0.456).</summary>
    public static string LoadingLine(float progress) =>
        Localization.Get(LEKeys.Loading) + "\n" + Percent(progress);

    /// <summary>The progress as a whole percentage rounded down, shaped for display: "45%" at 0.456.</summary>
    public static string Percent(float progress)
    {
        var whole = (int)MathF.Floor(Math.Clamp(progress, 0f, 1f) * 100f + 1e-4f);
        return whole.ToString(CultureInfo.InvariantCulture) + "%";
    }

    protected override void Start()
    {
        if (SceneManager.GetActiveScene().Name != UIScenes.LoadingSceneName) return;
        // The scene just left is gone; give its memory back before the next one is built.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        if (!SceneManager.IsRegistered(level))
        {
            // A wrong name must not leave the player on the loading screen for ever.
            PlatformLog.Sink($"LevelLoader: no scene \"{level}\" to load; going to \"{UIScenes.BackKeySceneName}\".");
            level = UIScenes.BackKeySceneName;
            if (!SceneManager.IsRegistered(level)) return;
        }
        levelLoader = SceneManager.LoadSceneAsync(level);
        if (loadingText != null) loadingText.Value = LoadingLine(0f);
    }

    protected override void Update()
    {
        if (levelLoader is { IsDone: false } load && load.Progress < 1f && loadingText != null)
            loadingText.Value = LoadingLine(load.Progress);

        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        var active = SceneManager.GetActiveScene().Name;
        if (active == UIScenes.LoadingSceneName) return;
        if (active == UIScenes.BackKeySceneName) Application.Quit();
        else LoadLevel(UIScenes.BackKeySceneName);
    }
}
