using Tallomir.Engine.UI;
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
    public List<Quinrow> getAllQuinrows()
    {
        var palette = CheckSharedPalette();
        var renames = Sprite.Renames;
        // Taken before the cells are read, so a change while reading shows at the next scan.
        var changes = BoardCard.PictureChanges;
        if (!OwnersStillRead(changes, renames))
        {
            var shared = true;
            for (var row = 0; row < BoardSize; row++)
            {
                var cards = boardCards[row];
                for (var col = 0; col < BoardSize; col++)
                {
                    var cell = cards[col];
                    scanOwners[row * BoardSize + col] = cell.ReadOwner(palette, renames);
                    scanCells[row * BoardSize + col] = cell;
                    shared &= ReferenceEquals(cell.coinSprites, palette);
                }
            }
            // A cell with a palette of its own is checked cell by cell at every scan.
            ownersRead = shared;
            ownersChanges = changes;
            ownersRenames = renames;
        }
        scanLines.Clear();
        return Found(Lines.FindAll(scanOwners, scanLines));
    }

    // The owners alone, for the full scan: it reads nothing else of a cell.
    private readonly int[] scanOwners = new int[BoardSize * BoardSize];

    // The cells the owners were read from, and the change counts then.
    private readonly BoardCard?[] scanCells = new BoardCard?[BoardSize * BoardSize];
    private bool ownersRead;
    private int ownersChanges, ownersRenames;

    /// <summary>
    /// True when <see cref="scanOwners"/> still holds every cell's owner: the same cells, no picture of any cell
    /// changed, no picture renamed and every cell on the shared palette, whose entries were just checked.
    /// </summary>
    private bool OwnersStillRead(int changes, int renames)
    {
        if (!ownersRead || changes != ownersChanges || renames != ownersRenames) return false;
        for (var row = 0; row < BoardSize; row++)
        {
            var cards = boardCards[row];
            if (cards.Length != BoardSize) return false;
            for (var col = 0; col < BoardSize; col++)
                if (!ReferenceEquals(cards[col], scanCells[row * BoardSize + col])) return false;
        }
        return true;
    }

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
        var palette = CheckSharedPalette();
        for (var row = 0; row < BoardSize; row++)
        {
            var cards = boardCards[row];
            for (var col = 0; col < BoardSize; col++) scanState.Set(row * BoardSize + col, cards[col].Read(palette));
        }
        return scanState;
    }

    // The chip palette the builder gives every cell, and its entries when the cells last read it.
    private Sprite[]? sharedPalette;
    private Sprite?[] sharedPaletteEntries = [];

    /// <summary>
    /// Checks once per read of the board whether an entry of the cells' shared chip palette was replaced; if so,
    /// every cell reads its chip again. Returns the palette, now known to be as the cells last read it.
    /// </summary>
    private Sprite[] CheckSharedPalette()
    {
        var palette = boardCards[0][0].coinSprites;
        if (ReferenceEquals(palette, sharedPalette) && palette.AsSpan().SequenceEqual(sharedPaletteEntries)) return palette;
        foreach (var cards in boardCards)
            foreach (var cell in cards) cell.Forget();
        sharedPalette = palette;
        sharedPaletteEntries = [.. palette];
        return palette;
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
        // Marking again changes nothing once the look and tint are on; the cell knows when they may be off.
        if (cell.LineMarkInPlace) return;
        cell.isAPartOfAQuinrow = true;
        cell.ChangeCoinToDoller();
        cell.SetTint(BoardCard.QuinrowTint);
    }
}
