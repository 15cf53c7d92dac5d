/*
 * Writes the player's names, win record, level, flag, coins and gems into the main screen and the
 * player panel. ShowMainMenuStatistics is the way in: names and record come first, then, if the
 * groups are shown, the picture and flag, the coins through ShowCoins, the gems through a
 * callback, and the level. The widgets are optional, so they are checked for null before a write,
 * and the callbacks also check IsDestroyed because the menu may be gone when they answer.
 * AnimateGetCoins runs FlyCoins as a coroutine that ends by refreshing these statistics.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;
using Tallomir.Services.Contracts.Backend;
using NameService = Tallomir.Game.League.Name;
using Random = Tallomir.Engine.Random;

namespace Tallomir.Game.Shell;

/// <summary>The profile on the main screen and in the player panel: names, record, level, coins and gems.</summary>
public sealed partial class UIManagerMainMenu
{
    public Text? userName;
    public Image? userImage;
    public Image? userFlag;
    public Text?[] coinTexts = [];
    public Text? userGems;
    public Text? userLevel;
    public Text? userLevelHigh;
    public Slider? userLevelBar;

    /// <summary>The coin, gem and level groups, shown with the statistics.</summary>
    public GameObject?[] statisticsGroups = [];
    public Button? dailyGiftBtn;

    /// <summary>What the daily gift's button does to refresh itself; set by the gifts.</summary>
    public static Action<Button>? refreshDailyGift;

    /// <summary>
    /// Copied under canvasRoot for each flying coin. If either is missing no coin is drawn, but
    /// FlyCoins still keeps its pace and refreshes the statistics at the end.
    /// </summary>
    public GameObject? coinTemplate;
    public RectTransform? canvasRoot;

    /// <summary>"66.7%" for 2 wins and 1 loss, "0%" with no match played.</summary>
    public static string WinRate(int wins, int loses) =>
        wins + loses == 0 ? "0%" : (wins * 100.0 / (wins + loses)).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    /// <summary>Arabic-Indic digits (U+0660 to U+0669) written as the ASCII digits of the same value.</summary>
    public static string AsciiDigits(string text)
    {
        var result = new StringBuilder(text.Length);
        // U+0663 lies 3 above U+0660 and becomes '0' + 3 = '3'; characters outside the range pass
        // unchanged.
        foreach (var c in text) result.Append(c is >= '\u0660' and <= '\u0669' ? (char)('0' + (c - '\u0660')) : c);
        return result.ToString();
    }

    /// <summary>How many coins fly for a win outside a match: a twentieth of it, at least 20 and at most 30.</summary>
    public static int FlyingCoins(int coinsIncrement) => Math.Clamp(coinsIncrement / 20, 20, 30);

    /// <summary>
    /// With show false the names and record are still written before the groups are hidden, and the
    /// rest is skipped. With skipAvatar true the pictures, flags and daily gift button stay as they
    /// are, as after a purchase in the shop.
    /// </summary>
    public void ShowMainMenuStatistics(bool show, bool skipAvatar)
    {
        var facade = Facade;
        var nickname = string.IsNullOrEmpty(NameService.alternativeName) ? facade.displayName : NameService.alternativeName;
        if (userName != null) userName.Value = nickname;
        // A focused field is left alone, so a refresh does not overwrite what the player is
        // typing.
        if (info_userName != null && !info_userName.IsFocused) info_userName.Text = nickname;
        var id = facade.displayName;
        // Only the id is converted; the nickname keeps its digits as they were written.
        if (!Localization.IsArabicActive) id = AsciiDigits(id);
        if (info_userId != null) info_userId.Value = id;

        var record = facade.userMatches;
        if (info_wins != null) info_wins.Value = record.wins.ToString(CultureInfo.InvariantCulture);
        if (info_loses != null) info_loses.Value = record.loses.ToString(CultureInfo.InvariantCulture);
        if (info_winLoseRate != null) info_winLoseRate.Value = WinRate(record.wins, record.loses);

        foreach (var group in statisticsGroups) group?.SetActive(show);
        if (!show) return;

        if (!skipAvatar)
        {
            AvatarManager.instance?.GetAvatar(sprite =>
            {
                if (sprite == null) return;
                if (userImage != null && !userImage.IsDestroyed) userImage.Sprite = sprite;
                if (info_userImage != null && !info_userImage.IsDestroyed) info_userImage.Sprite = sprite;
            });
            var code = facade.getCountryCode();
            // An unknown country gives a null sprite, which hides both flag images and blanks the
            // country name.
            var known = CountryCodes.GetCountryName(code) != CountryCodes.UnknownName;
            var flag = known ? CountryCodes.GetCountrySprite(code) : null;
            foreach (var image in new[] { userFlag, info_userFlag })
            {
                if (image == null) continue;
                image.Sprite = flag;
                image.GameObject.SetActive(flag != null);
            }
            if (info_userFlagName != null) info_userFlagName.Value = known ? CountryCodes.GetCountryName(code) : "";
            if (dailyGiftBtn != null) refreshDailyGift?.Invoke(dailyGiftBtn);
        }

        ShowCoins();
        // The amount asked for is 0; what is shown is the number the callback receives. Offline
        // the request is skipped and the gem texts keep their earlier value.
        if (!offline)
            NameService.GrantGems(BackendCurrencies.Gems, 0, gems =>
            {
                var text = NameService.coinsFormat(gems.ToString(CultureInfo.InvariantCulture));
                if (userGems != null && !userGems.IsDestroyed) userGems.Value = text;
                if (info_userGems != null && !info_userGems.IsDestroyed) info_userGems.Value = text;
            });
        var inLevel = record.GetCurrentLevelWins();
        var needed = record.GetNextLevelWins();
        if (userLevel != null) userLevel.Value = inLevel.ToString(CultureInfo.InvariantCulture) + "/" + needed.ToString(CultureInfo.InvariantCulture);
        // 3 wins of 4 needed fill the bar to 0.75; a need of 0 gives an empty bar instead of a
        // division by zero.
        if (userLevelBar != null) userLevelBar.Value = needed > 0 ? Math.Clamp(inLevel / (float)needed, 0f, 1f) : 0f;
        var level = record.GetWinsBaseLevel().ToString(CultureInfo.InvariantCulture);
        if (userLevelHigh != null) userLevelHigh.Value = level;
        if (info_userLevelHigh != null) info_userLevelHigh.Value = level;
    }

    /// <summary>Every coin text shows the balance.</summary>
    public void ShowCoins()
    {
        var text = NameService.coinsFormat(Facade.userCurrenciesData.userQuinrows.ToString(CultureInfo.InvariantCulture));
        foreach (var t in coinTexts)
            if (t != null && !t.IsDestroyed) t.Value = text;
    }

    /// <summary>Coins won outside a match fly from <paramref name="initiatorPos"/> into the shop button.</summary>
    public void AnimateGetCoins(int coinsIncrement, Vector3 initiatorPos) => StartCoroutine(FlyCoins(coinsIncrement, initiatorPos));

    /// <summary>
    /// Each coin takes at least 0.06 seconds of waiting: a win of 500 sends 25 coins, about 1.5
    /// seconds in all.
    /// </summary>
    private IEnumerator FlyCoins(int coinsIncrement, Vector3 initiatorPos)
    {
        var count = FlyingCoins(coinsIncrement);
        // Without a shop button the coins are aimed at the point they start from.
        var target = shopBtn != null ? shopBtn.Transform.Position : initiatorPos;
        for (var i = 0; i < count; i++)
        {
            if (coinTemplate != null && canvasRoot != null)
            {
                var coin = Instantiate(coinTemplate, canvasRoot);
                coin.SetActive(true);
                coin.GetComponent<UIAnimatedCoin>()?.Animate(initiatorPos, target, Tallomir.Engine.Screen.Width / 80f);
            }
            yield return new WaitForSeconds(0.05f);
            if (shopBtn != null) shopBtn.Transform.LocalScale = Vector3.One * Random.Range(0.7f, 1f);
            yield return new WaitForSeconds(0.01f);
        }
        ShowMainMenuStatistics(true, true);
        // The last pulse left the button at a random scale between 0.7 and 1, so its full size is
        // restored.
        if (shopBtn != null) shopBtn.Transform.LocalScale = Vector3.One;
    }
}
