using Tallomir.Rules;

namespace Tallomir.Game.Scenes;

/// <summary>Which card each of the 100 board cells shows, as the rules core lays the board out (<see cref="BoardMap"/>).</summary>
public static class BoardLayout
{
    public const int Size = BoardMap.Size;

    /// <summary>The card name (or "joker") shown at (row, col).</summary>
    public static string CardAt(int row, int col) => BoardMap.CardAt(row, col);

    public static bool IsCorner(int row, int col) => BoardMap.IsCorner(row, col);

    /// <summary>The other cell showing the same card (the opposite corner for a corner).</summary>
    public static (int Row, int Col) TwinOf(int row, int col) => BoardMap.TwinOf(row, col);
}
