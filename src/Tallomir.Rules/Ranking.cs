namespace Tallomir.Rules;

/// <summary>What each kind of cell adds to a run when an automatic player scores the board.</summary>
public readonly record struct RankWeights(int NotCandidate, int OwnChip, int OwnChipInLine, int Corner, int OtherChip, int Edge)
{
    public static RankWeights Standard => new(-1, 2, 1, 1, 0, 0);
}

/// <summary>
/// How an automatic player scores cells. A candidate cell scores 1 plus its best axis, an axis summing the runs of
/// the colour's chips on both sides of it; a cell that is no candidate scores <see cref="RankWeights.NotCandidate"/>.
/// </summary>
public static class Ranking
{
    /// <summary>A jack gets a cell only when the cell scores more than this (three own chips in a row beside it).</summary>
    public const int JackThreshold = 6;

    /// <summary>The eight neighbours, in the order the sides are reported: right, left, up, down, upRight, upLeft, downRight, downLeft.</summary>
    public static readonly (int Row, int Col)[] Neighbours =
        [(0, 1), (0, -1), (-1, 0), (1, 0), (-1, 1), (-1, -1), (1, 1), (1, -1)];

    /// <summary>
    /// The score of (row, col) for <paramref name="colour"/>. A candidate is a free cell, or with
    /// <paramref name="ownChips"/> a chip of that colour outside a finished line (one a black jack could take).
    /// <paramref name="sides"/>, when given (eight long), receives the run on each side in <see cref="Neighbours"/> order.
    /// </summary>
    public static int Rank(BoardState board, int row, int col, int colour, bool ownChips, RankWeights weights, Span<int> sides = default)
    {
        var cell = board[row, col];
        var candidate = ownChips ? cell.Taken && cell.Owner == colour && !cell.InLine : !cell.Taken;
        if (!candidate) return weights.NotCandidate;

        Span<int> values = stackalloc int[8];
        for (var i = 0; i < Neighbours.Length; i++)
        {
            var (dRow, dCol) = Neighbours[i];
            values[i] = BoardMap.OnBoard(row + dRow, col + dCol) ? Run(board, row + dRow, col + dCol, colour, Neighbours[i], weights) : -1;
        }
        if (sides.Length >= values.Length) values.CopyTo(sides);
        // Opposite pairs: right+left, up+down, upRight+downLeft, upLeft+downRight.
        var best = values[0] + values[1];
        if (values[2] + values[3] > best) best = values[2] + values[3];
        if (values[4] + values[7] > best) best = values[4] + values[7];
        if (values[5] + values[6] > best) best = values[5] + values[6];
        return best + 1;
    }

    /// <summary>
    /// The run from (row, col) onward by <paramref name="step"/>: own chips add their weight until a free cell, a
    /// corner, another colour or the edge. An own chip against the edge adds nothing: no line can grow past it
    /// (a step of (0, 0) counts as the edge).
    /// </summary>
    public static int Run(BoardState board, int row, int col, int colour, (int Row, int Col) step, RankWeights weights)
    {
        var total = 0;
        while (true)
        {
            var cell = board[row, col];
            if (!cell.Taken) return total;
            if (cell.IsCorner) return total + weights.Corner;
            if (cell.Owner != colour) return total + weights.OtherChip;
            if (step == (0, 0) || !BoardMap.OnBoard(row + step.Row, col + step.Col)) return total + weights.Edge;
            total += cell.InLine ? weights.OwnChipInLine : weights.OwnChip;
            row += step.Row;
            col += step.Col;
        }
    }

    /// <summary>
    /// The best cell and score for every card of a hand, <c>(-1, -1, -1)</c> for a card that has none. A cell's own
    /// card scores the better of playing there for <paramref name="colour"/> or blocking <paramref name="nextColour"/>;
    /// a cell whose card is not in the hand may go to a red jack (to build or block a strong run) or a black jack
    /// (to take a strong chip of the next colour). Only the first card of a name is scored; among equal scores the
    /// last cell in board order wins.
    /// </summary>
    public static (int Row, int Col, int Rank)[] BestCells(BoardState board, IReadOnlyList<string> hand, int colour, int nextColour, RankWeights weights)
    {
        var best = new (int Row, int Col, int Rank)[hand.Count];
        Array.Fill(best, (-1, -1, -1));
        void Offer(int entry, int row, int col, int rank)
        {
            if (entry < 0 || rank < best[entry].Rank) return;
            best[entry] = (row, col, rank);
        }

        for (var row = 0; row < BoardState.Size; row++)
            for (var col = 0; col < BoardState.Size; col++)
            {
                var card = board[row, col].Card;
                var holder = FirstNamed(hand, card, card);
                if (holder >= 0)
                {
                    var forNext = Rank(board, row, col, nextColour, false, weights);
                    var forOwn = Rank(board, row, col, colour, false, weights);
                    Offer(holder, row, col, Math.Max(forNext, forOwn));
                    continue;
                }

                var removal = Rank(board, row, col, nextColour, true, weights);
                if (removal > JackThreshold) Offer(FirstNamed(hand, Cards.BlackJack1, Cards.BlackJack2), row, col, removal);

                var own = Rank(board, row, col, colour, false, weights);
                var blocking = Rank(board, row, col, nextColour, false, weights);
                if (own > JackThreshold || blocking > JackThreshold)
                    Offer(FirstNamed(hand, Cards.RedJack1, Cards.RedJack2), row, col, Math.Max(own, blocking));
            }
        return best;
    }

    private static int FirstNamed(IReadOnlyList<string> hand, string name, string otherName)
    {
        for (var i = 0; i < hand.Count; i++)
            if (hand[i] == name || hand[i] == otherName) return i;
        return -1;
    }
}
