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

    // Layers and lists of earlier frames, kept for the next one: a frame is built twice each frame (the event system's
    // and the draw list's), and making its few hundred items anew each time was most of what a frame allocated.
    private readonly List<CanvasLayer> spareLayers = new();
    private readonly List<Canvas> roots = new();
    private readonly List<CanvasLayer> raycastOrder = new();
    private bool inUse;

    public List<CanvasLayer> Layers { get; } = new();

    public List<SpriteItem> Sprites { get; } = new();

    /// <summary>Overlay layers, in draw order.</summary>
    public IEnumerable<CanvasLayer> OverlayLayers => Layers.Where(l => l.Overlay);

    /// <summary>Runs the layout of every canvas, then collects what the canvases and world sprites draw.</summary>
    public static CanvasFrame Build(World world) => new CanvasFrame().Fill(world);

    /// <summary>
    /// <see cref="Build(World)"/> into <paramref name="reuse"/>'s lists, which hold this frame from now on; a frame
    /// still being read (a handler that asks for one while its own is open) gets a fresh one instead. Call
    /// <see cref="Release"/> when done with it.
    /// </summary>
    public static CanvasFrame Build(World world, CanvasFrame reuse)
    {
        var frame = reuse.inUse ? new CanvasFrame() : reuse;
        frame.inUse = true;
        return frame.Fill(world);
    }

    /// <summary>The frame may be filled again by the next <see cref="Build(World, CanvasFrame)"/>.</summary>
    public void Release() => inUse = false;

    private CanvasFrame Fill(World world)
    {
        var frame = this;
        sequence = 0;
        foreach (var layer in Layers) layer.Items.Clear();
        spareLayers.AddRange(Layers);
        Layers.Clear();
        Sprites.Clear();
        roots.Clear();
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
        foreach (var c in t.GameObject.ComponentList)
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
        var children = t.ChildList;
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
        CanvasLayer layer;
        if (spareLayers.Count > 0)
        {
            layer = spareLayers[^1];
            spareLayers.RemoveAt(spareLayers.Count - 1);
            layer.Reset(canvas, root, canvas.EffectiveSortingOrder, overlay, overlay ? null : camera, view, sequence++);
        }
        else layer = new CanvasLayer(canvas, root, canvas.EffectiveSortingOrder, overlay, overlay ? null : camera, view, sequence++);
        Layers.Add(layer);
        return layer;
    }

    private void Walk(Transform t, Matrix4x4 toTarget, Rect rect, CanvasLayer layer, float alpha, bool blocks, Rect? clip, bool isRoot)
    {
        var go = t.GameObject;
        Graphic? graphic = null;
        RectMask2D? mask = null;
        foreach (var c in go.ComponentList)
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

        var children = t.ChildList;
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
        Raycast(screenPoint, results);
        return results;
    }

    /// <summary>The top-most hit at a screen point, or none (the event system needs no more).</summary>
    public RaycastResult RaycastTop(Vector2 screenPoint) => Raycast(screenPoint, null);

    /// <summary>The layers in raycast order: overlays on top (last drawn first), then the cameras' views, highest depth first.</summary>
    private List<CanvasLayer> RaycastOrder()
    {
        raycastOrder.Clear();
        for (var i = Layers.Count - 1; i >= 0; i--)
            if (Layers[i].Overlay) raycastOrder.Add(Layers[i]);
        var views = raycastOrder.Count;
        foreach (var l in Layers)
            if (!l.Overlay && l.Camera?.TargetTexture == null) raycastOrder.Add(l);
        raycastOrder.Sort(views, raycastOrder.Count - views, ViewOrder.Instance);
        return raycastOrder;
    }

    private sealed class ViewOrder : IComparer<CanvasLayer>
    {
        public static readonly ViewOrder Instance = new();

        public int Compare(CanvasLayer? a, CanvasLayer? b)
        {
            var order = (b!.Camera?.Depth ?? 0).CompareTo(a!.Camera?.Depth ?? 0);
            if (order == 0) order = b.SortingOrder.CompareTo(a.SortingOrder);
            return order != 0 ? order : b.Sequence.CompareTo(a.Sequence);
        }
    }

    /// <summary>Adds every hit to <paramref name="results"/>; without a list, stops at the first. Returns the first hit.</summary>
    private RaycastResult Raycast(Vector2 screenPoint, List<RaycastResult>? results)
    {
        RaycastResult first = default;
        var index = 0;
        foreach (var layer in RaycastOrder())
        {
            for (var i = layer.Items.Count - 1; i >= 0; i--)
            {
                var item = layer.Items[i];
                if (!item.BlocksRaycasts || !item.Graphic.RaycastTarget || item.Graphic.IsDestroyed) continue;
                if (item.Clip is { } clip && !clip.Contains(screenPoint)) continue;
                if (!Matrix4x4.Invert(item.ToTarget, out var inverse)) continue;
                var local = Vector2.Transform(screenPoint, inverse);
                if (!item.Rect.Contains(local) || !item.Graphic.IsRaycastLocationValid(local)) continue;
                var hit = new RaycastResult
                {
                    GameObject = item.Graphic.GameObject,
                    Graphic = item.Graphic,
                    SortingOrder = layer.SortingOrder,
                    Depth = item.Depth,
                    Index = index++,
                    ScreenPosition = screenPoint,
                    WorldPosition = Vector3.Transform(new Vector3(local, 0), item.Graphic.Transform.LocalToWorldMatrix),
                };
                if (index == 1) first = hit;
                if (results == null) return first;
                results.Add(hit);
            }
        }
        return first;
    }
}

/// <summary>A canvas (root, or nested with its own sorting) and the graphics it draws, in draw order.</summary>
internal sealed class CanvasLayer
{
    public CanvasLayer(Canvas canvas, Canvas root, int sortingOrder, bool overlay, Camera? camera, Matrix4x4 viewMatrix, int sequence) =>
        Reset(canvas, root, sortingOrder, overlay, camera, viewMatrix, sequence);

    /// <summary>Makes a layer of an earlier frame this frame's, its items gone.</summary>
    public void Reset(Canvas canvas, Canvas root, int sortingOrder, bool overlay, Camera? camera, Matrix4x4 viewMatrix, int sequence)
    {
        Canvas = canvas;
        Root = root;
        SortingOrder = sortingOrder;
        Overlay = overlay;
        Camera = camera;
        ViewMatrix = viewMatrix;
        Sequence = sequence;
        Items.Clear();
    }

    public Canvas Canvas { get; private set; } = null!;
    public Canvas Root { get; private set; } = null!;
    public int SortingOrder { get; private set; }

    /// <summary>Drawn over the screen after every camera (an overlay, or a camera canvas without a camera).</summary>
    public bool Overlay { get; private set; }

    /// <summary>The camera whose view or target it is drawn in; null for an overlay.</summary>
    public Camera? Camera { get; private set; }

    public Matrix4x4 ViewMatrix { get; private set; }
    public int Sequence { get; private set; }
    public List<UiItem> Items { get; } = new();
}

/// <summary>A graphic in a layer: the matrix from its local space (y up) to target pixels, and its group and clip state.</summary>
internal readonly record struct UiItem(Graphic Graphic, Matrix4x4 ToTarget, Rect Rect, float GroupAlpha, bool BlocksRaycasts, Rect? Clip, bool Hidden, int Depth);

/// <summary>A world sprite with its world matrix.</summary>
internal readonly record struct SpriteItem(SpriteRenderer Renderer, Matrix4x4 World, int Sequence);
