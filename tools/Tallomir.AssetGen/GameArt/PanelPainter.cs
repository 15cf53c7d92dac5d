/*
 * Draws the match screen's backgrounds, buttons and frames, looked up by name in a table of
 * drawing actions. Most shapes are built from back to front: a shifted shadow, a gradient body,
 * then thin strokes for rims and highlights, with Grain adding texture to the popup, tray and
 * board frame. Inset derives the inner outlines from a body rectangle, and corner radii shrink or
 * grow along with it. Positions are fixed numbers, so each drawing relies on a canvas of the
 * matching size.
 */
using SkiaSharp;
using Tallomir.Game.Scenes;
using static Tallomir.Game.Scenes.ArtPaint;
using static Tallomir.Game.Scenes.Palette;

namespace Tallomir.AssetGen.MatchArt;

/// <summary>
/// Paints the panels, buttons, trays and frames of the match screen. The sliced ones keep their rounded corners,
/// rims and shadows inside the borders <see cref="UiArt"/> gives them, so they stretch to any size cleanly.
/// </summary>
public static class PanelPainter
{
    /// <summary>
    /// The coloured buttons share one shape and differ only in the colour passed to Button, which
    /// derives its lip, gloss and edge tones from it.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Action<SKCanvas>> Panels = new Dictionary<string, Action<SKCanvas>>
    {
        [UiArt.PanelLight] = PanelLight,
        [UiArt.PanelDark] = PanelDark,
        [UiArt.Popup] = Popup,
        [UiArt.ButtonGreen] = c => Button(c, new SKColor(0x3C, 0xB0, 0x5A)),
        [UiArt.ButtonRed] = c => Button(c, new SKColor(0xD8, 0x44, 0x3E)),
        [UiArt.ButtonWood] = c => Button(c, WoodLight),
        [UiArt.ButtonRound] = ButtonRound,
        [UiArt.InputField] = InputField,
        [UiArt.ChatBar] = ChatBar,
        [UiArt.ListCell] = ListCell,
        [UiArt.Badge] = Badge,
        [UiArt.HandTray] = HandTray,
        [UiArt.BoardFrame] = BoardFrame,
        [UiArt.TableFelt] = TableFelt,
        [UiArt.Spinner] = Spinner,
    };

    /// <summary>
    /// Draws only the shadow, so it has to come before the body that covers it. The rectangle is
    /// moved down by drop and not enlarged: a body ending at y 100 with the default drop of 4 casts
    /// a shadow to 104, plus the blur, and the canvas needs room for that below.
    /// </summary>
    private static void SoftShadow(SKCanvas c, SKRect rect, float radius, float blur = 5, float drop = 4, byte alpha = 110)
    {
        using var shadow = Shadow(new SKColor(0, 0, 0, alpha), blur);
        c.DrawRoundRect(new SKRect(rect.Left, rect.Top + drop, rect.Right, rect.Bottom + drop), radius, radius, shadow);
    }

    private static void PanelLight(SKCanvas c)
    {
        var body = new SKRect(10, 8, 102, 100);
        SoftShadow(c, body, 22);
        using var fill = Vertical(new SKColor(0xFD, 0xF8, 0xEC), Parchment, body.Top, body.Bottom);
        c.DrawRoundRect(body, 22, 22, fill);
        using var edge = Stroke(ParchmentEdge, 3);
        // A stroke straddles its path, so insetting by half its width puts its outer side exactly
        // on the body's edge. The radius shrinks by the same 1.5, from 22 to 20.5, to keep the
        // corners parallel. The other edge strokes here work on the same idea.
        c.DrawRoundRect(Inset(body, 1.5f), 20.5f, 20.5f, edge);
        using var light = Stroke(SKColors.White.WithAlpha(200), 1.5f);
        c.DrawRoundRect(Inset(body, 5), 17, 17, light);
    }

    private static void PanelDark(SKCanvas c)
    {
        var body = new SKRect(10, 8, 102, 100);
        SoftShadow(c, body, 22, alpha: 130);
        // At alpha 240 the panel is about 94 percent opaque, so a little of what lies behind it
        // shows through.
        using var fill = Vertical(new SKColor(0x1F, 0x33, 0x2A, 240), new SKColor(0x14, 0x22, 0x1C, 240), body.Top, body.Bottom);
        c.DrawRoundRect(body, 22, 22, fill);
        using var edge = Stroke(ArtGold.WithAlpha(150), 2);
        c.DrawRoundRect(Inset(body, 1), 21, 21, edge);
    }

