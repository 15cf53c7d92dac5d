/*
 * Paints the shell's sprites with Skia and keeps them for the life of the process. The first read
 * of Default runs the constructor, which loads the fonts and then paints the fixed pictures into
 * get-only properties. Pictures with words in a chosen language are painted later, by Word and
 * ModePictures, each behind a lock on its own cache. The private painters hand a drawing callback
 * to ArtPaint.Paint, and the order of draw calls inside a callback is the stacking order. Sizes
 * are canvas pixels with y growing downwards.
 */
using SkiaSharp;
using Tallomir.Engine;
using Tallomir.Engine.Text;
using Tallomir.Engine.UI;
using Tallomir.Game.Scenes;

namespace Tallomir.Game.Shell;

/// <summary>
/// The pictures of the way in, painted once per process with the shipped fonts: table-felt backgrounds, panels
/// and buttons that stretch without blurring their corners, the game's emblem and title, the studio's mark, coins,
/// table-size pictures and the loading ring. Words are painted per language on demand.
/// </summary>
public sealed class ShellPictures
{
    /// <summary>
    /// Lazy's default mode lets one thread run the constructor while others wait; an exception from
    /// it is kept and thrown again at each later read.
    /// </summary>
    private static readonly Lazy<ShellPictures> shared = new(() => new ShellPictures());

    private readonly SKTypeface bold;
    private readonly SKTypeface regular;
    private readonly SKTypeface symbols;
    private readonly Dictionary<string, Sprite> words = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite[]> modePictures = new(StringComparer.Ordinal);

    private ShellPictures()
    {
        // Fonts come first: PaintFelt and PaintEmblem read symbols, and PaintEmblem and
        // PaintStudioMark read bold, while the constructor is still running.
        bold = SKTypeface.FromFile(AssetPaths.Get("fonts/NotoSansArabic-Bold.ttf"));
        regular = SKTypeface.FromFile(AssetPaths.Get("fonts/NotoSansArabic-Regular.ttf"));
        symbols = SKTypeface.FromFile(AssetPaths.Get("fonts/NotoEmoji-Regular.ttf"));

        Backgrounds =
        [
            PaintFelt("felt-green", new SKColor(0x13, 0x6B, 0x4E), new SKColor(0x05, 0x24, 0x1B)),
            PaintFelt("felt-teal", new SKColor(0x12, 0x5E, 0x73), new SKColor(0x04, 0x1E, 0x2A)),
            PaintFelt("felt-wine", new SKColor(0x70, 0x1F, 0x3A), new SKColor(0x24, 0x07, 0x12)),
        ];
        // The arguments are canvas size, corner radius, top, bottom and rim colours, and rim
        // width. Here the slice border is 28 + 3 + 2 = 33, which leaves a 30-pixel middle of the
        // 96 to stretch.
        Panel = PaintRounded("panel", 96, 28, new SKColor(0x0E, 0x22, 0x2C, 0xF0), new SKColor(0x0A, 0x17, 0x1E, 0xF4), Palette.Gold.WithAlpha(0xC0), 3);
        Card = PaintRounded("card", 96, 24, new SKColor(0xFF, 0xFF, 0xFF, 0x24), new SKColor(0xFF, 0xFF, 0xFF, 0x10), new SKColor(0xFF, 0xFF, 0xFF, 0x50), 2);
        ButtonGold = PaintRounded("button-gold", 96, 30, new SKColor(0xFF, 0xD7, 0x6A), new SKColor(0xE0, 0x9B, 0x22), new SKColor(0x8A, 0x5A, 0x10), 3);
        ButtonDark = PaintRounded("button-dark", 96, 30, new SKColor(0x2B, 0x44, 0x52), new SKColor(0x18, 0x2A, 0x34), Palette.Gold.WithAlpha(0x90), 2);
        // The box inside the canvas is 96 - 2 - 2 = 92 wide, so a radius of 46 is exactly half and
        // the ends become full half circles.
        Pill = PaintRounded("pill", 96, 46, new SKColor(0x00, 0x00, 0x00, 0x70), new SKColor(0x00, 0x00, 0x00, 0x90), Palette.Gold.WithAlpha(0x70), 2);
        // The box is 91 wide and 47 is more than half of that; Skia scales the radii down to 45.5,
        // which makes a circle.
        Round = PaintRounded("round", 96, 47, new SKColor(0xFF, 0xD7, 0x6A), new SKColor(0xE0, 0x9B, 0x22), new SKColor(0x8A, 0x5A, 0x10), 3);
        Dim = Sprite.Solid("dim", new Color(0, 0, 0, 0.62f));
        Emblem = PaintEmblem();
        StudioMark = PaintStudioMark();
        Coin = PaintCoin();
        Ring = PaintRing();
        Halo = ArtPaint.Paint("halo", 256, 256, canvas =>
        {
            using var glow = new SKPaint
            {
                Shader = SKShader.CreateRadialGradient(new SKPoint(128, 128), 128, [SKColors.White, SKColors.White.WithAlpha(0x50), SKColors.Transparent], [0f, 0.45f, 1f], SKShaderTileMode.Clamp),
            };
            canvas.DrawCircle(128, 128, 128, glow);
        });
        Minus = PaintIcon("icon-minus", (canvas, paint) => canvas.DrawLine(18, 32, 46, 32, paint));
        Plus = PaintIcon("icon-plus", (canvas, paint) =>
        {
            canvas.DrawLine(18, 32, 46, 32, paint);
            canvas.DrawLine(32, 18, 32, 46, paint);
        });
        Cross = PaintIcon("icon-cross", (canvas, paint) =>
        {
            canvas.DrawLine(21, 21, 43, 43, paint);
            canvas.DrawLine(43, 21, 21, 43, paint);
        });
    }

