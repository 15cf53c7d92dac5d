/*
 * Checks font loading, glyph metrics and the choice of a fallback face against the font files
 * shipped as assets. FontFace.Load gives the same object for the same file, and the identity
 * checks rely on that. FontFamily.Default picks, for a character, a face that has it, trying the
 * Arabic text face and the emoji face.
 */
using Tallomir.Engine.Text;

namespace Tallomir.Engine.Tests.Text;

public class FontFaceTests
{
    /// <summary>
    /// Loads on each access, yet yields one shared object, so it can be compared by reference with
    /// what the family returns.
    /// </summary>
    private static FontFace Arabic => FontFace.Load(AssetPaths.Get("fonts/NotoSansArabic-Regular.ttf"));
    private static FontFace Symbols => FontFace.Load(AssetPaths.Get("fonts/NotoEmoji-Regular.ttf"));

    [Fact]
    public void Reads_metrics_and_advances_of_the_shipped_face()
    {
        // Figures read from the file's hhea, head and hmtx with an independent tool.
        var face = Arabic;
        Assert.Equal(1000, face.UnitsPerEm);
        // Metrics scale with size over units per em: 13.74 at size 10 stands for 1374 units of
        // 1000. Descent is negative, below the baseline, and the line height of 21.12 is 13.74
        // plus 7.38.
        Assert.Equal(13.74f, face.Ascent(10), 3);
        Assert.Equal(-7.38f, face.Descent(10), 3);
        Assert.Equal(21.12f, face.LineHeight(10), 3);
        Assert.Equal(6.39f, face.Advance('A', 10), 3);
        Assert.Equal(2.6f, face.Advance(' ', 10), 3);
        Assert.Equal(5.82f, face.Advance('\uFEFB', 10), 3);  // lam-alef ligature
        Assert.Equal(0f, face.Advance('\u064E', 10));        // fatha takes no room
        // The bold face has its own widths: 6.9 for the same letter that takes 6.39 in the regular
        // one.
        Assert.Equal(6.9f, FontFace.Load(AssetPaths.Get("fonts/NotoSansArabic-Bold.ttf")).Advance('A', 10), 3);
    }

    [Theory]
    [InlineData('A', "NotoSansArabic-Regular.ttf")]
    [InlineData('\u0628', "NotoSansArabic-Regular.ttf")]  // beh
    [InlineData('\uFEDF', "NotoSansArabic-Regular.ttf")]  // lam, initial form
    [InlineData('\u0663', "NotoSansArabic-Regular.ttf")]  // Arabic-Indic three
    [InlineData('\u2660', "NotoEmoji-Regular.ttf")]       // spade
    [InlineData('\u2666', "NotoEmoji-Regular.ttf")]       // diamond
    public void The_default_family_draws_each_character_from_the_face_that_has_it(int codepoint, string file)
    {
        var face = FontFamily.Default.FaceFor(codepoint);
        // Only the file name is compared, since the folder depends on where the assets lie.
        Assert.Equal(file, Path.GetFileName(face.Path));
        Assert.True(face.HasGlyph(codepoint));
    }

    [Fact]
    public void Characters_beyond_the_basic_plane_come_from_the_long_character_map()
    {
        // This code point is above 0xFFFF, so it does not fit a 16-bit character map.
        Assert.True(Symbols.HasGlyph(0x1F3C6));   // trophy
        Assert.False(Arabic.HasGlyph(0x1F3C6));
        Assert.Same(Symbols, FontFamily.Default.FaceFor(0x1F3C6));
        Assert.Same(Arabic, FontFamily.Default.FaceFor('A'));
        Assert.Same(Symbols, FontFamily.Default.FaceFor('\u2665'));
        // Nothing has it: the first face draws its missing-glyph box.
        Assert.Same(Arabic, FontFamily.Default.FaceFor(0x10FFFD));
    }

    [Fact]
    public void Loading_the_same_file_twice_gives_the_same_face()
    {
        // The detour through the parent folder names the same file, so the path must be normalised
        // before it is used to find the loaded face.
        Assert.Same(Arabic, FontFace.Load(AssetPaths.Get("fonts/../fonts/NotoSansArabic-Regular.ttf")));
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_refused_with_its_name()
    {
        // A fresh GUID in the name keeps parallel or repeated runs from touching the same file.
        var path = Path.Combine(Path.GetTempPath(), $"not-a-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, "this is plain text, not a font file"u8.ToArray());
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => FontFace.Load(path));
            Assert.Contains(Path.GetFileName(path), error.Message);
            // A missing file is told apart from a malformed one by its exception type.
            Assert.Throws<FileNotFoundException>(() => FontFace.Load(path + ".missing"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
