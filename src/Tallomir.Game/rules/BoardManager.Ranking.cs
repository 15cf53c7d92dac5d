using System.Globalization;
using Tallomir.Engine.Platform;
using Tallomir.Rules;

namespace Tallomir.Game.Rules;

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
    public const int JackRankThreshold = Ranking.JackThreshold;

    /// <summary>Receives the debug lines of <see cref="GetRank"/>; the platform's log when none is set.</summary>
    public Action<string>? debugLog;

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

    /// <summary>The weights of the ranking as this board's fields set them.</summary>
    public RankWeights Weights => new(NotSidehasCoin, sideHasMyCoinNotQuinrowed, sideHasMyCoinQuinrowed, isCorner, sideHasOtherCoin, outBound);

    /// <summary>
    /// Score of a cell for a colour (<see cref="Ranking"/>). In centre mode (<paramref name="sideCell"/> false) a
    /// candidate cell scores 1 plus its best axis, an axis summing the runs of the colour's chips on both sides; a
    /// non-candidate scores -1. In side mode it is the value of the walk from this cell onward in <paramref name="direction"/>.
    /// </summary>
    public int GetRank(BoardCard card, int playerColor, bool sideCell, SearchDirection direction, bool checkCoinCells, bool debug)
    {
        var board = ReadState();
        var (row, col) = (card.position.row, card.position.col);
        if (sideCell) return Ranking.Run(board, row, col, playerColor, Step(direction), Weights);

        Span<int> values = stackalloc int[8];
        values.Fill(int.MinValue);
        var result = Ranking.Rank(board, row, col, playerColor, checkCoinCells, Weights, values);
        if (debug && values[0] != int.MinValue)
            (debugLog ?? PlatformLog.Sink)(string.Format(CultureInfo.InvariantCulture,
                "rank {0} colour {1}: right {2} left {3} up {4} down {5} upRight {6} upLeft {7} downRight {8} downLeft {9} -> {10}",
                card.position, playerColor, values[0], values[1], values[2], values[3], values[4], values[5], values[6], values[7], result));
        return result;
    }

    /// <summary>
    /// Gives every card of an automatic player's hand its best cell and score (<see cref="Ranking.BestCells"/>).
    /// <paramref name="playerColor"/> is the player's colour, <paramref name="nextPlayerColor"/> the colour of the seat
    /// after it (whose lines it blocks and whose chips its black jacks take).
    /// </summary>
    public void FillRankInfo(List<PlayCardRankInfo> playCards, int playerColor, int nextPlayerColor)
    {
        var best = Ranking.BestCells(ReadState(), playCards.Select(entry => entry.playCardName).ToList(), playerColor, nextPlayerColor, Weights);
        for (var i = 0; i < playCards.Count; i++)
        {
            playCards[i].ClearRank();
            if (best[i].Row >= 0) playCards[i].AddRank(boardCards[best[i].Row][best[i].Col], best[i].Rank);
        }
    }
}
