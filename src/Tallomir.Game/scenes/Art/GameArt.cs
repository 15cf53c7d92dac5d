using System.Runtime.CompilerServices;
using SkiaSharp;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The pictures of the match screen, by the names the game looks them up by: the hand's card faces
/// (<c>cardsSprites</c>), the chips and their line look (<c>coinSprites</c>, <c>DollerSprite</c>) with the outline of the
/// latest turn, the seat colours (<c>playersColor</c>), the emoji (<c>emojiSprites</c>), and the icons, panels, seat
/// pieces and banners of <see cref="UiArt"/>. Cards and chips are painted on first use; the rest is loaded from the
/// shipped PNG files. Each group is made once per process and shared by every client in it.
/// </summary>
public sealed class GameArt
{
    private static readonly Lazy<GameArt> shared = new(() => new GameArt());

    private readonly Lazy<Sprite[]> handCards;
    private readonly Lazy<Dictionary<string, Sprite>> handCardsByName;
    private readonly Lazy<Sprite> cardBack;
    private readonly Lazy<Sprite[]> coins;
    private readonly Lazy<Sprite[]> dollers;
    private readonly Lazy<Sprite> stroke;
    private readonly Lazy<Sprite[]> emoji;
    private readonly Dictionary<string, Sprite> ui = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<Sprite, Sprite> rounded = new();

    private GameArt()
    {
        handCards = new(PaintHandCards);
        handCardsByName = new(() => handCards.Value.ToDictionary(s => s.Name, StringComparer.Ordinal));
        cardBack = new(() => PaintCard("card-back", painter => painter.PaintBack));
        coins = new(() => PaintChips("coin-", lineLook: false));
        dollers = new(() => PaintChips("doller-", lineLook: true));
        stroke = new(() => Painted("coin-stroke", ChipPainter.Size, ChipPainter.Size, ChipPainter.PaintStroke));
        emoji = new(() => UiArt.EmojiNames.Select(n => Shipped(n, UiArt.EmojiAsset(n), UiArt.EmojiSize, UiArt.EmojiSize)).ToArray());
    }

    /// <summary>The art of this client (one per load context; the pixels behind it are shared by the process).</summary>
    public static GameArt Default => shared.Value;

    /// <summary>Size of a hand card's picture in pixels.</summary>
    public static (int Width, int Height) HandCardSize => (HandCardPainter.Width, HandCardPainter.Height);

    /// <summary>
    /// The hand's card faces, for <c>cardsSprites</c>: the 52 cards suit by suit in pile order, then "REDJOCKER" and
    /// "BLACKJOCKER". No name is part of another, so looking a card up by the first name it contains finds its own.
    /// </summary>
    public Sprite[] HandCards => [.. handCards.Value];

    /// <summary>The hand's face of one card name.</summary>
    /// <exception cref="KeyNotFoundException">No card has that name.</exception>
    public Sprite HandCard(string name) => handCardsByName.Value.TryGetValue(name, out var sprite)
        ? sprite
        : throw new KeyNotFoundException($"There is no hand card named '{name}'.");

    /// <summary>The back of a card: the pile, the card flying to a hand.</summary>
    public Sprite CardBack => cardBack.Value;

    /// <summary>Chip pictures by colour index, for <c>coinSprites</c>; each carries its colour's mark.</summary>
    public Sprite[] Coins => [.. coins.Value];

    /// <summary>The line look by colour index, for <c>DollerSprite</c>: the same chip with a gold rim.</summary>
    public Sprite[] Dollers => [.. dollers.Value];

    /// <summary>The ring that outlines the chips of the latest turn; white, for the cell to tint.</summary>
    public Sprite CoinStroke => stroke.Value;

    /// <summary>Border colours of the seats by colour index, for <c>playersColor</c>: the chips' colours.</summary>
    public static Color[] PlayersColor => [.. ChipPainter.TeamColours.Select(Palette.ToColor)];

    /// <summary>The emoji pictures, for <c>emojiSprites</c>, named as messages name them.</summary>
    public Sprite[] Emoji => [.. emoji.Value];

