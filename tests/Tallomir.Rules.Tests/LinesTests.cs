using static Tallomir.Rules.Tests.Boards;

namespace Tallomir.Rules.Tests;

public class LinesTests
{
    public static TheoryData<string, (int, int, int, int, LineDirection, int)[]> Cases() => new()
    {
        // Each case: chips as "colour@row,col,dRow,dCol,count;..." and the lines expected in scan order.
        { "0@4,2,0,1,5", [(4, 2, 4, 6, LineDirection.Horizontal, 0)] },
        { "1@2,7,1,0,5", [(2, 7, 6, 7, LineDirection.Vertical, 1)] },
        { "0@3,3,1,1,5", [(3, 3, 7, 7, LineDirection.BackwardDiagonal, 0)] },
        { "1@2,8,1,-1,5", [(2, 8, 6, 4, LineDirection.ForwardDiagonal, 1)] },
        // A corner counts for anyone, at either end.
        { "0@0,1,0,1,4", [(0, 0, 0, 4, LineDirection.Horizontal, 0)] },
        { "1@9,5,0,1,4", [(9, 5, 9, 9, LineDirection.Horizontal, 1)] },
        { "0@1,0,1,0,4", [(0, 0, 4, 0, LineDirection.Vertical, 0)] },
        { "0@1,1,1,1,4", [(0, 0, 4, 4, LineDirection.BackwardDiagonal, 0)] },
        // Four alone are no line; a foreign chip breaks one.
        { "0@4,2,0,1,4", [] },
        { "0@4,0,0,1,3;1@4,3,0,1,1;0@4,4,0,1,3", [] },
        // Nine in a row make one line, ten make two: lines of one direction never share a cell.
        { "0@5,0,0,1,9", [(5, 0, 5, 4, LineDirection.Horizontal, 0)] },
        { "0@5,0,0,1,10", [(5, 0, 5, 4, LineDirection.Horizontal, 0), (5, 5, 5, 9, LineDirection.Horizontal, 0)] },
        // Lines of different directions may share a cell.
        { "0@4,0,0,1,5;0@0,2,1,0,4", [(4, 0, 4, 4, LineDirection.Horizontal, 0), (0, 2, 4, 2, LineDirection.Vertical, 0)] },
        // A broken start skips past the foreign chip and still finds the line after it.
        { "1@3,0,0,1,1;0@3,1,0,1,5", [(3, 1, 3, 5, LineDirection.Horizontal, 0)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_of_five_are_found_in_scan_order(string chips, (int, int, int, int, LineDirection, int)[] expected)
    {
        var board = BoardState.Fresh();
        foreach (var run in chips.Split(';'))
        {
            var colour = int.Parse(run[..run.IndexOf('@')]);
            var n = run[(run.IndexOf('@') + 1)..].Split(',').Select(int.Parse).ToArray();
            board.Run(colour, n[0], n[1], n[2], n[3], n[4]);
        }

        Assert.Equal(expected, Lines.FindAll(board).Select(Describe));
    }

    [Fact]
    public void A_chip_of_no_known_colour_starts_no_line_over_the_free_cells_after_it()
    {
        var board = BoardState.Fresh();
        board[4, 2] = Cell.Chip(BoardMap.CardAt(4, 2), Cell.NoOwner);

        Assert.Empty(Lines.FindAll(board));
    }

    [Fact]
    public void A_corner_between_two_colours_belongs_to_the_run_that_follows_it()
    {
        // Row 0: corner, then five of colour 1 from column 1: the corner starts colour 1's line.
        var board = BoardState.Fresh().Run(1, 0, 1, 0, 1, 5);

        Assert.Equal([(0, 0, 0, 4, LineDirection.Horizontal, 1)], Lines.FindAll(board).Select(Describe));
        Assert.Equal([(0, 0), (0, 1), (0, 2), (0, 3), (0, 4)], Lines.FindAll(board)[0].Cells());
    }

    [Fact]
    public void One_board_line_can_be_scanned_alone()
    {
        var board = BoardState.Fresh().Run(0, 2, 8, 1, -1, 5).Run(0, 7, 0, 0, 1, 5);

        Assert.Equal([(2, 8, 6, 4, LineDirection.ForwardDiagonal, 0)],
            Lines.Scan(board, 1, 9, LineDirection.ForwardDiagonal, []).Select(Describe));
        Assert.Equal([(7, 0, 7, 4, LineDirection.Horizontal, 0)], Lines.Scan(board, 7, 0, LineDirection.Horizontal, []).Select(Describe));
        Assert.Empty(Lines.Scan(board, 6, 0, LineDirection.Horizontal, []));
    }

    [Fact]
    public void A_fresh_board_shows_every_card_twice_and_four_corners_and_is_full_only_when_every_cell_is_taken()
    {
        var board = BoardState.Fresh();
        var names = Enumerable.Range(0, 100).Select(i => BoardMap.CardAt(i / 10, i % 10)).ToList();
        Assert.Equal(4, names.Count(n => n == Cards.Joker));
        Assert.All(Cards.BoardCardNames(), name => Assert.Equal(2, names.Count(n => n == name)));
        Assert.Equal(48, Cards.BoardCardNames().Count());
        Assert.All(Enumerable.Range(0, 100), i => Assert.Equal(BoardMap.CardAt(i / 10, i % 10), BoardMap.CardAt(BoardMap.TwinOf(i / 10, i % 10).Row, BoardMap.TwinOf(i / 10, i % 10).Col)));

        Assert.False(board.IsFull);
        for (var row = 0; row < 10; row++) board.Run(row % 2, row, 0, 0, 1, 10);
        Assert.True(board.IsFull);
        board[5, 5] = Cell.Free(BoardMap.CardAt(5, 5));
        Assert.False(board.IsFull);
    }
}
