using Tallomir.Game.Presentation;

namespace Tallomir.Game.Shell;

/// <summary>
/// Texts of the way in: the localized ones by key, and the few the localization data has no key for. All of them
/// are logical texts: the text elements shape Arabic and order its lines when they lay out.
/// </summary>
public static class ShellText
{
    public const string CheckingVersion = "CheckingVersion";
    public const string TryAgain = "TryAgain";
    public const string Update = "Update";
    public const string SigningIn = "SigningIn";
    public const string ChooseTable = "ChooseTable";
    public const string Bet = "Bet";
    public const string Players = "Players";
    public const string Tagline = "Tagline";
    public const string NotANumber = "NotANumber";
    public const string Studio = "Studio";
    public const string Close = "Close";
    public const string FindingTable = "FindingTable";
    public const string StakeReturned = "StakeReturned";
    public const string TableGone = "TableGone";
    public const string ConnectionGaveUp = "ConnectionGaveUp";
    public const string Versus = "Versus";

    private static readonly Dictionary<string, string> english = new(StringComparer.Ordinal)
    {
        [CheckingVersion] = "Checking for updates...",
        [TryAgain] = "Try again",
        [Update] = "Update",
        [SigningIn] = "Signing in...",
        [ChooseTable] = "Choose your table",
        [Bet] = "Stake",
        [Players] = "players",
        [Tagline] = "Cards, chips and lines of five",
        [NotANumber] = "The version service answered something that is not a version number.",
        [Studio] = "A game by Tallomir Studio",
        [Close] = "Close",
        [FindingTable] = "Finding a table...",
        [StakeReturned] = "Your stake of {0} coins was returned.",
        [TableGone] = "The table closed while you were away: the services were restarted.",
        [ConnectionGaveUp] = "The connection was lost and could not be restored.",
        [Versus] = "vs",
    };

    private static readonly Dictionary<string, string> arabic = new(StringComparer.Ordinal)
    {
        [CheckingVersion] = "جار البحث عن تحديثات...",
        [TryAgain] = "حاول مرة أخرى",
        [Update] = "تحديث",
        [SigningIn] = "جار تسجيل الدخول...",
        [ChooseTable] = "اختر طاولتك",
        [Bet] = "الرهان",
        [Players] = "لاعبين",
        [Tagline] = "ورق وفيش وخطوط من خمسة",
        [NotANumber] = "أجابت خدمة الإصدار بشيء ليس رقم إصدار.",
        [Studio] = "لعبة من استوديو تالومير",
        [Close] = "إغلاق",
        [FindingTable] = "جار البحث عن طاولة...",
        [StakeReturned] = "أعيد إليك رهانك البالغ {0} قطعة.",
        [TableGone] = "أغلقت الطاولة أثناء غيابك: أعيد تشغيل الخدمات.",
        [ConnectionGaveUp] = "انقطع الاتصال ولم يمكن استعادته.",
        [Versus] = "ضد",
    };

    /// <summary>The text of a localization key in the current language.</summary>
    public static string Localized(string key) => Localization.Get(key);

    /// <summary>The text of a localization key as written; the same as <see cref="Localized"/>.</summary>
    public static string Logical(string key) => Localization.GetLogical(Localization.CurrentLanguageSet, key);

    /// <summary>A text of the way in (the keys above) in the current language.</summary>
    public static string Own(string key) => Raw(key);

    /// <summary>A text of the way in in the current language; the same as <see cref="Own"/>.</summary>
    public static string Raw(string key)
    {
        var table = Localization.IsArabicActive ? arabic : english;
        return table.TryGetValue(key, out var text) ? text : english.GetValueOrDefault(key, key);
    }
}
