using System.Numerics;

namespace Tallomir.Engine.UI;

/// <summary>
/// One frame's view of everything the canvases draw: the layers (root canvases and nested canvases that sort
/// on their own) in draw order, each with its graphics in draw order and the matrix that takes them to the
/// pixels of their target, plus the world sprites. Built after the layout ran; the event system raycasts it
/// (top-most first, the reverse of the draw order) and the renderer draws it, so both agree on what is on top.
/// </summary>
internal sealed class CanvasFrame
{
    private int sequence;

    public List<CanvasLayer> Layers { get; } = new();

    public List<SpriteItem> Sprites { get; } = new();

    /// <summary>Overlay layers, in draw order.</summary>
    public IEnumerable<CanvasLayer> OverlayLayers => Layers.Where(l => l.Overlay);

    /// <summary>Runs the layout of every canvas, then collects what the canvases and world sprites draw.</summary>
    public static CanvasFrame Build(World world)
    {
        var frame = new CanvasFrame();
        var roots = new List<Canvas>();
        foreach (var root in world.RootObjects())
            if (root.ActiveSelf) frame.FindRoots(root.Transform, roots);
        foreach (var canvas in roots) LayoutRebuilder.ForceRebuildLayoutImmediate(canvas.RectTransform);
        foreach (var canvas in roots) frame.WalkCanvas(canvas);
        frame.Layers.Sort((a, b) =>
        {
            if (a.Overlay != b.Overlay) return a.Overlay ? 1 : -1; // overlays draw over the cameras' views
            var order = a.SortingOrder.CompareTo(b.SortingOrder);
            return order != 0 ? order : a.Sequence.CompareTo(b.Sequence);
        });
        frame.Sprites.Sort((a, b) =>
        {
            var order = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            return order != 0 ? order : a.Sequence.CompareTo(b.Sequence);
        });
        return frame;
    }

    /// <summary>Root canvases, and world sprites outside canvases, in hierarchy order.</summary>
    private void FindRoots(Transform t, List<Canvas> roots)
    {
        Canvas? canvas = null;
        foreach (var c in t.GameObject.Components)
        {
            if (c is Canvas { Enabled: true } found) canvas = found;
            else if (c is SpriteRenderer { Enabled: true } sprite && sprite.Sprite != null)
                Sprites.Add(new SpriteItem(sprite, t.LocalToWorldMatrix, sequence++));
        }
        if (canvas != null)
        {
            roots.Add(canvas);
            return;
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) FindRoots(children[i], roots);
    }

    private void WalkCanvas(Canvas canvas)
    {
        var layer = NewLayer(canvas, canvas);
        var toTarget = layer.ViewMatrix;
        var world = canvas.Transform.LocalToWorldMatrix;
        var (alpha, blocks) = GroupOnPath(canvas.Transform.Parent);
        Walk(canvas.Transform, world * toTarget, canvas.RectTransform.Rect, layer, alpha, blocks, null, isRoot: true);
    }

    private CanvasLayer NewLayer(Canvas canvas, Canvas root)
    {
        var camera = root.RenderMode switch
        {
            RenderMode.ScreenSpaceOverlay => null,
            RenderMode.ScreenSpaceCamera => root.WorldCamera,
            _ => root.WorldCamera ?? Camera.Main,
        };
        var overlay = root.RenderMode == RenderMode.ScreenSpaceOverlay
                      || (root.RenderMode == RenderMode.ScreenSpaceCamera && root.WorldCamera == null);
        var view = root.RenderMode == RenderMode.WorldSpace && camera != null ? camera.WorldToScreenMatrix : Matrix4x4.Identity;
        var layer = new CanvasLayer(canvas, root, canvas.EffectiveSortingOrder, overlay, overlay ? null : camera, view, sequence++);
        Layers.Add(layer);
        return layer;
    }

