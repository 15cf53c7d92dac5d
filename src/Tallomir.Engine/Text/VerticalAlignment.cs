namespace Tallomir.Engine.Text;

/// <summary>Where the block of lines of a laid-out text sits in the height of its box.</summary>
public enum VerticalAlignment
{
    /// <summary>The first line touches the box's top.</summary>
    Top,
    /// <summary>The block is centred in the box.</summary>
    Middle,
    /// <summary>The last line touches the box's bottom.</summary>
    Bottom,
}
