using System.Globalization;
using System.Text;
using Tallomir.Engine.Text;

namespace Tallomir.Engine.Tests.Text;

public class ArabicFixerTests
{
    // Expected results are written as the code points drawn left to right, so a failure shows exactly which
    // form or which order went wrong.
    public static TheoryData<string, string, bool, bool> Cases => new()
    {
        // lam-alef alone is the isolated ligature
        { "لا", "FEFB", false, true },
        // alef isolated, lam initial, seen medial, lam-alef final, meem isolated; drawn end first
        { "السلام", "FEE1 FEFC FEB4 FEDF FE8D", false, true },
        { "محمد", "FEAA FEE4 FEA4 FEE3", false, true },
        // dal, alef and reh never join the letter after them
        { "دار", "FEAD FE8D FEA9", false, true },
        { "مدرسة", "FE94 FEB3 FEAD FEAA FEE3", false, true },
        // alef maksura ends a word and does not join onwards
        { "على", "FEF0 FEE0 FECB", false, true },
        { "ىب", "FE8F FEEF", false, true },
        // hamza above on alef, heh joins the lam-alef
        { "أهلا", "FEFC FEEB FE83", false, true },
        // numbers keep reading left to right; Arabic-Indic digits when asked
        { "عندي 25 قطعة", "FE94 FECC FEC4 FED7 0020 0662 0665 0020 FEF1 FEAA FEE8 FECB", false, true },
        { "عندي 25 قطعة", "FE94 FECC FEC4 FED7 0020 0032 0035 0020 FEF1 FEAA FEE8 FECB", false, false },
        { "السعر 1,500", "0661 002C 0665 0660 0660 0020 FEAE FECC FEB4 FEDF FE8D", false, true },
        // a Latin word inside Arabic stays readable and sits where right-to-left reading puts it
        { "أهلا Ali", "0041 006C 0069 0020 FEFC FEEB FE83", false, true },
        // digits inside a Latin run are not converted
        { "جديد iPhone 12", "0069 0050 0068 006F 006E 0065 0020 0031 0032 0020 FEAA FEF3 FEAA FE9F", false, true },
        // diacritics: dropped by default; kept ones stay transparent to joining and come just left of their letter
        { "بَت", "FE96 FE91", false, true },
        { "بَت", "FE96 064E FE91", true, true },
        { "لَا", "064E FEFB", true, true },
        // tatweel joins; ZWJ forces joining, ZWNJ prevents it, neither is drawn
        { "بـ", "0640 FE91", false, true },
        { "ب\u200D", "FE91", false, true },
        { "ب\u200Cت", "FE95 FE8F", false, true },
        // brackets are mirrored in a right-to-left line
        { "(بت)", "0028 FE96 FE91 0029", false, true },
        // lines keep their order; each is reordered by itself
        { "بت\nHello 5", "FE96 FE91 000A 0048 0065 006C 006C 006F 0020 0035", false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shapes_to_expected_visual_code_points(string text, string expected, bool tashkeel, bool hindu)
    {
        Assert.Equal(expected, CodePoints(ArabicFixer.Fix(text, tashkeel, hindu)));
    }

    [Theory]
    [InlineData("Hello, World 123")]
    [InlineData("(1500) k")]
    [InlineData("")]
    public void Text_without_Arabic_comes_back_unchanged(string text)
    {
        Assert.Same(text, ArabicFixer.Fix(text));
        Assert.Same(text, ArabicFixer.Fix(text, showTashkeel: true, useHinduNumbers: true));
    }

    [Fact]
    public void Plain_call_drops_diacritics_and_writes_Arabic_Indic_digits()
    {
        const string text = "لَعِبَ 3 مرات";
        Assert.Equal(ArabicFixer.Fix(text, showTashkeel: false, useHinduNumbers: true), ArabicFixer.Fix(text));
        Assert.Contains('\u0663', ArabicFixer.Fix(text));
        Assert.Equal("", ArabicFixer.Fix(null));
    }

    [Fact]
    public void Emoji_beside_Arabic_survive_as_whole_surrogate_pairs()
    {
        var fixedText = ArabicFixer.Fix("فوز 🏆");
        Assert.Contains("🏆", fixedText);
        Assert.Equal("1F3C6 0020 FEAF FEEE FED3", CodePoints(fixedText));
    }

    private static string CodePoints(string s)
    {
        var sb = new StringBuilder();
        foreach (var rune in s.EnumerateRunes())
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(rune.Value.ToString("X4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
