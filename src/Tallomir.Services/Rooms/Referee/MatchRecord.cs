namespace Tallomir.Services.Rooms.Referee;

/// <summary>What an accepted entry of a match's record is.</summary>
public enum MatchEntryKind
{
    /// <summary>The hands, one text per seat (cards joined by ",").</summary>
    Deal,
    /// <summary>A card played on a cell, with the card drawn for it.</summary>
    Move,
    /// <summary>The turn moved on without a move (time up, or a bot with nothing to play).</summary>
    Pass,
    /// <summary>A card bought with gems came into the seat's hand.</summary>
    Bought,
}

/// <summary>
/// One entry of the room's record, as the referee accepted it; read back in order it replays the match.
/// <see cref="Seat"/> is -1 for the deal.
/// </summary>
public sealed record MatchEntry(
    int Number, MatchEntryKind Kind, int Seat, string Card, int Row, int Col, int ReplacedRow, int ReplacedCol, string Drawn, long At);

/// <summary>How a refereed match ended.</summary>
public enum MatchEnd
{
    /// <summary>A side completed its lines.</summary>
    Lines,
    /// <summary>The board filled up without a winner: a draw.</summary>
    FullBoard,
    /// <summary>The pile is used up and a whole round of seats passed: nobody can move, a draw.</summary>
    Stalemate,
    /// <summary>A player left for good; its side lost.</summary>
    Left,
    /// <summary>A dropped player did not come back in time; its side lost.</summary>
    TimedOut,
}

/// <summary>
/// The result the referee decided. Winners and losers are accounts (bots have none); a draw has neither.
/// </summary>
public sealed record MatchResult(MatchEnd End, IReadOnlyList<string> Winners, IReadOnlyList<string> Losers, long At)
{
    public bool Draw => End is MatchEnd.FullBoard or MatchEnd.Stalemate;
}
