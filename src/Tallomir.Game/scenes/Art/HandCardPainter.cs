/*
 * Draws a playing card picture onto a canvas the caller supplies, in fixed pixel positions
 * measured from its top left corner. PaintFace picks the layout from the card's name: joker names
 * go to BoughtJoker, the others get CardBody, two Corner calls and then a middle chosen by rank,
 * while PaintBack stands alone. Later strokes cover earlier ones, so each card starts with its
 * shadow and body and adds details on top. The only state an instance holds is the typeface, which
 * Corner uses for the rank. Suits, crowns and caps come from ArtShapes, and paints from ArtPaint.
 */
using SkiaSharp;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Scenes;

/// <summary>
/// Paints the large cards of the hand: a cream face with the rank and suit in two corners and a big suit in the
/// middle, the court cards under a crown, the jacks as jokers (red panel: a chip placed anywhere; black panel: a
/// chip taken away), the two bought jokers as full-colour cards, and the card back.
/// </summary>
public sealed class HandCardPainter
{
    /// <summary>
    /// GameArt renders at this size and puts it in the cache key of the pixels. Many positions
    /// below are plain numbers fitted to 132 x 184, so a new size does not rescale the layout.
    /// </summary>
    public const int Width = 132;
    public const int Height = 184;

    private const float Radius = 12;
    /// <summary>
    /// Runs from (2, 1.5) to (130, 179.5), so its centre is (66, 90.5), half a pixel above the
    /// picture's middle at 98.5 - 8 = 90.5 from the top. The wider gap at the bottom leaves room
    /// for the shadow.
    /// </summary>
    private static readonly SKRect Face = new(2, 1.5f, Width - 2, Height - 4.5f);

    private static readonly SKColor RedJackPanel = new(0xC4, 0x2A, 0x34);
    private static readonly SKColor BlackJackPanel = new(0x2B, 0x2F, 0x38);
    private static readonly SKColor OtherChip = new(0x9C, 0xA3, 0xAE);

    /// <summary>
    /// Borrowed, not disposed here: the caller must keep the typeface alive until painting is done,
    /// as GameArt does by rendering inside the scope that opened it.
    /// </summary>
    private readonly SKTypeface bold;

    public HandCardPainter(SKTypeface bold) => this.bold = bold;

    /// <summary>The face of a card name of the pile, or of "REDJOCKER" or "BLACKJOCKER".</summary>
    public void PaintFace(SKCanvas canvas, string name)
    {
        // The two jokers have to be handled first, because their names hold no dash and would be
        // refused by the check below.
        switch (name)
        {
            case CardNames.RedJoker:
                BoughtJoker(canvas, RedJackPanel, swap: false);
                return;
            case CardNames.BlackJoker:
                BoughtJoker(canvas, BlackJackPanel, swap: true);
                return;
        }
        // Splits at the first dash only, since a suit may hold one itself: "10-black-heart" gives
        // rank "10" and suit "black-heart". A result of -1 means no dash and 0 an empty rank; both
        // are refused.
        var dash = name.IndexOf('-');
        if (dash <= 0) throw new ArgumentException($"'{name}' is not a card name.", nameof(name));
        var rank = name[..dash];
        var suit = name[(dash + 1)..];
        var ink = ArtShapes.IsRedSuit(suit) ? Palette.RedInk : Palette.BlackInk;
        // Throws for an unknown suit, before anything is drawn. An unknown rank is not refused: it
        // is printed as it stands and takes the default middle.
        var symbol = ArtShapes.Suit(suit);

        CardBody(canvas);
        using var pen = ArtPaint.Fill(ink);
        Corner(canvas, RankLabel(rank), symbol, pen);
        // The second corner is the first one turned half round about the face's centre (66, 90.5),
        // so the label's anchor (20, 36) lands on (112, 145). Restore ends the turn before the
        // middle is drawn.
        canvas.Save();
        canvas.RotateDegrees(180, Width / 2f, (Face.Top + Face.Bottom) / 2);
        Corner(canvas, RankLabel(rank), symbol, pen);
        canvas.Restore();

        var cx = Width / 2f;
        var cy = (Face.Top + Face.Bottom) / 2;
        switch (rank)
        {
            case "j":
                JackPanel(canvas, CardNames.IsRedJack(name));
                break;
            case "q":
            case "k":
                CourtPanel(canvas, symbol, ink, king: rank == "k");
                break;
            case "1":
                using (var ring = ArtPaint.Stroke(ink.WithAlpha(60), 2))
                    canvas.DrawCircle(cx, cy, 40, ring);
                ArtShapes.Draw(canvas, symbol, cx, cy, 66, pen);
                break;
            default:
                ArtShapes.Draw(canvas, symbol, cx, cy + 2, 62, pen);
                break;
        }
    }

