/*
 * Checks the cells of the match board: which card each shows, how chips are added, outlined and
 * removed, when the board is full, and how GameManager finds a card's picture. Most of it works
 * through BoardFixture, which builds the board in a fresh world and starts its cells. A removed
 * chip leaves its cell at once, but its object is destroyed only when EndFrame flushes pending
 * destroys. The tests that need a GameManager set up their own world instead.
 */
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Match;
using Tallomir.Game.Rules;
using Tallomir.Game.Scenes;

namespace Tallomir.Game.Tests.Rules;

public class BoardCardTests
{
    [Fact]
    public void Board_is_read_from_its_rows_and_cells_with_the_chosen_cards()
    {
        var f = new BoardFixture();

        Assert.Equal(10, f.Board.boardCards.Length);
        Assert.All(f.Board.boardCards, row => Assert.Equal(10, row.Length));
        for (var row = 0; row < 10; row++)
            for (var col = 0; col < 10; col++)
            {
                var cell = f[row, col];
                Assert.Equal(new CardPosition(row, col), cell.position);
                // A cell's place comes from child order: row n is the board's nth child and column
                // m is that row's mth child, so reordering the scene's children would move cards.
                Assert.Same(cell, f.Board.Transform.GetChild(row).GetChild(col).GameObject.GetComponent<BoardCard>());
                Assert.Equal(BoardLayout.CardAt(row, col), cell.GetCardName());
                Assert.Equal(cell.GetCardName(), cell.PictureName);
            }
        Assert.Equal([true, true, true, true], new[] { f[0, 0], f[0, 9], f[9, 0], f[9, 9] }.Select(c => c.IsCornerCard()));
        Assert.Equal(4, f.Board.boardCards.SelectMany(r => r).Count(c => c.IsCornerCard()));
    }

    [Fact]
    public void Layout_shows_each_non_jack_card_twice_far_apart()
    {
        var names = new List<string>();
        for (var row = 0; row < 10; row++)
            for (var col = 0; col < 10; col++)
            {
                names.Add(BoardLayout.CardAt(row, col));
                var (twinRow, twinCol) = BoardLayout.TwinOf(row, col);
                Assert.Equal(BoardLayout.CardAt(row, col), BoardLayout.CardAt(twinRow, twinCol));
                // TwinOf undoes itself: the twin of a cell's twin is the cell.
                Assert.Equal((row, col), BoardLayout.TwinOf(twinRow, twinCol));
                if (BoardLayout.IsCorner(row, col)) continue;
                // Rows and columns must both differ by at least 4: (2, 3) and (6, 7) would pass,
                // (2, 3) and (6, 6) would not.
                Assert.True(Math.Abs(row - twinRow) >= 4 && Math.Abs(col - twinCol) >= 4, $"({row}, {col}) and its twin are too close");
            }
        Assert.Equal(4, names.Count(n => n == "joker"));
        var cards = names.Where(n => n != "joker").GroupBy(n => n).ToList();
        // The 100 cells less 4 corners leave 96, which is 48 names shown twice.
        Assert.Equal(48, cards.Count);
        Assert.All(cards, g => Assert.Equal(2, g.Count()));
        Assert.Equal(CardNames.BoardCardNames().Order(), cards.Select(g => g.Key).Order());
    }

    [Fact]
    public void Chips_are_children_named_Coin_and_their_picture_tells_the_owner()
    {
        var f = new BoardFixture();
        var cell = f[2, 3];

        Assert.Equal(-1, cell.getCoinIndex());
        Assert.Equal("NA", cell.getCoinSpriteName());
        Assert.Equal(-1, cell.GetCoinOwnerColorIndex());
        // Corners report the wildcard owner, and count as holding a chip, without one ever being
        // added.
        Assert.Equal(BoardCard.WildcardOwner, f[0, 0].getCoinIndex());
        Assert.Equal(BoardCard.WildcardOwner, f[0, 9].getCoinIndex());
        Assert.Equal(BoardCard.WildcardOwner, f[9, 0].getCoinIndex());
        Assert.Equal(BoardCard.WildcardOwner, f[9, 9].getCoinIndex());
        Assert.True(f[9, 9].isCardHasCoin());

        cell.addCoin(1);

        Assert.Equal(1, cell.getCoinIndex());
        Assert.Equal(1, cell.GetCoinOwnerColorIndex());
        Assert.Equal("Coin", cell.Transform.GetChild(0).Name);
        Assert.Same(cell.coin, cell.Transform.GetChild(0).GameObject);
        Assert.Equal(cell.coinSprites[1].Name, cell.getCoinSpriteName());
        Assert.True(cell.coin!.ActiveInHierarchy);
        Assert.False(f.Scene.CoinTemplate.ActiveSelf); // the template itself is never on the board
    }

