using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.EndToEnd.Tests.Match;
using Tallomir.Services.Backend;
using Tallomir.Services.Contracts.Backend;

namespace Tallomir.EndToEnd.Tests.Jokers;

/// <summary>
/// The card store in a running match over the real services: one person against a bot at a table of two, the
/// person starting with the 20 gems of a new account.
/// </summary>
public sealed class CardStoreEndToEndTests
{
    private const int Bet = 1000;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Prices_double_with_each_purchase_of_the_day_and_start_again_after_local_midnight(bool newYearsEve)
    {
        await using var h = await MatchHarness.StartAsync();
        var alice = await StartMatchAsync(h);
        if (newYearsEve)
        {
            // Three hours ahead of UTC, a minute before the year ends there.
            alice.CardStore().SetLocalZone(180);
            alice.CardStore().SetWallClock(new DateTimeOffset(2026, 12, 31, 20, 59, 0, TimeSpan.Zero));
        }
        else
        {
            // Whatever the time of day is now, a zone where the last minute of the day has just begun: the clock is
            // put back to the start of its minute, so that a full minute is left before midnight.
            var utc = alice.CardStore().UtcNow();
            var minute = new DateTimeOffset(utc.Year, utc.Month, utc.Day, utc.Hour, utc.Minute, 0, TimeSpan.Zero);
            alice.CardStore().SetWallClock(minute);
            // Within half a day of UTC, as real zones are; the time of day is the same either way.
            var offset = (int)((86_400 - minute.TimeOfDay.TotalSeconds - 60) / 60);
            alice.CardStore().SetLocalZone(offset > 720 ? offset - 1440 : offset);
        }
        var evening = Local(alice);
        Assert.Equal(new TimeSpan(23, 59, 0), new TimeSpan(evening.Hour, evening.Minute, 0));
        Assert.Equal("2,2,3,3", Store(alice).Prices);

        Assert.Equal(2, await BuyAsync(h, alice, "j-caroh"));
        Assert.Equal("4,4,6,6", Store(alice).Prices);
        Assert.Equal(6, await BuyAsync(h, alice, "REDJOCKER"));
        var store = Store(alice);
        Assert.Equal("8,8,12,12", store.Prices);
        Assert.Equal(4, store.Rate);
        Assert.Equal(evening.DayOfYear, store.Day);
        Assert.Equal(20 - 2 - 6, await GemsAsync(h, alice));

        await RunUntilAsync(h, alice, () => Local(alice).Date > evening.Date, 90, "local midnight passes");
        Assert.Equal(evening.AddDays(1).DayOfYear, Local(alice).DayOfYear);
        Assert.True(alice.Click("Store Button"));
        store = Store(alice);
        Assert.True(store.Open);
        Assert.Equal("2,2,3,3", store.Prices);
        Assert.Equal(1, store.Rate);
        // Each group sells once per match.
        Assert.Equal("False,False", store.Jacks);
        Assert.Equal("False,False", store.Jokers);
        Assert.Equal(0, h.UnsettledTicks);
    }

    [Fact]
    public async Task A_jack_bought_with_exactly_its_price_in_the_own_turn_is_played_at_once_and_the_next_move_draws_again()
    {
        await using var h = await MatchHarness.StartAsync();
        var alice = await StartMatchAsync(h);
        Assert.Equal(2, await SpendAsync(h, alice, 18));

        Assert.Equal(2, await BuyAsync(h, alice, "j-caroh"));
        Assert.Equal(0, await GemsAsync(h, alice));
        var store = Store(alice);
        Assert.Equal(8, Hand(alice).Length);
        Assert.Contains("j-caroh+", Hand(alice));
        Assert.Equal(1, store.Owed);
        Assert.Equal("", store.Error);
        Assert.False(store.Loading);
        var pile = store.Pile;

        // The move that makes up for the bought card draws nothing: the hand is back to seven, the pile as it was.
        var empty = alice.Cells().First(c => c.Owner == -1);
        Assert.True(await PlayAsync(h, alice, "j-caroh", empty.Row, empty.Col));
        await RunUntilAsync(h, alice, () => alice.Info().Turn == 1, 5, "the turn passes to the bot");
        Assert.Equal(0, alice.Owner(empty.Row, empty.Col));
        await h.RunForAsync(1);
        store = Store(alice);
        Assert.Equal(7, Hand(alice).Length);
        Assert.DoesNotContain(Hand(alice), c => c.StartsWith("j-caroh", StringComparison.Ordinal));
        Assert.Equal(pile, store.Pile);
        Assert.Equal(0, store.Owed);

        // The bot draws, then the player's next move draws again.
        await RunUntilAsync(h, alice, () => alice.Info().Turn == 0 && alice.Info().TimerStarted, 10, "the bot plays");
        Assert.Equal(pile - 1, Pile(alice));
        var hand = Hand(alice);
        await PlayOrdinaryAsync(h, alice);
        await RunUntilAsync(h, alice, () => alice.Info().Turn == 1, 5, "the turn passes to the bot again");
        await RunUntilAsync(h, alice, () => Hand(alice).Length == 7 && Landed(alice), 3, "the drawn card lands");
        Assert.Equal(pile - 2, Pile(alice));
        Assert.NotEqual(hand, Hand(alice));
        Assert.Equal(0, h.UnsettledTicks);
    }

