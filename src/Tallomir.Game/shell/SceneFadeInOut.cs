using System.Collections;
using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Shell;

/// <summary>
/// The splash fader: a full-screen image over the logo fades away (the logo fades in), optionally fades back to
/// black, the first wait passes, and then the next scene is loaded in the background while its percentage shows.
/// Only the first fader, background and wait time are used; a second fader only turns the fade to black on.
/// </summary>
public sealed class SceneFadeInOut : MonoBehaviour
{
    public float fadeSpeed = 1.5f;
    public float[] waitTimes = [];
    public Image[] splashfaders = [];
    public GameObject?[] splashBackgrounds = [];

    /// <summary>Kept with the scene; the fader plays none of them.</summary>
    public AudioSource[] splashSounds = [];

    public string LevelToLoadWhenFinish = "";
    public GameObject? Loader;
    public Text? loadingText;
    public AsyncOperation? loaderopertion;

    protected override void Awake() => StartCoroutine(FadeThenLoad());

    private IEnumerator FadeThenLoad()
    {
        if (splashfaders.Length > 0)
        {
            var fader = splashfaders[0];
            var background = splashBackgrounds.Length > 0 ? splashBackgrounds[0] : null;
            while (true)
            {
                fader.GameObject.SetActive(true);
                background?.SetActive(true);
                fader.Color = Color.Lerp(fader.Color, Color.Clear, fadeSpeed * Time.DeltaTime);
                if (fader.Color.A <= 0.01f)
                {
                    fader.Color = Color.Clear;
                    fader.GameObject.SetActive(false);
                    break;
                }
                yield return null;
            }

            if (splashfaders.Length > 1)
            {
                while (true)
                {
                    fader.GameObject.SetActive(true);
                    fader.Color = Color.Lerp(fader.Color, Color.Black, fadeSpeed * Time.DeltaTime);
                    if (fader.Color.A >= 0.99f)
                    {
                        fader.GameObject.SetActive(false);
                        background?.SetActive(false);
                        break;
                    }
                    yield return null;
                }
            }

            yield return new WaitForSeconds(waitTimes.Length > 0 ? waitTimes[0] : 0f);
        }

        Loader?.SetActive(true);
        loaderopertion = SceneManager.LoadSceneAsync(LevelToLoadWhenFinish);
        while (!loaderopertion.IsDone)
        {
            if (loaderopertion.Progress < 1f && loadingText != null) loadingText.Value = LevelLoader.Percent(loaderopertion.Progress);
            yield return null;
        }
    }
}
