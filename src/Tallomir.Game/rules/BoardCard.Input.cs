using System.Collections;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Rules;
using Tallomir.Game.Match;

namespace Tallomir.Game.Rules;

// A cell's answer to a dropped hand card and to a tap; the sending device alone decides what is a move.
public partial class BoardCard : IDropHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public void OnDrop(PointerEventData eventData)
    {
        var card = eventData.PointerDrag?.GetComponent<UserCard>();
        StartCoroutine(DropProcess(card));
    }

    public void OnPointerClick(PointerEventData eventData) => Tap();

    public void OnPointerEnter(PointerEventData eventData) { }

    public void OnPointerExit(PointerEventData eventData) { }

    /// <summary>A hand card let go over this cell: a move when the rules allow it, nothing otherwise.</summary>
    public IEnumerator DropProcess(UserCard? card)
    {
        var gm = FindController();
        if (card != null && card.draggable && gm != null)
        {
            var name = card.CardName;
            var cell = State;
            // The own colour matters only on a chip; it is not asked for elsewhere.
            var local = cell.Taken && !cell.IsCorner ? gm.getColorIndexForPlayer(gm.room?.getCurrentPlayerIndex() ?? 0) : Cell.NoOwner;
            var kind = MoveRules.KindOf(name, cell, local);
            if (kind == MoveKind.Swap)
            {
                selected = true;
                yield return StartCoroutine(gm.blackJokerChipSelected(this));
                selected = false;
                // The turn may have run out while the second chip was being chosen.
                if (!card.IsDestroyed && card.draggable) userCardMatched(CardNames.BlackJoker, card, gm.replacedCard);
            }
            else if (kind != MoveKind.None)
                userCardMatched(name, card, null);
        }
        gm?.RemoveHighLight();
    }

    /// <summary>A tap on a chip while a swap waits for its second chip chooses it.</summary>
    public void Tap()
    {
        var gm = FindController();
        if (gm == null || !MoveRules.CanSwapWith(State) || selected || !gm.receiveClicks) return;
        StartCoroutine(gm.blackJokerChipSelected(this));
        gm.receiveClicks = false;
    }

    public void userCardMatched(string userCardSpriteName, UserCard userCard, BoardCard? replacedCard)
    {
        var gm = FindController();
        gm?.onCurrentPlayerTurnPlayed(userCardSpriteName, this, userCard, replacedCard);
    }

    private static GameManager? FindController() => GameObject.FindWithTag(GameManager.GameControllerTag)?.GetComponent<GameManager>();
}
