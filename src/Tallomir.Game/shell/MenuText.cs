/*
 * Serves short menu texts from two in-memory dictionaries, one English and one Arabic, that share
 * one set of key constants. Get reads Localization.IsArabicActive on every call, so a text fetched
 * after a language change comes from the other table, while strings already handed out stay as
 * they were. A new text needs a constant and an entry in both tables.
 */
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Shell;

/// <summary>The menu's few texts that the localization data has no key for, in both languages.</summary>
public static class MenuText
{
    public const string HaveAccount = "HaveAccount";
    public const string SocialSignIn = "SocialSignIn";
    public const string LeaveGame = "LeaveGame";
    public const string LevelInfo = "LevelInfo";
    public const string ChooseAvatar = "ChooseAvatar";
    public const string Offline = "Offline";
    public const string NoPacks = "NoPacks";
    /// <summary>
    /// Its text holds the places {0} and {1}, which Get returns unfilled; the caller formats them,
    /// so 2 and 5 give "2 / 5".
    /// </summary>
    public const string Page = "Page";
    public const string Sound = "Sound";
    public const string PlayAsGuest = "PlayAsGuest";
    public const string MoreWaysIn = "MoreWaysIn";
    public const string NewHere = "NewHere";
    public const string AcceptChallenges = "AcceptChallenges";
    public const string LinkSocial = "LinkSocial";

    private static readonly Dictionary<string, string> english = new(StringComparer.Ordinal)
    {
        [HaveAccount] = "I already have an account",
        [SocialSignIn] = "Continue with your social account",
        [LeaveGame] = "Leave the game?",
        [LevelInfo] = "Win matches to go up a level. Every level asks for a few more wins than the one before.",
        [ChooseAvatar] = "Tap a picture to wear it",
        [Offline] = "You are offline: tables, friends and the shop come back with the connection.",
        [NoPacks] = "The shop is being restocked. Come back soon.",
        [Page] = "{0} / {1}",
        [Sound] = "Sound",
        [PlayAsGuest] = "Play as a guest",
        [MoreWaysIn] = "More ways to sign in",
        [NewHere] = "New here? Start as a guest and pick your nickname; add an e-mail later to keep your progress.",
        [AcceptChallenges] = "Accept challenges from friends",
        [LinkSocial] = "Link your social account",
    };

    /// <summary>
    /// Holds the same keys as the English table; a key left out here would show its English text in
    /// the Arabic menu.
    /// </summary>
    private static readonly Dictionary<string, string> arabic = new(StringComparer.Ordinal)
    {
        [HaveAccount] = "لدي حساب بالفعل",
        [SocialSignIn] = "المتابعة بحسابك الاجتماعي",
        [LeaveGame] = "هل تريد مغادرة اللعبة؟",
        [LevelInfo] = "اربح المباريات لترتقي مستوى. كل مستوى يحتاج انتصارات أكثر قليلا من الذي قبله.",
        [ChooseAvatar] = "اضغط على صورة لتختارها",
        [Offline] = "أنت غير متصل: تعود الطاولات والأصدقاء والمتجر مع عودة الاتصال.",
        [NoPacks] = "يجري تجديد المتجر. عد قريبا.",
        [Page] = "{0} / {1}",
        [Sound] = "الصوت",
        [PlayAsGuest] = "العب كضيف",
        [MoreWaysIn] = "طرق أخرى لتسجيل الدخول",
        [NewHere] = "جديد هنا؟ ابدأ كضيف واختر اسمك المستعار، وأضف بريدا إلكترونيا لاحقا لتحفظ تقدمك.",
        [AcceptChallenges] = "قبول تحديات الأصدقاء",
        [LinkSocial] = "اربط حسابك الاجتماعي",
    };

    /// <summary>
    /// An Arabic miss falls back to English, and a miss there returns the key itself, so an unknown
    /// "Foo" shows as "Foo" and does not throw. A null key does throw, as the dictionary lookup
    /// rejects it.
    /// </summary>
    public static string Get(string key) =>
        (Localization.IsArabicActive ? arabic : english).TryGetValue(key, out var text) ? text : english.GetValueOrDefault(key, key);
}
