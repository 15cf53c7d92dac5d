using Tallomir.Rules;

namespace Tallomir.LoadGen;

/// <summary>
/// One match of four played by the rule core, as the devices would play it: a deal from the full pile, then for each
/// seat the best-ranked card on its cell and a card drawn from the pile (a pass when no card has a cell). The room's
/// referee must accept every move it makes.
/// </summary>
internal sealed class LegalMatch
{
    public const int Seats = 4;

    private readonly System.Random random;
    private readonly BoardState board = BoardState.Fresh();
    private readonly bool[] inLine = new bool[BoardState.Size * BoardState.Size];
    private readonly List<string>[] hands = new List<string>[Seats];
    private readonly List<string> pile;

    public LegalMatch(int seed)
    {
        random = new System.Random(seed);
        pile = [];
        for (var copy = 0; copy < 2; copy++)
            foreach (var suit in Cards.Suits)
                foreach (var rank in Cards.Ranks)
                    pile.Add(Cards.Make(rank, suit));
        for (var seat = 0; seat < Seats; seat++)
        {
            hands[seat] = [];
            for (var k = 0; k < 6; k++) hands[seat].Add(Draw());
        }
    }

    public string[][] Hands => hands.Select(h => h.ToArray()).ToArray();

    /// <summary>The match is decided (lines or a full board): the room plays no more turns.</summary>
    public bool Over { get; private set; }

    /// <summary>The move of <paramref name="seat"/>: card, cell, the pile after and the card drawn; null for a pass.</summary>
    public (string Card, int Row, int Col, string[] Deck, string Drawn)? Play(int seat)
    {
        var played = Choose(seat);
        // With the pile used up, a whole round of passes is a stalemate, as the devices and the referee see it.
        passes = played == null ? passes + 1 : 0;
        if (played == null && pile.Count == 0 && passes >= Seats) Over = true;
        return played;
    }

    private int passes;

    private (string Card, int Row, int Col, string[] Deck, string Drawn)? Choose(int seat)
    {
        var colour = seat % 2;
        for (var i = 0; i < inLine.Length; i++)
            if (inLine[i]) board[i / BoardState.Size, i % BoardState.Size] = board[i / BoardState.Size, i % BoardState.Size] with { InLine = true };
        var best = Ranking.BestCells(board, hands[seat], colour, 1 - colour, RankWeights.Standard);
        var pick = -1;
        for (var i = 0; i < best.Length; i++)
            if (best[i].Rank != -1 && best[i].Row >= 0 && (pick < 0 || best[i].Rank > best[pick].Rank)) pick = i;
        if (pick < 0) return null;

        var card = hands[seat][pick];
        var (row, col) = (best[pick].Row, best[pick].Col);
        var kind = MoveRules.KindOf(card, board[row, col], colour);
        board[row, col] = kind == MoveKind.Remove ? Cell.Free(BoardMap.CardAt(row, col)) : Cell.Chip(BoardMap.CardAt(row, col), colour);
        var drawn = pile.Count > 0 ? Draw() : "";
        if (drawn.Length > 0) hands[seat][pick] = drawn;
        else hands[seat].RemoveAt(pick);

        var lines = Lines.FindAll(board);
        foreach (var line in lines)
            foreach (var (r, c) in line.Cells()) inLine[r * BoardState.Size + c] = true;
        Over = WinningRule.Winner(lines, Teams.Count(Seats), WinningRule.RequiredLines(Seats)) >= 0 || board.IsFull;
        return (card, row, col, pile.ToArray(), drawn);
    }

    private string Draw()
    {
        var at = random.Next(pile.Count);
        var card = pile[at];
        pile.RemoveAt(at);
        return card;
    }
}
