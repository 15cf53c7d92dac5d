namespace Tallomir.Rules;

/// <summary>
/// Seats, colours and teams. Chips carry a colour, not a seat: in a room of four, seats 0 and 2 play colour 0 and
/// seats 1 and 3 colour 1, so teams and colours are one thing.
/// </summary>
public static class Teams
{
    public static int ColourOfSeat(int seat, int roomSize) => roomSize == 4 ? seat % 2 : seat;

    public static int Count(int roomSize) => roomSize == 4 ? 2 : roomSize;

    /// <summary>The colour of the seat after <paramref name="seat"/> in a list of <paramref name="seatCount"/> seats, wrapping to seat 0.</summary>
    public static int NextSeatColour(int seat, int seatCount, int roomSize) => ColourOfSeat((seat + 1) % Math.Max(1, seatCount), roomSize);
}

/// <summary>How many lines win, and who has them.</summary>
public static class WinningRule
{
    /// <summary>One line of one colour ends a match of three; the others need two.</summary>
    public static int RequiredLines(int roomSize) => roomSize == 3 ? 1 : 2;

    /// <summary>
    /// The colour that wins with these lines, or -1: lines are counted per team in list order and the first team to
    /// reach <paramref name="required"/> wins (so when a swap completes lines for two colours, the first in scan
    /// order wins). Owners outside 0 .. teams-1 count for nobody.
    /// </summary>
    public static int Winner(IEnumerable<int> lineOwners, int teams, int required)
    {
        var counters = new int[Math.Max(0, teams)];
        foreach (var owner in lineOwners)
        {
            if ((uint)owner >= (uint)counters.Length) continue;
            if (++counters[owner] >= required) return owner;
        }
        return -1;
    }

    public static int Winner(IEnumerable<Line> lines, int teams, int required) => Winner(lines.Select(l => l.Owner), teams, required);
}
