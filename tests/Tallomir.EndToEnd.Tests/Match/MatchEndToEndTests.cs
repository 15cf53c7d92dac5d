/*
 * Plays matches from the deal to their end over running room and back-end services, and checks the
 * outcome, the money and the boards. A test seats people, lets bots fill free seats in a match of
 * four, then moves by autopilot or card by card. RunUntilAsync carries the devices forward until a
 * condition holds, since moves, passes and payments arrive some frames after their cause. At the
 * end the devices are compared with each other, with what the room relayed and, in most tests,
 * with the referee's record.
 */
using Tallomir.EndToEnd.Tests.Referee;
using static Tallomir.EndToEnd.Tests.Match.MatchTables;
using MatchOutcome = Tallomir.Game.Match.GameManager.MatchOutcome;

namespace Tallomir.EndToEnd.Tests.Match;

/// <summary>Whole matches over the real services: people on headless devices, bots on the master client.</summary>
public sealed class MatchEndToEndTests
{
    /// <summary>
    /// The balance before the stake. A loser ends at Start - Bet, and a winner gets the stakes of
    /// the people at the table on top of that.
    /// </summary>
    private const int Start = 5000;

    [Fact]
    public async Task One_person_and_three_bots_play_to_a_win_and_the_pot_and_the_win_are_recorded()
    {
        await using var h = await MatchHarness.StartAsync();
        // The seed settles the course of the match, so the win asserted below depends on it.
        var alice = h.AddDevice("alice", seed: WinningSeed);
        alice.Connect();
        await h.RunUntilAsync(() => alice.Info().Connected, 5, "alice connects");
        alice.CreateOrJoin(4, Bet);
        await h.RunUntilAsync(() => alice.Info().SeatCount == 4 && alice.Info().GameStarted, 20, "bots fill the table and the deal arrives");
        var seats = alice.Info().Seats.Split(',');
        // The person holds seat 0, so owner 0 on the board and Turn 0 mean alice.
        Assert.Equal("alice", seats[0]);
        Assert.All(seats.Skip(1), s => Assert.StartsWith("Guest", s));

        // The first move goes through the pointer and the event system: a card dragged onto its cell.
        await TurnOfAsync(h, alice);
        var hand = alice.Info().Hand.Split(',');
        // An empty cell whose picture is among the cards in hand, so the drag makes an ordinary
        // legal move.
        var target = alice.Cells().First(c => c.Owner == -1 && hand.Contains(c.Picture));
        Assert.True(alice.DragToCell(target.Picture, target.Row, target.Col), "the dragged card made a move");
        await h.RunUntilAsync(() => alice.Owner(target.Row, target.Col) == 0, 2, "the chip lands");

        alice.Autopilot(true, 1);
        await h.RunUntilAsync(() => alice.Info().Ended, 1500, "the match ends");
        // Payment and result screen come after the end of the match, so they are waited for
        // separately.
        await h.RunUntilAsync(() => alice.Info().Pots == 1 && alice.Info().ResultShown, 15, "the pot is paid and the result shows");
        Assert.Equal(MatchOutcome.Win, alice.Info().Outcome);
        // The prize on show is not the gain in the balance, which is checked next: 5000 - Bet +
        // Bet leaves 5000.
        Assert.Equal("2000", alice.Info().Prize);
        // The bots put no stake in: the pot is the one stake taken, Alice's own.
        Assert.Equal(new PlayerRecord(Start, 1, 0), alice.ReadRecord());
        Assert.False(alice.Info().InRoom);
        AssertBoardsAsRelayed(h, 4, alice);
        await RefereeChecks.AssertResultAsync(h, alice);
        await RefereeChecks.AssertBoardsAsRecordedAsync(h, 4, alice);
        Assert.Empty(h.Unsettled);
    }

