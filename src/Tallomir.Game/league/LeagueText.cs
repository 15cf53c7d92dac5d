/*
 * Looks up the league panel's wording by key, by league number or by page index. Get and
 * LeagueName read the active language on each call, so a language switch shows at the next lookup,
 * while Page takes the language from its caller. Texts come back with their {0} and {1} unfilled,
 * and the caller formats them. The tables are filled once and only read afterwards.
 */
using Tallomir.Game.Presentation;

namespace Tallomir.Game.League;

/// <summary>The league panel's texts, and those painted into its introduction pages, in both languages.</summary>
public static class LeagueText
{
    /// <summary>
    /// These constants are the keys of both dictionaries; a key found in neither is itself what Get
    /// returns, so it would appear on screen.
    /// </summary>
    public const string NoPlayers = "LeagueNoPlayers";
    public const string NotLoaded = "LeagueNotLoaded";
    public const string TryAgain = "LeagueTryAgain";
    /// <summary>
    /// Needs the number of days for {0}; SeasonEndsSoon takes no argument.
    /// </summary>
    public const string SeasonEnds = "LeagueSeasonEnds";
    public const string SeasonEndsSoon = "LeagueSeasonEndsSoon";
    /// <summary>
    /// The three last-season texts take the rank as {0} and a league name as {1}.
    /// </summary>
    public const string LastSeasonUp = "LeagueLastSeasonUp";
    public const string LastSeasonDown = "LeagueLastSeasonDown";
    public const string LastSeasonStayed = "LeagueLastSeasonStayed";
    public const string Rank = "LeagueRank";
    public const string Player = "LeaguePlayer";
    public const string Coins = "LeagueCoins";
    public const string HowItWorks = "LeagueHowItWorks";
    /// <summary>
    /// The text spells out 30 wins, so it has to change along with the level test in
    /// Name.isEligibleToJoinLeague.
    /// </summary>
    public const string NotOpenYet = "LeagueNotOpenYet";

    /// <summary>Shown names of Bronze to Titan.</summary>
    private static readonly string[] namesEnglish = League.ShownNames;
    /// <summary>
    /// Entry league - 1 belongs to that league. LeagueName clamps to 1 to 6, so 0 gives the first
    /// name and 9 the sixth; both arrays therefore need six entries in the same order.
    /// </summary>
    private static readonly string[] namesArabic = ["البرونزي", "الفضي", "الذهبي", "الماسي", "الكريستالي", "التيتانيوم"];

    private static readonly Dictionary<string, string> english = new(StringComparer.Ordinal)
    {
        [NoPlayers] = "No players in this league yet this season. Play a match and be the first!",
        [NotLoaded] = "The league table could not be loaded. Check your connection.",
        [TryAgain] = "Try again",
        [SeasonEnds] = "Season ends in {0} days",
        [SeasonEndsSoon] = "Season ends today",
        [LastSeasonUp] = "Last season: rank {0}, up to {1}!",
        [LastSeasonDown] = "Last season: rank {0}, down to {1}",
        [LastSeasonStayed] = "Last season: rank {0}, stayed in {1}",
        [Rank] = "Rank",
        [Player] = "Player",
        [Coins] = "Coins",
        [HowItWorks] = "How leagues work",
        [NotOpenYet] = "The leagues open once the game has recorded 30 of your wins. Keep playing!",
    };

    /// <summary>
    /// Placeholders keep the numbers of the English text, because the caller passes the same
    /// arguments in either language. A key left out here falls back to English.
    /// </summary>
    private static readonly Dictionary<string, string> arabic = new(StringComparer.Ordinal)
    {
        [NoPlayers] = "لا يوجد لاعبون في هذا الدوري هذا الموسم بعد. العب مباراة وكن الأول!",
        [NotLoaded] = "تعذر تحميل جدول الدوري. تحقق من اتصالك.",
        [TryAgain] = "حاول مرة أخرى",
        [SeasonEnds] = "ينتهي الموسم بعد {0} أيام",
        [SeasonEndsSoon] = "ينتهي الموسم اليوم",
        [LastSeasonUp] = "الموسم الماضي: المركز {0}، صعدت إلى {1}!",
        [LastSeasonDown] = "الموسم الماضي: المركز {0}، نزلت إلى {1}",
        [LastSeasonStayed] = "الموسم الماضي: المركز {0}، بقيت في {1}",
        [Rank] = "المركز",
        [Player] = "اللاعب",
        [Coins] = "العملات",
        [HowItWorks] = "كيف تعمل الدوريات",
        [NotOpenYet] = "تفتح الدوريات عندما تسجل اللعبة 30 من انتصاراتك. واصل اللعب!",
    };

    /// <summary>
    /// Written by hand, so it must change together with both page arrays.
    /// </summary>
    public const int PageCount = 3;

    private static readonly (string Title, string Body)[] pagesEnglish =
    [
        ("Six leagues", "Win 30 matches to reach level 2 and join the leagues. Everybody starts in Bronze; the best climb through Silver, Gold, Diamond and Crystal up to Titan."),
        ("Ranked by coins", "Inside your league, players are ranked by their coins. Open the league to put in your balance and see the players around you."),
        ("Seasons", "Each season has an end date. When it ends, the best fifth of every league moves up and the worst fifth moves down. Then the tables start anew."),
    ];

    /// <summary>
    /// Index by index the same pages as pagesEnglish, since Page uses one index for both.
    /// </summary>
    private static readonly (string Title, string Body)[] pagesArabic =
    [
        ("ستة دوريات", "اربح 30 مباراة لتصل إلى المستوى 2 وتنضم إلى الدوريات. يبدأ الجميع في البرونزي، ويصعد الأفضل عبر الفضي والذهبي والماسي والكريستالي حتى التيتانيوم."),
        ("الترتيب بالعملات", "داخل دوريك يرتب اللاعبون حسب عملاتهم. افتح الدوري لتسجل رصيدك وترى اللاعبين من حولك."),
        ("المواسم", "لكل موسم موعد نهاية. عند نهايته يصعد أفضل خمس في كل دوري وينزل أضعف خمس. ثم تبدأ الجداول من جديد."),
    ];

    /// <summary>
    /// Tries the active language, then English, then returns the key; a null key throws.
    /// </summary>
    public static string Get(string key) =>
        (Localization.IsArabicActive ? arabic : english).TryGetValue(key, out var text) ? text : english.GetValueOrDefault(key, key);

    /// <summary>The shown name of league 1 (Bronze) to 6 (Titan) in the active language.</summary>
    public static string LeagueName(int league) =>
        (Localization.IsArabicActive ? namesArabic : namesEnglish)[Math.Clamp(league, 1, 6) - 1];

    /// <summary>
    /// The index is not clamped: 0 to 2 are valid, and 3 throws.
    /// </summary>
    public static (string Title, string Body) Page(int index, bool inArabic) => (inArabic ? pagesArabic : pagesEnglish)[index];
}
