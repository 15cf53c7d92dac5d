/*
 * Checks the text keys, the shipped Arabic and English texts and the lookup rules. Reflection
 * collects the names of the LEKeys constants, KeyValue turns a name into the key it holds, and the
 * tests on shipped texts run the whole list through the language sets. Localization is static and
 * the tests load sets and switch language, so it is reset to the shipped state before and after
 * each one.
 */
using System.Reflection;
using Tallomir.Engine;
using Tallomir.Engine.Text;
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Tests.Presentation;

[Collection(PresentationStatics.Name)]
public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// IsLiteral keeps only constants. The position checks below rely on reflection returning the
    /// fields in the order they are declared.
    /// </summary>
    private static readonly string[] KeyNames = typeof(LEKeys)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral)
        .Select(f => f.Name)
        .ToArray();

    public LocalizationTests() => Localization.ResetToShipped();

    public void Dispose() => Localization.ResetToShipped();

    [Fact]
    public void Keys_are_their_own_names_in_declared_order_with_three_underscore_exceptions()
    {
        Assert.Equal(261, KeyNames.Length);
        Assert.Equal(KeyNames.Length, KeyNames.Distinct().Count());
        Assert.Equal(("UserName", "Email"), (KeyNames[0], KeyNames[1]));
        Assert.Equal(new[] { "GemsCongrats", "CoinsCongrats", "Balance" }, KeyNames[^3..]);
        // These positions are pinned, so a key added before one of them shifts the numbers and has
        // to be matched here and in the total of 261.
        Assert.Equal((139, 196, 238), (Array.IndexOf(KeyNames, "kill_"), Array.IndexOf(KeyNames, "delete_"), Array.IndexOf(KeyNames, "League_")));
        foreach (var name in KeyNames)
        {
            var value = (string)typeof(LEKeys).GetField(name)!.GetRawConstantValue()!;
            // For these three the key is the name without its last character, for example "kill_"
            // holds "kill"; elsewhere name and key are equal.
            var expected = name is "kill_" or "delete_" or "League_" ? name[..^1] : name;
            Assert.Equal(expected, value);
        }
    }

    [Theory]
    [InlineData(Localization.ArabicSet)]
    [InlineData(Localization.EnglishSet)]
    public void Every_key_has_a_text_in_each_shipped_set(string set)
    {
        // A text of blanks counts as missing. Collecting the keys first makes a failure list them
        // together instead of stopping at the first.
        var missing = KeyNames.Select(KeyValue).Where(k => string.IsNullOrWhiteSpace(Localization.Get(set, k))).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Arabic_texts_are_arabic_and_english_texts_are_not()
    {
        foreach (var key in KeyNames.Select(KeyValue))
        {
            Assert.True(ArabicFixer.ContainsArabic(Localization.GetLogical(Localization.ArabicSet, key)), key);
            Assert.False(ArabicFixer.ContainsArabic(Localization.Get(Localization.EnglishSet, key)), key);
        }
    }

    [Fact]
    public void Arabic_lookups_are_the_texts_as_written_with_every_shaped_glyph_in_the_game_font()
    {
        var font = FontFace.Load(AssetPaths.Get("fonts/NotoSansArabic-Regular.ttf"));
        foreach (var key in KeyNames.Select(KeyValue))
        {
            var text = Localization.Get(Localization.ArabicSet, key);
            // A lookup returns the text unshaped, so letter forms are chosen later. The loop
            // therefore shapes it with ArabicFixer itself before asking the font for each glyph.
            Assert.Equal(Localization.GetLogical(Localization.ArabicSet, key), text);
            foreach (var rune in ArabicFixer.Fix(text).EnumerateRunes())
                Assert.True(rune.Value == ' ' || font.HasGlyph(rune.Value), $"{key}: U+{rune.Value:X4} has no glyph");
        }
    }

    [Fact]
    public void Lookups_follow_the_current_set_and_both_lookups_agree()
    {
        var changes = 0;
        Localization.LanguageChanged += () => changes++;
        // Arabic is the current set after the reset, so no switch is needed first.
        Assert.Equal("الإعدادات", Localization.Get(LEKeys.Settings));
        Assert.Equal("الإعدادات", Localization.GetLogical(Localization.ArabicSet, LEKeys.Settings));
        Localization.CurrentLanguageSet = Localization.EnglishSet;
        Assert.Equal("Settings", Localization.Get(LEKeys.Settings));
        Assert.Equal("Settings", Localization.GetLocString(LEKeys.Settings));
        Assert.Equal("League", Localization.Get(LEKeys.League_));
        // Assigning the set that is already current must not raise the event, so two assignments
        // give one change.
        Localization.CurrentLanguageSet = Localization.EnglishSet;
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_key_missing_in_one_set_shows_nothing_there_and_its_text_in_the_other()
    {
        // This set lacks No while the other has it, so the empty result below shows that a lookup
        // does not borrow text from another language.
        Localization.LoadLanguageSet("Test - en", new Dictionary<string, string> { [LEKeys.Yes] = "Yes" });
        Localization.LoadLanguageSet("Test - ar", new Dictionary<string, string> { [LEKeys.Yes] = "نعم", [LEKeys.No] = "لا" });

        Localization.CurrentLanguageSet = "Test - ar";
        Assert.Equal("لا", Localization.Get(LEKeys.No));
        Localization.CurrentLanguageSet = "Test - en";
        Assert.Equal(string.Empty, Localization.Get(LEKeys.No));
        Assert.Equal(string.Empty, Localization.GetLocString(LEKeys.No));
        Assert.Equal("Yes", Localization.Get(LEKeys.Yes));
    }

    [Theory]
    [InlineData(Localization.EnglishSet, "")]
    [InlineData(Localization.EnglishSet, null)]
    [InlineData(Localization.EnglishSet, "NoSuchKey")]
    [InlineData("Klingon - tlh", LEKeys.Yes)]
    public void Empty_unknown_key_or_unknown_set_give_an_empty_text(string set, string? key)
    {
        // An unknown set name is accepted here without an exception. Yes is a valid key, so in
        // that case the empty text is due to the set alone.
        Localization.CurrentLanguageSet = set;
        Assert.Equal(string.Empty, Localization.Get(key));
        Assert.False(Localization.IsArabicActive);
    }

    /// <summary>
    /// Lookups need the constant's value, not its name, because the two differ for the names ending
    /// in an underscore.
    /// </summary>
    private static string KeyValue(string name) => (string)typeof(LEKeys).GetField(name)!.GetRawConstantValue()!;
}
