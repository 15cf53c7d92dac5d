/*
 * Draws button icons as vector shapes on an SKCanvas, looked up by name in a table of drawing
 * actions. Most entries go through Glyph, which runs the drawing twice: once into a layer that
 * becomes the shadow, once into a clean layer for the white shape. The drawing methods build on
 * three brushes, White, Pen and Hole; Hole erases, so shapes have to be drawn in the right order
 * and inside a layer. Coin and Gem skip Glyph because they bring their own colours and shadows.
 * Coordinates are fixed for a 96-unit square.
 */
using SkiaSharp;
using Tallomir.Game.Scenes;
using static Tallomir.Game.Scenes.ArtPaint;
using static Tallomir.Game.Scenes.Palette;

namespace Tallomir.AssetGen.MatchArt;

/// <summary>
/// Paints the button icons on 96 x 96: white glyphs with a faint shadow (a button tints them), and the two
/// full-colour currency icons, the coin and the gem.
/// </summary>
public static class IconPainter
{
    /// <summary>
    /// Centre of the 96-unit canvas on both axes.
    /// </summary>
    private const float C = 48;
    private const float Line = 7.5f;

    /// <summary>
    /// The keys are asset names and the values draw straight onto the canvas they are given. A new
    /// white icon has to be wrapped in Glyph, or its Hole strokes would erase the caller's canvas
    /// instead of a private layer.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Action<SKCanvas>> Icons = new Dictionary<string, Action<SKCanvas>>
    {
        [UiArt.Chat] = c => Glyph(c, Chat),
        [UiArt.Emoji] = c => Glyph(c, Smiley),
        [UiArt.Players] = c => Glyph(c, Players),
        [UiArt.CardStore] = c => Glyph(c, CardStore),
        [UiArt.Exit] = c => Glyph(c, Exit),
        [UiArt.MicOn] = c => Glyph(c, g => Mic(g, off: false)),
        [UiArt.MicOff] = c => Glyph(c, g => Mic(g, off: true)),
        [UiArt.SpeakerOn] = c => Glyph(c, g => Speaker(g, off: false)),
        [UiArt.SpeakerOff] = c => Glyph(c, g => Speaker(g, off: true)),
        [UiArt.Share] = c => Glyph(c, Share),
        [UiArt.Close] = c => Glyph(c, Close),
        [UiArt.Send] = c => Glyph(c, Send),
        [UiArt.AddFriend] = c => Glyph(c, AddFriend),
        [UiArt.ArrowUp] = c => Glyph(c, g => Chevron(g, up: true)),
        [UiArt.ArrowDown] = c => Glyph(c, g => Chevron(g, up: false)),
        [UiArt.Trophy] = c => Glyph(c, Trophy),
        [UiArt.Level] = c => Glyph(c, Level),
        [UiArt.Coin] = Coin,
        [UiArt.Gem] = Gem,
    };

