/*
 * Computes the minimum, preferred and flexible size a group reports for itself, then sets its
 * children's positions and sizes in a row or column. The rebuilder handles one axis at a time: the
 * calculate method stores that axis's totals in the group, and the set method reads them back with
 * the group's current rectangle to divide the space. Totals must therefore be calculated before
 * children are placed on the same axis. The row and column classes only choose which axis stacks;
 * the shared base does the arithmetic through the same per-child sizes in both steps.
 */
using System.Numerics;

namespace Tallomir.Engine.UI;

/// <summary>
/// Base of the layout groups: places the active children of its object (those not ignoring layout) inside its
/// rectangle less <see cref="Padding"/>, aligned by <see cref="ChildAlignment"/>. Children are anchored to the
/// group's top-left corner.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutController
{
    /// <summary>
    /// X holds the width total and Y the height total, each written by its own axis's calculation.
    /// Minimum and preferred include the padding; flexible does not.
    /// </summary>
    private Vector2 min;
    private Vector2 preferred;
    private Vector2 flexible;

    public RectOffset Padding { get; set; } = new();

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public float MinWidth => min.X;
    public float PreferredWidth => preferred.X;
    public float FlexibleWidth => flexible.X;
    public float MinHeight => min.Y;
    public float PreferredHeight => preferred.Y;
    public float FlexibleHeight => flexible.Y;
    /// <summary>
    /// Below the default priority 1 of LayoutElement, so a LayoutElement on the same object
    /// overrides any size for which it has a value of 0 or more.
    /// </summary>
    public virtual int LayoutPriority => 0;

    /// <summary>
    /// Widths are placed before heights are calculated, so a height calculation may rely on the
    /// children's new widths, but a width calculation can't rely on new heights.
    /// </summary>
    public abstract void CalculateLayoutInputHorizontal();
    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    private readonly List<RectTransform> rectChildren = new();

    /// <summary>The children the group places, in order (a list the group reuses: read it before asking again).</summary>
    protected List<RectTransform> RectChildren()
    {
        var list = rectChildren;
        list.Clear();
        foreach (var child in Transform.ChildList)
        {
            if (child is not RectTransform rect || !child.GameObject.ActiveSelf || child.IsDestroyed) continue;
            var ignored = false;
            // One enabled ignorer is enough to leave the child out. The flag of a disabled
            // behaviour doesn't count, so disabling it brings the child back at the next layout.
            foreach (var c in child.GameObject.ComponentList)
                if (c is ILayoutIgnorer { IgnoreLayout: true } && c is not Behaviour { Enabled: false }) { ignored = true; break; }
            if (!ignored) list.Add(rect);
        }
        return list;
    }

    protected void SetLayoutInputForAxis(float totalMinimum, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            min.X = totalMinimum;
            preferred.X = totalPreferred;
            flexible.X = totalFlexible;
        }
        else
        {
            min.Y = totalMinimum;
            preferred.Y = totalPreferred;
            flexible.Y = totalFlexible;
        }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? min.X : min.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? preferred.X : preferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? flexible.X : flexible.Y;

    /// <summary>0 for left/top, 0.5 for centre, 1 for right/bottom.</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        // The anchor's number is read as a cell of a 3 by 3 grid, row by row: 5 gives column 2, so
        // 1 across, and row 1, so 0.5 down. The integer division must come before the
        // multiplication by 0.5.
        var a = (int)ChildAlignment;
        return axis == 0 ? a % 3 * 0.5f : a / 3 * 0.5f;
    }

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts along the axis, from the top-left.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // With a width of 200, padding of 10 on each side and content of 100, the surplus is 80,
        // so centred content starts at 10 + 40 = 50. Content that is too large makes the surplus
        // negative: left or top alignment still starts at the padding, while the others move the
        // start back.
        var required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        var surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Puts a child at <paramref name="pos"/> from the group's top-left along an axis, optionally sizing it.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size = null)
    {
        // With both anchors on one point, SizeDelta stands for the child's size, which the pivot
        // arithmetic below depends on.
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        var sizeDelta = child.SizeDelta;
        var s = size ?? (axis == 0 ? sizeDelta.X : sizeDelta.Y);
        if (size.HasValue) child.SizeDelta = axis == 0 ? sizeDelta with { X = s } : sizeDelta with { Y = s };
        var anchored = child.AnchoredPosition;
        // Positions run from the top-left but anchored y points up, hence the negated y. At pos 10
        // with height 40 and pivot 0.5, y is -10 - 20 = -30.
        child.AnchoredPosition = axis == 0
            ? anchored with { X = pos + s * child.Pivot.X }
            : anchored with { Y = -pos - s * (1 - child.Pivot.Y) };
    }
}