    [Fact]
    public async Task A_joker_bought_in_the_bots_turn_waits_for_the_own_turn_and_then_takes_the_bots_chip()
    {
        await using var h = await MatchHarness.StartAsync();
        var alice = await StartMatchAsync(h);
        await PlayOrdinaryAsync(h, alice);
        await RunUntilAsync(h, alice, () => alice.Info().Turn == 1 && Landed(alice), 5, "the turn passes to the bot and the drawn card lands");

        Assert.Equal(3, await BuyAsync(h, alice, "REDJOCKER"));
        Assert.Equal(1, alice.Info().Turn);
        Assert.Contains("REDJOCKER-", Hand(alice));
        Assert.Equal(8, Hand(alice).Length);

        await RunUntilAsync(h, alice, () => alice.Info().Turn == 0, 10, "the bot plays");
        Assert.Contains("REDJOCKER+", Hand(alice));
        var botChip = alice.Cells().First(c => c.Owner == 1 && !c.InLine);
        var (row, col) = (botChip.Row, botChip.Col);
        Assert.True(await PlayAsync(h, alice, "REDJOCKER", row, col));
        await RunUntilAsync(h, alice, () => alice.Info().Turn == 1, 5, "the joker's move is applied");
        Assert.Equal(0, alice.Owner(row, col));
        await h.RunForAsync(1);
        Assert.Equal(7, Hand(alice).Length);
        Assert.Equal(0, Store(alice).Owed);
        Assert.Equal(17, await GemsAsync(h, alice));
        Assert.Equal(0, h.UnsettledTicks);
    }

    [Fact]
    public async Task Too_few_gems_buy_nothing_also_when_they_are_spent_elsewhere_between_the_check_and_the_payment()
    {
        await using var h = await MatchHarness.StartAsync();
        var alice = await StartMatchAsync(h);

        // The balance read says 20, but another device of the account spends them all before the payment arrives.
        alice.CardStore().SpendBeforeNextDeduction(20);
        Assert.True(alice.Click("Store Button"));
        Assert.True(alice.Click("Buy j-caroh"));
        Assert.True(alice.Click("Confirm Buy"));
        await RunUntilAsync(h, alice, () => Store(alice).Error.Length > 0, 5, "the refusal shows");
        AssertNothingBought(alice, "jacks");
        Assert.Equal(0, await GemsAsync(h, alice));

        // With no gems at all, the balance check refuses at once; the store stays open for another choice.
        Assert.True(alice.Click("OK"));
        Assert.Equal("", Store(alice).Error);
        Assert.True(alice.Click("Buy REDJOCKER"));
        Assert.True(alice.Click("Confirm Buy"));
        await RunUntilAsync(h, alice, () => Store(alice).Error.Length > 0, 5, "the refusal shows");
        AssertNothingBought(alice, "jokers");

        // No draw is skipped for a card that never came.
        var pile = Pile(alice);
        await PlayOrdinaryAsync(h, alice);
        await RunUntilAsync(h, alice, () => alice.Info().Turn == 1, 5, "the turn passes to the bot");
        await RunUntilAsync(h, alice, () => Hand(alice).Length == 7 && Landed(alice), 3, "the drawn card lands");
        Assert.Equal(pile - 1, Pile(alice));
        Assert.Equal(0, h.UnsettledTicks);
    }

