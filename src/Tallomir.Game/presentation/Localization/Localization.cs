namespace Tallomir.Game.Presentation;

/// <summary>
/// The localization package: one dictionary of texts per language set, looked up by key in the current set.
/// The settings choose the current set by its name; every screen reads its texts through <see cref="Get"/>.
/// </summary>
/// <remarks>
/// Lookups give the texts as written, in logical order: text elements shape Arabic and order right-to-left lines
/// when they lay out, so a looked-up text can be joined with names and numbers and shown as it is.
/// </remarks>
public static class Localization
{
    public const string ArabicSet = "Arabic - ar";
    public const string EnglishSet = "English - en";

    private static readonly Dictionary<string, IReadOnlyDictionary<string, string>> sets = new()
    {
        [ArabicSet] = LocalizationTexts.Arabic,
        [EnglishSet] = LocalizationTexts.English,
    };

    private static string currentLanguageSet = ArabicSet;

    /// <summary>
    /// The name of the set texts are read from. Any name may be set; a name the package has no texts for makes
    /// every lookup empty.
    /// </summary>
    public static string CurrentLanguageSet
    {
        get => currentLanguageSet;
        set
        {
            value ??= string.Empty;
            if (value == currentLanguageSet) return;
            currentLanguageSet = value;
            LanguageChanged?.Invoke();
        }
    }

    /// <summary>Raised after the current set changed, for texts that refresh themselves.</summary>
    public static event Action? LanguageChanged;

    /// <summary>The names of the sets the package holds texts for.</summary>
    public static IReadOnlyCollection<string> LanguageSetNames => sets.Keys;

    /// <summary>True when the current set is Arabic, entry 0 of the settings' language sets.</summary>
    public static bool IsArabicActive => currentLanguageSet == ArabicSet;

    /// <summary>The text of <paramref name="key"/> in the current set; empty when the key or its text is missing.</summary>
    public static string Get(string? key) => Lookup(currentLanguageSet, key);

    /// <summary>The same lookup under the name older screens use.</summary>
    public static string GetLocString(string? key) => Get(key);

    /// <summary>The text of <paramref name="key"/> in a named set, whatever the current one is.</summary>
    public static string Get(string languageSet, string? key) => Lookup(languageSet, key);

    /// <summary>The text as written (logical order, not shaped), empty when missing; the same as <see cref="Get(string, string?)"/>.</summary>
    public static string GetLogical(string languageSet, string? key)
    {
        if (string.IsNullOrEmpty(key)) return string.Empty;
        return sets.TryGetValue(languageSet, out var texts) && texts.TryGetValue(key, out var text) ? text : string.Empty;
    }

    /// <summary>Whether the named set has a text for the key.</summary>
    public static bool Has(string languageSet, string key) =>
        sets.TryGetValue(languageSet, out var texts) && texts.ContainsKey(key);

    /// <summary>Puts (or replaces) the texts of one set.</summary>
    public static void LoadLanguageSet(string name, IReadOnlyDictionary<string, string> texts)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(texts);
        sets[name] = texts;
        if (name == currentLanguageSet) LanguageChanged?.Invoke();
    }

    /// <summary>Back to the shipped texts with Arabic current, as at start-up.</summary>
    internal static void ResetToShipped()
    {
        sets.Clear();
        sets[ArabicSet] = LocalizationTexts.Arabic;
        sets[EnglishSet] = LocalizationTexts.English;
        currentLanguageSet = ArabicSet;
        LanguageChanged = null;
    }

    private static string Lookup(string languageSet, string? key) => GetLogical(languageSet, key);
}
