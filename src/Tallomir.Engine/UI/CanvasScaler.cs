using System.Numerics;

namespace Tallomir.Engine.UI;

/// <summary>
/// Sets the scale factor of the canvas on its object so a layout made for one resolution fits others: at a
/// constant size, or scaled with the screen against <see cref="ReferenceResolution"/>.
/// </summary>
public sealed class CanvasScaler : MonoBehaviour
{
    /// <summary>How the scale is chosen.</summary>
    public enum ScaleMode
    {
        /// <summary>The fixed <see cref="ScaleFactor"/>.</summary>
        ConstantPixelSize,

        /// <summary>From the screen size against the reference resolution.</summary>
        ScaleWithScreenSize,
    }

    /// <summary>How width and height combine when scaling with the screen.</summary>
    public enum ScreenMatchMode
    {
        /// <summary>Blend between matching the width (0) and the height (1) by <see cref="MatchWidthOrHeight"/>.</summary>
        MatchWidthOrHeight,

        /// <summary>The smaller scale: the whole reference layout stays visible.</summary>
        Expand,

        /// <summary>The larger scale: the reference layout fills the screen, cropping one axis.</summary>
        Shrink,
    }

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, values between blend them (on a logarithmic scale).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The scale in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The scale factor for a target of <paramref name="pixels"/>.</summary>
    public float ComputeScaleFactor(Vector2 pixels)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        var w = pixels.X / ReferenceResolution.X;
        var h = pixels.Y / ReferenceResolution.Y;
        if (!(w > 0) || !(h > 0)) return 1f;
        switch (MatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(w, h);
            case ScreenMatchMode.Shrink: return MathF.Max(w, h);
            default:
                // Blending logarithms keeps a half-way match fair: twice as wide and half as tall gives 1.
                var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
                return MathF.Pow(2f, MathF.Log2(w) * (1 - match) + MathF.Log2(h) * match);
        }
    }
}
