/*
 * Renders a fixed set of illustrated rules pages to PNG, one image per page and language. Run
 * loads the fonts, then sends each page through Paint, which draws the background, the page's
 * picture and its wrapped text, and ImageCodecPng encodes the pixels. The picture methods share
 * the Card, Chip and Grid helpers and place everything relative to the rectangle they receive,
 * because the picture is on the left in English and on the right in Arabic. The typefaces live as
 * long as Run and are shared by all pages.
 */
using SkiaSharp;
using Tallomir.Engine;
using Tallomir.Engine.Text;
using Tallomir.Game.Scenes;

namespace Tallomir.AssetGen.Help;

/// <summary>
/// The help command: paints the pages of the rules, in English and in Arabic, with the game's own cards, chips and
/// felt, into assets/help as help-en-N.png and help-ar-N.png (the menu's help screen shows them in order).
/// </summary>
public static class HelpPages
{
    /// <summary>
    /// Used both to render and to describe the pixels for encoding, so the two steps agree on the
    /// size of the byte array.
    /// </summary>
    private const int W = 960, H = 540;

    /// <summary>
    /// Draw receives the rectangle set aside for the picture. One method serves both languages, so
    /// it has to work from that rectangle and not from fixed x positions.
    /// </summary>
    private sealed record Page(string TitleEn, string[] En, string TitleAr, string[] Ar, Action<SKCanvas, SKRect, Painters> Draw);

    /// <summary>
    /// Bundles what the picture methods need. It only borrows the typeface, which Run disposes.
    /// </summary>
    private sealed class Painters(SKTypeface bold)
    {
        public HandCardPainter Cards { get; } = new(bold);
        public SKTypeface Bold { get; } = bold;
    }

    /// <summary>
    /// The order here sets the page number and the file name, so inserting a page renumbers those
    /// after it.
    /// </summary>
    private static readonly Page[] Pages =
    [
        new("The board",
            ["Ten rows of ten cells show the cards of two decks: every card is on the board twice.",
             "The four corners are free cells that count for every player."],
            "اللوحة",
            ["عشرة صفوف من عشر خانات تحمل أوراق مجموعتين: كل ورقة موجودة على اللوحة مرتين.",
             "الزوايا الأربع خانات حرة تحسب لكل اللاعبين."],
            DrawBoard),
        new("Playing a card",
            ["On your turn drag a card from your hand onto a cell that shows the same card.",
             "Your chip goes on that cell and you draw a new card. You have 60 seconds."],
            "لعب ورقة",
            ["في دورك اسحب ورقة من يدك إلى خانة تحمل الورقة نفسها.",
             "توضع قطعتك على تلك الخانة وتسحب ورقة جديدة. لديك 60 ثانية."],
            DrawPlay),
        new("The two kinds of jacks",
            ["A red jack puts your chip on any empty cell.",
             "A black jack takes an opponent's chip away, unless it is part of a finished line."],
            "نوعا الشايب",
            ["الشايب الأحمر يضع قطعتك على أي خانة فارغة.",
             "الشايب الأسود يزيل قطعة للخصم، ما لم تكن جزءا من خط مكتمل."],
            DrawJacks),
        new("Lines and winning",
            ["Five chips in a row, across, down or on a diagonal, make a line; the corners help everyone.",
             "Two lines win. With three players one line is enough. Four players play two against two: partners share a colour."],
            "الخطوط والفوز",
            ["خمس قطع متتالية أفقيا أو عموديا أو قطريا تصنع خطا، والزوايا تساعد الجميع.",
             "خطان يكفيان للفوز، وفي مباراة الثلاثة يكفي خط واحد. أربعة لاعبين يلعبون فريقين، ولكل فريق لون واحد."],
            DrawLine),
        new("Jokers bought with gems",
            ["During a match the card store sells extra jacks and two jokers for gems.",
             "One joker replaces an opponent's chip with yours; the other swaps two chips on the board."],
            "الجوكر بالجواهر",
            ["أثناء المباراة يبيع متجر الأوراق شايبا إضافيا وجوكرين مقابل الجواهر.",
             "جوكر يستبدل قطعة الخصم بقطعتك، والآخر يبدل مكان قطعتين على اللوحة."],
            DrawJokers),
    ];

