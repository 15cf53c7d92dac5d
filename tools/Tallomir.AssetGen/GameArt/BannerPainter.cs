/*
 * Maps art names to painting actions, so a caller looks up a name and hands over the canvas. The
 * three banners go through Ribbon, which takes the outcome's colours and sag; a win and a draw
 * then lay stars over it with StarAt, so the ribbon has to come first. No method clears the canvas
 * or keeps state between calls. The rays stand apart: their circle fills 512 x 512 instead of the
 * banner's 600 x 168.
 */
using SkiaSharp;
using Tallomir.Game.Scenes;
using static Tallomir.Game.Scenes.ArtPaint;
using static Tallomir.Game.Scenes.Palette;

namespace Tallomir.AssetGen.MatchArt;

/// <summary>
/// Paints the result banners on 600 x 168: a ribbon with folded ends and room in its middle for the headline, which
/// the popup writes over it in the player's language. A win is a gold ribbon under three stars, a loss a slate
/// ribbon that sags, a draw a blue ribbon between two silver stars. Also the rays that turn behind a win.
/// </summary>
public static class BannerPainter
{
    /// <summary>
    /// The index initialiser assigns instead of adding, so a key listed twice would silently
    /// replace the earlier entry.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Action<SKCanvas>> Banners = new Dictionary<string, Action<SKCanvas>>
    {
        [UiArt.BannerWin] = Win,
        [UiArt.BannerLoss] = Loss,
        [UiArt.BannerDraw] = Draw,
        [UiArt.Rays] = Rays,
    };

    private static void Win(SKCanvas c)
    {
        Ribbon(c, new SKColor(0xF2, 0xC1, 0x3A), new SKColor(0xC8, 0x8A, 0x12), sag: -10);
        StarAt(c, 300, 30, 26, ArtGoldLight, ArtGoldDark);
        StarAt(c, 244, 42, 17, ArtGoldLight, ArtGoldDark);
        StarAt(c, 356, 42, 17, ArtGoldLight, ArtGoldDark);
        using var spark = Fill(SKColors.White);
        foreach (var (x, y, r) in new[] { (200f, 30f, 5f), (402f, 26f, 6f), (150f, 48f, 4f), (452f, 50f, 4f) }) Sparkle(c, x, y, r, spark);
    }

    private static void Loss(SKCanvas c) => Ribbon(c, new SKColor(0x6E, 0x7E, 0x92), new SKColor(0x46, 0x52, 0x62), sag: 10);

    private static void Draw(SKCanvas c)
    {
        Ribbon(c, new SKColor(0x4A, 0x8E, 0xD0), new SKColor(0x2C, 0x5E, 0x94), sag: 0);
        var silver = new SKColor(0xEE, 0xF2, 0xF6);
        var silverDark = new SKColor(0x8A, 0x96, 0xA4);
        StarAt(c, 262, 36, 19, silver, silverDark);
        StarAt(c, 338, 36, 19, silver, silverDark);
    }

    /// <summary>
    /// The ribbon: two tails behind, folded under the ends of the band, the band bowed by <paramref name="sag"/>
    /// (negative arches it up, positive lets it hang).
    /// </summary>
    private static void Ribbon(SKCanvas c, SKColor colour, SKColor dark, float sag)
    {
        // The band's four corners stay here whatever the sag; only the edges between them bend.
        const float top = 64, bottom = 130, left = 70, right = 530;
        using var shadow = Shadow(new SKColor(0, 0, 0, 110), 5);
        using var tailFill = Vertical(Shade(colour, 0.86f), Shade(dark, 0.9f), top + 10, bottom + 24);
        using var foldFill = Fill(Shade(dark, 0.7f));
        using var edge = Stroke(Shade(dark, 0.65f), 2.5f);
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side < 0 ? left : right;
            var outer = x + side * 62;
            // The left tail starts at x = 76, six inside the band, which later hides the joint,
            // and ends at 8. Its notch is cut in to 28 at y = 117, halfway between the tail's
            // edges at 80 and 154. Tails don't bend but shift by 0.4 of the sag, so a loss lowers
            // them by 4.
            using var tail = Svg($"M{x - side * 6},{top + 16 + sag * 0.4f} L{outer},{top + 16 + sag * 0.4f} L{outer - side * 20},{(top + bottom) / 2 + 20 + sag * 0.4f} L{outer},{bottom + 24 + sag * 0.4f} L{x - side * 6},{bottom + 24 + sag * 0.4f} Z");
            c.Save();
            c.Translate(0, 4);
            c.DrawPath(tail, shadow);
            c.Restore();
            c.DrawPath(tail, tailFill);
            c.DrawPath(tail, edge);
            // A dark triangle, 24 wide and 24 high, joins the band's lower corner to the tail's
            // bottom edge, so the tail seems to turn behind the band.
            using var fold = Svg($"M{x},{bottom + sag * 0.4f} L{x + side * 24},{bottom + 24 + sag * 0.4f} L{x + side * 24},{bottom + sag * 0.4f} Z");
            c.DrawPath(fold, foldFill);
        }

