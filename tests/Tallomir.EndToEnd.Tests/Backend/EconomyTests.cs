/*
 * Checks how the facade keeps coins, gems, match records and warnings in step with the back-end,
 * and what the player sees when a request is refused or the services are gone. Each test registers
 * a fresh player, who starts with 5000 coins and 20 gems, and follows the numbers from there.
 * Results arrive in callbacks that fill nullable locals, so null means no answer yet, and refusals
 * arrive in the static serverMessage. Raw client calls bypass the facade, either to read what the
 * back-end really holds or to prepare a state the facade did not cause. A new run under the same
 * name stands for a restart.
 */
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Game.Backend;
using Tallomir.Game.League;

namespace Tallomir.EndToEnd.Tests.Backend;

/// <summary>Balances, records, rewards and the cached-balance check of the facade against the real back-end.</summary>
[Collection(GameInThisProcess.Name)]
public class EconomyTests
{
    /// <summary>Shows the posted message once per frame and empties the channel, as the menu scenes do.</summary>
    private sealed class MessagePanel : MonoBehaviour
    {
        /// <summary>
        /// Every text the panel has picked up, in order, so a test can tell both what was shown and
        /// how often.
        /// </summary>
        public readonly List<string> shown = [];

        protected override void Update()
        {
            // The channel is a static string that stays set until someone empties it. Clearing it
            // after the copy is what keeps a message from being added again on the next frame.
            if (userManagerPlayfab.serverMessage.Length == 0) return;
            shown.Add(userManagerPlayfab.serverMessage);
            userManagerPlayfab.serverMessage = "";
        }
    }

    /// <summary>
    /// Runs a grant to its end and returns the balance the back-end answers with. A grant of 0
    /// changes nothing and so serves as a way to read the balance. If a message comes instead of
    /// the callback, the test fails with that message.
    /// </summary>
    private static int Grant(FacadeRun run, string currency, int amount, string? reason = null)
    {
        int? balance = null;
        run.Facade.GrantVCurrency(currency, amount, b => balance = b, reason);
        Assert.True(run.CallsBackOrPosts(() => balance != null, "a grant"), userManagerPlayfab.serverMessage);
        return balance!.Value;
    }

    [Fact]
    public async Task A_deduction_the_balance_cannot_cover_shows_insufficient_funds_and_changes_nothing()
    {
        using var thread = await GameThread.Start();
        // Sets the gift table's first entry to 500, the amount the daily gift at the end of the
        // test is expected to pay.
        await using var world = await FacadeWorld.StartAsync(new Dictionary<string, string?> { ["Backend:GiftTable:0"] = "500" });
        var run = world.NewRun("phone");
        run.Register("Rich_01");

        int? after = null;
        run.Facade.DeductVCurrency("S0", 999_999, b => after = b);
        // A refused deduction does not call back, so the local stays null and can be used again
        // for the accepted deduction below without a reset.
        Assert.False(run.CallsBackOrPosts(() => after != null, "the refused deduction"));
        Assert.Equal(FacadeRun.Text("InsufficientFunds"), userManagerPlayfab.serverMessage);
        // Both copies of the balance are checked, the facade's and the one in the preferences,
        // since an early subtraction could have touched either.
        Assert.Equal(5000, run.Facade.userCurrenciesData.userQuinrows);
        Assert.Equal(5000, Prefs.GetInt(PlayerKeys.playerS0I));
        Assert.False(run.LoadingShown);

        // A second message arrives before any screen looked: the screen shows that one alone.
        var added = false;
        run.Facade.AddFriend("Nobody_here", () => added = true);
        // The first refusal is still in the channel, so waiting for any text would end at once.
        // The wait is for a text that differs from it.
        run.Until(() => userManagerPlayfab.serverMessage != FacadeRun.Text("InsufficientFunds"), "the second message");
        Assert.False(added);
        var second = userManagerPlayfab.serverMessage;
        // The panel is created only now, after both messages were posted, which makes it the
        // screen that looks late.
        var panel = new GameObject("MessagePanel").AddComponent<MessagePanel>();
        // Three frames give the panel three chances to pick up the text; one entry in the list
        // shows that it was taken once.
        run.Host.Step(3);
        Assert.Equal([second], panel.shown);
        // Adding 0 makes the back-end state its own balance, so this confirms that the refusal
        // changed nothing there and not only on the device.
        Assert.Equal(5000, Grant(run, "S0", 0));

        run.Facade.DeductVCurrency("S0", 1200, b => after = b);
        Assert.True(run.CallsBackOrPosts(() => after != null, "the deduction"));
        // 5000 less 1200 is 3800, and the callback, the facade and the match record's latest coins
        // must all say so.
        Assert.Equal(3800, after);
        Assert.Equal(3800, run.Facade.userCurrenciesData.userQuinrows);
        Assert.Equal(3800, run.Facade.userMatches.GetLatestCoins());

        // A granted reward adds to what the back-end holds, whatever the device thought.
        int? gift = null;
        run.Facade.RewardTheDailyGift(amount => gift = amount);
        run.Until(() => gift != null, "the daily gift");
        Assert.Equal(500, gift);
        // 3800 and the gift of 500 make 4300.
        Assert.Equal(4300, run.Facade.userCurrenciesData.userQuinrows);
    }