    private static void Popup(SKCanvas c)
    {
        var outer = new SKRect(12, 10, 148, 146);
        SoftShadow(c, outer, 30, blur: 7, drop: 6, alpha: 140);
        using var wood = Vertical(WoodLight, WoodDark, outer.Top, outer.Bottom);
        c.DrawRoundRect(outer, 30, 30, wood);
        // The grain goes on after the wood and before the rim and paper, which cover its line ends
        // and its middle.
        Grain(c, outer, 30);
        using var rim = Stroke(Shade(WoodDark, 0.7f), 2);
        c.DrawRoundRect(Inset(outer, 1), 29, 29, rim);
        // The wooden border is 13 wide, so the paper's radius is 30 less 13, which is 17.
        var inner = Inset(outer, 13);
        using var gold = Stroke(ArtGold, 3);
        // A negative inset grows the rectangle. The 3-wide gold line is centred 2.5 outside the
        // paper, so it covers the wood from 1 to 4 units out.
        c.DrawRoundRect(Inset(inner, -2.5f), 19.5f, 19.5f, gold);
        using var paper = Vertical(new SKColor(0xFD, 0xF8, 0xEC), Parchment, inner.Top, inner.Bottom);
        c.DrawRoundRect(inner, 17, 17, paper);
        using var inset = Stroke(new SKColor(0, 0, 0, 40), 2);
        c.DrawRoundRect(Inset(inner, 1), 16, 16, inset);
    }

    /// <summary>A raised pill: a darker lip underneath, a soft gloss on top.</summary>
    private static void Button(SKCanvas c, SKColor colour)
    {
        var body = new SKRect(6, 5, 90, 63);
        // The shadow rectangle is already 6 lower and drop adds 2, so it ends 8 below the body, 1
        // unit beyond the lip.
        SoftShadow(c, new SKRect(body.Left, body.Top + 6, body.Right, body.Bottom + 6), 28, blur: 3, drop: 2, alpha: 90);
        using var lip = Fill(Shade(colour, 0.62f));
        c.DrawRoundRect(new SKRect(body.Left, body.Top + 7, body.Right, body.Bottom + 7), 28, 28, lip);
        using var fill = Vertical(Mix(colour, SKColors.White, 0.18f), Shade(colour, 0.92f), body.Top, body.Bottom);
        c.DrawRoundRect(body, 28, 28, fill);
        // The gloss fades to nothing exactly at the body's middle, where its rectangle ends, so no
        // lower border shows.
        using var gloss = Vertical(SKColors.White.WithAlpha(110), SKColors.White.WithAlpha(0), body.Top + 3, body.MidY);
        c.DrawRoundRect(new SKRect(body.Left + 8, body.Top + 3, body.Right - 8, body.MidY), 16, 16, gloss);
        using var edge = Stroke(Shade(colour, 0.5f), 2);
        // The outline wraps body and lip together: its path ends 6 below the body and half its
        // width reaches the lip's bottom at 7.
        c.DrawRoundRect(new SKRect(body.Left + 1, body.Top + 1, body.Right - 1, body.Bottom + 6), 27, 27, edge);
    }

    private static void ButtonRound(SKCanvas c)
    {
        const float cx = 52, cy = 48, r = 42;
        using var shadow = Shadow(new SKColor(0, 0, 0, 100), 3);
        c.DrawCircle(cx, cy + 8, r, shadow);
        using var lip = Fill(Shade(Wood, 0.6f));
        // The lip is the same circle 6 units lower, so the face drawn over it leaves a crescent at
        // the bottom.
        c.DrawCircle(cx, cy + 6, r, lip);
        using var fill = Vertical(WoodLight, Wood, cy - r, cy + r);
        c.DrawCircle(cx, cy, r, fill);
        using var ring = Stroke(ArtGold, 3);
        c.DrawCircle(cx, cy, r - 4, ring);
        using var gloss = Vertical(SKColors.White.WithAlpha(80), SKColors.White.WithAlpha(0), cy - r, cy);
        // The oval spans about y 12 to 46, inside the gradient that reaches zero at the centre, y
        // 48.
        c.DrawOval(cx, cy - r * 0.45f, r * 0.7f, r * 0.4f, gloss);
        using var edge = Stroke(WoodDark, 2);
        c.DrawCircle(cx, cy, r - 1, edge);
    }

