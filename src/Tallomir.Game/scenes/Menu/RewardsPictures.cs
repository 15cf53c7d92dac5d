/*
 * Paints the reward sprites in code and keeps each in a static Lazy, so a picture is drawn when
 * its property is first read and the same Sprite is returned from then on. Each routine draws back
 * to front, since later shapes cover earlier ones, and its using declarations release the paints
 * and paths when it ends.
 */
using SkiaSharp;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Scenes;

/// <summary>The pictures of the rewards, painted once per process: the gift box and its lid, the watch-video icon.</summary>
public static class RewardsPictures
{
    private const int S = 96;

    /// <summary>
    /// The ribbon runs from 86 to 114, centred on the body's middle at 100. The dark strip comes
    /// last so that it shades the ribbon as well.
    /// </summary>
    private static readonly Lazy<Sprite> box = new(() => ArtPaint.Paint("gift-box", 200, 150, c =>
    {
        using var body = ArtPaint.Vertical(new SKColor(0xD8, 0x34, 0x4A), new SKColor(0x8E, 0x16, 0x2A), 10, 150);
        c.DrawRoundRect(10, 10, 180, 136, 14, 14, body);
        using var ribbon = ArtPaint.Vertical(Palette.ArtGoldLight, Palette.ArtGoldDark, 10, 150);
        c.DrawRect(86, 10, 28, 136, ribbon);
        using var shade = ArtPaint.Fill(new SKColor(0, 0, 0, 50));
        c.DrawRect(10, 10, 180, 14, shade);
    }));

    /// <summary>
    /// The bow is drawn first so that the lid's top, from 64 down, covers its lower edge. Bow and
    /// band share the centre line at 115.
    /// </summary>
    private static readonly Lazy<Sprite> lid = new(() => ArtPaint.Paint("gift-lid", 230, 130, c =>
    {
        using var ribbon = ArtPaint.Stroke(Palette.ArtGold, 14);
        using var bow = ArtPaint.Svg($"M115 62 C80 4 40 30 100 60 M115 62 C150 4 190 30 130 60");
        c.DrawPath(bow, ribbon);
        using var top = ArtPaint.Vertical(new SKColor(0xEE, 0x4A, 0x5E), new SKColor(0xA8, 0x1E, 0x34), 60, 126);
        c.DrawRoundRect(4, 64, 222, 60, 14, 14, top);
        using var band = ArtPaint.Vertical(Palette.ArtGoldLight, Palette.ArtGoldDark, 64, 124);
        c.DrawRect(100, 64, 30, 60, band);
    }));

    /// <summary>
    /// The colour stays the same while its alpha falls to 0 at the radius of 128, so the glow ends
    /// at the picture's edge without a visible border.
    /// </summary>
    private static readonly Lazy<Sprite> glow = new(() => ArtPaint.Paint("gift-glow", 256, 256, c =>
    {
        using var light = ArtPaint.Radial(new SKPoint(128, 128), 128, new SKColor(0xFF, 0xE3, 0x8C, 0xC0), new SKColor(0xFF, 0xE3, 0x8C, 0));
        c.DrawCircle(128, 128, 128, light);
    }));

    /// <summary>
    /// The triangle's middle height, 49, is also that of the frame: 22 plus half of 54.
    /// </summary>
    private static readonly Lazy<Sprite> video = new(() => ArtPaint.Paint("menu-video", S, S, c =>
    {
        using var frame = ArtPaint.Stroke(SKColors.White, 8);
        c.DrawRoundRect(10, 22, 76, 54, 10, 10, frame);
        using var fill = ArtPaint.Fill(SKColors.White);
        using var play = ArtPaint.Svg($"M40 36 L62 49 L40 62 Z");
        c.DrawPath(play, fill);
    }));

    private static readonly Lazy<Sprite> spark = new(() => ArtPaint.Paint("gift-spark", 32, 32, c =>
    {
        using var star = ArtPaint.Fill(SKColors.White);
        using var path = ArtPaint.Svg($"M16 0 L20 12 L32 16 L20 20 L16 32 L12 20 L0 16 L12 12 Z");
        c.DrawPath(path, star);
    }));

    public static Sprite Box => box.Value;
    public static Sprite Lid => lid.Value;
    public static Sprite Glow => glow.Value;
    public static Sprite Video => video.Value;
    public static Sprite Spark => spark.Value;
}