    /// <summary>The pictures of this process, painted on first use.</summary>
    public static ShellPictures Default => shared.Value;

    /// <summary>Full-screen table felts: green, teal and wine.</summary>
    public Sprite[] Backgrounds { get; }

    /// <summary>A dark panel with a gold rim (nine-sliced).</summary>
    public Sprite Panel { get; }

    /// <summary>A glassy tile for the table-size choices (nine-sliced).</summary>
    public Sprite Card { get; }

    public Sprite ButtonGold { get; }
    public Sprite ButtonDark { get; }

    /// <summary>A dark rounded strip for balances and names (nine-sliced).</summary>
    public Sprite Pill { get; }

    /// <summary>A round gold button (nine-sliced, so it stays round at any square size).</summary>
    public Sprite Round { get; }

    /// <summary>The darkening behind a modal panel.</summary>
    public Sprite Dim { get; }

    /// <summary>Three fanned cards and a chip.</summary>
    public Sprite Emblem { get; }

    /// <summary>The studio's monogram.</summary>
    public Sprite StudioMark { get; }

    public Sprite Coin { get; }

    /// <summary>A gold ring for the loading indicator (shown partly filled).</summary>
    public Sprite Ring { get; }

    /// <summary>White strokes for the bet and close buttons (tinted where they are used).</summary>
    public Sprite Minus { get; }
    public Sprite Plus { get; }
    public Sprite Cross { get; }

    /// <summary>A soft white glow, tinted where it is used.</summary>
    public Sprite Halo { get; }

    /// <summary>
    /// The table-size pictures by number of players minus 2: one against one, three each for himself, two against
    /// two; the word between the sides is in the current language.
    /// </summary>
    public Sprite[] ModePictures
    {
        get
        {
            var versus = ShellText.Raw(ShellText.Versus);
            lock (modePictures)
            {
                // Keyed by the word, so each language's set is painted once and kept; switching
                // back reuses it. Painting under the lock stops two callers from painting the same
                // set.
                if (!modePictures.TryGetValue(versus, out var painted))
                    modePictures[versus] = painted = [PaintMode("mode-2", 2, versus), PaintMode("mode-3", 3, versus), PaintMode("mode-4", 4, versus)];
                return painted;
            }
        }
    }

