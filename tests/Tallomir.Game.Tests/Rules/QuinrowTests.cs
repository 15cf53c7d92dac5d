/*
 * Tests line detection on a card board. Each test lays chips with a BoardFixture, calls
 * getAllQuinrows and compares the lines, reduced to first cell, last cell, direction and colour,
 * with a list in scan order. A scan also changes the board: it flags and tints the cells of the
 * lines it finds and gives their chips another look, which AssertMarked checks. The later tests
 * change a board that has already been scanned, and depend on pictures being read anew by the next
 * scan while flags set by an earlier one stay.
 */
using Tallomir.Engine.UI;
using Tallomir.Game.Rules;
using Tallomir.Rules;
using Color = Tallomir.Engine.Color;
using static Tallomir.Game.Tests.Rules.BoardFixture;

namespace Tallomir.Game.Tests.Rules;

public class QuinrowTests
{
    /// <summary>
    /// Checks the signs a scan leaves on a cell: the flag, the tint and, where there is a chip, the
    /// swapped look. Call it after a scan, and only with corners or cells that hold a chip.
    /// </summary>
    private static void AssertMarked(BoardFixture f, params (int Row, int Col)[] cells)
    {
        foreach (var (row, col) in cells)
        {
            var cell = f[row, col];
            Assert.True(cell.isAPartOfAQuinrow, $"({row}, {col}) should be part of a line");
            Assert.Equal(BoardCard.QuinrowTint, cell.GetTint());
            // Corners stop here, because the checks below dereference the chip and a corner has
            // none.
            if (cell.IsCornerCard()) continue;
            var chip = cell.coin!;
            Assert.False(chip.GetComponent<Image>()!.Enabled, $"chip at ({row}, {col}) keeps its plain look");
            // The marked look is drawn by the chip's first child, so that child's Image must be on
            // while the chip's own Image is off.
            var look = chip.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
            Assert.True(look.Enabled && look.GameObject.ActiveInHierarchy);
            // Compared by reference: the look must be the very sprite object held in the cell's
            // own array at its owner's colour.
            Assert.Same(cell.DollerSprite[cell.playerColorIndex], look.Sprite);
        }
    }

    [Fact]
    public void Empty_board_has_no_lines()
    {
        Assert.Empty(new BoardFixture().Board.getAllQuinrows());
    }

    [Fact]
    public void Five_across_make_one_marked_line_and_the_cells_beside_it_stay_plain()
    {
        // Columns 2 to 6 make the five. The chip at column 8 has a gap before it, so it has the
        // right colour but is not part of the run.
        var f = new BoardFixture().Row(0, 3, 2, 6).Place(0, (3, 8));

        var lines = f.Board.getAllQuinrows();

        Assert.Equal([(3, 2, 3, 6, QuinrowType.Horizontal, 0)], lines.Select(Describe));
        AssertMarked(f, (3, 2), (3, 3), (3, 4), (3, 5), (3, 6));
        Assert.False(f[3, 8].isAPartOfAQuinrow);
        Assert.Equal(BoardCard.NormalTint, f[3, 8].GetTint());
        Assert.True(f[3, 8].coin!.GetComponent<Image>()!.Enabled);
    }

    [Fact]
    public void A_corner_counts_for_the_colour_that_runs_through_it()
    {
        // Colour 1 has only (0, 1) to (0, 4) and colour 0 only (5, 9) to (8, 9). Each run has four
        // chips and needs a corner, one before its first chip and the other after its last, to
        // reach five.
        var f = new BoardFixture().Row(1, 0, 1, 4).Column(0, 9, 5, 8);

        var lines = f.Board.getAllQuinrows();

        Assert.Equal(
            [(0, 0, 0, 4, QuinrowType.Horizontal, 1), (5, 9, 9, 9, QuinrowType.Vertical, 0)],
            lines.Select(Describe));
        AssertMarked(f, (0, 0), (0, 1), (0, 4), (5, 9), (9, 9));
        Assert.Null(f[0, 0].coin); // a corner has no chip object to change
    }