    [Fact]
    public async Task Two_people_and_two_bots_in_two_teams_settle_one_win_and_one_loss()
    {
        await using var h = await MatchHarness.StartAsync();
        var (alice, bob) = (await SeatAsync(h, 4, TwoTeamsSeed, "alice", "bob")) switch { var d => (d[0], d[1]) };
        Assert.Equal(alice.Info().Seats, bob.Info().Seats);
        // Both people sit at the table and bots fill the other two seats.
        Assert.Equal(2, alice.Info().Seats.Split(',').Count(s => s.StartsWith("Guest", StringComparison.Ordinal)));
        alice.Autopilot(true, 1);
        bob.Autopilot(true, 2);
        await h.RunUntilAsync(() => alice.Info().Ended && bob.Info().Ended, 1500, "the match ends on both devices");
        // The sum over both devices must be one: a single pot is paid, whichever side wins.
        await h.RunUntilAsync(() => alice.Info().Pots + bob.Info().Pots == 1, 15, "the winner's pot is paid");

        // If alice did not win, bob is taken as the winner, and the asserts below then fail for a
        // draw or for two losses.
        var (winner, loser) = alice.Info().Outcome == MatchOutcome.Win ? (alice, bob) : (bob, alice);
        Assert.Equal(MatchOutcome.Win, winner.Info().Outcome);
        Assert.Equal(MatchOutcome.Lose, loser.Info().Outcome);
        // Two people staked and the bots did not, so the winner ends at 5000 - Bet + 2 * Bet.
        Assert.Equal(new PlayerRecord(Start + Bet, 1, 0), winner.ReadRecord());
        Assert.Equal(new PlayerRecord(Start - Bet, 0, 1), loser.ReadRecord());
        AssertSameAfterEveryTurn(alice, bob);
        AssertBoardsAsRelayed(h, 4, alice, bob);
        await RefereeChecks.AssertResultAsync(h, alice, bob);
        await RefereeChecks.AssertBoardsAsRecordedAsync(h, 4, alice, bob);
        Assert.Empty(h.Unsettled);
    }

    [Fact]
    public async Task Three_people_each_for_himself_one_line_wins_the_three_stakes()
    {
        await using var h = await MatchHarness.StartAsync();
        var people = await SeatAsync(h, 3, "alice", "bob", "carol");
        Assert.DoesNotContain("Guest", people[0].Info().Seats);
        // The delays are 1, 1.5 and 2 seconds, so the players do not all act at the same point of
        // their turns.
        for (var i = 0; i < people.Length; i++) people[i].Autopilot(true, 1 + i * 0.5);
        await h.RunUntilAsync(() => people.All(p => p.Info().Ended), 1500, "the match ends");
        await h.RunUntilAsync(() => people.Sum(p => p.Info().Pots) == 1, 15, "the pot is paid");
        // Fails both when nobody won and when more than one did.
        var winner = Assert.Single(people, p => p.Info().Outcome == MatchOutcome.Win);
        Assert.Equal(new PlayerRecord(Start - Bet + 3 * Bet, 1, 0), winner.ReadRecord());
        Assert.All(people.Where(p => p != winner), p => Assert.Equal(new PlayerRecord(Start - Bet, 0, 1), p.ReadRecord()));
        // One line of five ends a match of three.
        Assert.Contains("*", winner.Snapshot());
        AssertSameAfterEveryTurn(people);
        AssertBoardsAsRelayed(h, 3, people);
        await RefereeChecks.AssertResultAsync(h, people);
        await RefereeChecks.AssertBoardsAsRecordedAsync(h, 3, people);
    }

    [Fact]
    public async Task A_turn_that_runs_out_passes_once_to_the_next_seat()
    {
        await using var h = await MatchHarness.StartAsync();
        var (alice, bob) = (await SeatAsync(h, 2, "alice", "bob")) switch { var d => (d[0], d[1]) };
        await TurnOfAsync(h, alice);
        // Passes may already have been counted before alice's turn, so the check below looks at
        // the increase only.
        var passes = h.Rooms.Calls.GetValueOrDefault("changeMaster");
        // The two runs lie on either side of the sixty-second limit: at 59 seconds seat 0 still
        // has the turn, at 61 seat 1 has it on both devices.
        await h.RunForAsync(59);
        Assert.Equal(0, bob.Info().Turn);
        await h.RunForAsync(2);
        Assert.Equal(1, alice.Info().Turn);
        Assert.Equal(1, bob.Info().Turn);
        // Ten more seconds would bring to light a second pass, for example one sent by the other
        // device for the same turn.
        await h.RunForAsync(10);
        Assert.Equal(passes + 1, h.Rooms.Calls.GetValueOrDefault("changeMaster"));
        Assert.Equal(1, bob.Info().Turn);
        // A turn that runs out is no move, so nothing is added to the applied turns.
        Assert.Equal(0, alice.Info().Turns);
    }

    [Fact]
    public async Task A_bot_with_no_playable_card_passes_after_ten_seconds()
    {
        await using var h = await MatchHarness.StartAsync();
        var alice = h.AddDevice("alice");
        alice.Connect();
        await h.RunUntilAsync(() => alice.Info().Connected, 5, "alice connects");
        alice.CreateOrJoin(4, Bet);
        await h.RunUntilAsync(() => alice.Info().GameStarted && alice.Info().SeatCount == 4, 20, "the deal");
        // Red jacks need a cell scoring above 6: on an empty board the bot has nothing to play.
        alice.SetBotHand(1, ["j-tree", "j-caroh", "j-tree", "j-caroh", "j-tree", "j-caroh"]);
        // Alice has to make one move to hand the turn to the bot in seat 1, whose hand was set
        // beforehand.
        alice.Autopilot(true, 1);
        await h.RunUntilAsync(() => alice.Info().Turn == 1, 30, "the bot's turn");
        var from = h.Elapsed;
        alice.Autopilot(false);
        await h.RunUntilAsync(() => alice.Info().Turn == 2, 20, "the bot passes");
        // From the moment the bot's turn is seen to the pass takes about fourteen seconds in all.
        Assert.InRange(h.Elapsed - from, 13.9, 14.3);
        // The one turn is alice's move; the bot's pass is not counted.
        Assert.Equal(1, alice.Info().Turns);
    }

