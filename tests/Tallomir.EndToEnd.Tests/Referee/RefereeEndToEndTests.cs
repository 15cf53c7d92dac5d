using Tallomir.EndToEnd.Tests.Match;
using static Tallomir.EndToEnd.Tests.Match.MatchTables;

namespace Tallomir.EndToEnd.Tests.Referee;

/// <summary>Matches the rooms' referee follows: what it refuses reaches no other device, and its sender takes it back.</summary>
[Collection("matches")]
public sealed class RefereeEndToEndTests
{
    private static string Board(MatchDevice d) => d.Snapshot().Split('|')[0];

    private static string Hand(MatchDevice d, params string[] plus) => string.Join(",", d.Info().Hand.Split(',', StringSplitOptions.RemoveEmptyEntries).Concat(plus).Order());


    private static bool IsJack(string card) => card.StartsWith("j-", StringComparison.Ordinal);

    /// <summary>
    /// Sends a bad move from <paramref name="cheat"/>; afterwards the other device is as it was and the cheat's board
    /// and hand are as before (with <paramref name="keptInHand"/>, cards the modification itself put there).
    /// </summary>
    private static async Task RefusedAsync(MatchHarness h, MatchDevice cheat, MatchDevice other, string what, Func<bool> send, params string[] keptInHand)
    {
        // Cards drawn before are in the hand, not on their way to it.
        await h.RunForAsync(1);
        var (board, hand, others) = (Board(cheat), Hand(cheat, keptInHand), other.Snapshot());
        var refused = cheat.Refusals();
        Assert.True(send(), what + ": no move went out");
        await h.RunUntilAsync(() => cheat.Refusals().Calls > refused.Calls, 2, what + ": the room refuses it");
        // Cards in flight land, and the turn is back with its holder.
        await h.RunForAsync(1);
        Assert.Equal(refused.Moves + 1, cheat.Refusals().Moves);
        Assert.Equal(others, other.Snapshot());
        Assert.Equal(board, Board(cheat));
        Assert.Equal(hand, Hand(cheat));
    }

    [Fact]
    public async Task A_modified_clients_bad_moves_are_refused_no_other_board_changes_and_its_own_is_restored()
    {
        await using var h = await MatchHarness.StartAsync();
        var (alice, bob) = (await SeatAsync(h, 2, "alice", "bob")) switch { var d => (d[0], d[1]) };
        alice.Autopilot(true, 1);
        bob.Autopilot(true, 1);
        await h.RunUntilAsync(() => alice.Info().Turns >= 2, 60, "a move of each");
        alice.Autopilot(false);
        bob.Autopilot(false);
        await TurnOfAsync(h, bob);

        var hand = bob.Info().Hand.Split(',');
        var free = bob.Cells().Where(c => c.Owner == -1).ToArray();
        var plain = hand.First(c => !IsJack(c) && free.Any(f => f.Picture == c));
        var own = free.First(f => f.Picture == plain);
        var forged = free.First(f => !hand.Contains(f.Picture));
        var misfit = free.First(f => f.Picture != plain);
        var alicesChip = bob.Cells().First(c => c.Owner == 0 && !c.InLine);

        await RefusedAsync(h, bob, alice, "a card not in the hand",
            () => bob.SendModified(forged.Picture, forged.Row, forged.Col, forgeCard: true), forged.Picture);
        bob.UndoModification(forged.Picture);
        await RefusedAsync(h, bob, alice, "a cell that does not fit the card",
            () => bob.SendModified(plain, misfit.Row, misfit.Col));
        await RefusedAsync(h, bob, alice, "a drawn card not in the pile",
            () => bob.SendModified(plain, own.Row, own.Col, forcedDraw: "REDJOCKER"));
        bob.UndoModification();
        bob.GiveCard("REDJOCKER");
        await RefusedAsync(h, bob, alice, "a bought joker never paid for",
            () => bob.Play("REDJOCKER", alicesChip.Row, alicesChip.Col));
        bob.UndoModification("REDJOCKER");
        Assert.Equal(1, bob.Info().Turn);

        // Bob plays his turn honestly; in Alice's turn he moves out of turn.
        Assert.True(bob.Play(plain, own.Row, own.Col));
        await TurnOfAsync(h, alice, 5);
        hand = bob.Info().Hand.Split(',');
        free = bob.Cells().Where(c => c.Owner == -1).ToArray();
        var card = hand.First(c => !IsJack(c) && free.Any(f => f.Picture == c));
        var cell = free.First(f => f.Picture == card);
        await RefusedAsync(h, bob, alice, "a move out of turn", () => bob.SendModified(card, cell.Row, cell.Col));
        Assert.Equal(0, bob.Info().Turn);

        // The match goes on to its end as if nothing had been sent.
        alice.Autopilot(true, 1);
        bob.Autopilot(true, 1);
        await h.RunUntilAsync(() => alice.Info().Ended && bob.Info().Ended, 1500, "the match ends");
        Assert.Equal(Board(alice), Board(bob));
        await RefereeChecks.AssertResultAsync(h, alice, bob);
        await RefereeChecks.AssertBoardsAsRecordedAsync(h, 2, alice, bob);
        Assert.Empty(h.Unsettled);
    }

    [Fact]
    public async Task An_honest_move_that_reaches_the_room_just_after_the_masters_time_out_pass_is_refused_and_every_board_stays_equal()
    {
        await using var h = await MatchHarness.StartAsync();
        var (alice, bob) = (await SeatAsync(h, 2, "alice", "bob")) switch { var d => (d[0], d[1]) };
        alice.Autopilot(true, 1);
        await TurnOfAsync(h, bob);
        alice.Autopilot(false);

        // Bob's time runs out: his device asks the master client to pass his turn.
        var passes = h.Rooms.Calls.GetValueOrDefault("changeMaster");
        await h.RunUntilAsync(() => h.Rooms.Calls.GetValueOrDefault("changeMaster") > passes, 62, "bob's time runs out");
        // His line stalls: the master's pass goes out, and bob, who has not heard of it, plays his card.
        bob.Cable.Freeze();
        await h.RunUntilAsync(() => alice.Info().Turn == 0, 2, "the master passes the turn");
        Assert.Equal(1, bob.Info().Turn);
        var hand = bob.Info().Hand.Split(',');
        var cell = bob.Cells().First(c => c.Owner == -1 && hand.Contains(c.Picture) && !IsJack(c.Picture));
        Assert.True(bob.Play(cell.Picture, cell.Row, cell.Col));
        bob.Cable.Thaw();

        await h.RunUntilAsync(() => bob.Refusals().Moves == 1 && bob.Info().Turn == 0, 3, "the late move is refused and taken back");
        await h.RunForAsync(1);
        Assert.Equal(alice.Snapshot(), bob.Snapshot());
        Assert.Equal(-1, alice.Owner(cell.Row, cell.Col));
        Assert.Equal(1, alice.Info().Turns);
        Assert.Equal(1, bob.Info().Turns);

        alice.Autopilot(true, 1);
        bob.Autopilot(true, 1);
        await h.RunUntilAsync(() => alice.Info().Turns >= 5, 60, "the match goes on");
        alice.Autopilot(false);
        bob.Autopilot(false);
        await h.RunForAsync(3);
        Assert.Equal(alice.Snapshot(), bob.Snapshot());
        await RefereeChecks.AssertBoardsAsRecordedAsync(h, 2, alice, bob);
    }
}
