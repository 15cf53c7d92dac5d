/*
 * Copies a game board into integer arrays, finds its finished lines of five and picks the best
 * cell for each card in a hand. From takes the snapshot, AllQuinrows searches it through Scan, and
 * FillRankInfo scores cells through Rank and Side. Scan sets the inLine marks that Rank and Side
 * read, so AllQuinrows has to run before FillRankInfo for finished lines to count. Nothing clears
 * the marks while the instance lives.
 */
using Tallomir.Game.Rules;

namespace Tallomir.Benchmarks.Rules;

/// <summary>
/// The same line scan and cell ranking as the board components, over plain arrays indexed row * 10 + col:
/// the yardstick the component form is measured against.
/// </summary>
internal sealed class FlatBoard
{
    private const int Size = 10;
    private const int Wildcard = 1234;
    private const int RedJack1 = -10, RedJack2 = -11, BlackJack1 = -12, BlackJack2 = -13;

    private readonly int[] owner = new int[Size * Size];      // -1 empty, 1234 corner, else colour
    private readonly bool[] inLine = new bool[Size * Size];
    private readonly int[] card = new int[Size * Size];       // card code of the cell

    /// <summary>
    /// The order matters: Rank adds opposite directions by index, 0 with 1, 2 with 3, 4 with 7 and
    /// 5 with 6.
    /// </summary>
    private static readonly (int Row, int Col)[] Neighbours =
        [(0, 1), (0, -1), (-1, 0), (1, 0), (-1, 1), (-1, -1), (1, 1), (1, -1)];

    public static FlatBoard From(BoardManager board)
    {
        var flat = new FlatBoard();
        for (var row = 0; row < Size; row++)
            for (var col = 0; col < Size; col++)
            {
                var cell = board.boardCards[row][col];
                var i = row * Size + col;
                flat.owner[i] = cell.getCoinIndex();
                flat.card[i] = CardCode(cell.GetCardName());
            }
        return flat;
    }

    /// <summary>
    /// The mask clears the sign bit, so no hashed code can equal a jack's negative one. String
    /// hashes differ between processes, so hand and board codes must come from the same run.
    /// </summary>
    public static int CardCode(string name) => name switch
    {
        BoardCard.redJack1Name => RedJack1,
        BoardCard.redJack2Name => RedJack2,
        BoardCard.blackJack1Name => BlackJack1,
        BoardCard.blackJack2Name => BlackJack2,
        _ => name.GetHashCode(StringComparison.Ordinal) & 0x7fffffff,
    };

    public List<(int Start, int End, int Type, int Owner)> AllQuinrows()
    {
        var all = new List<(int, int, int, int)>();
        for (var row = 0; row < Size; row++) Scan(all, row, 0, 0, 1, 0);
        for (var col = 0; col < Size; col++) Scan(all, 0, col, 1, 0, 1);
        // Diagonals start only where five cells fit: the one from row 0, column 4 ends at row 4,
        // column 0.
        for (var col = 4; col < Size; col++) Scan(all, 0, col, 1, -1, 2);
        for (var row = 1; row <= 5; row++) Scan(all, row, Size - 1, 1, -1, 2);
        for (var col = 0; col <= 5; col++) Scan(all, 0, col, 1, 1, 3);
        for (var row = 1; row <= 5; row++) Scan(all, row, 0, 1, 1, 3);
        return all;
    }

    private void Scan(List<(int, int, int, int)> found, int row, int col, int dRow, int dCol, int type)
    {
        int At(int s) => (row + s * dRow) * Size + col + s * dCol;
        bool Fits(int s)
        {
            int r = row + (s + 4) * dRow, c = col + (s + 4) * dCol;
            return r is >= 0 and < Size && c is >= 0 and < Size;
        }

        var s = 0;
        while (Fits(s))
        {
            var o = owner[At(s)];
            if (o == -1) { s++; continue; }
            // A corner takes the colour of the next cell, which is on the board because Fits has
            // checked s + 4.
            if (o == Wildcard)
            {
                o = owner[At(s + 1)];
                if (o == -1) { s++; continue; }
            }
            if (o < 0 || o == Wildcard) { s++; continue; }
            var broken = -1;
            for (var i = 0; i < 5; i++)
            {
                var c = owner[At(s + i)];
                if (c != o && c != Wildcard) { broken = i; break; }
            }
            // Windows starting before the break would contain it too, so a break at offset 3 moves
            // s on by 3.
            if (broken >= 0) { s += Math.Max(broken, 1); continue; }
            found.Add((At(s), At(s + 4), type, o));
            for (var i = 0; i < 5; i++) inLine[At(s + i)] = true;
            // Stepping past the whole line keeps two lines in one direction from sharing a cell:
            // nine matching cells make one line, ten make two.
            s += 5;
        }
    }

