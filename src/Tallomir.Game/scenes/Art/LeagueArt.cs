/*
 * Paints the league badges and the introduction pages with Skia and keeps the finished sprites in
 * static fields, so later requests get the same arrays back. DrawBadge draws one badge around its
 * own centre and serves both the single badge sprites and, at a smaller scale, the ladder on the
 * first page. PaintPage builds a page in layers: ground and rim, one picture, title, body, then
 * the page dots. The language decides which side the picture takes and from which edge the lines
 * of text start.
 */
using SkiaSharp;
using Tallomir.Engine;
using Tallomir.Engine.Text;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The league pictures, painted once per process: the six league badges (each its own shape, so they tell apart
/// without colour too: medal, shield, star, diamond, crystal, crown) and the introduction pages in both languages.
/// </summary>
public static class LeagueArt
{
    private const int Badge = 160;
    public const int PageWidth = 880;
    public const int PageHeight = 380;

    /// <summary>
    /// Indexed by league, in step with the shapes in DrawBadge. Light starts the gradient and tints
    /// the inner outline; Dark ends it and is darkened further for the rims. Another league needs a
    /// row here, a shape there, and the fixed counts of six in badges and DrawLadder raised.
    /// </summary>
    private static readonly (SKColor Light, SKColor Dark)[] Metals =
    [
        (new SKColor(0xE8, 0xA8, 0x6A), new SKColor(0x8A, 0x4E, 0x22)),
        (new SKColor(0xF2, 0xF4, 0xF7), new SKColor(0x86, 0x90, 0x9C)),
        (new SKColor(0xFF, 0xE3, 0x8C), new SKColor(0xB9, 0x83, 0x1F)),
        (new SKColor(0xB8, 0xF0, 0xFF), new SKColor(0x2E, 0x8F, 0xC4)),
        (new SKColor(0xF0, 0xC8, 0xFF), new SKColor(0x8A, 0x3D, 0xC0)),
        (new SKColor(0xFF, 0x9A, 0x8A), new SKColor(0x8E, 0x1C, 0x2A)),
    ];

    private static readonly Lazy<Sprite[]> badges = new(() => Enumerable.Range(0, 6).Select(PaintBadge).ToArray());
    private static readonly Lazy<SKTypeface> bold = new(() => SKTypeface.FromFile(AssetPaths.Get("fonts/NotoSansArabic-Bold.ttf")));
    private static readonly Lazy<SKTypeface> regular = new(() => SKTypeface.FromFile(AssetPaths.Get("fonts/NotoSansArabic-Regular.ttf")));
    /// <summary>
    /// Keyed by the language flag, so it holds two entries at the most. It is read and written only
    /// under its own lock in Pages, as a Dictionary does not stand concurrent writes.
    /// </summary>
    private static readonly Dictionary<bool, Sprite[]> pages = [];

    /// <summary>The badges of Bronze (0) to Titan (5).</summary>
    public static Sprite[] Badges => badges.Value;

    /// <summary>The introduction pages with their texts painted in, in the language asked for.</summary>
    public static Sprite[] Pages(bool arabic)
    {
        lock (pages)
        {
            // The painting runs inside the lock, so a second caller waits for the finished array
            // instead of painting its own. If painting throws, nothing is stored and the next call
            // tries again.
            if (!pages.TryGetValue(arabic, out var found))
                pages[arabic] = found = Enumerable.Range(0, League.LeagueText.PageCount).Select(i => PaintPage(i, arabic)).ToArray();
            return found;
        }
    }

    private static Sprite PaintBadge(int index) => ArtPaint.Paint("league-badge-" + index, Badge, Badge, c => DrawBadge(c, index, 80, 80, 1f));

    /// <summary>One badge centred on (x, y), <paramref name="scale"/> 1 filling a 160-pixel square.</summary>
    private static void DrawBadge(SKCanvas c, int index, float x, float y, float scale)
    {
        var (light, dark) = Metals[index];
        // The shapes and pips are written around the origin; moving first and scaling second puts
        // that origin at (x, y) and shrinks everything, strokes included. The Restore at the end
        // matters because DrawLadder draws six badges on one canvas.
        c.Save();
        c.Translate(x, y);
        c.Scale(scale);
        using var path = index switch
        {
            0 => Circle(52),
            1 => ArtPaint.Svg($"M0 -62 L52 -44 L52 4 C52 36 28 54 0 66 C-28 54 -52 36 -52 4 L-52 -44 Z"),
            2 => Star(5, 66, 30),
            3 => ArtPaint.Svg($"M0 -66 L54 -14 L0 66 L-54 -14 Z"),
            4 => ArtPaint.Svg($"M0 -68 L40 -34 L40 34 L0 68 L-40 34 L-40 -34 Z"),
            _ => ArtPaint.Svg($"M-58 40 L-62 -30 L-30 -2 L0 -52 L30 -2 L62 -30 L58 40 Z"),
        };
        using (var shadow = ArtPaint.Shadow(SKColors.Black.WithAlpha(0x70), 6))
        {
            c.Save();
            c.Translate(0, 5);
            c.DrawPath(path, shadow);
            c.Restore();
        }
        using (var fill = ArtPaint.Vertical(light, dark, -66, 66)) c.DrawPath(path, fill);
        using (var rim = ArtPaint.Stroke(dark.Darken(0.35f), 5)) c.DrawPath(path, rim);
        // A lighter inner outline gives every shape the look of struck metal.
        using (var inner = ArtPaint.Stroke(light.Lighten(0.5f).WithAlpha(0xB0), 3))
        {
            c.Save();
            // Scaling about the origin pulls the outline inwards and thins its stroke too, from 3
            // to about 2.3.
            c.Scale(0.78f);
            c.DrawPath(path, inner);
            c.Restore();
        }
        // The rank of the league as pips: one for Bronze up to six for Titan.
        using var pip = ArtPaint.Fill(SKColors.White.WithAlpha(0xE8));
        using var pipRim = ArtPaint.Stroke(dark.Darken(0.4f), 2);
        var count = index + 1;
        var spacing = 13f;
        // Centres the row on x 0: a single pip sits at 0, while six run from -32.5 to 32.5 in
        // steps of 13.
        var start = -(count - 1) * spacing / 2;
        // The crown dips to y -2 between its spikes, so its pips go lower, into the band beneath;
        // the shield's go up a little, as it narrows towards its foot.
        var pipY = index == 5 ? 18 : index == 1 ? -2 : 4;
        for (var i = 0; i < count; i++)
        {
            c.DrawCircle(start + i * spacing, pipY, 5, pip);
            c.DrawCircle(start + i * spacing, pipY, 5, pipRim);
        }
        c.Restore();
    }

    /// <summary>A round medal with the notch of its ribbon on top.</summary>
    private static SKPath Circle(float r) =>
        ArtPaint.Svg($"M{-r} 0 A{r} {r} 0 1 0 {r} 0 A{r} {r} 0 1 0 {-r} 0 Z M-16 {-r - 14} L16 {-r - 14} L16 {-r + 4} L-16 {-r + 4} Z");

    private static SKPath Star(int points, float outer, float inner)
    {
        var data = new System.Text.StringBuilder();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Even steps take the outer radius, odd ones the inner. The angle starts at -90
            // degrees, which points up because y grows downwards; with 5 points each step is 36
            // degrees, so radii 66 and 30 give (0, -66) and then about (17.63, -24.27).
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            // The invariant culture keeps the decimal mark a point; a comma from the machine's
            // culture would be read as a separator and spoil the path.
            data.Append(FormattableString.Invariant($"{(i == 0 ? 'M' : 'L')}{r * MathF.Cos(a):0.##} {r * MathF.Sin(a):0.##} "));
        }
        data.Append('Z');
        return SKPath.ParseSvgPathData(data.ToString());
    }

    private static Sprite PaintPage(int index, bool arabic) =>
        ArtPaint.Paint($"league-page-{(arabic ? "ar" : "en")}-{index}", PageWidth, PageHeight, c =>
        {
            using (var ground = ArtPaint.Vertical(new SKColor(0x16, 0x3A, 0x2A), new SKColor(0x0C, 0x24, 0x1A), 0, PageHeight))
                c.DrawRoundRect(new SKRect(4, 4, PageWidth - 4, PageHeight - 4), 26, 26, ground);
            using (var rim = ArtPaint.Stroke(Palette.GoldDark, 3))
                c.DrawRoundRect(new SKRect(4, 4, PageWidth - 4, PageHeight - 4), 26, 26, rim);

            // The picture sits at the reading side's end, the text where reading starts.
            var pictureX = arabic ? 170f : PageWidth - 170f;
            switch (index)
            {
                case 0: DrawLadder(c, pictureX); break;
                case 1:
                    // A table reads from the right in Arabic: its rows are mirrored.
                    c.Save();
                    if (arabic)
                    {
                        // Together these two calls map x to 2 * pictureX - x, a flip about the
                        // picture's own centre: with 170, the circle at 58 lands on 282. The table
                        // holds no writing, so nothing turns unreadable.
                        c.Translate(2 * pictureX, 0);
                        c.Scale(-1, 1);
                    }
                    DrawTable(c, pictureX);
                    c.Restore();
                    break;
                default: DrawSeason(c, pictureX); break;
            }
            var textLeft = arabic ? 350f : 40f;
            var textRight = arabic ? PageWidth - 40f : PageWidth - 350f;
            var (title, body) = League.LeagueText.Page(index, arabic);
            // The returned baseline places the body, so a title that wraps pushes it down. A title
            // of one line gives 84 + 55.1, and the body starts 22 lower, at 161.1.
            var y = DrawLines(c, title, bold.Value, 38, Palette.Gold, textLeft, textRight, 84, arabic);
            DrawLines(c, body, regular.Value, 25, Palette.Cream, textLeft, textRight, y + 22, arabic);
            DrawPageDots(c, index, arabic);
        });

    private static void DrawLadder(SKCanvas c, float x)
    {
        for (var i = 0; i < 6; i++)
        {
            var row = i / 2;
            var column = i % 2;
            // Two to a row, filled from the bottom left: badge 0 is at (x - 62, 300) and badge 5
            // at (x + 62, 92). The gap between the columns is left for the arrow.
            DrawBadge(c, i, x - 62 + column * 124, 300 - row * 104, 0.58f);
        }
        using var arrow = ArtPaint.Stroke(Palette.Gold.WithAlpha(0xC0), 6);
        arrow.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(x, 330, x, 56, arrow);
        c.DrawLine(x, 56, x - 14, 74, arrow);
        c.DrawLine(x, 56, x + 14, 74, arrow);
    }

    private static void DrawTable(SKCanvas c, float x)
    {
        using var row = ArtPaint.Fill(SKColors.White.WithAlpha(0x22));
        using var mine = ArtPaint.Fill(Palette.Gold.WithAlpha(0x60));
        using var coin = ArtPaint.Vertical(Palette.ArtGoldLight, Palette.ArtGoldDark, -14, 14);
        using var bar = ArtPaint.Fill(Palette.Cream.WithAlpha(0xC0));
        for (var i = 0; i < 5; i++)
        {
            var y = 70 + i * 54f;
            c.DrawRoundRect(new SKRect(x - 140, y, x + 140, y + 42), 12, 12, i == 2 ? mine : row);
            c.DrawCircle(x - 112, y + 21, 12, bar);
            c.DrawRoundRect(new SKRect(x - 88, y + 15, x + 20 - i * 8, y + 27), 6, 6, bar);
            c.Save();
            // The coin gradient is fixed to y -14 to 14, so the origin is moved to each coin;
            // drawn at page coordinates, the coins would fall outside its span.
            c.Translate(x + 108, y + 21);
            c.DrawCircle(0, 0, 13, coin);
            c.Restore();
        }
    }

    private static void DrawSeason(SKCanvas c, float x)
    {
        using var sheet = ArtPaint.Fill(Palette.Parchment);
        using var top = ArtPaint.Fill(Palette.RedInk);
        using var ink = ArtPaint.Fill(Palette.BlackInk.WithAlpha(0x90));
        c.DrawRoundRect(new SKRect(x - 70, 110, x + 70, 250), 12, 12, sheet);
        c.DrawRoundRect(new SKRect(x - 70, 110, x + 70, 146), 12, 12, top);
        for (var r = 0; r < 3; r++)
            for (var col = 0; col < 4; col++)
                c.DrawRoundRect(new SKRect(x - 56 + col * 30, 160 + r * 28, x - 38 + col * 30, 176 + r * 28), 3, 3, ink);
        using var up = ArtPaint.Fill(new SKColor(0x4C, 0xC2, 0x6A));
        using var down = ArtPaint.Fill(new SKColor(0xE0, 0x4A, 0x4A));
        using (var arrowUp = ArtPaint.Svg($"M{x - 120} 96 L{x - 90} 56 L{x - 60} 96 L{x - 78} 96 L{x - 78} 130 L{x - 102} 130 L{x - 102} 96 Z"))
            c.DrawPath(arrowUp, up);
        using (var arrowDown = ArtPaint.Svg($"M{x + 60} 284 L{x + 90} 324 L{x + 120} 284 L{x + 102} 284 L{x + 102} 250 L{x + 78} 250 L{x + 78} 284 Z"))
            c.DrawPath(arrowDown, down);
    }

    private static void DrawPageDots(SKCanvas c, int index, bool arabic)
    {
        using var on = ArtPaint.Fill(Palette.Gold);
        using var off = ArtPaint.Fill(SKColors.White.WithAlpha(0x50));
        var count = League.LeagueText.PageCount;
        for (var i = 0; i < count; i++)
        {
            // Arabic counts the dots from the right. With three pages the dots would sit at 416,
            // 440 and 464, and page 0 would light 464 instead of 416.
            var slot = arabic ? count - 1 - i : i;
            c.DrawCircle(PageWidth / 2f + (slot - (count - 1) / 2f) * 24, PageHeight - 24, 7, i == index ? on : off);
        }
    }

    /// <summary>
    /// Wraps a text between two edges and paints it line by line, from the reading side; an Arabic line is shaped
    /// and put in visual order before it is painted. Answers the baseline below the last line.
    /// </summary>
    private static float DrawLines(SKCanvas c, string text, SKTypeface face, float size, SKColor colour, float left, float right, float top, bool arabic)
    {
        using var font = new SKFont(face, size);
        using var paint = ArtPaint.Fill(colour);
        var width = right - left;
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var tried = line.Length == 0 ? word : line + " " + word;
            // Shaping can change the width of Arabic text, so the shaped form is measured while
            // the unshaped words are kept. A single word wider than the column still gets a line
            // of its own and runs past the edge.
            if (line.Length > 0 && font.MeasureText(Shaped(tried, arabic)) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = tried;
            }
        }
        if (line.Length > 0) lines.Add(line);
        var y = top;
        foreach (var l in lines)
        {
            // Shaping comes after wrapping because visual order puts the first words of an Arabic
            // line at its right end; cutting a paragraph already reordered would put its last
            // words on the first line.
            var shown = Shaped(l, arabic);
            var x = arabic ? right - font.MeasureText(shown) : left;
            c.DrawText(shown, x, y, SKTextAlign.Left, font, paint);
            y += size * 1.45f;
        }
        // For an empty text no line is drawn and this is top unchanged.
        return y;
    }

    private static string Shaped(string text, bool arabic) => arabic ? ArabicFixer.Fix(text, showTashkeel: false, useHinduNumbers: false) : text;
}