    /// <summary>Draws a white glyph over its own soft shadow.</summary>
    private static void Glyph(SKCanvas canvas, Action<SKCanvas> draw)
    {
        // SrcIn keeps the alpha of what was drawn and swaps its colour for black at alpha 90, so
        // an opaque white pixel becomes roughly 35 percent black and a cut hole stays empty. Both
        // filters act on the finished layer, when Restore merges it.
        using var shadowLayer = new SKPaint
        {
            ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(0, 0, 0, 90), SKBlendMode.SrcIn),
            ImageFilter = SKImageFilter.CreateBlur(1.8f, 1.8f),
        };
        canvas.SaveLayer(shadowLayer);
        // The shift belongs to the saved state, so the Restore below also undoes it and the second
        // drawing lands unshifted, 2.5 units above its shadow.
        canvas.Translate(0, 2.5f);
        // The action runs twice, so it has to paint the same thing both times and balance its own
        // Save and Restore calls.
        draw(canvas);
        canvas.Restore();
        // The second layer confines the Clear brush to the glyph. Drawn directly on the canvas, a
        // hole would also punch through the shadow just painted.
        canvas.SaveLayer();
        draw(canvas);
        canvas.Restore();
    }

    /// <summary>
    /// Each read makes a new paint, so callers take it once into a using variable and dispose it.
    /// </summary>
    private static SKPaint White => Fill(SKColors.White);
    private static SKPaint Pen(float width = Line) => Stroke(SKColors.White, width);

    /// <summary>A brush that cuts holes in what was drawn before it inside the layer.</summary>
    private static SKPaint Hole(float width = 0)
    {
        // A positive width gives an erasing stroke, zero an erasing fill. The black does not show,
        // because Clear writes transparency whatever the source colour.
        var paint = width > 0 ? Stroke(SKColors.Black, width) : Fill(SKColors.Black);
        paint.BlendMode = SKBlendMode.Clear;
        return paint;
    }

    private static void Chat(SKCanvas c)
    {
        using var bubble = Svg($"M24,18 L72,18 C80,18 84,22 84,30 L84,56 C84,64 80,68 72,68 L40,68 L22,82 L26,68 L24,68 C16,68 12,64 12,56 L12,30 C12,22 16,18 24,18 Z");
        using var fill = White;
        c.DrawPath(bubble, fill);
        // The three dots come after the bubble, since Clear can only remove what is already in the
        // layer.
        using var hole = Hole();
        foreach (var x in new[] { 32f, 48f, 64f }) c.DrawCircle(x, 43, 5.5f, hole);
    }

    private static void Smiley(SKCanvas c)
    {
        using var pen = Pen();
        c.DrawCircle(C, C, 33, pen);
        using var fill = White;
        c.DrawOval(C - 12, 40, 4.5f, 6, fill);
        c.DrawOval(C + 12, 40, 4.5f, 6, fill);
        // With C at 48 this is M31,56 Q48,72 65,56. A quadratic curve reaches halfway to its
        // control point, so the mouth's lowest point is y 64.
        using var smile = Svg($"M{C - 17},56 Q{C},72 {C + 17},56");
        using var mouth = Pen(6.5f);
        c.DrawPath(smile, mouth);
    }

    /// <summary>
    /// Every measure is scaled from the top edge and the centre line. At scale 1 the figure is 62
    /// high and 48 wide: with cx 38 and top 18 the head is centred at y 32 and the body spans x 14
    /// to 62, y 50 to 80.
    /// </summary>
    private static void Person(SKCanvas c, float cx, float top, float scale, SKPaint paint)
    {
        c.DrawCircle(cx, top + 14 * scale, 13 * scale, paint);
        using var body = Svg($"M{cx - 24 * scale},{top + 62 * scale} C{cx - 24 * scale},{top + 40 * scale} {cx - 14 * scale},{top + 32 * scale} {cx},{top + 32 * scale} C{cx + 14 * scale},{top + 32 * scale} {cx + 24 * scale},{top + 40 * scale} {cx + 24 * scale},{top + 62 * scale} Z");
        c.DrawPath(body, paint);
    }

    private static void Players(SKCanvas c)
    {
        using var fill = White;
        // The order is back figure, gap, front figure. The gap erases part of the back figure, and
        // the front one then fills its own place again.
        Person(c, 62, 18, 0.85f, fill);
        // The front figure stands clear of the one behind.
        using var gap = Hole(7);
        // These numbers follow the front figure drawn below: its head has radius 13, and a 7-wide
        // stroke at radius 15 clears out to 18.5, leaving a 5.5 gap. Moving or scaling that figure
        // means changing both gap shapes too.
        c.DrawCircle(38, 32, 15, gap);
        using var gapBody = Svg($"M12,80 C12,60 22,52 38,52 C54,52 64,60 64,80");
        c.DrawPath(gapBody, gap);
        Person(c, 38, 18, 1f, fill);
    }

    private static void CardStore(SKCanvas c)
    {
        using var fill = White;
        using var hole = Hole(5);
        // Each card first erases a 5-wide outline, then fills itself, so 2.5 units stay clear
        // around it. On the first card this cuts nothing, as the layer is empty there; on the
        // second it separates the two cards.
        foreach (var (angle, x) in new[] { (-16f, 38f), (14f, 58f) })
        {
            c.Save();
            c.RotateDegrees(angle, x, 60);
            var card = new SKRect(x - 17, 24, x + 17, 72);
            c.DrawRoundRect(card, 6, 6, hole);
            c.DrawRoundRect(card, 6, 6, fill);
            c.Restore();
        }
        // A star on the front card: a joker to be had.
        c.Save();
        // Repeats the second card's turn, 14 degrees about (58, 60), so the star tilts with it.
        // Change both together.
        c.RotateDegrees(14, 58, 60);
        using var star = HandCardPainter.Star(58, 47, 11, 5);
        using var cut = Hole();
        c.DrawPath(star, cut);
        c.Restore();
        using var plusBack = Fill(SKColors.White);
        c.DrawCircle(74, 74, 13, plusBack);
        // The arms reach 7 units from the centre of a disc of radius 13, so a white rim remains
        // around the plus.
        using var plus = Hole(5);
        c.DrawLine(74, 67, 74, 81, plus);
        c.DrawLine(67, 74, 81, 74, plus);
    }

    private static void Exit(SKCanvas c)
    {
        using var pen = Pen();
        // The path is left open on the right, where the arrow passes out through the door.
        using var door = Svg($"M52,20 L22,20 L22,76 L52,76");
        c.DrawPath(door, pen);
        c.DrawLine(38, 48, 76, 48, pen);
        using var head = Svg($"M64,34 L78,48 L64,62");
        c.DrawPath(head, pen);
    }

    private static void Mic(SKCanvas c, bool off)
    {
        using var fill = White;
        c.DrawRoundRect(new SKRect(36, 12, 60, 56), 12, 12, fill);
        using var pen = Pen(6.5f);
        using var holder = Svg($"M26,44 C26,58 36,66 48,66 C60,66 70,58 70,44");
        c.DrawPath(holder, pen);
        c.DrawLine(48, 66, 48, 80, pen);
        c.DrawLine(36, 82, 60, 82, pen);
        if (!off) return;
        // The gap runs along the same line as the slash but 15 wide against 6.5, leaving 4.25
        // units clear on either side. It has to follow the whole microphone and precede the slash,
        // or it would erase the slash.
        using var gap = Hole(15);
        c.DrawLine(20, 18, 78, 80, gap);
        c.DrawLine(20, 18, 78, 80, pen);
    }

    private static void Speaker(SKCanvas c, bool off)
    {
        using var fill = White;
        using var body = Svg($"M14,38 L28,38 L48,20 L48,76 L28,58 L14,58 Z");
        c.DrawPath(body, fill);
        using var pen = Pen(6.5f);
        if (off)
        {
            // The cross takes the place of the sound waves. It starts at x 60, clear of the
            // speaker body that ends at x 48, so it needs no gap.
            c.DrawLine(60, 36, 82, 60, pen);
            c.DrawLine(82, 36, 60, 60, pen);
            return;
        }
        // Skia measures angles clockwise from the right, so -50 with a sweep of 100 runs from 50
        // degrees above to 50 below and the wave opens evenly to the right.
        c.DrawArc(new SKRect(38, 30, 74, 66), -50, 100, false, pen);
        c.DrawArc(new SKRect(32, 16, 88, 80), -52, 104, false, pen);
    }

    private static void Share(SKCanvas c)
    {
        using var pen = Pen(6);
        c.DrawLine(28, 48, 68, 26, pen);
        c.DrawLine(28, 48, 68, 70, pen);
        using var fill = White;
        // The discs have radius 12 and cover the line ends, which lie at most 2 units from their
        // centres.
        c.DrawCircle(28, 48, 12, fill);
        c.DrawCircle(68, 24, 12, fill);
        c.DrawCircle(68, 72, 12, fill);
    }

    private static void Close(SKCanvas c)
    {
        using var pen = Pen(10);
        c.DrawLine(26, 26, 70, 70, pen);
        c.DrawLine(70, 26, 26, 70, pen);
    }

    private static void Send(SKCanvas c)
    {
        using var fill = White;
        using var plane = Svg($"M12,46 L84,16 L64,82 L46,58 Z");
        c.DrawPath(plane, fill);
        // The cut runs from the notch at (46, 58) towards the nose and stops just short of it, so
        // the two halves stay joined at the tip.
        using var fold = Hole(4);
        c.DrawLine(46, 58, 80, 20, fold);
    }

    private static void AddFriend(SKCanvas c)
    {
        using var fill = White;
        Person(c, 38, 16, 1f, fill);
        using var pen = Pen(7);
        // The plus stands clear of the figure: the head ends at x 51 and the body at x 62.
        c.DrawLine(72, 30, 72, 58, pen);
        c.DrawLine(58, 44, 86, 44, pen);
    }

    private static void Chevron(SKCanvas c, bool up)
    {
        using var pen = Pen(10);
        // The two paths mirror each other about y 48: 60 becomes 36 and 34 becomes 62.
        using var path = up ? Svg($"M22,60 L48,34 L74,60") : Svg($"M22,36 L48,62 L74,36");
        c.DrawPath(path, pen);
    }

    private static void Trophy(SKCanvas c)
    {
        using var fill = White;
        using var cup = Svg($"M26,14 L70,14 L70,34 C70,50 60,60 48,60 C36,60 26,50 26,34 Z");
        c.DrawPath(cup, fill);
        using var pen = Pen(6);
        // The left handle sweeps from the bottom through the left to the top, the right one from
        // the top through the right to the bottom, so both bulge away from the cup.
        c.DrawArc(new SKRect(12, 18, 34, 42), 90, 180, false, pen);
        c.DrawArc(new SKRect(62, 18, 84, 42), -90, 180, false, pen);
        c.DrawRect(43, 58, 10, 14, fill);
        c.DrawRoundRect(new SKRect(28, 72, 68, 84), 4, 4, fill);
    }

    private static void Level(SKCanvas c)
    {
        using var fill = White;
        using var star = HandCardPainter.Star(C, 50, 38, 16);
        c.DrawPath(star, fill);
    }

    /// <summary>The coin: gold, a ridged rim and an embossed star. Also the coin that flies to the counter.</summary>
    public static void Coin(SKCanvas c)
    {
        using var shadow = Shadow(new SKColor(0, 0, 0, 90), 2.5f);
        c.DrawCircle(C, C + 3, 40, shadow);
        using var edge = Fill(ArtGoldDark);
        // The dark disc sits 2 units lower than the face of the same radius, so only a thin
        // crescent shows at the bottom, as the coin's thickness.
        c.DrawCircle(C, C + 2, 40, edge);
        using var face = Radial(new SKPoint(C - 14, C - 16), 60, ArtGoldLight, ArtGold);
        c.DrawCircle(C, C, 40, face);
        using var rim = Stroke(Shade(ArtGold, 0.8f), 3);
        c.DrawCircle(C, C, 31, rim);
        using var ridge = Stroke(ArtGoldLight.WithAlpha(200), 2);
        // 24 ridges, one every 15 degrees, make a full turn. They run from radius 35 to 38,
        // between the rim, which ends at 32.5, and the coin's edge at 40.
        for (var i = 0; i < 24; i++)
        {
            var a = i * MathF.PI / 12;
            c.DrawLine(C + 35 * MathF.Cos(a), C + 35 * MathF.Sin(a), C + 38 * MathF.Cos(a), C + 38 * MathF.Sin(a), ridge);
        }
        using var star = HandCardPainter.Star(C, C + 1, 19, 8);
        using var emboss = Fill(Shade(ArtGold, 0.82f));
        // One star path serves twice: a dark copy moved down and right, then the light one over
        // it, which leaves a sliver of dark as relief.
        c.Save();
        c.Translate(1, 1.5f);
        c.DrawPath(star, emboss);
        c.Restore();
        using var top = Fill(ArtGoldLight);
        c.DrawPath(star, top);
        using var glint = Stroke(SKColors.White.WithAlpha(190), 3);
        c.DrawArc(new SKRect(C - 33, C - 33, C + 33, C + 33), 200, 50, false, glint);
    }

    /// <summary>The gem: a cut stone in violet with lit and shaded facets.</summary>
    public static void Gem(SKCanvas c)
    {
        var body = new SKColor(0xB0, 0x4C, 0xE0);
        using var shadow = Shadow(new SKColor(0, 0, 0, 90), 2.5f);
        using var outline = Svg($"M26,20 L70,20 L88,40 L48,84 L8,40 Z");
        c.Save();
        c.Translate(0, 3);
        c.DrawPath(outline, shadow);
        c.Restore();
        // The base colour lies under the facets, so a hairline seam between two of them shows
        // violet rather than the shadow.
        using var baseFill = Fill(body);
        c.DrawPath(outline, baseFill);
        // Facets: the table and crown lit, the pavilion shaded.
        using var table = Svg($"M34,20 L62,20 L70,40 L26,40 Z");
        // The facets share their corners with each other and with the outline, and together they
        // cover it exactly. Moving one point, such as the tip at (48, 84), means moving it in
        // every path that uses it.
        using var left = Svg($"M8,40 L26,40 L48,84 Z");
        using var right = Svg($"M88,40 L70,40 L48,84 Z");
        using var middle = Svg($"M26,40 L70,40 L48,84 Z");
        using var crownL = Svg($"M26,20 L34,20 L26,40 L8,40 Z");
        using var crownR = Svg($"M70,20 L62,20 L70,40 L88,40 Z");
        using var lit = Fill(Mix(body, SKColors.White, 0.45f));
        using var mid = Fill(Mix(body, SKColors.White, 0.2f));
        using var dark = Fill(Shade(body, 0.7f));
        using var darker = Fill(Shade(body, 0.55f));
        c.DrawPath(table, lit);
        c.DrawPath(crownL, mid);
        c.DrawPath(crownR, mid);
        c.DrawPath(middle, dark);
        // The left facet is light and the right one darkest, so the light seems to come from the
        // left.
        c.DrawPath(left, mid);
        c.DrawPath(right, darker);
        using var edge = Stroke(Shade(body, 0.45f), 2);
        c.DrawPath(outline, edge);
        using var glint = Fill(SKColors.White.WithAlpha(230));
        using var spark = Svg($"M40,24 L43,30 L49,33 L43,36 L40,42 L37,36 L31,33 L37,30 Z");
        c.DrawPath(spark, glint);
    }
}
