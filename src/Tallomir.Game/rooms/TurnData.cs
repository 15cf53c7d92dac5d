namespace Tallomir.Game.Rooms;

/// <summary>One played turn as every device records it; it keeps neither the drawn card nor a swap's second cell.</summary>
public sealed class TurnData
{
    public string playedCard = "";
    public int col = -1;
    public int row = -1;
    public int playerIndex = -1;
    public string[]? deck;

    public TurnData() { }

    public TurnData(string lastPlayedCard, int row, int col, string[] deck, int playerIndex)
    {
        playedCard = lastPlayedCard;
        this.row = row;
        this.col = col;
        this.deck = deck;
        this.playerIndex = playerIndex;
    }

    /// <summary>
    /// True when both describe the same turn: the same seat put the same card on the same cell and left the same
    /// pile. A turn that arrives twice (live and in a resend) is known by this.
    /// </summary>
    public bool SameTurnAs(TurnData other) =>
        other.playedCard == playedCard && other.row == row && other.col == col && other.playerIndex == playerIndex
        && (deck ?? []).AsSpan().SequenceEqual(other.deck ?? []);

    public override string ToString() => $"{playedCard} at ({row}, {col}) by seat {playerIndex}, {deck?.Length ?? 0} left";
}
