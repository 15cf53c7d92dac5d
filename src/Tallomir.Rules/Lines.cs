namespace Tallomir.Rules;

/// <summary>Direction of a line of five.</summary>
public enum LineDirection
{
    Horizontal = 0,
    Vertical = 1,
    /// <summary>From top right towards bottom left: each step is row + 1, column - 1.</summary>
    ForwardDiagonal = 2,
    /// <summary>From top left towards bottom right: each step is row + 1, column + 1.</summary>
    BackwardDiagonal = 3,
}

/// <summary>A finished line of five cells: first and fifth cell in scan order, direction, owner colour.</summary>
public readonly record struct Line(int StartRow, int StartCol, int EndRow, int EndCol, LineDirection Direction, int Owner)
{
    /// <summary>The five cells from the first to the last.</summary>
    public IEnumerable<(int Row, int Col)> Cells()
    {
        var (dRow, dCol) = Lines.Step(Direction);
        for (var i = 0; i < Lines.Length; i++) yield return (StartRow + i * dRow, StartCol + i * dCol);
    }
}

/// <summary>
/// Finding the lines of five. A run of five chips of one owner, corners counting for anyone, is a line. Detection
/// starts from scratch each time; lines of one direction never share a cell (ten in a row make two lines, nine
/// make one), lines of different directions may.
/// </summary>
public static class Lines
{
    public const int Length = 5;

    public static (int Row, int Col) Step(LineDirection direction) => direction switch
    {
        LineDirection.Horizontal => (0, 1),
        LineDirection.Vertical => (1, 0),
        LineDirection.ForwardDiagonal => (1, -1),
        LineDirection.BackwardDiagonal => (1, 1),
        _ => throw new ArgumentOutOfRangeException(nameof(direction), direction, "Not a line direction."),
    };

    /// <summary>Every line of the board, in scan order: rows, columns, forward diagonals, backward diagonals.</summary>
    public static List<Line> FindAll(BoardState board)
    {
        Span<int> owners = stackalloc int[BoardState.Size * BoardState.Size];
        board.CopyOwners(owners);
        return FindAll(owners);
    }

    /// <summary>
    /// <see cref="FindAll(BoardState)"/> over the chip owners alone, row by row from the top left
    /// (<see cref="Cell.NoOwner"/>, <see cref="Cell.AnyOwner"/> or a colour): the board's cells keep their owners
    /// at hand, and a scan needs nothing else.
    /// </summary>
    public static List<Line> FindAll(ReadOnlySpan<int> owners) => FindAll(owners, []);

    /// <summary><see cref="FindAll(ReadOnlySpan{int})"/>, adding the lines to <paramref name="all"/>.</summary>
    public static List<Line> FindAll(ReadOnlySpan<int> owners, List<Line> all)
    {
        if (owners.Length != BoardState.Size * BoardState.Size)
            throw new ArgumentException($"A board has {BoardState.Size * BoardState.Size} cells, not {owners.Length}.", nameof(owners));
        const int last = BoardState.Size - 1;
        for (var row = 0; row < BoardState.Size; row++) ScanOwners(owners, row, 0, LineDirection.Horizontal, all);
        for (var col = 0; col < BoardState.Size; col++) ScanOwners(owners, 0, col, LineDirection.Vertical, all);
        for (var col = Length - 1; col < BoardState.Size; col++) ScanOwners(owners, 0, col, LineDirection.ForwardDiagonal, all);
        for (var row = 1; row <= BoardState.Size - Length; row++) ScanOwners(owners, row, last, LineDirection.ForwardDiagonal, all);
        for (var col = 0; col <= BoardState.Size - Length; col++) ScanOwners(owners, 0, col, LineDirection.BackwardDiagonal, all);
        for (var row = 1; row <= BoardState.Size - Length; row++) ScanOwners(owners, row, 0, LineDirection.BackwardDiagonal, all);
        return all;
    }

    /// <summary>
    /// Walks one board line from (row, col) in <paramref name="direction"/> to the edge and adds its lines of five
    /// to <paramref name="found"/>. After a line the next candidate start is the cell after it.
    /// </summary>
    public static List<Line> Scan(BoardState board, int row, int col, LineDirection direction, List<Line> found)
    {
        Span<int> owners = stackalloc int[BoardState.Size * BoardState.Size];
        board.CopyOwners(owners);
        return ScanOwners(owners, row, col, direction, found);
    }

    private static List<Line> ScanOwners(ReadOnlySpan<int> board, int row, int col, LineDirection direction, List<Line> found)
    {
        var (dRow, dCol) = Step(direction);
        if (!BoardMap.OnBoard(row, col)) return found;
        var length = Math.Min(Reach(row, dRow), Reach(col, dCol));
        // The walk's cells, in order: owners[i] is board[first + i * step].
        var owners = new Walk(board, row * BoardState.Size + col, dRow * BoardState.Size + dCol);

        var s = 0;
        while (s + Length - 1 < length)
        {
            if (owners[s] == Cell.NoOwner) { s++; continue; }
            var owner = owners[s];
            if (owner == Cell.AnyOwner)
            {
                if (owners[s + 1] == Cell.NoOwner) { s++; continue; }
                owner = owners[s + 1];
            }
            // A chip of no known colour belongs to nobody: it must not start a line of "no owner", which would
            // otherwise match the free cells after it. Two corners side by side start nothing either.
            if (owner < 0 || owner == Cell.AnyOwner) { s++; continue; }

            var broken = -1;
            for (var i = 0; i < Length; i++)
            {
                var o = owners[s + i];
                if (o != owner && o != Cell.AnyOwner) { broken = i; break; }
            }
            if (broken >= 0)
            {
                s += Math.Max(broken, 1);
                continue;
            }

            found.Add(new Line(row + s * dRow, col + s * dCol, row + (s + Length - 1) * dRow, col + (s + Length - 1) * dCol, direction, owner));
            s += Length;
        }
        return found;
    }

    private readonly ref struct Walk(ReadOnlySpan<int> board, int first, int step)
    {
        private readonly ReadOnlySpan<int> board = board;

        public int this[int i] => board[first + i * step];
    }

    /// <summary>How many cells a walk from <paramref name="at"/> by <paramref name="step"/> (-1, 0 or +1) stays on the board, the first included.</summary>
    private static int Reach(int at, int step) => step switch
    {
        > 0 => BoardState.Size - at,
        < 0 => at + 1,
        _ => BoardState.Size,
    };
}
