using Tallomir.Game.Presentation;

namespace Tallomir.Game.Match;

/// <summary>
/// Texts of the match screen that the localization data has no key for: the store's question, the result's board
/// view and share notice, the next-turn panel. <see cref="Raw"/> gives a text as written, to be joined with others
/// and shaped whole; <see cref="Own"/> gives it ready for display.
/// </summary>
public static class MatchTexts
{
    public const string BuyQuestion = "BuyQuestion";
    public const string SeeBoard = "SeeBoard";
    public const string BackToResult = "BackToResult";
    public const string PictureSavedTo = "PictureSavedTo";
    public const string MessageCopied = "MessageCopied";
    public const string NextTurn = "NextTurn";
    public const string Lines = "Lines";
    public const string Progress = "Progress";

    private static readonly Dictionary<string, string> english = new(StringComparer.Ordinal)
    {
        [BuyQuestion] = "Buy this card?",
        [SeeBoard] = "Board",
        [BackToResult] = "Result",
        [PictureSavedTo] = "Picture saved to:",
        [MessageCopied] = "The message is on the clipboard.",
        [NextTurn] = "Next turn",
        [Lines] = "Lines",
        [Progress] = "Next level",
    };

    private static readonly Dictionary<string, string> arabic = new(StringComparer.Ordinal)
    {
        [BuyQuestion] = "هل تشتري هذه البطاقة؟",
        [SeeBoard] = "اللوحة",
        [BackToResult] = "النتيجة",
        [PictureSavedTo] = "حفظت الصورة في:",
        [MessageCopied] = "نسخت الرسالة إلى الحافظة.",
        [NextTurn] = "الدور التالي",
        [Lines] = "الخطوط",
        [Progress] = "المستوى التالي",
    };

    /// <summary>The text in the current language, as written.</summary>
    public static string Raw(string key)
    {
        var table = Localization.IsArabicActive ? arabic : english;
        return table.TryGetValue(key, out var text) ? text : english.GetValueOrDefault(key, key);
    }

    /// <summary>The text in the current language, shaped for display.</summary>
    public static string Own(string key) => Raw(key);
}