    /// <summary>An icon, panel, seat piece or banner of <see cref="UiArt"/>, with its nine-slice borders.</summary>
    /// <exception cref="KeyNotFoundException">No such picture is listed.</exception>
    public Sprite Ui(string name)
    {
        lock (ui)
        {
            if (ui.TryGetValue(name, out var sprite)) return sprite;
            var picture = UiArt.Picture(name);
            sprite = Shipped(name, UiArt.Asset(name), picture.Width, picture.Height, picture.Border);
            ui.Add(name, sprite);
            return sprite;
        }
    }

    /// <summary>
    /// A round cut of a picture (a seat's portrait inside its round frame): the largest centred circle, with a soft
    /// edge, keeping the picture's name. Made once per picture.
    /// </summary>
    public Sprite RoundPicture(Sprite picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        lock (rounded) return rounded.GetValue(picture, Cut);
    }

    private static Sprite Cut(Sprite picture)
    {
        var source = picture.Texture;
        var r = picture.Rect;
        var side = (int)MathF.Min(r.Width, r.Height);
        var x0 = (int)(r.X + (r.Width - side) / 2);
        var y0 = (int)(r.Y + (r.Height - side) / 2);
        var pixels = new byte[side * side * 4];
        var centre = side / 2f;
        var radius = side / 2f - 0.5f;
        for (var y = 0; y < side; y++)
        {
            Buffer.BlockCopy(source.Pixels, ((y0 + y) * source.Width + x0) * 4, pixels, y * side * 4, side * 4);
            for (var x = 0; x < side; x++)
            {
                var dx = x + 0.5f - centre;
                var dy = y + 0.5f - centre;
                var cover = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                var a = (y * side + x) * 4 + 3;
                pixels[a] = (byte)(pixels[a] * cover);
            }
        }
        return ArtPaint.ToSprite(picture.Name, side, side, pixels);
    }

    private static Sprite[] PaintHandCards()
    {
        var names = CardNames.Suits.SelectMany(s => CardNames.Ranks.Select(r => CardNames.Make(r, s)))
            .Append(CardNames.RedJoker).Append(CardNames.BlackJoker);
        return names.Select(n => PaintCard(n, painter => canvas => painter.PaintFace(canvas, n))).ToArray();
    }

    private static Sprite PaintCard(string name, Func<HandCardPainter, Action<SKCanvas>> how)
    {
        var (w, h) = HandCardSize;
        var pixels = SharedPixels.GetOrAdd($"hand/{name}/{w}x{h}", () =>
        {
            using var bold = SKTypeface.FromFile(AssetPaths.Get("fonts/NotoSansArabic-Bold.ttf"))
                ?? throw new FileNotFoundException("The card font is missing.", AssetPaths.Get("fonts/NotoSansArabic-Bold.ttf"));
            return ArtPaint.Render(w, h, how(new HandCardPainter(bold)));
        });
        return ArtPaint.ToSprite(name, w, h, pixels);
    }

    private static Sprite[] PaintChips(string prefix, bool lineLook) =>
        ChipPainter.TeamColours
            .Select((_, i) => Painted(prefix + i, ChipPainter.Size, ChipPainter.Size, c => ChipPainter.PaintChip(c, i, lineLook)))
            .ToArray();

    private static Sprite Painted(string name, int width, int height, Action<SKCanvas> draw)
    {
        var pixels = SharedPixels.GetOrAdd($"painted/{name}/{width}x{height}", () => ArtPaint.Render(width, height, draw));
        return ArtPaint.ToSprite(name, width, height, pixels);
    }

    /// <summary>A shipped PNG, checked against the size it was painted at, so a stale file is caught at once.</summary>
    private static Sprite Shipped(string name, string asset, int width, int height, System.Numerics.Vector4 border = default)
    {
        var path = AssetPaths.Get(asset);
        var pixels = SharedPixels.GetOrAdd("file/" + asset, () =>
        {
            if (!File.Exists(path))
                throw new FileNotFoundException($"The picture '{name}' is not shipped; run the asset tool's gameart command.", path);
            var image = ImageCodec.Decode(File.ReadAllBytes(path));
            if (image.Width != width || image.Height != height)
                throw new InvalidDataException($"'{asset}' is {image.Width}x{image.Height}, not {width}x{height}; run the asset tool's gameart command.");
            return image.Pixels;
        });
        var texture = new Texture2D(width, height, pixels) { Name = name };
        return Sprite.Create(texture, new Rect(0, 0, width, height), new System.Numerics.Vector2(0.5f, 0.5f), 100f, name, border);
    }
}
