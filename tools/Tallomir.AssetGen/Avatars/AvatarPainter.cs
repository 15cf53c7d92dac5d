/*
 * Turns one AvatarLook into a bitmap by painting layers from back to front on a single canvas, so
 * the order of calls in Paint decides what hides what. The layer methods share no mutable state
 * beyond that canvas; they agree on positions through the head constants and through literal path
 * coordinates made to match them. Small helpers derive lighter and darker tones, create paints and
 * build paths. Random details use fixed or name-based seeds, so they do not depend on the moment
 * of the run.
 */
using SkiaSharp;

namespace Tallomir.AssetGen.Avatars;

/// <summary>Paints one friendly cartoon portrait on a 256 x 256 canvas.</summary>
public static class AvatarPainter
{
    /// <summary>
    /// Changing this alone resizes the bitmap and backdrop but not the drawing, since the paths
    /// hold absolute coordinates for 256 pixels.
    /// </summary>
    public const int Size = 256;

    /// <summary>
    /// These four values place the head at x 77 to 179 and y 55 to 177. Eyes, mouth, ears and
    /// glasses are computed from them, but the nose, beard, neck and most hair paths are literals,
    /// so moving the head means editing those paths too.
    /// </summary>
    private const float Cx = 128;
    private const float HeadCy = 116;
    private const float HeadRx = 51;
    private const float HeadRy = 61;

    /// <summary>
    /// The caller owns the returned bitmap and must dispose it; only the canvas is released here.
    /// </summary>
    public static SKBitmap Paint(AvatarLook look)
    {
        var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);

