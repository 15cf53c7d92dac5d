/*
 * Holds a fixed set of interface texts in two dictionaries, English and Arabic, that share the
 * constants as keys; Get picks one by the active language and falls back to English, then to the
 * key itself.
 */
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Shell;

/// <summary>Texts of the table panel and the play scene that the localization data has no key for.</summary>
public static class TableText
{
    public const string TableSize = "TableSize";
    public const string YourRoomId = "YourRoomId";
    public const string SendTheId = "SendTheId";
    public const string TypeRoomId = "TypeRoomId";
    public const string JoinById = "JoinById";
    public const string JoiningRoom = "JoiningRoom";
    public const string PlayWithFriends = "PlayWithFriends";
    public const string NoFriendsOnline = "NoFriendsOnline";

    /// <summary>
    /// Also the fallback for Arabic, so a new key belongs here first; ordinal comparison makes keys
    /// case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, string> english = new(StringComparer.Ordinal)
    {
        [TableSize] = "Table size",
        [YourRoomId] = "Your room's id",
        [SendTheId] = "Send it to your friends: they type it under Join to sit at your table.",
        [TypeRoomId] = "A friend's room id",
        [JoinById] = "Join a friend's room",
        [JoiningRoom] = "Joining your friend's room...",
        [PlayWithFriends] = "Play with friends",
        [NoFriendsOnline] = "None of your friends is online right now.",
    };

    /// <summary>
    /// A key left out here shows its English text while Arabic is active.
    /// </summary>
    private static readonly Dictionary<string, string> arabic = new(StringComparer.Ordinal)
    {
        [TableSize] = "حجم الطاولة",
        [YourRoomId] = "رقم غرفتك",
        [SendTheId] = "أرسله إلى أصدقائك: يكتبونه تحت انضمام ليجلسوا إلى طاولتك.",
        [TypeRoomId] = "رقم غرفة صديق",
        [JoinById] = "انضم إلى غرفة صديق",
        [JoiningRoom] = "جار الانضمام إلى غرفة صديقك...",
        [PlayWithFriends] = "العب مع الأصدقاء",
        [NoFriendsOnline] = "لا أحد من أصدقائك متصل الآن.",
    };

    /// <summary>A text of the table panel in the current language (logical order; the text elements shape it).</summary>
    public static string Get(string key)
    {
        // The language is read on each call, so a text fetched earlier stays in its old language
        // until Get is called again.
        var table = Localization.IsArabicActive ? arabic : english;
        // An unknown key such as "tableSize" misses both tables and comes back unchanged, while a
        // null key throws.
        return table.TryGetValue(key, out var text) ? text : english.GetValueOrDefault(key, key);
    }
}