        // A quadratic curve's middle moves half as far as its control point, hence twice the sag:
        // 10 puts the middle of the top edge at 74 and of the bottom edge at 140.
        using var band = Svg($"M{left},{top} Q300,{top + sag * 2} {right},{top} L{right},{bottom} Q300,{bottom + sag * 2} {left},{bottom} Z");
        c.Save();
        c.Translate(0, 5);
        c.DrawPath(band, shadow);
        c.Restore();
        // Lengthened by the sag so that the gradient still covers a hanging middle.
        using var fill = Vertical(Mix(colour, SKColors.White, 0.25f), dark, top, bottom + Math.Abs(sag));
        c.DrawPath(band, fill);
        using var gloss = Stroke(SKColors.White.WithAlpha(120), 3);
        using var upper = Svg($"M{left + 10},{top + 8} Q300,{top + 8 + sag * 2} {right - 10},{top + 8}");
        c.DrawPath(upper, gloss);
        using var stitch = Stroke(SKColors.White.WithAlpha(110), 1.8f);
        stitch.PathEffect = SKPathEffect.CreateDash([8, 6], 0);
        using var lower = Svg($"M{left + 10},{bottom - 8} Q300,{bottom - 8 + sag * 2} {right - 10},{bottom - 8}");
        c.DrawPath(lower, stitch);
        c.DrawPath(band, edge);
    }

    /// <summary>
    /// Shadow, fill and edge share one path. The gradient spans cy - r to cy + r, so large and
    /// small stars shade alike, and it stops short of the full dark tone, which is left to the
    /// edge.
    /// </summary>
    private static void StarAt(SKCanvas c, float cx, float cy, float r, SKColor light, SKColor dark)
    {
        using var shadow = Shadow(new SKColor(0, 0, 0, 100), 3);
        using var star = HandCardPainter.Star(cx, cy, r, r * 0.45f);
        c.Save();
        c.Translate(0, 3);
        c.DrawPath(star, shadow);
        c.Restore();
        using var fill = Vertical(light, Mix(light, dark, 0.55f), cy - r, cy + r);
        c.DrawPath(star, fill);
        using var edge = Stroke(dark, 2.5f);
        c.DrawPath(star, edge);
    }

    /// <summary>
    /// The curves between the four points all have the centre as control point, which pulls the
    /// sides inwards. Points reach 2r up and down but r sideways: r = 6 gives a glint 24 high and
    /// 12 wide.
    /// </summary>
    private static void Sparkle(SKCanvas c, float cx, float cy, float r, SKPaint paint)
    {
        using var path = Svg($"M{cx},{cy - r * 2} Q{cx},{cy} {cx + r},{cy} Q{cx},{cy} {cx},{cy + r * 2} Q{cx},{cy} {cx - r},{cy} Q{cx},{cy} {cx},{cy - r * 2} Z");
        c.DrawPath(path, paint);
    }

    /// <summary>Sixteen soft rays fading outwards; the popup turns them slowly behind a win.</summary>
    private static void Rays(SKCanvas c)
    {
        const float cx = 256;
        using var builder = new SKPathBuilder();
        for (var i = 0; i < 16; i++)
        {
            // Ray i is centred on i * 22.5 degrees and is 11 wide, which leaves gaps of 11.5;
            // sixteen steps close the circle exactly.
            var a0 = (i * 22.5f - 5.5f) * MathF.PI / 180;
            var a1 = (i * 22.5f + 5.5f) * MathF.PI / 180;
            builder.MoveTo(cx, cx);
            builder.LineTo(cx + 256 * MathF.Cos(a0), cx + 256 * MathF.Sin(a0));
            builder.LineTo(cx + 256 * MathF.Cos(a1), cx + 256 * MathF.Sin(a1));
            builder.Close();
        }
        using var rays = builder.Detach();
        // The alpha reaches zero at 256, the length of the rays, so they show no hard outer end.
        using var fade = Radial(new SKPoint(cx, cx), 256, SKColors.White.WithAlpha(200), SKColors.White.WithAlpha(0));
        c.DrawPath(rays, fade);
    }
}
