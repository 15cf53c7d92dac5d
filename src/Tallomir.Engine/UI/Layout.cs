namespace Tallomir.Engine.UI;

/// <summary>
/// Something with sizes a layout can ask for: minimum, preferred and flexible (share of the surplus) width and
/// height. A value below 0 means "no opinion". The sizes are computed first (children before parents), then
/// the controllers place the children (parents before children), width before height.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>Among several elements on one object, the highest priority with an opinion wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Places and sizes rect transforms: a layout group its children, a fitter its own object.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its own object's size (runs before the groups on the same object).</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An object that layout groups leave alone.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Reads the layout sizes of an object from its layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, e => e.MinHeight, 0);

    /// <summary>The preferred width, never below the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, e => e.MinWidth, 0), Get(rect, e => e.PreferredWidth, 0));

    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, e => e.MinHeight, 0), Get(rect, e => e.PreferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, e => e.FlexibleHeight, 0);

    private static float Get(RectTransform rect, Func<ILayoutElement, float> read, float fallback)
    {
        var best = fallback;
        var bestPriority = int.MinValue;
        foreach (var c in rect.GameObject.ComponentList)
        {
            if (c is not ILayoutElement element || c is Behaviour { IsActiveAndEnabled: false }) continue;
            var value = read(element);
            if (value < 0) continue;
            var priority = element.LayoutPriority;
            if (priority > bestPriority)
            {
                best = value;
                bestPriority = priority;
            }
            else if (priority == bestPriority && value > best) best = value;
        }
        return best;
    }
}

/// <summary>
/// Overrides the layout sizes of its object: a row of a list with a minimum height, a spacer with a flexible
/// width. Values below 0 leave the object's own sizes (its text's or image's) in force.
/// </summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public int LayoutPriority { get; set; } = 1;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>
/// Sizes its own object to its content's minimum or preferred size (a list's content grows with its rows,
/// a label with its text), along each axis separately.
/// </summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.Unconstrained;

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);
    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rect = RectTransform;
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}

/// <summary>Runs the layout of canvas trees: sizes bottom-up, then placement top-down, width then height.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the tree under <paramref name="root"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!root.GameObject.ActiveInHierarchy || !HasLayout(root)) return;
        for (var axis = 0; axis < 2; axis++)
        {
            Calculate(root, axis);
            Place(root, axis);
        }
    }

    private static bool HasLayout(Transform t)
    {
        foreach (var c in t.GameObject.ComponentList)
            if (c is ILayoutController) return true;
        foreach (var child in t.ChildList)
            if (child.GameObject.ActiveSelf && HasLayout(child)) return true;
        return false;
    }

    private static void Calculate(Transform t, int axis)
    {
        if (!t.GameObject.ActiveSelf) return;
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++) Calculate(children[i], axis);
        foreach (var c in t.GameObject.ComponentList)
        {
            if (c is not ILayoutElement element || c is Behaviour { Enabled: false }) continue;
            if (axis == 0) element.CalculateLayoutInputHorizontal();
            else element.CalculateLayoutInputVertical();
        }
    }

    private static void Place(Transform t, int axis)
    {
        if (!t.GameObject.ActiveSelf) return;
        var components = t.GameObject.ComponentList;
        // Own size first, then the children's.
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var c in components)
            {
                if (c is not ILayoutController controller || c is Behaviour { Enabled: false }) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                if (axis == 0) controller.SetLayoutHorizontal();
                else controller.SetLayoutVertical();
            }
        }
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++) Place(children[i], axis);
    }
}
