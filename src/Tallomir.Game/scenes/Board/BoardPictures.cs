using SkiaSharp;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The pictures of the board and the cards: a face for every card name (the 52 cards, "joker" and the two bought
/// jokers), a chip and a line-look chip per colour, and the outline of the latest turn's chips. Painted once per
/// process with the shipped fonts; the picture names are the names the rules recognise.
/// </summary>
public sealed class BoardPictures
{
    public const int CardWidth = 72;
    public const int CardHeight = 100;
    public const int ChipSize = 64;

    /// <summary>Colours of the chips by colour index: blue, green, red (a room of three uses all of them).</summary>
    public static readonly IReadOnlyList<SKColor> ChipColours = [new(0x1f, 0x6f, 0xd8), new(0x2f, 0xa8, 0x4f), new(0xd8, 0x34, 0x34)];

    private static readonly Lazy<BoardPictures> shared = new(() => new BoardPictures());

    private readonly Dictionary<string, Sprite> cardsByName;

    private BoardPictures()
    {
        using var text = SKTypeface.FromFile(AssetPaths.Get("fonts/NotoSansArabic-Bold.ttf"));
        using var symbols = SKTypeface.FromFile(AssetPaths.Get("fonts/NotoEmoji-Regular.ttf"));

        var cards = new List<Sprite>();
        foreach (var suit in CardNames.Suits)
            foreach (var rank in CardNames.Ranks)
                cards.Add(PaintCard(CardNames.Make(rank, suit), rank, suit, text, symbols));
        cards.Add(PaintJoker(CardNames.Joker, new SKColor(0xf4, 0xe6, 0xff), "\U0001F0CF", symbols, null));
        cards.Add(PaintJoker(CardNames.RedJoker, new SKColor(0xff, 0xe3, 0xe3), "\u2B50", symbols, new SKColor(0xc0, 0x1c, 0x1c)));
        cards.Add(PaintJoker(CardNames.BlackJoker, new SKColor(0xe4, 0xe4, 0xe4), "\U0001F500", symbols, new SKColor(0x20, 0x20, 0x20)));
        Cards = cards;
        cardsByName = cards.ToDictionary(c => c.Name);

        Coins = ChipColours.Select((c, i) => PaintChip("coin-" + i, c, lineLook: false, symbols)).ToArray();
        Dollers = ChipColours.Select((c, i) => PaintChip("doller-" + i, c, lineLook: true, symbols)).ToArray();
        Stroke = PaintStroke();
    }

    /// <summary>The pictures of this process, painted on first use.</summary>
    public static BoardPictures Default => shared.Value;

    /// <summary>Every card face: the 52 cards suit by suit, then "joker", "REDJOCKER" and "BLACKJOCKER".</summary>
    public IReadOnlyList<Sprite> Cards { get; }

    /// <summary>Chip pictures by colour index.</summary>
    public Sprite[] Coins { get; }

    /// <summary>Chip pictures of a chip in a found line, by colour index.</summary>
    public Sprite[] Dollers { get; }

    /// <summary>The black ring that outlines the chips of the latest turn.</summary>
    public Sprite Stroke { get; }

    public Sprite Card(string name) => cardsByName.TryGetValue(name, out var sprite)
        ? sprite
        : throw new KeyNotFoundException($"There is no card picture named '{name}'.");

    private static bool IsRed(string suit) => suit is "caroh" or "red-heart";

    private static string SuitSymbol(string suit) => suit switch
    {
        "black-heart" => "\u2660",
        "caroh" => "\u2666",
        "red-heart" => "\u2665",
        _ => "\u2663",
    };

    private static string RankLabel(string rank) => rank switch
    {
        "1" => "A",
        "j" => "J",
        "q" => "Q",
        "k" => "K",
        _ => rank,
    };

    private static Sprite PaintCard(string name, string rank, string suit, SKTypeface text, SKTypeface symbols)
    {
        var ink = IsRed(suit) ? new SKColor(0xc8, 0x1e, 0x1e) : new SKColor(0x1a, 0x1a, 0x1a);
        return ArtPaint.Paint(name, CardWidth, CardHeight, canvas =>
        {
            CardBackground(canvas, SKColors.White);
            using var label = new SKFont(text, 26);
            using var pip = new SKFont(symbols, 20);
            using var big = new SKFont(symbols, 44);
            using var paint = new SKPaint { Color = ink, IsAntialias = true };
            canvas.DrawText(RankLabel(rank), 7, 28, SKTextAlign.Left, label, paint);
            canvas.DrawText(SuitSymbol(suit), 8, 50, SKTextAlign.Left, pip, paint);
            canvas.DrawText(SuitSymbol(suit), CardWidth / 2f + 8, CardHeight - 16, SKTextAlign.Center, big, paint);
        });
    }

    private static Sprite PaintJoker(string name, SKColor background, string symbol, SKTypeface symbols, SKColor? ink)
    {
        return ArtPaint.Paint(name, CardWidth, CardHeight, canvas =>
        {
            CardBackground(canvas, background);
            using var big = new SKFont(symbols, 50);
            using var paint = new SKPaint { Color = ink ?? new SKColor(0x6a, 0x2c, 0x9a), IsAntialias = true };
            canvas.DrawText(symbol, CardWidth / 2f, CardHeight / 2f + 18, SKTextAlign.Center, big, paint);
        });
    }

    private static void CardBackground(SKCanvas canvas, SKColor fill)
    {
        var rect = new SKRect(1, 1, CardWidth - 1, CardHeight - 1);
        using var face = new SKPaint { Color = fill, IsAntialias = true };
        using var edge = new SKPaint { Color = new SKColor(0x9a, 0x9a, 0x9a), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
        canvas.DrawRoundRect(rect, 8, 8, face);
        canvas.DrawRoundRect(rect, 8, 8, edge);
    }

    private static Sprite PaintChip(string name, SKColor colour, bool lineLook, SKTypeface symbols)
    {
        return ArtPaint.Paint(name, ChipSize, ChipSize, canvas =>
        {
            var centre = ChipSize / 2f;
            using var body = new SKPaint { Color = colour, IsAntialias = true };
            using var rim = new SKPaint
            {
                Color = lineLook ? Palette.Gold : colour.WithAlpha(255).Lighten(0.35f),
                IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = lineLook ? 6 : 4,
            };
            canvas.DrawCircle(centre, centre, centre - 2, body);
            canvas.DrawCircle(centre, centre, centre - 9, rim);
            if (!lineLook) return;
            // A chip of a finished line carries a gold star.
            using var star = new SKFont(symbols, 30);
            using var gold = new SKPaint { Color = Palette.Gold, IsAntialias = true };
            canvas.DrawText("\u2B50", centre, centre + 11, SKTextAlign.Center, star, gold);
        });
    }

    private static Sprite PaintStroke()
    {
        return ArtPaint.Paint("coin-stroke", ChipSize, ChipSize, canvas =>
        {
            var centre = ChipSize / 2f;
            using var ring = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
            canvas.DrawCircle(centre, centre, centre - 2, ring);
        });
    }
}
