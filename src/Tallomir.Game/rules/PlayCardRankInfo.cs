namespace Tallomir.Game.Rules;

/// <summary>One card of an automatic player's hand with the best cell found for it and that cell's score.</summary>
public sealed class PlayCardRankInfo
{
    public string playCardName = "";
    public BoardCard? cardPlaceInfo;
    public int rank = -1;

    public PlayCardRankInfo() { }

    public PlayCardRankInfo(string playCardName) => this.playCardName = playCardName;

    public void ClearRank()
    {
        cardPlaceInfo = null;
        rank = -1;
    }

    /// <summary>Keeps the cell when it scores at least as well as the one held: among equals the last offered wins.</summary>
    public void AddRank(BoardCard card, int rankInfo)
    {
        if (rankInfo < rank) return;
        cardPlaceInfo = card;
        rank = rankInfo;
    }

    public override string ToString() => $"{playCardName}: {rank} at {cardPlaceInfo?.position?.ToString() ?? "none"}";
}
