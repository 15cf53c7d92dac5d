namespace Tallomir.Engine.UI;

/// <summary>
/// Base of everything a canvas draws (images, texts): a colour, whether the pointer can hit it, and the rect
/// transform it fills. Adding a graphic to an object gives the object a rect transform.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private Color color = Color.White;
    private Color transitionTint = Color.White;

    /// <summary>The tint (for a text, its colour).</summary>
    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The draw step made for it last frame with what it was made from (the draw list's business).</summary>
    internal object? DrawOpCache { get; set; }

    protected internal override void OnCloned(Component original, Func<EngineObject?, EngineObject?> map)
    {
        base.OnCloned(original, map);
        // The original's kept step is its own; a copy shares nothing of it.
        DrawOpCache = null;
    }

    /// <summary>Whether the event system's raycast can hit it. Off for decorations that must let the pointer through.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The canvas it is drawn by (nearest above), or null when it is not under one.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>
    /// The tint set by a selectable's colour transition (normal, highlighted, pressed, disabled); multiplies
    /// <see cref="Color"/> when drawn, so changing one never loses the other.
    /// </summary>
    public Color TransitionTint
    {
        get => transitionTint;
        set => transitionTint = value;
    }

    /// <summary>Sets the transition tint (at once: fades are left to the selectable that asks).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        transitionTint = useAlpha ? target : target.WithAlpha(transitionTint.A);
    }

    /// <summary>The alpha of <see cref="Color"/>, for fades.</summary>
    public float Alpha
    {
        get => color.A;
        set => color = color.WithAlpha(value);
    }

    /// <summary>
    /// True when a point inside the graphic's rectangle (local space, y up, from its pivot) counts as a hit; every
    /// point does unless a graphic says otherwise.
    /// </summary>
    public virtual bool IsRaycastLocationValid(System.Numerics.Vector2 local) => true;

    /// <summary>True when the screen point lies on this graphic (its rectangle, through the canvas's camera).</summary>
    public virtual bool Raycast(System.Numerics.Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local)
        && RectTransform.Rect.Contains(local) && IsRaycastLocationValid(local);
}
