using System.Numerics;

namespace Tallomir.Engine.UI;

/// <summary>Conversions between screen pixels and rect transforms, through a camera for world-space canvases.</summary>
public static class RectTransformUtility
{
    /// <summary>A world point in screen pixels (y down); with no camera the world is the screen.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera == null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A screen point in the local space of <paramref name="rect"/> (y up, relative to its pivot); false when the rect is degenerate.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        var world = camera == null ? new Vector3(screenPoint, 0) : camera.ScreenToWorldPoint(new Vector3(screenPoint, 0));
        if (!Matrix4x4.Invert(rect.LocalToWorldMatrix, out var inverse))
        {
            local = default;
            return false;
        }
        var p = Vector3.Transform(world with { Z = 0 }, inverse);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>True when the screen point falls inside the rect (rotated and scaled as it is drawn).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);
}
