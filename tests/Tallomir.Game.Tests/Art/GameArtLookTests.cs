/*
 * Checks the drawn pictures by their pixels: chips by the shape and greyness of their marks, hand
 * cards by the ink of their corner index, jacks by their panels, round pictures by what is cut
 * away. The tests read fixed sample points and regions of textures from the shared
 * GameArt.Default, so a painter that moves its layout can fail a test even when the picture still
 * looks right. MarkMask reduces a chip to a map of true and false pixels, and both chip tests
 * compare those maps by counting shared and combined pixels. GreyDifference and CornerInk give
 * plain numbers that the tests hold against thresholds.
 */
using System.Security.Cryptography;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Rules;
using Tallomir.Game.Scenes;

namespace Tallomir.Game.Tests.Art;

/// <summary>What the pictures must show: marks that survive without colour, a face per card, inks by suit.</summary>
public sealed class GameArtLookTests
{
    private static readonly GameArt Art = GameArt.Default;

    public static TheoryData<string> ChipLooks => new() { "coin", "doller" };

    [Theory]
    [MemberData(nameof(ChipLooks))]
    public void The_three_chips_differ_in_the_shape_of_their_mark_not_only_in_hue(string look)
    {
        // Only "coin" picks the plain chips; another value of the theory data would fall through
        // to the line chips.
        var chips = look == "coin" ? Art.Coins : Art.Dollers;
        var marks = chips.Select(MarkMask).ToArray();
        // The disc that MarkMask examines holds about 1257 pixels (pi times 20 squared), so the
        // upper limit rejects a mask that fills nearly all of it, as happens when the body colour
        // is sampled on the mark.
        foreach (var mark in marks)
            Assert.InRange(mark.Count(m => m), 80, 1200); // a mark of its own, not the whole face

        // Starting b after a compares each pair once and no chip with itself.
        for (var a = 0; a < marks.Length; a++)
            for (var b = a + 1; b < marks.Length; b++)
            {
                var both = marks[a].Zip(marks[b]).Count(p => p.First && p.Second);
                var either = marks[a].Zip(marks[b]).Count(p => p.First || p.Second);
                // Two marks of 300 pixels that share 150 cover 450 together, a third, and pass;
                // sharing 200 makes 200 of 400, exactly half, and fails because the comparison is
                // strict.
                Assert.True(both < either * 0.5, $"{look} {a} and {b} have marks of one shape ({both} of {either} pixels shared)");
            }

        // Seen as grey only, the chips still look different.
        for (var a = 0; a < chips.Length; a++)
            for (var b = a + 1; b < chips.Length; b++)
                Assert.True(GreyDifference(chips[a], chips[b]) > 0.08, $"{look} {a} and {b} look alike without colour");
    }

    [Fact]
    public void A_line_chip_keeps_its_colour_mark_and_gains_a_gold_rim()
    {
        var coins = Art.Coins.Select(MarkMask).ToArray();
        for (var i = 0; i < 3; i++)
        {
            var doller = MarkMask(Art.Dollers[i]);
            var overlap = coins.Select(c => Overlap(c, doller)).ToArray();
            // The line chip must overlap best with the plain chip of its own index, which ties the
            // two arrays to one order. IndexOf takes the first maximum, so a tie would count for
            // the lower index.
            Assert.Equal(i, Array.IndexOf(overlap, overlap.Max()));

            // Near the edge, where the plain chip shows its own colour, the line look is gold.
            var rim = Art.Dollers[i].Texture.GetPixel(ChipPainter.Size / 2, 8);
            // High red and green with blue more than 0.2 below green reads as gold; white or grey
            // fails on the last condition.
            Assert.True(rim.R > 0.6f && rim.G > 0.45f && rim.B < rim.G - 0.2f, $"rim of line chip {i} is {rim}");
        }
    }

    [Fact]
    public void Every_hand_card_has_a_face_of_its_own_with_its_index_in_the_suit_colour()
    {
        var hashes = new HashSet<string>();
        // The card back joins the faces, so a face that looks like the back is caught as a repeat
        // too.
        foreach (var face in Art.HandCards.Append(Art.CardBack))
        {
            Assert.Equal(GameArt.HandCardSize, (face.Texture.Width, face.Texture.Height));
            // The hash covers the raw pixels and not the name, so two cards with different names
            // but the same drawing collide, and Add returns false.
            Assert.True(hashes.Add(Convert.ToHexString(SHA256.HashData(face.Texture.Pixels))), $"{face.Name} repeats another face");
        }

        foreach (var suit in CardNames.Suits)
            foreach (var rank in CardNames.Ranks)
            {
                var name = CardNames.Make(rank, suit);
                var (red, dark) = CornerInk(Art.HandCard(name));
                var redSuit = suit is "caroh" or "red-heart";
                // Both counts are bounded, so a corner with enough ink of the right colour still
                // fails when it holds ten or more pixels of the other one.
                Assert.True(redSuit ? red > 60 && dark < 10 : dark > 60 && red < 10, $"{name}: corner has {red} red and {dark} dark pixels");
            }
    }

