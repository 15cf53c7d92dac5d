/*
 * Checks that textures survive a round trip through PNG, that bad input is refused, and that
 * disposing hands over the GPU handle. Released handles go into a static queue shared by all
 * textures, so the disposal test empties it before it starts.
 */
using System.Numerics;
using Tallomir.Engine.UI;

namespace Tallomir.Engine.Tests.UI;

public class TextureTests
{
    [Fact]
    public void Textures_are_built_in_code_or_from_png_bytes_and_sprites_keep_their_names()
    {
        var procedural = Texture2D.Procedural(4, 2, (x, y) => y == 0 ? Color.Red : Color.Blue, "stripes");
        var png = procedural.EncodeToPng();
        var decoded = Texture2D.FromImageBytes(png, "decoded");

        Assert.Equal((4, 2), (decoded.Width, decoded.Height));
        Assert.Equal(Color.Red, decoded.GetPixel(3, 0)); // rows from the top
        Assert.Equal(Color.Blue, decoded.GetPixel(0, 1));
        var version = decoded.Version;
        // LoadImage reports bad bytes by returning false and leaves size and version alone,
        // whereas FromImageBytes has no texture to return and throws.
        Assert.False(decoded.LoadImage([1, 2, 3])); // not a picture: left as it was
        Assert.Equal((4, 2, version), (decoded.Width, decoded.Height, decoded.Version));
        Assert.Throws<InvalidDataException>(() => Texture2D.FromImageBytes([0, 1, 2]));

        var sprite = Sprite.Create(decoded, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), name: "10-tree");
        Assert.Equal("10-tree", sprite.Name);
        Assert.Equal(new Vector2(2, 2), sprite.Size);
        // The rect would end at x = 3 + 2 = 5, past the width of 4.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(decoded, new Rect(3, 0, 2, 2), Vector2.Zero));
    }

    [Fact]
    public void A_disposed_texture_hands_its_gpu_copy_to_the_renderer_once()
    {
        // Handles left by earlier tests would otherwise be taken first and fail the identity check
        // below.
        while (Texture.TryTakeReleased(out _)) { }
        var texture = Texture2D.Solid(2, 2, Color.White);
        var handle = new object();
        texture.Gpu = new Texture.GpuSlot(handle, texture.Version);

        texture.Dispose();
        // The second call must not queue the handle again, which the last take confirms.
        texture.Dispose();

        Assert.True(Texture.TryTakeReleased(out var released));
        Assert.Same(handle, released);
        Assert.False(Texture.TryTakeReleased(out _));
        Assert.Equal(Color.White, texture.GetPixel(1, 1)); // the pixels stay readable
    }
}
