namespace Tallomir.Engine.UI;

/// <summary>
/// Shows a whole texture (a picture, or a camera's <see cref="RenderTexture"/>) in its rectangle, with a tint and
/// an optional part of the texture (<see cref="UvRect"/>).
/// </summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, as fractions of its size from its top-left corner.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}