    private static void InputField(SKCanvas c)
    {
        var body = new SKRect(3, 3, 61, 53);
        using var fill = Fill(SKColors.White);
        c.DrawRoundRect(body, 14, 14, fill);
        c.Save();
        // The shade is a plain rectangle with square corners; the clip keeps it inside the rounded
        // field.
        c.ClipRoundRect(new SKRoundRect(body, 14, 14), antialias: true);
        // The gradient runs over the same 8 units as the rectangle drawn with it, so the shade
        // ends without a step.
        using var inner = Vertical(new SKColor(0, 0, 0, 45), new SKColor(0, 0, 0, 0), body.Top, body.Top + 8);
        c.DrawRect(body.Left, body.Top, body.Width, 8, inner);
        c.Restore();
        using var edge = Stroke(ParchmentEdge, 2);
        c.DrawRoundRect(Inset(body, 1), 13, 13, edge);
    }

    private static void ChatBar(SKCanvas c)
    {
        using var fill = Fill(SKColors.White);
        c.DrawRoundRect(new SKRect(1, 1, 31, 31), 10, 10, fill);
    }

    private static void ListCell(SKCanvas c)
    {
        var body = new SKRect(4, 3, 60, 59);
        SoftShadow(c, body, 12, blur: 2, drop: 2, alpha: 70);
        using var fill = Vertical(SKColors.White, new SKColor(0xF6, 0xEE, 0xDC), body.Top, body.Bottom);
        c.DrawRoundRect(body, 12, 12, fill);
        using var edge = Stroke(ParchmentEdge, 1.5f);
        c.DrawRoundRect(Inset(body, 0.75f), 11, 11, edge);
    }

    private static void Badge(SKCanvas c)
    {
        // The body is 42 high, so a radius of 20 makes its ends almost half circles.
        var body = new SKRect(3, 3, 61, 45);
        using var fill = Fill(new SKColor(0x10, 0x1A, 0x14, 200));
        c.DrawRoundRect(body, 20, 20, fill);
        using var edge = Stroke(ArtGold.WithAlpha(170), 2);
        c.DrawRoundRect(Inset(body, 1), 19, 19, edge);
    }

    /// <summary>The hand's tray: a wooden rim around a sunken strip of felt.</summary>
    private static void HandTray(SKCanvas c)
    {
        var outer = new SKRect(8, 6, 120, 118);
        SoftShadow(c, outer, 24, blur: 6, drop: 5, alpha: 130);
        using var wood = Vertical(WoodLight, WoodDark, outer.Top, outer.Bottom);
        c.DrawRoundRect(outer, 24, 24, wood);
        Grain(c, outer, 24);
        var well = Inset(outer, 12);
        // Dark at the top and lighter below, the reverse of the wood around it, which makes the
        // felt look sunken.
        using var felt = Vertical(FeltDark, Felt, well.Top, well.Bottom);
        c.DrawRoundRect(well, 14, 14, felt);
        c.Save();
        c.ClipRoundRect(new SKRoundRect(well, 14, 14), antialias: true);
        using var sunk = Stroke(new SKColor(0, 0, 0, 110), 6);
        // The outline is pushed past the clip by different amounts: 0 at the top, 2 at the sides,
        // 6 at the bottom. Half of the 6-wide stroke is 3, so 3 units of shade show at the top, 1
        // at the sides and none at the bottom, like light falling from above.
        using var sunkShape = new SKRoundRect(new SKRect(well.Left - 2, well.Top, well.Right + 2, well.Bottom + 6), 16, 16);
        c.DrawRoundRect(sunkShape, sunk);
        c.Restore();
        using var gold = Stroke(ArtGold.WithAlpha(200), 1.5f);
        c.DrawRoundRect(Inset(well, -1.5f), 15.5f, 15.5f, gold);
    }

    /// <summary>A wooden frame for the board; its middle is open.</summary>
    private static void BoardFrame(SKCanvas c)
    {
        var outer = new SKRect(8, 6, 120, 118);
        var hole = Inset(outer, 22);
        SoftShadow(c, outer, 20, blur: 6, drop: 5, alpha: 140);
        // The shadow must not darken the board through the opening.
        c.Save();
        c.ClipRoundRect(new SKRoundRect(hole, 6, 6), antialias: true);
        // Clear respects the clip, so only the opening is emptied. It also wipes anything else
        // painted there, so it belongs before the gold line that borders the opening.
        c.Clear(SKColors.Transparent);
        c.Restore();
        // With the even-odd rule a point inside both outlines counts as outside, which leaves the
        // middle unfilled.
        using var builder = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
        builder.AddRoundRect(new SKRoundRect(outer, 20, 20));
        builder.AddRoundRect(new SKRoundRect(hole, 6, 6));
        using var ring = builder.Detach();
        using var wood = Vertical(WoodLight, WoodDark, outer.Top, outer.Bottom);
        c.DrawPath(ring, wood);
        c.Save();
        // Grain clips only to the outer shape, so without this second clip its lines would cross
        // the opening.
        c.ClipPath(ring, antialias: true);
        Grain(c, outer, 20);
        c.Restore();
        using var gold = Stroke(ArtGold, 2.5f);
        c.DrawRoundRect(Inset(hole, -2), 8, 8, gold);
        using var edge = Stroke(Shade(WoodDark, 0.7f), 2);
        c.DrawRoundRect(Inset(outer, 1), 19, 19, edge);
    }

