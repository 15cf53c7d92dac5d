/*
 * Paints a top-down picture of a card table for each table kind and keeps the four in an array
 * that is filled on the first read of Pictures. Paint picks the layout by kind and places
 * everything from the centre of the canvas, (180, 120). Table has to come first, since the cards
 * or padlock lie on its felt and the chips overlap its rim.
 */
using SkiaSharp;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The pictures of the table kinds, seen from above: a felt table in its wooden rim with the players' chips round
/// it. 0 one against one, 1 three each for himself, 2 two against two (partners face each other), 3 private (a
/// padlock on the felt). Painted once per process.
/// </summary>
public static class TableArt
{
    public const int Width = 360, Height = 240;

    /// <summary>
    /// The delay matters for the colours below: static fields are set in the order they stand, so
    /// painting right here would find Blue, Green and Red still unset.
    /// </summary>
    private static readonly Lazy<Sprite[]> pictures = new(() => [Paint(0), Paint(1), Paint(2), Paint(3)]);

    /// <summary>The four pictures by table kind.</summary>
    public static IReadOnlyList<Sprite> Pictures => pictures.Value;

    private static readonly SKColor Blue = BoardPictures.ChipColours[0];
    private static readonly SKColor Green = BoardPictures.ChipColours[1];
    private static readonly SKColor Red = BoardPictures.ChipColours[2];

    private static Sprite Paint(int kind) => ArtPaint.Paint("table-kind-" + kind, Width, Height, canvas =>
    {
        var centre = new SKPoint(Width / 2f, Height / 2f);
        switch (kind)
        {
            case 0:
                // A radius of half the height, 62 of 124, rounds the ends fully. The rim ends 132
                // from the centre, so the chips at 146 lie across it and reach 170 of the 180
                // available.
                Table(canvas, SKRect.Create(centre.X - 120, centre.Y - 62, 240, 124), 62);
                Cards(canvas, centre, 2);
                Chip(canvas, new SKPoint(centre.X - 146, centre.Y), Blue);
                Chip(canvas, new SKPoint(centre.X + 146, centre.Y), Red);
                break;
            case 1:
                Table(canvas, SKRect.Create(centre.X - 80, centre.Y - 80, 160, 160), 80);
                Cards(canvas, centre, 3);
                for (var i = 0; i < 3; i++)
                {
                    // Starts at the bottom, as y grows downwards, and steps by 120 degrees: the
                    // chips land at (180, 210) and about (83, 75) and (277, 75). The upright
                    // radius is only 90 because 112 would carry the bottom chip to 256, past the
                    // height of 240.
                    var angle = MathF.PI / 2 + i * 2 * MathF.PI / 3;
                    Chip(canvas, new SKPoint(centre.X + 112 * MathF.Cos(angle), centre.Y + 90 * MathF.Sin(angle)), i switch { 0 => Blue, 1 => Green, _ => Red });
                }
                break;
            case 2:
                Table(canvas, SKRect.Create(centre.X - 76, centre.Y - 76, 152, 152), 24);
                Cards(canvas, centre, 4);
                // Partners sit across the table from each other.
                Chip(canvas, new SKPoint(centre.X - 110, centre.Y), Blue);
                Chip(canvas, new SKPoint(centre.X + 110, centre.Y), Blue);
                Chip(canvas, new SKPoint(centre.X, centre.Y - 90), Red);
                Chip(canvas, new SKPoint(centre.X, centre.Y + 90), Red);
                break;
            // Takes kind 3 and any other number; the padlock stands in place of the cards.
            default:
                Table(canvas, SKRect.Create(centre.X - 120, centre.Y - 62, 240, 124), 62);
                Chip(canvas, new SKPoint(centre.X - 146, centre.Y), Blue);
                Chip(canvas, new SKPoint(centre.X + 146, centre.Y), Red);
                Padlock(canvas, centre);
                break;
        }
    });

    private static void Table(SKCanvas canvas, SKRect felt, float radius)
    {
        // SKRect is a struct, so growing this copy leaves felt as it was. Adding the same 12 to
        // the radius keeps the rim evenly wide round the corners.
        var rim = felt;
        rim.Inflate(12, 12);
        using (var shadow = ArtPaint.Shadow(SKColors.Black.WithAlpha(0x90), 8))
            canvas.DrawRoundRect(new SKRect(rim.Left + 4, rim.Top + 8, rim.Right + 4, rim.Bottom + 8), radius + 12, radius + 12, shadow);
        using (var wood = ArtPaint.Vertical(Palette.WoodLight, Palette.WoodDark, rim.Top, rim.Bottom))
            canvas.DrawRoundRect(rim, radius + 12, radius + 12, wood);
        using (var cloth = ArtPaint.Radial(new SKPoint(felt.MidX, felt.MidY - felt.Height * 0.15f), felt.Width * 0.7f,
                   Palette.Felt.Lighten(0.25f), Palette.FeltDark))
            canvas.DrawRoundRect(felt, radius, radius, cloth);
        using var line = ArtPaint.Stroke(Palette.Gold.WithAlpha(0x70), 2);
        var inner = felt;
        inner.Inflate(-10, -10);
        // The radius shrinks with the inset, 62 to 52 or 24 to 14, and the floor of 4 keeps small
        // ones from reaching zero.
        canvas.DrawRoundRect(inner, Math.Max(4, radius - 10), Math.Max(4, radius - 10), line);
    }

