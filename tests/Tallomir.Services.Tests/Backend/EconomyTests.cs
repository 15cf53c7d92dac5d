/*
 * Checks the currency rules from a player's side and then the tables behind them. Each test starts
 * its own host, where new players hold 5000 S0 and 20 G0 unless settings say otherwise, and makes
 * its changes through TestClient. The match test also writes room records through the host's
 * IRoomRecordStore, since a pot depends on them. Tests that move money end with
 * AssertLedgerExplainsBalances, which compares balances with ledger sums.
 */
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Storage;
using Tallomir.Services.Tests.Support;

namespace Tallomir.Services.Tests.Backend;

public class EconomyTests
{
    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Deductions_stop_at_zero_with_1059_and_every_change_is_in_the_ledger(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        using var player = await host.NewPlayerAsync("Spender");

        Assert.Equal(5000, await player.Balance());
        Assert.Equal(4500, (await player.Add("S0", -500)).Balance);
        var subtract = await player.Ok<ModifyUserVirtualCurrencyResult>((ok, fail) =>
            player.Backend.SubtractUserVirtualCurrency(new SubtractUserVirtualCurrencyRequest { VirtualCurrency = "S0", Amount = 1500 }, ok, fail));
        Assert.Equal(3000, subtract.Balance);

        // One coin more than the 3000 left of 5000 - 500 - 1500. The refusal names the balance and
        // takes nothing, not even the part that would fit.
        var tooMuch = await player.AddFails("S0", -3001);
        Assert.Equal(BackendErrorCodes.InsufficientFunds, tooMuch.Error);
        Assert.Contains("3000", tooMuch.ErrorMessage);
        Assert.Equal(3000, await player.Balance());
        // Zero itself is a legal balance, so spending the exact rest succeeds.
        Assert.Equal(0, (await player.Add("S0", -3000)).Balance);

        var gems = await player.Fails<ModifyUserVirtualCurrencyResult>((ok, fail) =>
            player.Backend.SubtractUserVirtualCurrency(new SubtractUserVirtualCurrencyRequest { VirtualCurrency = "G0", Amount = 21 }, ok, fail));
        Assert.Equal(BackendErrorCodes.InsufficientFunds, gems.Error);
        // The refused 21 left the 20 starting gems alone, so 20 - 6 = 14.
        Assert.Equal(14, (await player.Add("G0", -6)).Balance);

        // Both statistics follow the coins down to 0; the second name ends in EG, the country
        // NewPlayerAsync uses by default.
        Assert.Equal(0, (await player.Statistics())["S0I"]);
        Assert.Equal(0, (await player.Statistics())["S0IEG"]);
        await AssertLedgerExplainsBalances(host);
    }

