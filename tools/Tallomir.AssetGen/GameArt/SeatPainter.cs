using SkiaSharp;
using Tallomir.Game.Scenes;
using static Tallomir.Game.Scenes.ArtPaint;
using static Tallomir.Game.Scenes.Palette;

namespace Tallomir.AssetGen.MatchArt;

/// <summary>
/// Paints the pieces of a seat: the round frame (white, tinted with the team's colour), the name plate, the slot of
/// the last card, the turn pointer, the speech bubbles and the turn timer's ring with its track. The ring is 168/144
/// of the frame: laid over the frame at that size it runs just outside it.
/// </summary>
public static class SeatPainter
{
    public static readonly IReadOnlyDictionary<string, Action<SKCanvas>> Pieces = new Dictionary<string, Action<SKCanvas>>
    {
        [UiArt.SeatFrame] = Frame,
        [UiArt.SeatPlate] = Plate,
        [UiArt.LastCardSlot] = LastCardSlot,
        [UiArt.TurnPointer] = Pointer,
        [UiArt.SpeechBubble] = c => Bubble(c, tailRight: false),
        [UiArt.SpeechBubbleRight] = c => Bubble(c, tailRight: true),
        [UiArt.TimerRing] = c => Ring(c, SKColors.White),
        [UiArt.TimerTrack] = c => Ring(c, new SKColor(0, 0, 0, 110)),
    };

    /// <summary>
    /// The frame: a ring of light grey to white, so the tint shows the team's colour with some depth; a dark hairline
    /// on its inside edge sets the portrait off.
    /// </summary>
    private static void Frame(SKCanvas c)
    {
        const float cx = 72, outer = 70, inner = 58;
        using var shadow = Shadow(new SKColor(0, 0, 0, 120), 2.5f);
        using var builder = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
        builder.AddCircle(cx, cx, outer - 1.5f);
        builder.AddCircle(cx, cx, inner);
        using var ring = builder.Detach();
        c.Save();
        c.Translate(0, 2);
        c.DrawPath(ring, shadow);
        c.Restore();
        using var fill = Vertical(SKColors.White, new SKColor(0xC8, 0xC8, 0xC8), cx - outer, cx + outer);
        c.DrawPath(ring, fill);
        using var highlight = Stroke(SKColors.White, 2.5f);
        c.DrawArc(new SKRect(cx - outer + 5, cx - outer + 5, cx + outer - 5, cx + outer - 5), 200, 80, false, highlight);
        using var hairline = Stroke(new SKColor(0x30, 0x30, 0x30, 200), 2);
        c.DrawCircle(cx, cx, inner + 1, hairline);
        using var rim = Stroke(new SKColor(0x50, 0x50, 0x50, 160), 1.5f);
        c.DrawCircle(cx, cx, outer - 2, rim);
    }

    private static void Plate(SKCanvas c)
    {
        var body = new SKRect(3, 4, 93, 44);
        using var shadow = Shadow(new SKColor(0, 0, 0, 90), 2);
        c.DrawRoundRect(new SKRect(body.Left, body.Top + 2, body.Right, body.Bottom + 2), 20, 20, shadow);
        using var fill = Vertical(new SKColor(0x26, 0x2E, 0x2A, 230), new SKColor(0x14, 0x1A, 0x17, 230), body.Top, body.Bottom);
        c.DrawRoundRect(body, 20, 20, fill);
        using var edge = Stroke(SKColors.White.WithAlpha(60), 1.5f);
        c.DrawRoundRect(PanelPainter.Inset(body, 0.75f), 19, 19, edge);
    }

    private static void LastCardSlot(SKCanvas c)
    {
        var body = new SKRect(3, 3, 69, 97);
        using var fill = Fill(new SKColor(0, 0, 0, 70));
        c.DrawRoundRect(body, 9, 9, fill);
        using var dashes = Stroke(SKColors.White.WithAlpha(150), 2);
        dashes.PathEffect = SKPathEffect.CreateDash([7, 5], 0);
        c.DrawRoundRect(PanelPainter.Inset(body, 1), 8, 8, dashes);
        // A faint card in the middle tells what goes there.
        using var hint = Stroke(SKColors.White.WithAlpha(70), 2);
        c.DrawRoundRect(new SKRect(24, 34, 48, 66), 4, 4, hint);
    }

    /// <summary>The turn pointer: a gold arrowhead pointing down at the seat.</summary>
    private static void Pointer(SKCanvas c)
    {
        using var shape = Svg($"M8,8 C8,5 10,4 13,4 L43,4 C46,4 48,5 48,8 C48,10 47,11 46,13 L31,38 C29.5,41 26.5,41 25,38 L10,13 C9,11 8,10 8,8 Z");
        using var shadow = Shadow(new SKColor(0, 0, 0, 120), 2);
        c.Save();
        c.Translate(0, 3);
        c.DrawPath(shape, shadow);
        c.Restore();
        using var fill = Vertical(ArtGoldLight, ArtGoldDark, 4, 40);
        c.DrawPath(shape, fill);
        using var edge = Stroke(Shade(ArtGoldDark, 0.7f), 2);
        c.DrawPath(shape, edge);
        using var shine = Stroke(SKColors.White.WithAlpha(170), 2);
        c.DrawLine(15, 9, 41, 9, shine);
    }

    /// <summary>A white bubble whose tail sits in a corner slice, so it stays put when the bubble stretches.</summary>
    private static void Bubble(SKCanvas c, bool tailRight)
    {
        c.Save();
        if (tailRight) c.Scale(-1, 1, 48, 0);
        using var shape = Svg($"M26,4 L70,4 C81,4 90,11 90,22 L90,48 C90,59 81,66 70,66 L36,66 C32,72 22,79 10,80 C16,74 19,69 20,64 C11,61 6,55 6,48 L6,22 C6,11 15,4 26,4 Z");
        using var shadow = Shadow(new SKColor(0, 0, 0, 90), 2.5f);
        c.Save();
        c.Translate(0, 3);
        c.DrawPath(shape, shadow);
        c.Restore();
        using var fill = Fill(SKColors.White);
        c.DrawPath(shape, fill);
        using var edge = Stroke(new SKColor(0xCF, 0xC6, 0xB4), 1.5f);
        c.DrawPath(shape, edge);
        c.Restore();
    }

    /// <summary>The timer's ring: plain, so a radial fill cuts it cleanly, and white so the timer tints it.</summary>
    private static void Ring(SKCanvas c, SKColor colour)
    {
        using var ring = Stroke(colour, 9);
        ring.StrokeCap = SKStrokeCap.Butt;
        c.DrawCircle(84, 84, 78, ring);
    }
}
