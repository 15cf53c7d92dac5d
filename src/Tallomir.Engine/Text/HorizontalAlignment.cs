namespace Tallomir.Engine.Text;

/// <summary>Where each line of a laid-out text sits across its box.</summary>
public enum HorizontalAlignment
{
    /// <summary>Lines start at the box's left edge.</summary>
    Left,
    /// <summary>Lines are centred in the box.</summary>
    Center,
    /// <summary>Lines end at the box's right edge.</summary>
    Right,
}
