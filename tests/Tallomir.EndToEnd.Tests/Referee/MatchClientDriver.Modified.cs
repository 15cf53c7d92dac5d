using Tallomir.Engine;
using Tallomir.Game.Match;

namespace Tallomir.EndToEnd.Tests.Match;

/// <summary>
/// A modified game on the device: moves the rules forbid, sent through the match's own sending, so that they run on
/// this device at once as every move does.
/// </summary>
public interface IModifiedGameDriver
{
    /// <summary>
    /// Sends <paramref name="card"/> onto (row, col) without the checks of a drop: with <paramref name="forgeCard"/>
    /// the card is first made up in the hand; with <paramref name="forcedDraw"/> the pile is made that one card, so it
    /// is what the move draws. True when a move went out.
    /// </summary>
    bool SendModifiedMove(string card, int row, int col, bool forgeCard, string forcedDraw);

    /// <summary>Puts back the pile replaced for a forced draw, and takes the made-up cards out of the hand.</summary>
    void UndoModification(string[] madeUpCards);

    Refusals Refusals();
}

/// <summary>Calls of this device the room refused, and moves the match took back.</summary>
public readonly record struct Refusals(int Calls, int Moves);

public sealed partial class MatchClientDriver : IModifiedGameDriver
{
    private static List<string>? pileBeforeModification;

    public bool SendModifiedMove(string card, int row, int col, bool forgeCard, string forcedDraw)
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

    // The made-up cards go with the draws the game thought it was owed for them.
    public void UndoModification(string[] madeUpCards)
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

    public Refusals Refusals() => new(photon!.RefusedCalls, GameManager.instance?.RefusedMoves ?? 0);
}

internal static class ModifiedMoves
{
    /// <summary>The device sends a move its game has been modified to send (see <see cref="IModifiedGameDriver.SendModifiedMove"/>).</summary>
    public static bool SendModified(this MatchDevice device, string card, int row, int col, bool forgeCard = false, string forcedDraw = "") =>
        device.Driver<IModifiedGameDriver>().SendModifiedMove(card, row, col, forgeCard, forcedDraw);

    public static void UndoModification(this MatchDevice device, params string[] madeUpCards) => device.Driver<IModifiedGameDriver>().UndoModification(madeUpCards);

    public static Refusals Refusals(this MatchDevice device) => device.Driver<IModifiedGameDriver>().Refusals();
}
