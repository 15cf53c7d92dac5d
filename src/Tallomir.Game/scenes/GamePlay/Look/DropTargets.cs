using Tallomir.Rules;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Scenes;

/// <summary>
/// Which cells a hand card may be dropped on, so the board lights exactly those while the card is dragged. The
/// rule is the one a drop obeys (<see cref="MoveRules"/>).
/// </summary>
public static class DropTargets
{
    public static bool Allows(string card, BoardCard cell, int localColour) => MoveRules.Allows(card, cell.State, localColour);

    /// <summary>The cells of <paramref name="board"/> that <paramref name="card"/> may be dropped on.</summary>
    public static IEnumerable<BoardCard> For(string card, BoardManager board, int localColour) =>
        board.boardCards.SelectMany(row => row).Where(cell => Allows(card, cell, localColour));
}
