using Tallomir.EndToEnd.Tests.Match;
using Tallomir.Game.Shell;

namespace Tallomir.EndToEnd.Tests.People;

/// <summary>
/// People against people the way the executable goes: every device is the game's own composition from the splash,
/// signs in, meets the menu and presses its buttons with the pointer; the master client's scene load brings the
/// others to the table. Then the failures on that way: a join that fails, a stake for a match never dealt, a cut
/// connection, services restarted, a connection that does not come back.
/// </summary>
public sealed class PeopleTests
{
    private static readonly string[] Names = ["Lina", "Sara", "Omar", "Yara"];

    private static async Task<List<MatchDevice>> MenusAsync(MatchHarness h, int people)
    {
        var devices = Names[..people].Select(n => h.AddDevice(n, driver: typeof(PersonDriver))).ToList();
        await h.RunUntilAsync(() => devices.All(d => d.Is("menuReady")), 120, "every menu");
        return devices;
    }

    private static bool PlayTable(MatchDevice device, int players) => (bool)device.Call("PlayTable", players)!;

    /// <summary>The first device opens a table; the others press Play once it is in their lobby, within its wait for people.</summary>
    private static async Task SitDownAsync(MatchHarness h, List<MatchDevice> devices, int players)
    {
        Assert.True(PlayTable(devices[0], players));
        await h.RunUntilAsync(() => devices[0].Get("scene") == UIScenes.GamePlaySceneName && devices.Skip(1).All(d => d.Int("lobbyRooms") > 0),
            4, "the first table in every lobby");
        foreach (var d in devices.Skip(1)) Assert.True(PlayTable(d, players));
        await h.RunUntilAsync(() => devices.All(d => d.Is("gameStarted")), 30, "the deal on every device");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public async Task People_meet_at_one_table_through_the_menu_and_play_it_to_the_result(int people)
    {
        await using var h = await MatchHarness.StartAsync();
        var devices = await MenusAsync(h, people);
        await SitDownAsync(h, devices, people);

        // One seat list, in joining order, the same everywhere; no bot took a seat; each stake was taken once.
        Assert.All(devices, d => Assert.Equal(string.Join(",", Names[..people]), d.Get("seats")));
        Assert.All(devices, d => Assert.Equal("4000", d.Get("coins")));
        Assert.Equal(Enumerable.Range(0, people).Select(i => i.ToString()), devices.Select(d => d.Get("seat")));

        // One deal: every hand holds what a table of that size deals, however the joiners' arrivals fell.
        await h.RunUntilAsync(() => devices.All(d => d.Is("timerStarted")), 30, "the first turn");
        Assert.All(devices, d => Assert.Equal(people == 2 ? "7" : "6", d.Get("handCount")));
        // The joiners' scenes loaded before their stakes were answered: their counters still caught up.
        Assert.All(devices, d => Assert.Equal(d.Get("coinCounterDue"), d.Get("coinCounter")));

        foreach (var d in devices) d.Autopilot(true, 0.3);
        var ringChecks = 0;
        await h.RunUntilAsync(() =>
        {
            foreach (var d in devices.Where(d => d.Is("timerStarted") && !d.Is("ended")))
            {
                // Every device shows the ring on the picture of the seat whose turn it is.
                Assert.Equal(d.Get("turn"), d.Get("ringSeat"));
                ringChecks++;
            }
            return devices.All(d => d.Is("ended"));
        }, 1800, "the result on every device");
        Assert.True(ringChecks > 100, $"the ring was seen only {ringChecks} times");
        Console.WriteLine($"{people} people: the result after {h.Elapsed:0} s of game time");

        var board = devices[0].Get("board");
        Assert.All(devices, d => Assert.Equal(board, d.Get("board")));
        var winners = devices.Where(d => d.Get("outcome") == "Win").ToList();
        if (winners.Count == 0)
        {
            // A full board without the lines: a draw everywhere, nobody paid.
            Assert.All(devices, d => Assert.Equal("Draw", d.Get("outcome")));
            Assert.All(devices, d => Assert.Equal("4000", d.Get("coins")));
            return;
        }
        Assert.Equal(people == 4 ? 2 : 1, winners.Count);
        Assert.Equal(people - winners.Count, devices.Count(d => d.Get("outcome") == "Lose"));
        if (people == 4) Assert.Equal(winners[0].Int("seat") % 2, winners[1].Int("seat") % 2);
        // The pot of a two-sided table is both sides' stakes.
        await h.RunUntilAsync(() => winners.All(w => w.Get("coins") == "6000"), 30, "the pot paid to the winning side");
        Assert.All(devices.Except(winners), d => Assert.Equal("4000", d.Get("coins")));
    }

    [Fact]
    public async Task A_join_that_fails_takes_nothing_and_a_stake_for_a_match_never_dealt_comes_back()
    {
        await using var h = await MatchHarness.StartAsync();
        var devices = await MenusAsync(h, 3);
        var (lina, sara, omar) = (devices[0], devices[1], devices[2]);

        // Two people go for the one free seat in the same frame: one sits down; the other's join is refused, costs
        // nothing, and his search goes on to a table of his own, for which one stake is taken.
        Assert.True(PlayTable(lina, 2));
        await h.RunUntilAsync(() => lina.Get("scene") == UIScenes.GamePlaySceneName && sara.Int("lobbyRooms") > 0 && omar.Int("lobbyRooms") > 0,
            4, "Lina's table in the lobbies");
        Assert.True(PlayTable(sara, 2));
        Assert.True(PlayTable(omar, 2));
        await h.RunUntilAsync(() => lina.Is("gameStarted") && sara.Is("gameStarted") && omar.Get("scene") == UIScenes.GamePlaySceneName,
            30, "one table dealt, the other search at a table");
        Assert.Equal("Lina,Sara", lina.Get("seats"));
        Assert.NotEqual(lina.Get("room"), omar.Get("room"));
        Assert.Equal("True", omar.Get("master"));
        Assert.Equal("4000", omar.Get("coins"));

        // He leaves before anyone is dealt: the stake comes back, and he is told so on the menu.
        Assert.False(omar.Is("gameStarted"));
        Assert.True((bool)omar.Call("LeaveMatch")!);
        await h.RunUntilAsync(() => omar.Is("menuReady") && omar.Get("coins") == "5000", 60, "the stake back on the menu");
        Assert.Contains("1000", omar.Get("message"));
        Assert.Equal("False", omar.Get("inRoom"));

        // And he is free to play again.
        Assert.True((bool)omar.Call("DismissMessage")!);
        await h.RunAsync(2);
        Assert.Equal("", omar.Get("message"));
        Assert.True(PlayTable(omar, 2));
        await h.RunUntilAsync(() => omar.Get("scene") == UIScenes.GamePlaySceneName && omar.Get("coins") == "4000", 10, "a table again");
    }

    [Fact]
    public async Task A_cut_or_a_pause_under_two_minutes_goes_on_and_a_connection_lost_for_longer_ends_on_the_menu_with_a_message()
    {
        await using var h = await MatchHarness.StartAsync();
        var devices = await MenusAsync(h, 2);
        await SitDownAsync(h, devices, 2);
        var (lina, sara) = (devices[0], devices[1]);
        foreach (var d in devices) d.Autopilot(true, 1);
        await h.RunUntilAsync(() => lina.Get("board").Count(char.IsDigit) >= 4, 120, "a few moves");

        // Thirty seconds without a network: the device retries every second and the match goes on where it was.
        sara.Cable.Pull();
        await h.RunForAsync(30);
        sara.Cable.Plug();
        await h.RunUntilAsync(() => sara.Get("state") == "Joined" && sara.Get("notice") == "" && lina.Get("notice") == "", 20, "Sara back at the table");
        var moves = lina.Get("board").Count(char.IsDigit);
        await h.RunUntilAsync(() => lina.Get("board").Count(char.IsDigit) >= moves + 4, 120, "play going on");
        Assert.Equal(lina.Get("board"), sara.Get("board"));

        // The services stopped for thirty seconds (a signal, not a crash): nothing passes, nothing is closed, and
        // once they run again the match goes on with every board equal.
        foreach (var d in devices) d.Cable.Freeze();
        await h.RunForAsync(30);
        foreach (var d in devices) d.Cable.Thaw();
        await h.RunUntilAsync(() => devices.All(d => d.Get("state") == "Joined" && d.Get("notice") == ""), 60, "both at the table again");
        moves = lina.Get("board").Count(char.IsDigit);
        await h.RunUntilAsync(() => lina.Get("board").Count(char.IsDigit) >= moves + 2 && lina.Get("board") == sara.Get("board"), 120, "play going on after the pause");
        // From here nobody places a chip, so the match is still running when the connection goes for good (a
        // device whose match is over has nothing to be told).
        foreach (var d in devices) d.Autopilot(false);
        Assert.False(sara.Is("ended"));

        // Longer than the two minutes of reconnection: back on the menu at once (no second login) and told there;
        // once the network is back Play works again.
        sara.Cable.Pull();
        await h.RunUntilAsync(() => sara.Is("menuReady") && sara.Get("message").Contains("could not be restored"), 200, "Sara told on the menu");
        Assert.Equal(UIScenes.UI_MainMenuSceneName, sara.Get("scene"));
        sara.Cable.Plug();
        Assert.True((bool)sara.Call("DismissMessage")!);
        await h.RunAsync(2);
        // What failed while the cable was out is told next; it is dismissed the same way.
        if (sara.Get("message").Length > 0) Assert.True((bool)sara.Call("DismissMessage")!);
        await h.RunAsync(2);
        Assert.True(PlayTable(sara, 2));
        await h.RunUntilAsync(() => sara.Get("scene") == UIScenes.GamePlaySceneName, 40, "a new table for Sara");
    }

    [Fact]
    public async Task Services_restarted_under_a_waiting_table_send_the_player_to_the_menu_told_and_with_the_stake_back()
    {
        await using var h = await MatchHarness.StartAsync();
        var devices = await MenusAsync(h, 1);
        var lina = devices[0];
        Assert.True(PlayTable(lina, 2));
        await h.RunUntilAsync(() => lina.Get("scene") == UIScenes.GamePlaySceneName && lina.Get("coins") == "4000", 4, "Lina's table");

        await h.RestartServicesAsync();
        await h.RunUntilAsync(() => lina.Is("menuReady") && lina.Get("coins") == "5000", 120, "the menu with the stake back");
        Assert.Contains("restarted", lina.Get("message") + lina.Get("pendingMessage"));
        Assert.Contains("1000", lina.Get("message") + lina.Get("pendingMessage"));
    }
}