    [Fact]
    public async Task A_black_jack_removes_a_chip_and_a_swap_exchanges_two_on_every_device()
    {
        await using var h = await MatchHarness.StartAsync();
        var (alice, bob) = (await SeatAsync(h, 2, "alice", "bob")) switch { var d => (d[0], d[1]) };
        alice.Autopilot(true, 1);
        bob.Autopilot(true, 1);
        // Four turns let both sides put chips on the board, which the jack and the swap need as
        // targets.
        await h.RunUntilAsync(() => alice.Info().Turns >= 4, 60, "four turns");
        alice.Autopilot(false);
        bob.Autopilot(false);
        await TurnOfAsync(h, alice);

        var chips = alice.Cells().Where(c => c.Owner != -1 && !c.InLine).ToArray();
        var mine = chips.First(c => c.Owner == 0);
        var theirs = chips.First(c => c.Owner == 1);
        // The purchase goes into the referee's record before the card is in the hand and played,
        // because the boards are later checked against that record.
        await RefereeRecord.BoughtAsync(h, alice, "j-black-heart");
        alice.GiveCard("j-black-heart");
        Assert.True(alice.Play("j-black-heart", theirs.Row, theirs.Col));
        // Looks at bob's board first, since the change has to reach him through the room.
        await h.RunUntilAsync(() => bob.Owner(theirs.Row, theirs.Col) == -1, 2, "the chip goes on bob's board");
        Assert.Equal(-1, alice.Owner(theirs.Row, theirs.Col));

        await TurnOfAsync(h, bob);
        // The chips are read again because the black jack has taken one away. The names keep
        // alice's view: mine is still owner 0, although bob now plays.
        chips = bob.Cells().Where(c => c.Owner != -1 && !c.InLine).ToArray();
        mine = chips.First(c => c.Owner == 0);
        theirs = chips.First(c => c.Owner == 1);
        await RefereeRecord.BoughtAsync(h, bob, "BLACKJOCKER");
        bob.GiveCard("BLACKJOCKER");
        // The first cell is where the card is dropped, the second is tapped after it.
        Assert.True(bob.Play("BLACKJOCKER", mine.Row, mine.Col, theirs.Row, theirs.Col));
        await h.RunUntilAsync(() => alice.Owner(mine.Row, mine.Col) == 1, 2, "the swap reaches alice");
        foreach (var d in new[] { alice, bob })
        {
            // Each cell now has the other's owner, and both boards must agree on it.
            Assert.Equal(1, d.Owner(mine.Row, mine.Col));
            Assert.Equal(0, d.Owner(theirs.Row, theirs.Col));
        }
        AssertSameAfterEveryTurn(alice, bob);
        AssertBoardsAsRelayed(h, 2, alice, bob);
        await RefereeChecks.AssertBoardsAsRecordedAsync(h, 2, alice, bob);
    }

