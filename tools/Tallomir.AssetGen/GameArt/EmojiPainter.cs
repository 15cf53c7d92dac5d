/*
 * Composes the emoji from shared parts placed at fixed coordinates. Faces maps a name to its
 * painter; each painter calls Face first, because that opaque disc would hide anything drawn
 * earlier, then adds eyes, mouth and extras from back to front. The parts take sizes and heights,
 * so many expressions differ only in the numbers passed and a few shapes of their own. Nothing is
 * remembered between calls, and code that turns, mirrors or clips the canvas restores it before
 * going on.
 */
using SkiaSharp;
using Tallomir.Game.Scenes;
using static Tallomir.Game.Scenes.ArtPaint;
using static Tallomir.Game.Scenes.Palette;

namespace Tallomir.AssetGen.MatchArt;

/// <summary>
/// Paints the emoji: flat round faces on 128 x 128, each an expression of its own. Everything is drawn with paths;
/// no font glyph is used.
/// </summary>
public static class EmojiPainter
{
    /// <summary>
    /// The middle of the 128 square on both axes; features are offsets from it, so a sign change
    /// mirrors left and right.
    /// </summary>
    private const float C = 64;
    /// <summary>
    /// Leaves 8 around the disc. The shadow circle, 3 lower, reaches 64 + 3 + 56 = 123.
    /// </summary>
    private const float R = 56;

    private static readonly SKColor Ink = new(0x5A, 0x37, 0x14);
    private static readonly SKColor MouthInside = new(0x8E, 0x2A, 0x2E);
    private static readonly SKColor Tongue = new(0xF0, 0x72, 0x82);
    private static readonly SKColor TearBlue = new(0x4F, 0xB3, 0xF6);
    private static readonly SKColor HeartRed = new(0xE8, 0x34, 0x4E);

    /// <summary>The painting of each emoji name of <see cref="UiArt.EmojiNames"/>.</summary>
    public static readonly IReadOnlyDictionary<string, Action<SKCanvas>> Faces = new Dictionary<string, Action<SKCanvas>>
    {
        ["emoji 1@4x"] = Smile,
        ["emoji 2@4x"] = Grin,
        ["emoji 3@4x"] = HeartEyes,
        ["emoji 4@4x"] = TearsOfJoy,
        ["emoji 5@4x"] = Surprised,
        ["emoji 6@4x"] = WinkTongue,
        ["emoji 7@4x"] = Sad,
        ["emoji 8@4x"] = Thinking,
        ["emoji 9@4x"] = Angry,
        ["emoji 10@4x"] = Crying,
        ["emoji 11@4x"] = Kiss,
        ["emoji 12@4x"] = Unamused,
        ["emoji_@0005"] = Sleepy,
        ["emoji_@0006"] = Shy,
        ["emoji_@0007"] = Cool,
        ["emoji_@0008"] = Party,
    };

    // ---- faces -----------------------------------------------------------------------------------------------

    private static void Smile(SKCanvas c)
    {
        Face(c);
        DotEyes(c, 8.5f);
        Blush(c, 70);
        SmileArc(c, 22, 20, 5.5f);
    }

    private static void Grin(SKCanvas c)
    {
        Face(c);
        HappyEyes(c);
        OpenMouth(c, 28, 76, 26, teeth: true, tongue: false);
        Blush(c, 68);
    }

    private static void HeartEyes(SKCanvas c)
    {
        Face(c);
        // The hearts replace the eyes, at the same x = 44 and 84 that DotEyes uses.
        Heart(c, C - 20, 52, 26, HeartRed);
        Heart(c, C + 20, 52, 26, HeartRed);
        OpenMouth(c, 24, 80, 20, teeth: false, tongue: true);
    }

    private static void TearsOfJoy(SKCanvas c)
    {
        Face(c);
        // Eyes squeezed shut with laughing: two chevrons.
        using var pen = Stroke(Ink, 5.5f);
        foreach (var side in new[] { -1f, 1f })
        {
            var x = C + side * 20;
            // The left chevron runs x = 54, 38, 54: its tip points outwards and it opens towards
            // the nose. The right one mirrors it.
            using var path = Svg($"M{x - side * 10},{44} L{x + side * 6},{51} L{x - side * 10},{58}");
            c.DrawPath(path, pen);
        }
        OpenMouth(c, 32, 72, 30, teeth: true, tongue: true);
        // The tears hang outside the mouth's corners at 32 and 96, so neither covers the other.
        Tear(c, C - 44, 62, 13, flip: false);
        Tear(c, C + 44, 62, 13, flip: true);
    }

