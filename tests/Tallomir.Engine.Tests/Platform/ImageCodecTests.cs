/*
 * Checks ImageCodec by encoding a computed picture, decoding it again and comparing pixels. PNG
 * must give back the exact bytes, while JPEG may differ within a limit and loses transparency. The
 * last test feeds in bytes that are no picture, and a pixel array of the wrong length.
 */
using Tallomir.Engine.Platform;

namespace Tallomir.Engine.Tests.Platform;

public class ImageCodecTests
{
    // A smooth gradient with a transparent corner: what a screenshot or an avatar looks like to a codec.
    private static RgbaImage Gradient(int w = 64, int h = 48)
    {
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Rows lie one after another with four bytes to a pixel. At width 64 the pixel at
                // x 1, y 2 starts at (2 * 64 + 1) * 4 = 516.
                var i = (y * w + x) * 4;
                // Spreads 0 to 255 over the width: at width 64, x 1 gives 4 and x 63 gives 255.
                // Width and height must be at least 2, or the division is by zero.
                pixels[i] = (byte)(x * 255 / (w - 1));
                pixels[i + 1] = (byte)(y * 255 / (h - 1));
                pixels[i + 2] = 128;
                // Transparent pixels keep their colour values, so the PNG test also notices a
                // codec that drops colour under zero alpha.
                pixels[i + 3] = x < 8 && y < 8 ? (byte)0 : (byte)255;
            }
        }
        return new RgbaImage(w, h, pixels);
    }

    [Fact]
    public void Png_round_trips_every_pixel_with_its_alpha()
    {
        var image = Gradient();
        var png = ImageCodec.EncodePng(image);

        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        var back = ImageCodec.Decode(png);
        Assert.Equal((image.Width, image.Height), (back.Width, back.Height));
        Assert.Equal(image.Pixels, back.Pixels);
    }

    [Fact]
    public void Jpeg_at_quality_75_keeps_the_picture_close()
    {
        var image = Gradient();
        var jpeg = ImageCodec.EncodeJpeg(image);

        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpeg[..2]);
        var back = ImageCodec.Decode(jpeg);
        Assert.Equal((64, 48), (back.Width, back.Height));
        var worst = 0;
        // JPEG has no alpha channel, so the first eight rows and columns, which hold the
        // transparent corner, are left out of the comparison.
        for (var y = 8; y < 48; y++)
        {
            for (var x = 8; x < 64; x++)
            {
                var (r, g, b, a) = back[x, y];
                var (r0, g0, b0, _) = image[x, y];
                worst = Math.Max(worst, Math.Max(Math.Abs(r - r0), Math.Max(Math.Abs(g - g0), Math.Abs(b - b0))));
                Assert.Equal(255, a);
            }
        }
        // The largest difference in a single colour channel counts, not the average, so one badly
        // wrong pixel fails the test.
        Assert.InRange(worst, 0, 24);
        // Quality 100 must give a larger file than the default, which shows that the quality
        // argument takes effect.
        Assert.True(ImageCodec.EncodeJpeg(image, 100).Length > jpeg.Length);
    }

    [Fact]
    public void Bytes_that_are_not_a_picture_are_refused()
    {
        Assert.False(ImageCodec.TryDecode("<html>not found</html>"u8.ToArray(), out var image));
        Assert.Null(image);
        Assert.False(ImageCodec.TryDecode([], out _));
        Assert.Throws<InvalidDataException>(() => ImageCodec.Decode([1, 2, 3]));
        // Two by two pixels need 16 bytes, so 15 is one short.
        Assert.Throws<ArgumentException>(() => new RgbaImage(2, 2, new byte[15]));
    }
}