    [Fact]
    public async Task A_full_board_without_the_lines_is_a_draw_that_pays_and_records_nothing()
    {
        await using var h = await MatchHarness.StartAsync();
        var (alice, bob) = (await SeatAsync(h, 2, "alice", "bob")) switch { var d => (d[0], d[1]) };
        // Two-by-one stripes leave no five in a row in any direction: each side fills its 48 cells with red jacks.
        var plan = new Queue<(int Row, int Col)>[2] { new(), new() };
        // The ten by ten board less its four corners leaves 96 cells, 48 a side. The side is (r +
        // 2 * c) / 2 % 2 in whole numbers: (0, 1) gives 1, bob; (2, 1) gives 2 % 2 = 0, alice.
        // Sides alternate along a row and change every two rows down a column.
        for (var r = 0; r < 10; r++)
            for (var c = 0; c < 10; c++)
                if (!((r == 0 || r == 9) && (c == 0 || c == 9))) plan[(r + 2 * c) / 2 % 2].Enqueue((r, c));
        var devices = new[] { alice, bob };
        // One move for each planned cell, alice on even turns and bob on odd ones.
        for (var turn = 0; turn < 96; turn++)
        {
            var side = turn % 2;
            await TurnOfAsync(h, devices[side], 10);
            var (row, col) = plan[side].Dequeue();
            // Each move uses a freshly given red jack, so the dealt hand does not decide where a
            // chip can go.
            await RefereeRecord.BoughtAsync(h, devices[side], "j-caroh");
            devices[side].GiveCard("j-caroh");
            Assert.True(devices[side].Play("j-caroh", row, col), $"move {turn + 1}");
            // The next move waits until the chip is on the other board too, so the two devices do
            // not drift apart.
            await h.RunUntilAsync(() => devices[1 - side].Owner(row, col) == side, 2, $"move {turn + 1} arrives");
        }
        await h.RunUntilAsync(() => alice.Info().Ended && bob.Info().Ended, 5, "the full board ends the match");
        // Three more seconds give a wrongly paid pot time to show up before the records are read.
        await h.RunForAsync(3);
        Assert.All(devices, d => Assert.Equal(MatchOutcome.Draw, d.Info().Outcome));
        // A draw does not return the stake: both stay at 5000 - Bet, with no win and no loss.
        Assert.All(devices, d => Assert.Equal(new PlayerRecord(Start - Bet, 0, 0), d.ReadRecord()));
        Assert.All(devices, d => Assert.Equal(0, d.Info().Pots));
        AssertSameAfterEveryTurn(alice, bob);
        await RefereeChecks.AssertResultAsync(h, alice, bob);
    }

    [Fact]
    public async Task A_player_who_leaves_ends_the_match_and_the_other_side_wins()
    {
        await using var h = await MatchHarness.StartAsync();
        // Four seats for two people, so bots are still at the table when bob leaves, and the match
        // ends all the same.
        var (alice, bob) = (await SeatAsync(h, 4, "alice", "bob")) switch { var d => (d[0], d[1]) };
        alice.Autopilot(true, 1);
        bob.Autopilot(true, 1);
        await h.RunUntilAsync(() => alice.Info().Turns >= 3, 60, "a few turns");
        bob.Leave();
        await h.RunUntilAsync(() => alice.Info().Ended, 5, "the match ends for alice");
        await h.RunUntilAsync(() => alice.Info().Pots == 1, 10, "alice's pot");
        Assert.Equal(MatchOutcome.Win, alice.Info().Outcome);
        // Bob's stake stays in the pot: 5000 - Bet + 2 * Bet.
        Assert.Equal(new PlayerRecord(Start + Bet, 1, 0), alice.ReadRecord());
        await RefereeChecks.AssertResultAsync(h, alice);
        // The one who left is checked as well: his device must have gone back to the menu scene.
        await h.RunUntilAsync(() => bob.Info().Scene == "UI_Main_Menu", 5, "bob is back in the menu");
    }

    [Fact]
    public async Task A_forged_turn_from_a_seat_without_the_turn_is_ignored_by_everyone()
    {
        await using var h = await MatchHarness.StartAsync();
        var (alice, bob) = (await SeatAsync(h, 2, "alice", "bob")) switch { var d => (d[0], d[1]) };
        await TurnOfAsync(h, alice);
        // Before the first move only the dealer's pile lacks the dealt cards: compare boards and seats.
        string Board(MatchDevice d) => d.Snapshot().Split('|') is var p ? p[0] + "|" + p[2] : "";
        var before = Board(alice);
        // The card matches an empty cell, so the move fits the board and only the sender's lack of
        // the turn speaks against it.
        var empty = alice.Cells().First(c => c.Owner == -1);
        bob.Forge(empty.Picture, empty.Row, empty.Col);
        await h.RunForAsync(1);
        // The forging device refuses its own call as well, which is why its counter rises while
        // its board stays unchanged.
        Assert.Equal(1, bob.Info().Rejected);
        // The room's referee refused it: Alice never received it.
        Assert.Equal(0, alice.Info().Rejected);
        // The room did count the call, so the forged turn was really sent and did not just get
        // lost on bob's device.
        Assert.Equal(1, h.Rooms.Calls.GetValueOrDefault("turnDataReceived"));
        Assert.Equal(before, Board(alice));
        Assert.Equal(before, Board(bob));
        // Neither a turn nor a pass came of it: no turn was applied and alice still has the turn.
        Assert.Equal(0, alice.Info().Turns);
        Assert.Equal(0, bob.Info().Turn);
    }

    /// <summary>A seed with which the person's side wins against the bots (the whole match follows from it).</summary>
    private const int WinningSeed = 7;

    /// <summary>A dealer's seed with which the two-team match ends by lines (some deals end in a stalemate draw).</summary>
    private const int TwoTeamsSeed = 3;
}
