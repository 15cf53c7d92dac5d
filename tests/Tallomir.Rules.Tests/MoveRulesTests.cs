/*
 * Tests which move a card permits, first on single cells and then over whole boards. Cases lays
 * out a table of cards against cell states, and each entry is checked through both KindOf and
 * Allows. The board tests use the helpers in Boards to place chips and then ask TargetsOf for the
 * positions a card can reach.
 */
namespace Tallomir.Rules.Tests;

public class MoveRulesTests
{
    private const int Me = 0;
    private const int Them = 1;

    // (1,1) holds my chip, (2,1) theirs, (3,3) theirs inside a finished line; the rest is free.
    private static readonly string FreeCard = BoardMap.CardAt(4, 4);
    /// <summary>
    /// Each card belongs to the cell its chip stands on, so a refusal cannot be blamed on a card
    /// that does not match.
    /// </summary>
    private static readonly string MyCard = BoardMap.CardAt(1, 1);
    private static readonly string TheirCard = BoardMap.CardAt(2, 1);

    /// <summary>
    /// Builds a lone cell without a board, which is enough because KindOf judges only the card, the
    /// cell and the player.
    /// </summary>
    private static Cell CellOf(string which) => which switch
    {
        "free" => Cell.Free(FreeCard),
        "mine" => Cell.Chip(MyCard, Me),
        "theirs" => Cell.Chip(TheirCard, Them),
        "theirs in line" => Cell.Chip(TheirCard, Them, inLine: true),
        "mine in line" => Cell.Chip(MyCard, Me, inLine: true),
        "corner" => Cell.Corner,
        _ => throw new ArgumentOutOfRangeException(nameof(which)),
    };

    public static TheoryData<string, string, MoveKind> Cases()
    {
        var data = new TheoryData<string, string, MoveKind>();
        // Spreads one card over six cell states. The corner is fixed to None here, so the ten rows
        // below give sixty cases.
        void Row(string card, MoveKind free, MoveKind mine, MoveKind theirs, MoveKind theirsInLine, MoveKind mineInLine)
        {
            data.Add(card, "free", free);
            data.Add(card, "mine", mine);
            data.Add(card, "theirs", theirs);
            data.Add(card, "theirs in line", theirsInLine);
            data.Add(card, "mine in line", mineInLine);
            data.Add(card, "corner", MoveKind.None);
        }
        const MoveKind no = MoveKind.None;
        // The names in angle brackets are exchanged for real card names in the test body.
        Row("<the free cell's card>", MoveKind.Place, no, no, no, no);
        Row("<another card>", no, no, no, no, no);
        Row(Cards.RedJack1, MoveKind.Place, no, no, no, no);
        Row(Cards.RedJack2, MoveKind.Place, no, no, no, no);
        Row(Cards.BlackJack1, no, no, MoveKind.Remove, no, no);
        Row(Cards.BlackJack2, no, no, MoveKind.Remove, no, no);
        Row(Cards.RedJoker, no, no, MoveKind.Replace, no, no);
        Row(Cards.BlackJoker, no, MoveKind.Swap, MoveKind.Swap, no, no);
        Row(Cards.Joker, no, no, no, no, no);
        Row("", no, no, no, no, no);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_card_goes_where_its_kind_allows(string card, string cell, MoveKind expected)
    {
        card = card switch { "<the free cell's card>" => FreeCard, "<another card>" => BoardMap.CardAt(4, 5), _ => card };
        // Were these two cards equal, the row for another card would contradict the row for the
        // free cell's card.
        Assert.NotEqual(FreeCard, BoardMap.CardAt(4, 5));

        Assert.Equal(expected, MoveRules.KindOf(card, CellOf(cell), Me));
        // Allows must agree with KindOf in every case, being true exactly when there is a kind of
        // move.
        Assert.Equal(expected != MoveKind.None, MoveRules.Allows(card, CellOf(cell), Me));
    }

    [Fact]
    public void An_ordinary_card_is_not_placed_on_its_own_cell_once_taken()
    {
        // Card and cell match in both checks, so only the chip already lying there rules the move
        // out.
        Assert.Equal(MoveKind.None, MoveRules.KindOf(MyCard, CellOf("mine"), Me));
        Assert.Equal(MoveKind.None, MoveRules.KindOf(TheirCard, CellOf("theirs"), Me));
    }

    [Fact]
    public void Targets_of_a_card_on_a_board_are_its_free_twins_and_for_jacks_every_free_or_foreign_cell()
    {
        var board = BoardState.Fresh().Place(Me, (1, 1)).Place(Them, (2, 1));
        var twin = BoardMap.TwinOf(1, 1);

        // The card's own cell (1, 1) is taken, which leaves its twin alone.
        Assert.Equal([twin], MoveRules.TargetsOf(MyCard, board, Me));
        // Of 100 cells, the 4 corners and the 2 chips drop out, leaving 94.
        Assert.Equal(100 - 4 - 2, MoveRules.TargetsOf(Cards.RedJack1, board, Me).Count());
        Assert.Equal([(2, 1)], MoveRules.TargetsOf(Cards.BlackJack2, board, Me));
        // The same card on the same board hits the other chip, because removal depends on who is
        // playing it.
        Assert.Equal([(1, 1)], MoveRules.TargetsOf(Cards.BlackJack2, board, Them));
        // A swap may begin from a chip of either colour, so both are offered, in row order.
        Assert.Equal([(1, 1), (2, 1)], MoveRules.TargetsOf(Cards.BlackJoker, board, Me));
    }

    [Fact]
    public void A_chip_in_a_finished_line_cannot_be_taken_off_but_can_be_a_swap_partner()
    {
        var board = BoardState.Fresh().Run(Them, 5, 1, 0, 1, 5);
        // Five chips from (5, 1) to (5, 5) form exactly one line, and its chips are locked only by
        // the marking that follows.
        var line = Assert.Single(Lines.FindAll(board));
        board.MarkLine(line);

        Assert.Empty(MoveRules.TargetsOf(Cards.BlackJack1, board, Me));
        Assert.Empty(MoveRules.TargetsOf(Cards.RedJoker, board, Me));
        Assert.Empty(MoveRules.TargetsOf(Cards.BlackJoker, board, Me));
        // The second chip of a swap is only asked to be a chip, as the game has it.
        Assert.True(MoveRules.CanSwapWith(board[5, 3]));
        // A corner and a free cell are both refused, while the locked chip above is accepted.
        Assert.False(MoveRules.CanSwapWith(board[0, 0]));
        Assert.False(MoveRules.CanSwapWith(board[4, 4]));
    }
}
