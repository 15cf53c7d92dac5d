/*
 * Runs the backend's friends and leaderboard calls against a started test host, once per store
 * kind, and checks ranks against an order worked out in memory. The first class acts as game
 * clients do: it creates players, changes their coins and reads lists and boards, through small
 * helpers that turn callback calls into awaitable results. The second class writes scores by SQL
 * and asks the leaderboard service for one rank at a time, before and after values move. Its last
 * test needs no host and checks how scores are numbered into stretches.
 */
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Services.Backend;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Storage;
using Tallomir.Services.Tests.Support;

namespace Tallomir.Services.Tests.Backend;

/// <summary>
/// Coins drive the boards here: a new player holds 5000 S0 and the statistic S0I follows that
/// balance, so the tests change coins and never write S0I themselves.
/// </summary>
public class FriendsAndLeaderboardTests
{
    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Friends_are_added_by_display_name_and_include_social_friends(string kind)
    {
        // Pins the first daily gift to 250, which makes Dana's later total exact: 5000 + 250 =
        // 5250.
        await using var host = await BackendHost.StartAsync(kind, new Dictionary<string, string?> { ["Backend:GiftTable:0"] = "250" });
        using var amal = await host.NewPlayerAsync("Amal");
        using var badr = await host.NewPlayerAsync("Badr");
        using var coco = await host.NewPlayerAsync("Coco");
        using var dana = await host.NewPlayerAsync("Dana");
        // Amal and Dana are joined only through their linked social accounts; no AddFriend call is
        // made between them.
        await amal.Ok<LinkSocialAccountResult>((ok, fail) => amal.Backend.LinkSocialAccount(new() { AccessToken = host.Social.Register("s-amal", "Amal S") }, ok, fail));
        await dana.Ok<LinkSocialAccountResult>((ok, fail) => dana.Backend.LinkSocialAccount(new() { AccessToken = host.Social.Register("s-dana", "Dana S") }, ok, fail));
        host.Social.Befriend("s-amal", "s-dana");
        // This social id belongs to no player. The lists below must leave it out, so Amal's full
        // list has three entries, not four.
        host.Social.Befriend("s-amal", "s-nobody-here");

        // The lookup ignores case, so "badr" finds Badr. Adding Badr again still succeeds, but
        // reports Created as false.
        Assert.True((await Add(amal, "badr")).Created);
        Assert.True((await Add(amal, "Coco")).Created);
        Assert.False((await Add(amal, "Badr")).Created);
        Assert.Equal(BackendErrorCodes.AccountNotFound, (await amal.Fails<AddFriendResult>((ok, fail) => amal.Backend.AddFriend(new() { FriendTitleDisplayName = "Zed" }, ok, fail))).Error);
        Assert.Equal(BackendErrorCodes.InvalidParams, (await amal.Fails<AddFriendResult>((ok, fail) => amal.Backend.AddFriend(new() { FriendTitleDisplayName = "Amal" }, ok, fail))).Error);

        var plain = await Friends(amal, social: false);
        Assert.Equal(["Badr", "Coco"], plain.Select(f => f.TitleDisplayName));
        var all = await Friends(amal, social: true);
        Assert.Equal(["Badr", "Coco", "Dana"], all.Select(f => f.TitleDisplayName));
        Assert.Equal("s-dana", all[2].SocialInfo!.SocialId);
        Assert.Equal((dana.PlayerId, "EG"), (all[2].Profile!.PlayerId, all[2].Profile!.Locations[0].CountryCode));

        await amal.Ok<EmptyResult>((ok, fail) => amal.Backend.RemoveFriend(new() { FriendPlayerId = coco.PlayerId }, ok, fail));
        Assert.Equal(["Badr", "Dana"], (await Friends(amal, social: true)).Select(f => f.TitleDisplayName));
        // Removal is not repeatable: once Coco is off the list, the same call fails with the code
        // used for an unknown name.
        Assert.Equal(BackendErrorCodes.AccountNotFound, (await amal.Fails<EmptyResult>((ok, fail) => amal.Backend.RemoveFriend(new() { FriendPlayerId = coco.PlayerId }, ok, fail))).Error);

        // Friends' leaderboards: the player, the friends and the social friends, ranked among themselves.
        await badr.Add("S0", -1000);
        await dana.Script(ServerScriptNames.GiveDailyGift);
        var board = await amal.Ok<GetLeaderboardResult>((ok, fail) => amal.Backend.GetFriendLeaderboardAroundPlayer(
            new() { StatisticName = "S0I", MaxResultsCount = 10, IncludeSocialFriends = true }, ok, fail));
        Assert.Equal([("Dana", 5250, 0), ("Amal", 5000, 1), ("Badr", 4000, 2)], board.Leaderboard.Select(e => (e.DisplayName!, e.StatValue, e.Position)));
        // Dana's 5250 would lead this board if the flag let her in. Without social friends the two
        // places go to Amal with 5000 and Badr with 4000.
        var top = await amal.Ok<GetLeaderboardResult>((ok, fail) => amal.Backend.GetFriendLeaderboard(
            new() { StatisticName = "S0I", MaxResultsCount = 2, IncludeSocialFriends = false }, ok, fail));
        Assert.Equal(["Amal", "Badr"], top.Leaderboard.Select(e => e.DisplayName));
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Leaderboards_read_from_the_top_and_around_the_player_by_coins_and_by_country(string kind)
    {
        // The gift is large enough to lift the last player over the first: 3900 + 50000 = 53900,
        // against 5000 at the top.
        await using var host = await BackendHost.StartAsync(kind, new Dictionary<string, string?> { ["Backend:GiftTable:0"] = "50000" });
        var players = new List<TestClient>();
        for (var i = 0; i < 12; i++)
        {
            var player = await host.NewPlayerAsync("Rank" + i.ToString("00"), country: i % 2 == 0 ? "EG" : "JO");
            // Coins fall by 100 per index, from 5000 for Rank00 to 3900 for Rank11. There are no
            // ties, so a player's index is also its zero-based position on the S0I board.
            if (i > 0) await player.Add("S0", -100 * i);
            players.Add(player);
        }
        try
        {
            var top = await Board(players[0], (ok, fail, c) => c.GetLeaderboard(new() { StatisticName = "S0I", MaxResultsCount = 3 }, ok, fail));
            Assert.Equal([("Rank00", 5000, 0), ("Rank01", 4900, 1), ("Rank02", 4800, 2)], top.Select(e => (e.DisplayName!, e.StatValue, e.Position)));
            // Twelve players fill positions 0 to 11, so a page of five from position 10 is cut
            // short to two rows.
            var page = await Board(players[0], (ok, fail, c) => c.GetLeaderboard(new() { StatisticName = "S0I", StartPosition = 10, MaxResultsCount = 5 }, ok, fail));
            Assert.Equal([10, 11], page.Select(e => e.Position));

            // With room on both sides the player sits in the middle: position 6 with five rows
            // gives 4 to 8, and index 2 is the player.
            var around = await Board(players[6], (ok, fail, c) => c.GetLeaderboardAroundPlayer(new() { StatisticName = "S0I", MaxResultsCount = 5 }, ok, fail));
            Assert.Equal([4, 5, 6, 7, 8], around.Select(e => e.Position));
            Assert.Equal(players[6].PlayerId, around[2].PlayerId);
            Assert.All(around, e => Assert.Equal(e.PlayerId, e.Profile!.PlayerId));
            // At either end the window slides instead of shrinking: the first player still gets
            // five rows, and the last gets four, 8 to 11.
            var first = await Board(players[0], (ok, fail, c) => c.GetLeaderboardAroundPlayer(new() { StatisticName = "S0I", MaxResultsCount = 5 }, ok, fail));
            Assert.Equal([0, 1, 2, 3, 4], first.Select(e => e.Position));
            var last = await Board(players[11], (ok, fail, c) => c.GetLeaderboardAroundPlayer(new() { StatisticName = "S0I", MaxResultsCount = 4 }, ok, fail));
            Assert.Equal([(8, "Rank08"), (9, "Rank09"), (10, "Rank10"), (11, "Rank11")], last.Select(e => (e.Position, e.DisplayName!)));

            // Positions on a country board count that country's players alone. Even indexes are
            // EG, so Rank04 is third there, position 2, though it is position 4 overall.
            var egypt = await Board(players[4], (ok, fail, c) => c.GetLeaderboardAroundPlayer(new() { StatisticName = "S0IEG", MaxResultsCount = 3 }, ok, fail));
            Assert.Equal([("Rank02", 1), ("Rank04", 2), ("Rank06", 3)], egypt.Select(e => (e.DisplayName!, e.Position)));
            Assert.All(egypt, e => Assert.Equal("EG", e.Profile!.Locations.Single().CountryCode));

            // A coin change moves the player on both boards at once.
            await players[11].Script(ServerScriptNames.GiveDailyGift);
            var moved = await Board(players[11], (ok, fail, c) => c.GetLeaderboardAroundPlayer(new() { StatisticName = "S0IJO", MaxResultsCount = 1 }, ok, fail));
            Assert.Equal((0, 53900), (moved[0].Position, moved[0].StatValue));

            var tooMany = await players[0].Fails<GetLeaderboardResult>((ok, fail) => players[0].Backend.GetLeaderboard(new() { StatisticName = "S0I", MaxResultsCount = 101 }, ok, fail));
            Assert.Equal(BackendErrorCodes.InvalidParams, tooMany.Error);
        }
        finally
        {
            foreach (var player in players) player.Dispose();
        }
    }

    private static Task<AddFriendResult> Add(TestClient client, string name) =>
        client.Ok<AddFriendResult>((ok, fail) => client.Backend.AddFriend(new AddFriendRequest { FriendTitleDisplayName = name }, ok, fail));

    private static async Task<List<FriendInfo>> Friends(TestClient client, bool social) =>
        (await client.Ok<GetFriendsListResult>((ok, fail) => client.Backend.GetFriendsList(new GetFriendsListRequest { IncludeSocialFriends = social }, ok, fail))).Friends;

    /// <summary>
    /// Hands the client's Backend to the lambda as its third argument, so one helper serves both
    /// the top and the around-player call, which share a result type.
    /// </summary>
    private static async Task<List<LeaderboardEntry>> Board(TestClient client,
        Action<Action<GetLeaderboardResult>, Action<Tallomir.Services.Client.Backend.BackendError>, Tallomir.Services.Client.Backend.BackendClient> start) =>
        (await client.Ok<GetLeaderboardResult>((ok, fail) => start(ok, fail, client.Backend))).Leaderboard;
}

public class LeaderboardRankTests
{
    // Values on both sides of the stretch edges (512, powers of two above), ties, negatives and the largest values.
    private static readonly long[] Values =
    [
        -3, 0, 0, 0, 1, 511, 511, 512, 513, 1023, 1024, 1025, 4095, 4096, 4096, 65_535, 65_536, 1_000_000, 1_000_001,
        2_147_483_647, 2_147_483_647, (1L << 40) - 1, 1L << 40, long.MaxValue, 49_999_999, 33_554_431, 33_554_432,
    ];

