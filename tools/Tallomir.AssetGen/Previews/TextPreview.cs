/*
 * Renders a fixed choice of localized texts straight onto a Skia bitmap and saves it as a PNG.
 * Write arranges two columns, English from x 30 and Arabic from x 590, and hands each text to
 * Draw, which asks the game's layout for glyph positions and paints them inside a frame. The
 * typeface dictionary made in Write goes to each Draw call, so a font file is loaded once per
 * face.
 */
using SkiaSharp;
using Tallomir.Engine.Text;
using Tallomir.Game.Presentation;

namespace Tallomir.AssetGen.Previews;

/// <summary>
/// Draws wrapped English and Arabic paragraphs glyph by glyph where the game's text layout puts them (it shapes
/// Arabic and orders its lines), to check the texts by eye without the window.
/// </summary>
public static class TextPreview
{
    public static void Write(string output)
    {
        const int width = 1100, box = 480, size = 22;
        using var bitmap = new SKBitmap(width, 900);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(250, 247, 240));
        var font = FontFamily.Default;
        var typefaces = new Dictionary<FontFace, SKTypeface>();

        string Para(string set, params string[] keys) => string.Join(" ", keys.Select(k => Localization.Get(set, k)));
        var english = Para(Localization.EnglishSet, LEKeys.Explain01, LEKeys.Explain02, LEKeys.Explain06, LEKeys.GamePlayTip3);

        Draw(canvas, english, 30, 30, box, size, font, typefaces, rightToLeft: false);
        Draw(canvas, Para(Localization.ArabicSet, LEKeys.Explain01, LEKeys.Explain02, LEKeys.Explain06, LEKeys.GamePlayTip3),
            590, 30, box, size, font, typefaces, rightToLeft: true);

        // The step between rows is fixed and doesn't follow the layout's height. The frame adds 4
        // pixels above and below, so a text taller than 54 pixels reaches the next row's frame.
        // The seven rows start at 420, 482 and so on to 792, on a bitmap 900 high.
        var y = 420f;
        foreach (var key in new[] { LEKeys.InternetConnectionMessage, LEKeys.InsufficientFunds, LEKeys.CreatingRoomAndWaitingPlayers, LEKeys.YouWon, LEKeys.GemsCongrats, LEKeys.TwoVsTwo, LEKeys.ForgetPassword })
        {
            Draw(canvas, Localization.Get(Localization.EnglishSet, key), 30, y, box, 20, font, typefaces, false);
            Draw(canvas, Localization.Get(Localization.ArabicSet, key), 590, y, box, 20, font, typefaces, true);
            y += 62;
        }
        Png.Save(bitmap, output);
        Console.WriteLine(output);
    }

    private static void Draw(SKCanvas canvas, string text, float left, float top, float box, float size, FontFamily font,
        Dictionary<FontFace, SKTypeface> typefaces, bool rightToLeft)
    {
        var layout = TextLayout.Layout(text, font, size, box, wrap: true,
            horizontal: rightToLeft ? HorizontalAlignment.Right : HorizontalAlignment.Left);
        using var frame = new SKPaint { Color = new SKColor(200, 190, 170), Style = SKPaintStyle.Stroke };
        canvas.DrawRect(left - 4, top - 4, box + 8, layout.Height + 8, frame);
        using var ink = new SKPaint { Color = new SKColor(30, 30, 40), IsAntialias = true };
        foreach (var g in layout.Glyphs)
        {
            if (!typefaces.TryGetValue(g.Face, out var typeface))
                typefaces[g.Face] = typeface = SKTypeface.FromFile(g.Face.Path);
            using var skFont = new SKFont(typeface, size);
            var baseline = top + g.Y + layout.BaselineOffset;
            // DrawText does no shaping, so each code point is drawn alone where the layout put it.
            // ConvertFromUtf32 gives a surrogate pair for those above U+FFFF.
            canvas.DrawText(char.ConvertFromUtf32(g.Codepoint), left + g.X, baseline, SKTextAlign.Left, skFont, ink);
        }
    }
}