    [Fact]
    public void A_new_chip_is_outlined_until_the_next_turn()
    {
        var f = new BoardFixture();
        var cell = f[5, 5];
        cell.unStrokeCoin(); // nothing to remove: no error

        cell.addCoin(0);
        var stroke = cell.coin!.Transform.Find(BoardCard.StrokeName);
        Assert.NotNull(stroke);
        Assert.Equal(Color.Black, stroke!.GameObject.GetComponent<Image>()!.Color);
        Assert.Same(cell.coin.Transform.GetChild(0), cell.coin.Transform.Find(BoardSceneBuilder.LineLookName)); // the line look stays the first child

        cell.unStrokeCoin();
        // The second call comes before the frame ends, so it must cope with an outline already on
        // its way out.
        cell.unStrokeCoin();
        f.EndFrame();
        Assert.Null(cell.coin.Transform.Find(BoardCard.StrokeName));
        Assert.Equal(0, cell.getCoinIndex());
    }

    [Fact]
    public void Removing_a_chip_empties_the_cell_at_once_and_keeps_the_remembered_colour()
    {
        var f = new BoardFixture();
        var cell = f[4, 4];
        cell.removeCoin(); // on an empty cell: nothing happens
        Assert.False(cell.isCardHasCoin());

        cell.addCoin(2);
        // Set by hand, as one chip makes no line; it shows that removal leaves the flag alone.
        cell.isAPartOfAQuinrow = true;
        // Kept in a local so that its destruction can be checked after the cell has let go of it.
        var chip = cell.coin!;
        cell.removeCoin();

        Assert.False(cell.isCardHasCoin());
        Assert.Equal(-1, cell.getCoinIndex());
        // getCoinIndex tells of the chip present now and falls back to -1, while
        // GetCoinOwnerColorIndex still gives the last colour, 2.
        Assert.Equal(2, cell.GetCoinOwnerColorIndex());
        Assert.True(cell.isAPartOfAQuinrow);
        f.EndFrame();
        Assert.True(chip.IsDestroyed);

        // A chip swapped in the same turn is the cell's only child.
        cell.addCoin(1);
        // No EndFrame follows, so the old chip is not yet flushed when the new one arrives. Had it
        // stayed a child, the count below would be 2 and the colour might be read from the wrong
        // chip.
        cell.removeCoin();
        cell.addCoin(0);
        Assert.Equal(0, cell.getCoinIndex());
        Assert.Equal(1, cell.Transform.ChildCount);
    }

    [Fact]
    public void Full_board_counts_corners_as_taken()
    {
        var f = new BoardFixture();
        Assert.False(f.Board.isBoardIsFull());
        f.FillWithoutLines();
        Assert.True(f.Board.isBoardIsFull());
        // A single free cell among the hundred is enough for the board not to be full.
        f[7, 3].removeCoin();
        Assert.False(f.Board.isBoardIsFull());
    }

    [Fact]
    public void Card_picture_lookup_is_a_substring_test_in_array_order()
    {
        World.Current = new World();
        var gm = new GameObject("Game Manager").AddComponent<GameManager>();
        var pictures = BoardPictures.Default;
        var tenTree = pictures.Card("10-tree");
        var oneTree = pictures.Card("1-tree");
        gm.cardsSprites = [tenTree, oneTree];

        Assert.Same(tenTree, gm.getCardSpriteForName("10-tree"));
        // The picture's name must occur in the requested name, not the other way round, so
        // "10-tree" is passed over here although it comes first.
        Assert.Same(oneTree, gm.getCardSpriteForName("1-tree"));
        Assert.Null(gm.getCardSpriteForName(""));
        Assert.Null(gm.getCardSpriteForName("q-caroh"));

        // "1-tree" occurs inside "11-tree": the first picture in array order whose name occurs wins.
        gm.cardsSprites = [oneTree, tenTree];
        Assert.Same(oneTree, gm.getCardSpriteForName("11-tree"));
    }

    [Fact]
    public void Cells_find_the_match_controller_by_name_when_they_start()
    {
        World.Current = new World();
        // The cells look for this object by its name when they start, so it must exist, named
        // exactly so, before RunStarts.
        var gm = new GameObject("Game Manager").AddComponent<GameManager>();
        var scene = BoardSceneBuilder.Build();
        World.Current.RunStarts();
        Assert.Same(gm, scene.Board.boardCards[3][3].GM);
    }
}