    [Theory]
    [InlineData(9, 1)] // the first five cells make the line, the other four are left over
    [InlineData(10, 2)] // two lines side by side, sharing no cell
    public void Long_runs_give_a_line_per_five_cells(int length, int expectedLines)
    {
        // The last column is inclusive, hence the minus one: length 9 fills columns 0 to 8.
        var f = new BoardFixture().Row(0, 4, 0, length - 1);

        var lines = f.Board.getAllQuinrows();

        var expected = new List<(int, int, int, int, QuinrowType, int)> { (4, 0, 4, 4, QuinrowType.Horizontal, 0) };
        if (expectedLines == 2) expected.Add((4, 5, 4, 9, QuinrowType.Horizontal, 0));
        Assert.Equal(expected, lines.Select(Describe));
        // Columns 5 to 8 touch the line and share its colour, yet stay unmarked: marks follow the
        // five cells of a line, not the whole run.
        if (length == 9) Assert.False(f[4, 5].isAPartOfAQuinrow);
    }

    [Fact]
    public void The_long_diagonal_with_both_corners_holds_two_lines_and_marks_all_ten_cells()
    {
        // Chips lie on (1, 1) to (8, 8) only. The two corners bring the run to ten cells, which
        // splits into two fives.
        var f = new BoardFixture().Place(2, Enumerable.Range(1, 8).Select(i => (i, i)).ToArray());

        var lines = f.Board.getAllQuinrows();

        Assert.Equal(
            [(0, 0, 4, 4, QuinrowType.BackwardDiagonal, 2), (5, 5, 9, 9, QuinrowType.BackwardDiagonal, 2)],
            lines.Select(Describe));
        AssertMarked(f, Enumerable.Range(0, 10).Select(i => (i, i)).ToArray());
    }

    [Fact]
    public void Forward_diagonals_run_from_top_right_to_bottom_left()
    {
        // One in the middle of the board, and one from the corner (0, 9) down-left: the diagonals are scanned
        // by their top cell, column 4 to 9, so the middle one comes first.
        var f = new BoardFixture()
            .Place(1, (1, 8), (2, 7), (3, 6), (4, 5))
            .Place(0, (3, 4), (4, 3), (5, 2), (6, 1), (7, 0));

        var lines = f.Board.getAllQuinrows();

        // Row plus column is constant on such a diagonal: 7 for the middle line, whose diagonal
        // starts at (0, 7), and 9 for the other, which starts at (0, 9).
        Assert.Equal(
            [(3, 4, 7, 0, QuinrowType.ForwardDiagonal, 0), (0, 9, 4, 5, QuinrowType.ForwardDiagonal, 1)],
            lines.Select(Describe));
    }

    [Fact]
    public void A_broken_run_starts_again_at_the_breaking_chip()
    {
        // Four of colour 0, then five of colour 1 beginning at the chip that broke the first run.
        var f = new BoardFixture().Row(0, 6, 0, 3).Row(1, 6, 4, 8);

        var lines = f.Board.getAllQuinrows();

        // If the breaking chip at column 4 were dropped instead of starting the new run, only
        // columns 5 to 8 would remain and no line would be found.
        Assert.Equal([(6, 4, 6, 8, QuinrowType.Horizontal, 1)], lines.Select(Describe));
        Assert.False(f[6, 3].isAPartOfAQuinrow);
    }

    [Fact]
    public void A_corner_before_another_colour_takes_that_colour()
    {
        // The corner takes the owner of the cell after it; colour 0 at (0, 1) then breaks a colour-1 run.
        var f = new BoardFixture().Place(0, (0, 1)).Row(1, 0, 2, 6);

        // The corner and (0, 1) form a run of two for colour 0. Columns 2 to 6 then give colour 1
        // exactly five.
        Assert.Equal([(0, 2, 0, 6, QuinrowType.Horizontal, 1)], f.Board.getAllQuinrows().Select(Describe));
    }