    [Fact]
    public async Task Cards_bought_before_a_restart_come_back_with_the_draw_still_owed_and_the_hand_property_follows()
    {
        await using var h = await MatchHarness.StartAsync();
        var (alice, bob) = (await MatchTables.SeatAsync(h, 2, "alice", "bob")) switch { var d => (d[0], d[1]) };
        Assert.Equal(1, bob.Info().Seat);
        alice.Autopilot(true, 1);
        await MatchTables.TurnOfAsync(h, bob);
        await RunUntilAsync(h, bob, () => Hand(bob).Length == 7 && Landed(bob), 5, "bob's hand is dealt");

        Assert.Equal(2, await BuyAsync(h, bob, "j-caroh"));
        Assert.Equal(6, await BuyAsync(h, bob, "REDJOCKER"));
        Assert.Equal(2, Store(bob).Owed);
        var played = new List<(int Row, int Col)> { await PlayOrdinaryAsync(h, bob) };
        await RunUntilAsync(h, bob, () => bob.Info().Turn == 0, 5, "the turn passes to alice");
        await h.RunForAsync(1);
        var hand = Names(bob);
        Assert.Equal(8, hand.Length);
        Assert.Equal(1, Store(bob).Owed);

        bob.Kill();
        await h.RunUntilAsync(() => alice.Info().Waiting, 2, "alice waits for bob");
        await h.RunForAsync(5);
        bob.Boot();
        bob.Connect();
        await h.RunUntilAsync(() => !alice.Info().Waiting, 15, "bob's restarted app is back in the room");
        await h.RunUntilAsync(() => bob.Info().GameStarted && !bob.Info().CatchingUp && bob.Info().Turns == alice.Info().Turns, 10, "bob caught up");
        await h.RunForAsync(1);

        // Both bought cards are in the hand again, the draw for one of them is still owed, and neither group sells.
        Assert.Equal(hand, Names(bob));
        var store = Store(bob);
        Assert.Equal(1, store.Owed);
        Assert.Equal("False,False", store.Jacks);
        Assert.Equal("False,False", store.Jokers);

        // The jack makes up for its draw; the joker then draws, and the hand property takes the drawn card.
        await MatchTables.TurnOfAsync(h, bob, 30);
        var pile = Pile(bob);
        var free = bob.Cells().First(c => c.Owner == -1);
        Assert.True(await PlayAsync(h, bob, "j-caroh", free.Row, free.Col));
        played.Add((free.Row, free.Col));
        await RunUntilAsync(h, bob, () => bob.Info().Turn == 0, 5, "the turn passes to alice");
        await h.RunForAsync(1);
        Assert.Equal(7, Hand(bob).Length);
        Assert.Equal(pile, Pile(bob));
        Assert.Equal(0, Store(bob).Owed);

        await MatchTables.TurnOfAsync(h, bob, 30);
        pile = Pile(bob);
        var target = bob.Cells().First(c => c.Owner != -1 && !c.InLine && !played.Contains((c.Row, c.Col)));
        Assert.True(await PlayAsync(h, bob, "REDJOCKER", target.Row, target.Col));
        await RunUntilAsync(h, bob, () => bob.Info().Turn == 0, 5, "the joker's move is applied");
        await RunUntilAsync(h, bob, () => Hand(bob).Length == 7 && Landed(bob), 3, "the drawn card lands");
        Assert.Equal(pile - 1, Pile(bob));
        await h.RunForAsync(1);
        Assert.Equal(Names(bob), bob.Info().HandProperty.Split(", ").Order().ToArray());
        Assert.Equal(12, await GemsAsync(h, bob));
    }

    private static void AssertNothingBought(MatchDevice alice, string group)
    {
        var store = Store(alice);
        Assert.Equal(alice.CardStore().Shown("InsufficientGems"), store.Error);
        Assert.True(store.Open);
        Assert.False(store.Loading);
        Assert.Equal("True,True", group == "jacks" ? store.Jacks : store.Jokers);
        Assert.Equal(0, store.Owed);
        Assert.Null(store.Rate);
        Assert.Equal("2,2,3,3", store.Prices);
        Assert.Equal(7, Hand(alice).Length);
    }

    // ---- the match and the store ----

    /// <summary>Alice alone at a table of two: a bot fills the other seat, and her first turn has begun.</summary>
    private static async Task<MatchDevice> StartMatchAsync(MatchHarness h)
    {
        var alice = h.AddDevice("alice");
        alice.Connect();
        await h.RunUntilAsync(() => alice.Info().Connected, 5, "alice connects");
        alice.CreateOrJoin(2, Bet);
        await h.RunUntilAsync(() => alice.Info().SeatCount == 2 && alice.Info().GameStarted, 20, "a bot fills the table and the deal arrives");
        await h.RunUntilAsync(() => alice.Info().Turn == 0 && alice.Info().TimerStarted && Hand(alice).Length == 7, 10, "the deal lands and the first turn begins");
        Assert.Equal(0, alice.Info().Seat);
        return alice;
    }

