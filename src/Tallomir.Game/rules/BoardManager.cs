using Tallomir.Engine;

namespace Tallomir.Game.Rules;

/// <summary>
/// The 10x10 board. Its children are the rows and each row's children the cells, so the board is read
/// straight off the scene when it wakes. Line detection and cell ranking are in the other parts of this class.
/// </summary>
public partial class BoardManager : MonoBehaviour
{
    /// <summary>Bounds of the line scans; only the ranking and <see cref="isBoardIsFull"/> read the array lengths.</summary>
    public const int BoardSize = 10;

    public BoardCard[][] boardCards = [];

    public int NotSidehasCoin = -1;
    public int sideHasMyCoinNotQuinrowed = 2;
    public int sideHasMyCoinQuinrowed = 1;
    public int isCorner = 1;
    public int sideHasOtherCoin = 0;
    public int outBound = 0;

    protected override void Awake()
    {
        var rows = Transform.ChildCount;
        boardCards = new BoardCard[rows][];
        for (var row = 0; row < rows; row++)
        {
            var rowObject = Transform.GetChild(row);
            var cells = new BoardCard[rowObject.ChildCount];
            for (var col = 0; col < cells.Length; col++)
            {
                var cell = rowObject.GetChild(col).GameObject.GetComponent<BoardCard>()
                    ?? throw new InvalidOperationException($"Cell {col} of board row '{rowObject.Name}' has no BoardCard.");
                cell.position = new CardPosition(row, col);
                cells[col] = cell;
            }
            boardCards[row] = cells;
        }
    }

    public bool isBoardIsFull()
    {
        foreach (var row in boardCards)
            foreach (var cell in row)
                if (!cell.isCardHasCoin()) return false;
        return true;
    }

    /// <summary>The cell at (row, col), or null off the board.</summary>
    public BoardCard? GetCell(int row, int col) =>
        row >= 0 && row < boardCards.Length && col >= 0 && col < boardCards[row].Length ? boardCards[row][col] : null;
}