    [Fact]
    public void Lines_of_two_owners_and_of_two_directions_are_all_found_in_scan_order()
    {
        // One turn (a swap) can complete lines for two colours; a row and a column may share a cell.
        var f = new BoardFixture()
            .Column(1, 7, 3, 7)
            .Row(0, 2, 0, 4)
            .Row(1, 5, 3, 6);

        var lines = f.Board.getAllQuinrows();

        // The row of colour 1 is laid from column 3 to 6 only. Its fifth cell, (5, 7), belongs to
        // the column too, and both lines count it. Horizontal lines come before vertical ones,
        // whatever the order in which the chips were laid.
        Assert.Equal(
            [
                (2, 0, 2, 4, QuinrowType.Horizontal, 0),
                (5, 3, 5, 7, QuinrowType.Horizontal, 1),
                (3, 7, 7, 7, QuinrowType.Vertical, 1),
            ],
            lines.Select(Describe));
    }

    [Fact]
    public void Detection_is_repeated_every_turn_with_the_same_result()
    {
        var f = new BoardFixture().Row(0, 3, 2, 6);
        var first = f.Board.getAllQuinrows();
        // This scan meets cells that are already flagged, tinted and redressed, and must still
        // report their line.
        var second = f.Board.getAllQuinrows();
        Assert.Equal(first, second);
        AssertMarked(f, (3, 2), (3, 6));
    }

    [Fact]
    public void The_owner_comes_from_the_chips_picture_not_from_the_remembered_colour()
    {
        var f = new BoardFixture().Row(0, 3, 2, 6);
        // A chip whose picture is colour 1 though the cell remembers colour 0 breaks the colour-0 run.
        f[3, 4].coin!.GetComponent<Image>()!.Sprite = f[3, 4].coinSprites[1];
        // The row now reads 0, 0, 1, 0, 0, so no run is longer than two.
        Assert.Empty(f.Board.getAllQuinrows());

        // A picture that is no colour belongs to nobody: with four empty cells after it, it must not make a line.
        var g = new BoardFixture().Place(0, (8, 2));
        g[8, 2].coin!.GetComponent<Image>()!.Sprite = g.Scene.Pictures.Cards[0];
        Assert.Equal(-1, g[8, 2].getCoinIndex());
        Assert.Empty(g.Board.getAllQuinrows());
    }

    [Fact]
    public void A_line_stays_marked_after_its_chip_is_removed()
    {
        var f = new BoardFixture().Row(0, 3, 2, 6);
        f.Board.getAllQuinrows();
        f[3, 4].removeCoin();
        // Here the frame ends before the next scan. The "chip taken off" case further down scans
        // in the same frame as the removal, and the gap has to count there as well.
        f.EndFrame();

        Assert.Empty(f.Board.getAllQuinrows());
        // A scan sets the flag but does not take it back, so the flag says that the cell was once
        // in a line, not that a line is there now.
        Assert.True(f[3, 4].isAPartOfAQuinrow);
    }
    // Each change comes after a scan has seen the line, so a cell that kept what it read would miss it.
    public static TheoryData<string, int> ChangesAfterAScan => new()
    {
        { "chip shows colour 1", 0 },
        { "chip taken off", 0 },
        { "chip picture destroyed", 0 },
        { "chip picture renamed to colour 1", 0 },
        { "cell given another palette", 0 },
        { "palette entry replaced in place", 0 },
        { "empty cell turned into a corner", 1 },
        { "chip put on the free cell", 1 },
    };