    [Fact]
    public void Red_and_black_jacks_are_told_apart_by_their_panels()
    {
        static float Brightness(Sprite card)
        {
            // The sample point has to lie on the jack's panel, 24 pixels right of the middle;
            // Redness reads the same point, so move both together.
            var c = card.Texture.GetPixel(HandCardPainter.Width / 2 + 24, 140);
            return (c.R + c.G + c.B) / 3;
        }
        static float Redness(Sprite card)
        {
            var c = card.Texture.GetPixel(HandCardPainter.Width / 2 + 24, 140);
            // Red minus the mean of green and blue is 0 for a grey of any brightness, while (0.8,
            // 0.2, 0.2) gives 0.6.
            return c.R - (c.G + c.B) / 2;
        }
        foreach (var red in new[] { BoardCard.redJack1Name, BoardCard.redJack2Name })
            Assert.True(Redness(Art.HandCard(red)) > 0.35f, $"{red} has no red panel");
        foreach (var black in new[] { BoardCard.blackJack1Name, BoardCard.blackJack2Name })
            Assert.True(Brightness(Art.HandCard(black)) < 0.3f, $"{black} has no dark panel");
    }

    [Fact]
    public void A_round_picture_keeps_the_middle_and_name_and_clears_the_corners()
    {
        // The source is wider than it is high, so the 30 by 30 result shows that the shorter side
        // sets the size.
        var source = Sprite.Create(Texture2D.Solid(40, 30, Color.FromHex("#3366CC"), "male03"));
        var round = Art.RoundPicture(source);

        Assert.Equal("male03", round.Name);
        Assert.Equal((30, 30), (round.Texture.Width, round.Texture.Height));
        Assert.Equal(0f, round.Texture.GetPixel(0, 0).A);
        Assert.Equal(0f, round.Texture.GetPixel(29, 29).A);
        // Comparing bytes keeps tiny float differences in the colour from failing the test.
        Assert.Equal(Color.FromHex("#3366CC").ToBytes(), round.Texture.GetPixel(15, 15).ToBytes());
        // A second call with the same source must return the same sprite object, not an equal new
        // one.
        Assert.Same(round, Art.RoundPicture(source));
    }

    /// <summary>The pixels of the chip's inner disc that stand out from its body: its mark.</summary>
    private static bool[] MarkMask(Sprite chip)
    {
        var t = chip.Texture;
        const int size = ChipPainter.Size;
        const float centre = size / 2f;
        // The body colour is read at one point inside the disc, and each pixel is judged against
        // it. If a mark covered this point, the mask would show the body instead of the mark.
        var body = t.GetPixel(size / 2 + 19, size / 2 + 2);
        var mask = new bool[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Distances are measured from pixel centres, hence the added half.
                var dx = x + 0.5f - centre;
                var dy = y + 0.5f - centre;
                // Pixels beyond radius 20 stay false, which keeps the rim out of the comparison.
                if (dx * dx + dy * dy > 20 * 20) continue;
                var c = t.GetPixel(x, y);
                var d = MathF.Abs(c.R - body.R) + MathF.Abs(c.G - body.G) + MathF.Abs(c.B - body.B);
                // The three channel differences add up to between 0 and 3; the threshold passes
                // over light shading of the body.
                mask[y * size + x] = d > 0.6f;
            }
        return mask;
    }

    /// <summary>
    /// Shared pixels divided by combined pixels: 0 for marks that do not touch, 1 for equal ones.
    /// The Max keeps two empty masks from dividing by zero and gives 0.
    /// </summary>
    private static double Overlap(bool[] a, bool[] b) =>
        a.Zip(b).Count(p => p.First && p.Second) / (double)Math.Max(1, a.Zip(b).Count(p => p.First || p.Second));

    /// <summary>
    /// Mean grey difference over the pixels that are nearly opaque in both pictures, which must be
    /// of one size because one index walks both arrays. With no such pixel the result is 0 / 0,
    /// NaN, which is not above the caller's limit and so fails the test.
    /// </summary>
    private static double GreyDifference(Sprite a, Sprite b)
    {
        double sum = 0;
        var n = 0;
        var pa = a.Texture.Pixels;
        var pb = b.Texture.Pixels;
        for (var i = 0; i < pa.Length; i += 4)
        {
            if (pa[i + 3] < 250 || pb[i + 3] < 250) continue;
            sum += Math.Abs(Grey(pa, i) - Grey(pb, i));
            n++;
        }
        return sum / n;
    }

    /// <summary>
    /// Weighted brightness from 0 to 1 of the pixel whose four bytes start at i: full green gives
    /// 0.7152, full blue only 0.0722.
    /// </summary>
    private static double Grey(byte[] p, int i) => (0.2126 * p[i] + 0.7152 * p[i + 1] + 0.0722 * p[i + 2]) / 255;

    /// <summary>Counts the red and the dark ink pixels of the card's top-left index.</summary>
    private static (int Red, int Dark) CornerInk(Sprite card)
    {
        int red = 0, dark = 0;
        for (var y = 6; y < 64; y++)
            for (var x = 4; x < 34; x++)
            {
                var c = card.Texture.GetPixel(x, y);
                if (c.A < 0.9f) continue;
                // The two ranges of red cannot both hold, so a pixel counts once at most; blends
                // of ink and paper at the edges of a glyph can fall in neither.
                if (c.R > 0.6f && c.G < 0.3f && c.B < 0.35f) red++;
                else if (c.R < 0.25f && c.G < 0.25f && c.B < 0.25f) dark++;
            }
        return (red, dark);
    }
}
