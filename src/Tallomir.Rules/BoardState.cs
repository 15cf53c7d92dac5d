namespace Tallomir.Rules;

/// <summary>The 10x10 board as the rules see it: one <see cref="Cell"/> per cell, row by row from the top left.</summary>
public sealed class BoardState
{
    public const int Size = BoardMap.Size;

    private readonly Cell[] cells = new Cell[Size * Size];

    /// <summary>A board before the first move: every card cell free, the corners taken.</summary>
    public static BoardState Fresh()
    {
        var board = new BoardState();
        for (var row = 0; row < Size; row++)
            for (var col = 0; col < Size; col++)
                board[row, col] = BoardMap.IsCorner(row, col) ? Cell.Corner : Cell.Free(BoardMap.CardAt(row, col));
        return board;
    }

    public Cell this[int row, int col]
    {
        get => cells[Index(row, col)];
        set => cells[Index(row, col)] = value;
    }

    /// <summary>No free cell is left: a board without a winning side ends in a draw.</summary>
    public bool IsFull
    {
        get
        {
            foreach (var cell in cells)
                if (!cell.Taken) return false;
            return true;
        }
    }

    /// <summary>The chip owners of all cells, row by row (the line scans read nothing else).</summary>
    internal void CopyOwners(Span<int> owners)
    {
        for (var i = 0; i < cells.Length; i++) owners[i] = cells[i].Owner;
    }

    /// <summary>Sets the cell at row * Size + col (a caller that walks the board in order knows the index).</summary>
    public void Set(int index, in Cell cell) => cells[index] = cell;

    private static int Index(int row, int col) =>
        BoardMap.OnBoard(row, col) ? row * Size + col : throw new ArgumentOutOfRangeException(nameof(row), $"({row}, {col}) is not a board cell.");
}