    /// <summary>A fan of face-down cards in the middle of the felt, one per player.</summary>
    private static void Cards(SKCanvas canvas, SKPoint centre, int count)
    {
        const float w = 26, h = 38;
        for (var i = 0; i < count; i++)
        {
            // Spreads the cards evenly about upright, 14 degrees apart: two at -7 and 7, four at
            // -21, -7, 7 and 21.
            var angle = (i - (count - 1) / 2f) * 14f;
            canvas.Save();
            // The pivot lies 11 below the card's lower edge, so the tops spread wider than the
            // feet.
            canvas.RotateDegrees(angle, centre.X, centre.Y + 30);
            var card = SKRect.Create(centre.X - w / 2, centre.Y - h / 2, w, h);
            using (var back = ArtPaint.Vertical(Palette.RedInk.Lighten(0.15f), Palette.RedInk.Darken(0.25f), card.Top, card.Bottom))
                canvas.DrawRoundRect(card, 4, 4, back);
            using (var edge = ArtPaint.Stroke(Palette.Cream, 2))
                canvas.DrawRoundRect(card, 4, 4, edge);
            canvas.Restore();
        }
    }

    private static void Chip(SKCanvas canvas, SKPoint at, SKColor colour)
    {
        const float r = 24;
        using (var shadow = ArtPaint.Shadow(SKColors.Black.WithAlpha(0x80), 4))
            canvas.DrawCircle(at.X + 2, at.Y + 4, r, shadow);
        using (var body = ArtPaint.Radial(new SKPoint(at.X - r * 0.3f, at.Y - r * 0.35f), r * 1.4f, colour.Lighten(0.35f), colour.Darken(0.3f)))
            canvas.DrawCircle(at, r, body);
        using (var ring = ArtPaint.Stroke(SKColors.White.WithAlpha(0xC0), 3))
        {
            // A dash and its gap take 12, and the ring of radius 17.28 is about 108.6 round, so
            // nine of them nearly close it. Another radius or pattern can leave an odd piece at
            // the seam.
            ring.PathEffect = SKPathEffect.CreateDash([7, 5], 0);
            canvas.DrawCircle(at, r * 0.72f, ring);
        }
        using var rim = ArtPaint.Stroke(colour.Darken(0.5f), 2);
        canvas.DrawCircle(at, r, rim);
    }

    private static void Padlock(SKCanvas canvas, SKPoint centre)
    {
        var body = SKRect.Create(centre.X - 30, centre.Y - 10, 60, 46);
        // The shackle is drawn before the body so that the body covers its feet, which reach 2
        // below the body's top.
        using (var shackle = ArtPaint.Stroke(Palette.ArtGoldDark, 10))
        {
            shackle.Style = SKPaintStyle.Stroke;
            float left = centre.X - 18, right = centre.X + 18, foot = body.Top + 2, knee = body.Top - 14;
            // The legs are 36 apart, so radius 18 makes an exact half circle, and the last flag,
            // 1, sends it over the top.
            using var path = ArtPaint.Svg($"M {left} {foot} L {left} {knee} A 18 18 0 0 1 {right} {knee} L {right} {foot}");
            canvas.DrawPath(path, shackle);
        }
        using (var shadow = ArtPaint.Shadow(SKColors.Black.WithAlpha(0x80), 4))
            canvas.DrawRoundRect(new SKRect(body.Left + 2, body.Top + 4, body.Right + 2, body.Bottom + 4), 8, 8, shadow);
        using (var gold = ArtPaint.Vertical(Palette.ArtGoldLight, Palette.ArtGoldDark, body.Top, body.Bottom))
            canvas.DrawRoundRect(body, 8, 8, gold);
        using (var keyhole = ArtPaint.Fill(Palette.Ink.WithAlpha(0xD0)))
        {
            canvas.DrawCircle(centre.X, body.Top + 18, 6, keyhole);
            canvas.DrawRect(SKRect.Create(centre.X - 2.5f, body.Top + 20, 5, 14), keyhole);
        }
    }
}