    /// <summary>The back: a burgundy lattice in a cream rim, with the line of five gold dots in the middle.</summary>
    public void PaintBack(SKCanvas canvas)
    {
        Shadow(canvas);
        using var rim = ArtPaint.Vertical(new SKColor(0xFF, 0xFB, 0xF0), Palette.Parchment, Face.Top, Face.Bottom);
        canvas.DrawRoundRect(Face, Radius, Radius, rim);
        var inner = Inset(Face, 7);
        using var back = ArtPaint.Vertical(new SKColor(0x8E, 0x24, 0x34), new SKColor(0x64, 0x14, 0x22), inner.Top, inner.Bottom);
        canvas.DrawRoundRect(inner, 8, 8, back);

        canvas.Save();
        // The clip belongs to the saved state, so it holds the lattice inside the burgundy area
        // and is lifted by Restore before the frame and pill are drawn.
        using (var clip = new SKRoundRect(inner, 8, 8))
            canvas.ClipRoundRect(clip, antialias: true);
        using var lattice = ArtPaint.Stroke(Palette.ArtGold.WithAlpha(60), 1.4f);
        // Each step draws two 45 degree lines that mirror each other. Starting at -Height is what
        // fills the left side: the line from d = -100 enters the card at y = 100. Lines that start
        // right of the card fall outside the clip.
        for (var d = -Height; d < Width + Height; d += 14)
        {
            canvas.DrawLine(d, 0, d + Height, Height, lattice);
            canvas.DrawLine(d, Height, d + Height, 0, lattice);
        }
        canvas.Restore();

        using var frame = ArtPaint.Stroke(Palette.ArtGold, 2);
        canvas.DrawRoundRect(Inset(inner, 4), 6, 6, frame);
        var cx = Width / 2f;
        var cy = (Face.Top + Face.Bottom) / 2;
        // The pill is 48 wide with a corner radius of 24, so its ends are half circles. The outer
        // dots sit 42 from the centre with radius 8, reaching 50 of the 58 available.
        var pill = new SKRect(cx - 24, cy - 58, cx + 24, cy + 58);
        using var pillFill = ArtPaint.Fill(new SKColor(0x4A, 0x0E, 0x18));
        canvas.DrawRoundRect(pill, 24, 24, pillFill);
        canvas.DrawRoundRect(pill, 24, 24, frame);
        using var dot = ArtPaint.Radial(new SKPoint(cx - 3, cy - 3), 12, Palette.ArtGoldLight, Palette.ArtGold);
        for (var i = -2; i <= 2; i++) canvas.DrawCircle(cx, cy + i * 21, 8, dot);
        Edge(canvas);
    }

    private static string RankLabel(string rank) => rank switch
    {
        "1" => "A",
        "j" => "J",
        "q" => "Q",
        "k" => "K",
        _ => rank,
    };

    /// <summary>
    /// Takes the amount off all four sides, so width and height shrink by twice that: Face, 128 x
    /// 178, inset by 7 is 114 x 164. Corner radii are not part of the rectangle, and callers pass a
    /// smaller one for the inner shape.
    /// </summary>
    private static SKRect Inset(SKRect r, float by) => new(r.Left + by, r.Top + by, r.Right - by, r.Bottom - by);

    private static void Shadow(SKCanvas canvas)
    {
        // Must be drawn before the body, which then hides all but the part that sticks out below:
        // the shadow ends at y = 182, the face at 179.5.
        using var shadow = ArtPaint.Shadow(new SKColor(0, 0, 0, 90), 1.6f);
        canvas.DrawRoundRect(new SKRect(Face.Left + 0.5f, Face.Top + 2.5f, Face.Right - 0.5f, Face.Bottom + 2.5f), Radius, Radius, shadow);
    }

    private static void Edge(SKCanvas canvas)
    {
        using var edge = ArtPaint.Stroke(new SKColor(0xB4, 0xA7, 0x8C), 1.5f);
        canvas.DrawRoundRect(Face, Radius, Radius, edge);
    }

    private static void CardBody(SKCanvas canvas)
    {
        Shadow(canvas);
        using var face = ArtPaint.Vertical(new SKColor(0xFF, 0xFE, 0xFA), new SKColor(0xF3, 0xEC, 0xDD), Face.Top, Face.Bottom);
        canvas.DrawRoundRect(Face, Radius, Radius, face);
        Edge(canvas);
    }