    /// <summary>
    /// Compares the service's rank for each player with a plain sort of the same values, which
    /// stays correct however the service groups scores.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Ranks_around_a_player_are_its_place_in_the_full_order_as_values_move_between_stretches(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        var store = host.Services.Services.GetRequiredService<IStore>();
        var board = host.Services.Services.GetRequiredService<LeaderboardService>();
        var values = new Dictionary<string, long>();
        await using (var connection = await store.OpenAsync())
        {
            for (var i = 0; i < Values.Length; i++)
            {
                // Fixed-width hex keeps ordinal id order equal to index order. That matters for
                // ties: of the two 511s at indexes 5 and 6, the later id ranks first.
                var id = "R" + i.ToString("X15", System.Globalization.CultureInfo.InvariantCulture);
                await connection.ExecuteAsync("INSERT INTO backend_accounts (id, created_at, display_name, display_name_key) VALUES (@id, 0, @id, @key)",
                    new { id, key = id.ToLowerInvariant() });
                await connection.ExecuteAsync("INSERT INTO backend_statistics (player_id, name, value, updated_at) VALUES (@id, 'Board', @value, 0)",
                    new { id, value = Values[i] });
                values[id] = Values[i];
            }
        }

        // Reads the captured dictionary when called, so the same check serves before and after the
        // moves, as long as each SQL change is mirrored there.
        async Task AssertExact()
        {
            var order = values.OrderByDescending(v => v.Value).ThenByDescending(v => v.Key, StringComparer.Ordinal).Select(v => v.Key).ToList();
            foreach (var (id, value) in values)
            {
                var entry = Assert.Single(await board.AroundAsync("Board", id, 1, CancellationToken.None));
                // The rank follows the full 64-bit value while the entry carries its low 32 bits:
                // long.MaxValue ranks first in the initial data yet shows as -1.
                Assert.Equal((id, order.IndexOf(id), unchecked((int)value)), (entry.PlayerId, entry.Position, entry.StatValue));
            }
        }

