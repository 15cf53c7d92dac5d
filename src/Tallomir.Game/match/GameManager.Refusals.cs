using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Match;

// A move of the local player that the room's referee refused: no other device saw it, so this one takes it back.
public partial class GameManager
{
    /// <summary>What the local player's latest move changed, kept until the next one.</summary>
    private sealed record OwnMove(
        string Card, string Drawn, string[] PileBefore, bool DrawOwed, List<string> BoughtBefore, int LinesBefore,
        (BoardCard Cell, int Owner)[] Cells, bool[] MarkedBefore)
    {
        /// <summary>Its application on this board has begun.</summary>
        public bool Applying { get; set; }

        /// <summary>The room refused it; an application still under way stops where it is.</summary>
        public bool TakenBack { get; set; }
    }

    private OwnMove? ownMove;
    private readonly List<string> dropOnArrival = [];

    /// <summary>Moves of the local player taken back because the room refused them.</summary>
    public int RefusedMoves { get; private set; }

    /// <summary>Notes the board, pile and hand as they are before the local move changes them.</summary>
    private void KeepForUndo(string card, BoardCard target, BoardCard? replaced, bool drawOwed)
    {
        var cells = boardManager?.boardCards.SelectMany(r => r).ToArray() ?? [];
        ownMove = new OwnMove(card, "", deck?.getDeckCards().ToArray() ?? [], drawOwed, [.. boughtInHand], lastQuinrowsCount,
            replaced == null ? [(target, target.getCoinIndex())] : [(target, target.getCoinIndex()), (replaced, replaced.getCoinIndex())],
            cells.Select(c => c.isAPartOfAQuinrow).ToArray());
    }

    private void NoteDrawn(string drawn)
    {
        if (ownMove != null) ownMove = ownMove with { Drawn = drawn };
    }

    /// <summary>The local player's move, when the move being applied is that one (and not yet being applied).</summary>
    private OwnMove? ApplyingOwnMove(int playerIndex)
    {
        if (ownMove is not { Applying: false } move || Photon?.getCurrentPlayerIndex() != playerIndex) return null;
        move.Applying = true;
        return move;
    }

    /// <summary>The room refused the local player's latest move: chips, lines, hand and pile are as they were before it.</summary>
    public void onTurnRefused()
    {
        if (ownMove is not { } move || isGameEnded) return;
        ownMove = null;
        move.TakenBack = true;
        RefusedMoves++;
        foreach (var (cell, owner) in move.Cells) PutBack(cell, owner);

        // Lines the move seemed to make are no lines.
        var cells = boardManager?.boardCards.SelectMany(r => r).ToArray() ?? [];
        for (var i = 0; i < cells.Length && i < move.MarkedBefore.Length; i++)
        {
            if (move.MarkedBefore[i] || !cells[i].isAPartOfAQuinrow) continue;
            cells[i].isAPartOfAQuinrow = false;
            cells[i].SetTint(BoardCard.NormalTint);
            if (!move.Cells.Any(c => c.Cell == cells[i]) && !cells[i].IsCornerCard() && cells[i].getCoinIndex() is var owner and >= 0) PutBack(cells[i], owner);
        }
        lastQuinrowsCount = move.LinesBefore;

        deck?.updateDeckCards(move.PileBefore);
        if (move.DrawOwed) ownedCheatingCards++;
        boughtInHand.Clear();
        boughtInHand.AddRange(move.BoughtBefore);
        if (players.Length > 0)
        {
            if (move.Drawn.Length > 0)
            {
                var drawn = players[0].HandCards().FirstOrDefault(c => c.CardName == move.Drawn);
                if (drawn != null) Destroy(drawn.GameObject);
                else dropOnArrival.Add(move.Drawn);
            }
            players[0].addCard(getCardSpriteForName(move.Card));
        }
        PlatformLog.Sink($"match: the room refused {move.Card}; the move is taken back");
    }

    /// <summary>A drawn card whose move was taken back while it was on its way: it never joins the hand.</summary>
    private bool DroppedOnArrival(Sprite? cardSprite) => cardSprite?.Name is { } name && dropOnArrival.Remove(name);

    private static void PutBack(BoardCard cell, int owner)
    {
        cell.removeCoin();
        if (owner < 0 || cell.IsCornerCard()) return;
        cell.addCoin(owner);
        cell.unStrokeCoin();
    }
}
