using Tallomir.Rules;

namespace Tallomir.Game.Rules;

public partial class BoardManager
{
    // The board as the rules see it, refilled from the cells for every scan (the scans run on the main thread).
    private readonly BoardState scanState = new();
    private readonly List<Line> scanLines = new();

    /// <summary>
    /// Every line of five on the board, in scan order: rows, columns, forward diagonals, backward diagonals
    /// (<see cref="Lines"/>). Detection starts from scratch each time and marks the cells of every line it finds.
    /// </summary>
    public List<Quinrow> getAllQuinrows() => Found(Lines.FindAll(ReadState()));

    public List<Quinrow> getRowQuinrows(int row) => Scan(row, 0, LineDirection.Horizontal);

    public List<Quinrow> getColumnQuinrows(int column) => Scan(0, column, LineDirection.Vertical);

    public List<Quinrow> getForwardDiagonalQuinrows(int row, int col) => Scan(row, col, LineDirection.ForwardDiagonal);

    public List<Quinrow> getBackwardDiagonalQuinrows(int row, int col) => Scan(row, col, LineDirection.BackwardDiagonal);

    /// <summary>
    /// The board as the rules see it: each cell's card, chip and line mark, the owner read from the chip's picture.
    /// The same object is refilled by every call.
    /// </summary>
    public BoardState ReadState()
    {
        for (var row = 0; row < BoardSize; row++)
            for (var col = 0; col < BoardSize; col++)
                scanState[row, col] = boardCards[row][col].State;
        return scanState;
    }

    private List<Quinrow> Scan(int row, int col, LineDirection direction)
    {
        scanLines.Clear();
        return Found(Lines.Scan(ReadState(), row, col, direction, scanLines));
    }

    /// <summary>The lines as the game's lines, their cells marked; marking changes looks and tints, never an owner.</summary>
    private List<Quinrow> Found(List<Line> lines)
    {
        var found = new List<Quinrow>(lines.Count);
        foreach (var line in lines)
        {
            found.Add(new Quinrow(new CardPosition(line.StartRow, line.StartCol), new CardPosition(line.EndRow, line.EndCol), (QuinrowType)line.Direction, line.Owner));
            var (dRow, dCol) = Lines.Step(line.Direction);
            for (var i = 0; i < Lines.Length; i++) MarkQuinrowCell(boardCards[line.StartRow + i * dRow][line.StartCol + i * dCol]);
        }
        return found;
    }

    private static void MarkQuinrowCell(BoardCard cell)
    {
        cell.isAPartOfAQuinrow = true;
        cell.ChangeCoinToDoller();
        cell.SetTint(BoardCard.QuinrowTint);
    }
}
