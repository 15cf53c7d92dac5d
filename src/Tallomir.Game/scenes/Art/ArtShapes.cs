using SkiaSharp;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The drawn symbols of the match art: the four suits, the jester's cap of the jokers and the crowns of the court
/// cards. Paths are laid out in a 100 x 100 box and scaled into the rectangle asked for.
/// </summary>
public static class ArtShapes
{
    private static readonly SKPath heart = SKPath.ParseSvgPathData(
        "M50,92 C22,70 3,53 3,31 C3,14 15,5 29,5 C39,5 46,11 50,20 C54,11 61,5 71,5 C85,5 97,14 97,31 C97,53 78,70 50,92 Z");

    private static readonly SKPath spade = SKPath.ParseSvgPathData(
        "M50,3 C58,19 97,37 97,61 C97,75 86,83 74,83 C65,83 57,78 53,71 C54,81 58,90 66,97 L34,97 C42,90 46,81 47,71 " +
        "C43,78 35,83 26,83 C14,83 3,75 3,61 C3,37 42,19 50,3 Z");

    private static readonly SKPath diamond = SKPath.ParseSvgPathData(
        "M50,2 C61,21 75,37 92,50 C75,63 61,79 50,98 C39,79 25,63 8,50 C25,37 39,21 50,2 Z");

    private static readonly SKPath club = BuildClub();

    /// <summary>The symbol of a suit: "black-heart" spades, "caroh" diamonds, "red-heart" hearts, "tree" clubs.</summary>
    public static SKPath Suit(string suit) => suit switch
    {
        "black-heart" => spade,
        "caroh" => diamond,
        "red-heart" => heart,
        "tree" => club,
        _ => throw new ArgumentOutOfRangeException(nameof(suit), $"'{suit}' is not a suit."),
    };

    /// <summary>The red suits; the other two print in black.</summary>
    public static bool IsRedSuit(string suit) => suit is "caroh" or "red-heart";

    /// <summary>Draws <paramref name="shape"/> (a 100 x 100 path) fitted into a square of <paramref name="size"/> centred on a point.</summary>
    public static void Draw(SKCanvas canvas, SKPath shape, float cx, float cy, float size, SKPaint paint)
    {
        canvas.Save();
        canvas.Translate(cx - size / 2, cy - size / 2);
        canvas.Scale(size / 100f);
        canvas.DrawPath(shape, paint);
        canvas.Restore();
    }

    /// <summary>
    /// A jester's cap: three floppy horns, the side ones drooping outwards and the middle one flopping over, a bell at
    /// each tip and a gold band. <paramref name="width"/> wide, its band resting on (cx, bottom).
    /// </summary>
    public static void JesterCap(SKCanvas canvas, float cx, float bottom, float width, SKColor horns, SKColor middle, SKColor bell)
    {
        var s = width / 100f;
        canvas.Save();
        canvas.Translate(cx - width / 2, bottom - 72 * s);
        canvas.Scale(s);
        using var sides = SKPath.ParseSvgPathData(
            "M22,60 C20,32 12,14 2,26 C14,22 28,36 44,60 Z M78,60 C80,32 88,14 98,26 C86,22 72,36 56,60 Z");
        using var centre = SKPath.ParseSvgPathData("M34,60 C34,28 46,4 68,9 C56,16 60,36 66,60 Z");
        using var sidePaint = ArtPaint.Fill(horns);
        using var midPaint = ArtPaint.Fill(middle);
        using var sideEdge = ArtPaint.Stroke(ArtPaint.Shade(horns, 0.5f), 2.2f);
        using var midEdge = ArtPaint.Stroke(ArtPaint.Shade(middle, 0.6f), 2.2f);
        canvas.DrawPath(sides, sidePaint);
        canvas.DrawPath(sides, sideEdge);
        canvas.DrawPath(centre, midPaint);
        canvas.DrawPath(centre, midEdge);
        var band = new SKRect(18, 57, 82, 71);
        using var bandPaint = ArtPaint.Fill(Palette.ArtGold);
        using var bandEdge = ArtPaint.Stroke(Palette.ArtGoldDark, 2f);
        canvas.DrawRoundRect(band, 5, 5, bandPaint);
        canvas.DrawRoundRect(band, 5, 5, bandEdge);
        using var bells = ArtPaint.Fill(bell);
        using var bellEdge = ArtPaint.Stroke(Palette.ArtGoldDark, 1.6f);
        foreach (var (x, y) in new[] { (2f, 29f), (69f, 11f), (98f, 29f) })
        {
            canvas.DrawCircle(x, y, 6, bells);
            canvas.DrawCircle(x, y, 6, bellEdge);
        }
        canvas.Restore();
    }

    /// <summary>A king's crown (three points) or a queen's (five small points), <paramref name="width"/> wide, base at (cx, bottom).</summary>
    public static void Crown(SKCanvas canvas, float cx, float bottom, float width, bool king)
    {
        var s = width / 100f;
        canvas.Save();
        canvas.Translate(cx - width / 2, bottom - 62 * s);
        canvas.Scale(s);
        using var body = king
            ? SKPath.ParseSvgPathData("M8,56 L2,14 L28,34 L50,4 L72,34 L98,14 L92,56 Z")
            : SKPath.ParseSvgPathData("M10,56 L4,22 L22,36 L34,16 L50,32 L66,16 L78,36 L96,22 L90,56 Z");
        using var fill = ArtPaint.Vertical(Palette.ArtGoldLight, Palette.ArtGold, 4, 60);
        using var edge = ArtPaint.Stroke(Palette.ArtGoldDark, 3f);
        canvas.DrawPath(body, fill);
        canvas.DrawPath(body, edge);
        canvas.DrawRoundRect(new SKRect(8, 50, 92, 62), 4, 4, fill);
        canvas.DrawRoundRect(new SKRect(8, 50, 92, 62), 4, 4, edge);
        using var jewel = ArtPaint.Fill(Palette.RedInk);
        var tips = king ? new[] { (2f, 14f), (50f, 4f), (98f, 14f) } : new[] { (4f, 22f), (34f, 16f), (66f, 16f), (96f, 22f) };
        foreach (var (x, y) in tips) canvas.DrawCircle(x, y, king ? 6 : 5, fill);
        canvas.DrawCircle(50, 56, 4, jewel);
        canvas.Restore();
    }

    private static SKPath BuildClub()
    {
        using var path = new SKPathBuilder { FillType = SKPathFillType.Winding };
        path.AddCircle(50, 27, 21);
        path.AddCircle(27, 58, 21);
        path.AddCircle(73, 58, 21);
        path.AddCircle(50, 52, 12);
        using var stem = SKPath.ParseSvgPathData("M50,50 C52,72 58,88 68,97 L32,97 C42,88 48,72 50,50 Z");
        path.AddPath(stem);
        return path.Detach();
    }
}
