using SkiaSharp;
using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game;

/// <summary>
/// The four pictures of the voice buttons: the microphone off and on, the other players silenced and audible. The
/// plain set is painted here (a white glyph on a round badge, green while sound flows, red while it is stopped);
/// the match scene may hand in its own.
/// </summary>
public sealed record VoicePictures(Sprite MicOff, Sprite MicOn, Sprite SoundOff, Sprite SoundOn)
{
    public const int Size = 96;

    private static readonly SKColor On = new(0x2e, 0x8b, 0x57);
    private static readonly SKColor Off = new(0xb0, 0x3a, 0x3a);
    private static readonly SKColor Rim = new(0xff, 0xff, 0xff, 0x59);

    /// <summary>The painted set.</summary>
    public static VoicePictures Plain() => new(
        Paint("voice-mic-off", Off, c => { Microphone(c); Slash(c, Off); }),
        Paint("voice-mic-on", On, Microphone),
        Paint("voice-sound-off", Off, c => { Speaker(c); Cross(c); }),
        Paint("voice-sound-on", On, c => { Speaker(c); Waves(c); }));

    private static SKPaint Ink(float stroke = 0) => new()
    {
        Color = SKColors.White,
        IsAntialias = true,
        Style = stroke > 0 ? SKPaintStyle.Stroke : SKPaintStyle.Fill,
        StrokeWidth = stroke,
        StrokeCap = SKStrokeCap.Round,
    };

    private static void Microphone(SKCanvas canvas)
    {
        using var fill = Ink();
        using var line = Ink(5);
        canvas.DrawRoundRect(new SKRect(38, 20, 58, 56), 10, 10, fill);
        using (var holder = new SKPath())
        {
            holder.AddArc(new SKRect(30, 30, 66, 64), 0, 180);
            canvas.DrawPath(holder, line);
        }
        canvas.DrawLine(48, 64, 48, 73, line);
        canvas.DrawLine(38, 75, 58, 75, line);
    }

    private static void Speaker(SKCanvas canvas)
    {
        using var fill = Ink();
        using var cone = new SKPath();
        cone.MoveTo(22, 40);
        cone.LineTo(34, 40);
        cone.LineTo(50, 26);
        cone.LineTo(50, 70);
        cone.LineTo(34, 56);
        cone.LineTo(22, 56);
        cone.Close();
        canvas.DrawPath(cone, fill);
    }

    private static void Waves(SKCanvas canvas)
    {
        using var line = Ink(5);
        foreach (var radius in new[] { 10f, 20f })
        {
            using var arc = new SKPath();
            arc.AddArc(new SKRect(52 - radius, 48 - radius, 52 + radius, 48 + radius), -45, 90);
            canvas.DrawPath(arc, line);
        }
    }

    private static void Cross(SKCanvas canvas)
    {
        using var line = Ink(5);
        canvas.DrawLine(58, 38, 74, 58, line);
        canvas.DrawLine(58, 58, 74, 38, line);
    }

    private static void Slash(SKCanvas canvas, SKColor ground)
    {
        // A gap in the badge's colour around the stroke keeps the slash readable over the glyph.
        using var gap = Ink(11);
        gap.Color = ground;
        canvas.DrawLine(28, 24, 68, 72, gap);
        using var line = Ink(5);
        canvas.DrawLine(28, 24, 68, 72, line);
    }

    /// <summary>A round badge of <paramref name="ground"/> with a light rim, and the glyph over it.</summary>
    private static Sprite Paint(string name, SKColor ground, Action<SKCanvas> glyph)
    {
        var info = new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var badge = new SKPaint { Color = ground, IsAntialias = true };
            canvas.DrawCircle(Size / 2f, Size / 2f, Size / 2f - 2, badge);
            using var rim = new SKPaint { Color = Rim, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
            canvas.DrawCircle(Size / 2f, Size / 2f, Size / 2f - 3.5f, rim);
            glyph(canvas);
        }
        var texture = new Texture2D(Size, Size, bitmap.Bytes) { Name = name };
        return Sprite.Create(texture, name);
    }
}