    private static void Surprised(SKCanvas c)
    {
        Face(c);
        using var browPen = Stroke(Ink, 4.5f);
        foreach (var side in new[] { -1f, 1f })
        {
            // The right brow runs from x = 73 to 95 and peaks at y = 25, halfway to its control
            // point.
            using var brow = Svg($"M{C + side * 9},30 Q{C + side * 20},20 {C + side * 31},30");
            c.DrawPath(brow, browPen);
        }
        foreach (var side in new[] { -1f, 1f })
        {
            using var white = Fill(SKColors.White);
            c.DrawOval(C + side * 20, 52, 11, 13, white);
            using var pupil = Fill(Ink);
            c.DrawCircle(C + side * 20, 54, 6, pupil);
        }
        using var mouth = Fill(MouthInside);
        c.DrawOval(C, 88, 10, 13, mouth);
    }

    private static void WinkTongue(SKCanvas c)
    {
        Face(c);
        using var dot = Fill(Ink);
        c.DrawOval(C - 20, 50, 7, 9, dot);
        using var wink = Stroke(Ink, 5.5f);
        using var arc = Svg($"M{C + 10},52 Q{C + 20},42 {C + 30},52");
        c.DrawPath(arc, wink);
        // A wide smile with the tongue out to one side.
        using var tongue = Fill(Tongue);
        using var tongueEdge = Stroke(Shade(Tongue, 0.7f), 2);
        using var shape = Svg($"M{C + 2},82 C{C + 2},100 {C + 24},102 {C + 24},84 Z");
        // The tongue comes before the smile so that the smile's stroke crosses over it.
        c.DrawPath(shape, tongue);
        c.DrawPath(shape, tongueEdge);
        using var line = Stroke(Shade(Tongue, 0.7f), 2);
        // x = 77 is the middle of the tongue, which spans 66 to 88.
        c.DrawLine(C + 13, 84, C + 13, 94, line);
        SmileArc(c, 26, 16, 5.5f, y: 76);
        Blush(c, 68);
    }

    private static void Sad(SKCanvas c)
    {
        Face(c);
        // The positive tilt puts the outer ends at 43 and the inner ends at 29, a worried slant.
        Brows(c, 36, tilt: 7, lift: 0);
        DotEyes(c, 7.5f, y: 55);
        using var pen = Stroke(Ink, 5.5f);
        // The control point lies above the ends, so the line bends up to a crest at 87 and reads
        // as a frown.
        using var frown = Svg($"M{C - 18},94 Q{C},80 {C + 18},94");
        c.DrawPath(frown, pen);
        Tear(c, C - 22, 70, 9, flip: false);
    }

    private static void Thinking(SKCanvas c)
    {
        Face(c);
        using var pen = Stroke(Ink, 5);
        using var high = Svg($"M{C - 30},36 Q{C - 20},28 {C - 10},34");
        using var flat = Svg($"M{C + 10},40 L{C + 30},38");
        c.DrawPath(high, pen);
        c.DrawPath(flat, pen);
        DotEyes(c, 7, y: 52);
        using var mouth = Svg($"M{C - 8},84 Q{C + 6},80 {C + 20},78");
        c.DrawPath(mouth, pen);
        // A hand at the chin: a fist with its first finger raised.
        var skin = new SKColor(0xFF, 0xC8, 0x3A);
        using var hand = Fill(skin);
        using var edge = Stroke(new SKColor(0xC0, 0x7A, 0x00), 2.5f);
        c.Save();
        // Turns the hand as one piece, so the shapes below can be written upright. The middle of
        // the fingertip, (51.5, 74), lands near (44, 73).
        c.RotateDegrees(-14, 44, 104);
        var finger = new SKRect(46, 74, 57, 100);
        var fist = new SKRect(26, 92, 60, 120);
        // The finger goes first: the fist, from 92 down, covers its lower end at 100 and hides the
        // joint. A radius of 5.5 is half the finger's width, which makes the tip fully round.
        c.DrawRoundRect(finger, 5.5f, 5.5f, hand);
        c.DrawRoundRect(finger, 5.5f, 5.5f, edge);
        c.DrawRoundRect(fist, 11, 11, hand);
        c.DrawRoundRect(fist, 11, 11, edge);
        using var knuckles = Stroke(new SKColor(0xC0, 0x7A, 0x00), 2);
        c.DrawLine(30, 104, 44, 104, knuckles);
        c.DrawLine(30, 112, 44, 112, knuckles);
        c.Restore();
    }