    /// <summary>Opens the store, presses a card and waits until it is in the hand; returns the gems it cost.</summary>
    private static async Task<int> BuyAsync(MatchHarness h, MatchDevice device, string card)
    {
        var before = await GemsAsync(h, device);
        var hand = Hand(device).Length;
        if (!Store(device).Open) Assert.True(device.Click("Store Button"));
        Assert.True(device.Click("Buy " + card), "the button of " + card + " is shown");
        Assert.True(device.Click("Confirm Buy"), "the store asks before spending");
        await RunUntilAsync(h, device, () => Hand(device).Length == hand + 1 && Landed(device), 5, card + " flies into the hand");
        var store = Store(device);
        Assert.False(store.Open);
        Assert.False(store.Loading);
        Assert.Equal("", store.Error);
        Assert.Equal(card, Hand(device)[^1][..^1]);
        return before - await GemsAsync(h, device);
    }

    /// <summary>Plays the first hand card whose board cell is still free; returns the cell.</summary>
    private static async Task<(int Row, int Col)> PlayOrdinaryAsync(MatchHarness h, MatchDevice device)
    {
        var free = device.Cells().Where(c => c.Owner == -1).ToList();
        foreach (var card in Hand(device).Select(c => c[..^1]))
            foreach (var cell in free.Where(c => c.Picture == card))
                if (await PlayAsync(h, device, card, cell.Row, cell.Col)) return (cell.Row, cell.Col);
        Assert.Fail("No card of the hand has a free cell: " + string.Join(",", Hand(device)));
        return default;
    }

    /// <summary>Drops a hand card on a cell; true when that made a move.</summary>
    private static Task<bool> PlayAsync(MatchHarness h, MatchDevice device, string card, int row, int col) => Task.FromResult(device.Play(card, row, col));

    /// <summary>The device's gems as the back-end holds them.</summary>
    private static async Task<int> GemsAsync(MatchHarness h, MatchDevice device) =>
        (await Economy(h).BalancesAsync(device.CardStore().PlayerId(), CancellationToken.None))[BackendCurrencies.Gems];

    /// <summary>Spends gems of the device's account on the back-end (as another of its devices would); returns what is left.</summary>
    private static async Task<int> SpendAsync(MatchHarness h, MatchDevice device, int gems) =>
        (await Economy(h).SubtractAsync(device.CardStore().PlayerId(),
            new SubtractUserVirtualCurrencyRequest { VirtualCurrency = BackendCurrencies.Gems, Amount = gems }, CancellationToken.None)).Balance;

    private static EconomyService Economy(MatchHarness h) => h.Services.Services.GetRequiredService<EconomyService>();

    /// <summary>
    /// Runs ticks until the condition holds, letting no tick start while a gem request is on the wire: game time
    /// must not run ahead of the back-end (the harness waits for the room service only).
    /// </summary>
    private static async Task RunUntilAsync(MatchHarness h, MatchDevice device, Func<bool> condition, double maxSeconds, string what)
    {
        var start = h.Elapsed;
        while (!condition())
        {
            if (h.Elapsed - start > maxSeconds) throw new TimeoutException($"{what}: not within {maxSeconds} s of game time.\n{h.Describe()}");
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!device.CardStore().GemsSettled() && DateTime.UtcNow < deadline) await Task.Delay(1);
            await h.RunAsync();
        }
    }

    private static CardStore Store(MatchDevice device) => device.CardStore().Store();

    private static string[] Hand(MatchDevice device) => Store(device).Hand is { Length: > 0 } hand ? hand.Split(',') : [];

    private static string[] Names(MatchDevice device) => Hand(device).Select(c => c[..^1]).Order().ToArray();

    private static bool Landed(MatchDevice device) => !Store(device).Flying;

    private static int Pile(MatchDevice device) => Store(device).Pile;

    private static DateTime Local(MatchDevice device) =>
        DateTime.ParseExact(device.CardStore().LocalNow(), "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}

internal static class JokerDeviceExtensions
{
    /// <summary>The device's card store and calendar.</summary>
    public static ICardStoreDriver CardStore(this MatchDevice device) => device.Driver<ICardStoreDriver>();

    public static bool Click(this MatchDevice device, string objectName) => device.CardStore().Click(objectName);
}
