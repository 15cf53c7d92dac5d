using SkiaSharp;
using Tallomir.Engine;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The house colours, for every painter and screen: felt, wood, parchment and two inks for the match art, the gold
/// and cream of the screens' texts, frames and buttons.
/// </summary>
public static class Palette
{
    public static readonly SKColor Felt = new(0x1E, 0x5C, 0x3A);
    public static readonly SKColor FeltDark = new(0x12, 0x3D, 0x26);
    public static readonly SKColor WoodLight = new(0x9A, 0x64, 0x38);
    public static readonly SKColor Wood = new(0x6B, 0x42, 0x26);
    public static readonly SKColor WoodDark = new(0x42, 0x28, 0x16);
    public static readonly SKColor Parchment = new(0xF7, 0xEF, 0xDD);
    public static readonly SKColor ParchmentEdge = new(0xD6, 0xC2, 0x9C);
    public static readonly SKColor RedInk = new(0xC6, 0x1F, 0x2D);
    public static readonly SKColor BlackInk = new(0x1F, 0x23, 0x2B);

    /// <summary>The gold of texts, titles, rims and tints drawn at run time.</summary>
    public static readonly SKColor Gold = new(0xF2, 0xC1, 0x4E);
    public static readonly SKColor GoldDark = new(0xB9, 0x83, 0x1F);

    /// <summary>
    /// The warmer, deeper gold painted into the match pictures the asset tool ships (frames, rims, bells): it sits on
    /// wood and felt, where the text gold would glare.
    /// </summary>
    public static readonly SKColor ArtGold = new(0xE8, 0xB8, 0x4A);
    public static readonly SKColor ArtGoldLight = new(0xFF, 0xE3, 0x8C);
    public static readonly SKColor ArtGoldDark = new(0xA8, 0x74, 0x14);

    /// <summary>The dark outline of painted words.</summary>
    public static readonly SKColor Ink = new(0x0B, 0x1A, 0x22);
    public static readonly SKColor Cream = new(0xFB, 0xF4, 0xE4);

    public static Color ToColor(SKColor c) => Color.FromBytes(c.Red, c.Green, c.Blue, c.Alpha);
}

/// <summary>Lighter and darker shades of a colour, its alpha kept.</summary>
internal static class PaletteShades
{
    public static SKColor Lighten(this SKColor c, float amount) => new(
        (byte)(c.Red + (255 - c.Red) * amount),
        (byte)(c.Green + (255 - c.Green) * amount),
        (byte)(c.Blue + (255 - c.Blue) * amount),
        c.Alpha);

    public static SKColor Darken(this SKColor c, float amount) => new(
        (byte)(c.Red * (1 - amount)), (byte)(c.Green * (1 - amount)), (byte)(c.Blue * (1 - amount)), c.Alpha);
}
