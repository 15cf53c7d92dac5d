/*
 * Holds the data that decides how a cartoon portrait looks: four sets of choices, one immutable
 * record that combines them with colours, and a catalogue of ready-made records.
 * AvatarPainter.Paint takes one record and reads its choices layer by layer, so a new enum value
 * draws nothing until the painter has a branch for it. The record checks no combinations; the
 * catalogue entries are what keep them sensible.
 */
using SkiaSharp;

namespace Tallomir.AssetGen.Avatars;

/// <summary>
/// The painter does not drop hair under head wear, so catalogue entries with head wear pair it with
/// None. HairColour still matters there, because beards are painted with it.
/// </summary>
public enum Hair
{
    None,
    Short,
    SidePart,
    Curly,
    Spiky,
    Buzz,
    LongStraight,
    Bob,
    Bun,
    Ponytail,
    Afro,
    WavyHeadband,
}

/// <summary>
/// Shemagh and Hijab also suppress the ears, while any value but None suppresses earrings.
/// </summary>
public enum HeadWear
{
    None,
    Shemagh,
    Hijab,
    Kufi,
    Cap,
}

/// <summary>
/// Stubble and Full share one outline and differ in opacity. Full and Goatee also get the moustache
/// shape; Stubble does not.
/// </summary>
public enum Beard
{
    None,
    Stubble,
    Full,
    Moustache,
    Goatee,
}

/// <summary>
/// Thobe is drawn partly with the body and partly with the neck, Hoodie with the body alone, Round
/// and Collar with the neck alone.
/// </summary>
public enum Neckline
{
    Round,
    Collar,
    Thobe,
    Hoodie,
}

/// <summary>Everything that makes one portrait different from the others.</summary>
public sealed record AvatarLook(
    string Name,
    SKColor Background,
    SKColor Skin,
    Hair Hair,
    SKColor HairColour,
    SKColor EyeColour,
    SKColor Clothes,
    Neckline Neckline = Neckline.Round,
    HeadWear HeadWear = HeadWear.None,
    SKColor HeadWearColour = default,
    SKColor HeadWearAccent = default,
    Beard Beard = Beard.None,
    bool Glasses = false,
    bool Lashes = false,
    bool OpenSmile = true,
    bool Earrings = false);

/// <summary>The built-in portraits: ten men and eight women, with their picture names.</summary>
public static class AvatarCatalogue
{
    /// <summary>
    /// Parse throws on a malformed string, and since this runs in static initialisers, one bad
    /// colour makes the whole catalogue type unusable.
    /// </summary>
    private static SKColor C(string hex) => SKColor.Parse(hex);

    // Skin tones from light to deep.
    private static readonly SKColor Porcelain = C("#F7D7C0");
    private static readonly SKColor Light = C("#EFC29F");
    private static readonly SKColor Wheat = C("#DDA77E");
    private static readonly SKColor Olive = C("#C68E61");
    private static readonly SKColor Tan = C("#A86F47");
    private static readonly SKColor Brown = C("#855236");
    private static readonly SKColor Deep = C("#5F3A25");

    /// <summary>
    /// Static fields initialise in textual order, so the skin tones must stay above both arrays;
    /// below them they would still be transparent defaults when the records are built.
    /// </summary>
    public static readonly AvatarLook[] Male =
    {
        new("male01", C("#7EC8E3"), Olive, Hair.None, C("#2B1B12"), C("#3B2414"), C("#F4F4F0"), Neckline.Thobe,
            HeadWear.Shemagh, C("#FFFFFF"), C("#C8262E"), Beard.Full),
        new("male02", C("#F6C667"), Light, Hair.SidePart, C("#5A3A22"), C("#3E6E9E"), C("#3F6FB5"), Neckline.Collar),
        new("male03", C("#A8D8A0"), Deep, Hair.Buzz, C("#16100C"), C("#2A1A10"), C("#E2574C"), Neckline.Round,
            Beard: Beard.Goatee),
        new("male04", C("#F3A6A0"), Wheat, Hair.Curly, C("#3A2416"), C("#4A2E1A"), C("#2E8B7A"), Neckline.Hoodie),
        new("male05", C("#C7B8EA"), Tan, Hair.None, C("#221710"), C("#2E1C12"), C("#FFFFFF"), Neckline.Thobe,
            HeadWear.Kufi, C("#FFFFFF"), C("#D9D4C7"), Beard.Full),
        new("male06", C("#FFD3A5"), Porcelain, Hair.Spiky, C("#D9A441"), C("#3C7A3C"), C("#7A4FB5"), Neckline.Round),
        new("male07", C("#9FD3E6"), Brown, Hair.Short, C("#1A120D"), C("#2B1A10"), C("#F2A93B"), Neckline.Collar,
            Beard: Beard.Moustache, Glasses: true),
        new("male08", C("#E4C1F9"), Light, Hair.None, C("#3B2A1E"), C("#5B4030"), C("#284B7A"), Neckline.Round,
            HeadWear.Cap, C("#D8343B"), C("#FFFFFF"), Beard.Stubble),
        new("male09", C("#B5EAD7"), Olive, Hair.None, C("#2B1B12"), C("#3B2414"), C("#E9E4D8"), Neckline.Thobe,
            HeadWear.Shemagh, C("#FFFFFF"), C("#FFFFFF"), Beard.Goatee),
        new("male10", C("#FFB7B2"), Wheat, Hair.Short, C("#8A8A8A"), C("#4A3A2A"), C("#5B7F95"), Neckline.Collar,
            Beard: Beard.Full, Glasses: true),
    };

    /// <summary>
    /// The last entry sets HeadWearColour with HeadWear.None because the WavyHeadband hair style
    /// takes its band colour from that field.
    /// </summary>
    public static readonly AvatarLook[] Female =
    {
        new("female01", C("#FFC8DD"), Light, Hair.LongStraight, C("#3A2416"), C("#4A6E3A"), C("#E05A7A"), Neckline.Round,
            Lashes: true, Earrings: true),
        new("female02", C("#A2D2FF"), Olive, Hair.None, C("#2B1B12"), C("#3B2414"), C("#2C5F8A"), Neckline.Round,
            HeadWear.Hijab, C("#F28C8C"), C("#D9646B"), Lashes: true),
        new("female03", C("#FDE2A7"), Deep, Hair.Afro, C("#17100B"), C("#2A1A10"), C("#F0B429"), Neckline.Round,
            Lashes: true, Earrings: true),
        new("female04", C("#CDEAC0"), Porcelain, Hair.Bun, C("#B5562E"), C("#3E7CB1"), C("#4CAF7A"), Neckline.Collar,
            Lashes: true, Glasses: true),
        new("female05", C("#D7C4F0"), Tan, Hair.None, C("#2B1B12"), C("#3B2414"), C("#6D4C9F"), Neckline.Round,
            HeadWear.Hijab, C("#3F7F8C"), C("#2F6570"), Lashes: true, OpenSmile: false),
        new("female06", C("#FFD6A5"), Wheat, Hair.Bob, C("#1E1410"), C("#3B2414"), C("#D94F4F"), Neckline.Round,
            Lashes: true),
        new("female07", C("#B9E3F5"), Brown, Hair.Ponytail, C("#24170F"), C("#3A2414"), C("#F28F3B"), Neckline.Hoodie,
            Lashes: true, Earrings: true),
        new("female08", C("#F9C6C9"), Light, Hair.WavyHeadband, C("#E0B354"), C("#4A7BB0"), C("#5C6BC0"), Neckline.Round,
            HeadWear.None, C("#F25C8A"), default, Lashes: true),
    };
}
