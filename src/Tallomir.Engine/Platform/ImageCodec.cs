using SkiaSharp;

namespace Tallomir.Engine.Platform;

/// <summary>A picture as rows of straight (not premultiplied) RGBA bytes, top row first.</summary>
public sealed class RgbaImage
{
    /// <summary>A picture of the given size over <paramref name="pixels"/> (4 bytes per pixel, rows top to bottom).</summary>
    /// <exception cref="ArgumentException">The sizes and the byte count do not agree.</exception>
    public RgbaImage(int width, int height, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0) throw new ArgumentException($"A picture of {width}x{height} has no pixels.");
        if (pixels.Length != (long)width * height * 4)
            throw new ArgumentException($"A {width}x{height} RGBA picture needs {(long)width * height * 4} bytes, not {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA bytes, row after row from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>The colour of one pixel as (r, g, b, a).</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }
}

/// <summary>PNG and JPEG decoding and encoding, in managed memory (SkiaSharp), for pictures the game sends or shares.</summary>
public static class ImageCodec
{
    /// <summary>The JPEG quality the game's picture fields use.</summary>
    public const int DefaultJpegQuality = 75;

    /// <summary>Decodes PNG or JPEG bytes (or any format the codec knows) to RGBA.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a picture.</exception>
    public static RgbaImage Decode(byte[] data) =>
        TryDecode(data, out var image) ? image! : throw new InvalidDataException("The data is not a PNG or JPEG picture.");

    /// <summary>Decodes a picture; false when the bytes are not one.</summary>
    public static bool TryDecode(byte[]? data, out RgbaImage? image)
    {
        image = null;
        if (data == null || data.Length == 0) return false;
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        if (codec == null) return false;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                var status = codec.GetPixels(info, (IntPtr)p);
                if (status is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return false;
            }
        }
        image = new RgbaImage(info.Width, info.Height, pixels);
        return true;
    }

    /// <summary>Encodes a picture as PNG (lossless, alpha kept).</summary>
    public static byte[] EncodePng(RgbaImage image) => Encode(image, SKEncodedImageFormat.Png, 100);

    /// <summary>Encodes a picture as JPEG at <paramref name="quality"/> (1 to 100); alpha is dropped.</summary>
    public static byte[] EncodeJpeg(RgbaImage image, int quality = DefaultJpegQuality)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        return Encode(image, SKEncodedImageFormat.Jpeg, quality);
    }

    private static byte[] Encode(RgbaImage image, SKEncodedImageFormat format, int quality)
    {
        ArgumentNullException.ThrowIfNull(image);
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var pixmap = new SKPixmap();
        unsafe
        {
            fixed (byte* p = image.Pixels)
            {
                pixmap.Reset(info, (IntPtr)p, info.RowBytes);
                using var data = pixmap.Encode(format, quality)
                    ?? throw new InvalidOperationException($"The picture could not be encoded as {format}.");
                return data.ToArray();
            }
        }
    }
}