    /// <summary>
    /// Draws the upper left corner only; PaintFace turns the canvas to get the other. The text is
    /// centred on x = 20 with its baseline at 36, and the symbol below spans 41 to 61 down and 10
    /// to 30 across, just clear of the panels that begin at x = 33.
    /// </summary>
    private void Corner(SKCanvas canvas, string label, SKPath symbol, SKPaint pen)
    {
        using var font = new SKFont(bold, 31) { Edging = SKFontEdging.Antialias, Subpixel = true };
        // "10" is two figures: squeeze it so the corner keeps one width.
        if (label.Length > 1) font.ScaleX = 0.78f;
        canvas.DrawText(label, 20, 36, SKTextAlign.Center, font, pen);
        ArtShapes.Draw(canvas, symbol, 20, 51, 20, pen);
    }

    private static void CourtPanel(SKCanvas canvas, SKPath symbol, SKColor ink, bool king)
    {
        // Spans (33, 34) to (99, 146), the strip between the two corner columns. JackPanel uses
        // the same rectangle, so a change here belongs there too.
        var panel = new SKRect(33, 34, Width - 33, Height - 38);
        using var wash = ArtPaint.Fill(ArtPaint.Mix(Palette.Parchment, ink, 0.08f));
        using var frame = ArtPaint.Stroke(Palette.ArtGold, 2.2f);
        canvas.DrawRoundRect(panel, 10, 10, wash);
        canvas.DrawRoundRect(panel, 10, 10, frame);
        // The crown's base rests at y = 74 and the 50 pixel symbol, centred on 109, starts at 84,
        // which leaves 10 between them and 12 below.
        ArtShapes.Crown(canvas, Width / 2f, panel.Top + 40, 50, king);
        using var pen = ArtPaint.Fill(ink);
        ArtShapes.Draw(canvas, symbol, Width / 2f, panel.Top + 75, 50, pen);
    }

    /// <summary>The jack's joker panel: a jester's cap over the chip it acts on.</summary>
    private static void JackPanel(SKCanvas canvas, bool redJack)
    {
        var panel = new SKRect(33, 34, Width - 33, Height - 38);
        var colour = redJack ? RedJackPanel : BlackJackPanel;
        using var fill = ArtPaint.Vertical(ArtPaint.Mix(colour, SKColors.White, 0.12f), ArtPaint.Shade(colour, 0.85f), panel.Top, panel.Bottom);
        using var frame = ArtPaint.Stroke(Palette.ArtGold, 2.2f);
        canvas.DrawRoundRect(panel, 10, 10, fill);
        canvas.DrawRoundRect(panel, 10, 10, frame);
        var cx = Width / 2f;
        // The side horns take the dark colour on the red panel and red on the dark one, so that
        // the cap stands out from its background.
        ArtShapes.JesterCap(canvas, cx, panel.Top + 36, 52,
            redJack ? new SKColor(0x2B, 0x2F, 0x38) : RedJackPanel, Palette.ArtGold, Palette.ArtGoldLight);

        var cy = panel.Top + 74;
        if (redJack)
        {
            // Placed anywhere: a chip with a plus, arrows going out on all four sides.
            Chip(canvas, cx, cy, 17, SKColors.White, colour);
            using var plus = ArtPaint.Stroke(colour, 5);
            canvas.DrawLine(cx - 8, cy, cx + 8, cy, plus);
            canvas.DrawLine(cx, cy - 8, cx, cy + 8, plus);
            using var arrow = ArtPaint.Fill(SKColors.White);
            foreach (var angle in new[] { 0f, 90f, 180f, 270f })
            {
                // Save and Restore sit inside the loop so the angles do not add up. The tip is
                // drawn pointing right and turned about the chip's centre; it reaches 29 out, to x
                // = 95, inside the panel's edge at 99.
                canvas.Save();
                canvas.RotateDegrees(angle, cx, cy);
                using var tip = ArtPaint.Svg($"M{cx + 22},{cy - 5} L{cx + 29},{cy} L{cx + 22},{cy + 5} Z");
                canvas.DrawPath(tip, arrow);
                canvas.Restore();
            }
        }
        else
        {
            // Taken away: another colour's chip, struck through.
            Chip(canvas, cx, cy, 18, OtherChip, SKColors.White);
            using var strike = ArtPaint.Stroke(new SKColor(0xFF, 0x5A, 0x5A), 5.5f);
            // The ring lies outside the chip's radius of 18. The stroke's ends are about 21.2 from
            // the centre (15 each way), so they merge into the ring at 22.
            canvas.DrawCircle(cx, cy, 22, strike);
            canvas.DrawLine(cx - 15, cy + 15, cx + 15, cy - 15, strike);
        }
    }

