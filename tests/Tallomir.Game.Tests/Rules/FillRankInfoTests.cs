using Tallomir.Game.Rules;
using Tallomir.Game.Scenes;

namespace Tallomir.Game.Tests.Rules;

public class FillRankInfoTests
{
    private static List<PlayCardRankInfo> Hand(params string[] cards) => cards.Select(c => new PlayCardRankInfo(c)).ToList();

    private static (int Row, int Col)[] CellsOf(string card) =>
        Enumerable.Range(0, 100).Select(i => (i / 10, i % 10)).Where(p => BoardLayout.CardAt(p.Item1, p.Item2) == card).ToArray();

    [Fact]
    public void An_ordinary_card_takes_the_better_of_its_two_cells_for_building_or_blocking()
    {
        var f = new BoardFixture();
        var card = BoardLayout.CardAt(4, 4);
        // The next colour (1) has three chips beside (4, 4): blocking there scores 7.
        f.Place(1, (4, 5), (4, 6), (4, 7));
        var hand = Hand(card, "q-tree");
        hand[0].rank = 99; // stale scores are cleared first

        f.Board.FillRankInfo(hand, 0, 1);

        Assert.Same(f[4, 4], hand[0].cardPlaceInfo);
        Assert.Equal(7, hand[0].rank);
        Assert.NotNull(hand[1].cardPlaceInfo); // every held card gets one of its cells
    }

    [Fact]
    public void A_card_whose_cells_are_both_taken_scores_minus_one()
    {
        var f = new BoardFixture();
        var card = BoardLayout.CardAt(2, 3);
        f.Place(0, CellsOf(card));
        var hand = Hand(card);

        f.Board.FillRankInfo(hand, 0, 1);

        Assert.Equal(-1, hand[0].rank);
        Assert.NotNull(hand[0].cardPlaceInfo); // the occupied cell still replaces the empty start
    }

    [Fact]
    public void A_second_copy_of_a_card_is_never_ranked()
    {
        var f = new BoardFixture();
        var card = BoardLayout.CardAt(3, 3);
        var hand = Hand(card, card);

        f.Board.FillRankInfo(hand, 0, 1);

        Assert.True(hand[0].rank >= 1);
        Assert.Null(hand[1].cardPlaceInfo);
        Assert.Equal(-1, hand[1].rank);
    }

    [Fact]
    public void Jacks_get_a_cell_only_when_it_scores_more_than_six()
    {
        // Two own chips beside a free cell score 5: not enough for a jack.
        var f = new BoardFixture().Place(0, (5, 5), (5, 6));
        var hand = Hand(BoardCard.redJack2Name, BoardCard.blackJack1Name);
        f.Board.FillRankInfo(hand, 0, 1);
        Assert.All(hand, e => Assert.Equal((null, -1), (e.cardPlaceInfo, e.rank)));

        // A third chip makes (5, 4) and (5, 8) score 7 for the own colour; the red jack takes the last one offered.
        f.Place(0, (5, 7));
        f.Board.FillRankInfo(hand, 0, 1);
        Assert.Same(f[5, 8], hand[0].cardPlaceInfo);
        Assert.Equal(7, hand[0].rank);
        Assert.Null(hand[1].cardPlaceInfo); // black jacks target the next colour's chips only
    }

    [Fact]
    public void A_red_jack_also_blocks_the_next_colour()
    {
        var f = new BoardFixture().Place(1, (7, 2), (7, 3), (7, 4), (7, 5));
        var hand = Hand(BoardCard.redJack1Name);
        f.Board.FillRankInfo(hand, 0, 1);
        Assert.Equal(9, hand[0].rank); // four chips of colour 1 beside (7, 6): 1 + 8
        Assert.Same(f[7, 6], hand[0].cardPlaceInfo);
    }

    [Fact]
    public void A_black_jack_targets_a_chip_of_the_next_colour_worth_more_than_six()
    {
        // Colour 1 (the next seat) has four in a row, not yet a line; colour 2 has the same elsewhere.
        var f = new BoardFixture()
            .Place(1, (3, 1), (3, 2), (3, 3), (3, 4))
            .Place(2, (8, 1), (8, 2), (8, 3), (8, 4));
        var hand = Hand("j-black-heart", "j-red-heart");

        f.Board.FillRankInfo(hand, 0, 1);

        // Each of the four chips has the other three beside it on the row: 1 + 6 = 7. The last one offered wins.
        Assert.Same(f[3, 4], hand[0].cardPlaceInfo);
        Assert.Equal(7, hand[0].rank);
        Assert.Null(hand[1].cardPlaceInfo); // only the first black jack in the hand is given the cell
    }

    [Fact]
    public void A_black_jack_passes_over_chips_on_cells_whose_card_the_player_holds()
    {
        var f = new BoardFixture().Place(1, (3, 1), (3, 2), (3, 3), (3, 4));
        var held = new[] { (3, 1), (3, 2), (3, 3), (3, 4) }.Select(p => BoardLayout.CardAt(p.Item1, p.Item2)).ToArray();
        var hand = Hand([.. held, "j-red-heart"]);

        f.Board.FillRankInfo(hand, 0, 1);

        Assert.Null(hand[^1].cardPlaceInfo);
    }

    [Fact]
    public void Corners_are_never_chosen()
    {
        // Chips of colour 0 run from the corner (0, 0) both ways: the corner itself never becomes a target.
        var f = new BoardFixture().Place(0, (0, 1), (0, 2), (0, 3), (0, 4), (1, 0), (2, 0), (3, 0));
        var hand = Hand(BoardCard.redJack1Name, BoardCard.blackJack2Name);
        f.Board.FillRankInfo(hand, 1, 0);
        Assert.All(hand, e => Assert.False(e.cardPlaceInfo?.IsCornerCard() ?? false));
        Assert.NotNull(hand[1].cardPlaceInfo); // colour 0 is next: its chips are targets
    }
}
