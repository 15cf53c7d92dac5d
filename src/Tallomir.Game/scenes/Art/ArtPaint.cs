using System.Runtime.InteropServices;
using SkiaSharp;
using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game;

/// <summary>
/// Brushes and colour helpers shared by every painter of the match art (the game's own and the asset tool's), so
/// cards, chips, seats, emoji and panels come out of one hand: flat shapes, soft gradients, warm felt-and-wood tones.
/// </summary>
public static class ArtPaint
{
    // The house palette: felt, wood, parchment and gold, with two inks.
    public static readonly SKColor Felt = new(0x1E, 0x5C, 0x3A);
    public static readonly SKColor FeltDark = new(0x12, 0x3D, 0x26);
    public static readonly SKColor WoodLight = new(0x9A, 0x64, 0x38);
    public static readonly SKColor Wood = new(0x6B, 0x42, 0x26);
    public static readonly SKColor WoodDark = new(0x42, 0x28, 0x16);
    public static readonly SKColor Parchment = new(0xF7, 0xEF, 0xDD);
    public static readonly SKColor ParchmentEdge = new(0xD6, 0xC2, 0x9C);
    public static readonly SKColor Gold = new(0xE8, 0xB8, 0x4A);
    public static readonly SKColor GoldLight = new(0xFF, 0xE3, 0x8C);
    public static readonly SKColor GoldDark = new(0xA8, 0x74, 0x14);
    public static readonly SKColor RedInk = new(0xC6, 0x1F, 0x2D);
    public static readonly SKColor BlackInk = new(0x1F, 0x23, 0x2B);

    public static SKPaint Fill(SKColor colour) => new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor colour, float width) => new()
    {
        Color = colour, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>A fill that fades from <paramref name="top"/> to <paramref name="bottom"/> between two heights.</summary>
    public static SKPaint Vertical(SKColor top, SKColor bottom, float y0, float y1) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), [top, bottom], null, SKShaderTileMode.Clamp),
    };

    /// <summary>A fill lit from a point: <paramref name="inner"/> there, <paramref name="outer"/> at the radius.</summary>
    public static SKPaint Radial(SKPoint centre, float radius, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(centre, radius, [inner, outer], null, SKShaderTileMode.Clamp),
    };

    /// <summary>A soft shadow brush: the shape drawn with it is blurred by <paramref name="blur"/> pixels.</summary>
    public static SKPaint Shadow(SKColor colour, float blur) => new()
    {
        Color = colour, IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur),
    };

    /// <summary>A path from SVG path data; numbers are written in the invariant culture whatever the machine's.</summary>
    public static SKPath Svg(FormattableString data) =>
        SKPath.ParseSvgPathData(FormattableString.Invariant(data))
        ?? throw new ArgumentException($"Bad path data: {FormattableString.Invariant(data)}", nameof(data));

    public static SKColor Shade(SKColor c, float factor) =>
        new((byte)Math.Clamp(c.Red * factor, 0, 255), (byte)Math.Clamp(c.Green * factor, 0, 255),
            (byte)Math.Clamp(c.Blue * factor, 0, 255), c.Alpha);

    public static SKColor Mix(SKColor a, SKColor b, float t) =>
        new((byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static Color ToColor(SKColor c) => Color.FromBytes(c.Red, c.Green, c.Blue, c.Alpha);

    /// <summary>Paints into a fresh transparent canvas and returns its straight RGBA bytes, top row first.</summary>
    public static byte[] Render(int width, int height, Action<SKCanvas> draw)
    {
        using var bitmap = RenderBitmap(width, height, draw);
        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bytes = new byte[width * height * 4];
        var pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            using var pixmap = bitmap.PeekPixels();
            if (!pixmap.ReadPixels(straight, pin.AddrOfPinnedObject(), width * 4, 0, 0))
                throw new InvalidOperationException($"Could not read back a {width}x{height} painting.");
        }
        finally
        {
            pin.Free();
        }
        return bytes;
    }

    /// <summary>
    /// Paints into a fresh transparent bitmap. Skia blends in premultiplied colour; <see cref="Render"/> reads the
    /// result back as the straight RGBA the engine's textures hold.
    /// </summary>
    public static SKBitmap RenderBitmap(int width, int height, Action<SKCanvas> draw)
    {
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>Wraps painted bytes as a sprite carrying <paramref name="name"/> on it and on its texture.</summary>
    public static Sprite ToSprite(string name, int width, int height, byte[] rgba)
    {
        var texture = new Texture2D(width, height, rgba) { Name = name };
        return Sprite.Create(texture, name);
    }
}
