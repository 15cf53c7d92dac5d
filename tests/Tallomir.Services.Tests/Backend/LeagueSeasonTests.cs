/*
 * Checks that league places and table values are decided by the service and not by what a client
 * sends, and plays a whole season to its end on a clock the test controls. Players are set up
 * through SQL helpers, since wins, coins and higher leagues can't be claimed by the client, and
 * then submit through the ordinary statistics call. The season test joins players, submits them in
 * a chosen order, moves the clock to the boundary and compares leagues, results and tables. A
 * separate test checks the edges of the coin bands without a host.
 */
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Storage;
using Tallomir.Services.Tests.Support;

namespace Tallomir.Services.Tests.Backend;

public class LeagueSeasonTests
{
    /// <summary>
    /// Table names in league order. League numbers start at 1, so the table of league n is
    /// Leagues[n - 1]: 1 is Bronze and 6 is Titan.
    /// </summary>
    private static readonly string[] Leagues = ["Bronze", "Silver", "Gold", "Diamond", "Crystal", "Titan"];

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Only_the_service_decides_a_players_league_and_the_coins_its_table_shows(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        using var novice = await host.NewPlayerAsync("Novice");
        using var veteran = await host.NewPlayerAsync("Veteran");
        // The two players stand on either side of the entry rule: 30 recorded wins open Bronze, 29
        // do not.
        await GiveWinsAsync(host, novice.PlayerId, 29);
        await GiveWinsAsync(host, veteran.PlayerId, 30);

        // Wins the client claims count for nothing: 29 recorded ones are not enough.
        await novice.Ok<EmptyResult>((ok, fail) => novice.Backend.UpdatePlayerStatistics(Write(("Wins", 500)), ok, fail));
        // The claimed 500 wins were accepted without an error just above, so this refusal shows
        // that entry is judged on the recorded rooms.
        Assert.Equal(BackendErrorCodes.StatisticNotWritable, (await novice.Fails<EmptyResult>((ok, fail) => novice.Backend.UpdatePlayerStatistics(Write(("League", 1)), ok, fail))).Error);
        Assert.False((await novice.Statistics()).ContainsKey("League"));

        // A new league player starts in Bronze and nowhere else; once there, the league is the season's to change.
        foreach (var wanted in (int[])[6, 2])
            Assert.Equal(BackendErrorCodes.StatisticNotWritable, (await veteran.Fails<EmptyResult>((ok, fail) => veteran.Backend.UpdatePlayerStatistics(Write(("League", wanted)), ok, fail))).Error);
        await veteran.Ok<EmptyResult>((ok, fail) => veteran.Backend.UpdatePlayerStatistics(Write(("League", 1)), ok, fail));
        // Sending the league the player already has is accepted and changes nothing, so a client
        // may repeat its write.
        await veteran.Ok<EmptyResult>((ok, fail) => veteran.Backend.UpdatePlayerStatistics(Write(("League", 1)), ok, fail));
        foreach (var wanted in (int[])[6, 0])
            Assert.Equal(BackendErrorCodes.StatisticNotWritable, (await veteran.Fails<EmptyResult>((ok, fail) => veteran.Backend.UpdatePlayerStatistics(Write(("League", wanted)), ok, fail))).Error);
        Assert.Equal(1, (await veteran.Statistics())["League"]);

        // The table takes the balance, not the number sent, and only the player's own table takes it.
        await veteran.Ok<EmptyResult>((ok, fail) => veteran.Backend.UpdatePlayerStatistics(Write(("Bronze", int.MaxValue)), ok, fail));
        Assert.Equal(BackendErrorCodes.StatisticNotWritable, (await veteran.Fails<EmptyResult>((ok, fail) => veteran.Backend.UpdatePlayerStatistics(Write(("Titan", 1)), ok, fail))).Error);
        var row = Assert.Single(await AroundAsync(veteran, "Bronze"));
        Assert.Equal((0, "Veteran", 5000), (row.Position, row.DisplayName, row.StatValue));
        Assert.Empty(await AroundAsync(veteran, "Titan"));

        // A number above Titan kept from before is brought down to Titan, and no further change is let through.
        await SetLeagueAsync(host, novice.PlayerId, 9);
        Assert.Equal(BackendErrorCodes.StatisticNotWritable, (await novice.Fails<EmptyResult>((ok, fail) => novice.Backend.UpdatePlayerStatistics(Write(("League", 7)), ok, fail))).Error);
        await novice.Ok<EmptyResult>((ok, fail) => novice.Backend.UpdatePlayerStatistics(Write(("League", 6)), ok, fail));
        Assert.Equal(6, (await novice.Statistics())["League"]);
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task A_seasons_end_moves_the_best_fifth_up_and_the_worst_fifth_down_and_starts_the_tables_anew(string kind)
    {
        // The players stay logged in across the season.
        await using var host = await BackendHost.StartAsync(kind, new Dictionary<string, string?> { ["Backend:SessionLifetimeSeconds"] = "2592000" });
        var players = new Dictionary<string, TestClient>();
        // Bronze players enter by the real route, with 30 wins and a League write. Other leagues
        // are set directly, because a client can't enter them. Coins must be in place before
        // Submit, which records the balance at that moment.
        async Task Join(string name, int league, int coins)
        {
            var player = await host.NewPlayerAsync("Player " + name); // names have at least three letters
            players[name] = player;
            await SetCoinsAsync(host, player.PlayerId, coins);
            if (league == 1)
            {
                await GiveWinsAsync(host, player.PlayerId, 30);
                await player.Ok<EmptyResult>((ok, fail) => player.Backend.UpdatePlayerStatistics(Write(("League", 1)), ok, fail));
            }
            else
            {
                await SetLeagueAsync(host, player.PlayerId, league); // placed by earlier seasons
            }
        }
        // Moves the clock one second first, so no two submissions share a time and ties on coins
        // have a clear order. The league is read afresh, so after a season's end the same call
        // writes to the player's new table.
        async Task Submit(string name)
        {
            host.Time.Advance(TimeSpan.FromSeconds(1));
            var player = players[name];
            var league = (await player.Statistics())["League"];
            // The cheat sends a huge value; every honest client's value is ignored as well.
            await player.Ok<EmptyResult>((ok, fail) => player.Backend.UpdatePlayerStatistics(Write((Leagues[league - 1], name == "cheat" ? int.MaxValue : 1)), ok, fail));
        }

        // League each player should be in after the season. A fifth is rounded down: 12 submitters
        // give 2. At least one goes up, even from a table of one, but nobody goes down when the
        // fifth is zero.
        var expected = new Dictionary<string, int>();
        // Bronze, 12 submitters: the 2 best go up; Bronze's worst stay, the cheat among them.
        for (var i = 1; i <= 11; i++) { await Join("b" + i, 1, 12_000 - 1000 * i); expected["b" + i] = i <= 2 ? 2 : 1; }
        await Join("cheat", 1, 100);
        expected["cheat"] = 1;
        // Silver, 3: one goes up, nobody goes down.
        for (var i = 1; i <= 3; i++) { await Join("s" + i, 2, 4000 - 1000 * i); expected["s" + i] = i == 1 ? 3 : 2; }
        // Gold, 10: 2 up, 2 down; g2 and g3 tie at the cut and g3 submitted first. gx is in Gold but never submits.
        for (var i = 1; i <= 10; i++) await Join("g" + i, 3, i == 3 ? 8000 : 10_000 - 1000 * i);
        // Coins run g1 9000, g2 and g3 8000, g4 6000, down to g10 with 0. The two places up go to
        // g1 and g3, and the two down to g9 and g10.
        for (var i = 1; i <= 10; i++) expected["g" + i] = i is 1 or 3 ? 4 : i >= 9 ? 2 : 3;
        // With a million coins gx would top Gold if membership were enough. It stays put because
        // only players who submitted are ranked.
        await Join("gx", 3, 1_000_000);
        expected["gx"] = 3;
        // Diamond, a lone submitter: the best of one goes up, the worst of one stays.
        await Join("d1", 4, 10);
        expected["d1"] = 5;
        // Titan, 7: its best stay, its worst (7 / 5 = 1) goes down.
        for (var i = 1; i <= 7; i++) { await Join("t" + i, 6, 8000 - 1000 * i); expected["t" + i] = i == 7 ? 5 : 6; }

        // g3 goes before g2 so that the tie at 8000 is settled by time. Swapping the order would
        // send g2 up instead.
        await Submit("g3");
        foreach (var name in players.Keys.Where(n => n is not ("g3" or "gx"))) await Submit(name);
        await Submit("g3"); // the same coins again keep the place among equals
        Assert.Equal(BackendErrorCodes.StatisticNotWritable,
            (await players["cheat"].Fails<EmptyResult>((ok, fail) => players["cheat"].Backend.UpdatePlayerStatistics(Write(("League", 6)), ok, fail))).Error);

        var gold = await AroundAsync(players["g5"], "Gold");
        // The slice drops the seven characters of "Player ", leaving the short names. gx is
        // missing, and g2 and g3 get separate positions despite equal coins.
        Assert.Equal(["g1", "g3", "g2", "g4", "g5", "g6", "g7", "g8", "g9", "g10"], gold.Select(e => e.DisplayName![7..]));
        Assert.Equal(Enumerable.Range(0, 10), gold.Select(e => e.Position));
        Assert.Equal(100, (await AroundAsync(players["cheat"], "Bronze")).Single(e => e.DisplayName == "Player cheat").StatValue);

        // The season runs seven days on the services' clock from its first use.
        var start = (await Results(players["b1"])).SeasonEndsAt;
        // One millisecond early the season is still open: there are no results and s1 is still in
        // Silver, though it is due to go up.
        host.Time.SetUtcNow(start - TimeSpan.FromMilliseconds(1));
        Assert.Empty((await Results(players["b1"])).Results);
        Assert.Equal(2, (await players["s1"].Statistics())["League"]);

        // The end is exclusive: at this very instant the season is closed and the next one runs
        // for another seven days.
        host.Time.SetUtcNow(start);
        var after = await Results(players["b1"]);
        Assert.Equal(start + TimeSpan.FromDays(7), after.SeasonEndsAt);
        foreach (var (name, league) in expected)
            Assert.True(league == (await players[name].Statistics())["League"], $"{name} should be in league {league}");

        var g3 = Assert.Single((await Results(players["g3"])).Results);
        // Rank in a result counts from 1, unlike board positions: g3 was at position 1 and has
        // rank 2. Players is 10 because gx never submitted.
        Assert.Equal((1, 3, 4, 2, 10), (g3.Season, g3.LeagueBefore, g3.LeagueAfter, g3.Rank, g3.Players));
        var t7 = Assert.Single((await Results(players["t7"])).Results);
        Assert.Equal((6, 5, 7), (t7.LeagueBefore, t7.LeagueAfter, t7.Rank));
        Assert.Empty((await Results(players["gx"])).Results);
        // Moving up or down carries no row along: the six tables are empty until somebody submits
        // in the new season.
        foreach (var league in Leagues) Assert.Empty(await AroundAsync(players["b1"], league));

        // The next season's tables fill from the new leagues.
        await Submit("g3");
        Assert.Equal(["Player g3"], (await AroundAsync(players["g3"], "Diamond")).Select(e => e.DisplayName));
    }

    [Fact]
    public void Coin_bands_rise_with_the_coins_and_each_ends_where_the_next_begins()
    {
        // The last sample stays at a tenth of the long range, since the test also needs the band's
        // top, a larger number, to fit in a long.
        long[] samples = [0, 1, 998, 999, 1000, 1009, 1010, 5000, 9999, 10_000, 123_456, 999_999, 1_000_000, 2_147_483_647, 99_999_999_999, long.MaxValue / 10];
        foreach (var coins in samples)
        {
            // Here the top is exclusive: top - 1 is still in the band, and top itself opens the
            // next one, numbered one higher.
            var (band, top) = Tallomir.Services.Backend.Leagues.LeagueService.Band(coins);
            Assert.True(top > coins, $"{coins}: the band's top {top} is not above it");
            Assert.Equal(band, Tallomir.Services.Backend.Leagues.LeagueService.Band(top - 1).Band);
            Assert.Equal(band + 1, Tallomir.Services.Backend.Leagues.LeagueService.Band(top).Band);
        }
    }

    /// <summary>
    /// Asks for up to five results, so a single entry in an answer means one season is recorded and
    /// not that the list was cut.
    /// </summary>
    private static Task<GetLeagueSeasonResultsResult> Results(TestClient player) =>
        player.Ok<GetLeagueSeasonResultsResult>((ok, fail) => player.Backend.GetLeagueSeasonResults(new GetLeagueSeasonResultsRequest { MaxResultsCount = 5 }, ok, fail));

    /// <summary>
    /// A limit of 100 exceeds the largest table built here, 12 rows, so the window around the
    /// player is the whole table.
    /// </summary>
    internal static async Task<List<LeaderboardEntry>> AroundAsync(TestClient player, string league) =>
        (await player.Ok<GetLeaderboardResult>((ok, fail) => player.Backend.GetLeaderboardAroundPlayer(
            new GetLeaderboardAroundPlayerRequest { StatisticName = league, MaxResultsCount = 100 }, ok, fail))).Leaderboard;

    internal static UpdatePlayerStatisticsRequest Write(params (string Name, int Value)[] values) =>
        new() { Statistics = values.Select(v => new StatisticValue { StatisticName = v.Name, Value = v.Value }).ToList() };

    /// <summary>Wins as the referee records them: one decided room per win.</summary>
    internal static async Task GiveWinsAsync(BackendHost host, string playerId, int wins)
    {
        var store = host.Services.Services.GetRequiredService<IStore>();
        await using var connection = await store.OpenAsync();
        for (var i = 0; i < wins; i++)
        {
            // Ids are built from the player and a counter that starts at 0, so a second call for
            // the same player would repeat them. Give the full number of wins in one call.
            var room = $"won-{playerId}-{i}";
            await connection.ExecuteAsync("INSERT INTO room_records (id, name, max_players, bet, opened_at, result) VALUES (@room, @room, 2, 500, 0, 'won')", new { room });
            await connection.ExecuteAsync("INSERT INTO room_members (room_id, account_id, joined_at, outcome) VALUES (@room, @playerId, 0, 'win')", new { room, playerId });
        }
    }

    /// <summary>
    /// Overwrites the balance without going through the service. The update changes nothing if the
    /// player has no S0 row, so create the player first.
    /// </summary>
    internal static async Task SetCoinsAsync(BackendHost host, string playerId, int coins)
    {
        await using var connection = await host.Services.Services.GetRequiredService<IStore>().OpenAsync();
        await connection.ExecuteAsync("UPDATE backend_balances SET balance = @coins WHERE player_id = @playerId AND currency = 'S0'", new { playerId, coins });
    }

    /// <summary>
    /// Bypasses the rules for client writes, which lets a test store leagues a client can't reach,
    /// even 9, beyond Titan.
    /// </summary>
    internal static async Task SetLeagueAsync(BackendHost host, string playerId, int league)
    {
        await using var connection = await host.Services.Services.GetRequiredService<IStore>().OpenAsync();
        // Works whether or not the player has a League row yet. For an existing row only the value
        // changes, and updated_at keeps what it had.
        await connection.ExecuteAsync(
            """
            INSERT INTO backend_statistics (player_id, name, value, updated_at) VALUES (@playerId, 'League', @league, 0)
            ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value
            """, new { playerId, league });
    }
}
