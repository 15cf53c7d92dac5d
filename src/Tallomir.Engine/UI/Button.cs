namespace Tallomir.Engine.UI;

/// <summary>A pressable widget: <see cref="OnClick"/> runs when it is clicked (or submitted with Return while selected) and interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    private readonly UIEvent onClick = new();

    /// <summary>Listeners run on every click, in the order added. A clone of the button keeps them.</summary>
    public UIEvent OnClick => onClick;

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
