namespace Tallomir.Game.Presentation;

/// <summary>
/// The words that follow a count of wins or losses, chosen by the count: "1 loss" but "2 losses", and in Arabic the
/// forms for one, two, three to ten, eleven to ninety-nine and the rest. Texts are as written (not shaped): the
/// caller joins them to the number and shapes the whole. The English words carry their leading blank, as the
/// localization's own "wins" and "losses" do, since English puts the word straight after the number.
/// </summary>
public static class CountWords
{
    /// <summary>The plural forms a count takes: English uses One and Other only.</summary>
    public enum Form { Zero, One, Two, Few, Many, Other }

    private static readonly Dictionary<Form, string> englishWins = new()
    {
        [Form.One] = " win", [Form.Other] = " wins",
    };

    private static readonly Dictionary<Form, string> englishLosses = new()
    {
        [Form.One] = " loss", [Form.Other] = " losses",
    };

    // Counted wins read best as victories: the word the menu shows alone has no plural for counting.
    private static readonly Dictionary<Form, string> arabicWins = new()
    {
        [Form.Zero] = "انتصار", [Form.One] = "انتصار", [Form.Two] = "انتصاران", [Form.Few] = "انتصارات",
        [Form.Many] = "انتصاراً", [Form.Other] = "انتصار",
    };

    private static readonly Dictionary<Form, string> arabicLosses = new()
    {
        [Form.Zero] = "خسارة", [Form.One] = "خسارة", [Form.Two] = "خسارتان", [Form.Few] = "خسارات",
        [Form.Many] = "خسارة", [Form.Other] = "خسارة",
    };

    /// <summary>The word after a number of wins in a language set (the current one when none is given).</summary>
    public static string Wins(int count, string? languageSet = null) => Word(count, languageSet, englishWins, arabicWins, LEKeys.Wins);

    /// <summary>The word after a number of losses in a language set (the current one when none is given).</summary>
    public static string Losses(int count, string? languageSet = null) => Word(count, languageSet, englishLosses, arabicLosses, LEKeys.Lose);

    /// <summary>The form a count takes in a language set.</summary>
    public static Form FormOf(int count, string languageSet)
    {
        var n = Math.Abs((long)count);
        if (languageSet != Localization.ArabicSet) return n == 1 ? Form.One : Form.Other;
        if (n == 0) return Form.Zero;
        if (n == 1) return Form.One;
        if (n == 2) return Form.Two;
        return (n % 100) switch
        {
            >= 3 and <= 10 => Form.Few,
            >= 11 and <= 99 => Form.Many,
            _ => Form.Other,
        };
    }

    private static string Word(int count, string? languageSet, Dictionary<Form, string> english, Dictionary<Form, string> arabic, string key)
    {
        var set = languageSet ?? Localization.CurrentLanguageSet;
        var table = set == Localization.ArabicSet ? arabic : set == Localization.EnglishSet ? english : null;
        // A language of its own has only the one word of its data.
        if (table == null) return Localization.GetLogical(set, key);
        var form = FormOf(count, set);
        return table.TryGetValue(form, out var word) ? word : table[Form.Other];
    }
}
