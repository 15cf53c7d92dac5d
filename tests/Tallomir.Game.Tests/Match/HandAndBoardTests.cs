/*
 * Follows a turn from the hand to the board: which drops send a move, how a drag lights cells, how
 * a swap collects two chips, how received moves change the chips, and how the turn ring runs and
 * ends. MatchScene supplies the board, puts chips down directly and plays begin drag, drop and end
 * drag in that order. Moves made by the local hand are caught in m.Sent, while moves to be applied
 * go in through onTurnDataReceived. The card being dragged is held in a static,
 * UserCard.currentDragableCard, so one drag has to end before another card can start.
 */
using Tallomir.Game.Match;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Tests.Match;

public sealed class HandAndBoardTests
{
    /// <summary>
    /// Taken by card, 5-tree and j-caroh go on an empty cell, while j-black-heart and REDJOCKER
    /// need a chip of the other colour. A player's own chip, a chip in a line and the corner are
    /// refused in the rows that try them.
    /// </summary>
    public static TheoryData<string, string, int, bool> Drops => new()
    {
        // card, what the cell holds ("empty", "own", "other", "line", "corner"), local seat, is a move
        { "5-tree", "empty", 0, true },
        { "5-tree", "other", 0, false },
        { "j-caroh", "empty", 0, true },
        { "j-caroh", "corner", 0, false },
        { "j-tree", "other", 0, false },
        { "j-black-heart", "other", 0, true },
        { "j-red-heart", "own", 0, false },
        { "j-red-heart", "line", 0, false },
        { "j-black-heart", "empty", 0, false },
        { "REDJOCKER", "other", 0, true },
        { "REDJOCKER", "own", 0, false },
        // Seat 2 of four plays colour 0: a black jack takes colour 1, never colour 0.
        { "j-black-heart", "own", 2, false },
        { "j-black-heart", "other", 2, true },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_is_a_move_exactly_where_the_rules_allow_it(string card, string cell, int localSeat, bool move)
    {
        using var m = new MatchScene(4, localSeat);
        // The target shows 5-tree, so the number card matches its cell, while jacks and the joker
        // land on a picture that is not theirs.
        var target = cell == "corner" ? m.Cell(0, 0) : m.CellShowing("5-tree");
        // There are two colours, 0 and 1, so 1 - mine is the opponent's: seat 2 of four has colour
        // 0, and "other" then puts down 1.
        var mine = m.Game.getColorIndexForPlayer(localSeat);
        if (cell is "own") m.Chip(target, mine);
        if (cell is "other") m.Chip(target, 1 - mine);
        if (cell is "line")
        {
            m.Chip(target, 1 - mine);
            // The flag is set by hand on a single chip of the other colour, so it alone separates
            // this case from "other", where j-black-heart may move.
            target.isAPartOfAQuinrow = true;
        }
        var hand = m.Hand(card);
        m.Drop(hand, target);

        Assert.Equal(move ? 1 : 0, m.Sent.Count);
        if (move) Assert.Equal((card, target.position.row, target.position.col), (m.Sent[0].Card, m.Sent[0].Row, m.Sent[0].Col));
        // An accepted card leaves the hand; a refused one must survive to be played again. Either
        // way the drag's highlight has to be gone from the whole board.
        Assert.Equal(move, hand.IsDestroyed);
        Assert.DoesNotContain(m.Board.boardCards.SelectMany(r => r), c => c.GetTint() == BoardCard.HighlightTint);
    }

    [Fact]
    public void A_card_outside_the_players_turn_or_without_a_picture_does_not_move()
    {
        using var m = new MatchScene();
        m.Drop(m.Hand("5-tree", draggable: false), m.CellShowing("5-tree"));
        // This card is draggable, unlike the one above, so only the missing picture can stop the
        // drag.
        var blank = m.Hand("");
        blank.BeginDrag();
        Assert.Null(UserCard.currentDragableCard);
        Assert.Empty(m.Sent);
    }

    [Fact]
    public void Dragging_lights_the_empty_cells_of_the_card_and_a_second_drag_is_ignored()
    {
        using var m = new MatchScene();
        // The test needs at least two cells with this picture: the first gets a chip and must stay
        // unlit, the second stays empty and must light up.
        var cells = m.Board.boardCards.SelectMany(r => r).Where(c => c.PictureName == "7-caroh").ToArray();
        m.Chip(cells[0], 1);
        var first = m.Hand("7-caroh");
        var second = m.Hand("8-caroh");
        first.BeginDrag();
        Assert.Equal(BoardCard.HighlightTint, cells[1].GetTint());
        Assert.NotEqual(BoardCard.HighlightTint, cells[0].GetTint());
        second.BeginDrag();
        Assert.Same(first, UserCard.currentDragableCard);
        Assert.False(second.dragged);
        first.EndDrag();
        Assert.Equal(BoardCard.NormalTint, cells[1].GetTint());
        Assert.Null(UserCard.currentDragableCard);
    }

    [Fact]
    public void A_swap_starts_on_a_chip_outside_lines_asks_for_a_second_chip_and_takes_one_even_in_a_line()
    {
        using var m = new MatchScene();
        var first = m.CellShowing("5-tree");
        var second = m.CellShowing("6-tree");
        m.Chip(first, 0);
        m.Chip(second, 1);
        // Being in a line bars a chip from being the first choice of a swap, but not the second,
        // so the flag goes on the second cell.
        second.isAPartOfAQuinrow = true;
        var joker = m.Hand(CardNames.BlackJoker);

        second.Tap(); // no swap is awaited: nothing happens
        Assert.Equal(0, m.Game.chipsSelected);
        m.Drop(joker, first);
        Assert.True(m.Game.popUp!.ActiveSelf);
        Assert.Equal(GameManager.SwapMessageEnglish, m.Game.popUpMessage!.Value);
        Assert.Empty(m.Sent);
        first.Tap(); // the first chip itself is no second choice
        Assert.True(m.Game.receiveClicks);
        second.Tap();
        m.Host.Step(2);

        var sent = Assert.Single(m.Sent);
        Assert.Equal((CardNames.BlackJoker, first.position.row, first.position.col, second.position.row, second.position.col),
            (sent.Card, sent.Row, sent.Col, sent.ReplacedRow, sent.ReplacedCol));
        Assert.Equal(0, m.Game.chipsSelected);
        Assert.False(m.Game.popUp.ActiveSelf);
        Assert.True(joker.IsDestroyed);
    }

    [Fact]
    public void Applied_moves_place_remove_replace_and_swap_chips_and_outline_only_the_latest_cells()
    {
        using var m = new MatchScene(2, 0);
        var a = m.CellShowing("5-tree");
        var b = m.CellShowing("6-tree");
        var c = m.CellShowing("7-tree");
        // Plays a move as if it had come from the room. Without a second cell the replaced row and
        // column are both -1, which is how a swap with no partner looks. The step lets the
        // coroutine run before the board is read.
        void Apply(string card, BoardCard cell, BoardCard? other = null, int seat = 0)
        {
            m.Game.StartCoroutine(m.Game.onTurnDataReceived(card, cell.position.row, cell.position.col, [], seat,
                other?.position.row ?? -1, other?.position.col ?? -1));
            m.Host.Step();
        }
        // The outline is a child of the coin, so a cell without a live coin counts as not
        // outlined.
        bool Outlined(BoardCard cell) => cell.coin != null && !cell.coin.IsDestroyed && cell.coin.Transform.Find(BoardCard.StrokeName) != null;

        Apply("5-tree", a);
        Apply("6-tree", b, seat: 1);
        Assert.Equal((0, 1), (a.getCoinIndex(), b.getCoinIndex()));
        Assert.False(Outlined(a));
        Assert.True(Outlined(b));

        // The red joker turns the chip on b from colour 1 to 0 in one move; the black jack after
        // it only removes, leaving -1 for no chip and no latest cell.
        Apply(CardNames.RedJoker, b);
        Assert.Equal(0, b.getCoinIndex());
        Assert.Equal([b], m.Game.lastCards);

        Apply("j-black-heart", b, seat: 1);
        Assert.Equal(-1, b.getCoinIndex());
        Assert.Empty(m.Game.lastCards);

        m.Chip(c, 1);
        // Before the swap a holds 0 and c holds 1; afterwards they hold 1 and 0, and both count as
        // latest cells.
        Apply(CardNames.BlackJoker, a, c, seat: 1);
        Assert.Equal((1, 0), (a.getCoinIndex(), c.getCoinIndex()));
        Assert.Equal([a, c], m.Game.lastCards);
        Assert.True(Outlined(a) && Outlined(c));

        // A resent swap carries no second cell: the board is left as it is, the move still counts.
        Apply(CardNames.BlackJoker, a, null, seat: 0);
        Assert.Equal((1, 0), (a.getCoinIndex(), c.getCoinIndex()));
    }

    [Fact]
    public void The_turn_ring_pauses_resumes_without_the_pause_and_passes_only_on_the_turn_holders_device()
    {
        using var m = new MatchScene(2, 0);
        var passes = 0;
        m.Game.gameStarted = true;
        m.Game.onTurnChanged(1);
        m.Host.Advance(61);
        Assert.False(m.Game.timerFinished); // another seat's ring only ends

        m.Game.onTurnChanged(0);
        var timer = m.Game.skipTimer!;
        timer.onTimerFinish.AddListener(() => passes++);
        // Only running time counts: 20 seconds, a pause of 30, then 25 more give 45, not 75. Five
        // more bring the warning colour at 50, and 11 more reach 61, by which time the ring has
        // ended and passed once.
        m.Host.Advance(20);
        timer.PauseTimer();
        m.Host.Advance(30);
        timer.ResumeTimer();
        m.Host.Advance(25);
        Assert.InRange(timer.timer, 44.9, 45.2);
        Assert.Equal(timer.normalColor, timer.redialFill!.Color);
        m.Host.Advance(5);
        Assert.Equal(timer.warningColor, timer.redialFill.Color);
        m.Host.Advance(11);
        Assert.Equal(1, passes);
        Assert.True(m.Game.timerFinished);
        Assert.False(timer.timerStarted);
    }

    [Fact]
    public void A_turn_change_after_the_end_starts_no_timer()
    {
        using var m = new MatchScene(2, 0);
        m.Game.gameStarted = true;
        m.Game.OnGameEnded(false, true, null, -1);
        // A turn change can still arrive after the end, and it must not set the ring going again.
        m.Game.onTurnChanged(0);
        Assert.False(m.Game.skipTimer!.timerStarted);
        Assert.Equal(GameManager.MatchOutcome.Draw, m.Game.Outcome);
    }

    [Fact]
    public void The_end_takes_the_turn_from_the_seat_it_had_just_passed_to()
    {
        // The next seat's turn is applied before the deciding move's check at the end of the frame.
        using var m = new MatchScene(2, 0);
        var hand = m.Hand("5-tree");
        m.Game.gameStarted = true;
        m.Game.onTurnChanged(0);
        Assert.True(m.Scene.Seats[0].currentPlayerPointer!.ActiveSelf);

        // Seat 0 holds the turn here, so the end has three things to undo: the pointer, the
        // draggable hand card and the running ring. A seat without a pointer compares as not
        // active.
        m.Game.OnGameEnded(false, false, null, -1);
        Assert.DoesNotContain(m.Scene.Seats, seat => seat.currentPlayerPointer?.ActiveSelf == true);
        Assert.False(hand.draggable);
        Assert.False(m.Game.skipTimer!.timerStarted);
    }
}