    private static void Angry(SKCanvas c)
    {
        Face(c, new SKColor(0xFF, 0x9A, 0x5A), new SKColor(0xE8, 0x4A, 0x30), new SKColor(0xB8, 0x2E, 0x1E));
        using var pen = Stroke(Ink, 6);
        // Outer ends at 38 and inner ends at 48 slant the opposite way to a positive tilt in
        // Brows. The eyes are lowered to 58 to stay clear of these strokes.
        c.DrawLine(C - 34, 38, C - 10, 48, pen);
        c.DrawLine(C + 34, 38, C + 10, 48, pen);
        DotEyes(c, 7, y: 58);
        using var frown = Svg($"M{C - 20},94 Q{C},80 {C + 20},94");
        c.DrawPath(frown, pen);
    }

    private static void Crying(SKCanvas c)
    {
        Face(c);
        Brows(c, 34, tilt: 7, lift: 0);
        using var pen = Stroke(Ink, 5.5f);
        foreach (var side in new[] { -1f, 1f })
        {
            // The closed lid bends down to y = 58 at its middle, just where the stream starts.
            using var arc = Svg($"M{C + side * 8},54 Q{C + side * 20},62 {C + side * 32},54");
            c.DrawPath(arc, pen);
            // A stream running down each cheek.
            using var stream = Fill(TearBlue.WithAlpha(230));
            c.DrawRoundRect(new SKRect(C + side * 20 - 6, 58, C + side * 20 + 6, 112), 6, 6, stream);
        }
        using var mouth = Fill(MouthInside);
        // An arch with its top at 81 over a flat base at 96. It follows the streams because its
        // corners, at x = 44 and 84, reach into them and should lie on top.
        using var wail = Svg($"M{C - 20},96 Q{C},66 {C + 20},96 Z");
        c.DrawPath(wail, mouth);
        using var tongue = Fill(Tongue);
        c.DrawOval(C, 93, 10, 4, tongue);
    }

    private static void Kiss(SKCanvas c)
    {
        Face(c);
        DotEyes(c, 7.5f, y: 52, rightWink: true);
        using var pen = Stroke(Ink, 5.5f);
        // Two bulges to the right that meet at (64, 83), like a figure 3.
        using var lips = Svg($"M{C - 6},74 C{C + 8},74 {C + 8},82 {C},83 C{C + 8},84 {C + 8},92 {C - 6},92");
        c.DrawPath(lips, pen);
        Heart(c, C + 34, 84, 24, HeartRed);
        Blush(c, 70);
    }

    private static void Unamused(SKCanvas c)
    {
        Face(c);
        foreach (var side in new[] { -1f, 1f })
        {
            using var white = Fill(SKColors.White);
            c.DrawOval(C + side * 20, 52, 13, 8, white);
            using var pupil = Fill(Ink);
            // The 6 is not multiplied by side, so both pupils look the same way, to the right.
            c.DrawCircle(C + side * 20 + 6, 54, 5, pupil);
            // The heavy lid over the top half.
            using var lid = Fill(new SKColor(0xF8, 0xB8, 0x28));
            // Spans y = 43 to 52, hiding the white's upper half and the top of the pupil, so it
            // has to follow both. The line at 52 then marks the lid's edge.
            c.DrawRect(C + side * 20 - 14, 43, 28, 9, lid);
            using var line = Stroke(Ink, 4);
            c.DrawLine(C + side * 20 - 14, 52, C + side * 20 + 14, 52, line);
        }
        using var pen = Stroke(Ink, 5.5f);
        c.DrawLine(C - 16, 88, C + 16, 86, pen);
    }