    public static void Run(string assets)
    {
        var folder = Path.Combine(assets, "help");
        Directory.CreateDirectory(folder);
        AssetPaths.Override(assets);
        // Both typefaces stay open until Run returns, as every page is painted with them.
        using var bold = SKTypeface.FromFile(Path.Combine(assets, "fonts", "NotoSansArabic-Bold.ttf"));
        using var regular = SKTypeface.FromFile(Path.Combine(assets, "fonts", "NotoSansArabic-Regular.ttf"));
        var painters = new Painters(bold);
        for (var i = 0; i < Pages.Length; i++)
            foreach (var arabic in new[] { false, true })
            {
                var page = Pages[i];
                // Numbers shown on the page and in the file name start at 1. Five pages in two
                // languages give ten files, and existing ones are overwritten.
                var bytes = ArtPaint.Render(W, H, canvas => Paint(canvas, page, arabic, painters, regular, i + 1));
                var path = Path.Combine(folder, $"help-{(arabic ? "ar" : "en")}-{i + 1}.png");
                File.WriteAllBytes(path, ImageCodecPng(bytes));
                Console.WriteLine("wrote " + path);
            }
    }

    private static byte[] ImageCodecPng(byte[] rgba)
    {
        // Describes the bytes as four per pixel in RGBA order with straight alpha. At 960 by 540
        // that is 2,073,600 bytes, in rows without padding.
        var info = new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, rgba);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Copies the encoded bytes into a managed array before the image and its data are
        // disposed.
        return data.ToArray();
    }

    private static void Paint(SKCanvas canvas, Page page, bool arabic, Painters painters, SKTypeface regular, int number)
    {
        // The felt in a gold-rimmed frame.
        var frame = new SKRect(6, 6, W - 6, H - 6);
        using (var felt = ArtPaint.Radial(new SKPoint(W / 2f, H / 2f), W * 0.7f, Palette.Felt, Palette.FeltDark)) canvas.DrawRoundRect(frame, 26, 26, felt);
        using (var rim = ArtPaint.Stroke(Palette.ArtGold, 4)) canvas.DrawRoundRect(frame, 26, 26, rim);

        // The picture on the reading side's start, the words beside it.
        var picture = arabic ? new SKRect(W - 430, 60, W - 40, H - 60) : new SKRect(40, 60, 430, H - 60);
        // Black at alpha 0x40, about a quarter opaque, dims the felt behind the picture. It goes
        // down before the picture is drawn.
        using (var plate = ArtPaint.Fill(new SKColor(0, 0, 0, 0x40))) canvas.DrawRoundRect(picture, 20, 20, plate);
        page.Draw(canvas, picture, painters);

        // Both boxes are 460 wide and lie 30 from the picture: x 460 to 920 in English, 40 to 500
        // in Arabic. The languages therefore wrap at the same width.
        var text = arabic ? new SKRect(40, 60, W - 460, H - 60) : new SKRect(460, 60, W - 40, H - 60);
        using var titleFont = new SKFont(painters.Bold, 40);
        using var bodyFont = new SKFont(regular, 24);
        using var gold = ArtPaint.Fill(Palette.Gold);
        using var cream = ArtPaint.Fill(Palette.Cream);
        // From here y is a text baseline, not a top edge. The title sits at 108 and the first body
        // line at 108 + 30 + 36 = 174.
        var y = text.Top + 48;
        DrawLine(canvas, arabic ? page.TitleAr : page.TitleEn, text, y, titleFont, gold, arabic);
        y += 30;
        foreach (var paragraph in arabic ? page.Ar : page.En)
        {
            // Wrapping measures with the same font that draws the lines; a different one would
            // make them overrun the box or break early.
            foreach (var line in Wrap(paragraph, bodyFont, text.Width, arabic))
            {
                y += 36;
                DrawLine(canvas, line, text, y, bodyFont, cream, arabic);
            }
            // The next paragraph's first line falls 50 below the last one instead of 36. The
            // paragraphs have to end above the page number, whose baseline is 476.
            y += 14;
        }
        using var small = new SKFont(regular, 18);
        using var muted = ArtPaint.Fill(Palette.Cream.WithAlpha(0x90));
        DrawLine(canvas, $"{number} / {Pages.Length}", text, text.Bottom - 4, small, muted, arabic);
    }

    /// <summary>Skia draws glyph by glyph: Arabic is shaped line by line and set from the right.</summary>
    private static void DrawLine(SKCanvas canvas, string line, SKRect box, float baseline, SKFont font, SKPaint paint, bool arabic)
    {
        // The width is measured after the fix, because shaping changes the glyphs and so their
        // widths.
        var shown = arabic ? ArabicFixer.Fix(line) : line;
        var width = font.MeasureText(shown);
        // Arabic is also drawn with left alignment, but starts one text width before the right
        // edge, so its lines end flush there.
        canvas.DrawText(shown, arabic ? box.Right - width : box.Left, baseline, SKTextAlign.Left, font, paint);
    }

    /// <summary>
    /// Greedy wrapping: words join the line while it fits, and the word that would overflow starts
    /// the next. It works on the unshaped words and shapes only to measure, so what it yields still
    /// has to go through ArabicFixer, which DrawLine does.
    /// </summary>
    private static IEnumerable<string> Wrap(string paragraph, SKFont font, float width, bool arabic)
    {
        var line = "";
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            // The length check lets a single word wider than the box have a line of its own
            // instead of yielding an empty line before it.
            if (line.Length > 0 && font.MeasureText(arabic ? ArabicFixer.Fix(candidate) : candidate) > width)
            {
                yield return line;
                line = word;
            }
            else line = candidate;
        }
        // Yields the last, unfinished line. An empty paragraph yields nothing.
        if (line.Length > 0) yield return line;
    }

    private static void Card(SKCanvas canvas, Painters painters, string name, float cx, float cy, float scale, float degrees = 0)
    {
        canvas.Save();
        // The transforms apply to the card from the last to the first: its centre moves to the
        // origin, then it is scaled, turned and carried to (cx, cy). In this order it turns about
        // its own centre and the scale does not affect its position.
        canvas.Translate(cx, cy);
        canvas.RotateDegrees(degrees);
        canvas.Scale(scale);
        canvas.Translate(-HandCardPainter.Width / 2f, -HandCardPainter.Height / 2f);
        painters.Cards.PaintFace(canvas, name);
        canvas.Restore();
    }

    private static void Chip(SKCanvas canvas, int colour, float cx, float cy, float size, bool line = false)
    {
        canvas.Save();
        // The chip is painted from its top left corner, so the origin moves there first; the scale
        // then turns ChipPainter.Size units into the wanted size.
        canvas.Translate(cx - size / 2, cy - size / 2);
        canvas.Scale(size / ChipPainter.Size);
        ChipPainter.PaintChip(canvas, colour, line);
        canvas.Restore();
    }

    private static void Grid(SKCanvas canvas, SKRect area, int cells, out float cell, out SKPoint origin)
    {
        // Cells stay square: the shorter side sets their size and the grid is centred in the area.
        // An area of 330 by 360 with 10 cells gives cells of 33 and 15 units spare above and
        // below.
        cell = Math.Min(area.Width, area.Height) / cells;
        origin = new SKPoint(area.MidX - cell * cells / 2, area.MidY - cell * cells / 2);
        using var paper = ArtPaint.Fill(Palette.Parchment);
        using var edge = ArtPaint.Stroke(Palette.ParchmentEdge, 1.5f);
        for (var r = 0; r < cells; r++)
            for (var c = 0; c < cells; c++)
            {
                // Each square is drawn 1.5 in from its cell on all sides, so neighbours stand 3
                // apart. Callers still count in full cells from origin.
                var rect = SKRect.Create(origin.X + c * cell + 1.5f, origin.Y + r * cell + 1.5f, cell - 3, cell - 3);
                canvas.DrawRoundRect(rect, 3, 3, paper);
                canvas.DrawRoundRect(rect, 3, 3, edge);
            }
    }

    private static void DrawBoard(SKCanvas canvas, SKRect area, Painters painters)
    {
        var inner = SKRect.Inflate(area, -30, -30);
        Grid(canvas, inner, 10, out var cell, out var origin);
        using var red = ArtPaint.Fill(Palette.RedInk);
        using var black = ArtPaint.Fill(Palette.BlackInk);
        using var font = new SKFont(painters.Bold, cell * 0.42f);
        // There is no J, since jacks are played from the hand and have no cell of their own.
        string[] ranks = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "Q", "K"];
        for (var r = 0; r < 10; r++)
            for (var c = 0; c < 10; c++)
            {
                var corner = (r is 0 or 9) && (c is 0 or 9);
                var x = origin.X + (c + 0.5f) * cell;
                var y = origin.Y + (r + 0.5f) * cell;
                if (corner)
                {
                    using var star = ArtPaint.Fill(Palette.ArtGold);
                    canvas.DrawPath(HandCardPainter.Star(x, y, cell * 0.36f, cell * 0.15f), star);
                    continue;
                }
                // Ranks simply repeat across the rows to suggest a board, not to copy the real
                // layout. Row 1, column 3 gives 13 % 12 = 1, which is "2".
                var text = ranks[(r * 10 + c) % ranks.Length];
                // Half the measured width centres the text sideways. The baseline lies 0.15 of a
                // cell below the middle, which brings the digits to about the centre.
                canvas.DrawText(text, x - font.MeasureText(text) / 2, y + cell * 0.15f, SKTextAlign.Left, font, (r + c) % 2 == 0 ? red : black);
            }
        // The rings come after all cells, because at radius 0.48 of a cell a 4-wide stroke reaches
        // slightly past the cell's border.
        using var ring = ArtPaint.Stroke(Palette.Gold, 4);
        foreach (var (r, c) in new[] { (0, 0), (0, 9), (9, 0), (9, 9) })
            canvas.DrawCircle(origin.X + (c + 0.5f) * cell, origin.Y + (r + 0.5f) * cell, cell * 0.48f, ring);
    }

    private static void DrawPlay(SKCanvas canvas, SKRect area, Painters painters)
    {
        // The target cell is 120 units square and sits in the upper right of the picture; the
        // arrow's end is measured from it.
        var cell = new SKRect(area.MidX + 30, area.Top + 70, area.MidX + 150, area.Top + 190);
        using var paper = ArtPaint.Fill(Palette.Parchment);
        canvas.DrawRoundRect(cell, 10, 10, paper);
        Card(canvas, painters, "7-red-heart", cell.MidX, cell.MidY, 0.55f);
        Chip(canvas, 0, cell.MidX, cell.MidY, 78);
        // The same card as in the cell above, larger and tilted, as if held in the hand. The two
        // names have to match, since that is the rule the page explains.
        Card(canvas, painters, "7-red-heart", area.Left + 110, area.Bottom - 120, 0.9f, -8);
        using var arrow = ArtPaint.Stroke(Palette.Gold, 7);
        arrow.StrokeCap = SKStrokeCap.Round;
        // The curve leaves from near the hand card, bends through a control point high in the
        // middle and stops 14 short of the cell, so the arrow does not cover it.
        using var path = ArtPaint.Svg($"M {area.Left + 150} {area.Bottom - 200} Q {area.MidX} {area.Top + 120} {cell.Left - 14} {cell.MidY + 20}");
        canvas.DrawPath(path, arrow);
        using var head = ArtPaint.Svg($"M {cell.Left - 34} {cell.MidY + 4} L {cell.Left - 8} {cell.MidY + 22} L {cell.Left - 30} {cell.MidY + 40}");
        canvas.DrawPath(head, arrow);
    }

    private static void DrawJacks(SKCanvas canvas, SKRect area, Painters painters)
    {
        Card(canvas, painters, "j-red-heart", area.MidX - 90, area.MidY - 20, 1.05f, -6);
        Card(canvas, painters, "j-tree", area.MidX + 90, area.MidY - 20, 1.05f, 6);
        Chip(canvas, 0, area.MidX - 90, area.Bottom - 50, 56);
        using var cross = ArtPaint.Stroke(Palette.RedInk, 8);
        cross.StrokeCap = SKStrokeCap.Round;
        // Colour 0 is the reader's chip and 2 the opponent's, as on the page about lines.
        Chip(canvas, 2, area.MidX + 90, area.Bottom - 50, 56);
        // Both strokes run 24 units each way from the chip's centre at (MidX + 90, Bottom - 50),
        // so the cross moves with those numbers. It follows the chip to lie on top of it.
        canvas.DrawLine(area.MidX + 66, area.Bottom - 74, area.MidX + 114, area.Bottom - 26, cross);
        canvas.DrawLine(area.MidX + 114, area.Bottom - 74, area.MidX + 66, area.Bottom - 26, cross);
    }

    /// <summary>
    /// Shares its name with the method that draws text. The Pages table picks this one because Draw
    /// takes a canvas, a rectangle and the painters.
    /// </summary>
    private static void DrawLine(SKCanvas canvas, SKRect area, Painters painters)
    {
        var inner = SKRect.Inflate(area, -40, -40);
        Grid(canvas, inner, 6, out var cell, out var origin);
        // Five chips fill the diagonal from cell 0 to cell 4 of a 6 by 6 grid; adding 0.5 gives
        // the middle of a cell.
        for (var i = 0; i < 5; i++) Chip(canvas, 0, origin.X + (i + 0.5f) * cell, origin.Y + (i + 0.5f) * cell, cell * 0.9f, line: true);
        // The two opposing chips lie off the diagonal, at column 4, row 1 and column 1, row 4, so
        // the line stays unbroken.
        Chip(canvas, 2, origin.X + 4.5f * cell, origin.Y + 1.5f * cell, cell * 0.9f);
        Chip(canvas, 2, origin.X + 1.5f * cell, origin.Y + 4.5f * cell, cell * 0.9f);
        using var stroke = ArtPaint.Stroke(Palette.Gold.WithAlpha(0xD0), 6);
        stroke.StrokeCap = SKStrokeCap.Round;
        // Joins the centres of the first and fifth chips and is drawn last, slightly see-through,
        // so the chips remain visible under it.
        canvas.DrawLine(origin.X + 0.5f * cell, origin.Y + 0.5f * cell, origin.X + 4.5f * cell, origin.Y + 4.5f * cell, stroke);
    }

    private static void DrawJokers(SKCanvas canvas, SKRect area, Painters painters)
    {
        Card(canvas, painters, "REDJOCKER", area.MidX - 85, area.MidY - 10, 1.0f, -7);
        Card(canvas, painters, "BLACKJOCKER", area.MidX + 85, area.MidY - 10, 1.0f, 7);
        using var gem = ArtPaint.Fill(new SKColor(0xB0, 0x5C, 0xE8));
        using var shine = ArtPaint.Fill(new SKColor(0xE6, 0xC8, 0xFF));
        // The gem is 80 wide and 52 high, centred below the two cards and measured from the area's
        // bottom edge.
        using var stone = ArtPaint.Svg($"M {area.MidX - 26} {area.Bottom - 70} L {area.MidX + 26} {area.Bottom - 70} L {area.MidX + 40} {area.Bottom - 54} L {area.MidX} {area.Bottom - 18} L {area.MidX - 40} {area.Bottom - 54} Z");
        canvas.DrawPath(stone, gem);
        // The light facet reuses the stone's two upper corners and meets at its centre line, so it
        // has to change along with the outline.
        using var facet = ArtPaint.Svg($"M {area.MidX - 26} {area.Bottom - 70} L {area.MidX} {area.Bottom - 54} L {area.MidX + 26} {area.Bottom - 70} Z");
        canvas.DrawPath(facet, shine);
    }
}
