using Tallomir.Engine;

namespace Tallomir.Game;

public partial class BoardManager
{
    // The cells of the line being scanned (the scans run one at a time, on the main thread).
    private readonly BoardCard[] scanCells = new BoardCard[BoardSize];

    /// <summary>
    /// Every line of five on the board, in scan order: rows, columns, forward diagonals, backward diagonals.
    /// Detection starts from scratch each time and marks the cells of every line it finds.
    /// </summary>
    public List<Quinrow> getAllQuinrows()
    {
        var all = new List<Quinrow>();
        for (var row = 0; row < BoardSize; row++) ScanLine(all, row, 0, 0, 1, QuinrowType.Horizontal);
        for (var col = 0; col < BoardSize; col++) ScanLine(all, 0, col, 1, 0, QuinrowType.Vertical);
        for (var col = 4; col < BoardSize; col++) ScanLine(all, 0, col, 1, -1, QuinrowType.ForwardDiagonal);
        for (var row = 1; row <= 5; row++) ScanLine(all, row, BoardSize - 1, 1, -1, QuinrowType.ForwardDiagonal);
        for (var col = 0; col <= 5; col++) ScanLine(all, 0, col, 1, 1, QuinrowType.BackwardDiagonal);
        for (var row = 1; row <= 5; row++) ScanLine(all, row, 0, 1, 1, QuinrowType.BackwardDiagonal);
        return all;
    }

    public List<Quinrow> getRowQuinrows(int row) => ScanLine(new List<Quinrow>(), row, 0, 0, 1, QuinrowType.Horizontal);

    public List<Quinrow> getColumnQuinrows(int column) => ScanLine(new List<Quinrow>(), 0, column, 1, 0, QuinrowType.Vertical);

    public List<Quinrow> getForwardDiagonalQuinrows(int row, int col) => ScanLine(new List<Quinrow>(), row, col, 1, -1, QuinrowType.ForwardDiagonal);

    public List<Quinrow> getBackwardDiagonalQuinrows(int row, int col) => ScanLine(new List<Quinrow>(), row, col, 1, 1, QuinrowType.BackwardDiagonal);

    /// <summary>
    /// Walks one line of the board from (row, col) by (dRow, dCol). A run of five chips of one owner, with corners
    /// counting for anyone, is a line; the next candidate start is the cell after it, so lines of one direction
    /// never share a cell (ten in a row make two lines, nine make one).
    /// </summary>
    private List<Quinrow> ScanLine(List<Quinrow> found, int row, int col, int dRow, int dCol, QuinrowType type)
    {
        // The cells of this line and their owners, each read once from its chip's picture; marking a line
        // changes looks and tints, never an owner.
        Span<int> owners = stackalloc int[BoardSize];
        var cells = scanCells;
        var length = 0;
        for (int r = row, c = col; OnBoard(r, c); r += dRow, c += dCol, length++)
        {
            cells[length] = boardCards[r][c];
            owners[length] = cells[length].getCoinIndex();
        }

        var s = 0;
        while (s + 4 < length)
        {
            // getCoinIndex is -1 exactly when the cell holds no chip (a corner holds one: 1234).
            if (owners[s] == -1) { s++; continue; }
            var owner = owners[s];
            if (owner == BoardCard.WildcardOwner)
            {
                if (owners[s + 1] == -1) { s++; continue; }
                owner = owners[s + 1];
            }
            // A chip whose picture is none of the colours belongs to nobody: it must not start a line of "no owner",
            // which would otherwise match the empty cells after it.
            if (owner < 0 || owner == BoardCard.WildcardOwner) { s++; continue; }

            var broken = -1;
            for (var i = 0; i < 5; i++)
            {
                var c = owners[s + i];
                if (c != owner && c != BoardCard.WildcardOwner) { broken = i; break; }
            }
            if (broken >= 0)
            {
                s += Math.Max(broken, 1);
                continue;
            }

            found.Add(new Quinrow(Copy(cells[s].position), Copy(cells[s + 4].position), type, owner));
            for (var i = 0; i < 5; i++) MarkQuinrowCell(cells[s + i]);
            s += 5;
        }
        return found;
    }

    private static void MarkQuinrowCell(BoardCard cell)
    {
        cell.isAPartOfAQuinrow = true;
        cell.ChangeCoinToDoller();
        cell.SetTint(BoardCard.QuinrowTint);
    }

    private static CardPosition Copy(CardPosition p) => new(p.row, p.col);

    private static bool OnBoard(int row, int col) => row >= 0 && row < BoardSize && col >= 0 && col < BoardSize;
}