    [Theory]
    [MemberData(nameof(ChangesAfterAScan))]
    public void A_picture_changed_after_a_scan_counts_in_the_next(string change, int expectedLines)
    {
        var f = new BoardFixture().Row(0, 3, 2, 6);
        var cell = f[3, 4];
        var chipImage = cell.coin!.GetComponent<Image>()!;
        var palette = cell.coinSprites;
        // The cell's own copies, so the shared pictures of the other tests stay as they are.
        var ownPalette = palette.ToArray();
        // A separate sprite that only shares the name of colour 0's picture. It reads as colour 0
        // because a chip's picture is matched to the palette by name, so renaming it later changes
        // the owner.
        var lookAlike = Sprite.Solid(palette[0].Name, Color.White);
        // The copy holds the same sprites, so the first scan still finds the line. It must be in
        // place before that scan, because the later change writes into this array.
        if (change == "palette entry replaced in place") cell.coinSprites = ownPalette;
        if (change == "chip picture renamed to colour 1") chipImage.Sprite = lookAlike;
        // These two cases start one cell short, so the first scan finds nothing and the change has
        // to complete the line. The other cases start with a full line that the change has to
        // break.
        if (change is "empty cell turned into a corner" or "chip put on the free cell")
        {
            f[3, 6].removeCoin();
            f.EndFrame();
            Assert.Empty(f.Board.getAllQuinrows());
            cell = f[3, 6];
        }
        else Assert.Single(f.Board.getAllQuinrows());

        switch (change)
        {
            case "chip shows colour 1": chipImage.Sprite = palette[1]; break;
            case "chip taken off": cell.removeCoin(); break;
            // Only the Image component goes. The chip object stays, so the cell has a chip from
            // which no colour can be read.
            case "chip picture destroyed": Tallomir.Engine.EngineObject.DestroyImmediate(chipImage); break;
            case "chip picture renamed to colour 1": lookAlike.Name = palette[1].Name; break;
            // Colours 0 and 1 change places for this cell alone, so its unchanged chip picture now
            // reads as colour 1 and breaks the run.
            case "cell given another palette": cell.coinSprites = [palette[1], palette[0], .. palette[2..]]; break;
            // The cell already holds this array, so its palette changes without coinSprites being
            // assigned. A cache refreshed only on assignment would miss it.
            case "palette entry replaced in place": ownPalette[0] = palette[1]; break;
            case "empty cell turned into a corner": cell.Picture.Sprite = f.Scene.Pictures.Cards.First(c => c.Name == CardNames.Joker); break;
            case "chip put on the free cell": cell.addCoin(0); break;
        }

        Assert.Equal(expectedLines, f.Board.getAllQuinrows().Count);
        // The same count must come from searching the state read off the board, without going
        // through getAllQuinrows.
        Assert.Equal(expectedLines, Lines.FindAll(f.Board.ReadState()).Count);
    }

    [Fact]
    public void A_found_line_whose_look_or_tint_was_changed_is_marked_again()
    {
        var f = new BoardFixture().Row(0, 3, 2, 6);
        f.Board.getAllQuinrows();
        // Three cells each lose a different sign: the tint, the look and the flag. A scan that
        // took one sign as proof of the others would leave a cell half marked.
        f[3, 2].SetTint(BoardCard.NormalTint);
        f[3, 3].coin!.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite = f[3, 3].coinSprites[0];
        f[3, 4].isAPartOfAQuinrow = false;

        f.Board.getAllQuinrows();
        AssertMarked(f, (3, 2), (3, 3), (3, 4), (3, 5), (3, 6));
    }
    [Fact]
    public void A_cell_copied_after_a_scan_reads_its_own_pictures()
    {
        var f = new BoardFixture().Row(0, 3, 2, 6);
        f.Board.getAllQuinrows();
        // The copy has a chip of its own, made after the original was scanned. Nothing remembered
        // from that scan may answer for the copy once its picture changes.
        var copy = Tallomir.Engine.EngineObject.Instantiate(f[3, 4].GameObject).GetComponent<BoardCard>()!;
        Assert.Equal(0, copy.getCoinIndex());

        copy.coin!.GetComponent<Image>()!.Sprite = copy.coinSprites[1];
        Assert.Equal(1, copy.getCoinIndex());
        Assert.Equal(0, f[3, 4].getCoinIndex());
    }
}
