using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game;

/// <summary>
/// Every look of the match screen in one place: colours, sizes, places and the plain pictures of seats, bubbles,
/// buttons and emoji. The composition (which objects, in which order, wired to what) stays in
/// <see cref="GamePlaySceneBuilder"/>; changing the look means changing this class only.
/// </summary>
public static class GamePlayLook
{
    public static readonly Vector2 Reference = new(1280, 720);

    public static readonly Color Felt = Color.FromHex("#0E4D3A");
    public static readonly Color Panel = Color.FromHex("#10241CE6");
    public static readonly Color PanelLight = Color.FromHex("#F4EFE3");
    public static readonly Color Ink = Color.FromHex("#1B1B1B");
    public static readonly Color Paper = Color.FromHex("#FFFFFF");
    public static readonly Color Gold = Color.FromHex("#E8B93A");
    public static readonly Color ButtonFace = Color.FromHex("#1F3B30");
    public static readonly Color Dim = new(0, 0, 0, 0.55f);
    public static readonly Color Slot = new(1, 1, 1, 0.12f);

    /// <summary>Border colours of the seats by colour index, the chips' colours.</summary>
    public static readonly Color[] SeatColours = [Color.FromHex("#1F6FD8"), Color.FromHex("#2FA84F"), Color.FromHex("#D83434")];

    public const float BoardScale = 0.8f;
    public static readonly Vector2 BoardCentre = new(40, 40);

    public static readonly Vector2 SeatSize = new(210, 92);
    public static readonly Vector2 ButtonSize = new(92, 44);
    public static readonly Vector2 PictureSize = new(72, 72);
    public static readonly Vector2 LastCardSize = new(40, 56);
    public static readonly Vector2 HandCardSize = new(84, 118);
    public static readonly Vector2 HandPanelSize = new(660, 132);

    /// <summary>Centre of the hand panel from the screen's bottom-left corner: right of seat view 0, along the bottom.</summary>
    public static readonly Vector2 HandPanelPlace = new(570, 70);

    /// <summary>The pile of cards the deal flies from: the left edge, below seat view 1.</summary>
    public static readonly (Vector2 Anchor, Vector2 Offset) PilePlace = (new(0, 0.5f), new(90, -20));

    /// <summary>The window buttons: a column at the right edge between seat views 2 and 3.</summary>
    public static readonly (Vector2 Anchor, Vector2 First, Vector2 Step) ButtonColumn = (new(1, 0.5f), new(-52, 110), new(0, -52));
    public static readonly Vector2 TimerRingOutset = new(14, 14);

    /// <summary>Where each seat view sits (anchor point of the screen, offset): view 0 bottom left, then round the board.</summary>
    public static readonly (Vector2 Anchor, Vector2 Offset)[] SeatPlaces =
    [
        (new(0, 0), new(115, 70)),
        (new(0, 1), new(115, -190)),
        (new(1, 1), new(-115, -110)),
        (new(1, 0), new(-115, 140)),
    ];

    /// <summary>Where each seat view's speech bubble sits from the view's centre: above the low seats, below the high ones.</summary>
    public static readonly Vector2[] BubbleOffsets = [new(20, 84), new(20, -84), new(-20, -84), new(-20, 84)];

    public const int NameFontSize = 18;
    public const int BodyFontSize = 20;
    public const int TitleFontSize = 40;

    public static readonly string[] EmojiNames =
    [
        "emoji 1@4x", "emoji 2@4x", "emoji 3@4x", "emoji 4@4x", "emoji 5@4x", "emoji 6@4x",
        "emoji 7@4x", "emoji 8@4x", "emoji_@0007", "emoji 9@4x", "emoji 10@4x", "emoji 11@4x",
    ];

    private static readonly Color[] EmojiColours =
    [
        Color.FromHex("#FFD54A"), Color.FromHex("#FFB74D"), Color.FromHex("#81C784"), Color.FromHex("#4FC3F7"),
        Color.FromHex("#BA68C8"), Color.FromHex("#F06292"), Color.FromHex("#E57373"), Color.FromHex("#AED581"),
        Color.FromHex("#FFF176"), Color.FromHex("#90A4AE"), Color.FromHex("#4DB6AC"), Color.FromHex("#FF8A65"),
    ];

    public static Sprite Disc(string name, Color colour, int size = 64) =>
        Sprite.Create(Texture2D.Procedural(size, size, (x, y) =>
        {
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f));
            return d <= size / 2f - 1 ? colour : Color.Clear;
        }, name), name);

    public static Sprite Ring(string name, Color colour, int size = 96, float thickness = 8) =>
        Sprite.Create(Texture2D.Procedural(size, size, (x, y) =>
        {
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f));
            return d <= size / 2f - 1 && d >= size / 2f - 1 - thickness ? colour : Color.Clear;
        }, name), name);

    /// <summary>A plain emoji face: a coloured disc with two eyes and a smile, named as the bots send it.</summary>
    public static Sprite Emoji(int index)
    {
        var name = EmojiNames[index];
        const int size = 64;
        var colour = EmojiColours[index % EmojiColours.Length];
        return Sprite.Create(Texture2D.Procedural(size, size, (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var d = Vector2.Distance(p, new Vector2(32, 32));
            if (d > 31) return Color.Clear;
            if (Vector2.Distance(p, new Vector2(22, 24)) < 5 || Vector2.Distance(p, new Vector2(42, 24)) < 5) return Ink;
            var mouth = Vector2.Distance(p, new Vector2(32, 34 + index % 3));
            if (y > 38 && mouth is > 14 and < 18) return Ink;
            return colour;
        }, name), name);
    }

    public static Sprite[] Emojis() => Enumerable.Range(0, EmojiNames.Length).Select(Emoji).ToArray();

    public static Sprite Anonymous() => Disc("anonymous", Color.FromHex("#9AA5A0"));

    public static Sprite PointerArrow() => Sprite.Create(Texture2D.Procedural(32, 32, (x, y) =>
        Math.Abs(x - 16) <= y / 2 && y < 28 ? Gold : Color.Clear, "pointer"), "pointer");

    public static Sprite Coin() => Disc("coin", Gold, 48);
}
