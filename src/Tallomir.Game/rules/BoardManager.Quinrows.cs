using Tallomir.Engine;

namespace Tallomir.Game;

public partial class BoardManager
{
    /// <summary>
    /// Every line of five on the board, in scan order: rows, columns, forward diagonals, backward diagonals.
    /// Detection starts from scratch each time and marks the cells of every line it finds.
    /// </summary>
    public List<Quinrow> getAllQuinrows()
    {
        var all = new List<Quinrow>();
        for (var row = 0; row < BoardSize; row++) all.AddRange(getRowQuinrows(row));
        for (var col = 0; col < BoardSize; col++) all.AddRange(getColumnQuinrows(col));
        for (var col = 4; col < BoardSize; col++) all.AddRange(getForwardDiagonalQuinrows(0, col));
        for (var row = 1; row <= 5; row++) all.AddRange(getForwardDiagonalQuinrows(row, BoardSize - 1));
        for (var col = 0; col <= 5; col++) all.AddRange(getBackwardDiagonalQuinrows(0, col));
        for (var row = 1; row <= 5; row++) all.AddRange(getBackwardDiagonalQuinrows(row, 0));
        return all;
    }

    public List<Quinrow> getRowQuinrows(int row) => ScanLine(row, 0, 0, 1, QuinrowType.Horizontal);

    public List<Quinrow> getColumnQuinrows(int column) => ScanLine(0, column, 1, 0, QuinrowType.Vertical);

    public List<Quinrow> getForwardDiagonalQuinrows(int row, int col) => ScanLine(row, col, 1, -1, QuinrowType.ForwardDiagonal);

    public List<Quinrow> getBackwardDiagonalQuinrows(int row, int col) => ScanLine(row, col, 1, 1, QuinrowType.BackwardDiagonal);

    /// <summary>
    /// Walks one line of the board from (row, col) by (dRow, dCol). A run of five chips of one owner, with corners
    /// counting for anyone, is a line; the next candidate start is the cell after it, so lines of one direction
    /// never share a cell (ten in a row make two lines, nine make one).
    /// </summary>
    private List<Quinrow> ScanLine(int row, int col, int dRow, int dCol, QuinrowType type)
    {
        var found = new List<Quinrow>();
        BoardCard At(int s) => boardCards[row + s * dRow][col + s * dCol];
        bool Fits(int s) => OnBoard(row + (s + 4) * dRow, col + (s + 4) * dCol) && OnBoard(row + s * dRow, col + s * dCol);

        var s = 0;
        while (Fits(s))
        {
            var first = At(s);
            if (!first.isCardHasCoin()) { s++; continue; }
            var owner = first.getCoinIndex();
            if (owner == BoardCard.WildcardOwner)
            {
                var next = At(s + 1);
                if (!next.isCardHasCoin()) { s++; continue; }
                owner = next.getCoinIndex();
            }
            // A chip whose picture is none of the colours belongs to nobody: it must not start a line of "no owner",
            // which would otherwise match the empty cells after it.
            if (owner < 0 || owner == BoardCard.WildcardOwner) { s++; continue; }

            var broken = -1;
            for (var i = 0; i < 5; i++)
            {
                var c = At(s + i).getCoinIndex();
                if (c != owner && c != BoardCard.WildcardOwner) { broken = i; break; }
            }
            if (broken >= 0)
            {
                s += Math.Max(broken, 1);
                continue;
            }

            found.Add(new Quinrow(Copy(At(s).position), Copy(At(s + 4).position), type, owner));
            for (var i = 0; i < 5; i++) MarkQuinrowCell(At(s + i));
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
