/*
 * Tests GetRank, which scores a cell for a colour, and PlayCardRankInfo, which keeps the best cell
 * offered to it. A usable cell starts at 1 and gains the best of its four axes, an axis being the
 * sum of its two opposite sides. In a run beside the cell an own chip weighs 2, or 1 once a scan
 * has flagged it as part of a line. Cells that cannot be used score -1.
 */
using static Tallomir.Game.Rules.BoardManager;

using Tallomir.Game.Rules;

namespace Tallomir.Game.Tests.Rules;

public class RankingTests
{
    private static int Rank(BoardFixture f, int row, int col, int colour, bool checkCoinCells = false) =>
        f.Board.GetRank(f[row, col], colour, false, SearchDirection.none, checkCoinCells, false);

    [Fact]
    public void Three_own_chips_beside_a_free_cell_score_seven()
    {
        var f = new BoardFixture().Place(0, (4, 5), (4, 6), (4, 7));
        // 1 for the cell itself plus three chips of 2 on the right, with nothing on the left.
        Assert.Equal(7, Rank(f, 4, 4, 0));
        Assert.Equal(1, Rank(f, 4, 4, 1)); // for another colour they only block: 0 each side
    }

    [Fact]
    public void An_own_chip_against_the_edge_adds_nothing()
    {
        var f = new BoardFixture().Place(0, (4, 8), (4, 9));
        // 1 for the cell and 2 for (4, 8). The chip on the edge would have made it 5.
        Assert.Equal(3, Rank(f, 4, 7, 0));
    }

    [Fact]
    public void Runs_on_both_sides_of_an_axis_add_up()
    {
        // Left: two own chips (4), right: one (2).
        var f = new BoardFixture().Place(1, (6, 2), (6, 3), (6, 5));
        Assert.Equal(1 + 4 + 2, Rank(f, 6, 4, 1));
    }

    [Fact]
    public void Chips_already_in_a_line_weigh_one()
    {
        var f = new BoardFixture().Row(1, 6, 1, 5);
        // The chips carry no flag until getAllQuinrows has run, so the same position scores 11
        // before the scan and 6 after it.
        Assert.Equal(1 + 5 * 2, Rank(f, 6, 6, 1));
        f.Board.getAllQuinrows();
        Assert.Equal(1 + 5 * 1, Rank(f, 6, 6, 1));
    }

    [Fact]
    public void The_best_axis_wins_and_a_corner_adds_one()
    {
        // Diagonal down-right from (1, 1): the corner (0, 0) up-left gives 1, two own chips down-right give 4.
        var f = new BoardFixture().Place(0, (2, 2), (3, 3)).Place(0, (1, 2));
        // The chip at (1, 2) gives the horizontal axis 2, which loses to the diagonal's 5 and is
        // not added. Summing the axes would give 8.
        Assert.Equal(1 + 1 + 4, Rank(f, 1, 1, 0));
    }

    [Fact]
    public void Occupied_cells_score_minus_one_and_edges_count_minus_one()
    {
        var f = new BoardFixture().Place(0, (5, 5));
        Assert.Equal(-1, Rank(f, 5, 5, 0));
        Assert.Equal(-1, Rank(f, 0, 0, 0)); // a corner is never a free cell
        // (0, 4) on the top edge: up and both upper diagonals are off the board (-1 each), left/right free (0).
        Assert.Equal(1, Rank(f, 0, 4, 0));
        Assert.True(Rank(f, 3, 3, 0) >= 1);
    }

    [Fact]
    public void With_chip_cells_only_a_free_standing_chip_of_the_colour_is_ranked()
    {
        var f = new BoardFixture().Place(1, (2, 2), (2, 3), (2, 4), (2, 5)).Place(0, (7, 7));
        // With checkCoinCells the ranked cell must itself hold a chip of the colour. That chip is
        // not counted among its neighbours.
        Assert.Equal(1 + 6, Rank(f, 2, 2, 1, checkCoinCells: true)); // its three neighbours to the right
        Assert.Equal(-1, Rank(f, 7, 7, 1, checkCoinCells: true)); // another colour's chip
        Assert.Equal(-1, Rank(f, 5, 5, 1, checkCoinCells: true)); // an empty cell
        Assert.Equal(-1, Rank(f, 0, 0, 1, checkCoinCells: true)); // a corner

        // The fifth chip alone does not rule (2, 2) out. The scan after it sets the flag that
        // does.
        f.Row(1, 2, 6, 6);
        f.Board.getAllQuinrows(); // (2, 2) .. (2, 6) is now a line
        Assert.Equal(-1, Rank(f, 2, 2, 1, checkCoinCells: true));
    }

    [Fact]
    public void Debug_ranking_writes_the_eight_sides()
    {
        var f = new BoardFixture().Place(0, (4, 5), (4, 6), (4, 7));
        var lines = new List<string>();
        f.Board.debugLog = lines.Add;
        Assert.Equal(7, f.Board.GetRank(f[4, 4], 0, false, SearchDirection.none, false, true));
        // The best axis is right plus left, 6 + 0, and the 1 for the cell makes 7.
        Assert.Equal(["rank (4, 4) colour 0: right 6 left 0 up 0 down 0 upRight 0 upLeft 0 downRight 0 downLeft 0 -> 7"], lines);
    }

    [Fact]
    public void AddRank_keeps_the_last_of_equal_scores_and_ignores_lower_ones()
    {
        var f = new BoardFixture();
        var info = new PlayCardRankInfo("5-tree");
        Assert.Equal((null, -1), (info.cardPlaceInfo, info.rank));

        info.AddRank(f[1, 1], -1);
        Assert.Same(f[1, 1], info.cardPlaceInfo); // -1 still replaces the starting -1
        info.AddRank(f[2, 2], 3);
        // Ties go to the later call, so the order in which cells are offered decides which one is
        // kept.
        info.AddRank(f[3, 3], 3);
        info.AddRank(f[4, 4], 2);
        Assert.Same(f[3, 3], info.cardPlaceInfo);
        Assert.Equal(3, info.rank);

        info.ClearRank();
        Assert.Equal((null, -1), (info.cardPlaceInfo, info.rank));
    }
}
