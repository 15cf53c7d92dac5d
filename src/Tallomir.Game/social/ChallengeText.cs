/*
 * Holds an English and an Arabic table under the same keys, and Get chooses between them at each
 * call, so a language change shows at the next lookup. The constants are the keys of both tables.
 * Texts come back unformatted, so a placeholder such as {0} is left for the caller to fill.
 */
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Social;

/// <summary>The friends', challenges' and rankings' texts that the localization data has no key for, in both languages.</summary>
public static class ChallengeText
{
    public const string Online = "Online";
    public const string Offline = "Offline";
    /// <summary>
    /// InvitationsManager.CheckWait shows this when a wait runs out. Both wordings say two minutes,
    /// which is WaitSeconds = 120 there, so the three must change together.
    /// </summary>
    public const string NoAnswer = "NoAnswer";
    public const string Declined = "Declined";
    public const string Challenge = "Challenge";
    /// <summary>
    /// The "one to three" in both wordings matches InvitationsManager.MaxChallengedFriends.
    /// </summary>
    public const string ChooseFriends = "ChooseFriends";
    public const string EditFriends = "EditFriends";
    public const string NoFriends = "NoFriends";
    public const string AddFriendHint = "AddFriendHint";
    public const string AddFriendTitle = "AddFriendTitle";
    public const string AroundMe = "AroundMe";
    public const string TopPlayers = "TopPlayers";
    public const string FriendsAround = "FriendsAround";
    public const string TopFriends = "TopFriends";
    public const string MyCountry = "MyCountry";
    public const string NoRanks = "NoRanks";
    public const string ChallengesYou = "ChallengesYou";

    /// <summary>
    /// Also the fallback for Arabic, so a new key needs an entry here at least; without one the
    /// player sees the bare key.
    /// </summary>
    private static readonly Dictionary<string, string> english = new(StringComparer.Ordinal)
    {
        [Online] = "Online",
        [Offline] = "Offline",
        [NoAnswer] = "The challenge ended: not every friend answered within two minutes.",
        [Declined] = "{0} declined the challenge.",
        [Challenge] = "Challenge",
        [ChooseFriends] = "Tick one to three friends, pick the stake and challenge them.",
        [EditFriends] = "Edit",
        [NoFriends] = "No friends yet. Add one by their account name.",
        [AddFriendHint] = "Your friend's account name",
        [AddFriendTitle] = "Add a friend",
        [AroundMe] = "Around me",
        [TopPlayers] = "Top players",
        [FriendsAround] = "Friends",
        [TopFriends] = "Top friends",
        [MyCountry] = "My country",
        [NoRanks] = "Nobody is ranked here yet.",
        [ChallengesYou] = "challenges you!",
    };

    /// <summary>
    /// Placeholders must keep their numbers here, though their place in the sentence may differ, as
    /// {0} in Declined does.
    /// </summary>
    private static readonly Dictionary<string, string> arabic = new(StringComparer.Ordinal)
    {
        [Online] = "متصل",
        [Offline] = "غير متصل",
        [NoAnswer] = "انتهى التحدي: لم يرد كل الأصدقاء خلال دقيقتين.",
        [Declined] = "رفض {0} التحدي.",
        [Challenge] = "تحدّ",
        [ChooseFriends] = "اختر من صديق إلى ثلاثة أصدقاء، وحدد الرهان ثم تحدّهم.",
        [EditFriends] = "تعديل",
        [NoFriends] = "لا أصدقاء بعد. أضف صديقا باسم حسابه.",
        [AddFriendHint] = "اسم حساب صديقك",
        [AddFriendTitle] = "إضافة صديق",
        [AroundMe] = "حولي",
        [TopPlayers] = "الأفضل",
        [FriendsAround] = "الأصدقاء",
        [TopFriends] = "أفضل الأصدقاء",
        [MyCountry] = "بلدي",
        [NoRanks] = "لا أحد في هذا الترتيب بعد.",
        [ChallengesYou] = "يتحداك!",
    };

    /// <summary>
    /// In Arabic, a key missing from the Arabic table gives the English text; a key in neither, say
    /// "Foo", gives "Foo" itself.
    /// </summary>
    public static string Get(string key) =>
        (Localization.IsArabicActive ? arabic : english).TryGetValue(key, out var text) ? text : english.GetValueOrDefault(key, key);
}
