/*
 * Turns pointer presses and drags, or values assigned in code, into one number and mirrors it in
 * the anchors of two optional rectangles. Pointer input is converted to a fraction of the track,
 * then to a value through NormalizedValue and Value. The value and bound setters and
 * SetValueWithoutNotify all end in Set, which limits the number, stores it, redraws through
 * ShowValue and then raises the event if asked.
 */
using System.Numerics;

namespace Tallomir.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the slider
/// (volumes). Shows the value by stretching <see cref="FillRect"/> and placing <see cref="HandleRect"/>.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private readonly UIEvent<float> onValueChanged = new();
    private float minValue;
    private float maxValue = 1f;
    private float value;

    /// <summary>Which way the value grows.</summary>
    public enum SliderDirection
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    /// <summary>Runs with the new value whenever it changes (not for <see cref="SetValueWithoutNotify"/>).</summary>
    public UIEvent<float> OnValueChanged => onValueChanged;

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value; its parent is the area the pointer is measured against.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            // Re-applies the current value to the new range, so moving a bound can change the
            // value and raise the event: with value 0, raising the minimum to 0.2 gives 0.2.
            Set(this.value, notify: true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, notify: true);
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        // A range of almost no width reads as 0, which avoids dividing by zero.
        get => MathF.Abs(maxValue - minValue) < 1e-6f ? 0 : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActiveAndEnabled && IsInteractable()) SetFromPointer(eventData);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Assigning the rects or Direction only stores them, so the current value is drawn here.
        ShowValue();
    }

    private void SetFromPointer(PointerEventData eventData)
    {
        var area = HandleRect?.Parent as RectTransform ?? FillRect?.Parent as RectTransform ?? RectTransform;
        var camera = area.CanvasCamera();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, camera, out var local)) return;
        var r = area.Rect;
        // With XMin -100, width 200 and local X 50, LeftToRight gives 0.75 and RightToLeft 0.25.
        var t = Direction switch
        {
            SliderDirection.LeftToRight => (local.X - r.XMin) / r.Width,
            SliderDirection.RightToLeft => (r.XMax - local.X) / r.Width,
            SliderDirection.BottomToTop => (local.Y - r.YMin) / r.Height,
            _ => (r.YMax - local.Y) / r.Height,
        };
        // An area of zero size divides to infinity or NaN and is ignored; a pointer past either
        // end counts as that end.
        if (float.IsFinite(t)) NormalizedValue = Math.Clamp(t, 0f, 1f);
    }

    private void Set(float v, bool notify)
    {
        // The bounds may be given in either order, but Math.Clamp throws when its lower limit
        // exceeds the upper.
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        // NaN and both infinities become the lower bound; NaN would otherwise pass through the
        // clamp.
        if (!float.IsFinite(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        // Halves go to the even neighbour: 2.5 becomes 2, 3.5 becomes 4.
        if (WholeNumbers) v = MathF.Round(v);
        // Redraws even when the value stands, since its fraction may have moved: 1 in 0..1 is
        // full, in 0..2 half.
        if (v == value) { ShowValue(); return; }
        value = v;
        ShowValue();
        // Runs last, so listeners that read the slider see the new value.
        if (notify) onValueChanged.Invoke(v);
    }

    private void ShowValue()
    {
        var t = NormalizedValue;
        var vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect != null && !FillRect.IsDestroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (vertical)
            {
                // A reversed fill is pinned to the far edge: at 0.3 it spans 0.7 to 1.
                if (reversed) min.Y = 1 - t;
                else max.Y = t;
            }
            else if (reversed) min.X = 1 - t;
            else max.X = t;
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null && !HandleRect.IsDestroyed)
        {
            // Both anchors meet at this point along the sliding axis and span the parent across
            // it.
            var a = reversed ? 1 - t : t;
            HandleRect.AnchorMin = vertical ? new Vector2(0, a) : new Vector2(a, 0);
            HandleRect.AnchorMax = vertical ? new Vector2(1, a) : new Vector2(a, 1);
        }
    }
}
