using System.Numerics;

namespace Tallomir.Engine.UI;

/// <summary>Where a canvas draws.</summary>
public enum RenderMode
{
    /// <summary>Over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>In screen pixels of a camera's target (the screen, or the camera's render texture).</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle placed in the world like any object and seen through the camera.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of screen elements. A root canvas in a screen mode fills its target (the screen, or its
/// camera's render texture) at <see cref="ScaleFactor"/>, with y up inside; canvases draw in the order of
/// <see cref="SortingOrder"/>, and a nested canvas with <see cref="OverrideSorting"/> draws in its own place.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private float scaleFactor = 1f;

    private RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    private Camera? worldCamera;

    public RenderMode RenderMode
    {
        get => renderMode;
        set
        {
            renderMode = value;
            RectTransform.InvalidateRects();
        }
    }

    /// <summary>The camera of a camera-space canvas (its target gives the pixel size) or a world-space one (it sees it).</summary>
    public Camera? WorldCamera
    {
        get => worldCamera;
        set
        {
            worldCamera = value;
            RectTransform.InvalidateRects();
        }
    }

    /// <summary>Distance of a camera-space canvas from its camera; kept for scenes that set it, it does not change a 2D drawing.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Canvases with a higher order draw later (on top) and are hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>For a nested canvas: sort by its own <see cref="SortingOrder"/> instead of drawing inside its parent.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Canvas units to pixels. Set by a <see cref="CanvasScaler"/> on the same object when there is one.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas || RenderMode == RenderMode.WorldSpace) return RootCanvas == this ? scaleFactor : RootCanvas.ScaleFactor;
            var scaler = GetComponent<CanvasScaler>();
            return scaler is { Enabled: true } ? scaler.ComputeScaleFactor(TargetPixelSize) : scaleFactor;
        }
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A scale factor must be positive.");
            scaleFactor = value;
            RectTransform.InvalidateRects();
        }
    }

    /// <summary>True when no enabled canvas is above this one: it sets up its own space.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { Enabled: true }) return false;
            return true;
        }
    }

    /// <summary>The top-most canvas of this tree.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { Enabled: true } c) root = c;
            return root;
        }
    }

    /// <summary>The order this canvas draws in: its own for a root or an overriding canvas, else its parent canvas's.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            if (IsRootCanvas || OverrideSorting) return SortingOrder;
            return Transform.Parent!.GetComponentInParent<Canvas>()!.EffectiveSortingOrder;
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        RectTransform.InvalidateRects();
    }

    protected internal override void OnEnable() => RectTransform.InvalidateRects();

    protected internal override void OnDisable() => RectTransform.InvalidateRects();

    protected internal override void OnDestroy() => RectTransform.InvalidateRects();

    /// <summary>Lays out every canvas now (a script that reads line starts or sizes right after changing a text).</summary>
    public static void ForceUpdateCanvases()
    {
        RectTransform.InvalidateRects();
        var world = World.Current;
        foreach (var root in world.RootObjects())
        {
            if (!root.ActiveSelf) continue;
            foreach (var canvas in root.GetComponentsInChildren<Canvas>())
                if (canvas.IsRootCanvas) LayoutRebuilder.ForceRebuildLayoutImmediate(canvas.RectTransform);
        }
    }

    /// <summary>The pixel size of what a root canvas fills: the screen, or the render texture of its camera.</summary>
    public Vector2 TargetPixelSize
    {
        get
        {
            if (RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera?.TargetTexture is { } target)
                return new Vector2(target.Width, target.Height);
            return new Vector2(Screen.Width, Screen.Height);
        }
    }

    /// <summary>The size of a root screen canvas in canvas units (target pixels divided by the scale factor).</summary>
    public Vector2 CanvasSize => TargetPixelSize / ScaleFactor;

    /// <summary>The camera whose target a camera-space canvas draws on; null for an overlay.</summary>
    internal Camera? TargetCamera => RenderMode == RenderMode.ScreenSpaceCamera ? WorldCamera : null;

    /// <summary>The local matrix of a root canvas's rect transform: from canvas units (y up) to its target's pixels (y down) or the world.</summary>
    internal Matrix4x4 RootMatrix(RectTransform rect)
    {
        if (RenderMode == RenderMode.WorldSpace)
        {
            var s = rect.LocalScale;
            return Matrix4x4.CreateScale(s.X, -s.Y, s.Z)
                   * Matrix4x4.CreateRotationZ(-rect.LocalRotation * MathF.PI / 180f)
                   * Matrix4x4.CreateTranslation(rect.LocalPosition);
        }
        var factor = ScaleFactor;
        var pixels = TargetPixelSize;
        var screen = Matrix4x4.CreateScale(factor, -factor, 1f) * Matrix4x4.CreateTranslation(pixels.X / 2f, pixels.Y / 2f, 0f);
        // A screen canvas ignores where its parent is.
        if (rect.Parent != null && Matrix4x4.Invert(rect.Parent.LocalToWorldMatrix, out var inverse)) screen *= inverse;
        return screen;
    }
}
