namespace Tallomir.Rules;

/// <summary>
/// What the rules know of one board cell: the card it shows, whether it is taken, the chip's owner and whether the
/// chip is in a finished line. A corner is taken by a chip of every colour.
/// </summary>
/// <param name="Owner">The chip's colour; <see cref="NoOwner"/> without a chip (or for a chip of no known colour), <see cref="AnyOwner"/> on a corner.</param>
public readonly record struct Cell(string Card, bool Taken, int Owner, bool InLine)
{
    public const int NoOwner = -1;

    /// <summary>Owner of a corner: a chip of every colour.</summary>
    public const int AnyOwner = 1234;

    public bool IsCorner => Card == Cards.Joker;

    public static Cell Free(string card) => new(card, false, NoOwner, false);

    public static Cell Chip(string card, int owner, bool inLine = false) => new(card, true, owner, inLine);

    public static Cell Corner => new(Cards.Joker, true, AnyOwner, false);
}
