/*
 * Checks which cells DropTargets.For offers for a card, and that GameManager tints such cells and
 * clears them again. The tests share the position built by Board, seen from blue's side. Lit
 * reduces the offered cells to a set of (row, column) pairs, so their order does not matter.
 */
using Tallomir.Game.Match;
using Tallomir.Game.Rules;
using Tallomir.Game.Scenes;
using Tallomir.Game.Tests.Rules;

namespace Tallomir.Game.Tests.GamePlay;

public class DropTargetsTests
{
    private const int Blue = 0;
    private const int Red = 1;

    /// <summary>Blue (this device) on (1,1) and (1,2); red on (2,1) and on row 5 from column 1 to 5, a finished line.</summary>
    private static BoardFixture Board()
    {
        var f = new BoardFixture().Place(Blue, (1, 1), (1, 2)).Place(Red, (2, 1)).Row(Red, 5, 1, 5);
        // The flags are set by hand, so the position does not depend on any detection of finished
        // lines.
        for (var col = 1; col <= 5; col++) f[5, col].isAPartOfAQuinrow = true;
        return f;
    }

    private static HashSet<(int, int)> Lit(BoardFixture f, string card) =>
        DropTargets.For(card, f.Board, Blue).Select(c => (c.position.row, c.position.col)).ToHashSet();

    private static IEnumerable<(int, int)> All() =>
        Enumerable.Range(0, 10).SelectMany(r => Enumerable.Range(0, 10).Select(c => (r, c)));

    [Fact]
    public void An_ordinary_card_lights_its_free_cells_only()
    {
        var f = Board();
        var card = BoardLayout.CardAt(1, 2); // one of its two cells holds a chip
        var twin = BoardLayout.TwinOf(1, 2);

        // Blue's own chip blocks (1,2), which leaves the card's other cell; the card at (3,3) has
        // both cells free and lights two.
        Assert.Equal([twin], Lit(f, card));
        Assert.Equal(2, Lit(f, BoardLayout.CardAt(3, 3)).Count);
    }

    [Theory]
    [InlineData(BoardCard.redJack1Name)]
    [InlineData(BoardCard.redJack2Name)]
    public void A_red_jack_lights_every_free_cell_but_the_corners(string jack)
    {
        var f = Board();
        var expected = All().Where(p => !BoardLayout.IsCorner(p.Item1, p.Item2) && !f[p.Item1, p.Item2].isCardHasCoin()).ToHashSet();

        // Of the 100 cells, 4 are corners and 8 hold chips (two blue, one red and the red line of
        // five), which leaves 88. The count guards against an expected set that is wrong in the
        // same way as the result.
        Assert.Equal(100 - 4 - 8, expected.Count);
        Assert.Equal(expected, Lit(f, jack));
    }

    [Theory]
    [InlineData(BoardCard.blackJack1Name)]
    [InlineData(BoardCard.blackJack2Name)]
    [InlineData(CardNames.RedJoker)]
    public void A_removing_card_lights_the_opponents_chips_outside_a_line(string card)
    {
        // Red has six chips, but the five on row 5 are flagged as a line, so (2,1) alone remains;
        // blue's own chips are not offered.
        Assert.Equal([(2, 1)], Lit(Board(), card));
    }

    [Fact]
    public void The_swap_lights_every_chip_outside_a_line_of_either_side()
    {
        // Unlike a removing card, the swap also offers blue's own two chips; the finished line
        // stays excluded.
        Assert.Equal([(1, 1), (1, 2), (2, 1)], Lit(Board(), CardNames.BlackJoker));
    }

    [Fact]
    public void Dragging_lights_the_legal_cells_and_letting_go_clears_them()
    {
        var f = Board();
        var manager = new Tallomir.Engine.GameObject("manager").AddComponent<GameManager>();
        // The manager has to be given the board before it can highlight anything on it.
        manager.boardManager = f.Board;

        manager.HighLightCards(BoardCard.blackJack1Name);
        Assert.Equal([(2, 1)], All().Where(p => f[p.Item1, p.Item2].GetTint() == BoardCard.HighlightTint).ToHashSet());

        manager.RemoveHighLight();
        Assert.DoesNotContain(All(), p => f[p.Item1, p.Item2].GetTint() == BoardCard.HighlightTint);
        // The tint must return to its normal value, and not merely differ from the highlight.
        Assert.Equal(BoardCard.NormalTint, f[2, 1].GetTint());
    }
}
