using Tallomir.Engine;

namespace Tallomir.Game.Shell;

/// <summary>The timed logo screen: the company's logo, the game's logo from 1.5 s on, and the simple menu at 3 s.</summary>
public sealed class SplashScreenSceneController : MonoBehaviour
{
    public float imageSwapTime = 1.5f;
    public float setTime = 3f;
    public float timer;
    public GameObject? companySplashScreen;
    public GameObject? gameSplashScreen;

    private bool leaving;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer >= setTime)
        {
            if (leaving) return;
            leaving = true;
            // Through the loading scene: the menu's pictures take a moment to build, and the player sees how far.
            LevelLoader.LoadLevel(UIScenes.SimpleMenuSceneName);
        }
        else if (timer >= imageSwapTime)
        {
            companySplashScreen?.SetActive(false);
            gameSplashScreen?.SetActive(true);
        }
    }
}
