/*
 * Checks how a table is won, from the room's size to the winning team. The size fixes how many
 * lines are needed and how many teams play, seats map to team colours, and a list of line owners
 * is scanned until one team has enough. The last test feeds the same rule with lines found on a
 * board.
 */
namespace Tallomir.Rules.Tests;

public class WinningRuleTests
{
    [Theory]
    [InlineData(2, 2, 2)]
    [InlineData(3, 1, 3)]
    [InlineData(4, 2, 2)]
    public void Lines_needed_and_teams_by_table_size(int roomSize, int required, int teams)
    {
        Assert.Equal((required, teams), (WinningRule.RequiredLines(roomSize), Teams.Count(roomSize)));
    }

    /// <summary>
    /// Only the table of four folds its seats, so seats 0 and 2 share colour 0; at a table of two,
    /// seats 2 and 3 keep their own numbers.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 1, 2, 3 }, new[] { 0, 1, 2, 3 })]
    [InlineData(3, new[] { 0, 1, 2 }, new[] { 0, 1, 2 })]
    [InlineData(4, new[] { 0, 1, 2, 3 }, new[] { 0, 1, 0, 1 })]
    public void A_seat_plays_its_team_colour(int roomSize, int[] seats, int[] colours)
    {
        Assert.Equal(colours, seats.Select(s => Teams.ColourOfSeat(s, roomSize)));
    }

    [Theory]
    [InlineData(2, 2, 0, 1)]
    [InlineData(2, 2, 1, 0)]
    [InlineData(3, 3, 2, 0)] // the seat after the last wraps to seat 0
    [InlineData(4, 4, 3, 0)]
    [InlineData(4, 4, 0, 1)]
    [InlineData(4, 0, 2, 0)] // an empty seat list counts as one seat
    public void The_next_seat_colour_wraps(int roomSize, int seatCount, int seat, int next)
    {
        Assert.Equal(next, Teams.NextSeatColour(seat, seatCount, roomSize));
    }

    /// <summary>
    /// In [1, 0, 0, 1] both teams end with two lines, but team 0 has its second at the third entry
    /// and team 1 only at the fourth.
    /// </summary>
    public static TheoryData<int, int[], int> Winners() => new()
    {
        { 2, [], -1 },
        { 2, [0, 1], -1 },
        { 2, [0, 1, 1], 1 },
        { 2, [1, 0, 0, 1], 0 }, // the first team to reach two in list order
        { 3, [2], 2 },
        { 3, [1, 2], 1 },
        { 4, [1, 1], 1 },
        { 2, [2, 2, 1234, 1234, -1, -1], -1 }, // owners outside the teams count for nobody
    };

    [Theory]
    [MemberData(nameof(Winners))]
    public void The_first_team_with_enough_lines_wins(int roomSize, int[] owners, int winner)
    {
        Assert.Equal(winner, WinningRule.Winner(owners, Teams.Count(roomSize), WinningRule.RequiredLines(roomSize)));
    }

    [Fact]
    public void Two_lines_found_on_a_board_win_a_table_of_two()
    {
        var board = BoardState.Fresh().Run(1, 2, 0, 0, 1, 5);
        Assert.Equal(-1, WinningRule.Winner(Lines.FindAll(board), 2, 2));
        board.Run(1, 2, 9, 1, 0, 5);
        Assert.Equal(1, WinningRule.Winner(Lines.FindAll(board), 2, 2));
    }
}
