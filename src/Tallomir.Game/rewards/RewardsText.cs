/*
 * Looks up on-screen wording by key in one of two tables, English or Arabic. Callers pass a key
 * constant to the one-argument Get, which reads the current language on each call and hands over
 * to the two-argument Get. The result is a plain string, so text already shown keeps its language
 * until its owner asks again.
 */
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Rewards;

/// <summary>The texts of the gift, the reward popup, the house videos and the share dialog, in both languages.</summary>
public static class RewardsText
{
    public const string GiftTitle = "GiftTitle";
    public const string GiftHint = "GiftHint";
    public const string GiftRefused = "GiftRefused";
    public const string WatchVideo = "WatchVideo";
    /// <summary>
    /// Get returns the {0} unfilled; HouseVideoPlayer formats in the seconds left, rounded up, so
    /// 4.2 s shows as 5.
    /// </summary>
    public const string VideoEndsIn = "VideoEndsIn";
    /// <summary>
    /// Used only while the rounded-up wait is above 0; from 0 down the label switches to Skip.
    /// </summary>
    public const string SkipIn = "SkipIn";
    public const string Skip = "Skip";
    public const string HouseAd = "HouseAd";
    public const string ShareTitle = "ShareTitle";
    public const string ShareAs = "ShareAs";
    public const string Post = "Post";
    public const string Posting = "Posting";
    public const string Audience = "Audience";
    public const string Public = "Public";
    public const string Friends = "Friends";
    public const string OnlyMe = "OnlyMe";
    public const string ShareForCoins = "ShareForCoins";
    public const string RewardTitle = "RewardTitle";
    public const string VideoFailed = "VideoFailed";
    public const string LinkToShare = "LinkToShare";

    /// <summary>
    /// Also the fallback for Arabic, so a key missing here can end up on screen as its own name.
    /// Keys match by exact case, and a repeated key silently overwrites the earlier entry.
    /// </summary>
    private static readonly Dictionary<string, string> english = new(StringComparer.Ordinal)
    {
        [GiftTitle] = "Your daily gift",
        [GiftHint] = "A new gift waits for you every day.",
        [GiftRefused] = "No gift this time",
        [WatchVideo] = "Free coins",
        [VideoEndsIn] = "Reward in {0} s",
        [SkipIn] = "Skip in {0} s",
        [Skip] = "Skip",
        [HouseAd] = "Tallomir",
        [ShareTitle] = "Share on your social network",
        [ShareAs] = "Posting as {0}",
        [Post] = "Post",
        [Posting] = "Posting...",
        [Audience] = "Who can see it",
        [Public] = "Everyone",
        [Friends] = "Friends",
        [OnlyMe] = "Only me",
        [ShareForCoins] = "Share for coins",
        [RewardTitle] = "Reward",
        [VideoFailed] = "The video could not be played. Please try again later.",
        [LinkToShare] = "Connect your social account in the settings to share the game and earn coins.",
    };

    /// <summary>
    /// Keep the same {0} as the English entry: without it string.Format drops the number, and a {1}
    /// would throw when only one value is passed.
    /// </summary>
    private static readonly Dictionary<string, string> arabic = new(StringComparer.Ordinal)
    {
        [GiftTitle] = "هديتك اليومية",
        [GiftHint] = "هدية جديدة تنتظرك كل يوم.",
        [GiftRefused] = "لا هدية هذه المرة",
        [WatchVideo] = "عملات مجانية",
        [VideoEndsIn] = "المكافأة بعد {0} ث",
        [SkipIn] = "التخطي بعد {0} ث",
        [Skip] = "تخطي",
        [HouseAd] = "تالومير",
        [ShareTitle] = "شارك على شبكتك الاجتماعية",
        [ShareAs] = "النشر باسم {0}",
        [Post] = "نشر",
        [Posting] = "جار النشر...",
        [Audience] = "من يمكنه رؤيته",
        [Public] = "الجميع",
        [Friends] = "الأصدقاء",
        [OnlyMe] = "أنا فقط",
        [ShareForCoins] = "شارك واربح عملات",
        [RewardTitle] = "مكافأة",
        [VideoFailed] = "تعذر تشغيل الفيديو. حاول مرة أخرى لاحقا.",
        [LinkToShare] = "اربط حسابك الاجتماعي من الإعدادات لتشارك اللعبة وتربح العملات.",
    };

    /// <summary>A text in the current language (a logical text: the text elements shape Arabic when they lay out).</summary>
    public static string Get(string key) => Get(Localization.IsArabicActive, key);

    /// <summary>
    /// Tries the chosen table, then English, then returns the key itself, so an unknown "Foo" gives
    /// "Foo" rather than an exception; a null key still throws.
    /// </summary>
    public static string Get(bool arabicText, string key) =>
        (arabicText ? arabic : english).TryGetValue(key, out var text) ? text : english.GetValueOrDefault(key, key);
}
