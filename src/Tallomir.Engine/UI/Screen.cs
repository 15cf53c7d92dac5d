namespace Tallomir.Engine.UI;

/// <summary>
/// The size of the drawing surface in pixels, as the host reports it (the window's render size, or a headless
/// host's chosen size). Screen-space canvases fill it.
/// </summary>
public static class Screen
{
    private static Rect? safeArea;

    /// <summary>Width in pixels (1280 until a host says otherwise).</summary>
    public static int Width { get; private set; } = 1280;

    /// <summary>Height in pixels (720 until a host says otherwise).</summary>
    public static int Height { get; private set; } = 720;

    /// <summary>Dots per inch of the display; 96 on a desktop unless the host knows better.</summary>
    public static float Dpi { get; set; } = 96f;

    /// <summary>The part of the screen not covered by notches or bars, in pixels with y from the bottom; the whole screen on a desktop.</summary>
    public static Rect SafeArea
    {
        get => safeArea ?? new Rect(0, 0, Width, Height);
        set => safeArea = value;
    }

    /// <summary>Sets the surface size; called by the host when the window is created or resized.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return; // a minimised window reports 0x0: keep the last real size
        Width = width;
        Height = height;
    }

    /// <summary>Forgets a safe area set by a host or test.</summary>
    public static void ResetSafeArea() => safeArea = null;
}
