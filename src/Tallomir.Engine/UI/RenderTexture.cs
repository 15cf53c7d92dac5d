namespace Tallomir.Engine.UI;

/// <summary>
/// A texture a <see cref="Camera"/> draws into instead of the screen; a <see cref="RawImage"/> shows it. It lives on
/// the GPU only: the renderer creates it the first time it is needed and frees it when it is disposed.
/// </summary>
public sealed class RenderTexture : Texture
{
    private readonly int width;
    private readonly int height;

    public RenderTexture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width}x{height}.");
        this.width = width;
        this.height = height;
        Name = name;
    }

    public override int Width => width;
    public override int Height => height;

    /// <summary>Frames the camera has drawn into it (the headless draw list counts them too).</summary>
    public int FramesRendered { get; internal set; }

    public override string ToString() => $"RenderTexture '{Name}' {Width}x{Height}";
}
