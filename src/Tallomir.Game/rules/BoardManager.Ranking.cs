using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;

namespace Tallomir.Game;

public partial class BoardManager
{
    /// <summary>Directions of the ranking walk.</summary>
    public enum SearchDirection
    {
        none = 0,
        right = 1,
        left = 2,
        up = 3,
        down = 4,
        upRight = 5,
        upLeft = 6,
        downRight = 7,
        downLeft = 8,
    }

    /// <summary>A jack gets a cell only when the cell scores more than this (three own chips in a row beside it).</summary>
    public const int JackRankThreshold = 6;

    /// <summary>Receives the debug lines of <see cref="GetRank"/>; the platform's log when none is set.</summary>
    public Action<string>? debugLog;

    private static readonly SearchDirection[] Neighbours =
    [
        SearchDirection.right, SearchDirection.left, SearchDirection.up, SearchDirection.down,
        SearchDirection.upRight, SearchDirection.upLeft, SearchDirection.downRight, SearchDirection.downLeft,
    ];

    public static (int Row, int Col) Step(SearchDirection direction) => direction switch
    {
        SearchDirection.right => (0, 1),
        SearchDirection.left => (0, -1),
        SearchDirection.up => (-1, 0),
        SearchDirection.down => (1, 0),
        SearchDirection.upRight => (-1, 1),
        SearchDirection.upLeft => (-1, -1),
        SearchDirection.downRight => (1, 1),
        SearchDirection.downLeft => (1, -1),
        _ => (0, 0),
    };

    /// <summary>
    /// Score of a cell for a colour. In centre mode (<paramref name="sideCell"/> false) a candidate cell scores 1 plus
    /// its best axis, an axis summing the runs of the colour's chips on both sides; a non-candidate scores -1.
    /// In side mode it is the value of the walk from this cell onward in <paramref name="direction"/>.
    /// </summary>
    public int GetRank(BoardCard card, int playerColor, bool sideCell, SearchDirection direction, bool checkCoinCells, bool debug)
    {
        if (sideCell) return SideRank(card, playerColor, direction);

        var candidate = checkCoinCells
            ? card.isCardHasCoin() && card.playerColorIndex == playerColor && !card.isAPartOfAQuinrow
            : !card.isCardHasCoin();
        if (!candidate) return NotSidehasCoin;

        Span<int> values = stackalloc int[8];
        for (var i = 0; i < Neighbours.Length; i++)
        {
            var (dRow, dCol) = Step(Neighbours[i]);
            var neighbour = GetCell(card.position.row + dRow, card.position.col + dCol);
            values[i] = neighbour == null ? -1 : SideRank(neighbour, playerColor, Neighbours[i]);
        }
        // Opposite pairs: right+left, up+down, upRight+downLeft, upLeft+downRight.
        var best = values[0] + values[1];
        if (values[2] + values[3] > best) best = values[2] + values[3];
        if (values[4] + values[7] > best) best = values[4] + values[7];
        if (values[5] + values[6] > best) best = values[5] + values[6];
        var result = best + 1;

        if (debug)
            (debugLog ?? PlatformLog.Sink)(string.Format(CultureInfo.InvariantCulture,
                "rank {0} colour {1}: right {2} left {3} up {4} down {5} upRight {6} upLeft {7} downRight {8} downLeft {9} -> {10}",
                card.position, playerColor, values[0], values[1], values[2], values[3], values[4], values[5], values[6], values[7], result));
        return result;
    }

    /// <summary>The run from this cell onward: own chips add their weight until an empty cell, a corner, another colour or the edge.</summary>
    private int SideRank(BoardCard card, int playerColor, SearchDirection direction)
    {
        var (dRow, dCol) = Step(direction);
        var total = 0;
        while (true)
        {
            if (!card.isCardHasCoin()) return total;
            if (card.IsCornerCard()) return total + isCorner;
            if (card.playerColorIndex != playerColor) return total + sideHasOtherCoin;
            var next = direction == SearchDirection.none ? null : GetCell(card.position.row + dRow, card.position.col + dCol);
            // An own chip against the edge adds nothing: no line can grow past it.
            if (next == null) return total + outBound;
            total += card.isAPartOfAQuinrow ? sideHasMyCoinQuinrowed : sideHasMyCoinNotQuinrowed;
            card = next;
        }
    }

    /// <summary>
    /// Gives every card of an automatic player's hand its best cell and score. <paramref name="playerColor"/> is the
    /// player's colour, <paramref name="nextPlayerColor"/> the colour of the seat after it (whose lines it blocks and
    /// whose chips its black jacks take).
    /// </summary>
    public void FillRankInfo(List<PlayCardRankInfo> playCards, int playerColor, int nextPlayerColor)
    {
        foreach (var entry in playCards) entry.ClearRank();

        foreach (var row in boardCards)
            foreach (var cell in row)
            {
                var holder = FirstNamed(playCards, cell.cardName, cell.cardName);
                if (holder != null)
                {
                    var forNext = GetRank(cell, nextPlayerColor, false, SearchDirection.none, false, false);
                    var forOwn = GetRank(cell, playerColor, false, SearchDirection.none, false, false);
                    holder.AddRank(cell, Math.Max(forNext, forOwn));
                    continue;
                }

                var removal = GetRank(cell, nextPlayerColor, false, SearchDirection.none, true, false);
                if (removal > JackRankThreshold)
                    FirstNamed(playCards, BoardCard.blackJack1Name, BoardCard.blackJack2Name)?.AddRank(cell, removal);

                var own = GetRank(cell, playerColor, false, SearchDirection.none, false, false);
                var blocking = GetRank(cell, nextPlayerColor, false, SearchDirection.none, false, false);
                if (own > JackRankThreshold || blocking > JackRankThreshold)
                    FirstNamed(playCards, BoardCard.redJack1Name, BoardCard.redJack2Name)?.AddRank(cell, Math.Max(own, blocking));
            }
    }

    private static PlayCardRankInfo? FirstNamed(List<PlayCardRankInfo> playCards, string name, string otherName)
    {
        foreach (var entry in playCards)
            if (entry.playCardName == name || entry.playCardName == otherName) return entry;
        return null;
    }
}
