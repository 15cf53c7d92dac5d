using System.Collections;
using Tallomir.Engine;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rules;
using Tallomir.Game.Scenes;

namespace Tallomir.Game.Match;

// The board's side of a turn: the cells a dragged card lights, the winning rule's effects, a match nobody can finish.
public partial class GameManager
{
    /// <summary>Turns that passed without a move, one after the other.</summary>
    public int passesInARow;

    private bool movedSinceTurnChange;
    private bool pileEmpty;

    /// <summary>
    /// With the pile used up, a whole round of seats passing means nobody can move any more: the match would go on
    /// for ever, so it ends as a draw. Every device sees the same moves and passes, so all decide alike.
    /// </summary>
    private void CountPass()
    {
        passesInARow = movedSinceTurnChange ? 0 : passesInARow + 1;
        movedSinceTurnChange = false;
        var seats = Photon?.players.Count ?? 0;
        if (gameStarted && !isGameEnded && pileEmpty && seats > 0 && passesInARow >= seats)
            OnGameEnded(false, true, null, -1);
    }

    /// <summary>Lights the cells where the dragged card may go, jacks and jokers included.</summary>
    public void HighLightCards(string spriteName)
    {
        if (boardManager == null) return;
        var local = room == null ? 0 : getColorIndexForPlayer(room.getCurrentPlayerIndex());
        foreach (var cell in DropTargets.For(spriteName, boardManager, local)) cell.SetTint(BoardCard.HighlightTint);
    }

    public void RemoveHighLight()
    {
        if (boardManager == null) return;
        foreach (var row in boardManager.boardCards)
            foreach (var cell in row)
                if (!cell.isCardHasCoin() || cell.GetTint() == BoardCard.HighlightTint) cell.SetTint(BoardCard.NormalTint);
    }

    /// <summary>One step of the swap choice: the first chip asks for a second, the second completes it.</summary>
    public IEnumerator blackJokerChipSelected(BoardCard boardCard)
    {
        chipsSelected++;
        if (chipsSelected == 2)
        {
            replacedCard = boardCard;
            chipsSelected++;
            yield break;
        }
        if (popUp != null)
        {
            if (popUpMessage != null) popUpMessage.Value = GameSettingsManager.IsArabic ? SwapMessageArabic : SwapMessageEnglish;
            popUp.SetActive(true);
        }
        receiveClicks = true;
        yield return new WaitUntil(() => chipsSelected == 3);
        chipsSelected = 0;
        // The question is answered: it goes away with the choice.
        popUp?.SetActive(false);
    }

    partial void onQuinrowFormed() => Play(GameSfx.QuinrowFormed);

    partial void onMatchDecided(bool win, bool draw, List<Quinrow>? gameQuinrows, int winQuinrowOwner) =>
        OnGameEnded(win, draw, gameQuinrows, winQuinrowOwner);
}