    private static void Sleepy(SKCanvas c)
    {
        Face(c);
        using var pen = Stroke(Ink, 5f);
        foreach (var side in new[] { -1f, 1f })
        {
            using var arc = Svg($"M{C + side * 8},54 Q{C + side * 20},62 {C + side * 32},54");
            c.DrawPath(arc, pen);
        }
        using var mouth = Fill(MouthInside);
        c.DrawOval(C, 88, 7, 8, mouth);
        // Two letters of sleep, drawn as strokes.
        using var zPen = Stroke(new SKColor(0x3E, 0x6F, 0xD8), 4.5f);
        // The path stays open: closing it would make the stroke draw a fourth line back to the
        // start.
        using var big = SKPath.ParseSvgPathData("M86,10 L106,10 L86,30 L106,30");
        using var small = SKPath.ParseSvgPathData("M110,34 L122,34 L110,46 L122,46");
        c.DrawPath(big, zPen);
        c.DrawPath(small, zPen);
    }

    private static void Shy(SKCanvas c)
    {
        Face(c);
        HappyEyes(c);
        // Stronger than Blush: alpha 150 against 90, and 14 x 8 against 10 x 6.
        using var blush = Fill(new SKColor(0xF2, 0x5A, 0x6A, 150));
        c.DrawOval(C - 32, 72, 14, 8, blush);
        c.DrawOval(C + 32, 72, 14, 8, blush);
        SmileArc(c, 14, 8, 5f, y: 84);
    }

    private static void Cool(SKCanvas c)
    {
        Face(c);
        using var glass = Fill(new SKColor(0x1E, 0x22, 0x2A));
        // No eyes are drawn, since the lenses sit where they would be. One path holds both closed
        // shapes, x = 18 to 58 and 70 to 110, mirror images about 64.
        using var lenses = SKPath.ParseSvgPathData(
            "M18,44 L58,44 C58,62 50,68 40,68 C28,68 20,62 18,44 Z M70,44 L110,44 C108,62 100,68 88,68 C78,68 70,62 70,44 Z");
        c.DrawPath(lenses, glass);
        using var bridge = Stroke(new SKColor(0x1E, 0x22, 0x2A), 5);
        // Covers the lenses' top edges, bridges the gap between them and runs 6 past each outer
        // corner.
        c.DrawLine(12, 45, 116, 45, bridge);
        using var gleam = Stroke(SKColors.White.WithAlpha(200), 3);
        c.DrawLine(26, 50, 34, 50, gleam);
        c.DrawLine(78, 50, 86, 50, gleam);
        using var pen = Stroke(Ink, 5.5f);
        using var smirk = Svg($"M{C - 16},86 Q{C + 4},96 {C + 22},80");
        c.DrawPath(smirk, pen);
    }

    private static void Party(SKCanvas c)
    {
        Face(c);
        HappyEyes(c);
        OpenMouth(c, 24, 76, 22, teeth: false, tongue: true);
        // A striped hat tipped to one side, and confetti.
        c.Save();
        // The hat is written upright and tilted about (44, 34), near the middle of its base; its
        // tip moves from (44, 6) to about (33.5, 8).
        c.RotateDegrees(-22, 44, 34);
        using var hat = SKPath.ParseSvgPathData("M27,36 L44,6 L61,36 Z");
        using var hatFill = Fill(new SKColor(0x8E, 0x4F, 0xD8));
        c.DrawPath(hat, hatFill);
        c.Save();
        // The stripes run past the hat's sides and are trimmed here. The inner restore drops only
        // this clip, so that the ball can overhang the tip while still tilted; the outer one ends
        // the tilt before the confetti.
        c.ClipPath(hat, antialias: true);
        using var stripe = Stroke(ArtGold, 5);
        c.DrawLine(24, 22, 64, 18, stripe);
        c.DrawLine(24, 32, 64, 28, stripe);
        c.Restore();
        using var pom = Fill(HeartRed);
        c.DrawCircle(44, 7, 6, pom);
        c.Restore();
        var confetti = new (float X, float Y, SKColor Colour)[]
        {
            (100, 16, HeartRed), (114, 30, TearBlue), (96, 34, ArtGold), (118, 58, new SKColor(0x3C, 0xC0, 0x6C)), (10, 78, TearBlue), (14, 104, ArtGold),
        };
        foreach (var (x, y, colour) in confetti)
        {
            using var bit = Fill(colour);
            c.Save();
            // Taking the angle from x scatters the bits yet gives the same picture on each run: x
            // = 96 gives 672 % 90 = 42 degrees. Turning about the bit's own centre keeps it in
            // place.
            c.RotateDegrees(x * 7 % 90, x, y);
            c.DrawRoundRect(new SKRect(x - 5, y - 2.5f, x + 5, y + 2.5f), 1.5f, 1.5f, bit);
            c.Restore();
        }
    }

