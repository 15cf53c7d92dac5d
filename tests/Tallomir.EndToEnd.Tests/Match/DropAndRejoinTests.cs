/*
 * Plays matches on headless devices and breaks them midway, by a pulled cable, a killed app or a
 * minimised window, then checks who waits, for how long and who wins. Each test starts its own
 * harness, seats its players, and moves time on with RunForAsync or, until a condition holds,
 * RunUntilAsync. State is read through Info(), and waits are measured as differences of h.Elapsed.
 * Seats count from 0, so in a match of two Turn 0 is alice and Turn 1 is bob.
 */
using static Tallomir.EndToEnd.Tests.Match.MatchTables;
using MatchOutcome = Tallomir.Game.Match.GameManager.MatchOutcome;

namespace Tallomir.EndToEnd.Tests.Match;

/// <summary>Matches that survive lost connections, long waits, restarts and pauses.</summary>
public sealed class DropAndRejoinTests
{
    /// <summary>
    /// The balance before the stake is taken; expected records are worked out from it.
    /// </summary>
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
        // Bob has no autopilot, so he keeps the turn and his timer shows the ten seconds just run.
        Assert.InRange(bob.Info().Timer, 9.9, 10.2);

        alice.Cable.Pull();
        await h.RunUntilAsync(() => bob.Info().Waiting, 2, "bob sees alice drop");
        Assert.True(bob.Info().TimerPaused);
        Assert.Equal("Please wait for:\nalice", bob.Info().Notice);
        await h.RunUntilAsync(() => alice.Info().Notice == "Reconnecting...", 2, "alice's device tells it is reconnecting");

        await h.RunForAsync(30);
        // Thirty seconds went by, yet the timer still stands near ten: waiting time is not counted
        // as turn time.
        Assert.InRange(bob.Info().Timer, 9.9, 10.3);
        alice.Cable.Plug();
        await h.RunUntilAsync(() => !bob.Info().Waiting, 5, "alice is back");
        var back = h.Elapsed;
        Assert.False(bob.Info().TimerPaused);
        Assert.InRange(bob.Info().Timer, 9.9, 11.5);
        Assert.Equal("", bob.Info().Notice);
        // Being connected is not enough: alice's device must also have finished catching up and
        // show bob's turn before its state can be compared.
        await h.RunUntilAsync(() => alice.Info().Connected && !alice.Info().CatchingUp && alice.Info().Turn == 1, 5, "alice caught up");
        Assert.Equal("", alice.Info().Notice);

