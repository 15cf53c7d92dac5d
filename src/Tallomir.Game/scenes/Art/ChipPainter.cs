using SkiaSharp;

namespace Tallomir.Game.Scenes;

/// <summary>
/// Paints the chips. Each colour index has its own hue and its own white mark in the middle (a ring, a dot, a bar),
/// so the sides can be told apart without seeing colour. A chip of a finished line keeps its colour and mark and
/// gains a thick gold rim with two glints; the outline of the latest turn is a plain ring the cell tints.
/// </summary>
public static class ChipPainter
{
    public const int Size = 72;

    private const float Centre = Size / 2f;
    private const float Radius = 32;

    /// <summary>The team colours by colour index: blue, red, amber. Far apart in hue and in brightness.</summary>
    public static readonly IReadOnlyList<SKColor> TeamColours =
    [
        new(0x2A, 0x6B, 0xD9),
        new(0xD6, 0x36, 0x3C),
        new(0xF0, 0xA8, 0x1C),
    ];

    /// <summary>The mark each colour index carries, in the same order.</summary>
    public enum Mark
    {
        Ring,
        Dot,
        Bar,
    }

    public static Mark MarkOf(int colourIndex) => (Mark)(colourIndex % 3);

    /// <summary>The ink of the mark: white on the dark hues, deep brown on amber where white would fade.</summary>
    public static SKColor MarkInk(int colourIndex) =>
        colourIndex == 2 ? new SKColor(0x4A, 0x2A, 0x00) : new SKColor(0xFF, 0xFF, 0xFF);

    public static void PaintChip(SKCanvas canvas, int colourIndex, bool lineLook)
    {
        var colour = TeamColours[colourIndex];
        using var shadow = ArtPaint.Shadow(new SKColor(0, 0, 0, 110), 2f);
        canvas.DrawCircle(Centre + 0.5f, Centre + 2.5f, Radius, shadow);

        // A finished line's chip sits a shade deeper inside its rim, so the gold stands out on every colour.
        var depth = lineLook ? 0.82f : 1f;
        using var body = ArtPaint.Radial(new SKPoint(Centre - 9, Centre - 11), Radius * 1.6f,
            ArtPaint.Shade(ArtPaint.Mix(colour, SKColors.White, 0.28f), depth), ArtPaint.Shade(colour, 0.9f * depth));
        canvas.DrawCircle(Centre, Centre, Radius, body);

        if (lineLook)
        {
            // The gold rim of a finished line, set off from the body by a dark hairline.
            using var rim = new SKPaint
            {
                IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, Centre - Radius), new SKPoint(0, Centre + Radius),
                    [Palette.ArtGoldLight, Palette.ArtGold, Palette.ArtGoldDark], null, SKShaderTileMode.Clamp),
            };
            canvas.DrawCircle(Centre, Centre, Radius - 3.5f, rim);
            using var hairline = ArtPaint.Stroke(new SKColor(0x3A, 0x24, 0x05, 200), 1.5f);
            canvas.DrawCircle(Centre, Centre, Radius - 7.5f, hairline);
            using var outer = ArtPaint.Stroke(new SKColor(0x6E, 0x4A, 0x0A), 1.5f);
            canvas.DrawCircle(Centre, Centre, Radius - 0.5f, outer);
            using var shine = ArtPaint.Stroke(SKColors.White.WithAlpha(170), 1.5f);
            canvas.DrawArc(new SKRect(Centre - Radius + 3, Centre - Radius + 3, Centre + Radius - 3, Centre + Radius - 3), 200, 70, false, shine);
        }
        else
        {
            using var edge = ArtPaint.Stroke(ArtPaint.Shade(colour, 0.62f), 2.5f);
            canvas.DrawCircle(Centre, Centre, Radius - 1.25f, edge);
            using var lip = ArtPaint.Stroke(ArtPaint.Mix(colour, SKColors.White, 0.35f).WithAlpha(150), 1.5f);
            canvas.DrawCircle(Centre, Centre, Radius - 5f, lip);
        }

        DrawMark(canvas, colourIndex, lineLook ? Palette.ArtGoldLight : MarkInk(colourIndex), lineLook);

        if (lineLook)
        {
            using var glint = ArtPaint.Fill(SKColors.White);
            Glint(canvas, Centre - 17, Centre - 17, 6, glint);
            Glint(canvas, Centre + 19, Centre + 15, 4, glint);
        }
    }

    /// <summary>The outline of the latest turn: a ring over the chip's edge, white so the cell can tint it.</summary>
    public static void PaintStroke(SKCanvas canvas)
    {
        using var ring = ArtPaint.Stroke(SKColors.White, 4.5f);
        canvas.DrawCircle(Centre, Centre, Radius - 1.5f, ring);
    }

    private static void DrawMark(SKCanvas canvas, int colourIndex, SKColor ink, bool outlined)
    {
        using var pen = ArtPaint.Fill(ink);
        using var line = ArtPaint.Stroke(ink, 6);
        // On the gold look the mark is gold too: a dark edge keeps its shape readable.
        using var edge = ArtPaint.Stroke(new SKColor(0x3A, 0x24, 0x05, 210), 9);
        switch (MarkOf(colourIndex))
        {
            case Mark.Ring:
                if (outlined)
                {
                    using var wide = ArtPaint.Stroke(edge.Color, 9.5f);
                    canvas.DrawCircle(Centre, Centre, 11, wide);
                }
                canvas.DrawCircle(Centre, Centre, 11, line);
                break;
            case Mark.Dot:
                if (outlined)
                {
                    using var under = ArtPaint.Fill(edge.Color);
                    canvas.DrawCircle(Centre, Centre, 10.5f, under);
                }
                canvas.DrawCircle(Centre, Centre, 9, pen);
                break;
            case Mark.Bar:
                var bar = new SKRect(Centre - 15, Centre - 4.5f, Centre + 15, Centre + 4.5f);
                if (outlined)
                {
                    using var under = ArtPaint.Fill(edge.Color);
                    canvas.DrawRoundRect(new SKRect(bar.Left - 1.5f, bar.Top - 1.5f, bar.Right + 1.5f, bar.Bottom + 1.5f), 6, 6, under);
                }
                canvas.DrawRoundRect(bar, 4.5f, 4.5f, pen);
                break;
        }
    }

    private static void Glint(SKCanvas canvas, float cx, float cy, float r, SKPaint paint)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(cx, cy - r);
        builder.QuadTo(cx, cy, cx + r, cy);
        builder.QuadTo(cx, cy, cx, cy + r);
        builder.QuadTo(cx, cy, cx - r, cy);
        builder.QuadTo(cx, cy, cx, cy - r);
        builder.Close();
        using var path = builder.Detach();
        canvas.DrawPath(path, paint);
    }
}
