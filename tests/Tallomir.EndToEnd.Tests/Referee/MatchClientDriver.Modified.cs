using Tallomir.Engine;
using Tallomir.Game.Match;

namespace Tallomir.EndToEnd.Tests.Match;

// A modified game on the device: moves the rules forbid, sent through the match's own sending, so that they run on
// this device at once as every move does.
public static partial class MatchClientDriver
{
    private static List<string>? pileBeforeModification;

    /// <summary>
    /// Sends <paramref name="card"/> onto (row, col) without the checks of a drop: with <paramref name="forgeCard"/>
    /// the card is first made up in the hand; with <paramref name="forcedDraw"/> the pile is made that one card, so it
    /// is what the move draws (<see cref="UndoModifiedPile"/> puts the real pile back). True when a move went out.
    /// </summary>
    public static bool SendModifiedMove(string card, int row, int col, bool forgeCard, string forcedDraw)
    {
        World.Current = host!.World;
        var gm = GameManager.instance!;
        var cell = gm.boardManager!.GetCell(row, col)!;
        var userCard = forgeCard
            ? gm.players[0].addCard(gm.getCardSpriteForName(card))
            : gm.players[0].HandCards().FirstOrDefault(c => c.CardName == card);
        if (userCard == null) return false;
        if (forcedDraw.Length > 0)
        {
            pileBeforeModification = [.. gm.deck!.getDeckCards()];
            gm.deck.updateDeckCards([forcedDraw]);
        }
        var before = photon!.RequestsSent;
        gm.onCurrentPlayerTurnPlayed(card, cell, userCard, null);
        return photon.RequestsSent > before;
    }

    /// <summary>
    /// The modified game undoes what it made up: the pile it replaced for a forced draw, and the made-up cards in the
    /// hand with the draws it thought it was owed for them.
    /// </summary>
    public static void UndoModification(string[] madeUpCards)
    {
        World.Current = host!.World;
        var gm = GameManager.instance!;
        if (pileBeforeModification != null) gm.deck!.updateDeckCards([.. pileBeforeModification]);
        pileBeforeModification = null;
        gm.ownedCheatingCards = 0;
        foreach (var card in madeUpCards)
            if (gm.players[0].HandCards().FirstOrDefault(c => c.CardName == card) is { } made) Tallomir.Engine.EngineObject.Destroy(made.GameObject);
        host.Step();
    }

    /// <summary>Calls of this device the room refused, and moves the match took back.</summary>
    public static int[] Refusals() => [photon!.RefusedCalls, GameManager.instance?.RefusedMoves ?? 0];
}

internal static class ModifiedMoves
{
    /// <summary>The device sends a move its game has been modified to send (see <see cref="MatchClientDriver.SendModifiedMove"/>).</summary>
    public static bool SendModified(this MatchDevice device, string card, int row, int col, bool forgeCard = false, string forcedDraw = "") =>
        (bool)device.Call("SendModifiedMove", card, row, col, forgeCard, forcedDraw)!;

    public static void UndoModification(this MatchDevice device, params string[] madeUpCards) => device.Call("UndoModification", [madeUpCards]);
}
