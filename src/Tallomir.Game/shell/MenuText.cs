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
    public const string Page = "Page";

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
    };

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
    };

    public static string Get(string key) =>
        (Localization.IsArabicActive ? arabic : english).TryGetValue(key, out var text) ? text : english.GetValueOrDefault(key, key);
}
