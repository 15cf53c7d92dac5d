/*
 * Draws each menu icon in white on a 96-pixel square and keeps the sprite in a Lazy field, which a
 * public property reads. An icon is therefore painted when its property is first read, not when
 * the class loads. Icon makes a stroke paint, 8 wide with round ends, and hands it with the canvas
 * to the icon's own lambda. Thick widens that same paint for the bolder marks, and solid parts
 * bring a fill paint of their own.
 */
using SkiaSharp;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The menu's white line icons (tinted where they are used), painted once per process: settings, help, gift,
/// league, leaderboard, friends, shop, play, back, edit and the tick of a check box.
/// </summary>
public static class MenuIcons
{
    /// <summary>
    /// The coordinates in the lambdas are plain numbers laid out for this size, so changing it
    /// alone would crop or pad the icons, not scale them.
    /// </summary>
    private const int S = 96;

    private static readonly Lazy<Sprite> gear = new(() => Icon("menu-gear", (c, p) =>
    {
        c.DrawCircle(48, 48, 25, p);
        c.DrawCircle(48, 48, 9, p);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            // Thick alters the paint itself, so the two circles have to be drawn before the teeth.
            // Each tooth runs from radius 27 to 38 and its round cap adds 6.5, ending at 44.5,
            // inside the half width of 48.
            c.DrawLine(48 + 27 * MathF.Cos(a), 48 + 27 * MathF.Sin(a), 48 + 38 * MathF.Cos(a), 48 + 38 * MathF.Sin(a), Thick(p, 13));
        }
    }));

    private static readonly Lazy<Sprite> help = new(() => Icon("menu-help", (c, p) =>
    {
        using var path = ArtPaint.Svg($"M30 34 C30 18 66 18 66 34 C66 46 48 46 48 60");
        c.DrawPath(path, p);
        // The paint handed in only strokes, so the solid dot needs a fill.
        using var dot = ArtPaint.Fill(SKColors.White);
        c.DrawCircle(48, 77, 6, dot);
    }));

    private static readonly Lazy<Sprite> gift = new(() => Icon("menu-gift", (c, p) =>
    {
        c.DrawRect(18, 44, 60, 36, p);
        c.DrawRect(12, 30, 72, 14, p);
        c.DrawLine(48, 30, 48, 80, p);
        using var bow = ArtPaint.Svg($"M48 30 C36 10 20 22 34 30 M48 30 C60 10 76 22 62 30");
        c.DrawPath(bow, p);
    }));

    private static readonly Lazy<Sprite> league = new(() => Icon("menu-league", (c, p) =>
    {
        using var shield = ArtPaint.Svg($"M48 12 L78 22 L78 46 C78 66 64 78 48 86 C32 78 18 66 18 46 L18 22 Z");
        c.DrawPath(shield, p);
        using var star = ArtPaint.Svg($"M48 32 L53 44 L66 44 L56 52 L60 64 L48 57 L36 64 L40 52 L30 44 L43 44 Z");
        using var fill = ArtPaint.Fill(SKColors.White);
        c.DrawPath(star, fill);
    }));

    private static readonly Lazy<Sprite> ranks = new(() => Icon("menu-ranks", (c, p) =>
    {
        // The three bars share one foot at y 82: 50 + 32, 26 + 56 and 40 + 42.
        c.DrawRect(14, 50, 20, 32, p);
        c.DrawRect(38, 26, 20, 56, p);
        c.DrawRect(62, 40, 20, 42, p);
    }));

    private static readonly Lazy<Sprite> friends = new(() => Icon("menu-friends", (c, p) =>
    {
        c.DrawCircle(36, 34, 13, p);
        using var body = ArtPaint.Svg($"M12 80 C12 58 60 58 60 80");
        c.DrawPath(body, p);
        c.DrawCircle(64, 30, 10, p);
        using var second = ArtPaint.Svg($"M62 52 C78 52 86 62 86 74");
        c.DrawPath(second, p);
    }));

    private static readonly Lazy<Sprite> shop = new(() => Icon("menu-shop", (c, p) =>
    {
        using var bag = ArtPaint.Svg($"M18 36 L78 36 L72 84 L24 84 Z");
        c.DrawPath(bag, p);
        using var handle = ArtPaint.Svg($"M34 40 L34 28 C34 10 62 10 62 28 L62 40");
        c.DrawPath(handle, p);
    }));

    private static readonly Lazy<Sprite> play = new(() => Icon("menu-play", (c, _) =>
    {
        using var fill = ArtPaint.Fill(SKColors.White);
        using var tri = ArtPaint.Svg($"M32 18 L80 48 L32 78 Z");
        c.DrawPath(tri, fill);
    }));

    private static readonly Lazy<Sprite> back = new(() => Icon("menu-back", (c, p) =>
    {
        using var arrow = ArtPaint.Svg($"M56 20 L28 48 L56 76");
        c.DrawPath(arrow, Thick(p, 12));
    }));

    /// <summary>
    /// The mirror of back: each x is 96 minus the one there, so 56, 28, 56 become 40, 68, 40. A
    /// change to one arrow has to be made in both.
    /// </summary>
    private static readonly Lazy<Sprite> forward = new(() => Icon("menu-forward", (c, p) =>
    {
        using var arrow = ArtPaint.Svg($"M40 20 L68 48 L40 76");
        c.DrawPath(arrow, Thick(p, 12));
    }));

    private static readonly Lazy<Sprite> edit = new(() => Icon("menu-edit", (c, p) =>
    {
        using var pen = ArtPaint.Svg($"M22 74 L26 58 L62 22 L74 34 L38 70 Z");
        c.DrawPath(pen, p);
        c.DrawLine(54, 30, 66, 42, p);
    }));

    private static readonly Lazy<Sprite> tick = new(() => Icon("menu-tick", (c, p) =>
    {
        using var mark = ArtPaint.Svg($"M20 50 L40 70 L78 28");
        c.DrawPath(mark, Thick(p, 13));
    }));

    private static readonly Lazy<Sprite> music = new(() => Icon("menu-music", (c, p) =>
    {
        using var fill = ArtPaint.Fill(SKColors.White);
        c.DrawOval(30, 72, 13, 10, fill);
        c.DrawOval(68, 64, 13, 10, fill);
        // The stems stand at x 42 and 80, just inside the right edges of the note heads at 43 and
        // 81, so they join without a gap.
        using var stem = ArtPaint.Svg($"M42 72 L42 22 L80 14 L80 64");
        c.DrawPath(stem, p);
    }));

    public static Sprite Gear => gear.Value;
    public static Sprite Help => help.Value;
    public static Sprite Gift => gift.Value;
    public static Sprite League => league.Value;
    public static Sprite Ranks => ranks.Value;
    public static Sprite Friends => friends.Value;
    public static Sprite Shop => shop.Value;
    public static Sprite Play => play.Value;
    public static Sprite Back => back.Value;
    public static Sprite Forward => forward.Value;
    public static Sprite Edit => edit.Value;
    public static Sprite Tick => tick.Value;
    public static Sprite Music => music.Value;

    /// <summary>
    /// Changes the paint it is given and returns that same object, so it can stand inside a draw
    /// call. The wider stroke stays for whatever the lambda draws next; Icon owns the paint and
    /// disposes it.
    /// </summary>
    private static SKPaint Thick(SKPaint paint, float width)
    {
        paint.StrokeWidth = width;
        return paint;
    }

    private static Sprite Icon(string name, Action<SKCanvas, SKPaint> draw) => ArtPaint.Paint(name, S, S, canvas =>
    {
        // A new paint for each icon keeps a width set by Thick from reaching another one.
        using var paint = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
            Color = SKColors.White,
        };
        draw(canvas, paint);
    });
}
