using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Match;

/// <summary>A card of the local hand: dragged onto a cell during the player's own turn, back to its place when let go.</summary>
public sealed class UserCard : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Transform? parentToReturnTo;
    public Transform? originalParent;
    public Canvas? canvas;
    public int originalSiblingIndex;
    public bool draggable;
    public bool dragged;
    public static UserCard? currentDragableCard;
    public GameManager? GM;

    protected override void Start()
    {
        canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        GM = GameObject.Find(GameManager.GameManagerName)?.GetComponent<GameManager>();
    }

    protected override void OnDestroy()
    {
        if (currentDragableCard == this) currentDragableCard = null;
    }

    public void setCardDraggability(bool draggable) => this.draggable = draggable;

    /// <summary>The card's name: the name of the picture it shows (empty for a card drawn from an empty pile).</summary>
    public string CardName => GetComponent<Image>()?.Sprite?.Name ?? "";

    public void OnBeginDrag(PointerEventData eventData) => BeginDrag();

    public void OnDrag(PointerEventData eventData)
    {
        if (!draggable || !dragged) return;
        Transform.Position = new System.Numerics.Vector3(eventData.Position, 0);
    }

    public void OnEndDrag(PointerEventData eventData) => EndDrag();

    public void BeginDrag()
    {
        if (!draggable || dragged || (currentDragableCard != null && currentDragableCard != this) || CardName.Length == 0) return;
        currentDragableCard = this;
        dragged = true;
        SoundManager.Instance?.PlaySound(GameSfx.TakeCard);
        originalSiblingIndex = Transform.GetSiblingIndex();
        parentToReturnTo = originalParent = Transform.Parent;
        if (canvas != null)
        {
            Transform.SetParent(canvas.Transform, worldPositionStays: true);
            Transform.SetAsLastSibling();
        }
        // The cell under the pointer must receive the drop, not the card itself.
        Group.BlocksRaycasts = false;
        GM?.HighLightCards(CardName);
    }

    /// <summary>Lets the card go (also forced when the turn's time is up).</summary>
    public void EndDrag()
    {
        if (!draggable || !dragged) return;
        SoundManager.Instance?.PlaySound(GameSfx.LeaveCard);
        dragged = false;
        if (parentToReturnTo != null && !parentToReturnTo.IsDestroyed)
        {
            Transform.SetParent(parentToReturnTo);
            if (parentToReturnTo == originalParent) Transform.SetSiblingIndex(originalSiblingIndex);
        }
        Group.BlocksRaycasts = true;
        GM?.RemoveHighLight();
        if (currentDragableCard == this) currentDragableCard = null;
    }

    private CanvasGroup Group => GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
}
