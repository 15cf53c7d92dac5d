namespace Tallomir.Game.Rules;

/// <summary>A completed line of five cells: first and fifth cell in scan order, direction, owner colour.</summary>
public readonly record struct Quinrow
{
    public readonly CardPosition start;
    public readonly CardPosition end;
    public readonly QuinrowType type;
    public readonly int owner;

    public Quinrow(CardPosition start, CardPosition end, QuinrowType type, int owner)
    {
        this.start = start;
        this.end = end;
        this.type = type;
        this.owner = owner;
    }

    public override string ToString() => $"{type} {start}-{end} owner {owner}";
}
