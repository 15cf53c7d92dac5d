/*
 * Claims rewards as a player would and checks the payments, the refusals and the balances that
 * result. Days pass by advancing the host's clock, so limits can be tested to the second without
 * waiting. Gifts and share rewards are claimed through server scripts, while a video is first
 * shown through an AdsClient and its receipt then sent with a currency grant. Watch and Drain turn
 * the ads client's callbacks into awaitable steps by draining the player's queue. Expected
 * balances build on the 5000 a new player holds.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Services.Backend;
using Tallomir.Services.Client.Ads;
using Tallomir.Services.Client.Backend;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Social;
using Tallomir.Services.Tests.Support;

namespace Tallomir.Services.Tests.Backend;

/// <summary>The daily gift drawn by the back-end, rewarded videos paid against the ads service's receipts, and the share reward.</summary>
public class RewardTests
{
    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task The_daily_gift_is_drawn_and_stamped_by_the_back_end_once_more_than_a_full_day_has_passed(string kind)
    {
        // The session must outlast the day the clock is moved on; 604,800 seconds is seven days.
        await using var host = await BackendHost.StartAsync(kind, new Dictionary<string, string?> { ["Backend:SessionLifetimeSeconds"] = "604800" });
        using var player = await host.NewPlayerAsync("Gifted");

        // Never had a gift: due at once.
        var first = await Gift(player);
        // The amount is drawn at random, so it is checked against the table and the balances are
        // worked out from it.
        Assert.Contains(first.Amount, BackendSettings.DefaultGiftTable);
        Assert.Equal(5000 + first.Amount, first.Balance);
        // The stamp is the host's clock in Unix seconds, which starts at 1800000000; the next read
        // finds the same value in the player's own data.
        Assert.Equal("1800000000", first.Stamp);
        var data = await player.Ok<GetUserDataResult>((ok, fail) => player.Backend.GetUserData(new GetUserDataRequest { Keys = ["GftDat"] }, ok, fail));
        Assert.Equal("1800000000", data.Data["GftDat"].Value);

        // Exactly one day is still too early: the gift is refused at 86,400 seconds and paid one
        // second later, which gives the second stamp, 1800086401.
        host.Time.Advance(TimeSpan.FromSeconds(86_400));
        var early = await player.ScriptFails(ServerScriptNames.GiveDailyGift);
        Assert.Equal(BackendErrorCodes.GrantNotDue, early.Error);
        Assert.Contains("86400", early.ErrorMessage);
        Assert.Equal(first.Balance, await player.Balance());

        host.Time.Advance(TimeSpan.FromSeconds(1));
        var second = await Gift(player);
        Assert.Equal(first.Balance + second.Amount, second.Balance);
        Assert.Equal("1800086401", second.Stamp);
        await EconomyTests.AssertLedgerExplainsBalances(host);
    }

    [Fact]
    public async Task Over_21000_claims_the_served_gifts_follow_the_weights_of_the_table()
    {
        // A fixed seed makes the draws repeatable, so the statistical check does not fail by
        // chance from one run to the next.
        await using var host = await BackendHost.StartAsync(TestStores.Sqlite, configure: s => s.AddSingleton(new GiftDraw(new Random(20261226))));
        var players = new List<string>();
        // 21 players over 1000 days give 21,000 claims. As the weights also add up to 21, the
        // expected counts are whole: 10,000, 5,000, 3,000, 2,000 and 1,000.
        for (var i = 0; i < 21; i++)
        {
            using var client = await host.NewPlayerAsync("Draw" + i.ToString("00"));
            players.Add(client.PlayerId);
        }
        // The claims go straight to the service, without a request or session for each of the
        // 21,000.
        var gifts = host.Services.Services.GetRequiredService<DailyGifts>();
        var counts = new Dictionary<int, int>();
        for (var day = 0; day < 1000; day++)
        {
            foreach (var player in players)
            {
                var gift = await gifts.ClaimAsync(player, CancellationToken.None);
                counts[gift.Amount] = counts.GetValueOrDefault(gift.Amount) + 1;
            }
            // One second more than a day, because a gift is not due again at exactly 86,400
            // seconds.
            host.Time.Advance(TimeSpan.FromSeconds(86_401));
        }

        var expected = new Dictionary<int, double> { [250] = 10, [500] = 5, [1000] = 3, [10000] = 2, [50000] = 1 };
        // Equal key sets rule out amounts that are not in the table and make the lookup of each
        // expected amount below succeed.
        Assert.Equal(expected.Keys.Order(), counts.Keys.Order());
        var total = counts.Values.Sum();
        Assert.Equal(21_000, total);
        // Sums the squared distance from the expected count, divided by that count. If 250 came
        // 10,100 times instead of 10,000, it would add 100 * 100 / 10,000 = 1.
        var chiSquare = expected.Sum(e => Math.Pow(counts[e.Key] - total * e.Value / 21, 2) / (total * e.Value / 21));
        // Four degrees of freedom: 18.47 is the critical value at the 0.1 % level (a draw over the five distinct amounts scores in the thousands).
        Assert.True(chiSquare < 18.47, $"chi-square {chiSquare:0.00} for {string.Join(", ", counts.OrderBy(c => c.Key).Select(c => c.Key + ": " + c.Value))}");
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task A_rewarded_video_pays_only_against_an_unused_receipt_of_the_players_own_view_watched_to_the_end(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind, new Dictionary<string, string?> { ["Backend:SessionLifetimeSeconds"] = "604800" });
        using var player = await host.NewPlayerAsync("Watcher");
        using var other = await host.NewPlayerAsync("Other");
        using var ads = Ads(host, player);
        using var otherAds = Ads(host, other);

        // Finished before its end on the service's clock: no receipt.
        var early = await Watch(host, player, ads, view => view.LengthSeconds - 1, finish: true);
        Assert.Equal((ShowResult.Failed, null), (early.Result, early.Receipt));
        Assert.Contains("runs", early.Error);
        var skipped = await Watch(host, player, ads, view => view.SkipAfterSeconds, finish: false);
        Assert.Equal((ShowResult.Skipped, null), (skipped.Result, skipped.Receipt));
        Assert.Equal(5000, await player.Balance());

        var watched = await Watch(host, player, ads, view => view.LengthSeconds, finish: true);
        Assert.Equal(ShowResult.Finished, watched.Result);
        var receipt = watched.Receipt!;
        // A genuine receipt of the other player, used below both whole and for its signature
        // alone.
        var theirs = (await Watch(host, other, otherAds, view => view.LengthSeconds, finish: true)).Receipt!;

        // A receipt has two parts joined by a dot, the signature second, so joining one's first
        // part to another's second gives a well-formed receipt whose signature does not match.
        var dot = receipt.IndexOf('.');
        var forged = new[]
        {
            ("", "no receipt"),
            ("bm90aGluZw.c2lnbmF0dXJl", "made up"),
            (receipt[..dot] + "." + theirs[(theirs.IndexOf('.') + 1)..], "another receipt's signature"),
            (theirs, "another player's receipt"),
        };
        foreach (var (bad, what) in forged)
            Assert.True(BackendErrorCodes.GrantNotDue == (await Video(player, bad)).Error, what);
        // 5500 shows that none of the forged tries paid, and that trying the first part with a
        // wrong signature did not use up the real receipt.
        Assert.Equal(5500, (await player.Ok<ModifyUserVirtualCurrencyResult>((ok, fail) => player.Backend.AddUserVirtualCurrency(Grant(receipt), ok, fail))).Balance);
        Assert.Contains("already used", (await Video(player, receipt)).ErrorMessage);

        // Five a day: the sixth watched video's receipt is refused that day, and good once the day has passed.
        for (var i = 0; i < 4; i++)
        {
            // Four more after the first make the five allowed in a day: 5500 + 4 * 500 = 7500.
            var next = (await Watch(host, player, ads, view => view.LengthSeconds, finish: true)).Receipt!;
            await player.Ok<ModifyUserVirtualCurrencyResult>((ok, fail) => player.Backend.AddUserVirtualCurrency(Grant(next), ok, fail));
        }
        var sixth = (await Watch(host, player, ads, view => view.LengthSeconds, finish: true)).Receipt!;
        Assert.Contains("5 times per 86400 s", (await Video(player, sixth)).ErrorMessage);
        Assert.Equal(7500, await player.Balance());
        // A day after the first of the five (the sixth ended more than a minute after it), and less than a day after the sixth.
        host.Time.Advance(TimeSpan.FromSeconds(86_400 - 60));
        // Five videos of at least 15 seconds ran after the first payment, so at least 75 + 86,340
        // = 86,415 seconds have passed since then. The receipt refused earlier was not used up and
        // now pays.
        Assert.Equal(8000, (await player.Ok<ModifyUserVirtualCurrencyResult>((ok, fail) => player.Backend.AddUserVirtualCurrency(Grant(sixth), ok, fail))).Balance);
        await EconomyTests.AssertLedgerExplainsBalances(host);
    }

    [Fact]
    public async Task The_share_reward_is_paid_once_per_post_the_social_network_recorded_for_the_linked_account()
    {
        var shares = new FakeShares();
        await using var host = await BackendHost.StartAsync(TestStores.Sqlite, new Dictionary<string, string?> { ["Backend:SessionLifetimeSeconds"] = "604800" },
            s => s.AddSingleton<ISocialShares>(shares));
        using var player = await host.NewPlayerAsync("Sharer");
        // The post exists before the account is linked, so the first refusal can only be about the
        // missing link.
        shares.Post("s-sharer", "post-0", host.Time.GetUtcNow());

        Assert.Contains("link a social account", (await player.ScriptFails(ServerScriptNames.GiveShareReward)).ErrorMessage);
        // The token is registered for the same social id as the post, which is how the linked
        // player is matched to it.
        await player.Ok<LinkSocialAccountResult>((ok, fail) => player.Backend.LinkSocialAccount(new() { AccessToken = host.Social.Register("s-sharer", "S") }, ok, fail));
        Assert.Equal(1000, (await player.Script(ServerScriptNames.GiveShareReward)).FunctionResult!.Value.GetInt32());
        Assert.Equal(BackendErrorCodes.GrantNotDue, (await player.ScriptFails(ServerScriptNames.GiveShareReward)).Error);

        // A new post the same day is over the day's limit; the next day it is paid, a post older than a day is not.
        host.Time.Advance(TimeSpan.FromHours(1));
        shares.Post("s-sharer", "post-1", host.Time.GetUtcNow());
        Assert.Contains("1 times per 86400 s", (await player.ScriptFails(ServerScriptNames.GiveShareReward)).ErrorMessage);
        // 1 + 23 hours make exactly a day since the first payment, which is enough here, whereas
        // the daily gift needs a second more.
        host.Time.Advance(TimeSpan.FromHours(23));
        Assert.Equal(1000, (await player.Script(ServerScriptNames.GiveShareReward)).FunctionResult!.Value.GetInt32());
        shares.Post("s-sharer", "post-2", host.Time.GetUtcNow());
        // After 25 hours the daily limit no longer stands in the way, so the refusal comes from
        // the post's age. Two payments in total leave 5000 + 2 * 1000 = 7000.
        host.Time.Advance(TimeSpan.FromHours(25));
        Assert.Equal(BackendErrorCodes.GrantNotDue, (await player.ScriptFails(ServerScriptNames.GiveShareReward)).Error);
        Assert.Equal(7000, await player.Balance());
    }

    private static async Task<DailyGiftResult> Gift(TestClient player) =>
        (await player.Script(ServerScriptNames.GiveDailyGift)).FunctionResult!.Value.Deserialize<DailyGiftResult>(Wire.Json)!;

    private static AddUserVirtualCurrencyRequest Grant(string receipt) =>
        new() { VirtualCurrency = "S0", Amount = 500, Reason = GrantReasons.RewardedVideo, Receipt = receipt };

    private static Task<BackendError> Video(TestClient player, string receipt) =>
        player.Fails<ModifyUserVirtualCurrencyResult>((ok, fail) => player.Backend.AddUserVirtualCurrency(Grant(receipt), ok, fail));

    /// <summary>
    /// The ticket is passed as a function, so it is read from the player when asked for and not
    /// fixed when the client is built.
    /// </summary>
    private static AdsClient Ads(BackendHost host, TestClient player) =>
        new(host.Services.BaseAddress, player.Queue, () => player.Backend.SessionTicket);

    /// <summary>Shows a video, lets the service's clock run for what <paramref name="watch"/> says, then finishes or skips it.</summary>
    private static async Task<AdsShowOutcome> Watch(BackendHost host, TestClient player, AdsClient ads, Func<Contracts.Ads.AdsView, double> watch, bool finish)
    {
        if (!ads.isInitialized)
        {
            // Null means no answer yet, so the wait can tell a missing answer from a refusal.
            bool? known = null;
            ads.Initialize("tallomir-house", ok => known = ok);
            await Drain(player, () => known != null);
            Assert.True(known);
        }
        AdsPlayback? playback = null;
        AdsShowOutcome? outcome = null;
        // The presenter stands where a video screen would be and must be set before Show, as it
        // hands over the playback that the test finishes or skips.
        ads.Presenter = p => playback = p;
        ads.Show(Contracts.Ads.AdsProtocol.RewardedVideo, new ShowOptions { resultCallback = o => outcome = o });
        // Waiting for an outcome as well lets a show that fails at once reach the assertion below
        // instead of running into the timeout.
        await Drain(player, () => playback != null || outcome != null);
        Assert.NotNull(playback);
        Assert.InRange(playback.View.LengthSeconds, 15, 30);
        // The clock moves before the video is ended, because the service measures the viewing time
        // itself: a 15-second video finished after 14 seconds earns no receipt.
        host.Time.Advance(TimeSpan.FromSeconds(watch(playback.View)));
        if (finish) playback.Finish();
        else playback.Skip();
        await Drain(player, () => outcome != null);
        return outcome!;
    }

    private static async Task Drain(TestClient player, Func<bool> done)
    {
        // The deadline uses real time, since the host's clock moves only when a test advances it.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("No answer from the ads service within 60 s.");
            player.Queue.Drain();
            if (!done()) await Task.Delay(1);
        }
    }

    private sealed class FakeShares : ISocialShares
    {
        /// <summary>
        /// A concurrent queue, because the test adds posts while the back-end may read them from
        /// another thread.
        /// </summary>
        private readonly ConcurrentQueue<(string SocialId, string PostId, long At)> posts = new();

        public void Post(string socialId, string postId, DateTimeOffset at) => posts.Enqueue((socialId, postId, at.ToUnixTimeSeconds()));

        /// <summary>
        /// Gives the account's posts newest first, including one made exactly at the given second,
        /// and an empty list when there are none.
        /// </summary>
        public Task<IReadOnlyList<string>> PostsSinceAsync(string socialId, long sinceUnixSeconds, CancellationToken cancellationToken = default) =>
            Task.FromResult<IReadOnlyList<string>>(posts.Where(p => p.SocialId == socialId && p.At >= sinceUnixSeconds).OrderByDescending(p => p.At).Select(p => p.PostId).ToList());
    }
}