    private static void Chip(SKCanvas canvas, float cx, float cy, float r, SKColor body, SKColor mark)
    {
        using var fill = ArtPaint.Fill(body);
        using var ring = ArtPaint.Stroke(ArtPaint.Shade(body, 0.75f), 2);
        canvas.DrawCircle(cx, cy, r, fill);
        canvas.DrawCircle(cx, cy, r, ring);
        // WithAlpha replaces the alpha of the mark, so this ring is faint whatever colour is
        // passed. The radius must be above 5; the smallest chip drawn here is 13, giving a ring of
        // 8.
        using var inner = ArtPaint.Stroke(mark.WithAlpha(90), 1.6f);
        canvas.DrawCircle(cx, cy, r - 5, inner);
    }

    /// <summary>A bought joker: the whole card in its colour, a gold frame, the cap on top and what it does below.</summary>
    private void BoughtJoker(SKCanvas canvas, SKColor colour, bool swap)
    {
        // Skips CardBody and lays its own coloured fill over the shadow, as the whole face is the
        // panel here.
        Shadow(canvas);
        using var fill = ArtPaint.Vertical(ArtPaint.Mix(colour, SKColors.White, 0.15f), ArtPaint.Shade(colour, 0.78f), Face.Top, Face.Bottom);
        canvas.DrawRoundRect(Face, Radius, Radius, fill);
        using var frame = ArtPaint.Stroke(Palette.ArtGold, 3);
        canvas.DrawRoundRect(Inset(Face, 5), 9, 9, frame);
        using var thin = ArtPaint.Stroke(Palette.ArtGoldLight.WithAlpha(120), 1.2f);
        canvas.DrawRoundRect(Inset(Face, 10), 6, 6, thin);

        // Corner marks: small caps where the rank would be.
        var capSide = swap ? RedJackPanel : new SKColor(0x2B, 0x2F, 0x38);
        ArtShapes.JesterCap(canvas, 24, 34, 26, capSide, Palette.ArtGold, Palette.ArtGoldLight);
        canvas.Save();
        canvas.RotateDegrees(180, Width / 2f, (Face.Top + Face.Bottom) / 2);
        ArtShapes.JesterCap(canvas, 24, 34, 26, capSide, Palette.ArtGold, Palette.ArtGoldLight);
        canvas.Restore();

        var cx = Width / 2f;
        ArtShapes.JesterCap(canvas, cx, 82, 72, capSide, Palette.ArtGold, Palette.ArtGoldLight);
        var cy = 118f;
        using var arrow = ArtPaint.Stroke(Palette.ArtGoldLight, 3.5f);
        using var head = ArtPaint.Fill(Palette.ArtGoldLight);
        if (swap)
        {
            // Two chips changing places.
            Chip(canvas, cx - 22, cy, 14, SKColors.White, colour);
            Chip(canvas, cx + 22, cy, 14, OtherChip, SKColors.White);
            // Angles run clockwise from the right, so this arc goes over the top from left to
            // right (200 to 340) and the next one under the bottom from right to left (20 to 160).
            // The arrowheads sit at those two ends and must move with them.
            canvas.DrawArc(new SKRect(cx - 22, cy - 40, cx + 22, cy - 4), 200, 140, false, arrow);
            canvas.DrawArc(new SKRect(cx - 22, cy + 4, cx + 22, cy + 40), 20, 140, false, arrow);
            using var tips = ArtPaint.Svg(
                $"M{cx + 14},{cy - 27} L{cx + 23},{cy - 22} L{cx + 13},{cy - 17} Z M{cx - 14},{cy + 27} L{cx - 23},{cy + 22} L{cx - 13},{cy + 17} Z");
            canvas.DrawPath(tips, head);
        }
        else
        {
            // Another colour's chip turning into one's own.
            Chip(canvas, cx - 26, cy, 13, OtherChip, SKColors.White);
            Chip(canvas, cx + 22, cy, 17, SKColors.White, colour);
            using var star = Star(cx + 22, cy, 9, 4);
            using var starPaint = ArtPaint.Fill(colour);
            canvas.DrawPath(star, starPaint);
            // The shaft and tip fill the gap between the chips: the left one ends at cx - 13, the
            // right one begins at cx + 5, and the tip stops at cx + 4.
            canvas.DrawLine(cx - 10, cy, cx - 1, cy, arrow);
            using var tip = ArtPaint.Svg($"M{cx - 3},{cy - 6} L{cx + 4},{cy} L{cx - 3},{cy + 6} Z");
            canvas.DrawPath(tip, head);
        }
    }

    /// <summary>A five-pointed star around (cx, cy).</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < 10; i++)
        {
            // Even steps take the outer radius and odd ones the inner, 36 degrees apart. Starting
            // at -90 degrees puts the first point straight up, at (cx, cy - outer), because y
            // grows downwards.
            var r = i % 2 == 0 ? outer : inner;
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p);
            else path.LineTo(p);
        }
        path.Close();
        // The finished path passes to the caller, who must dispose it; the builder itself is
        // disposed here.
        return path.Detach();
    }
}