/// <summary>Shared work of the horizontal and vertical groups: children in a row or a column with spacing.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>Space between neighbouring children.</summary>
    public float Spacing { get; set; }

    /// <summary>Give children the surplus space along each axis (a flexible size of at least 1).</summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>Set the children's sizes from their layout sizes (off: only place them, keeping their sizes).</summary>
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;

    /// <summary>Place the children last to first.</summary>
    public bool ReverseArrangement { get; set; }

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True for a column's width and a row's height, where children share the same span and the
        // largest counts; false where they follow one another and their sizes add up.
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren();
        foreach (var child in children)
        {
            var (cMin, cPreferred, cFlexible) = ChildSizes(child, axis, controlSize, forceExpand);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(cMin + combinedPadding, totalMin);
                totalPreferred = MathF.Max(cPreferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(cFlexible, totalFlexible);
            }
            else
            {
                totalMin += cMin + Spacing;
                totalPreferred += cPreferred + Spacing;
                totalFlexible += cFlexible;
            }
        }
        if (!alongOtherAxis && children.Count > 0)
        {
            // Each child added a spacing but there is one gap fewer than children: three of 20
            // with spacing 5 and padding 10 make 10 + 75 - 5 = 80. Without children the total
            // stays at the padding.
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var rect = RectTransform.Rect;
        var size = axis == 0 ? rect.Width : rect.Height;
        var controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren();
        // Reversing in place doesn't carry over, because the list is refilled on each request.
        if (ReverseArrangement) children.Reverse();

        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in children)
            {
                var (cMin, cPreferred, cFlexible) = ChildSizes(child, axis, controlSize, forceExpand);
                // The upper bound is never below cMin, as Math.Clamp throws otherwise. With size
                // 200, inner size 180, minimum 50 and preferred 120, a flexible child gets 180 and
                // an inflexible one 120. An inner size of 30 gives 50, which overflows.
                var required = Math.Clamp(innerSize, cMin, cFlexible > 0 ? MathF.Max(cMin, size) : MathF.Max(cMin, cPreferred));
                var start = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }

        var pos = (float)(axis == 0 ? Padding.Left : Padding.Top);
        var flexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0)
        {
            // Without flexible children the whole block is aligned in the surplus; otherwise they
            // absorb it in proportion. The stored total includes padding, which GetStartOffset
            // adds again, so it is taken off here.
            if (GetTotalFlexibleSize(axis) == 0)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        var minMaxLerp = 0f;
        var totalMin = GetTotalMinSize(axis);
        var totalPreferred = GetTotalPreferredSize(axis);
        // Between the totals, children grow evenly from minimum to preferred: totals of 100 and
        // 200 in a size of 150 give 0.5. Below the minimum it stays 0 and children overflow. The
        // test avoids dividing by zero.
        if (totalMin != totalPreferred) minMaxLerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);

        foreach (var child in children)
        {
            var (cMin, cPreferred, cFlexible) = ChildSizes(child, axis, controlSize, forceExpand);
            var childSize = cMin + (cPreferred - cMin) * minMaxLerp + cFlexible * flexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                // The child keeps its size and is aligned in its slot: 40 centred in 100 moves by
                // 30. The next position still advances by the whole slot.
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            pos += childSize + Spacing;
        }
    }

    /// <summary>
    /// Calculation and placement must pass the same flags here, or the slots won't add up to the
    /// stored totals.
    /// </summary>
    private static (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand)
    {
        float cMin, cPreferred, cFlexible;
        if (!controlSize)
        {
            cMin = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            cPreferred = cMin;
            cFlexible = 0;
        }
        else
        {
            cMin = LayoutUtility.GetMinSize(child, axis);
            cPreferred = LayoutUtility.GetPreferredSize(child, axis);
            cFlexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slots widen while their own sizes stay.
        if (forceExpand) cFlexible = MathF.Max(cFlexible, 1);
        return (cMin, cPreferred, cFlexible);
    }
}

/// <summary>Children in a column, top to bottom, with spacing (lists of friends, ranks, messages).</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// In a column the width follows the widest child and the heights add up.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() => CalcAlongAxis(0, true);
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Children in a row, left to right, with spacing (a hand of cards, a row of buttons).</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// In a row the widths add up and the height follows the tallest child.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() => CalcAlongAxis(0, false);
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}
