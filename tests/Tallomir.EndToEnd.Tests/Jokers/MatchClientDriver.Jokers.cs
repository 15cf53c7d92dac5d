using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;

namespace Tallomir.EndToEnd.Tests.Match;

// The card store as a test device sees it: its window, prices and messages, the device's calendar, and the gems.
public static partial class MatchClientDriver
{
    /// <summary>A localized text as the screen shows it in the active language.</summary>
    public static string Shown(string key) => Localization.Get(key);

    /// <summary>Puts the device's local zone at <paramref name="utcOffsetMinutes"/> from UTC.</summary>
    public static void SetLocalZone(int utcOffsetMinutes) =>
        host!.Clock.LocalTimeZone = TimeZoneInfo.CreateCustomTimeZone("e2e", TimeSpan.FromMinutes(utcOffsetMinutes), "e2e", "e2e");

    /// <summary>Sets the device's wall clock, as a player changing the date would (timers are not moved).</summary>
    public static void SetWallClock(DateTimeOffset utc) => host!.Clock.SetUtcNow(utc);

    public static DateTimeOffset UtcNow() => host!.Clock.UtcNow;

    /// <summary>The local date and time, invariant "yyyy-MM-dd HH:mm:ss".</summary>
    public static string LocalNow()
    {
        World.Current = host!.World;
        return Time.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>Clicks a shown object of the match screen by name with the pointer, at its centre; false when it is not shown.</summary>
    public static bool Click(string objectName)
    {
        World.Current = host!.World;
        var target = GameObject.Find(objectName);
        if (target == null || !target.ActiveInHierarchy || target.GetComponent<RectTransform>() is not { } rect) return false;
        var at = rect.ScreenPosition;
        host.Click(at.X, at.Y);
        return true;
    }

    public static Dictionary<string, string> Store()
    {
        World.Current = host!.World;
        var gm = GameManager.instance!;
        static string Flags(Button[] group) => string.Join(",", group.Select(b => b.Interactable));
        return new Dictionary<string, string>
        {
            ["open"] = (gm.storePanel?.ActiveSelf ?? false).ToString(),
            ["prices"] = string.Join(",", gm.cardsBtns.Select(b => b.Transform.GetChild(0).GameObject.GetComponentInChildren<Text>(includeInactive: true)?.Value ?? "?")),
            ["jacks"] = Flags(gm.JacksCardsBtns),
            ["jokers"] = Flags(gm.JokersCardsBtns),
            ["error"] = gm.errorPanel is { ActiveInHierarchy: true } ? gm.errorMessage?.Value ?? "" : "",
            ["loading"] = (gm.loadingPanel?.ActiveSelf ?? false).ToString(),
            ["rate"] = Prefs.HasKey(GameManager.PriceRateKey) ? Prefs.GetInt(GameManager.PriceRateKey).ToString(CultureInfo.InvariantCulture) : "",
            ["day"] = Prefs.HasKey(GameManager.FirstBuyAttemptKey) ? Prefs.GetInt(GameManager.FirstBuyAttemptKey).ToString(CultureInfo.InvariantCulture) : "",
            ["owed"] = gm.ownedCheatingCards.ToString(CultureInfo.InvariantCulture),
            ["pile"] = (gm.deck?.getDeckCards().Count ?? 0).ToString(CultureInfo.InvariantCulture),
            ["flying"] = (GameObject.Find("Animating Card") != null).ToString(),
            ["hand"] = string.Join(",", gm.players[0].HandCards().Select(c => c.CardName + (c.draggable ? "+" : "-"))),
        };
    }

    public static bool GemsSettled() => account?.GemsSettled ?? true;

    /// <summary>The back-end's id of the logged-in player.</summary>
    public static string PlayerId() => BackendConnection.Current.Client.PlayerId ?? "";

    public static void SpendBeforeNextDeduction(int gems) => account!.SpendBeforeNextDeduction = gems;
}
