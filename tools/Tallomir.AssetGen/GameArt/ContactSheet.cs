/*
 * Lays the sprites out row by row in equal cells and saves the sheet as a PNG. The largest width
 * and height set the cell size, with a margin of 6 on each side. An empty list or zero columns
 * makes the size sums throw.
 */
using SkiaSharp;
using Tallomir.Engine.UI;

namespace Tallomir.AssetGen.MatchArt;

/// <summary>A quick look at painted sprites without a window: their pixels laid out on one PNG, scaled as asked.</summary>
public static class ContactSheet
{
    public static void Write(IReadOnlyList<Sprite> sprites, string output, int columns, float scale, SKColor background)
    {
        var cellW = (int)(sprites.Max(s => s.Size.X) * scale) + 12;
        var cellH = (int)(sprites.Max(s => s.Size.Y) * scale) + 12;
        // Rounds up: 7 sprites in 3 columns need (7 + 2) / 3 = 3 rows.
        var rows = (sprites.Count + columns - 1) / columns;
        using var sheet = new SKBitmap(columns * cellW, rows * cellH);
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(background);
        using var paint = new SKPaint { IsAntialias = true };
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            var info = new SKImageInfo(s.Texture.Width, s.Texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(info);
            // A raw copy: Pixels must fill this bitmap exactly, as unpadded RGBA rows of four
            // bytes a pixel.
            System.Runtime.InteropServices.Marshal.Copy(s.Texture.Pixels, 0, bitmap.GetPixels(), s.Texture.Pixels.Length);
            var x = i % columns * cellW + 6;
            var y = i / columns * cellH + 6;
            using var image = SKImage.FromBitmap(bitmap);
            canvas.DrawImage(image, new SKRect(x, y, x + s.Size.X * scale, y + s.Size.Y * scale), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        }
        Png.Save(sheet, output);
        Console.WriteLine(output);
    }
}