        await AssertExact();
        // Moves within a stretch, across stretches, onto ties, and a player taken off the board.
        await using (var connection = await store.OpenAsync())
        {
            // Pairs an index into Values with a new value. For example 512 at index 7 drops to 511
            // and joins a tie, while 49,999,999 at index 24 loses one and passes nobody.
            foreach (var (index, value) in new[] { (0, 1_000_000L), (1, 1_000_000L), (7, 511L), (10, -50L), (23, 0L), (24, 49_999_998L), (3, 2_147_483_647L) })
            {
                var id = values.Keys.ElementAt(index);
                await connection.ExecuteAsync("UPDATE backend_statistics SET value = @value WHERE player_id = @id AND name = 'Board'", new { id, value });
                values[id] = value;
            }
            // Index 12 held 4095. Removing it comes after the moves because they find players by
            // their place in the dictionary.
            var gone = values.Keys.ElementAt(12);
            await connection.ExecuteAsync("DELETE FROM backend_statistics WHERE player_id = @gone", new { gone });
            values.Remove(gone);
        }
        await AssertExact();
    }

    [Fact]
    public void Stretches_never_decrease_and_each_ends_where_the_next_begins()
    {
        // Samples stop at long.MaxValue - 1 because the loop adds one to each, which would
        // overflow at the maximum.
        foreach (var value in new long[] { -1, 0, 511, 512, 513, 1023, 1024, 65_535, 65_536, 1L << 40, (1L << 62) - 1, 1L << 62, long.MaxValue - 1 })
        {
            Assert.True(LeaderboardService.Stretch(value + 1) >= LeaderboardService.Stretch(value));
            var top = LeaderboardService.StretchTop(value);
            Assert.Equal(LeaderboardService.Stretch(value), LeaderboardService.Stretch(top));
            // The top is inclusive: it shares the value's stretch, and the next number is exactly
            // one stretch higher. The guard avoids overflow in the last stretch.
            if (top < long.MaxValue) Assert.Equal(LeaderboardService.Stretch(top) + 1, LeaderboardService.Stretch(top + 1));
        }
    }
}
