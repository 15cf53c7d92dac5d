namespace Tallomir.Game.Rules;

/// <summary>Row and column of a board cell, 0 to 9 from the top left; (-1, -1) in a turn message means no cell.</summary>
public sealed class CardPosition : IEquatable<CardPosition>
{
    public int row;
    public int col;

    public CardPosition() { }

    public CardPosition(int row, int col)
    {
        this.row = row;
        this.col = col;
    }

    public static CardPosition None => new(-1, -1);

    public bool Equals(CardPosition? other) => other is not null && other.row == row && other.col == col;

    public override bool Equals(object? obj) => Equals(obj as CardPosition);

    public override int GetHashCode() => HashCode.Combine(row, col);

    public override string ToString() => $"({row}, {col})";
}