    /// <summary>
    /// Naming a reason is not enough: gift and video grants sent as plain additions are refused for
    /// the amounts tried here. An unknown currency counts as a bad request instead, so XX gives
    /// InvalidParams even for an amount of 0.
    /// </summary>
    [Theory]
    [InlineData("S0", 100, null, BackendErrorCodes.GrantNotDue)]
    [InlineData("G0", 5, null, BackendErrorCodes.GrantNotDue)]
    [InlineData("G0", 5, GrantReasons.DailyGift, BackendErrorCodes.GrantNotDue)]
    [InlineData("S0", 300, GrantReasons.DailyGift, BackendErrorCodes.GrantNotDue)]
    [InlineData("S0", 50000, GrantReasons.DailyGift, BackendErrorCodes.GrantNotDue)]
    [InlineData("S0", 500, GrantReasons.RewardedVideo, BackendErrorCodes.GrantNotDue)]
    [InlineData("S0", 499, GrantReasons.RewardedVideo, BackendErrorCodes.GrantNotDue)]
    [InlineData("S0", 1000, "Because", BackendErrorCodes.GrantNotDue)]
    [InlineData("XX", 0, null, BackendErrorCodes.InvalidParams)]
    public async Task Grants_that_are_not_due_are_refused_and_change_nothing(string currency, int amount, string? reason, int code)
    {
        await using var host = await BackendHost.StartAsync(TestStores.Sqlite);
        using var player = await host.NewPlayerAsync("Minter");
        var refusal = await player.AddFails(currency, amount, reason);
        Assert.Equal(code, refusal.Error);
        Assert.Equal(5000, await player.Balance());
        Assert.Equal(20, await player.Balance("G0"));
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task A_gift_the_balance_cannot_hold_is_refused_whole_and_stays_due(string kind)
    {
        // 2147483547 is 100 below int.MaxValue, so a gift of 250 would overshoot by 150.
        await using var host = await BackendHost.StartAsync(kind, new Dictionary<string, string?>
        {
            ["Backend:StartingCoins"] = "2147483547",
            ["Backend:GiftTable:0"] = "250",
        });
        using var player = await host.NewPlayerAsync("Brimful");

        var refusal = await player.ScriptFails(ServerScriptNames.GiveDailyGift);
        Assert.Equal(BackendErrorCodes.BalanceLimitReached, refusal.Error);
        // The day's claim went with the refused change: once there is room, the gift is still due.
        Assert.Equal(2147482547, (await player.Add("S0", -1000)).Balance);
        // Now there is room: 2147482547 + 250 = 2147482797. Script asserts success, so a claim
        // left behind by the refused try would fail here.
        await player.Script(ServerScriptNames.GiveDailyGift);
        Assert.Equal(2147482797, await player.Balance());
        // The fake clock has not moved, so it is still the same day and the gift is already taken.
        Assert.Equal(BackendErrorCodes.GrantNotDue, (await player.ScriptFails(ServerScriptNames.GiveDailyGift)).Error);
        await AssertLedgerExplainsBalances(host);
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task A_match_pot_is_the_stakes_taken_paid_once_to_each_winner_of_a_decided_match(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        var players = new List<TestClient>();
        foreach (var name in (string[])["Winner", "Partner", "Loser", "Other"]) players.Add(await host.NewPlayerAsync(name));
        var (winner, partner, loser, other) = (players[0], players[1], players[2], players[3]);
        var rooms = host.Services.Services.GetRequiredService<IRoomRecordStore>();
        var now = host.Time.GetUtcNow();

        // Records one match without playing it: opens the room, seats each player and takes the
        // stake, then deals and decides. The stakes come before the decision because the pot is
        // made of what was taken for this room. Seated players who are not winners become the
        // losers.
        async Task Table(string name, int size, int bet, TestClient[] seated, TestClient[] winners)
        {
            var id = await rooms.OpenAsync(name, size, bet, now);
            foreach (var p in seated)
            {
                await rooms.AddMemberAsync(id, p.PlayerId, now);
                await p.Add("S0", -bet, GrantReasons.Stake, name);
            }
            await rooms.DealtAsync(id, now);
            await rooms.DecideAsync(id, "Lines", winners.Select(w => w.PlayerId).ToList(),
                seated.Except(winners).Select(l => l.PlayerId).ToList(), now);
        }
        await Table("duel-1", 2, 1000, [winner, loser], [winner]);
        await Table("trio-1", 3, 500, [winner, loser, other], [winner]);
        await Table("teams-1", 4, 700, [winner, loser, partner, other], [winner, partner]);
        // The stakes of 1000, 500 and 700 add up to 2200, leaving 2800; deciding a match pays
        // nothing until the pot is claimed.
        Assert.Equal(5000 - 2200, await winner.Balance());

        // Four claims that must fail: an unknown room, 3000 for a pot of 2000 (the message states
        // 2000), a missing room name, which counts as a bad request, and a claim by the loser.
        Assert.Equal(BackendErrorCodes.GrantNotDue, (await winner.AddFails("S0", 2000, GrantReasons.MatchPot, "no-such-room")).Error);
        Assert.Contains("2000", (await winner.AddFails("S0", 3000, GrantReasons.MatchPot, "duel-1")).ErrorMessage);
        Assert.Equal(BackendErrorCodes.InvalidParams, (await winner.AddFails("S0", 2000, GrantReasons.MatchPot)).Error);
        Assert.Contains("winning side", (await loser.AddFails("S0", 2000, GrantReasons.MatchPot, "duel-1")).ErrorMessage);

        // Two stakes of 1000 make 2000; the same claim repeated is refused.
        Assert.Equal(2800 + 2000, (await winner.Add("S0", 2000, GrantReasons.MatchPot, "duel-1")).Balance);
        Assert.Equal(BackendErrorCodes.GrantNotDue, (await winner.AddFails("S0", 2000, GrantReasons.MatchPot, "duel-1")).Error);
        Assert.Equal(4800 + 1500, (await winner.Add("S0", 1500, GrantReasons.MatchPot, "trio-1")).Balance);
        // Two winners share the four stakes of a table of teams.
        Assert.Equal(6300 + 1400, (await winner.Add("S0", 1400, GrantReasons.MatchPot, "teams-1")).Balance);
        // 4 x 700 = 2800, split between two winners, is 1400 each. The partner's claim stands
        // apart from the winner's, so the earlier payment does not block it.
        Assert.Equal(5000 - 700 + 1400, (await partner.Add("S0", 1400, GrantReasons.MatchPot, "teams-1")).Balance);

        // The same room name opened again is a new room with a pot of its own.
        now = now.AddMinutes(30);
        // Table captures the variable now, so this room opens 30 minutes after the first duel-1
        // although the host's clock has not moved.
        await Table("duel-1", 2, 1000, [winner, other], [winner]);
        Assert.Equal(7700 - 1000 + 2000, (await winner.Add("S0", 2000, GrantReasons.MatchPot, "duel-1")).Balance);
        await AssertLedgerExplainsBalances(host);
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Two_hundred_concurrent_deductions_never_overdraw_and_lose_no_update(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        using var player = await host.NewPlayerAsync("Crowd");

        // 200 deductions of 30 from 5000: exactly 166 fit.
        var results = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => player.Invoke<ModifyUserVirtualCurrencyResult>((ok, fail) =>
            player.Backend.SubtractUserVirtualCurrency(new SubtractUserVirtualCurrencyRequest { VirtualCurrency = "S0", Amount = 30 }, ok, fail))));

        // 166 x 30 = 4980, which leaves 20, too little for one more.
        Assert.Equal(166, results.Count(r => r.Error == null));
        // The other 34 must fail for lack of coins and nothing else, so a storage conflict
        // reaching the caller would fail the test.
        Assert.All(results.Where(r => r.Error != null), r => Assert.Equal(BackendErrorCodes.InsufficientFunds, r.Error!.Error));
        Assert.All(results.Where(r => r.Error == null), r => Assert.True(r.Result!.Balance >= 0));
        // Deductions applied one after another answer different balances: 4970, 4940 and so on.
        // Two equal answers would mean that two calls started from the same value and one update
        // was lost.
        Assert.Equal(166, results.Where(r => r.Error == null).Select(r => r.Result!.Balance).Distinct().Count());
        Assert.Equal(20, await player.Balance());
        await AssertLedgerExplainsBalances(host);
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Packs_are_bought_at_the_catalogue_price_in_one_step(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        using var player = await host.NewPlayerAsync("Shopper");
        var catalogue = await player.Ok<GetCatalogItemsResult>((ok, fail) => player.Backend.GetCatalogItems(new GetCatalogItemsRequest(), ok, fail));
        var coins = catalogue.Catalog.Single(i => i.ItemId == "coins_10k");
        Assert.Equal(10, coins.VirtualCurrencyPrices["G0"]);

        // The request carries the price the player expects to pay; 1 differs from the catalogue's
        // 10, so nothing is sold at either price.
        var changed = await player.Fails<PurchaseItemResult>((ok, fail) => player.Backend.PurchaseItem(
            new PurchaseItemRequest { ItemId = "coins_10k", VirtualCurrency = "G0", Price = 1 }, ok, fail));
        Assert.Equal(BackendErrorCodes.InvalidParams, changed.Error);
        var bought = await player.Ok<PurchaseItemResult>((ok, fail) => player.Backend.PurchaseItem(
            new PurchaseItemRequest { ItemId = "coins_10k", VirtualCurrency = "G0", Price = 10 }, ok, fail));
        // Both sides move together: 20 - 10 gems and 5000 + 10000 coins.
        Assert.Equal(new Dictionary<string, int> { ["G0"] = 10, ["S0"] = 15000 }, bought.Balances);

        // The pack costs 50 gems and 10 remain. The balance checks below show that no price was
        // taken and no coins were given.
        var poor = await player.Fails<PurchaseItemResult>((ok, fail) => player.Backend.PurchaseItem(
            new PurchaseItemRequest { ItemId = "coins_60k", VirtualCurrency = "G0", Price = 50 }, ok, fail));
        Assert.Equal(BackendErrorCodes.InsufficientFunds, poor.Error);
        Assert.Equal(15000, await player.Balance());
        Assert.Equal(10, await player.Balance("G0"));
        Assert.Equal(BackendErrorCodes.ItemNotFound, (await player.Fails<PurchaseItemResult>((ok, fail) => player.Backend.PurchaseItem(
            new PurchaseItemRequest { ItemId = "nothing", VirtualCurrency = "G0", Price = 1 }, ok, fail))).Error);
        await AssertLedgerExplainsBalances(host);
    }

    /// <summary>Every balance equals the sum of its ledger rows, and the coin statistic equals the coin balance.</summary>
    internal static async Task AssertLedgerExplainsBalances(BackendHost host) =>
        await AssertLedgerExplainsBalances(host.Services.Services.GetRequiredService<IStore>());

    /// <summary>
    /// Takes a bare store so that a test without a BackendHost, such as CrashTests, can run the
    /// same check.
    /// </summary>
    internal static async Task AssertLedgerExplainsBalances(IStore store)
    {
        await using var connection = await store.OpenAsync();
        // Selects players whose balance differs from their ledger sum in that currency. The left
        // join keeps balances without ledger rows and counts their sum as 0, so starting balances
        // must be in the ledger as well.
        var mismatches = await connection.QueryAsync<string>(
            """
            SELECT b.player_id FROM backend_balances b
            LEFT JOIN (SELECT player_id, currency, SUM(amount) AS total FROM backend_ledger GROUP BY player_id, currency) l
              ON l.player_id = b.player_id AND l.currency = b.currency
            WHERE b.balance <> COALESCE(l.total, 0)
            """);
        Assert.Empty(mismatches);
        // The inner join compares S0I with the coin balance where a statistic row exists and
        // passes over players without one.
        var statistic = await connection.QueryAsync<string>(
            """
            SELECT b.player_id FROM backend_balances b JOIN backend_statistics s ON s.player_id = b.player_id AND s.name = 'S0I'
            WHERE b.currency = 'S0' AND s.value <> b.balance
            """);
        Assert.Empty(statistic);
    }
}
