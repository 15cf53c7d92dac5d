/*
 * Builds a 100 x 67 bitmap in memory and saves it as a PNG to the given path. One method paints
 * back to front on a single canvas: field, globe, grid, border. Later steps cover earlier ones, so
 * the order of the calls is the layering.
 */
using SkiaSharp;

namespace Tallomir.AssetGen.Flags;

/// <summary>The flag shown for a country code the table does not know: a plain globe on a soft grey field.</summary>
public static class UnknownFlag
{
    public static void Write(string path)
    {
        const int w = 100, h = 67;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        using var field = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
            new[] { SKColor.Parse("#E9EDF2"), SKColor.Parse("#CDD4DD") }, null, SKShaderTileMode.Clamp);
        canvas.DrawRect(0, 0, w, h, new SKPaint { Shader = field });

        var centre = new SKPoint(w / 2f, h / 2f);
        const float r = 22;
        var ink = SKColor.Parse("#7C8A9C");
        using var sea = new SKPaint { Color = SKColor.Parse("#F7F9FB"), IsAntialias = true };
        canvas.DrawCircle(centre, r, sea);
        using var line = new SKPaint { Color = ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.2f };
        canvas.DrawCircle(centre, r, line);
        // The outline is already drawn at 2.2, so changing this shared pen thins only the grid
        // that follows.
        line.StrokeWidth = 1.6f;
        // Meridians and parallels.
        canvas.DrawOval(centre.X, centre.Y, r * 0.45f, r, line);
        canvas.DrawLine(centre.X, centre.Y - r, centre.X, centre.Y + r, line);
        canvas.DrawLine(centre.X - r, centre.Y, centre.X + r, centre.Y, line);
        foreach (var k in new[] { -0.55f, 0.55f })
        {
            var y = centre.Y + k * r;
            // Half the chord at that height, by Pythagoras, so the parallel ends on the outline: k
            // = 0.55 gives about 18.4.
            var half = r * MathF.Sqrt(1 - k * k);
            canvas.DrawLine(centre.X - half, y, centre.X + half, y, line);
        }
        using var border = new SKPaint { Color = SKColor.Parse("#AEB8C4"), Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
        // Inset by half a pixel, the stroke fills exactly the outermost row and column.
        canvas.DrawRect(0.5f, 0.5f, w - 1, h - 1, border);
        Png.Save(bitmap, path);
        Console.WriteLine("flags/unknown.png");
    }
}
