/*
 * Extension methods that change the given board in place and return it, so that calls can be
 * chained, plus a flattening of a Line into a tuple that tests can compare with literals.
 */
namespace Tallomir.Rules.Tests;

/// <summary>Small helpers to set up a board: chips of a colour on cells, rows and columns.</summary>
internal static class Boards
{
    /// <summary>
    /// Replaces whatever the cell held; the card comes from the board map, so it always fits the
    /// position.
    /// </summary>
    public static BoardState Place(this BoardState board, int colour, params (int Row, int Col)[] cells)
    {
        foreach (var (row, col) in cells) board[row, col] = Cell.Chip(BoardMap.CardAt(row, col), colour);
        return board;
    }

    /// <summary>
    /// Corners are skipped but still counted: ten cells from (0, 0) along row 0 place eight chips.
    /// </summary>
    public static BoardState Run(this BoardState board, int colour, int row, int col, int dRow, int dCol, int count)
    {
        for (var i = 0; i < count; i++)
            if (!BoardMap.IsCorner(row + i * dRow, col + i * dCol)) board.Place(colour, (row + i * dRow, col + i * dCol));
        return board;
    }

    /// <summary>
    /// Finding a line does not set this flag, so tests of locked chips must call this themselves.
    /// </summary>
    public static BoardState MarkLine(this BoardState board, Line line)
    {
        foreach (var (row, col) in line.Cells()) board[row, col] = board[row, col] with { InLine = true };
        return board;
    }

    public static (int, int, int, int, LineDirection, int) Describe(Line l) => (l.StartRow, l.StartCol, l.EndRow, l.EndCol, l.Direction, l.Owner);
}