    // ---- parts ----------------------------------------------------------------------------------------------

    private static void Face(SKCanvas c) =>
        Face(c, new SKColor(0xFF, 0xE2, 0x6A), new SKColor(0xFF, 0xC4, 0x2E), new SKColor(0xE0, 0x94, 0x00));

    private static void Face(SKCanvas c, SKColor light, SKColor main, SKColor edge)
    {
        using var shadow = Shadow(new SKColor(0, 0, 0, 70), 3);
        c.DrawCircle(C, C + 3, R, shadow);
        // The light sits up and left, at (48, 44). With a radius of 84 the main colour is reached
        // 46 away from it, and the rim's farthest point, about 81.6 away, still falls inside the
        // gradient.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(C - 16, C - 20), R * 1.5f,
            [light, main, Shade(main, 0.93f)], [0, 0.55f, 1], SKShaderTileMode.Clamp);
        using var face = new SKPaint { IsAntialias = true, Shader = shader };
        c.DrawCircle(C, C, R, face);
        using var rim = Stroke(edge, 2.5f);
        // At radius 55 the 2.5 stroke reaches 56.25, just enough to cover the disc's edge.
        c.DrawCircle(C, C, R - 1, rim);
    }

    /// <summary>
    /// The ovals are taller than wide: size 8.5 gives half axes of 6.8 and 8.5. A right wink draws
    /// an arc in place of that eye and returns early, so the open left eye stays without its
    /// highlight too.
    /// </summary>
    private static void DotEyes(SKCanvas c, float size, float y = 52, bool rightWink = false)
    {
        using var dot = Fill(Ink);
        c.DrawOval(C - 20, y, size * 0.8f, size, dot);
        if (rightWink)
        {
            using var pen = Stroke(Ink, 5);
            using var arc = Svg($"M{C + 10},{y} Q{C + 20},{y - 9} {C + 30},{y}");
            c.DrawPath(arc, pen);
            return;
        }
        c.DrawOval(C + 20, y, size * 0.8f, size, dot);
        using var shine = Fill(SKColors.White.WithAlpha(220));
        // Both highlights are shifted 2 to the right instead of being mirrored, so the two eyes
        // catch the light alike.
        c.DrawCircle(C - 18, y - size * 0.4f, size * 0.28f, shine);
        c.DrawCircle(C + 22, y - size * 0.4f, size * 0.28f, shine);
    }

    /// <summary>
    /// The control point at 40 is above the ends at 54, so the lids arch up to 47; Sleepy and
    /// Crying use 62 and bend down.
    /// </summary>
    private static void HappyEyes(SKCanvas c)
    {
        using var pen = Stroke(Ink, 5.5f);
        foreach (var side in new[] { -1f, 1f })
        {
            using var arc = Svg($"M{C + side * 8},54 Q{C + side * 20},40 {C + side * 32},54");
            c.DrawPath(arc, pen);
        }
    }

    /// <summary>
    /// A positive tilt lowers the outer ends and raises the inner ones by the same amount; a
    /// negative one does the reverse. As y grows downwards, a positive lift moves the whole brow
    /// up.
    /// </summary>
    private static void Brows(SKCanvas c, float y, float tilt, float lift)
    {
        using var pen = Stroke(Ink, 4.5f);
        c.DrawLine(C - 32, y + tilt - lift, C - 12, y - tilt - lift, pen);
        c.DrawLine(C + 32, y + tilt - lift, C + 12, y - tilt - lift, pen);
    }

    /// <summary>
    /// The curve dips half as far as its control point, so it falls by 0.8 * depth: depth 20 from y
    /// = 78 has its lowest point at 94.
    /// </summary>
    private static void SmileArc(SKCanvas c, float halfWidth, float depth, float width, float y = 78)
    {
        using var pen = Stroke(Ink, width);
        using var arc = Svg($"M{C - halfWidth},{y} Q{C},{y + depth * 1.6f} {C + halfWidth},{y}");
        c.DrawPath(arc, pen);
    }

    /// <summary>
    /// Two curves from the corners meet at (C, top + depth) to form the lower lip. Teeth and tongue
    /// are plain shapes that spill over the mouth and are cut to it by the clip.
    /// </summary>
    private static void OpenMouth(SKCanvas c, float halfWidth, float top, float depth, bool teeth, bool tongue)
    {
        using var mouth = Svg($"""
            M{C - halfWidth},{top} Q{C},{top + 5} {C + halfWidth},{top}
            Q{C + halfWidth * 0.9f},{top + depth * 1.25f} {C},{top + depth} Q{C - halfWidth * 0.9f},{top + depth * 1.25f} {C - halfWidth},{top} Z
            """);
        using var inside = Fill(MouthInside);
        c.DrawPath(mouth, inside);
        c.Save();
        c.ClipPath(mouth, antialias: true);
        if (teeth)
        {
            using var white = Fill(SKColors.White);
            // Starts 2 above the mouth so that no gap shows under the upper lip, and ends at top +
            // 0.3 * depth: 83.8 for Grin.
            c.DrawRect(C - halfWidth, top - 2, halfWidth * 2, depth * 0.3f + 2, white);
        }
        if (tongue)
        {
            using var pink = Fill(Tongue);
            // Centred close to the lower lip, so the clip leaves mainly its upper part: top 76 and
            // depth 22 start it at 89.2.
            c.DrawOval(C, top + depth * 0.95f, halfWidth * 0.55f, depth * 0.35f, pink);
        }
        // The clip must end before the outline is drawn, or the outer half of that stroke would be
        // cut away.
        c.Restore();
        using var edge = Stroke(Shade(MouthInside, 0.7f), 2);
        c.DrawPath(mouth, edge);
    }

    /// <summary>
    /// The low alpha lets the face's shading show through, so this must follow Face.
    /// </summary>
    private static void Blush(SKCanvas c, float y)
    {
        using var blush = Fill(new SKColor(0xF2, 0x6A, 0x6A, 90));
        c.DrawOval(C - 34, y, 10, 6, blush);
        c.DrawOval(C + 34, y, 10, 6, blush);
    }

    private static void Heart(SKCanvas c, float cx, float cy, float size, SKColor colour)
    {
        using var fill = Fill(colour);
        ArtShapes.Draw(c, ArtShapes.Suit("red-heart"), cx, cy, size, fill);
        using var shine = Fill(SKColors.White.WithAlpha(170));
        // Offsets and radius are fractions of size, so the highlight scales with the heart: size
        // 26 puts it 5.7 left and 4.7 up, with radius 2.3.
        c.DrawCircle(cx - size * 0.22f, cy - size * 0.18f, size * 0.09f, shine);
    }

    /// <summary>
    /// The tear hangs from its tip at (cx, top) and ends about 1.59 * size lower: size 13 from 62
    /// reaches about 82.6.
    /// </summary>
    private static void Tear(SKCanvas c, float cx, float top, float size, bool flip)
    {
        using var path = Svg($"""
            M{cx},{top} C{cx + size * 0.2f},{top + size * 0.5f} {cx + size * 0.6f},{top + size * 0.8f} {cx + size * 0.5f},{top + size * 1.25f}
            C{cx + size * 0.4f},{top + size * 1.7f} {cx - size * 0.4f},{top + size * 1.7f} {cx - size * 0.5f},{top + size * 1.25f}
            C{cx - size * 0.6f},{top + size * 0.8f} {cx - size * 0.2f},{top + size * 0.5f} {cx},{top} Z
            """);
        using var fill = Fill(TearBlue);
        using var edge = Stroke(Shade(TearBlue, 0.7f), 1.5f);
        c.Save();
        // Mirrors about the vertical through cx. Without that pivot a tear at x = 108 would land
        // at -108, off the canvas.
        if (flip) c.Scale(-1, 1, cx, top);
        c.DrawPath(path, fill);
        c.DrawPath(path, edge);
        c.Restore();
    }
}