        Background(canvas, look);
        // Rear hair goes down before the body and head, so shoulders and face cover its middle and
        // leave just the outer parts showing.
        HairBack(canvas, look);
        Body(canvas, look);
        Neck(canvas, look);
        // Ears precede the head so that the face hides their inner halves. The two wrapped cloths
        // cover the sides of the head, so ears are skipped for them.
        if (look.HeadWear is not (HeadWear.Hijab or HeadWear.Shemagh)) Ears(canvas, look);
        Head(canvas, look);
        // The beard must come before the mouth: its upper edge reaches about y 148.5 at the
        // centre, while the mouth starts at y 150 and would be painted over.
        BeardShape(canvas, look);
        Eyes(canvas, look);
        Nose(canvas, look);
        Mouth(canvas, look);
        if (look.Beard is Beard.Moustache or Beard.Goatee or Beard.Full) Moustache(canvas, look);
        // Front hair follows the face so that the hairline overlaps the forehead, and head wear
        // follows hair so that it rests on top.
        HairFront(canvas, look);
        HeadWearShape(canvas, look);
        if (look.Glasses) GlassesShape(canvas);
        // Kufi and Cap keep the ears but still lose the earrings, so the flag has no effect
        // together with any head wear.
        if (look.Earrings && look.HeadWear == HeadWear.None) EarringsShape(canvas);
        return bitmap;
    }

    // ---- helpers -------------------------------------------------------------------------------------------

    private static SKColor Shade(SKColor c, float factor) =>
        new((byte)Math.Clamp(c.Red * factor, 0, 255), (byte)Math.Clamp(c.Green * factor, 0, 255),
            (byte)Math.Clamp(c.Blue * factor, 0, 255), c.Alpha);

    /// <summary>
    /// Linear blend per channel, alpha included: t 0 gives a and 1 gives b. The cast truncates, so
    /// 100 mixed with 255 at 0.35 is 154.25 and becomes 154. Nothing clamps t, so keep it within 0
    /// to 1.
    /// </summary>
    private static SKColor Mix(SKColor a, SKColor b, float t) =>
        new((byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// Returns a new paint per call, so a colour set for one shape cannot carry over to another.
    /// </summary>
    private static SKPaint Fill(SKColor colour) => new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// The stroke is centred on its path and its round caps run half the width past the ends, so a
    /// width of 9 reaches 4.5 pixels to either side.
    /// </summary>
    private static SKPaint Stroke(SKColor colour, float width) => new()
    {
        Color = colour, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// The strings use upper-case SVG commands, so their numbers are absolute canvas pixels, not
    /// offsets from the previous point.
    /// </summary>
    private static SKPath Path(string svg) => SKPath.ParseSvgPathData(svg);

    /// <summary>
    /// Runs the callback on a fresh builder, then detaches the finished path from it. The path
    /// therefore outlives the disposed builder and belongs to the caller.
    /// </summary>
    private static SKPath Build(Action<SKPathBuilder> draw)
    {
        using var builder = new SKPathBuilder();
        draw(builder);
        return builder.Detach();
    }

    private static SKRect HeadRect => new(Cx - HeadRx, HeadCy - HeadRy, Cx + HeadRx, HeadCy + HeadRy);

    /// <summary>
    /// Four cubic curves run clockwise from the crown through the right side, chin and left side.
    /// Handles are horizontal at crown and chin and vertical at the sides, which keeps the joins
    /// smooth. The crown handle is 0.78 of the half-width and the chin handle 0.55, so the top is
    /// broader than the bottom.
    /// </summary>
    private static SKPath FacePath()
    {
        // An egg: a little fuller at the cheeks than at the chin.
        using var p = new SKPathBuilder();
        p.MoveTo(Cx, HeadCy - HeadRy);
        p.CubicTo(Cx + HeadRx * 0.78f, HeadCy - HeadRy, Cx + HeadRx, HeadCy - HeadRy * 0.45f, Cx + HeadRx, HeadCy);
        p.CubicTo(Cx + HeadRx, HeadCy + HeadRy * 0.62f, Cx + HeadRx * 0.55f, HeadCy + HeadRy, Cx, HeadCy + HeadRy);
        p.CubicTo(Cx - HeadRx * 0.55f, HeadCy + HeadRy, Cx - HeadRx, HeadCy + HeadRy * 0.62f, Cx - HeadRx, HeadCy);
        p.CubicTo(Cx - HeadRx, HeadCy - HeadRy * 0.45f, Cx - HeadRx * 0.78f, HeadCy - HeadRy, Cx, HeadCy - HeadRy);
        p.Close();
        return p.Detach();
    }

    // ---- layers --------------------------------------------------------------------------------------------

    private static void Background(SKCanvas canvas, AvatarLook look)
    {
        // The plain background colour sits at 0.6 of the radius, 114 pixels from the centre. The
        // lower corners are about 202 pixels away, beyond the radius of 190, and Clamp fills them
        // with the darkest stop.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(Cx, 100), 190,
            new[] { Mix(look.Background, SKColors.White, 0.35f), look.Background, Shade(look.Background, 0.88f) },
            new[] { 0f, 0.6f, 1f }, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.DrawRect(0, 0, Size, Size, paint);

        // A few soft dots so the backdrop is not flat; placed from the name so every portrait differs.
        var rng = new Random(look.Name.Aggregate(17, (h, ch) => h * 31 + ch));
        using var dot = Fill(Mix(look.Background, SKColors.White, 0.45f).WithAlpha(70));
        // The seed folds the characters of the name by hand because string.GetHashCode differs
        // between .NET processes. Each pass draws x, y and radius in that order; adding or
        // reordering draws moves the dots of all portraits.
        for (var i = 0; i < 9; i++)
        {
            var x = (float)rng.NextDouble() * Size;
            var y = (float)rng.NextDouble() * 150;
            // Below y 30, dots within 70 pixels of the centre line would end up behind the head,
            // so they move outward by 70: x 100 becomes 30 and x 150 becomes 220.
            if (Math.Abs(x - Cx) < 70 && y > 30) x = x < Cx ? x - 70 : x + 70;
            canvas.DrawCircle(x, y, 4 + (float)rng.NextDouble() * 9, dot);
        }
    }

    private static void Body(SKCanvas canvas, AvatarLook look)
    {
        using var body = Path("M 18 256 C 20 214 58 196 100 191 L 156 191 C 198 196 236 214 238 256 Z");
        // With null positions the two colours are spread evenly, from the shoulder line at y 190
        // down to the bottom edge.
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 190), new SKPoint(0, 256),
            new[] { Mix(look.Clothes, SKColors.White, 0.12f), Shade(look.Clothes, 0.9f) }, null, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.DrawPath(body, paint);

        if (look.Neckline == Neckline.Hoodie)
        {
            // The hood's rim lies round the neck; its strings hang in front.
            using var rim = Path("M 84 196 C 92 230 164 230 172 196 C 160 212 96 212 84 196 Z");
            // The neck is painted later but ends near y 203.5 at the centre, above the rim's inner
            // edge at about y 208, so the rim stays visible.
            using var rimPaint = Fill(Shade(look.Clothes, 0.78f));
            canvas.DrawPath(rim, rimPaint);
            using var strings = Stroke(SKColors.White.WithAlpha(230), 3);
            canvas.DrawLine(114, 214, 112, 244, strings);
            canvas.DrawLine(142, 214, 144, 244, strings);
            canvas.DrawCircle(112, 246, 3, Fill(SKColors.White));
            canvas.DrawCircle(144, 246, 3, Fill(SKColors.White));
        }
        if (look.Neckline == Neckline.Thobe)
        {
            // The front seam starts at y 206, just under the neckband that Neck adds for the same
            // Neckline; move the two together.
            using var placket = Stroke(Shade(look.Clothes, 0.82f), 2.5f);
            canvas.DrawLine(Cx, 206, Cx, 256, placket);
            using var button = Fill(Shade(look.Clothes, 0.75f));
            canvas.DrawCircle(Cx, 218, 2.6f, button);
            canvas.DrawCircle(Cx, 232, 2.6f, button);
        }
    }

    private static void Neck(SKCanvas canvas, AvatarLook look)
    {
        // Shade multiplies red, green and blue, truncates and keeps alpha: (239, 194, 159) at 0.9
        // gives (215, 174, 143).
        var neckColour = Shade(look.Skin, 0.9f);
        // The neck begins at y 150, well above the chin at y 177, so the head painted over it
        // leaves no gap.
        using var neck = Path("M 108 150 L 148 150 L 150 196 C 140 206 116 206 106 196 Z");
        canvas.DrawPath(neck, Fill(neckColour));
        // Shadow under the chin.
        using var shadow = Path("M 106 160 C 118 178 138 178 150 160 L 150 172 C 138 186 118 186 106 172 Z");
        // At the centre this band spans about y 173.5 to 182.5. The head then covers it down to
        // 177, leaving a thin shadow just below the chin.
        canvas.DrawPath(shadow, Fill(Shade(look.Skin, 0.78f).WithAlpha(150)));

        // Hoodie has no case because Body has already drawn it completely.
        switch (look.Neckline)
        {
            case Neckline.Round:
                using (var trim = Stroke(Shade(look.Clothes, 0.75f), 5))
                using (var arc = Path("M 100 192 C 110 206 146 206 156 192"))
                    canvas.DrawPath(arc, trim);
                break;
            case Neckline.Collar:
                // Mixed over halfway to white so the collar stands out from the garment. Its two
                // points stop at x 126 and 130, which leaves a small opening in the middle.
                var collar = Mix(look.Clothes, SKColors.White, 0.55f);
                using (var left = Path("M 104 188 L 126 206 L 112 216 L 96 194 Z"))
                using (var right = Path("M 152 188 L 130 206 L 144 216 L 160 194 Z"))
                using (var paint = Fill(collar))
                {
                    canvas.DrawPath(left, paint);
                    canvas.DrawPath(right, paint);
                }
                break;
            case Neckline.Thobe:
                using (var band = Stroke(Shade(look.Clothes, 0.85f), 4))
                using (var arc = Path("M 104 194 C 112 204 144 204 152 194"))
                    canvas.DrawPath(arc, band);
                break;
        }
    }

    private static void Ears(SKCanvas canvas, AvatarLook look)
    {
        using var ear = Fill(look.Skin);
        using var inner = Fill(Shade(look.Skin, 0.82f));
        // Centres are x 78 and 178, one pixel inside the head's edge, so roughly the outer half of
        // each ear stays visible once the head is painted. EarringsShape repeats these x values
        // and must follow any change.
        foreach (var x in new[] { Cx - HeadRx + 1, Cx + HeadRx - 1 })
        {
            canvas.DrawOval(x, HeadCy + 4, 10, 15, ear);
            // The inner oval shifts 1.5 pixels towards the face on both sides, leaving a wider rim
            // of skin colour on the outside.
            canvas.DrawOval(x + (x < Cx ? 1.5f : -1.5f), HeadCy + 5, 5, 9, inner);
        }
    }

    private static void Head(SKCanvas canvas, AvatarLook look)
    {
        using var face = FacePath();
        // The light centre lies up and to the left of the face centre, at (120, 102). With a
        // radius of 76.25 the darkest tone falls near the chin, about 75 pixels away.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(Cx - 8, HeadCy - 14), HeadRy * 1.25f,
            new[] { Mix(look.Skin, SKColors.White, 0.14f), look.Skin, Shade(look.Skin, 0.9f) },
            new[] { 0f, 0.65f, 1f }, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.DrawPath(face, paint);

        // Alpha 60 lets the skin tone show through, so one blush colour serves all skin tones.
        using var blush = Fill(new SKColor(240, 110, 110, 60));
        canvas.DrawCircle(Cx - 33, HeadCy + 24, 11, blush);
        canvas.DrawCircle(Cx + 33, HeadCy + 24, 11, blush);
    }

    private static void Eyes(SKCanvas canvas, AvatarLook look)
    {
        // Without hair, the brows use a fixed dark brown rather than HairColour, which then still
        // colours the beard.
        var browColour = look.Hair == Hair.None || look.HairColour == default ? new SKColor(40, 26, 18) : look.HairColour;
        // These two styles darken the brows to 70 percent so that light hair still gives visible
        // brows: (224, 179, 84) becomes (156, 125, 58).
        if (look.Hair is Hair.Spiky or Hair.WavyHeadband) browColour = Shade(look.HairColour, 0.7f);
        // Side is -1 for the eye on the left of the canvas and 1 for the right, so multiplying an
        // offset by it mirrors that offset. The eye centres land at x 107 and 149, y 120.
        foreach (var side in new[] { -1, 1 })
        {
            var ex = Cx + side * 21;
            var ey = HeadCy + 4;
            // White, iris, pupil and highlight are stacked in this order, each covering part of
            // the one before.
            canvas.DrawOval(ex, ey, 10.5f, 9.5f, Fill(SKColors.White));
            canvas.DrawCircle(ex + 0.5f, ey + 0.8f, 6.6f, Fill(look.EyeColour));
            canvas.DrawCircle(ex + 0.5f, ey + 0.8f, 3.3f, Fill(new SKColor(18, 12, 10)));
            // The highlight offset is not multiplied by side, so both eyes catch the light from
            // the same direction.
            canvas.DrawCircle(ex + 2.8f, ey - 1.8f, 2.1f, Fill(SKColors.White));
            // Upper lid.
            using (var lid = Stroke(Shade(look.Skin, 0.45f), 2.6f))
            using (var arc = Build(b => b.AddArc(new SKRect(ex - 10.5f, ey - 9.5f, ex + 10.5f, ey + 9.5f), 195, 150)))
                canvas.DrawPath(arc, lid);
            if (look.Lashes)
            {
                using var lash = Stroke(new SKColor(25, 16, 12), 2.2f);
                // Starts near the outer corner, and side makes the lashes point away from the
                // nose: on the right from x 158.5 to 163.5, on the left from 97.5 to 92.5.
                var ox = ex + side * 9.5f;
                canvas.DrawLine(ox, ey - 4, ox + side * 5, ey - 8, lash);
                canvas.DrawLine(ox - side * 3, ey - 7.5f, ox + side * 0.5f, ey - 12, lash);
            }
            // Brow, raised a little for a cheerful look.
            using (var brow = Stroke(browColour, 4.6f))
            using (var arc = Build(b =>
            {
                b.MoveTo(ex - 11, ey - 14);
                b.QuadTo(ex + side * 1.5f, ey - 21, ex + 11, ey - 15 + (side > 0 ? 1 : -1));
            }))
                canvas.DrawPath(arc, brow);
        }
    }

    private static void Nose(SKCanvas canvas, AvatarLook look)
    {
        // An open stroked line instead of a filled shape; its literal coordinates put it between
        // the eyes at y 120 and the mouth at y 150.
        using var nose = Stroke(Shade(look.Skin, 0.72f), 3);
        using var path = Path("M 129 118 Q 121 134 127 138 Q 131 140 135 137");
        canvas.DrawPath(path, nose);
    }

    private static void Mouth(SKCanvas canvas, AvatarLook look)
    {
        var y = HeadCy + 34;
        if (look.OpenSmile)
        {
            // The upper edge dips only to y 152 while the lower one reaches y 170, which gives an
            // open, smiling shape 34 pixels wide.
            using var mouth = Build(b =>
            {
                b.MoveTo(Cx - 17, y);
                b.QuadTo(Cx, y + 4, Cx + 17, y);
                b.QuadTo(Cx + 14, y + 20, Cx, y + 20);
                b.QuadTo(Cx - 14, y + 20, Cx - 17, y);
                b.Close();
            });
            canvas.DrawPath(mouth, Fill(new SKColor(122, 30, 36)));
            // Teeth and tongue are simple shapes larger than the opening: the teeth are 36 pixels
            // wide and the tongue reaches y 175, so the clip trims both to the mouth. Without the
            // matching Restore, later layers would be confined to the mouth as well.
            canvas.Save();
            canvas.ClipPath(mouth, antialias: true);
            canvas.DrawRect(Cx - 18, y - 2, 36, 8, Fill(SKColors.White));
            canvas.DrawOval(Cx, y + 19, 10, 6, Fill(new SKColor(232, 110, 120)));
            canvas.Restore();
        }
        else
        {
            // The closed smile is a single curve whose ends sit at y 151 and whose middle sinks to
            // y 157.5.
            using var smile = Stroke(new SKColor(140, 44, 50), 3.6f);
            using var path = Build(b =>
            {
                b.MoveTo(Cx - 15, y + 1);
                b.QuadTo(Cx, y + 14, Cx + 15, y + 1);
            });
            canvas.DrawPath(path, smile);
        }
    }

    private static void BeardShape(SKCanvas canvas, AvatarLook look)
    {
        // A plain moustache has no chin part, so it is left entirely to the Moustache method.
        if (look.Beard is Beard.None or Beard.Moustache) return;
        var colour = look.HairColour;
        if (look.Beard == Beard.Goatee)
        {
            // Reaches about y 178, one pixel past the chin, so no skin shows beneath it. The mouth
            // is painted over its upper part afterwards.
            using var goatee = Path("M 112 160 C 114 184 142 184 144 160 C 136 168 120 168 112 160 Z");
            canvas.DrawPath(goatee, Fill(colour));
            return;
        }
        // Starts at x 77 and 179, the widest points of the head, and hangs to y 188, 11 pixels
        // below the chin. Changing the head size would open gaps along the jaw.
        using var beard = Path(
            "M 77 112 C 76 160 98 188 128 188 C 158 188 180 160 179 112 C 176 136 168 150 156 156 " +
            "C 146 146 110 146 100 156 C 88 150 80 136 77 112 Z");
        // Alpha 80 of 255 lets about two thirds of the skin colour through, which turns the full
        // beard shape into stubble.
        canvas.DrawPath(beard, Fill(look.Beard == Beard.Stubble ? colour.WithAlpha(80) : colour));
    }

    private static void Moustache(SKCanvas canvas, AvatarLook look)
    {
        // Fits between the nose, which ends near y 138, and the mouth at y 150.
        using var m = Path("M 106 148 C 114 136 124 140 128 144 C 132 140 142 136 150 148 C 140 144 132 146 128 148 C 124 146 116 144 106 148 Z");
        canvas.DrawPath(m, Fill(look.HairColour));
    }

    private static void HairBack(SKCanvas canvas, AvatarLook look)
    {
        var hair = look.HairColour;
        // Only styles with volume behind the head have a case; the rest are drawn by HairFront
        // alone.
        switch (look.Hair)
        {
            case Hair.LongStraight:
                // The rear mass is darker than HairColour so that the front layer, painted in the
                // full colour, stands apart from it.
                canvas.DrawPath(Path("M 68 110 C 62 40 194 40 188 110 L 198 226 C 170 236 86 236 58 226 Z"), Fill(Shade(hair, 0.85f)));
                break;
            case Hair.WavyHeadband:
                canvas.DrawPath(Path(
                    "M 70 100 C 60 30 196 30 186 100 C 200 130 184 150 200 176 C 214 200 196 222 180 228 " +
                    "L 76 228 C 60 222 42 200 56 176 C 72 150 56 130 70 100 Z"), Fill(Shade(hair, 0.85f)));
                break;
            case Hair.Bob:
                canvas.DrawPath(Path("M 66 112 C 58 36 198 36 190 112 L 194 168 C 176 178 80 178 62 168 Z"), Fill(Shade(hair, 0.85f)));
                break;
            case Hair.Afro:
                using (var paint = Fill(hair))
                {
                    canvas.DrawCircle(Cx, 100, 78, paint);
                    // A fixed seed gives the same outline on every call. The loop sets 18 circles,
                    // 20 degrees apart, with radii of 14 to 17 on the rim of the large circle,
                    // which makes its edge bumpy.
                    var rng = new Random(7);
                    for (var a = 0; a < 360; a += 20)
                    {
                        var r = a * Math.PI / 180;
                        canvas.DrawCircle(Cx + (float)Math.Cos(r) * 74, 100 + (float)Math.Sin(r) * 74, 14 + rng.Next(4), paint);
                    }
                }
                break;
            case Hair.Ponytail:
                canvas.DrawPath(Path("M 176 80 C 214 84 222 150 206 196 C 200 212 190 210 194 194 C 206 150 198 110 172 100 Z"), Fill(Shade(hair, 0.9f)));
                // The tie spans x 172 to 188 across the head's edge, so the layers painted later
                // hide its inner part.
                using (var band = Fill(SKColor.Parse("#F2C94C")))
                    canvas.DrawOval(180, 92, 8, 6, band);
                break;
        }
    }

    private static void HairFront(SKCanvas canvas, AvatarLook look)
    {
        var hair = look.HairColour;
        // One paint in the full hair colour serves most styles; sheen, buzz cut and headband
        // create their own.
        using var paint = Fill(hair);
        switch (look.Hair)
        {
            case Hair.Short:
                // The outer curve passes above the crown at y 55 and the return curve forms the
                // hairline, so the shape covers the top of the head and leaves the face free.
                canvas.DrawPath(Path(
                    "M 76 118 C 66 56 100 44 128 44 C 160 44 192 58 180 118 C 178 98 172 88 164 82 " +
                    "C 146 90 112 90 94 80 C 84 88 78 100 76 118 Z"), paint);
                break;
            case Hair.SidePart:
                canvas.DrawPath(Path(
                    "M 76 120 C 62 54 100 36 134 38 C 170 40 194 62 180 120 C 178 96 172 84 162 76 " +
                    "C 140 84 112 80 100 66 C 90 80 80 96 76 120 Z"), paint);
                using (var sheen = Stroke(Mix(hair, SKColors.White, 0.25f), 3))
                    canvas.DrawPath(Path("M 104 52 C 124 46 150 48 166 60"), sheen);
                break;
            case Hair.Curly:
                var rng = new Random(3);
                // Canvas y grows downward, so angles from 190 to 350 degrees run over the top of
                // the head. The first curl sits near (79, 94), and this pass places 12 along an
                // ellipse.
                for (var a = 190; a <= 350; a += 14)
                {
                    var r = a * Math.PI / 180;
                    canvas.DrawCircle(Cx + (float)Math.Cos(r) * 50, 104 + (float)Math.Sin(r) * 56, 15 + rng.Next(3), paint);
                }
                // A second row of seven curls on a smaller ellipse fills the area between the
                // outer curls and the forehead.
                for (var a = 215; a <= 325; a += 18)
                {
                    var r = a * Math.PI / 180;
                    canvas.DrawCircle(Cx + (float)Math.Cos(r) * 34, 100 + (float)Math.Sin(r) * 44, 14, paint);
                }
                break;
            case Hair.Spiky:
                // Straight segments form the spikes and the curves after them form the hairline.
                canvas.DrawPath(Path(
                    "M 76 116 C 70 84 74 70 84 58 L 84 38 L 100 52 L 106 28 L 120 48 L 132 24 L 142 48 L 158 30 " +
                    "L 160 54 L 178 44 L 174 64 C 184 76 186 94 180 116 C 176 96 168 86 158 82 C 140 90 112 88 96 80 " +
                    "C 86 88 80 100 76 116 Z"), paint);
                break;
            case Hair.Buzz:
                // Slight transparency lets the scalp tint the hair so it looks closely cropped.
                using (var buzz = Fill(hair.WithAlpha(215)))
                    canvas.DrawPath(Path(
                        "M 78 108 C 74 60 104 52 128 52 C 152 52 182 60 178 108 C 174 90 166 80 128 76 " +
                        "C 90 80 82 90 78 108 Z"), buzz);
                break;
            case Hair.LongStraight:
                canvas.DrawPath(Path(
                    "M 70 150 C 60 70 96 46 128 46 C 160 46 196 70 186 150 C 182 110 176 92 164 80 " +
                    "C 150 92 120 96 98 86 C 84 100 78 120 78 150 Z"), paint);
                // Strands falling in front of the shoulders.
                canvas.DrawPath(Path("M 70 130 C 64 170 70 200 80 222 L 92 222 C 82 196 80 168 82 134 Z"), paint);
                // Mirrors the left strand by replacing x with 256 - x; edit both paths together to
                // keep the hair symmetrical.
                canvas.DrawPath(Path("M 186 130 C 192 170 186 200 176 222 L 164 222 C 174 196 176 168 174 134 Z"), paint);
                break;
            case Hair.Bob:
                // The straight line at y 90 is the fringe, and the side panels hang to y 160
                // beside the face.
                canvas.DrawPath(Path(
                    "M 68 160 C 58 70 96 46 128 46 C 160 46 198 70 188 160 L 176 160 C 178 120 174 100 170 90 " +
                    "L 86 90 C 82 100 78 120 80 160 Z"), paint);
                break;
            case Hair.Bun:
                // The bun spans y 24 to 68, and the cap of hair drawn next covers its lower part.
                canvas.DrawCircle(Cx, 46, 22, paint);
                canvas.DrawPath(Path(
                    "M 76 118 C 68 62 100 50 128 50 C 156 50 188 62 180 118 C 176 96 168 84 128 78 " +
                    "C 88 84 80 96 76 118 Z"), paint);
                using (var sheen = Stroke(Mix(hair, SKColors.White, 0.25f), 3))
                    canvas.DrawPath(Path("M 116 36 C 124 30 136 30 142 36"), sheen);
                break;
            case Hair.Ponytail:
                canvas.DrawPath(Path(
                    "M 76 118 C 68 60 100 48 128 48 C 160 48 190 62 180 118 C 176 94 166 82 150 76 " +
                    "C 130 86 104 86 92 80 C 84 90 78 102 76 118 Z"), paint);
                break;
            case Hair.Afro:
                canvas.DrawPath(Path(
                    "M 78 112 C 74 70 100 58 128 58 C 156 58 182 70 178 112 C 172 92 160 84 128 82 " +
                    "C 96 84 84 92 78 112 Z"), paint);
                break;
            case Hair.WavyHeadband:
                canvas.DrawPath(Path(
                    "M 72 150 C 60 70 96 44 128 44 C 160 44 196 70 184 150 C 180 112 174 92 160 80 " +
                    "C 140 94 110 92 96 82 C 84 96 78 120 80 150 Z"), paint);
                // The band belongs to the hair style but takes HeadWearColour. If that is left at
                // its default, which has zero alpha, the band is invisible.
                using (var band = Stroke(look.HeadWearColour, 9))
                    canvas.DrawPath(Path("M 80 82 C 100 56 156 56 176 82"), band);
                // Five dots from x 96 to 160 follow the arch of the band: y is 66 in the middle
                // and about 73 at both ends.
                using (var dot = Fill(SKColors.White.WithAlpha(200)))
                    for (var x = 96; x <= 160; x += 16)
                        canvas.DrawCircle(x, 66 + Math.Abs(x - 128) * 0.22f, 2, dot);
                break;
        }
    }

    private static void HeadWearShape(SKCanvas canvas, AvatarLook look)
    {
        switch (look.HeadWear)
        {
            case HeadWear.Shemagh:
                Shemagh(canvas, look);
                break;
            case HeadWear.Hijab:
                Hijab(canvas, look);
                break;
            case HeadWear.Kufi:
                using (var cap = Path("M 78 88 C 76 38 180 38 178 88 C 150 76 106 76 78 88 Z"))
                {
                    canvas.DrawPath(cap, Fill(look.HeadWearColour));
                    using var pattern = Stroke(look.HeadWearAccent, 1.6f);
                    canvas.Save();
                    canvas.ClipPath(cap, antialias: true);
                    // Five lines from y 52 to 84 run wider than the cap, and the clip cuts them to
                    // its outline.
                    for (var y = 52; y < 90; y += 8)
                        canvas.DrawLine(70, y, 186, y, pattern);
                    canvas.Restore();
                    // Drawn after Restore because the clip would cut away the outer half of this
                    // outline.
                    canvas.DrawPath(cap, Stroke(Shade(look.HeadWearAccent, 0.85f), 2));
                }
                break;
            case HeadWear.Cap:
                using (var crown = Path("M 74 96 C 68 36 188 36 182 96 Z"))
                {
                    canvas.DrawPath(crown, Fill(look.HeadWearColour));
                    using var seam = Stroke(Shade(look.HeadWearColour, 0.8f), 2);
                    canvas.DrawPath(Path("M 128 44 L 128 96"), seam);
                    canvas.DrawCircle(Cx, 44, 4, Fill(Shade(look.HeadWearColour, 0.8f)));
                    // The brim comes after the seam and crown, so it hides the seam's lower end
                    // and the crown's straight bottom edge.
                    canvas.DrawOval(Cx, 96, 62, 10, Fill(Shade(look.HeadWearColour, 0.78f)));
                    canvas.DrawCircle(Cx + 22, 72, 9, Fill(look.HeadWearAccent));
                    // A smaller disc in the cap colour on top of the accent disc leaves a ring 4.5
                    // pixels wide.
                    canvas.DrawCircle(Cx + 22, 72, 4.5f, Fill(look.HeadWearColour));
                }
                break;
        }
    }

    private static void Shemagh(SKCanvas canvas, AvatarLook look)
    {
        using var cloth = Path(
            "M 66 126 C 56 50 92 30 128 30 C 164 30 200 50 190 126 C 196 160 206 190 222 232 " +
            "C 200 244 170 236 160 214 L 96 214 C 86 236 56 244 34 232 C 50 190 60 160 66 126 Z");
        using var opening = Build(b => b.AddOval(new SKRect(Cx - 45, 70, Cx + 45, 186), SKPathDirection.Clockwise));
        // Cutting the oval out of the cloth lets the face painted earlier show through, and it
        // also crops the beard at the sides. If Op returns null, the uncut cloth is used.
        using var shape = cloth.Op(opening, SKPathOp.Difference) ?? cloth;

        canvas.DrawPath(shape, Fill(look.HeadWearColour));
        // Equal colours mean a plain cloth, so the pattern is skipped.
        if (look.HeadWearAccent != look.HeadWearColour)
        {
            // The red-and-white check of the cloth.
            canvas.Save();
            canvas.ClipPath(shape, antialias: true);
            using var check = Stroke(look.HeadWearAccent.WithAlpha(200), 3.2f);
            // Two sets of diagonals, 13 pixels apart, cross to form the check. Both cover the
            // square canvas once d runs from -256 to 256; the rest of the range falls outside it.
            for (var d = -256; d < 512; d += 13)
            {
                canvas.DrawLine(d, 0, d + 256, 256, check);
                canvas.DrawLine(d + 256, 0, d, 256, check);
            }
            canvas.Restore();
        }
        // Folds of the cloth.
        using (var fold = Stroke(Shade(look.HeadWearColour, 0.8f).WithAlpha(160), 2.4f))
        {
            canvas.DrawPath(Path("M 72 150 C 70 180 60 206 48 226"), fold);
            canvas.DrawPath(Path("M 184 150 C 186 180 196 206 208 226"), fold);
        }
        // Uses the same rectangle as the opening above, so the line follows the cut exactly;
        // change both together.
        using (var edge = Stroke(Shade(look.HeadWearColour, 0.78f), 2))
            canvas.DrawOval(new SKRect(Cx - 45, 70, Cx + 45, 186), edge);
        // The black cord ring on top.
        using var agal = Stroke(new SKColor(24, 20, 20), 7);
        // An arc starting at 180 degrees with a sweep of 180 runs from the left end over the top
        // to the right. The second ring lies 8 pixels lower with a stroke of 7, which leaves a
        // thin gap between them.
        using var ring1 = Build(b => b.AddArc(new SKRect(66, 44, 190, 78), 180, 180));
        canvas.DrawPath(ring1, agal);
        using var ring2 = Build(b => b.AddArc(new SKRect(70, 52, 186, 86), 180, 180));
        canvas.DrawPath(ring2, agal);
    }

    private static void Hijab(SKCanvas canvas, AvatarLook look)
    {
        using var cloth = Path(
            "M 64 130 C 56 52 92 34 128 34 C 164 34 200 52 192 130 C 196 168 208 198 226 226 " +
            "L 226 256 L 30 256 L 30 226 C 48 198 60 168 64 130 Z");
        // Shared by the cut-out and the band so that the two stay aligned.
        var faceBox = new SKRect(Cx - 44, 68, Cx + 44, 180);
        using var opening = Build(b => b.AddOval(faceBox, SKPathDirection.Clockwise));
        // As in Shemagh, the face shows through the difference of the two paths, with the uncut
        // cloth as the fallback when Op returns null.
        using var shape = cloth.Op(opening, SKPathOp.Difference) ?? cloth;
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 30), new SKPoint(0, 256),
            new[] { Mix(look.HeadWearColour, SKColors.White, 0.12f), Shade(look.HeadWearColour, 0.88f) }, null,
            SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.DrawPath(shape, paint);

        // The line runs 2 pixels outside the opening and is 6 wide, so it covers from 1 pixel
        // inside the cut edge to 5 outside and hides that edge.
        using (var band = Stroke(look.HeadWearAccent, 6))
            canvas.DrawOval(new SKRect(faceBox.Left - 2, faceBox.Top - 2, faceBox.Right + 2, faceBox.Bottom + 2), band);
        using var fold = Stroke(Shade(look.HeadWearColour, 0.8f).WithAlpha(170), 2.5f);
        canvas.DrawPath(Path("M 84 188 C 100 214 156 214 172 188"), fold);
        canvas.DrawPath(Path("M 70 206 C 96 236 160 236 186 206"), fold);
        // A small pin at the side.
        canvas.DrawCircle(Cx + 44, 176, 4, Fill(SKColor.Parse("#F5D76E")));
    }

    private static void GlassesShape(SKCanvas canvas)
    {
        using var frame = Stroke(new SKColor(40, 36, 40), 3.4f);
        // Matches the eye line computed in Eyes. The lenses span x 92 to 121 and 135 to 164,
        // around the eye centres at 107 and 149, and being outlines they leave the eyes visible.
        var y = HeadCy + 4;
        canvas.DrawRoundRect(new SKRect(Cx - 36, y - 12, Cx - 7, y + 12), 8, 8, frame);
        canvas.DrawRoundRect(new SKRect(Cx + 7, y - 12, Cx + 36, y + 12), 8, 8, frame);
        canvas.DrawLine(Cx - 7, y - 3, Cx + 7, y - 3, frame);
        using var glint = Stroke(SKColors.White.WithAlpha(150), 2);
        // Both glints start 6 pixels in from the left edge of their lens, so the reflections agree
        // on where the light comes from.
        canvas.DrawLine(Cx - 30, y - 6, Cx - 24, y - 9, glint);
        canvas.DrawLine(Cx + 13, y - 6, Cx + 19, y - 9, glint);
    }

    private static void EarringsShape(SKCanvas canvas)
    {
        using var gold = Fill(SKColor.Parse("#F5C542"));
        // The ear's lower edge is at y 135 and the disc starts at y 133.5, so the earring overlaps
        // the lobe slightly instead of floating below it.
        canvas.DrawCircle(Cx - HeadRx + 1, HeadCy + 22, 4.5f, gold);
        canvas.DrawCircle(Cx + HeadRx - 1, HeadCy + 22, 4.5f, gold);
    }
}