    [Fact]
    public async Task Gems_are_read_and_spent_on_the_back_end_and_not_mixed_with_coins()
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        var run = world.NewRun("phone");
        run.Register("Gemma_02");

        int? gems = null;
        // As with coins, a grant of 0 only asks for the balance.
        Name.GrantGems("G0", 0, g => gems = g);
        Assert.True(run.CallsBackOrPosts(() => gems != null, "the gem balance"));
        Assert.Equal(20, gems);
        // Back to null, because a value left from the previous call would pass for the answer to
        // the next one.
        gems = null;
        // 25 is more than the 20 gems held, so this has to be refused while the 5 asked for
        // afterwards go through and leave 15.
        Name.DeductGems("G0", 25, g => gems = g);
        Assert.False(run.CallsBackOrPosts(() => gems != null, "the refused gem deduction"));
        Assert.Equal(FacadeRun.Text("InsufficientFunds"), userManagerPlayfab.serverMessage);
        // No message panel runs in this test, so the text is emptied by hand before the next call.
        userManagerPlayfab.serverMessage = "";
        Name.DeductGems("G0", 5, g => gems = g);
        Assert.True(run.CallsBackOrPosts(() => gems != null, "the gem deduction"));
        Assert.Equal(15, gems);
        // The coins stay at 5000 after the gem traffic, which shows that the two currencies are
        // kept apart.
        Assert.Equal(5000, run.Facade.userCurrenciesData.userQuinrows);

