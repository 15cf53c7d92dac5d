using System.Numerics;

namespace Tallomir.Engine.UI;

/// <summary>
/// A scroll view: <see cref="Content"/> moves inside <see cref="Viewport"/> when dragged or scrolled with the wheel,
/// glides on after a release (<see cref="Inertia"/>, slowing by <see cref="DecelerationRate"/> per second), and springs
/// back inside the edges (<see cref="MovementType.Elastic"/>) or stops at them (<see cref="MovementType.Clamped"/>).
/// <see cref="OnValueChanged"/> runs with <see cref="NormalizedPosition"/> whenever the content moved.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private readonly UIEvent<Vector2> onValueChanged = new();
    private Vector2 velocity;
    private bool dragging;
    private bool scrolling;
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    private Vector2 previousPosition;
    private Rect previousContentBounds;
    private Rect previousViewBounds;
    private bool hasPrevious;

    /// <summary>How the content behaves at the edges.</summary>
    public enum MovementType
    {
        /// <summary>It moves freely.</summary>
        Unrestricted,

        /// <summary>It can be pulled past an edge and springs back.</summary>
        Elastic,

        /// <summary>It stops at the edges.</summary>
        Clamped,
    }

    /// <summary>Runs with the normalized position whenever the content moved or the view or content changed size.</summary>
    public UIEvent<Vector2> OnValueChanged => onValueChanged;

    /// <summary>The moving rectangle (usually a child of the viewport holding the rows).</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;

    /// <summary>Time in seconds for the content to spring back inside an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per notch of the mouse wheel.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>The content's speed in canvas units per second.</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    /// <summary>True while the pointer drags the content.</summary>
    public bool IsDragging => dragging;

    /// <summary>Stops the glide and the spring at once (the content stays where it is).</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    private RectTransform ViewRect => Viewport ?? RectTransform;

    /// <summary>
    /// Where the content stands: (0, 0) shows its bottom-left end, (1, 1) its top-right end; horizontal position
    /// grows to the right, vertical position grows upwards.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        // Measured from the press, not from where the drag threshold was crossed: the content stays under the finger.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, ViewRect.CanvasCamera(), out pointerStartLocal)) return;
        contentStartPosition = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || !IsActiveAndEnabled || Content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, ViewRect.CanvasCamera(), out var local)) return;
        var position = contentStartPosition + (local - pointerStartLocal);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            var view = ViewBounds().Size;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        var delta = eventData.ScrollDelta;
        // The wheel away from the user shows what is above: the content moves down.
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (dragging) return;
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        scrolling = true;
        SetContentPosition(position);
    }

    protected internal override void LateUpdate()
    {
        if (Content == null || Content.IsDestroyed) return;
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var speed = axis == 0 ? velocity.X : velocity.Y;
                var pos = axis == 0 ? position.X : position.Y;
                if (Movement == MovementType.Elastic && off != 0)
                {
                    var smoothTime = scrolling ? Elasticity * 3f : Elasticity;
                    pos = SmoothDamp(pos, pos + off, ref speed, smoothTime, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                }
                else if (Inertia)
                {
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    pos += speed * dt;
                }
                else speed = 0;
                if (axis == 0) { position.X = pos; velocity.X = speed; }
                else { position.Y = pos; velocity.Y = speed; }
            }
            if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - previousPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }

        var viewBounds = ViewBounds();
        var contentBounds = ContentBounds();
        if (!hasPrevious || viewBounds != previousViewBounds || contentBounds != previousContentBounds || Content.AnchoredPosition != previousPosition)
        {
            var first = !hasPrevious;
            previousViewBounds = viewBounds;
            previousContentBounds = contentBounds;
            previousPosition = Content.AnchoredPosition;
            hasPrevious = true;
            if (!first) onValueChanged.Invoke(NormalizedPosition);
        }
        scrolling = false;
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content == null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) Content.AnchoredPosition = position;
    }

    /// <summary>The viewport's rectangle in its own local space.</summary>
    private Rect ViewBounds() => ViewRect.Rect;

    /// <summary>
    /// The content's rectangle in the viewport's space; a content smaller than the view counts as the view's size,
    /// grown around the content's pivot, so it rests against the side its pivot says.
    /// </summary>
    private Rect ContentBounds()
    {
        if (Content == null) return Rect.Zero;
        var corners = new Vector3[4];
        Content.GetWorldCorners(corners);
        Matrix4x4.Invert(ViewRect.LocalToWorldMatrix, out var toView);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var view = ViewBounds().Size;
        var excess = Vector2.Max(Vector2.Zero, view - size);
        min -= excess * Content.Pivot;
        max += excess * (Vector2.One - Content.Pivot);
        return Rect.MinMax(min, max);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit inside the edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (Movement == MovementType.Unrestricted || Content == null) return Vector2.Zero;
        var view = ViewBounds();
        var content = ContentBounds();
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            var min = content.XMin + delta.X;
            var max = content.XMax + delta.X;
            if (min > view.XMin) offset.X = view.XMin - min;
            else if (max < view.XMax) offset.X = view.XMax - max;
        }
        if (Vertical)
        {
            var min = content.YMin + delta.Y;
            var max = content.YMax + delta.Y;
            if (max < view.YMax) offset.Y = view.YMax - max;
            else if (min > view.YMin) offset.Y = view.YMin - min;
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (Content == null) return 0;
        var view = ViewBounds();
        var content = ContentBounds();
        var viewMin = axis == 0 ? view.XMin : view.YMin;
        var contentMin = axis == 0 ? content.XMin : content.YMin;
        var hidden = (axis == 0 ? content.Width - view.Width : content.Height - view.Height);
        if (hidden <= 0.0001f) return viewMin > contentMin + 0.0001f ? 1 : 0;
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content == null || !float.IsFinite(value)) return;
        var view = ViewBounds();
        var content = ContentBounds();
        var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        var targetMin = (axis == 0 ? view.XMin : view.YMin) - value * hidden;
        var move = targetMin - (axis == 0 ? content.XMin : content.YMin);
        var position = Content.AnchoredPosition;
        if (MathF.Abs(move) <= 0.01f) return;
        Content.AnchoredPosition = axis == 0 ? position with { X = position.X + move } : position with { Y = position.Y + move };
        velocity = axis == 0 ? velocity with { X = 0 } : velocity with { Y = 0 };
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    // A critically damped spring towards the target (the usual game smoothing), with the speed carried across frames.
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // Never overshoot the target.
        if ((target - current > 0) == (result > target))
        {
            result = target;
            speed = 0;
        }
        return result;
    }
}
