/*
 * Checks the picture files behind the shipped avatar names: each must decode to 256 by 256 pixels,
 * differ from the others and hold real detail. The files are read and decoded directly, so no
 * engine host is needed.
 */
using System.Security.Cryptography;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Tests.Presentation;

public sealed class AvatarPictureTests
{
    [Fact]
    public void Ten_male_and_eight_female_portraits_ship_as_distinct_256_pictures()
    {
        Assert.Equal(10, AvatarManager.ShippedMaleAvatars.Count);
        Assert.Equal(8, AvatarManager.ShippedFemaleAvatars.Count);
        var names = AvatarManager.ShippedMaleAvatars.Concat(AvatarManager.ShippedFemaleAvatars).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());

        var hashes = new HashSet<string>();
        foreach (var name in names)
        {
            var bytes = File.ReadAllBytes(AssetPaths.Get(AvatarManager.AvatarAsset(name)));
            var image = ImageCodec.Decode(bytes);
            Assert.Equal((256, 256), (image.Width, image.Height));
            // The hash covers decoded pixels, not file bytes, so the same picture saved with
            // another encoding still counts as a repeat. Add returns false for a hash already in
            // the set.
            Assert.True(hashes.Add(Convert.ToHexString(SHA256.HashData(image.Pixels))), $"{name} repeats another picture");
            // A portrait, not a flat square: many colours, and the corners (background) differ from the centre (face).
            var colours = new HashSet<int>();
            for (var y = 0; y < 256; y += 4)
                for (var x = 0; x < 256; x += 4)
                {
                    var (r, g, b, _) = image[x, y];
                    // Alpha is left out, so pixels that differ only in transparency count as one
                    // colour. The grid gives 64 x 64 = 4096 samples.
                    colours.Add(r << 16 | g << 8 | b);
                }
            Assert.True(colours.Count > 200, $"{name} has only {colours.Count} colours");
            Assert.NotEqual(image[4, 4], image[128, 120]);
        }
    }
}
