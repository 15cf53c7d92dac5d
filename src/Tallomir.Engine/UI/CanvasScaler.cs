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

    public ScaleMode UiScaleMode
    {
        get => uiScaleMode;
        set
        {
            uiScaleMode = value;
            RectTransform.InvalidateRects();
        }
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            referenceResolution = value;
            RectTransform.InvalidateRects();
        }
    }

    public ScreenMatchMode MatchMode
    {
        get => matchMode;
        set
        {
            matchMode = value;
            RectTransform.InvalidateRects();
        }
    }

    /// <summary>0 matches the width, 1 the height, values between blend them (on a logarithmic scale).</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set
        {
            matchWidthOrHeight = value;
            RectTransform.InvalidateRects();
        }
    }

    /// <summary>The scale in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set
        {
            scaleFactor = value;
            RectTransform.InvalidateRects();
        }
    }

    private ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    private Vector2 referenceResolution = new(1280, 720);
    private ScreenMatchMode matchMode = ScreenMatchMode.MatchWidthOrHeight;
    private float matchWidthOrHeight;
    private float scaleFactor = 1f;
    private (Vector2 Pixels, ScaleMode Mode, Vector2 Reference, ScreenMatchMode Match, float Blend, float Fixed, float Factor) last;

    /// <summary>The scale factor for a target of <paramref name="pixels"/>.</summary>
    public float ComputeScaleFactor(Vector2 pixels)
    {
        // Every rectangle under the canvas asks: remember the last answer.
        var key = (pixels, UiScaleMode, ReferenceResolution, MatchMode, MatchWidthOrHeight, ScaleFactor);
        if (last.Factor > 0 && (last.Pixels, last.Mode, last.Reference, last.Match, last.Blend, last.Fixed) == key) return last.Factor;
        var factor = Compute(pixels);
        last = (pixels, UiScaleMode, ReferenceResolution, MatchMode, MatchWidthOrHeight, ScaleFactor, factor);
        return factor;
    }

    private float Compute(Vector2 pixels)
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
