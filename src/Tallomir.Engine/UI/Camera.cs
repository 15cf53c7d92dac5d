using System.Numerics;

namespace Tallomir.Engine.UI;

/// <summary>
/// An orthographic view of the world (y down, like the transforms): world sprites and world-space canvases are
/// seen through it, centred on its position with <see cref="OrthographicSize"/> world units from the centre to the
/// top edge. Draws to the screen, or into <see cref="TargetTexture"/>.
/// </summary>
public sealed class Camera : MonoBehaviour
{
    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize { get; set; } = 3.6f;

    /// <summary>What the view is cleared to before drawing.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Clear the target before drawing (off: draw over what is there).</summary>
    public bool ClearToBackground { get; set; } = true;

    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; }

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture
    {
        get => targetTexture;
        set
        {
            targetTexture = value;
            RectTransform.InvalidateRects(); // camera canvases take their size from it
        }
    }

    private RenderTexture? targetTexture;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in UiWorldState.Current.Cameras)
            {
                if (c.IsDestroyed) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The enabled cameras in ascending <see cref="Depth"/>.</summary>
    public static IReadOnlyList<Camera> AllCameras =>
        UiWorldState.Current.Cameras.Where(c => !c.IsDestroyed).OrderBy(c => c.Depth).ToArray();

    public int PixelWidth => TargetTexture?.Width ?? Screen.Width;
    public int PixelHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>Pixels per world unit.</summary>
    public float PixelsPerUnit => PixelHeight / (2f * MathF.Max(OrthographicSize, 1e-4f));

    /// <summary>A world point in pixels of this camera's target (y down); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3((world.X - p.X) * ppu + PixelWidth / 2f, (world.Y - p.Y) * ppu + PixelHeight / 2f, world.Z - p.Z);
    }

    /// <summary>A pixel of the target (y down) in world space, at depth <c>screen.Z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3((screen.X - PixelWidth / 2f) / ppu + p.X, (screen.Y - PixelHeight / 2f) / ppu + p.Y, p.Z + screen.Z);
    }

    /// <summary>The matrix from world space to target pixels.</summary>
    public Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            var p = Transform.Position;
            var ppu = PixelsPerUnit;
            return Matrix4x4.CreateTranslation(-p.X, -p.Y, 0) * Matrix4x4.CreateScale(ppu, ppu, 1)
                   * Matrix4x4.CreateTranslation(PixelWidth / 2f, PixelHeight / 2f, 0);
        }
    }

    protected internal override void OnEnable() => UiWorldState.Current.Cameras.Add(this);

    protected internal override void OnDisable() => UiWorldState.Current.Cameras.Remove(this);
}