        // Packs come from the catalogue at the price shown.
        IReadOnlyDictionary<string, int>? balances = null;
        // The pack costs 20,000 coins and the player has 5000, so the callback must not come and
        // the balances stay null.
        run.Facade.PurchasePack("gems_5", "S0", 20_000, b => balances = b);
        Assert.False(run.CallsBackOrPosts(() => balances != null, "a pack the coins cannot buy"));
        Assert.Equal(FacadeRun.Text("InsufficientFunds"), userManagerPlayfab.serverMessage);
        userManagerPlayfab.serverMessage = "";
        run.Facade.PurchasePack("coins_10k", "G0", 10, b => balances = b);
        Assert.True(run.CallsBackOrPosts(() => balances != null, "a coin pack"));
        // The pack adds 10,000 coins to 5000 and takes 10 of the 15 gems. The callback brings both
        // balances, keyed by currency code.
        Assert.Equal((15_000, 5), (balances!["S0"], balances["G0"]));
        Assert.Equal(15_000, run.Facade.userCurrenciesData.userQuinrows);
        Assert.Equal(15_000, run.Facade.userMatches.GetLatestCoins());
    }

    [Fact]
    public async Task Match_results_daily_gift_server_time_and_share_reward()
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync(new Dictionary<string, string?> { ["Backend:GiftTable:0"] = "250" });
        var run = world.NewRun("phone");
        run.Register("Player_03");
        var facade = run.Facade;

        // Three states are needed: null while waiting, then true or false for the outcome. A plain
        // bool could not tell a failure from an answer that has not come.
        bool? recorded = null;
        facade.UpdatePlayerMatchData(true, ok => recorded = ok);
        run.Until(() => recorded != null, "the win");
        Assert.True(recorded);
        recorded = null;
        facade.UpdatePlayerMatchData(false, ok => recorded = ok);
        run.Until(() => recorded != null, "the loss");
        // The facade counts its own results at once, so it shows one win and one loss while the
        // back-end's statistics, read below, remain at zero.
        Assert.Equal((1, 1), (facade.userMatches.wins, facade.userMatches.loses));
        // No room recorded a result of this player: the back-end counts none of them.
        var statistics = run.Call<GetPlayerStatisticsResult>((c, ok, fail) => c.GetPlayerStatistics(new GetPlayerStatisticsRequest(), ok, fail))
            .Statistics.ToDictionary(s => s.StatisticName, s => s.Value);
        Assert.Equal((0, 0), (statistics["Wins"], statistics["Loses"]));

        (string? Stamp, string Error)? time = null;
        facade.GetServerUTCTime((stamp, error) => time = (stamp, error));
        run.Until(() => time != null, "the server time");
        // The exact number can be expected because the services' clock does not move during the
        // test: the gift below is stamped with the same value.
        Assert.Equal(("1800000000", ""), time!.Value);

        // "0" stands for a player who has not had a gift yet.
        Assert.Equal("0", facade.GetPlayerDailyGiftStamp());
        // The back-end draws the gift and writes its stamp; a second one the same day pays nothing and says why.
        int? gift = null;
        facade.RewardTheDailyGift(amount => gift = amount);
        run.Until(() => gift != null, "the daily gift");
        Assert.Equal(250, gift);
        Assert.Equal("1800000000", facade.GetPlayerDailyGiftStamp());
        Assert.Equal(5250, facade.userCurrenciesData.userQuinrows);
        gift = null;
        facade.RewardTheDailyGift(amount => gift = amount);
        run.Until(() => gift != null, "a second gift the same day");
        // Unlike a refused deduction, a refused gift does call back, with 0, and posts its reason
        // as well. The wait is therefore on the callback.
        Assert.Equal(0, gift);
        // The clock has not moved since the first gift, so the wait quoted is a whole day, 86400
        // seconds.
        Assert.Contains("86400 s", userManagerPlayfab.serverMessage);
        Assert.Equal("1800000000", facade.GetPlayerDailyGiftStamp());
        userManagerPlayfab.serverMessage = "";

        // No share of this player was recorded by the social network: nothing is paid, and the player is told.
        int? reward = null;
        facade.SendSharReward(r => reward = r);
        Assert.False(run.CallsBackOrPosts(() => reward != null, "a share reward without a share"));
        Assert.Contains("social account", userManagerPlayfab.serverMessage);
        // The connect reward is due only after a link: a refusal is not shown, only the indicator goes.
        userManagerPlayfab.serverMessage = "";
        facade.SendConReward(r => reward = r);
        // Neither a callback nor a message is expected here, so the vanishing loading indicator is
        // the only sign that the answer has arrived.
        run.Until(() => !run.LoadingShown, "the refused connect reward");
        // A few more frames let a message that is posted late show up before the channel is
        // declared empty.
        run.Host.Step(5);
        Assert.Equal("", userManagerPlayfab.serverMessage);

        // The data load after a restart brings the back-end's records: no result was recorded for this player.
        var next = world.NewRun("phone");
        next.Init();
        Assert.True(next.AutoLogin().CalledBack);
        // The (1, 1) counted on the device is gone after the restart: the login replaces it with
        // the back-end's (0, 0).
        Assert.Equal((0, 0), (next.Facade.userMatches.wins, next.Facade.userMatches.loses));
        Assert.Equal("1800000000", next.Facade.dailyGiftStamp);
        Assert.Equal(5250, next.Facade.userCurrenciesData.userQuinrows);

        // A count kept in the user data has the last word over the statistic.
        next.Call<EmptyResult>((c, ok, fail) => c.UpdateUserData(new UpdateUserDataRequest { Data = new() { ["Loses"] = "7" } }, ok, fail));
        // The entry was written behind the facade's back, and another start is needed for a login
        // to load it.
        var last = world.NewRun("phone");
        last.Init();
        Assert.True(last.AutoLogin().CalledBack);
        Assert.Equal((0, 7), (last.Facade.userMatches.wins, last.Facade.userMatches.loses));
    }

    [Fact]
    public async Task Records_are_read_again_small_writes_land_and_a_warning_quits()
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        var run = world.NewRun("phone");
        run.Register("Writer_06");
        var facade = run.Facade;

        // Sets the warning count to 2 in advance, so that the warning reported at the end has to
        // raise it to 3 and not merely set it to 1.
        run.Call<EmptyResult>((c, ok, fail) => c.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = [new StatisticValue { StatisticName = "Warning", Value = 2 }],
        }, ok, fail));
        // Wins move only by the results the rooms recorded: the record of 45 is put in the store as the service keeps it.
        await using (var connection = await world.Services.Services.GetRequiredService<Tallomir.Services.Storage.IStore>().OpenAsync())
            await connection.ExecuteAsync("UPDATE backend_statistics SET value = 45 WHERE name = 'Wins' AND player_id = @id", new { id = facade.playerID });
        var read = false;
        facade.GetUserStatistics(() => read = true);
        run.Until(() => read, "the statistics");
        Assert.Equal((45, 0, 2), (facade.userMatches.wins, facade.userMatches.loses, facade.warnings));
        Assert.Equal((2, 15, 60), (facade.userMatches.GetWinsBaseLevel(), facade.userMatches.GetCurrentLevelWins(), facade.userMatches.GetNextLevelWins()));

        // The facade's figure is wiped first, so the 5000 found afterwards can only have been read
        // from the back-end.
        facade.userCurrenciesData.userQuinrows = 0;
        var balance = false;
        facade.GetUserVCurrencyData(() => balance = true);
        run.Until(() => balance, "the balance");
        Assert.Equal(5000, facade.userCurrenciesData.userQuinrows);

        facade.SetAvatarUrl("LocalTallomirAvatar_female03");
        run.Until(() => facade.avatarUrl == "LocalTallomirAvatar_female03", "the avatar address");
        facade.SendPause();
        facade.SendPlayerVersionData();
        // The pause and version writes offer no callback to wait for, so the run is left to settle
        // before the back-end is asked what arrived.
        run.Settle();
        var statistics = run.Call<GetPlayerStatisticsResult>((c, ok, fail) => c.GetPlayerStatistics(new GetPlayerStatisticsRequest(), ok, fail))
            .Statistics.ToDictionary(v => v.StatisticName, v => v.Value);
        Assert.Equal(1, statistics["Pause"]);
        var data = run.Call<GetUserDataResult>((c, ok, fail) => c.GetUserData(new GetUserDataRequest(), ok, fail)).Data;
        Assert.Equal("1.0", data["appversion"].Value);
        var profile = run.Call<GetPlayerProfileResult>((c, ok, fail) => c.GetPlayerProfile(new GetPlayerProfileRequest(), ok, fail));
        Assert.Equal("LocalTallomirAvatar_female03", profile.PlayerProfile.AvatarUrl);

        // A warning is counted on the back-end, shown, and the app quits three seconds later.
        // Counted in frames: a difference of two clock readings rounds one way or the other depending on how many
        // frames the earlier steps happened to run (three seconds may read 2.9999999999999982).
        var warnedAt = run.Host.FrameCount;
        // The number of frames in three seconds, for example 180 at a sixtieth of a second each.
        // It is rounded because the division may land just under the whole number and a bare cast
        // would then lose a frame.
        var threeSeconds = (int)Math.Round(3 / run.Host.FrameSeconds);
        facade.ReportWarning(run.Runner);
        // The text is in place as soon as the call returns; no frame has been stepped yet.
        Assert.Equal(FacadeRun.Text("hackMessage"), userManagerPlayfab.serverMessage);
        // Stops one frame short of the limit, so that an early quit is caught by the next line.
        run.Host.Step(threeSeconds - 1);
        Assert.False(run.Host.HasQuit, "still running a frame before the three seconds");
        run.Until(() => run.Host.HasQuit, "the quit");
        // Only the lower bound is checked, since the wait may take a few frames more than needed
        // to notice the quit.
        Assert.True(run.Host.FrameCount - warnedAt >= threeSeconds, $"quit after {run.Host.FrameCount - warnedAt} frames");
        var next = world.NewRun("phone");
        next.Init();
        Assert.True(next.AutoLogin().CalledBack, userManagerPlayfab.serverMessage);
        // The 2 set at the start and the one just reported. Reading it in a new run shows that the
        // count reached the back-end before the app quit.
        Assert.Equal(3, next.Facade.warnings);
    }

    [Fact]
    public async Task An_unreachable_back_end_shows_the_connection_text_and_keeps_the_records()
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        var run = world.NewRun("phone");
        run.Register("Offline_04");
        // The services stop only after registration, so there are a balance and a record that the
        // failures below could damage.
        await world.StopServicesAsync();

        int? balance = null;
        run.Facade.GrantVCurrency("S0", 0, b => balance = b);
        // A lost connection ends like a refusal, with a text instead of the callback, and the 5000
        // coins stay as they were.
        Assert.False(run.CallsBackOrPosts(() => balance != null, "a grant without services"));
        Assert.Equal(FacadeRun.Text("InternetConnectionMessage"), userManagerPlayfab.serverMessage);
        Assert.Equal(5000, run.Facade.userCurrenciesData.userQuinrows);

        bool? recorded = null;
        run.Facade.UpdatePlayerMatchData(true, ok => recorded = ok);
        run.Until(() => recorded != null, "the failed win");
        // A match result that could not be sent does call back, with false, and the win is not
        // counted on the device either.
        Assert.False(recorded);
        Assert.Equal(0, run.Facade.userMatches.wins);

        bool? online = null;
        // The probe is a routine that has to be driven frame by frame; its answer goes to the
        // callback and also to the static connected flag, and both are checked.
        run.Run(run.Facade.IsInternetConnected(c => online = c), "the probe");
        Assert.False(online);
        Assert.False(userManagerPlayfab.connected);
    }

    [Fact]
    public async Task The_probe_page_of_the_services_counts_as_connected()
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        var run = world.NewRun("phone");
        // Init without a login is enough, as the probe needs no account.
        run.Init();
        bool? online = null;
        run.Run(run.Facade.IsInternetConnected(c => online = c), "the probe");
        Assert.True(online);
        Assert.True(userManagerPlayfab.connected);
        Assert.False(run.LoadingShown);
    }

    /// <summary>
    /// Restarts the device with two kinds of wrong cache. A cached balance whose check is out of
    /// date is accepted if it equals the back-end's figure, and its check is repaired; one that
    /// differs from the back-end leads to the tamper notice and a ban.
    /// </summary>
    [Fact]
    public async Task A_cached_balance_left_half_written_by_a_crash_is_healed_but_one_changed_by_hand_bans()
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        var run = world.NewRun("phone");
        run.Register("Honest_05");
        // The deduction went through but the app died after writing the new balance and before its check.
        run.Call<ModifyUserVirtualCurrencyResult>((c, ok, fail) =>
            c.SubtractUserVirtualCurrency(new SubtractUserVirtualCurrencyRequest { VirtualCurrency = "S0", Amount = 1200 }, ok, fail));
        // The subtraction above went through the raw client, so the facade wrote nothing to the
        // cache. Setting only the balance leaves its check belonging to 5000, while 3800 is
        // exactly what the back-end holds.
        Prefs.SetInt(PlayerKeys.playerS0I, 3800);

        var honest = world.NewRun("phone");
        honest.Init();
        Assert.True(honest.AutoLogin().CalledBack, userManagerPlayfab.serverMessage);
        honest.Settle();
        // The latest coins read 3800 only when balance and check fit together again, so the wait
        // ends with the repair.
        honest.Until(() => honest.Facade.userMatches.GetLatestCoins() == 3800, "the healed cache");
        Assert.Equal("", userManagerPlayfab.serverMessage);

        // This value fits neither the stored check nor the 3800 on the back-end, so it cannot be
        // taken for an interrupted write.
        Prefs.SetInt(PlayerKeys.playerS0I, 999_999);
        var cheat = world.NewRun("phone");
        cheat.Init();
        // The login's own result is left open; what counts is the notice, which the next line
        // waits for.
        cheat.AutoLogin();
        cheat.Until(() => userManagerPlayfab.serverMessage.Length > 0, "the tamper notice");
        Assert.Equal(FacadeRun.Text("hackMessage"), userManagerPlayfab.serverMessage);
        // Lets the requests still under way finish, so that the ban is in place before the device
        // starts again.
        cheat.Settle();

        var after = world.NewRun("phone");
        after.Init();
        // The ban sits on the account at the back-end, so a fresh start is refused at login and
        // gets the ban text instead of the tamper notice.
        Assert.False(after.AutoLogin().CalledBack);
        Assert.Equal(FacadeRun.Text("BanMessage"), userManagerPlayfab.serverMessage);
    }
}
