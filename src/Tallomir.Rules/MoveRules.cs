namespace Tallomir.Rules;

/// <summary>What playing a card on a cell does.</summary>
public enum MoveKind
{
    /// <summary>The card may not go there.</summary>
    None,
    /// <summary>A chip of the player's colour goes on the free cell (the cell's own card, or a red jack anywhere).</summary>
    Place,
    /// <summary>A black jack takes the opponent's chip off.</summary>
    Remove,
    /// <summary>The red joker puts the player's chip in place of the opponent's.</summary>
    Replace,
    /// <summary>The black joker: this chip changes places with a second one chosen next.</summary>
    Swap,
}

/// <summary>
/// Which cells a card may be played on: an ordinary card its own free cells, a red jack every free cell, a black
/// jack or the red joker an opponent's chip outside a finished line, the black joker (the swap) any chip outside a
/// finished line. Corners never.
/// </summary>
public static class MoveRules
{
    /// <param name="localColour">The colour of the player who plays the card.</param>
    public static MoveKind KindOf(string card, Cell cell, int localColour)
    {
        if (string.IsNullOrEmpty(card) || cell.IsCorner) return MoveKind.None;
        if (!cell.Taken) return card == cell.Card || Cards.IsRedJack(card) ? MoveKind.Place : MoveKind.None;
        if (cell.InLine) return MoveKind.None;
        if (Cards.IsBlackJack(card)) return cell.Owner != localColour ? MoveKind.Remove : MoveKind.None;
        if (card == Cards.RedJoker) return cell.Owner != localColour ? MoveKind.Replace : MoveKind.None;
        return card == Cards.BlackJoker ? MoveKind.Swap : MoveKind.None;
    }

    public static bool Allows(string card, Cell cell, int localColour) => KindOf(card, cell, localColour) != MoveKind.None;

    /// <summary>
    /// The second chip of a swap: any chip but a corner. A chip in a finished line may be chosen here, as the
    /// game has always let it be.
    /// </summary>
    public static bool CanSwapWith(Cell cell) => cell.Taken && !cell.IsCorner;

    /// <summary>The cells of <paramref name="board"/> that <paramref name="card"/> may be played on, row by row.</summary>
    public static IEnumerable<(int Row, int Col)> TargetsOf(string card, BoardState board, int localColour)
    {
        for (var row = 0; row < BoardState.Size; row++)
            for (var col = 0; col < BoardState.Size; col++)
                if (Allows(card, board[row, col], localColour)) yield return (row, col);
    }
}