    /// <summary>The table behind everything: felt lit in the middle, darker to the edges, with a fine nap.</summary>
    private static void TableFelt(SKCanvas c)
    {
        const int w = 960, h = 540;
        // The radius is 595 and the bottom corners lie about 564 from the centre, so they reach
        // 0.95 of the gradient, between the last two colours.
        using var light = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h * 0.45f), w * 0.62f,
            [Mix(Felt, SKColors.White, 0.1f), Felt, FeltDark, Shade(FeltDark, 0.7f)], [0, 0.45f, 0.85f, 1], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = light };
        c.DrawRect(0, 0, w, h, paint);
        // The fixed seed gives the same specks on every run, so repainting does not alter the
        // image. Adding or reordering calls to random moves all later specks.
        var random = new Random(7);
        using var speck = new SKPaint { IsAntialias = false };
        // 26000 specks of 1.2 by 1.2 cover at most about 7 percent of the 960 by 540 surface,
        // enough for texture without changing the felt's overall tone.
        for (var i = 0; i < 26000; i++)
        {
            var x = (float)random.NextDouble() * w;
            var y = (float)random.NextDouble() * h;
            speck.Color = random.Next(2) == 0 ? new SKColor(255, 255, 255, 10) : new SKColor(0, 0, 0, 16);
            c.DrawRect(x, y, 1.2f, 1.2f, speck);
        }
    }

    private static void Spinner(SKCanvas c)
    {
        using var track = Stroke(SKColors.White.WithAlpha(50), 9);
        c.DrawCircle(48, 48, 36, track);
        using var arc = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 9, StrokeCap = SKStrokeCap.Round,
            Shader = SKShader.CreateSweepGradient(new SKPoint(48, 48), [SKColors.White.WithAlpha(0), SKColors.White], [0, 0.75f]),
        };
        // The arc ends at 270 degrees, which is 0.75 of the turn, where the gradient reaches full
        // white. It starts at 10 because the round cap reaches about 7 degrees back; past 0 it
        // would meet the white end of the gradient.
        c.DrawArc(new SKRect(12, 12, 84, 84), 10, 260, false, arc);
    }

    /// <summary>Fine grain lines across a wooden shape.</summary>
    private static void Grain(SKCanvas c, SKRect rect, float radius)
    {
        c.Save();
        c.ClipRoundRect(new SKRoundRect(rect, radius, radius), antialias: true);
        // The seed comes from the size, so a shape keeps its grain from run to run and two shapes
        // of equal size share the same pattern.
        var random = new Random((int)(rect.Width * 31 + rect.Height));
        using var dark = Stroke(new SKColor(0x2A, 0x16, 0x08, 50), 1.2f);
        using var bright = Stroke(new SKColor(0xFF, 0xE0, 0xB0, 28), 1f);
        // Lines are 3.5 to 6.5 units apart, with a new random step after each one.
        for (var y = rect.Top + 3; y < rect.Bottom; y += 3.5f + (float)random.NextDouble() * 3)
        {
            var wave = 1.5f + (float)random.NextDouble() * 2.5f;
            // T mirrors the previous control point, so the left half bows up and the right half
            // bows down by the same amount, a shallow wave.
            using var line = Svg($"M{rect.Left},{y} Q{rect.MidX - 20},{y - wave} {rect.MidX},{y} T{rect.Right},{y}");
            // About one line in three is bright.
            c.DrawPath(line, random.Next(3) == 0 ? bright : dark);
        }
        c.Restore();
    }

    /// <summary>
    /// A positive value shrinks the rectangle on all four sides and a negative one grows it. It has
    /// to stay below half the shorter side, or the edges cross.
    /// </summary>
    internal static SKRect Inset(SKRect r, float by) => new(r.Left + by, r.Top + by, r.Right - by, r.Bottom - by);
}
