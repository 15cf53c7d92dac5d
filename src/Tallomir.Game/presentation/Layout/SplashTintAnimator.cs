/*
 * Start takes the image's colour, and a coroutine lets Update begin after a short delay. Each
 * frame then converts tempColorRGB to hue, saturation and value, steps the hue and converts back.
 * That colour carries the state from frame to frame; h, s and v are rewritten from it, so setting
 * them from outside has no effect.
 */
using System.Collections;
using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Presentation;

/// <summary>Cycles a splash image's tint round the colour wheel, once about every hundred frames.</summary>
public sealed class SplashTintAnimator : MonoBehaviour
{
    private const float StartDelay = 0.3f;

    public Image? img;
    public Color tempColorRGB = Color.White;
    public float h;
    public float s;
    public float v;
    public bool animate;

    protected override void Start()
    {
        img = GetComponent<Image>();
        if (img != null) tempColorRGB = img.Color;
        StartCoroutine(AnimateLater());
    }

    private IEnumerator AnimateLater()
    {
        yield return new WaitForSeconds(StartDelay);
        animate = true;
    }

    protected override void Update()
    {
        if (!animate || img == null) return;
        (h, s, v) = ToHsv(tempColorRGB);
        // A white or grey start has zero saturation, where turning the hue would change nothing.
        // Value is kept, so black stays black.
        s = 0.5f;
        h += 0.01f;
        if (h > 1f) h -= 1f;
        tempColorRGB = FromHsv(h, s, v);
        img.Color = tempColorRGB;
    }

    internal static (float H, float S, float V) ToHsv(Color c)
    {
        var max = Math.Max(c.R, Math.Max(c.G, c.B));
        var min = Math.Min(c.R, Math.Min(c.G, c.B));
        var d = max - min;
        float hue;
        if (d <= 0f) hue = 0f;
        else if (max == c.R) hue = (c.G - c.B) / d / 6f;
        else if (max == c.G) hue = ((c.B - c.R) / d + 2f) / 6f;
        else hue = ((c.R - c.G) / d + 4f) / 6f;
        // Red-dominant colours with more blue than green come out negative: (1, 0.5, 0.75) gives
        // about -0.083, wrapped to 0.917.
        if (hue < 0f) hue += 1f;
        return (hue, max <= 0f ? 0f : d / max, max);
    }

    internal static Color FromHsv(float hue, float saturation, float value)
    {
        var h6 = (hue - MathF.Floor(hue)) * 6f;
        // A tiny negative hue can round h6 up to 6; the remainder makes that sector 0, red,
        // instead of falling through to magenta.
        var i = (int)MathF.Floor(h6) % 6;
        var f = h6 - MathF.Floor(h6);
        var p = value * (1 - saturation);
        var q = value * (1 - saturation * f);
        var t = value * (1 - saturation * (1 - f));
        return i switch
        {
            0 => new Color(value, t, p),
            1 => new Color(q, value, p),
            2 => new Color(p, value, t),
            3 => new Color(p, q, value),
            4 => new Color(t, p, value),
            _ => new Color(value, p, q),
        };
    }
}
