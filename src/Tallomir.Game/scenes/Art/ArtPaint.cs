using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;
using Tallomir.Engine.UI;
using Rect = Tallomir.Engine.UI.Rect;

namespace Tallomir.Game.Scenes;

/// <summary>
/// Brushes, colour helpers and the canvas every picture of the game is painted on (the match art, the board's
/// cards and chips, the way-in's felts, panels and words, and the asset tool's pictures), so they come out of one
/// hand: flat shapes, soft gradients, the colours of <see cref="Palette"/>.
/// </summary>
public static class ArtPaint
{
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

    /// <summary>
    /// Paints a picture (see <see cref="Render"/>) and wraps it as a sprite named <paramref name="name"/> (on its
    /// texture too), nine-sliced by <paramref name="border"/> on every side when given.
    /// </summary>
    public static Sprite Paint(string name, int width, int height, Action<SKCanvas> draw, float? border = null)
    {
        var texture = new Texture2D(width, height, Render(width, height, draw)) { Name = name };
        if (border is not { } b) return Sprite.Create(texture, name);
        return Sprite.Create(texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), 100f, name, new Vector4(b, b, b, b));
    }
}
