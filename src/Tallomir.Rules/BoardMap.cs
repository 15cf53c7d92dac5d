namespace Tallomir.Rules;

/// <summary>
/// Which card each of the 100 board cells shows: the one place the board order is decided.
/// <para>
/// The top half (rows 0 to 4) shows each of the 48 non-jack cards once, in runs of rising rank whose suit changes
/// from cell to cell. The bottom half repeats them, each card's twin sitting in the opposite quarter of the board:
/// top left goes to bottom right, top right to bottom left, at least four rows and four columns away. Holding a
/// card thus always offers two far-apart places, so one blocked spot never blocks the card. The corners are the
/// four "joker" cells, and each maps onto the one diagonally opposite.
/// </para>
/// </summary>
public static class BoardMap
{
    public const int Size = 10;
    private const int Half = Size / 2;

    /// <summary>Rows of the quarter each top-half row lands in: row 0 goes to row 9, the others one row down their quarter.</summary>
    private static readonly int[] TwinRow = [4, 0, 1, 2, 3];

    /// <summary>Top-left columns land like the rows; top-right columns shift one to the right, the last one to column 0.</summary>
    private static readonly int[] TwinColumnFromRight = [1, 2, 3, 4, 0];

    private static readonly string[,] cells = Build();

    /// <summary>The card name (or "joker") shown at (row, col).</summary>
    public static string CardAt(int row, int col) => cells[row, col];

    public static bool IsCorner(int row, int col) => (row == 0 || row == Size - 1) && (col == 0 || col == Size - 1);

    public static bool OnBoard(int row, int col) => row >= 0 && row < Size && col >= 0 && col < Size;

    /// <summary>The other cell showing the same card (the opposite corner for a corner).</summary>
    public static (int Row, int Col) TwinOf(int row, int col)
    {
        if (row < Half) return TopToBottom(row, col);
        for (var r = 0; r < Half; r++)
            for (var c = 0; c < Size; c++)
                if (TopToBottom(r, c) == (row, col)) return (r, c);
        throw new ArgumentOutOfRangeException(nameof(row), $"({row}, {col}) is not a board cell.");
    }

    private static (int Row, int Col) TopToBottom(int row, int col) =>
        col < Half
            ? (Half + TwinRow[row], Half + TwinRow[col])
            : (Half + TwinRow[row], TwinColumnFromRight[col - Half]);

    private static string[,] Build()
    {
        var ranks = Cards.Ranks.Where(r => r != "j").ToArray();
        var board = new string[Size, Size];
        var k = 0;
        for (var row = 0; row < Half; row++)
            for (var col = 0; col < Size; col++)
            {
                string name;
                if (IsCorner(row, col)) name = Cards.Joker;
                else
                {
                    // Twelve ranks in order, the suit stepping on with every cell and once more with every round of ranks,
                    // so the 48 cells give each rank in each suit exactly once.
                    var rank = k % ranks.Length;
                    var suit = (rank + k / ranks.Length) % Cards.Suits.Count;
                    name = Cards.Make(ranks[rank], Cards.Suits[suit]);
                    k++;
                }
                board[row, col] = name;
                var (twinRow, twinCol) = TopToBottom(row, col);
                board[twinRow, twinCol] = name;
            }
        return board;
    }
}
