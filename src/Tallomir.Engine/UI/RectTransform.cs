using System.Numerics;

namespace Tallomir.Engine.UI;

/// <summary>
/// The placement of a screen element: a rectangle anchored to its parent's rectangle.
/// <para>
/// Inside a canvas, local space has y growing upwards (a positive anchored y moves an element up the screen);
/// the root canvas turns it into screen pixels with y growing downwards, which is what <see cref="Transform.Position"/>
/// and <see cref="GetWorldCorners"/> report for a screen-space canvas.
/// </para>
/// <para>
/// The anchors are fractions of the parent's rectangle ((0, 0) its bottom-left corner, (1, 1) its top-right); the
/// pivot is a fraction of this rectangle. <see cref="AnchoredPosition"/> is the pivot's offset from the anchor
/// reference point (the anchors interpolated by the pivot), and <see cref="SizeDelta"/> is how much larger the
/// rectangle is than the distance between the anchors. For a rect transform <see cref="Transform.LocalPosition"/>
/// holds the anchored position (x, y) and a depth (z).
/// </para>
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private static int rectVersion;
    private int cachedVersion = -1;
    private Rect cachedRect;
    private (int, int) cachedScreen;

    /// <summary>The axes of <see cref="SetSizeWithCurrentAnchors"/>.</summary>
    public enum Axis { Horizontal, Vertical }

    /// <summary>The parent edges of <see cref="SetInsetAndSizeFromParentEdge"/>.</summary>
    public enum Edge { Left, Right, Top, Bottom }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            if (anchorMin == value) return;
            anchorMin = value;
            InvalidateRects();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            if (anchorMax == value) return;
            anchorMax = value;
            InvalidateRects();
        }
    }

    /// <summary>The point the element rotates and scales around, as a fraction of its rectangle.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            if (pivot == value) return;
            pivot = value;
            InvalidateRects();
        }
    }

    /// <summary>Size minus the distance between the anchors; the plain size when both anchors coincide.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            if (sizeDelta == value) return;
            sizeDelta = value;
            InvalidateRects();
        }
    }

    /// <summary>The pivot's offset from the anchor reference point, y up.</summary>
    public Vector2 AnchoredPosition
    {
        get => new(LocalPosition.X, LocalPosition.Y);
        set => LocalPosition = new Vector3(value.X, value.Y, LocalPosition.Z);
    }

    public Vector3 AnchoredPosition3D
    {
        get => LocalPosition;
        set => LocalPosition = value;
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            SizeDelta += offset;
            AnchoredPosition += offset * pivot;
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot (y up).</summary>
    public Rect Rect
    {
        get
        {
            // Every element asks its parent, up to the canvas: remember the answer until any rectangle changes.
            if (cachedVersion == rectVersion && cachedScreen == (Screen.Width, Screen.Height)) return cachedRect;
            var rect = RectIn(ParentRect());
            cachedRect = rect;
            cachedVersion = rectVersion;
            cachedScreen = (Screen.Width, Screen.Height);
            return rect;
        }
    }

    /// <summary>Forgets every remembered rectangle (sizes, anchors, parents or a canvas's settings changed).</summary>
    internal static void InvalidateRects() => rectVersion++;

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The pivot's position in the parent's local space (relative to the parent's pivot).</summary>
    public Vector2 PositionInParent => PositionIn(ParentRect());

    /// <inheritdoc/>
    public override Matrix4x4 LocalMatrix => LocalMatrixIn(ParentRect());

    /// <summary>The rectangle given the parent's rectangle (a tree walk passes it down instead of asking again).</summary>
    internal Rect RectIn(Rect parentRect)
    {
        Vector2 size;
        var p = pivot;
        var canvas = RootCanvasHere();
        if (canvas != null && canvas.RenderMode != RenderMode.WorldSpace)
        {
            // A root screen canvas fills its target, centred on it whatever its pivot says.
            size = canvas.CanvasSize;
            p = new Vector2(0.5f, 0.5f);
        }
        else if (canvas != null) size = sizeDelta;
        else size = parentRect.Size * (anchorMax - anchorMin) + sizeDelta;
        return new Rect(-p.X * size.X, -p.Y * size.Y, size.X, size.Y);
    }

    internal Vector2 PositionIn(Rect parentRect)
    {
        var lo = parentRect.Min + parentRect.Size * anchorMin;
        var hi = parentRect.Min + parentRect.Size * anchorMax;
        return lo + (hi - lo) * pivot + AnchoredPosition;
    }

    internal Matrix4x4 LocalMatrixIn(Rect parentRect)
    {
        var canvas = RootCanvasHere();
        if (canvas != null) return canvas.RootMatrix(this);
        var p = PositionIn(parentRect);
        var scale = LocalScale;
        var rotation = LocalRotation;
        if (rotation == 0 && scale == Vector3.One) return Matrix4x4.CreateTranslation(p.X, p.Y, LocalPosition.Z);
        return Matrix4x4.CreateScale(scale)
               * Matrix4x4.CreateRotationZ(rotation * MathF.PI / 180f)
               * Matrix4x4.CreateTranslation(p.X, p.Y, LocalPosition.Z);
    }

    /// <summary>The pivot's position on the screen in pixels (y down), through the canvas's camera where it has one.</summary>
    public Vector2 ScreenPosition => RectTransformUtility.WorldToScreenPoint(CanvasCamera(), Position);

    /// <summary>
    /// The four corners in world space (screen pixels, y down, for a screen-space canvas), in the order
    /// bottom-left, top-left, top-right, bottom-right of the local rectangle.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4) throw new ArgumentException("Four corners need an array of at least 4.", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The four corners on the screen in pixels (y down), in the order of <see cref="GetWorldCorners"/>.</summary>
    public Vector2[] GetScreenCorners()
    {
        var world = new Vector3[4];
        GetWorldCorners(world);
        var camera = CanvasCamera();
        return world.Select(w => RectTransformUtility.WorldToScreenPoint(camera, w)).ToArray();
    }

    /// <summary>Sets the size along one axis, keeping the anchors (and the pivot where it is).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentRect().Size;
        var span = i == 0 ? parentSize.X * (anchorMax.X - anchorMin.X) : parentSize.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = i == 0 ? sizeDelta with { X = size - span } : sizeDelta with { Y = size - span };
    }

    /// <summary>Anchors the element to one edge of its parent at a distance <paramref name="inset"/>, with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        var horizontal = edge is Edge.Left or Edge.Right;
        var atEnd = edge is Edge.Right or Edge.Top;
        var a = atEnd ? 1f : 0f;
        if (horizontal)
        {
            AnchorMin = anchorMin with { X = a };
            AnchorMax = anchorMax with { X = a };
            SizeDelta = sizeDelta with { X = size };
            var x = atEnd ? -inset - size * (1 - pivot.X) : inset + size * pivot.X;
            AnchoredPosition = AnchoredPosition with { X = x };
        }
        else
        {
            AnchorMin = anchorMin with { Y = a };
            AnchorMax = anchorMax with { Y = a };
            SizeDelta = sizeDelta with { Y = size };
            var y = atEnd ? -inset - size * (1 - pivot.Y) : inset + size * pivot.Y;
            AnchoredPosition = AnchoredPosition with { Y = y };
        }
    }

    /// <summary>Stretches the element over its whole parent (anchors at the corners, no offsets).</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The canvas this element belongs to (the nearest one on it or above it), or null.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <inheritdoc/>
    protected override Vector3 LocalPositionFor(Vector3 inParent, Matrix4x4 _)
    {
        var parentRect = ParentRect();
        var lo = parentRect.Min + parentRect.Size * anchorMin;
        var hi = parentRect.Min + parentRect.Size * anchorMax;
        var reference = lo + (hi - lo) * pivot;
        return new Vector3(inParent.X - reference.X, inParent.Y - reference.Y, inParent.Z);
    }

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        // A plain transform's position becomes the anchored position: with centred anchors it stays put.
        InvalidateRects();
    }

    /// <inheritdoc/>
    protected override void OnParentChanged() => InvalidateRects();

    internal override void CopyPlacementFrom(Transform other)
    {
        base.CopyPlacementFrom(other);
        if (other is not RectTransform r) return;
        anchorMin = r.anchorMin;
        anchorMax = r.anchorMax;
        pivot = r.pivot;
        sizeDelta = r.sizeDelta;
        cachedVersion = -1;
        InvalidateRects();
    }

    private Rect ParentRect() => Parent is RectTransform p ? p.Rect : Rect.Zero;

    /// <summary>The canvas on this object when it is a root canvas (one that sets up its own space).</summary>
    private Canvas? RootCanvasHere()
    {
        var canvas = GameObject.GetComponent<Canvas>();
        return canvas != null && canvas.IsRootCanvas ? canvas : null;
    }

    internal Camera? CanvasCamera()
    {
        var root = Canvas?.RootCanvas;
        if (root == null) return null;
        return root.RenderMode switch
        {
            RenderMode.ScreenSpaceOverlay => null,
            RenderMode.ScreenSpaceCamera => null, // drawn in screen pixels on the camera's target
            _ => root.WorldCamera ?? Camera.Main,
        };
    }
}
