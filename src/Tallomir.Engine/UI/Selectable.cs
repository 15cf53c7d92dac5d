namespace Tallomir.Engine.UI;

/// <summary>The tints of a selectable in each of its states, and how fast it fades between them.</summary>
public readonly record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor,
    Color DisabledColor, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>The pictures a selectable with <see cref="Selectable.Transition.SpriteSwap"/> shows in its states.</summary>
public readonly record struct SpriteState(Sprite? HighlightedSprite, Sprite? PressedSprite, Sprite? SelectedSprite, Sprite? DisabledSprite);

/// <summary>
/// Base of the widgets the pointer works (buttons, toggles, sliders, input fields): whether it is
/// <see cref="Interactable"/> (a canvas group above can switch that off too), and the look of its states (normal,
/// highlighted under the pointer, pressed, selected, disabled) on its <see cref="TargetGraphic"/>.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    private SelectionState shownState = (SelectionState)(-1);
    private Sprite? normalSprite;
    private Sprite? swappedSprite;
    private Color fadeFrom = Color.White;
    private Color fadeTo = Color.White;
    private float fadeElapsed;
    private float fadeDuration;

    /// <summary>How a state shows.</summary>
    public enum Transition
    {
        None,
        ColorTint,
        SpriteSwap,
    }

    /// <summary>The state a selectable shows.</summary>
    public enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    /// <summary>Off: the widget ignores the pointer and shows its disabled look.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!value && EventSystem.Current?.CurrentSelected == GameObject) EventSystem.Current.SetSelectedGameObject(null);
            RefreshState(instant: false);
        }
    }

    /// <summary>The graphic tinted or swapped by the transition (its own image unless set).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>The target graphic as an image (for sprite swaps), or null.</summary>
    public Image? Image
    {
        get => TargetGraphic as Image;
        set => TargetGraphic = value;
    }

    public Transition TransitionMode { get; set; } = Transition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public SpriteState SpriteState { get; set; }

    /// <summary>The pointer is over the widget.</summary>
    protected bool IsPointerInside { get; private set; }

    /// <summary>The pointer was pressed on the widget and is still down.</summary>
    protected bool IsPointerDown { get; private set; }

    /// <summary>The widget has the keyboard focus.</summary>
    protected bool HasSelection { get; private set; }

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public virtual bool IsInteractable() =>
        interactable && (!IsAttached || CanvasGroup.Effect(GameObject).Interactable);

    /// <summary>The state the widget is in now.</summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Gives this widget the keyboard focus.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        if (es == null || !IsInteractable()) return;
        es.SetSelectedGameObject(GameObject);
    }

    protected internal override void Awake()
    {
        base.Awake();
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => RefreshState(instant: true);

    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        HasSelection = false;
        if (TargetGraphic != null && !TargetGraphic.IsDestroyed) TargetGraphic.TransitionTint = Color.White;
        fadeDuration = 0;
        shownState = (SelectionState)(-1);
    }

    protected internal override void Update()
    {
        // A canvas group above can change interactability without telling anyone: look each frame.
        if (CurrentSelectionState != shownState) RefreshState(instant: false);
        if (fadeDuration > 0 && TargetGraphic != null && !TargetGraphic.IsDestroyed)
        {
            fadeElapsed += Time.UnscaledDeltaTime;
            var t = Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f);
            TargetGraphic.TransitionTint = Color.Lerp(fadeFrom, fadeTo, t);
            if (t >= 1) fadeDuration = 0;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable() && GetComponent<ISelectHandler>() != null) Select();
        IsPointerDown = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        RefreshState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        RefreshState(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        RefreshState(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        RefreshState(instant: false);
    }

    /// <summary>Shows the current state on the target graphic.</summary>
    protected void RefreshState(bool instant)
    {
        if (!IsAttached || IsDestroyed) return;
        var state = CurrentSelectionState;
        if (state == shownState && !instant) return;
        shownState = state;
        var graphic = TargetGraphic;
        if (graphic == null || graphic.IsDestroyed) return;
        switch (TransitionMode)
        {
            case Transition.ColorTint:
                var c = Colors;
                var tint = state switch
                {
                    SelectionState.Highlighted => c.HighlightedColor,
                    SelectionState.Pressed => c.PressedColor,
                    SelectionState.Selected => c.SelectedColor,
                    SelectionState.Disabled => c.DisabledColor,
                    _ => c.NormalColor,
                };
                tint = new Color(tint.R * c.ColorMultiplier, tint.G * c.ColorMultiplier, tint.B * c.ColorMultiplier, tint.A * c.ColorMultiplier);
                if (instant || c.FadeDuration <= 0)
                {
                    graphic.TransitionTint = tint;
                    fadeDuration = 0;
                }
                else
                {
                    fadeFrom = graphic.TransitionTint;
                    fadeTo = tint;
                    fadeElapsed = 0;
                    fadeDuration = c.FadeDuration;
                }
                break;
            case Transition.SpriteSwap when graphic is Image image:
                // A picture the game set meanwhile (a sound on/off button) becomes the new normal picture.
                if (!ReferenceEquals(image.Sprite, swappedSprite)) normalSprite = image.Sprite;
                var s = SpriteState;
                image.Sprite = state switch
                {
                    SelectionState.Highlighted => s.HighlightedSprite,
                    SelectionState.Pressed => s.PressedSprite,
                    SelectionState.Selected => s.SelectedSprite,
                    SelectionState.Disabled => s.DisabledSprite,
                    _ => null,
                } ?? normalSprite;
                swappedSprite = image.Sprite;
                break;
        }
    }
}