    /// <summary>
    /// Both results run parallel to hand and start at -1. A cell whose card is held is scored for
    /// that card alone; jacks are tried on the other cells, from rank 7 up.
    /// </summary>
    public (int[] Cells, int[] Ranks) FillRankInfo(int[] hand, int own, int next)
    {
        var cells = new int[hand.Length];
        var ranks = new int[hand.Length];
        Array.Fill(cells, -1);
        Array.Fill(ranks, -1);
        for (var i = 0; i < Size * Size; i++)
        {
            var holder = First(hand, card[i], card[i]);
            if (holder >= 0)
            {
                Add(cells, ranks, holder, i, Math.Max(Rank(i, next, false), Rank(i, own, false)));
                continue;
            }
            var removal = Rank(i, next, true);
            if (removal > 6)
            {
                var jack = First(hand, BlackJack1, BlackJack2);
                if (jack >= 0) Add(cells, ranks, jack, i, removal);
            }
            int mine = Rank(i, own, false), blocking = Rank(i, next, false);
            if (mine > 6 || blocking > 6)
            {
                var jack = First(hand, RedJack1, RedJack2);
                if (jack >= 0) Add(cells, ranks, jack, i, Math.Max(mine, blocking));
            }
        }
        return (cells, ranks);
    }

    private static void Add(int[] cells, int[] ranks, int entry, int cell, int rank)
    {
        // Equal ranks replace, so the later cell wins a tie.
        if (rank < ranks[entry]) return;
        cells[entry] = cell;
        ranks[entry] = rank;
    }

    private static int First(int[] hand, int a, int b)
    {
        for (var i = 0; i < hand.Length; i++)
            if (hand[i] == a || hand[i] == b) return i;
        return -1;
    }

    /// <summary>
    /// Gives -1 unless the cell is empty or, with checkCoinCells, holds this colour outside a
    /// finished line. Otherwise it is the best sum of two opposite sides plus 1: two loose coins on
    /// one side and one on the other, clear of the edge, give 4 + 2 + 1 = 7.
    /// </summary>
    private int Rank(int cell, int colour, bool checkCoinCells)
    {
        var o = owner[cell];
        var candidate = checkCoinCells ? o == colour && !inLine[cell] : o == -1;
        if (!candidate) return -1;
        int row = cell / Size, col = cell % Size;
        Span<int> v = stackalloc int[8];
        for (var d = 0; d < 8; d++)
        {
            int r = row + Neighbours[d].Row, c = col + Neighbours[d].Col;
            v[d] = r is >= 0 and < Size && c is >= 0 and < Size ? Side(r, c, Neighbours[d].Row, Neighbours[d].Col, colour) : -1;
        }
        var best = v[0] + v[1];
        if (v[2] + v[3] > best) best = v[2] + v[3];
        if (v[4] + v[7] > best) best = v[4] + v[7];
        if (v[5] + v[6] > best) best = v[5] + v[6];
        return best + 1;
    }

    private int Side(int row, int col, int dRow, int dCol, int colour)
    {
        var total = 0;
        while (true)
        {
            var o = owner[row * Size + col];
            if (o == -1) return total;
            if (o == Wildcard) return total + 1;
            if (o != colour) return total;
            int r = row + dRow, c = col + dCol;
            if (r is < 0 or >= Size || c is < 0 or >= Size) return total;
            total += inLine[row * Size + col] ? 1 : 2;
            row = r;
            col = c;
        }
    }
}