    private void Walk(Transform t, Matrix4x4 toTarget, Rect rect, CanvasLayer layer, float alpha, bool blocks, Rect? clip, bool isRoot)
    {
        var go = t.GameObject;
        Graphic? graphic = null;
        RectMask2D? mask = null;
        foreach (var c in go.Components)
        {
            switch (c)
            {
                case Canvas { Enabled: true } nested when !isRoot && nested.OverrideSorting:
                    layer = NewLayer(nested, layer.Root);
                    break;
                case CanvasGroup { Enabled: true } group:
                    if (group.IgnoreParentGroups)
                    {
                        alpha = 1f;
                        blocks = true;
                    }
                    alpha *= group.Alpha;
                    blocks &= group.BlocksRaycasts;
                    break;
                case RectMask2D { Enabled: true } m:
                    mask = m;
                    break;
                case Graphic { Enabled: true } g:
                    graphic ??= g;
                    break;
            }
        }

        if (graphic != null)
        {
            var hidden = mask is Mask { ShowMaskGraphic: false } && ReferenceEquals(mask.GameObject, go);
            layer.Items.Add(new UiItem(graphic, toTarget, rect, alpha, blocks, clip, hidden, layer.Items.Count));
        }

        if (mask != null && t is RectTransform)
        {
            var bounds = ScreenBounds(rect, toTarget);
            clip = clip is { } outer ? Intersect(outer, bounds) : bounds;
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.GameObject.ActiveSelf || child.IsDestroyed) continue;
            // Each rectangle is worked out once, from its parent's, on the way down.
            if (child is RectTransform childRect)
                Walk(child, childRect.LocalMatrixIn(rect) * toTarget, childRect.RectIn(rect), layer, alpha, blocks, clip, isRoot: false);
            else Walk(child, child.LocalMatrix * toTarget, Rect.Zero, layer, alpha, blocks, clip, isRoot: false);
        }
    }

    private static (float Alpha, bool Blocks) GroupOnPath(Transform? from)
    {
        if (from == null) return (1f, true);
        var (a, _, b) = CanvasGroup.Effect(from.GameObject);
        return (a, b);
    }

    /// <summary>The axis-aligned bounds, in target pixels, of a local rectangle.</summary>
    public static Rect ScreenBounds(Rect local, Matrix4x4 toTarget)
    {
        var a = Vector2.Transform(new Vector2(local.XMin, local.YMin), toTarget);
        var b = Vector2.Transform(new Vector2(local.XMax, local.YMin), toTarget);
        var c = Vector2.Transform(new Vector2(local.XMax, local.YMax), toTarget);
        var d = Vector2.Transform(new Vector2(local.XMin, local.YMax), toTarget);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min, max);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        return Rect.MinMax(min, Vector2.Max(min, max));
    }

    /// <summary>Every hit at a screen point, top-most first.</summary>
    public List<RaycastResult> Raycast(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        var index = 0;
        // Overlays are on top; then the cameras' views, highest depth first.
        var ordered = Layers.Where(l => l.Overlay).Reverse()
            .Concat(Layers.Where(l => !l.Overlay && l.Camera?.TargetTexture == null)
                .OrderByDescending(l => l.Camera?.Depth ?? 0).ThenByDescending(l => l.SortingOrder).ThenByDescending(l => l.Sequence));
        foreach (var layer in ordered)
        {
            for (var i = layer.Items.Count - 1; i >= 0; i--)
            {
                var item = layer.Items[i];
                if (!item.BlocksRaycasts || !item.Graphic.RaycastTarget || item.Graphic.IsDestroyed) continue;
                if (item.Clip is { } clip && !clip.Contains(screenPoint)) continue;
                if (!Matrix4x4.Invert(item.ToTarget, out var inverse)) continue;
                var local = Vector2.Transform(screenPoint, inverse);
                if (!item.Rect.Contains(local) || !item.Graphic.IsRaycastLocationValid(local)) continue;
                results.Add(new RaycastResult
                {
                    GameObject = item.Graphic.GameObject,
                    Graphic = item.Graphic,
                    SortingOrder = layer.SortingOrder,
                    Depth = item.Depth,
                    Index = index++,
                    ScreenPosition = screenPoint,
                    WorldPosition = Vector3.Transform(new Vector3(local, 0), item.Graphic.Transform.LocalToWorldMatrix),
                });
            }
        }
        return results;
    }
}

/// <summary>A canvas (root, or nested with its own sorting) and the graphics it draws, in draw order.</summary>
internal sealed class CanvasLayer
{
    public CanvasLayer(Canvas canvas, Canvas root, int sortingOrder, bool overlay, Camera? camera, Matrix4x4 viewMatrix, int sequence)
    {
        Canvas = canvas;
        Root = root;
        SortingOrder = sortingOrder;
        Overlay = overlay;
        Camera = camera;
        ViewMatrix = viewMatrix;
        Sequence = sequence;
    }

    public Canvas Canvas { get; }
    public Canvas Root { get; }
    public int SortingOrder { get; }

    /// <summary>Drawn over the screen after every camera (an overlay, or a camera canvas without a camera).</summary>
    public bool Overlay { get; }

    /// <summary>The camera whose view or target it is drawn in; null for an overlay.</summary>
    public Camera? Camera { get; }

    public Matrix4x4 ViewMatrix { get; }
    public int Sequence { get; }
    public List<UiItem> Items { get; } = new();
}

/// <summary>A graphic in a layer: the matrix from its local space (y up) to target pixels, and its group and clip state.</summary>
internal readonly record struct UiItem(Graphic Graphic, Matrix4x4 ToTarget, Rect Rect, float GroupAlpha, bool BlocksRaycasts, Rect? Clip, bool Hidden, int Depth);

/// <summary>A world sprite with its world matrix.</summary>
internal readonly record struct SpriteItem(SpriteRenderer Renderer, Matrix4x4 World, int Sequence);
