using System.Collections;
using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;

namespace Tallomir.Game.Rewards;

/// <summary>Numbered screenshots for the developers ("screenShoot0.png", "screenShoot1.png", ...) in the app's storage.</summary>
public sealed class screenShooter : MonoBehaviour
{
    public int counter;

    /// <summary>Where the shots go: the profile's data folder unless set (tests use a temporary one).</summary>
    public string? folder;

    /// <summary>The file of the last shot, once it was written.</summary>
    public string lastShot { get; private set; } = "";

    public void captureScreen() => StartCoroutine(Capture());

    private IEnumerator Capture()
    {
        // The window is drawn with multisampling fixed when it opens; a shot takes the frame as drawn.
        yield return new WaitForEndOfFrame();
        var path = Path.Combine(folder ?? Profile.Current.DataFolder, "screenShoot" + counter.ToString(CultureInfo.InvariantCulture) + ".png");
        counter++;
        ScreenCapture.CaptureFrame().SavePng(path);
        lastShot = path;
        PlatformLog.Sink("Screenshot saved to " + path);
    }
}
