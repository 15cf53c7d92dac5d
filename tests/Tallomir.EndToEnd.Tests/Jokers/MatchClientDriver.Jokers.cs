using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;

namespace Tallomir.EndToEnd.Tests.Match;

/// <summary>The card store as a test device sees it: its window, prices and messages, the device's calendar, and the gems.</summary>
public interface ICardStoreDriver
{
    /// <summary>A localized text as the screen shows it in the active language.</summary>
    string Shown(string key);

    /// <summary>Puts the device's local zone at <paramref name="utcOffsetMinutes"/> from UTC.</summary>
    void SetLocalZone(int utcOffsetMinutes);

    /// <summary>Sets the device's wall clock, as a player changing the date would (timers are not moved).</summary>
    void SetWallClock(DateTimeOffset utc);

    DateTimeOffset UtcNow();

    /// <summary>The local date and time, invariant "yyyy-MM-dd HH:mm:ss".</summary>
    string LocalNow();

    /// <summary>Clicks a shown object of the match screen by name with the pointer, at its centre; false when it is not shown.</summary>
    bool Click(string objectName);

    CardStore Store();

    /// <summary>True when no gem request is on the wire.</summary>
    bool GemsSettled();

    /// <summary>The back-end's id of the logged-in player.</summary>
    string PlayerId();

    /// <summary>Another device of the account spends these gems just before the next payment arrives.</summary>
    void SpendBeforeNextDeduction(int gems);
}

/// <summary>
/// The store's window and the cards in the hand. Lists are comma-separated in the window's order: the prices as
/// shown, whether each button can be pressed, the hand's cards each with "+" when it can be dragged or "-".
/// </summary>
public sealed record CardStore(
    bool Open,
    string Prices,
    string Jacks,
    string Jokers,
    // The error panel's message; empty when it is not shown.
    string Error,
    bool Loading,
    // The price rate and the day of the first purchase as the device keeps them; null before any.
    int? Rate,
    int? Day,
    // Bought cards whose draw the next move skips.
    int Owed,
    int Pile,
    // A card on its way into the hand.
    bool Flying,
    string Hand);

public sealed partial class MatchClientDriver : ICardStoreDriver
{
    public string Shown(string key) => Localization.Get(key);

    public void SetLocalZone(int utcOffsetMinutes) =>
        host!.Clock.LocalTimeZone = TimeZoneInfo.CreateCustomTimeZone("e2e", TimeSpan.FromMinutes(utcOffsetMinutes), "e2e", "e2e");

    public void SetWallClock(DateTimeOffset utc) => host!.Clock.SetUtcNow(utc);

    public DateTimeOffset UtcNow() => host!.Clock.UtcNow;

    public string LocalNow()
    {
        World.Current = host!.World;
        return Time.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
    }

    public bool Click(string objectName)
    {
        World.Current = host!.World;
        var target = GameObject.Find(objectName);
        if (target == null || !target.ActiveInHierarchy || target.GetComponent<RectTransform>() is not { } rect) return false;
        var at = rect.ScreenPosition;
        host.Click(at.X, at.Y);
        return true;
    }

    public CardStore Store()
    {
        World.Current = host!.World;
        var gm = GameManager.instance!;
        static string Flags(Button[] group) => string.Join(",", group.Select(b => b.Interactable));
        return new CardStore(
            Open: gm.storePanel?.ActiveSelf ?? false,
            Prices: string.Join(",", gm.cardsBtns.Select(b => b.Transform.GetChild(0).GameObject.GetComponentInChildren<Text>(includeInactive: true)?.Value ?? "?")),
            Jacks: Flags(gm.JacksCardsBtns),
            Jokers: Flags(gm.JokersCardsBtns),
            Error: gm.errorPanel is { ActiveInHierarchy: true } ? gm.errorMessage?.Value ?? "" : "",
            Loading: gm.loadingPanel?.ActiveSelf ?? false,
            Rate: Prefs.HasKey(GameManager.PriceRateKey) ? Prefs.GetInt(GameManager.PriceRateKey) : null,
            Day: Prefs.HasKey(GameManager.FirstBuyAttemptKey) ? Prefs.GetInt(GameManager.FirstBuyAttemptKey) : null,
            Owed: gm.ownedCheatingCards,
            Pile: gm.deck?.getDeckCards().Count ?? 0,
            Flying: GameObject.Find("Animating Card") != null,
            Hand: string.Join(",", gm.players[0].HandCards().Select(c => c.CardName + (c.draggable ? "+" : "-"))));
    }

    public bool GemsSettled() => account?.GemsSettled ?? true;

    public string PlayerId() => BackendConnection.Current.Client.PlayerId ?? "";

    public void SpendBeforeNextDeduction(int gems) => account!.SpendBeforeNextDeduction = gems;
}
