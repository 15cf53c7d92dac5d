/*
 * Tests process-wide services: the version text, quality levels, screen shake and screenshots.
 * Apart from the version check, each test opens a headless host and uses the static classes that
 * act on it. The screenshot test is the involved one: a render hook marks the frame as drawn, a
 * frame source supplies pixels, and a coroutine and a file capture both consume them within one
 * step.
 */
using System.Collections;
using System.Globalization;
using SkiaSharp;

namespace Tallomir.Engine.Tests.Core;

public class ApplicationTests
{
    [Fact]
    public void The_version_is_a_plain_decimal()
    {
        Assert.Equal("1.0", Application.Version);
        Assert.Equal(1.0f, float.Parse(Application.Version, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Quality_levels_change_while_running_and_clamp_to_the_three_levels()
    {
        using var host = new HeadlessHost();
        var changes = new List<int>();
        QualitySettings.Changed += changes.Add;

        // The starting level must not be 0, since setting the level already in force raises no
        // event and the first 0 would be missing from the list.
        QualitySettings.SetQualityLevel(0);
        Assert.Equal(0.75f, Screen.RenderScale);
        QualitySettings.SetQualityLevel(7);
        QualitySettings.SetQualityLevel(2);

        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal(TextureFiltering.Trilinear, QualitySettings.Current.Filtering);
        Assert.Equal(1f, Screen.RenderScale);
        Assert.Equal([0, 2], changes); // 7 became 2, which was then already set
        Assert.Equal(["Weak", "Medium", "Good"], QualitySettings.Names);
    }

    [Fact]
    public void A_shake_moves_the_view_for_about_a_third_of_a_second()
    {
        using var host = new HeadlessHost();
        Screen.Shake();
        host.Step(3);
        Assert.True(Screen.IsShaking);
        Assert.NotEqual(System.Numerics.Vector2.Zero, Screen.ShakeOffset);
        host.Advance(0.3);
        Assert.False(Screen.IsShaking);
        Assert.Equal(System.Numerics.Vector2.Zero, Screen.ShakeOffset);
        Assert.Equal(1, Screen.ShakeCount);
    }

    private sealed class Shooter : MonoBehaviour
    {
        public CapturedFrame? frame;

        public IEnumerator Capture()
        {
            yield return new WaitForEndOfFrame();
            frame = ScreenCapture.CaptureFrame();
        }
    }

    [Fact]
    public void Screenshots_are_taken_after_the_render_and_written_as_png()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Width = 40, Height = 30 });
        var drawn = false;
        host.Hooks.Render.Add("draw", () => drawn = true);
        host.FrameSource = () =>
        {
            Assert.True(drawn); // taken once the frame has been drawn
            var pixels = CapturedFrame.Blank(40, 30);
            // Rows are 40 pixels of 4 bytes, so (3, 2) starts at byte 332, its red channel.
            pixels.Rgba[(2 * 40 + 3) * 4] = 255; // one red pixel at (3, 2)
            return pixels;
        };
        var folder = Directory.CreateTempSubdirectory("tallomir-shot").FullName;
        var path = Path.Combine(folder, "shared img.png");
        File.WriteAllText(path, "an older file");
        var shooter = new GameObject("s").AddComponent<Shooter>();
        // Starts as a non-null exception, so the null check below proves that the callback ran and
        // reported success.
        Exception? failure = new();

        shooter.StartCoroutine(shooter.Capture());
        ScreenCapture.CaptureScreenshot(path, e => failure = e);
        host.Step();

        Assert.Null(failure);
        Assert.Equal(Color.Red, shooter.frame!.GetPixel(3, 2));
        Assert.Equal(30 * 40 * 3, shooter.frame.ToRgb24().Length);
        using var decoded = SKBitmap.Decode(path);
        Assert.Equal((40, 30), (decoded.Width, decoded.Height));
        Assert.Equal(new SKColor(255, 0, 0), decoded.GetPixel(3, 2));
        // SKColor with three arguments is opaque, so an untouched pixel must come out as solid
        // black.
        Assert.Equal(new SKColor(0, 0, 0), decoded.GetPixel(0, 0));
        Directory.Delete(folder, true);
    }
}
