using System.Numerics;

namespace Tallomir.Engine;

/// <summary>
/// The drawing surface as the game sees it: its size in window pixels, and the view shake that stands for a
/// vibration on a desktop. The window host draws the frame at <see cref="RenderScale"/> of the window size and moves
/// it by <see cref="ShakeOffset"/>; a renderer draws in window pixels and passes scissor rectangles through
/// <see cref="ToRenderPixels"/>.
/// </summary>
public static class Screen
{
    private static ApplicationState State => World.Current.App;

    /// <summary>Width of the window (or the headless screen) in pixels.</summary>
    public static int Width => State.ScreenWidth;

    /// <summary>Height of the window (or the headless screen) in pixels.</summary>
    public static int Height => State.ScreenHeight;

    /// <summary>The fraction of the window size the frame is drawn at (from the quality level).</summary>
    public static float RenderScale => QualitySettings.Current.RenderScale;

    /// <summary>A rectangle in window pixels as pixels of the frame being drawn (for scissor rectangles).</summary>
    public static (int X, int Y, int Width, int Height) ToRenderPixels(float x, float y, float width, float height)
    {
        var s = RenderScale;
        return ((int)MathF.Floor(x * s), (int)MathF.Floor(y * s), (int)MathF.Ceiling(width * s), (int)MathF.Ceiling(height * s));
    }

    /// <summary>Shakes the view for a moment: a desktop's vibration.</summary>
    public static void Shake(float seconds = 0.3f)
    {
        State.ShakeStart = Time.RealtimeSinceStartupAsDouble;
        State.ShakeDuration = Math.Max(0, seconds);
        State.ShakeCount++;
    }

    /// <summary>True while a shake runs.</summary>
    public static bool IsShaking => Time.RealtimeSinceStartupAsDouble - State.ShakeStart < State.ShakeDuration;

    /// <summary>How many shakes were asked for since the world started (tests read it).</summary>
    public static int ShakeCount => State.ShakeCount;

    /// <summary>The offset of the drawn frame now, in window pixels: a fading wobble during a shake, zero otherwise.</summary>
    public static Vector2 ShakeOffset
    {
        get
        {
            var t = Time.RealtimeSinceStartupAsDouble - State.ShakeStart;
            if (t < 0 || t >= State.ShakeDuration) return Vector2.Zero;
            var fade = (float)(1 - t / State.ShakeDuration);
            var a = State.ShakeAmplitude * fade;
            return new Vector2(a.X * MathF.Sin((float)t * 95f), a.Y * MathF.Cos((float)t * 71f));
        }
    }

    internal static void SetSize(int width, int height)
    {
        State.ScreenWidth = Math.Max(1, width);
        State.ScreenHeight = Math.Max(1, height);
    }
}
