namespace Tallomir.Engine.UI;

/// <summary>
/// Clips what is drawn under this object to its rectangle, and lets the pointer hit its children only inside
/// it: the viewport of a scroll view. The clip is the rectangle's screen bounds (rotation is not followed).
/// </summary>
public class RectMask2D : UIBehaviour
{
}

/// <summary>
/// A mask shaped by this object's own graphic's rectangle: clips like <see cref="RectMask2D"/>; the graphic itself
/// is drawn only when <see cref="ShowMaskGraphic"/> is set.
/// </summary>
public sealed class Mask : RectMask2D
{
    public bool ShowMaskGraphic { get; set; } = true;
}
