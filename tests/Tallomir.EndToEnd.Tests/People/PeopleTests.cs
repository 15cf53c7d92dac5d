using Tallomir.EndToEnd.Tests.Match;
using Tallomir.Game.Shell;
using Tallomir.Services.Client.Rooms;
using MatchOutcome = Tallomir.Game.Match.GameManager.MatchOutcome;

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
        await h.RunUntilAsync(() => devices.All(d => d.PersonInfo().MenuReady), 120, "every menu");
        return devices;
    }

    private static bool PlayTable(MatchDevice device, int players) => device.Person().PlayTable(players);

    /// <summary>The first device opens a table; the others press Play once it is in their lobby, within its wait for people.</summary>
    private static async Task SitDownAsync(MatchHarness h, List<MatchDevice> devices, int players)
    {
        Assert.True(PlayTable(devices[0], players));
        await h.RunUntilAsync(() => devices[0].PersonInfo().Scene == UIScenes.GamePlaySceneName && devices.Skip(1).All(d => d.PersonInfo().LobbyRooms > 0),
            4, "the first table in every lobby");
        foreach (var d in devices.Skip(1))
        {
            Assert.True(PlayTable(d, players));
            // The panel reads the balance before its Play is pressed: each one's search is under way before the next.
            await h.RunUntilAsync(() => d.PersonInfo().Searching || d.PersonInfo().InRoom, 4, d.Name + "'s search");
        }
        await h.RunUntilAsync(() => devices.All(d => d.PersonInfo().GameStarted), 30, "the deal on every device");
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
        Assert.All(devices, d => Assert.Equal(string.Join(",", Names[..people]), d.PersonInfo().Seats));
        Assert.All(devices, d => Assert.Equal(4000, d.PersonInfo().Coins));
        Assert.Equal(Enumerable.Range(0, people), devices.Select(d => d.PersonInfo().Seat));

        // One deal: every hand holds what a table of that size deals, however the joiners' arrivals fell.
        await h.RunUntilAsync(() => devices.All(d => d.PersonInfo().TimerStarted), 30, "the first turn");
        Assert.All(devices, d => Assert.Equal(people == 2 ? 7 : 6, d.PersonInfo().HandCount));
        // The joiners' scenes loaded before their stakes were answered: their counters still caught up.
        Assert.All(devices, d => Assert.Equal(d.PersonInfo().CoinCounterDue, d.PersonInfo().CoinCounter));

        foreach (var d in devices) d.Autopilot(true, 0.3);
        var ringChecks = 0;
        await h.RunUntilAsync(() =>
        {
            foreach (var d in devices.Where(d => d.PersonInfo().TimerStarted && !d.PersonInfo().Ended))
            {
                // Every device shows the ring on the picture of the seat whose turn it is.
                Assert.Equal(d.PersonInfo().Turn, d.PersonInfo().RingSeat);
                ringChecks++;
            }
            return devices.All(d => d.PersonInfo().Ended);
        }, 1800, "the result on every device");
        Assert.True(ringChecks > 100, $"the ring was seen only {ringChecks} times");
        Console.WriteLine($"{people} people: the result after {h.Elapsed:0} s of game time");

        var board = devices[0].PersonInfo().Board;
        Assert.All(devices, d => Assert.Equal(board, d.PersonInfo().Board));
        var winners = devices.Where(d => d.PersonInfo().Outcome == MatchOutcome.Win).ToList();
        if (winners.Count == 0)
        {
            // A full board without the lines: a draw everywhere, nobody paid.
            Assert.All(devices, d => Assert.Equal(MatchOutcome.Draw, d.PersonInfo().Outcome));
            Assert.All(devices, d => Assert.Equal(4000, d.PersonInfo().Coins));
            return;
        }
        Assert.Equal(people == 4 ? 2 : 1, winners.Count);
        Assert.Equal(people - winners.Count, devices.Count(d => d.PersonInfo().Outcome == MatchOutcome.Lose));
        if (people == 4) Assert.Equal(winners[0].PersonInfo().Seat % 2, winners[1].PersonInfo().Seat % 2);
        // The pot of a two-sided table is both sides' stakes.
        await h.RunUntilAsync(() => winners.All(w => w.PersonInfo().Coins == 6000), 30, "the pot paid to the winning side");
        Assert.All(devices.Except(winners), d => Assert.Equal(4000, d.PersonInfo().Coins));
    }

    [Fact]
    public async Task A_join_that_fails_takes_nothing_and_a_stake_for_a_match_never_dealt_comes_back()
    {
        await using var h = await MatchHarness.StartAsync();
        var devices = await MenusAsync(h, 3);
        var (lina, sara, first) = (devices[0], devices[1], devices[2]);

        // Two people go for the one free seat in the same frame: one sits down; the other's join is refused, costs
        // nothing, and his search goes on to a table of his own, for which one stake is taken. Which of the two
        // the service hears first is not for the test to say.
        Assert.True(PlayTable(lina, 2));
        await h.RunUntilAsync(() => lina.PersonInfo().Scene == UIScenes.GamePlaySceneName && sara.PersonInfo().LobbyRooms > 0 && first.PersonInfo().LobbyRooms > 0,
            4, "Lina's table in the lobbies");
        Assert.True(PlayTable(sara, 2));
        Assert.True(PlayTable(first, 2));
        bool Seated(MatchDevice d) => d.PersonInfo().GameStarted;
        bool AtOwnTable(MatchDevice d) => d.PersonInfo().Scene == UIScenes.GamePlaySceneName && !d.PersonInfo().GameStarted;
        await h.RunUntilAsync(() => lina.PersonInfo().GameStarted
                && (Seated(sara) && AtOwnTable(first) || Seated(first) && AtOwnTable(sara)),
            30, "one table dealt, the other search at a table");
        var (seated, omar) = Seated(sara) ? (sara, first) : (first, sara);
        Assert.Equal("Lina," + Names[devices.IndexOf(seated)], lina.PersonInfo().Seats);
        Assert.NotEqual(lina.PersonInfo().Room, omar.PersonInfo().Room);
        Assert.True(omar.PersonInfo().Master);
        Assert.Equal(4000, omar.PersonInfo().Coins);

        // He leaves before anyone is dealt: the stake comes back, and he is told so on the menu.
        Assert.False(omar.PersonInfo().GameStarted);
        Assert.True(omar.Person().LeaveMatch());
        await h.RunUntilAsync(() => omar.PersonInfo().MenuReady && omar.PersonInfo().Coins == 5000, 60, "the stake back on the menu");
        Assert.Contains("1000", omar.PersonInfo().Message);
        Assert.False(omar.PersonInfo().InRoom);

        // And he is free to play again.
        Assert.True(omar.Person().DismissMessage());
        await h.RunAsync(2);
        Assert.Equal("", omar.PersonInfo().Message);
        Assert.True(PlayTable(omar, 2));
        await h.RunUntilAsync(() => omar.PersonInfo().Scene == UIScenes.GamePlaySceneName && omar.PersonInfo().Coins == 4000, 10, "a table again");
    }

    [Fact]
    public async Task A_cut_or_a_pause_under_two_minutes_goes_on_and_a_connection_lost_for_longer_ends_on_the_menu_with_a_message()
    {
        await using var h = await MatchHarness.StartAsync();
        var devices = await MenusAsync(h, 2);
        await SitDownAsync(h, devices, 2);
        var (lina, sara) = (devices[0], devices[1]);
        foreach (var d in devices) d.Autopilot(true, 1);
        await h.RunUntilAsync(() => lina.PersonInfo().Board.Count(char.IsDigit) >= 4, 120, "a few moves");

        // Thirty seconds without a network: the device retries every second and the match goes on where it was.
        sara.Cable.Pull();
        await h.RunForAsync(30);
        sara.Cable.Plug();
        await h.RunUntilAsync(() => sara.PersonInfo().State == ClientState.Joined && sara.PersonInfo().Notice == "" && lina.PersonInfo().Notice == "", 20, "Sara back at the table");
        var moves = lina.PersonInfo().Board.Count(char.IsDigit);
        await h.RunUntilAsync(() => lina.PersonInfo().Board.Count(char.IsDigit) >= moves + 4, 120, "play going on");
        Assert.Equal(lina.PersonInfo().Board, sara.PersonInfo().Board);

        // The services stopped for thirty seconds (a signal, not a crash): nothing passes, nothing is closed, and
        // once they run again the match goes on with every board equal.
        foreach (var d in devices) d.Cable.Freeze();
        await h.RunForAsync(30);
        foreach (var d in devices) d.Cable.Thaw();
        await h.RunUntilAsync(() => devices.All(d => d.PersonInfo().State == ClientState.Joined && d.PersonInfo().Notice == ""), 60, "both at the table again");
        moves = lina.PersonInfo().Board.Count(char.IsDigit);
        await h.RunUntilAsync(() => lina.PersonInfo().Board.Count(char.IsDigit) >= moves + 2 && lina.PersonInfo().Board == sara.PersonInfo().Board, 120, "play going on after the pause");
        // From here nobody places a chip, so the match is still running when the connection goes for good (a
        // device whose match is over has nothing to be told).
        foreach (var d in devices) d.Autopilot(false);
        Assert.False(sara.PersonInfo().Ended);

        // Longer than the two minutes of reconnection: back on the menu at once (no second login) and told there;
        // once the network is back Play works again.
        sara.Cable.Pull();
        await h.RunUntilAsync(() => sara.PersonInfo().MenuReady && sara.PersonInfo().Message.Contains("could not be restored"), 200, "Sara told on the menu");
        Assert.Equal(UIScenes.UI_MainMenuSceneName, sara.PersonInfo().Scene);
        sara.Cable.Plug();
        Assert.True(sara.Person().DismissMessage());
        await h.RunAsync(2);
        // What failed while the cable was out is told next; it is dismissed the same way.
        if (sara.PersonInfo().Message.Length > 0) Assert.True(sara.Person().DismissMessage());
        await h.RunAsync(2);
        Assert.True(PlayTable(sara, 2));
        await h.RunUntilAsync(() => sara.PersonInfo().Scene == UIScenes.GamePlaySceneName, 40, "a new table for Sara");
    }

    [Fact]
    public async Task Services_restarted_under_a_waiting_table_send_the_player_to_the_menu_told_and_with_the_stake_back()
    {
        await using var h = await MatchHarness.StartAsync();
        var devices = await MenusAsync(h, 1);
        var lina = devices[0];
        Assert.True(PlayTable(lina, 2));
        await h.RunUntilAsync(() => lina.PersonInfo().Scene == UIScenes.GamePlaySceneName && lina.PersonInfo().Coins == 4000, 4, "Lina's table");

        await h.RestartServicesAsync();
        await h.RunUntilAsync(() => lina.PersonInfo().MenuReady && lina.PersonInfo().Coins == 5000, 120, "the menu with the stake back");
        Assert.Contains("restarted", lina.PersonInfo().Message + lina.PersonInfo().PendingMessage);
        Assert.Contains("1000", lina.PersonInfo().Message + lina.PersonInfo().PendingMessage);
    }
}

internal static class PersonDeviceExtensions
{
    /// <summary>The device of a person, made with <see cref="PersonDriver"/>.</summary>
    public static IPersonDriver Person(this MatchDevice device) => device.Driver<IPersonDriver>();

    public static PersonInfo PersonInfo(this MatchDevice device) => device.Person().Info();
}
