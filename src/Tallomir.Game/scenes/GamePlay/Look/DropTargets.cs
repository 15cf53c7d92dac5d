namespace Tallomir.Game;

/// <summary>
/// Which cells a hand card may be dropped on, so the board lights exactly those while the card is dragged:
/// an ordinary card its own empty cells, a red jack every empty cell, a black jack or the red joker an opponent's
/// chip outside a finished line, the black joker (the swap) any chip outside a finished line. Corners never.
/// </summary>
public static class DropTargets
{
    public static bool Allows(string card, BoardCard cell, int localColour)
    {
        if (string.IsNullOrEmpty(card) || cell.IsCornerCard()) return false;
        if (!cell.isCardHasCoin()) return card == cell.PictureName || CardNames.IsRedJack(card);
        if (cell.isAPartOfAQuinrow) return false;
        if (CardNames.IsBlackJack(card) || card == CardNames.RedJoker) return cell.getCoinIndex() != localColour;
        return card == CardNames.BlackJoker;
    }

    /// <summary>The cells of <paramref name="board"/> that <paramref name="card"/> may be dropped on.</summary>
    public static IEnumerable<BoardCard> For(string card, BoardManager board, int localColour) =>
        board.boardCards.SelectMany(row => row).Where(cell => Allows(card, cell, localColour));
}
