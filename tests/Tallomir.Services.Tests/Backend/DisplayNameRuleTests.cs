/*
 * Pins the display-name rules of FieldRules with tables of names, without starting any services.
 * DisplayName returns an accepted name or throws, while NameKey folds names that read alike to one
 * comparison key.
 */
using Tallomir.Services.Backend;

namespace Tallomir.Services.Tests.Backend;

public class DisplayNameRuleTests
{
    /// <summary>
    /// The flag tells whether the name is accepted. Refused cases include stacked marks (three
    /// letters but 31,003 code points), mixed scripts such as a Cyrillic letter ending Paypal, 26
    /// letters, a leading space and angle brackets.
    /// </summary>
    public static TheoryData<string, bool> Names() => new()
    {
        { "Layla", true },
        { "ليلى حسن", true },
        // A letter with shadda and a vowel: two marks on one character.
        { "محمّدَ", true },
        { "Zoë_99", true },
        { "Straße", true },
        { "Ελένη", true },
        { "Дмитрий", true },
        { "Zgo" + new string('\u0301', 31_000), false },
        { "Zgo" + new string('\u0336', 3), false },
        { "Bob" + new string('\u20DD', 1), false },
        { "Paypal\u0430", false },
        { "Ηello", false },
        { "Иван Smith", false },
        { new string('x', 26), false },
        { " Layla", false },
        { "La<b>", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_are_bounded_in_characters_and_code_points_and_keep_to_one_script_family(string name, bool accepted)
    {
        // Compared in form C, since an accepted name comes back composed, whatever form was typed.
        if (accepted) Assert.Equal(name.Normalize(System.Text.NormalizationForm.FormC), FieldRules.DisplayName(name));
        else Assert.Throws<BackendException>(() => FieldRules.DisplayName(name));
    }

    [Theory]
    [InlineData("Straße", "STRASSE")]
    [InlineData("straße", "Strasse")]
    [InlineData("İlker", "ilker")]
    [InlineData("ılker", "ILKER")]
    [InlineData("Iİıi", "iiii")]
    [InlineData("ΣΟΦΟΣ", "σοφος")]
    [InlineData("ﬀoo", "FFOO")]
    [InlineData("Ｌａｙｌａ", "layla")]
    public void Names_that_read_the_same_share_one_key(string one, string other) =>
        Assert.Equal(FieldRules.NameKey(one), FieldRules.NameKey(other));

    /// <summary>
    /// Guards against folding too far: ß may become ss, but ss must not shrink to s.
    /// </summary>
    [Theory]
    [InlineData("Layla", "Laila")]
    [InlineData("ss", "s")]
    public void Different_names_keep_different_keys(string one, string other) =>
        Assert.NotEqual(FieldRules.NameKey(one), FieldRules.NameKey(other));
}
