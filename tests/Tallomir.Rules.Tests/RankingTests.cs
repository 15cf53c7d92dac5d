namespace Tallomir.Rules.Tests;

public class RankingTests
{
    private static int Rank(BoardState b, int row, int col, int colour, bool ownChips = false) =>
        Ranking.Rank(b, row, col, colour, ownChips, RankWeights.Standard);

    [Fact]
    public void A_cell_scores_one_plus_its_best_axis()
    {
        var b = BoardState.Fresh().Place(0, (4, 5), (4, 6), (4, 7)).Place(1, (6, 2), (6, 3), (6, 5));

        Assert.Equal(7, Rank(b, 4, 4, 0));          // three own chips to the right
        Assert.Equal(1, Rank(b, 4, 4, 1));          // someone else's chips only block
        Assert.Equal(1 + 4 + 2, Rank(b, 6, 4, 1));  // runs on both sides of the axis add up
        Assert.Equal(-1, Rank(b, 4, 5, 0));         // a taken cell is no candidate for a placement
        Assert.Equal(1 + 4, Rank(b, 4, 5, 0, ownChips: true)); // ... but is one for taking it off
        Assert.Equal(-1, Rank(b, 4, 4, 0, ownChips: true));
    }

    [Fact]
    public void Runs_stop_at_the_edge_a_corner_or_a_line()
    {
        var b = BoardState.Fresh().Place(0, (4, 8), (4, 9), (0, 1), (0, 2));
        Assert.Equal(3, Rank(b, 4, 7, 0));          // the chip against the edge adds nothing
        Assert.Equal(1 + 4 + 1, Rank(b, 0, 3, 0));  // two own chips, then the corner adds one
        b[4, 8] = b[4, 8] with { InLine = true };
        Assert.Equal(2, Rank(b, 4, 7, 0));
    }

    [Fact]
    public void A_hand_gets_its_best_cells_and_jacks_only_strong_ones()
    {
        // Colour 0 has three in a row on row 4 from column 5; colour 1 (next) three on row 7 from column 1.
        var b = BoardState.Fresh().Place(0, (4, 5), (4, 6), (4, 7)).Place(1, (7, 1), (7, 2), (7, 3));
        var twin = BoardMap.TwinOf(4, 4);
        var card = BoardMap.CardAt(4, 4);
        string[] hand = [card, Cards.RedJack2, Cards.BlackJack1, card, "no-such-card"];

        var best = Ranking.BestCells(b, hand, 0, 1, RankWeights.Standard);

        Assert.Equal((4, 4, 7), best[0]);
        Assert.True(Rank(b, twin.Row, twin.Col, 0) < 7);
        // The red jack: the last of the cells scoring 7 in board order, (7, 4) blocking colour 1.
        Assert.Equal((7, 4, 7), best[1]);
        // The black jack: no chip of colour 1 has a strong run through it.
        Assert.Equal((-1, -1, -1), best[2]);
        // A second card of the same name is not scored.
        Assert.Equal((-1, -1, -1), best[3]);
        Assert.Equal((-1, -1, -1), best[4]);
    }
}
