/*
 * Tests how GameManager turns the lines on a board into a decision: whether a new line was formed,
 * how the match stands for the local seat, and which colour won. Match builds a board and a
 * manager that share it, and the tests pass the result of getAllQuinrows to
 * decideWinningConditions. Two lines of one colour win with two or four seats, one line with
 * three. The manager remembers the line count between calls, so the order of calls within a test
 * matters.
 */
using Tallomir.Engine;
using Tallomir.Game.Match;
using Tallomir.Game.Rules;
using static Tallomir.Game.Match.GameManager;

namespace Tallomir.Game.Tests.Rules;

public class WinningRuleTests
{
    /// <summary>
    /// A room with every seat taken, since the player count equals the size. Won and Lost are
    /// judged from localSeat.
    /// </summary>
    private sealed class Room(int size, int localSeat) : IMatchRoom
    {
        public int getRoomMaxPlayers() => size;
        public int getCurrentPlayerIndex() => localSeat;
        public int getPlayersCount() => size;
    }

    private static (BoardFixture Board, GameManager Gm) Match(int roomSize, int localSeat)
    {
        var board = new BoardFixture();
        var gm = new GameObject("Game Manager").AddComponent<GameManager>();
        gm.room = new Room(roomSize, localSeat);
        gm.boardManager = board.Board;
        return (board, gm);
    }

    [Theory]
    [InlineData(2, 0, WinningOutcome.Won)]
    [InlineData(2, 1, WinningOutcome.Lost)]
    [InlineData(4, 2, WinningOutcome.Won)] // seat 2 plays colour 0 with seat 0
    [InlineData(4, 3, WinningOutcome.Lost)]
    public void Two_lines_of_one_colour_win_a_match_of_two_or_four(int roomSize, int localSeat, WinningOutcome outcome)
    {
        var (f, gm) = Match(roomSize, localSeat);
        f.Row(0, 2, 0, 4);
        f.Row(1, 6, 0, 4);

        // Two lines in all, but one for each colour, so nobody has won and the colour is -1. The
        // flag is true because the count has grown.
        var oneEach = gm.decideWinningConditions(f.Board.getAllQuinrows());
        Assert.Equal(new WinningDecision(true, WinningOutcome.None, -1), oneEach);
        Assert.Equal(2, gm.lastQuinrowsCount);

        // Together with the corner (0, 9) this run is six cells long, which still makes one line.
        // It is colour 0's second and the third on the board.
        f.Column(0, 9, 1, 5);
        var decision = gm.decideWinningConditions(f.Board.getAllQuinrows());
        Assert.Equal(new WinningDecision(true, outcome, 0), decision);
        Assert.Equal(3, gm.lastQuinrowsCount);
    }

    [Theory]
    [InlineData(2, 1, 1, 0)]
    [InlineData(3, 2, 2, 0)] // the seat after the last wraps to seat 0
    [InlineData(3, 0, 0, 1)]
    [InlineData(4, 2, 0, 1)]
    [InlineData(4, 3, 1, 0)]
    public void A_seat_plays_its_colour_against_the_colour_of_the_next_seat(int roomSize, int seat, int colour, int nextColour)
    {
        var (_, gm) = Match(roomSize, 0);
        // Rooms of two and four alternate two colours, so seat 3 of four plays 3 mod 2 = 1. In a
        // room of three each seat has its own colour.
        Assert.Equal((colour, nextColour), (gm.getColorIndexForPlayer(seat), gm.getNextPlayerColorIndex(seat)));
    }

    [Fact]
    public void In_a_match_of_three_the_first_line_of_any_colour_ends_it()
    {
        var (f, gm) = Match(3, 1);
        f.Column(2, 5, 3, 7);
        // The local seat 1 plays colour 1, so a single line of colour 2 is already a loss.
        Assert.Equal(new WinningDecision(true, WinningOutcome.Lost, 2), gm.decideWinningConditions(f.Board.getAllQuinrows()));
        Assert.Equal(1, gm.getNumberOfRequiredQuinrows());
    }

    [Fact]
    public void When_two_colours_complete_at_once_the_first_in_scan_order_wins()
    {
        var (f, gm) = Match(2, 1);
        // Colour 1 has its lines in rows 1 and 3, colour 0 in row 5 and column 8: rows come first.
        f.Row(0, 5, 0, 4).Column(0, 8, 5, 9).Row(1, 1, 1, 5).Row(1, 3, 1, 5);
        var lines = f.Board.getAllQuinrows();
        Assert.Equal(4, lines.Count);
        // Both colours have two lines, but those of colour 1 stand first in the list. Seat 1 plays
        // that colour and therefore wins.
        Assert.Equal(new WinningDecision(true, WinningOutcome.Won, 1), gm.decideWinningConditions(lines));
    }

    [Fact]
    public void A_full_board_without_enough_lines_is_a_draw()
    {
        var (f, gm) = Match(2, 0);
        f.FillWithoutLines();
        Assert.Empty(f.Board.getAllQuinrows());
        // No line is passed in, so the draw follows from the full board. A null list must give the
        // same answer as an empty one.
        Assert.Equal(new WinningDecision(false, WinningOutcome.Draw, -1), gm.decideWinningConditions([]));
        Assert.Equal(new WinningDecision(false, WinningOutcome.Draw, -1), gm.decideWinningConditions(null));
    }

    [Fact]
    public void The_line_sound_comes_only_when_the_count_grows()
    {
        var (f, gm) = Match(2, 0);
        f.Row(1, 4, 2, 6);
        var lines = f.Board.getAllQuinrows();
        Assert.True(gm.decideWinningConditions(lines).quinrowFormed);
        Assert.False(gm.decideWinningConditions(f.Board.getAllQuinrows()).quinrowFormed);

        // A black jack cannot take a line's chip, but a swap can break a line: fewer lines make no sound either.
        f[4, 4].removeCoin();
        Assert.False(gm.decideWinningConditions(f.Board.getAllQuinrows()).quinrowFormed);
        // The scan found no line, yet the remembered count stays at 1. It keeps the highest count,
        // so a line rebuilt after a swap does not count as growth.
        Assert.Equal(1, gm.lastQuinrowsCount);
    }
}
