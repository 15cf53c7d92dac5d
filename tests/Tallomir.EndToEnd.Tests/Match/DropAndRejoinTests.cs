using static Tallomir.EndToEnd.Tests.Match.MatchTables;

namespace Tallomir.EndToEnd.Tests.Match;

/// <summary>Matches that survive lost connections, long waits, restarts and pauses.</summary>
public sealed class DropAndRejoinTests
{
    private const int Start = 5000;

    [Fact]
    public async Task A_drop_of_thirty_seconds_pauses_the_ring_and_it_resumes_without_them()
    {
        await using var h = await MatchHarness.StartAsync();
        var (alice, bob) = (await SeatAsync(h, 2, "alice", "bob")) switch { var d => (d[0], d[1]) };
        alice.Autopilot(true, 1);
        await TurnOfAsync(h, bob);
        alice.Autopilot(false);
        await h.RunForAsync(10);
        Assert.InRange(bob.Number("timer"), 9.9, 10.2);

        alice.Cable.Pull();
        await h.RunUntilAsync(() => bob.Is("waiting"), 2, "bob sees alice drop");
        Assert.True(bob.Is("timerPaused"));
        Assert.Equal("Please wait for:\nalice", bob.Get("notice"));
        await h.RunUntilAsync(() => alice.Get("notice") == "Reconnecting...", 2, "alice's device tells it is reconnecting");

        await h.RunForAsync(30);
        Assert.InRange(bob.Number("timer"), 9.9, 10.3);
        alice.Cable.Plug();
        await h.RunUntilAsync(() => !bob.Is("waiting"), 5, "alice is back");
        var back = h.Elapsed;
        Assert.False(bob.Is("timerPaused"));
        Assert.InRange(bob.Number("timer"), 9.9, 11.5);
        Assert.Equal("", bob.Get("notice"));
        await h.RunUntilAsync(() => alice.Is("connected") && !alice.Is("catchingUp") && alice.Get("turn") == "1", 5, "alice caught up");
        Assert.Equal("", alice.Get("notice"));

        // The ring ends after the turn's sixty counted seconds, not sixty seconds after it began.
        await h.RunUntilAsync(() => bob.Get("turn") == "0", 60, "bob's turn runs out");
        Assert.InRange(h.Elapsed - back, 47.5, 51);
        await h.RunUntilAsync(() => alice.Get("turn") == "0", 1, "alice sees the pass");
        Assert.Equal(alice.Snapshot(), bob.Snapshot());
    }

    [Fact]
    public async Task A_drop_with_no_return_ends_the_match_after_ninety_seconds_and_the_missing_side_loses()
    {
        await using var h = await MatchHarness.StartAsync();
        var (alice, bob) = (await SeatAsync(h, 2, "alice", "bob")) switch { var d => (d[0], d[1]) };
        alice.Autopilot(true, 1);
        bob.Autopilot(true, 1);
        await h.RunUntilAsync(() => alice.Int("turns") >= 2, 30, "two turns");
        bob.Cable.Pull();
        await h.RunUntilAsync(() => alice.Is("waiting"), 2, "alice waits for bob");
        var dropped = h.Elapsed;
        await h.RunUntilAsync(() => alice.Is("ended"), 95, "the wait ends the match");
        Assert.InRange(h.Elapsed - dropped, 89.9, 90.3);
        Assert.Equal("Win", alice.Get("outcome"));
        Assert.True(alice.Is("timeOut"));
        await h.RunUntilAsync(() => alice.Int("pots") == 1, 10, "alice's pot");
        Assert.Equal([Start + MatchTables.Bet, 1, 0], alice.ReadRecord());
    }

