namespace Tallomir.Engine.UI;

/// <summary>
/// Shows a sprite in its rectangle with a tint: whole (<see cref="ImageType.Simple"/>), nine-sliced, or partly
/// filled (<see cref="ImageType.Filled"/>, e.g. a timer ring that empties with <see cref="FillAmount"/>).
/// Without a sprite it draws a plain rectangle of its colour.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private float fillAmount = 1f;

    /// <summary>How the sprite fills the rectangle.</summary>
    public enum ImageType
    {
        Simple,

        /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
        Sliced,

        /// <summary>Only <see cref="FillAmount"/> of the picture is shown, cut by <see cref="FillMethod"/>.</summary>
        Filled,
    }

    /// <summary>How a filled image is cut.</summary>
    public enum FillMethodKind
    {
        Horizontal,
        Vertical,
        Radial360,
    }

    private Sprite? sprite;

    /// <summary>The picture shown; its name is how the game recognises cards, chips, emoji and flags.</summary>
    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (ReferenceEquals(sprite, value)) return;
            sprite = value;
            PictureChanged?.Invoke();
        }
    }

    /// <summary>
    /// Raised when the image shows another picture, and when it is destroyed (it then shows none), so that
    /// whoever reads what it shows need not look again until it changes. A renamed picture is counted by
    /// <see cref="Sprite.Renames"/> instead.
    /// </summary>
    public event Action? PictureChanged;

    private protected override void OnMarkedDestroyed() => PictureChanged?.Invoke();

    protected internal override void OnCloned(Component original, Func<EngineObject?, EngineObject?> map)
    {
        base.OnCloned(original, map);
        // Whoever watched the original's picture asked nothing of the copy's.
        PictureChanged = null;
    }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Keep the sprite's proportions inside the rectangle (centred, letter-boxed).</summary>
    public bool PreserveAspect { get; set; }

    public FillMethodKind FillMethod { get; set; } = FillMethodKind.Radial360;

    /// <summary>How much of a filled image shows, from 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>A radial fill grows clockwise (false: counter-clockwise).</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>
    /// Where the fill starts. Radial: 0 bottom, 1 right, 2 top, 3 left. Horizontal: 0 left, 1 right.
    /// Vertical: 0 bottom, 1 top.
    /// </summary>
    public int FillOrigin { get; set; }

    /// <summary>Draw the middle of a sliced image (off: only its frame).</summary>
    public bool FillCenter { get; set; } = true;

    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.MinHeight => 0;

    /// <summary>A layout's preferred width: the sprite's pixels (0 without one).</summary>
    public float PreferredWidth => Sprite?.Size.X ?? 0;

    /// <summary>A layout's preferred height: the sprite's pixels (0 without one).</summary>
    public float PreferredHeight => Sprite?.Size.Y ?? 0;

    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;
    void ILayoutElement.CalculateLayoutInputHorizontal() { }
    void ILayoutElement.CalculateLayoutInputVertical() { }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var rect = RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = Sprite.Size;
    }

    /// <summary>
    /// The part of the rectangle (local, y up) the sprite is drawn in: the whole rectangle, or a centred box of the
    /// sprite's proportions when <see cref="PreserveAspect"/> is set.
    /// </summary>
    public Rect DrawRect() => DrawRect(RectTransform.Rect);

    internal Rect DrawRect(Rect r)
    {
        if (!PreserveAspect || Sprite == null || Sprite.Size.Y <= 0 || r.Height <= 0) return r;
        var aspect = Sprite.Size.X / Sprite.Size.Y;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2f, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
    }

    /// <summary>
    /// For a radial fill: the angle in degrees (clockwise on screen from straight up) at which the filled
    /// sector starts, and its sweep (positive clockwise).
    /// </summary>
    public (float Start, float Sweep) RadialSector()
    {
        // Origins are bottom, right, top, left; screen angles measured clockwise from the top.
        var start = (FillOrigin & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
        var sweep = 360f * fillAmount;
        return (start, FillClockwise ? sweep : -sweep);
    }
}
