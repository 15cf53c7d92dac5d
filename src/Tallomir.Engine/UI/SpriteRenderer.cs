using System.Numerics;

namespace Tallomir.Engine.UI;

/// <summary>
/// Draws a sprite in the world, seen through the cameras, at its transform (one world unit is
/// <see cref="Sprite.PixelsPerUnit"/> texture pixels). Renderers with a higher <see cref="SortingOrder"/> draw on top.
/// </summary>
public sealed class SpriteRenderer : MonoBehaviour
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Draw order among world sprites: higher on top; equal orders keep the hierarchy order.</summary>
    public int SortingOrder { get; set; }

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>The sprite's rectangle in the object's local space (world units, y down, around the sprite's pivot).</summary>
    public Rect LocalBounds
    {
        get
        {
            if (Sprite == null) return Rect.Zero;
            var size = Sprite.Size / Sprite.PixelsPerUnit;
            // The pivot is measured from the bottom of the picture; local y points down.
            var left = -Sprite.Pivot.X * size.X;
            var top = -(1 - Sprite.Pivot.Y) * size.Y;
            return new Rect(left, top, size.X, size.Y);
        }
    }

    /// <summary>The world corners (top-left, top-right, bottom-right, bottom-left).</summary>
    public Vector3[] WorldCorners()
    {
        var b = LocalBounds;
        var m = Transform.LocalToWorldMatrix;
        return
        [
            Vector3.Transform(new Vector3(b.XMin, b.YMin, 0), m),
            Vector3.Transform(new Vector3(b.XMax, b.YMin, 0), m),
            Vector3.Transform(new Vector3(b.XMax, b.YMax, 0), m),
            Vector3.Transform(new Vector3(b.XMin, b.YMax, 0), m),
        ];
    }
}