    [Fact]
    public async Task Two_drops_sixty_seconds_apart_with_the_first_back_at_eighty_wait_ninety_from_that_return()
    {
        await using var h = await MatchHarness.StartAsync();
        var people = await SeatAsync(h, 3, "alice", "bob", "carol");
        var (alice, bob, carol) = (people[0], people[1], people[2]);
        foreach (var p in people) p.Autopilot(true, 1);
        await h.RunUntilAsync(() => alice.Int("turns") >= 3, 30, "a few turns");
        foreach (var p in people) p.Autopilot(false);

        bob.Cable.Pull();
        var first = h.Elapsed;
        await h.RunUntilAsync(() => alice.Is("waiting"), 2, "alice waits for bob");
        await h.RunForAsync(60 - (h.Elapsed - first));
        carol.Cable.Pull();
        await h.RunUntilAsync(() => alice.Get("notice") == "Please wait for:\nbob, carol", 2, "both names are shown");
        await h.RunForAsync(80 - (h.Elapsed - first));
        Assert.False(alice.Is("ended"));
        bob.Cable.Plug();
        await h.RunUntilAsync(() => alice.Get("notice") == "Please wait for:\ncarol", 5, "bob is back");
        var back = h.Elapsed;

        await h.RunUntilAsync(() => alice.Is("ended"), 100, "the wait for carol ends");
        Assert.InRange(h.Elapsed - back, 89.9, 90.3);
        Assert.True(h.Elapsed - first > 160, "the first wait did not end the match at ninety seconds");
        // Each for himself: the two who stayed both win.
        Assert.Equal("Win", alice.Get("outcome"));
        await h.RunUntilAsync(() => bob.Is("ended"), 5, "bob's device ends its own wait for carol");
        Assert.Equal("Win", bob.Get("outcome"));
    }

    [Fact]
    public async Task A_device_restarted_from_nothing_within_the_keeping_time_gets_its_hand_and_board_back()
    {
        await using var h = await MatchHarness.StartAsync();
        var (alice, bob) = (await SeatAsync(h, 2, "alice", "bob")) switch { var d => (d[0], d[1]) };
        alice.Autopilot(true, 1);
        bob.Autopilot(true, 1);
        await h.RunUntilAsync(() => alice.Int("turns") >= 6, 60, "six turns");
        alice.Autopilot(true, 8);
        await TurnOfAsync(h, alice);
        await h.RunForAsync(1.5); // the card bob drew has landed in his hand
        var hand = bob.Get("hand").Split(',').Order().ToArray();
        Assert.Equal(hand, bob.Get("handProperty").Split(", ").Order().ToArray());

        bob.Kill();
        await h.RunUntilAsync(() => alice.Is("waiting"), 2, "alice waits for bob");
        await h.RunForAsync(20);
        bob.Boot();
        bob.Autopilot(false);
        bob.Connect();
        await h.RunUntilAsync(() => !alice.Is("waiting"), 15, "bob's restarted app is back in the room");
        await h.RunUntilAsync(() => bob.Is("gameStarted") && !bob.Is("catchingUp") && bob.Int("turns") == alice.Int("turns"), 10, "bob caught up");
        await h.RunForAsync(1);

        Assert.Equal(alice.Snapshot(), bob.Snapshot());
        Assert.Equal(hand, bob.Get("hand").Split(',').Order().ToArray());
        Assert.Equal(alice.Get("seats"), bob.Get("seats"));
        AssertBoardsAsRelayed(h, 2, alice, bob);

        // The match goes on to its end on both devices.
        bob.Autopilot(true, 1);
        alice.Autopilot(true, 1);
        await h.RunUntilAsync(() => alice.Is("ended") && bob.Is("ended"), 1500, "the match ends");
        Assert.NotEqual(alice.Get("outcome"), bob.Get("outcome") == "Draw" ? "Win" : bob.Get("outcome"));
    }

    [Theory]
    [InlineData(80, false)]
    [InlineData(81, true)]
    public async Task A_pause_longer_than_eighty_seconds_ends_the_match_for_the_paused_player(int seconds, bool ends)
    {
        await using var h = await MatchHarness.StartAsync();
        var alice = h.AddDevice("alice");
        alice.Connect();
        await h.RunUntilAsync(() => alice.Is("connected"), 5, "alice connects");
        alice.CreateOrJoin(4, MatchTables.Bet);
        await h.RunUntilAsync(() => alice.Is("gameStarted") && alice.Int("seatCount") == 4, 20, "the deal");
        alice.Autopilot(true, 1);
        await h.RunUntilAsync(() => alice.Int("turns") >= 2 && alice.JustStamped(), 60, "a few turns, just after a stamp");

        alice.SetMinimised(true);
        alice.Paused = true;
        await h.RunForAsync(seconds);
        alice.Sleep(seconds);
        alice.Paused = false;
        var stamp = alice.Stamp();
        Assert.Equal(seconds, stamp[1] - stamp[0]);
        alice.SetMinimised(false);
        await h.RunForAsync(1);

        Assert.Equal(ends, alice.Is("ended"));
        if (ends)
        {
            Assert.Equal("Lose", alice.Get("outcome"));
            Assert.False(alice.Is("inRoom"));
        }
        else
        {
            var turns = alice.Int("turns");
            await h.RunUntilAsync(() => alice.Int("turns") > turns, 30, "the match goes on");
        }
    }
}