        // The ring ends after the turn's sixty counted seconds, not sixty seconds after it began.
        await h.RunUntilAsync(() => bob.Info().Turn == 0, 60, "bob's turn runs out");
        // About 10 to 11.5 of the sixty seconds were used when alice came back, which leaves 48.5
        // to 50; the range adds a second on either side.
        Assert.InRange(h.Elapsed - back, 47.5, 51);
        await h.RunUntilAsync(() => alice.Info().Turn == 0, 1, "alice sees the pass");
        Assert.Equal(alice.Snapshot(), bob.Snapshot());
    }

    [Fact]
    public async Task A_drop_with_no_return_ends_the_match_after_ninety_seconds_and_the_missing_side_loses()
    {
        await using var h = await MatchHarness.StartAsync();
        var (alice, bob) = (await SeatAsync(h, 2, "alice", "bob")) switch { var d => (d[0], d[1]) };
        alice.Autopilot(true, 1);
        bob.Autopilot(true, 1);
        await h.RunUntilAsync(() => alice.Info().Turns >= 2, 30, "two turns");
        bob.Cable.Pull();
        await h.RunUntilAsync(() => alice.Info().Waiting, 2, "alice waits for bob");
        // Taken when alice starts to wait and not when the cable is pulled, so the time needed to
        // notice the drop is not part of the ninety seconds.
        var dropped = h.Elapsed;
        await h.RunUntilAsync(() => alice.Info().Ended, 95, "the wait ends the match");
        Assert.InRange(h.Elapsed - dropped, 89.9, 90.3);
        Assert.Equal(MatchOutcome.Win, alice.Info().Outcome);
        Assert.True(alice.Info().TimeOut);
        await h.RunUntilAsync(() => alice.Info().Pots == 1, 10, "alice's pot");
        // Alice paid one stake and won a pot of two: 5000 - Bet + 2 * Bet = 5000 + Bet.
        Assert.Equal(new PlayerRecord(Start + MatchTables.Bet, 1, 0), alice.ReadRecord());
    }

    [Fact]
    public async Task Two_drops_sixty_seconds_apart_with_the_first_back_at_eighty_wait_ninety_from_that_return()
    {
        await using var h = await MatchHarness.StartAsync();
        var people = await SeatAsync(h, 3, "alice", "bob", "carol");
        var (alice, bob, carol) = (people[0], people[1], people[2]);
        foreach (var p in people) p.Autopilot(true, 1);
        await h.RunUntilAsync(() => alice.Info().Turns >= 3, 30, "a few turns");
        foreach (var p in people) p.Autopilot(false);

        bob.Cable.Pull();
        var first = h.Elapsed;
        await h.RunUntilAsync(() => alice.Info().Waiting, 2, "alice waits for bob");
        // Takes off the time already spent noticing the drop: if that took 0.5 seconds this runs
        // 59.5, and carol drops sixty seconds after bob.
        await h.RunForAsync(60 - (h.Elapsed - first));
        carol.Cable.Pull();
        await h.RunUntilAsync(() => alice.Info().Notice == "Please wait for:\nbob, carol", 2, "both names are shown");
        await h.RunForAsync(80 - (h.Elapsed - first));
        Assert.False(alice.Info().Ended);
        bob.Cable.Plug();
        await h.RunUntilAsync(() => alice.Info().Notice == "Please wait for:\ncarol", 5, "bob is back");
        var back = h.Elapsed;

        await h.RunUntilAsync(() => alice.Info().Ended, 100, "the wait for carol ends");
        // The ninety seconds count from bob's return, although carol had by then been away for
        // about twenty.
        Assert.InRange(h.Elapsed - back, 89.9, 90.3);
        // Bob returns at about 80 and the new wait lasts about 90, so the match ends near 170
        // seconds after the first drop.
        Assert.True(h.Elapsed - first > 160, "the first wait did not end the match at ninety seconds");
        // Each for himself: the two who stayed both win.
        Assert.Equal(MatchOutcome.Win, alice.Info().Outcome);
        await h.RunUntilAsync(() => bob.Info().Ended, 5, "bob's device ends its own wait for carol");
        Assert.Equal(MatchOutcome.Win, bob.Info().Outcome);
    }

    [Fact]
    public async Task A_device_restarted_from_nothing_within_the_keeping_time_gets_its_hand_and_board_back()
    {
        await using var h = await MatchHarness.StartAsync();
        var (alice, bob) = (await SeatAsync(h, 2, "alice", "bob")) switch { var d => (d[0], d[1]) };
        alice.Autopilot(true, 1);
        bob.Autopilot(true, 1);
        await h.RunUntilAsync(() => alice.Info().Turns >= 6, 60, "six turns");
        // With a delay of eight seconds alice does not move during the 1.5 seconds below, so bob
        // is killed while the turn is still hers and his hand stays as it was read.
        alice.Autopilot(true, 8);
        await TurnOfAsync(h, alice);
        await h.RunForAsync(1.5); // the card bob drew has landed in his hand
        // Sorted, because the hand may come back in another order; only the cards themselves must
        // match.
        var hand = bob.Info().Hand.Split(',').Order().ToArray();
        Assert.Equal(hand, bob.Info().HandProperty.Split(", ").Order().ToArray());

        bob.Kill();
        await h.RunUntilAsync(() => alice.Info().Waiting, 2, "alice waits for bob");
        await h.RunForAsync(20);
        bob.Boot();
        // Set before connecting, so that the restarted device plays no card before its hand and
        // board are compared.
        bob.Autopilot(false);
        bob.Connect();
        await h.RunUntilAsync(() => !alice.Info().Waiting, 15, "bob's restarted app is back in the room");
        // Equal turn counts show that bob has applied as many turns as alice; without that the
        // snapshots could differ just because he is behind.
        await h.RunUntilAsync(() => bob.Info().GameStarted && !bob.Info().CatchingUp && bob.Info().Turns == alice.Info().Turns, 10, "bob caught up");
        await h.RunForAsync(1);

        Assert.Equal(alice.Snapshot(), bob.Snapshot());
        Assert.Equal(hand, bob.Info().Hand.Split(',').Order().ToArray());
        Assert.Equal(alice.Info().Seats, bob.Info().Seats);
        AssertBoardsAsRelayed(h, 2, alice, bob);

        // The match goes on to its end on both devices.
        bob.Autopilot(true, 1);
        alice.Autopilot(true, 1);
        await h.RunUntilAsync(() => alice.Info().Ended && bob.Info().Ended, 1500, "the match ends");
        // Two wins or two losses fail here. Two draws pass, because bob's draw is turned into a
        // win before the comparison.
        Assert.NotEqual(alice.Info().Outcome, bob.Info().Outcome == MatchOutcome.Draw ? MatchOutcome.Win : bob.Info().Outcome);
    }

    /// <summary>
    /// The limit itself still counts as in time: 80 seconds keeps the player in the match, 81 ends
    /// it.
    /// </summary>
    [Theory]
    [InlineData(80, false)]
    [InlineData(81, true)]
    public async Task A_pause_longer_than_eighty_seconds_ends_the_match_for_the_paused_player(int seconds, bool ends)
    {
        await using var h = await MatchHarness.StartAsync();
        var alice = h.AddDevice("alice");
        alice.Connect();
        await h.RunUntilAsync(() => alice.Info().Connected, 5, "alice connects");
        alice.CreateOrJoin(4, MatchTables.Bet);
        await h.RunUntilAsync(() => alice.Info().GameStarted && alice.Info().SeatCount == 4, 20, "the deal");
        alice.Autopilot(true, 1);
        // The pause must begin in the very frame of a stamp; a stamp some seconds old would add
        // its age to the pause and blur the step from 80 to 81.
        await h.RunUntilAsync(() => alice.Info().Turns >= 2 && alice.JustStamped(), 60, "a few turns, just after a stamp");

        alice.SetMinimised(true);
        alice.Paused = true;
        await h.RunForAsync(seconds);
        // The paused device's own clock is moved separately, by the same number of seconds as the
        // rest of the harness has just run.
        alice.Sleep(seconds);
        alice.Paused = false;
        var stamp = alice.Stamp();
        // Proves that the device will judge exactly the intended pause, before the window is
        // restored.
        Assert.Equal(seconds, stamp.Now - stamp.Stored);
        alice.SetMinimised(false);
        await h.RunForAsync(1);

        Assert.Equal(ends, alice.Info().Ended);
        if (ends)
        {
            Assert.Equal(MatchOutcome.Lose, alice.Info().Outcome);
            Assert.False(alice.Info().InRoom);
        }
        else
        {
            // Still being in the match is not enough: a further turn must be applied after the
            // pause.
            var turns = alice.Info().Turns;
            await h.RunUntilAsync(() => alice.Info().Turns > turns, 30, "the match goes on");
        }
    }
}
