namespace Tallomir.Game.Rules;

/// <summary>Direction of a line of five.</summary>
public enum QuinrowType
{
    Horizontal = 0,
    Vertical = 1,
    /// <summary>From top right towards bottom left: each step is row + 1, column - 1.</summary>
    ForwardDiagonal = 2,
    /// <summary>From top left towards bottom right: each step is row + 1, column + 1.</summary>
    BackwardDiagonal = 3,
}