    /// <summary>
    /// A word painted in gold with a dark outline, the way titles and table-size words look. The text is painted as
    /// it stands: shape Arabic before. Kept per text and size.
    /// </summary>
    public Sprite Word(string text, int size, bool title = false)
    {
        // Skia draws glyph by glyph: an Arabic word goes in shaped, in visual order.
        text = ArabicFixer.Fix(text);
        // The title flag is in the key because it thickens the outline: size 40 gives T40: or W40:
        // before the shaped text.
        var key = $"{(title ? 'T' : 'W')}{size}:{text}";
        lock (words)
        {
            if (words.TryGetValue(key, out var found)) return found;
            // The drawing callback uses this font, which is disposed when Word returns, so the
            // callback has to run before that.
            using var font = new SKFont(bold, size);
            // One size of extra width leaves half a size on each side, matching x below; it holds
            // the outline and shadow. A measured 100.3 at size 40 gives 101 + 40 = 141.
            var width = (int)MathF.Ceiling(font.MeasureText(text)) + size;
            var height = (int)(size * 1.9f);
            var sprite = ArtPaint.Paint("word:" + text, Math.Max(8, width), height, canvas =>
            {
                var x = size / 2f;
                var baseline = height * 0.66f;
                // A stroke is centred on the glyph edge, so only half of it shows outside once the
                // fill covers the rest: at size 40, 2.4 of 4.8 pixels, or 3.2 of 6.4 for a title.
                using var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * (title ? 0.16f : 0.12f), Color = Palette.Ink.WithAlpha(0xE0), StrokeJoin = SKStrokeJoin.Round };
                using var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(0x80), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.08f) };
                using var fill = new SKPaint
                {
                    IsAntialias = true,
                    Shader = SKShader.CreateLinearGradient(new SKPoint(0, baseline - size), new SKPoint(0, baseline),
                        [new SKColor(0xFF, 0xF1, 0xB8), Palette.Gold, Palette.GoldDark], [0f, 0.55f, 1f], SKShaderTileMode.Clamp),
                };
                // Shadow, outline, fill: with the fill any earlier, the dark layers would cover
                // the gold.
                canvas.DrawText(text, x + size * 0.04f, baseline + size * 0.07f, SKTextAlign.Left, font, shadow);
                canvas.DrawText(text, x, baseline, SKTextAlign.Left, font, outline);
                canvas.DrawText(text, x, baseline, SKTextAlign.Left, font, fill);
            });
            // Entries are never removed, so each distinct text and size adds a sprite for the life
            // of the process.
            words[key] = sprite;
            return sprite;
        }
    }

    private Sprite PaintFelt(string name, SKColor centre, SKColor edge)
    {
        const int w = 1920, h = 1080;
        return ArtPaint.Paint(name, w, h, canvas =>
        {
            using var fill = new SKPaint
            {
                Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.5f, h * 0.42f), w * 0.72f, [centre, edge], SKShaderTileMode.Clamp),
            };
            canvas.DrawRect(0, 0, w, h, fill);

            // A faint lattice of diamonds, like the weave of a card table.
            using var lattice = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = SKColors.White.WithAlpha(0x0E) };
            const float step = 64f;
            // The 45-degree lines run h pixels sideways from their start, so the loop begins h to
            // the left of the canvas; starting at 0 would leave part of the left side bare.
            for (var x = (float)-h; x < w + h; x += step)
            {
                canvas.DrawLine(x, 0, x + h, h, lattice);
                canvas.DrawLine(x, h, x + h, 0, lattice);
            }

            // Suit marks scattered very lightly.
            using var marks = new SKFont(symbols, 70);
            using var markPaint = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(0x0C) };
            var suits = new[] { "\u2660", "\u2665", "\u2666", "\u2663" };
            // The fixed seed gives the same scatter on each call, so the three felts differ in
            // colour only.
            var random = new System.Random(7);
            for (var i = 0; i < 26; i++)
                canvas.DrawText(suits[i % 4], (float)random.NextDouble() * w, (float)random.NextDouble() * h, SKTextAlign.Left, marks, markPaint);

            // Drawn last so it darkens the lattice and marks too. It stays clear up to 0.55 of the
            // radius, about 655 pixels from the middle, and deepens towards the corners at about
            // 1101 of 1190.
            using var vignette = new SKPaint
            {
                Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w * 0.62f,
                    [SKColors.Transparent, SKColors.Black.WithAlpha(0x90)], [0.55f, 1f], SKShaderTileMode.Clamp),
            };
            canvas.DrawRect(0, 0, w, h, vignette);
        });
    }

    /// <summary>A rounded rectangle with a vertical gradient and a rim, sliced at its corners.</summary>
    private static Sprite PaintRounded(string name, int size, float radius, SKColor top, SKColor bottom, SKColor rim, float rimWidth)
    {
        // The slice border must hold the whole corner curve, or stretching would distort it. The
        // curve ends at rimWidth / 2 + 1 + radius, 30.5 for the panel, inside its border of 33.
        var border = MathF.Ceiling(radius + rimWidth + 2);
        return ArtPaint.Paint(name, size, size, canvas =>
        {
            // Strokes are centred on their path, so half the rim plus one pixel is kept free;
            // otherwise the canvas edge would clip the rim. For the panel the box runs from 2.5 to
            // 93.5 and the rim from 1 to 95.
            var box = new SKRect(rimWidth / 2f + 1, rimWidth / 2f + 1, size - rimWidth / 2f - 1, size - rimWidth / 2f - 1);
            using var fill = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, size), [top, bottom], SKShaderTileMode.Clamp),
            };
            canvas.DrawRoundRect(box, radius, radius, fill);
            using var shine = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = SKColors.White.WithAlpha(0x38) };
            // SKRect is a struct, so this is a copy; shrinking it leaves box intact for the rim
            // drawn last.
            var inner = box;
            inner.Inflate(-rimWidth, -rimWidth);
            // The radius shrinks by the same amount as the box, so the shine runs parallel to the
            // rim; the floor of 1 keeps it positive for a wide rim.
            canvas.DrawRoundRect(inner, Math.Max(1, radius - rimWidth), Math.Max(1, radius - rimWidth), shine);
            using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = rimWidth, Color = rim };
            canvas.DrawRoundRect(box, radius, radius, edge);
        }, border);
    }

    private Sprite PaintEmblem()
    {
        const int s = 512;
        return ArtPaint.Paint("emblem", s, s, canvas =>
        {
            using var glow = new SKPaint
            {
                Shader = SKShader.CreateRadialGradient(new SKPoint(s / 2f, s / 2f), s / 2f, [Palette.Gold.WithAlpha(0x60), SKColors.Transparent], SKShaderTileMode.Clamp),
            };
            canvas.DrawCircle(s / 2f, s / 2f, s / 2f, glow);
            // Painted in this order, so each card overlaps the one before it and the king ends on
            // top. Suits use the symbols font and ranks the bold one.
            var cards = new (float Angle, string Rank, string Suit, SKColor Colour)[]
            {
                (-22, "A", "\u2660", new SKColor(0x1A, 0x1A, 0x1A)),
                (0, "J", "\u2665", new SKColor(0xC8, 0x1D, 0x25)),
                (22, "K", "\u2666", new SKColor(0xC8, 0x1D, 0x25)),
            };
            foreach (var (angle, rank, suit, colour) in cards)
            {
                // Save and Restore keep the turns from adding up: without them the second card
                // would start from the first one's -22 degrees.
                canvas.Save();
                // The pivot is at y 440, below the cards' bottom edge at 317, so the tops spread
                // widely and the bottoms little, like a held hand.
                canvas.RotateDegrees(angle, s / 2f, s * 0.86f);
                var card = new SKRect(s * 0.34f, s * 0.16f, s * 0.66f, s * 0.62f);
                using var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(0x70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) };
                canvas.DrawRoundRect(new SKRect(card.Left + 4, card.Top + 8, card.Right + 4, card.Bottom + 8), 16, 16, shadow);
                using var face = new SKPaint { IsAntialias = true, Color = Palette.Cream };
                canvas.DrawRoundRect(card, 16, 16, face);
                using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Palette.GoldDark };
                canvas.DrawRoundRect(card, 16, 16, rim);
                using var ink = new SKPaint { IsAntialias = true, Color = colour };
                using var rankFont = new SKFont(bold, 40);
                canvas.DrawText(rank, card.Left + 14, card.Top + 46, SKTextAlign.Left, rankFont, ink);
                using var suitFont = new SKFont(symbols, 92);
                var width = suitFont.MeasureText(suit);
                canvas.DrawText(suit, card.MidX - width / 2f, card.MidY + 40, SKTextAlign.Left, suitFont, ink);
                canvas.Restore();
            }
            // After the loop the canvas is upright again; the chip goes on last and overlaps the
            // lower ends of the cards.
            PaintChip(canvas, new SKPoint(s * 0.5f, s * 0.72f), s * 0.15f, new SKColor(0x1f, 0x6f, 0xd8));
        });
    }

    /// <summary>
    /// Draws a chip wholly in fractions of its radius, so it looks alike at 77 pixels on the emblem
    /// and at 36 to 46 in the mode pictures. The shadow reaches past the radius, so callers need
    /// some room below it.
    /// </summary>
    private void PaintChip(SKCanvas canvas, SKPoint centre, float radius, SKColor colour)
    {
        using var shadow = new SKPaint { IsAntialias = true, Color = SKColors.Black.WithAlpha(0x80), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, radius * 0.15f) };
        canvas.DrawCircle(centre.X + radius * 0.06f, centre.Y + radius * 0.12f, radius, shadow);
        using var body = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(centre.X - radius * 0.3f, centre.Y - radius * 0.35f), radius * 1.5f,
                [colour.Lighten(0.35f), colour, colour.Darken(0.35f)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp),
        };
        canvas.DrawCircle(centre, radius, body);
        // The dash lengths follow the radius as the circle does, so the number of notches is the
        // same at any size; the ring covers 0.76 to 0.92 of the radius.
        using var notches = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = radius * 0.16f, Color = SKColors.White.WithAlpha(0xD0), PathEffect = SKPathEffect.CreateDash([radius * 0.35f, radius * 0.35f], 0) };
        canvas.DrawCircle(centre, radius * 0.84f, notches);
        using var inner = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = radius * 0.05f, Color = SKColors.White.WithAlpha(0x90) };
        canvas.DrawCircle(centre, radius * 0.58f, inner);
    }

    private Sprite PaintStudioMark()
    {
        const int s = 384;
        return ArtPaint.Paint("studio", s, s, canvas =>
        {
            using var disc = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, s), [new SKColor(0x20, 0x36, 0x44), new SKColor(0x0A, 0x14, 0x1A)], SKShaderTileMode.Clamp),
            };
            canvas.DrawCircle(s / 2f, s / 2f, s * 0.46f, disc);
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, Color = Palette.Gold };
            canvas.DrawCircle(s / 2f, s / 2f, s * 0.46f, rim);
            using var thin = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Palette.Gold.WithAlpha(0x90) };
            canvas.DrawCircle(s / 2f, s / 2f, s * 0.39f, thin);
            using var font = new SKFont(bold, 200);
            using var letter = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, s * 0.25f), new SKPoint(0, s * 0.75f), [new SKColor(0xFF, 0xF1, 0xB8), Palette.Gold, Palette.GoldDark], [0f, 0.5f, 1f], SKShaderTileMode.Clamp),
            };
            var width = font.MeasureText("T");
            canvas.DrawText("T", s / 2f - width / 2f, s * 0.66f, SKTextAlign.Left, font, letter);
        });
    }

    private Sprite PaintCoin()
    {
        const int s = 96;
        return ArtPaint.Paint("coin", s, s, canvas =>
        {
            var c = s / 2f;
            using var body = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(c * 0.7f, c * 0.6f), s * 0.7f, [new SKColor(0xFF, 0xF0, 0xA8), Palette.Gold, Palette.GoldDark], [0f, 0.5f, 1f], SKShaderTileMode.Clamp),
            };
            // With c at 48 the body reaches radius 45 and the outer rim covers 42 to 46, hiding
            // the body's edge. The inner ring covers 30 to 34 and leaves room for the star's 22.
            canvas.DrawCircle(c, c, c - 3, body);
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(0x8A, 0x5A, 0x10) };
            canvas.DrawCircle(c, c, c - 4, rim);
            canvas.DrawCircle(c, c, c - 16, rim);
            using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x8A, 0x5A, 0x10) };
            canvas.DrawPath(Star(c, c, 22, 9), ink);
        });
    }

    /// <summary>
    /// Makes the paint for the strokes and disposes it after the drawing, so draw must use it only
    /// during the call. The round caps add 3.5 pixels past each line end: 18 to 46 shows as 14.5 to
    /// 49.5.
    /// </summary>
    private static Sprite PaintIcon(string name, Action<SKCanvas, SKPaint> draw) => ArtPaint.Paint(name, 64, 64, canvas =>
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, StrokeCap = SKStrokeCap.Round, Color = SKColors.White };
        draw(canvas, paint);
    });

    /// <summary>A five-pointed star centred at (x, y).</summary>
    private static SKPath Star(float x, float y, float outer, float inner)
    {
        using var path = new SKPathBuilder();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Starts straight up, since y grows downwards, and steps 36 degrees: for the coin,
            // point 0 is (48, 26) and point 1 lies at -54 degrees on the inner radius of 9.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var p = new SKPoint(x + r * MathF.Cos(a), y + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p);
            else path.LineTo(p);
        }
        path.Close();
        // Detach hands the finished path to the caller; only the builder is disposed here.
        return path.Detach();
    }

    private static Sprite PaintRing()
    {
        const int s = 128;
        return ArtPaint.Paint("ring", s, s, canvas =>
        {
            // The sweep starts at three o'clock and runs clockwise from almost clear to pale gold,
            // so the jump where it closes looks like the head of a fading tail.
            using var ring = new SKPaint
            {
                IsAntialias = true,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = 14,
                StrokeCap = SKStrokeCap.Round,
                Shader = SKShader.CreateSweepGradient(new SKPoint(s / 2f, s / 2f), [Palette.Gold.WithAlpha(0x10), Palette.Gold, new SKColor(0xFF, 0xF1, 0xB8)], [0f, 0.8f, 1f]),
            };
            canvas.DrawCircle(s / 2f, s / 2f, s / 2f - 10, ring);
        });
    }

    private Sprite PaintMode(string name, int players, string versusWord)
    {
        // Skia draws glyph by glyph: an Arabic word goes in shaped, in visual order.
        var vs = ArabicFixer.Fix(versusWord);
        const int w = 360, h = 200;
        // Indexes 0 to 2 are read below, so the list needs at least three colours.
        var colours = BoardPictures.ChipColours;
        return ArtPaint.Paint(name, w, h, canvas =>
        {
            var r = 46f;
            using var versus = new SKFont(bold, 40);
            using var vsPaint = new SKPaint { IsAntialias = true, Color = Palette.Cream.WithAlpha(0xE0) };
            switch (players)
            {
                case 2:
                    PaintChip(canvas, new SKPoint(w * 0.25f, h / 2f), r, colours[0]);
                    PaintChip(canvas, new SKPoint(w * 0.75f, h / 2f), r, colours[2]);
                    DrawCentred(canvas, vs, w / 2f, h / 2f + 14, versus, vsPaint);
                    break;
                // No word here: each player stands alone and has a colour of his own.
                case 3:
                    PaintChip(canvas, new SKPoint(w * 0.2f, h * 0.62f), r * 0.9f, colours[0]);
                    PaintChip(canvas, new SKPoint(w * 0.5f, h * 0.38f), r * 0.9f, colours[1]);
                    PaintChip(canvas, new SKPoint(w * 0.8f, h * 0.62f), r * 0.9f, colours[2]);
                    break;
                // Any count but 2 and 3 gets the four-player picture. Partners share a colour, one
                // pair on the left and one on the right; their chips leave 144 to 216 free for the
                // word around x 180.
                default:
                    PaintChip(canvas, new SKPoint(w * 0.14f, h * 0.42f), r * 0.78f, colours[0]);
                    PaintChip(canvas, new SKPoint(w * 0.3f, h * 0.62f), r * 0.78f, colours[0]);
                    PaintChip(canvas, new SKPoint(w * 0.7f, h * 0.42f), r * 0.78f, colours[1]);
                    PaintChip(canvas, new SKPoint(w * 0.86f, h * 0.62f), r * 0.78f, colours[1]);
                    DrawCentred(canvas, vs, w / 2f, h / 2f + 14, versus, vsPaint);
                    break;
            }
        });
    }

    /// <summary>
    /// Takes x as the middle of the text but y as its baseline, so callers shift it down
    /// themselves: 14 pixels for the 40-pixel font, to bring the letters near the middle.
    /// </summary>
    private static void DrawCentred(SKCanvas canvas, string text, float x, float baseline, SKFont font, SKPaint paint) =>
        canvas.DrawText(text, x - font.MeasureText(text) / 2f, baseline, SKTextAlign.Left, font, paint);
}
