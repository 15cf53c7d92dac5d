namespace Tallomir.Engine.UI;

/// <summary>Where content sits in its box: row (upper, middle, lower) and column (left, center, right).</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Distances inside the edges of a rectangle (a layout group's padding).</summary>
public sealed class RectOffset
{
    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left { get; set; }
    public int Right { get; set; }
    public int Top { get; set; }
    public int Bottom { get; set; }

    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;

    public RectOffset Clone() => new(Left, Right, Top, Bottom);

    public override string ToString() => $"(left {Left}, right {Right}, top {Top}, bottom {Bottom})";
}
