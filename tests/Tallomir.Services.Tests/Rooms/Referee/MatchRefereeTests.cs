/*
 * Tests the referee that follows a match from the calls the players' devices send and refuses
 * those that break the rules. Table sets up a dealt match with known hands and plays turns the way
 * a device does: a move, then the turn change, with the pile kept in step. The tests use it for
 * refused moves, turn order, bots, bought cards, leavers and dropped players.
 * RefereedWholeMatchTests works without Table: it plays seeded random matches on a board of its
 * own and compares the referee with it turn by turn.
 */
using Tallomir.Rules;
using Tallomir.Services.Contracts.Match;
using Tallomir.Services.Rooms.Referee;

namespace Tallomir.Services.Tests.Rooms.Referee;

/// <summary>
/// The referee answers a call with null when it accepts it and with a reason when it refuses, so
/// Assert.Null means accepted and the reasons are matched by a fragment of their text.
/// </summary>
public class MatchRefereeTests
{
    /// <summary>
    /// A dealt match of three (one line wins) whose master client "a" sits in seat 0; seat 0 holds the cards of
    /// row 0's cells 1 to 4, which with the corner make a line. The test keeps the pile as every device would.
    /// </summary>
    public sealed class Table
    {
        public readonly MatchReferee Referee;
        /// <summary>
        /// The hands as dealt. Play does not update them; ask Referee.HandOf for the current hand.
        /// </summary>
        public readonly string[][] Hands;
        public string[] Pile;
        /// <summary>
        /// Match time in milliseconds, passed to the referee by hand, so no test waits for real
        /// time.
        /// </summary>
        public long Now = 1_000;
        public readonly List<string> Accounts;

        /// <summary>
        /// Without accounts the seats are "a", "b" and so on; in a given list a null marks a bot,
        /// kept as "" in Accounts. Two players get 7 cards each, larger tables 6. With three
        /// players, seat 0 holds row 0's cells 1 to 4 and row 1's cells 5 and 6, seat 1 holds row
        /// 2's cells 1 to 6, and seat 2 the same of row 3, so the tests can name a card by its
        /// cell.
        /// </summary>
        public Table(int size = 3, IReadOnlyList<string?>? accounts = null)
        {
            Referee = new MatchReferee(size);
            Accounts = (accounts ?? new[] { "a", "b", "c", "d" }.Take(size).ToList()).Select(a => a ?? "").ToList();
            var perSeat = size == 2 ? 7 : 6;
            Hands = Enumerable.Range(0, size).Select(seat => Enumerable.Range(1, perSeat).Select(k => seat == 0
                ? k <= 4 ? BoardMap.CardAt(0, k) : BoardMap.CardAt(1, k)
                : BoardMap.CardAt(1 + seat, k)).ToArray()).ToArray();
            // Remove takes out one copy per dealt card, so further copies of the same card stay in
            // the pile.
            var rest = MatchReferee.FullPile();
            foreach (var card in Hands.SelectMany(h => h)) rest.Remove(card);
            Pile = [.. rest];
            var seats = new List<RefereeSeat>();
            // The second half of the condition matters: with no list given, accounts?[s] is null
            // for every seat, yet none of them is a bot. Bots are announced before the deal and
            // are left out of the seats passed to it.
            for (var s = 0; s < size; s++)
                if (accounts?[s] == null && accounts != null) Referee.BotAdded(new InitNewBotCall("Bot" + s, "", 0, 0, "", 0, 100 + s));
                else seats.Add(new RefereeSeat(s + 1, Accounts[s], Accounts[s].ToUpperInvariant()));
            Assert.Null(Referee.Deal(Master, new ChangeGameStateCall(true, Hands), seats, Now));
        }

        public CallSender Master => Sender(0, master: true);

        /// <summary>
        /// Seat 0 is the master client whatever is passed; the flag serves to give another seat
        /// that role.
        /// </summary>
        public CallSender Sender(int seat, bool master = false) => new(Accounts[seat], Accounts[seat].ToUpperInvariant(), master || seat == 0);

        /// <summary>
        /// Builds the call without sending it or touching Pile. The deck in it is the pile after
        /// the draw: drawAt 0 takes the first card out and names it as drawn, while a negative
        /// drawAt leaves the pile whole and sends an empty drawn card.
        /// </summary>
        public TurnDataReceivedCall Move(int seat, string card, int row, int col, int drawAt = 0, int replacedRow = -1, int replacedCol = -1)
        {
            var deck = Pile.ToList();
            var drawn = drawAt < 0 ? "" : deck[drawAt];
            if (drawAt >= 0) deck.RemoveAt(drawAt);
            return new TurnDataReceivedCall(card, row, col, [.. deck], seat, drawn, replacedRow, replacedCol);
        }

        /// <summary>Sends the move and, when accepted, the turn on to the next seat, as the mover's device does.</summary>
        public string? Play(int seat, string card, int row, int col, CallSender? by = null, int drawAt = 0)
        {
            var move = Move(seat, card, row, col, drawAt);
            var sender = by ?? Sender(seat);
            var refused = Referee.Move(sender, move, Now);
            if (refused != null) return refused;
            // Reached only by an accepted move; after a refusal the pile and the time stay as they
            // were, so a test can go on with another move.
            Pile = move.Deck;
            Now += 1_000;
            // The turn goes round: at a table of three, seat 2 hands on to (2 + 1) % 3 = 0. A move
            // that ended the match gets no turn change.
            if (Referee.Result == null) Assert.Null(Referee.Switch(sender, new MasterPlayerSwitchedCall((seat + 1) % Hands.Length), Now));
            return null;
        }
    }

    [Fact]
    public void Legal_turns_to_a_line_are_accepted_recorded_and_decide_the_winner()
    {
        var table = new Table();
        for (var k = 1; k <= 4; k++)
        {
            Assert.Null(table.Play(0, BoardMap.CardAt(0, k), 0, k));
            // Seat 0's fourth card completes the line, so the others have no turn left.
            if (k == 4) break;
            Assert.Null(table.Play(1, BoardMap.CardAt(2, k), 2, k));
            Assert.Null(table.Play(2, BoardMap.CardAt(3, k), 3, k));
        }

        var result = Assert.IsType<MatchResult>(table.Referee.Result);
        Assert.Equal(MatchEnd.Lines, result.End);
        Assert.Equal(["a"], result.Winners);
        Assert.Equal(["b", "c"], result.Losers);
        var entries = table.Referee.Entries;
        Assert.Equal(MatchEntryKind.Deal, entries[0].Kind);
        // Three full rounds of three moves, plus the winning one.
        Assert.Equal(10, entries.Count(e => e.Kind == MatchEntryKind.Move));
        // The hand keeps its size: each played card gave way to the card drawn.
        Assert.Equal(6, table.Referee.HandOf(0).Count);
        Assert.DoesNotContain(BoardMap.CardAt(0, 1), table.Referee.HandOf(0));
        Assert.Equal("the match is over", table.Play(1, BoardMap.CardAt(2, 4), 2, 4));
    }

    /// <summary>
    /// Each row holds a function and not a finished move, because the move has to be built from the
    /// pile and hands of the table the test creates. The last column is a fragment of the expected
    /// reason. In the pile rows the move itself would be legal and only the deck or the drawn card
    /// is altered, so that the refusal comes from the pile check.
    /// </summary>
    public static TheoryData<string, Func<Table, (CallSender, TurnDataReceivedCall)>, string> BadMoves => new()
    {
        { "a card not in the hand", t => (t.Sender(0), t.Move(0, BoardMap.CardAt(2, 1), 2, 1)), "not in seat 0's hand" },
        { "a cell that does not fit", t => (t.Sender(0), t.Move(0, BoardMap.CardAt(0, 1), 0, 2)), "may not go on (0, 2)" },
        { "a corner", t => (t.Sender(0), t.Move(0, BoardMap.CardAt(0, 1), 0, 0)), "may not go on (0, 0)" },
        { "off the board", t => (t.Sender(0), t.Move(0, BoardMap.CardAt(0, 1), 10, 1)), "is not a cell" },
        { "out of turn", t => (t.Sender(1), t.Move(1, BoardMap.CardAt(2, 1), 2, 1)), "the turn is seat 0's" },
        { "for another seat", t => (t.Sender(1), t.Move(0, BoardMap.CardAt(0, 1), 0, 1)), "does not play seat 0" },
        { "a bought joker never paid for", t => (t.Sender(0), t.Move(0, Cards.RedJoker, 0, 1)), "not in seat 0's hand" },
        { "a drawn card not in the pile", t => (t.Sender(0), t.Move(0, BoardMap.CardAt(0, 1), 0, 1) with { NewDrawedCard = "k-tree" }), "was not drawn" },
        { "a pile that lost more than the draw", t => (t.Sender(0), WithDeck(t.Move(0, BoardMap.CardAt(0, 1), 0, 1), d => d[1..])), "was not drawn" },
        { "a pile with a card swapped for another", t => (t.Sender(0), WithDeck(t.Move(0, BoardMap.CardAt(0, 1), 0, 1), d => ["j-tree", .. d[1..]])), "was not drawn" },
        { "no draw while the pile has cards", t => (t.Sender(0), t.Move(0, BoardMap.CardAt(0, 1), 0, 1, drawAt: -1)), "must be drawn" },
    };

    /// <summary>
    /// The copy leaves the table's own pile alone, so the honest move afterwards still fits it.
    /// </summary>
    private static TurnDataReceivedCall WithDeck(TurnDataReceivedCall move, Func<string[], string[]> change) => move with { Deck = change(move.Deck) };

    [Theory]
    [MemberData(nameof(BadMoves))]
    public void A_bad_move_is_refused_and_leaves_the_match_as_it_was(string what, Func<Table, (CallSender, TurnDataReceivedCall)> make, string reason)
    {
        var table = new Table();
        var (sender, move) = make(table);
        var refusal = table.Referee.Move(sender, move, table.Now);
        // Comparing with true makes an accepted move, where refusal is null, fail with the case's
        // name instead of passing through as null.
        Assert.True(refusal?.Contains(reason) == true, $"{what}: {refusal}");
        // The one entry is the deal: a refused move is not recorded.
        Assert.Single(table.Referee.Entries);
        Assert.Equal(table.Hands[0], table.Referee.HandOf(0));
        // The honest move is still the one to make.
        Assert.Null(table.Play(0, BoardMap.CardAt(0, 1), 0, 1));
    }

    [Fact]
    public void A_move_that_arrives_after_the_master_passed_the_turn_is_refused()
    {
        var table = new Table();
        Assert.Null(table.Play(0, BoardMap.CardAt(0, 1), 0, 1));
        // Seat 1's time ran out: the master client moves the turn on; seat 1's late move follows.
        Assert.Null(table.Referee.Switch(table.Master, new MasterPlayerSwitchedCall(2), table.Now));
        // It was seat 1's turn and the pass made it seat 2's, so an otherwise legal move comes too
        // late. Play returns before changing the pile, which lets seat 2 play on from the same one
        // below.
        Assert.Contains("the turn is seat 2's", table.Play(1, BoardMap.CardAt(2, 1), 2, 1));
        // Its device's turn change after that move is refused too, and the pass is in the record.
        Assert.NotNull(table.Referee.Switch(table.Sender(1), new MasterPlayerSwitchedCall(2), table.Now));
        Assert.Equal(2, table.Referee.Turn);
        Assert.Equal(MatchEntryKind.Pass, table.Referee.Entries[^1].Kind);
        Assert.Null(table.Play(2, BoardMap.CardAt(3, 1), 3, 1));
    }

    [Fact]
    public void The_masters_turn_change_after_its_own_refused_move_is_refused_too_and_its_pass_later_is_not()
    {
        var table = new Table();
        // This card was dealt to seat 1, so seat 0 can't play it.
        Assert.NotNull(table.Referee.Move(table.Master, table.Move(0, BoardMap.CardAt(2, 1), 2, 1), table.Now));
        // A device sends its turn change right behind its move, so the one that follows a refused
        // move must not count as a pass. The referee drops a single turn change for it: the same
        // call, at the same time, is accepted below.
        Assert.Contains("was refused", table.Referee.Switch(table.Master, new MasterPlayerSwitchedCall(1), table.Now));
        Assert.Equal(0, table.Referee.Turn);
        // Its time runs out later: that pass goes through.
        Assert.Null(table.Referee.Switch(table.Master, new MasterPlayerSwitchedCall(1), table.Now));
        Assert.Equal(1, table.Referee.Turn);
    }

    /// <summary>
    /// Seat 0 has not moved yet in either row. In the first, seat 1 tries to pass that turn without
    /// being the master client; in the second it has the role but names seat 2, although seat 1 is
    /// next.
    /// </summary>
    [Theory]
    [InlineData(false, 1, "passed by the master client")]
    [InlineData(true, 2, "not 2")]
    public void The_turn_moves_on_once_per_turn_to_the_next_seat(bool master, int next, string reason)
    {
        var table = new Table();
        Assert.Contains(reason, table.Referee.Switch(table.Sender(1, master), new MasterPlayerSwitchedCall(next), table.Now));
        Assert.Equal(0, table.Referee.Turn);
    }

    [Fact]
    public void A_bot_seat_is_played_by_the_master_client_only()
    {
        var table = new Table(2, ["a", null]);
        Assert.Null(table.Play(0, BoardMap.CardAt(0, 1), 0, 1));
        // The bot's first dealt card is that of cell (2, 1), so the move is legal and the refusal
        // below can only be about who sends it.
        var botCard = table.Hands[1][0];
        var (row, col) = (2, 1);
        Assert.Contains("does not play seat 1", table.Play(1, botCard, row, col, by: new CallSender("x", "X", false)));
        Assert.Null(table.Play(1, botCard, row, col, by: table.Master));
        Assert.True(table.Referee.Seats[1].IsBot);
    }

    [Fact]
    public void A_bought_card_is_played_once_the_purchase_is_recorded_and_makes_up_for_a_draw()
    {
        var table = new Table();
        // The purchase makes it 7 cards. The first move draws and keeps it at 7; the joker is
        // played without a draw and brings the hand back to 6.
        table.Referee.Bought("a", Cards.RedJoker, table.Now);
        Assert.Null(table.Play(0, BoardMap.CardAt(0, 1), 0, 1));
        Assert.Null(table.Play(1, BoardMap.CardAt(2, 1), 2, 1));
        Assert.Null(table.Play(2, BoardMap.CardAt(3, 1), 3, 1));
        // The joker takes seat 1's chip; no card is drawn for it, as the hand grew by the bought one.
        Assert.Null(table.Play(0, Cards.RedJoker, 2, 1, drawAt: -1));
        Assert.Null(table.Play(1, BoardMap.CardAt(2, 2), 2, 2));
        Assert.Null(table.Play(2, BoardMap.CardAt(3, 2), 3, 2));
        // Cell (3, 1) carries seat 2's chip, a target like the one the first joker took, so what
        // is missing this time is the card: one purchase is good for one play.
        Assert.Contains(Cards.RedJoker + " is not in", table.Referee.Move(table.Sender(0), table.Move(0, Cards.RedJoker, 3, 1), table.Now) ?? "");
        Assert.Equal(6, table.Referee.HandOf(0).Count);
    }

    /// <summary>
    /// With four players, seats opposite each other are partners, so when "b" leaves "d" loses too.
    /// With three, each plays alone and only the leaver loses. The names are sorted, as their order
    /// is not what is tested.
    /// </summary>
    [Theory]
    [InlineData(4, 1, new[] { "a", "c" }, new[] { "b", "d" })]
    [InlineData(3, 0, new[] { "b", "c" }, new[] { "a" })]
    public void A_leaver_loses_for_its_side(int size, int leaver, string[] winners, string[] losers)
    {
        var table = new Table(size);
        table.Referee.Left(table.Accounts[leaver], table.Now);
        var result = table.Referee.Result!;
        Assert.Equal(MatchEnd.Left, result.End);
        Assert.Equal(winners, result.Winners.Order());
        Assert.Equal(losers, result.Losers.Order());
    }

    [Fact]
    public void A_dropped_player_who_stays_away_90_seconds_loses_and_every_return_restarts_the_wait()
    {
        var table = new Table();
        // "b" would run out of time at 90_000, but the return of "c" at 80_000 restarts the wait
        // for "b" as well, moving the end to 80_000 + 90_000 = 170_000. One millisecond earlier
        // nothing is decided.
        table.Referee.Dropped("b", 0);
        table.Referee.Dropped("c", 30_000);
        table.Referee.Back("c", 80_000);
        table.Referee.Tick(169_999);
        Assert.Null(table.Referee.Result);
        table.Referee.Tick(170_000);
        Assert.Equal(MatchEnd.TimedOut, table.Referee.Result!.End);
        Assert.Equal(["b"], table.Referee.Result.Losers);
    }

    [Theory]
    [InlineData(90_000, MatchEnd.TimedOut, "b")]
    [InlineData(89_999, MatchEnd.Left, "a")]
    public void The_winner_who_leaves_once_the_wait_for_a_dropped_player_ran_out_is_not_the_leaver_who_loses(long at, MatchEnd end, string loser)
    {
        var table = new Table(2);
        table.Referee.Dropped("b", 0);
        // No Tick comes in between, so Left itself has to notice that the wait is over. At 90_000
        // "b" has already lost by timeout and "a" may go; at 89_999 the wait still runs and "a" is
        // the one who loses.
        table.Referee.Left("a", at);
        Assert.Equal((end, loser), (table.Referee.Result!.End, Assert.Single(table.Referee.Result.Losers)));
    }

    [Theory]
    [InlineData(false, "only the master client deals")]
    [InlineData(true, "is not in the pile")]
    public void A_deal_comes_from_the_master_client_out_of_one_pile(bool master, string reason)
    {
        var referee = new MatchReferee(2);
        var seats = new[] { new RefereeSeat(1, "a", "A"), new RefereeSeat(2, "b", "B") };
        // Both rows use these impossible hands of seven equal cards, so the first row also shows
        // that the sender is checked before the cards.
        var hands = new[] { Enumerable.Repeat("1-tree", 7).ToArray(), Enumerable.Repeat("2-tree", 7).ToArray() };
        Assert.Contains(reason, referee.Deal(new CallSender("a", "A", master), new ChangeGameStateCall(true, hands), seats, 0));
        Assert.False(referee.Dealt);
    }

    /// <summary>
    /// The piles are compared by content and not by order, so "b,a" is fine. Copies count: drawing
    /// one of two b's must leave the other, and "b,b" has the right length but the wrong cards. In
    /// the last row, dropping empty entries turns "" into an empty pile instead of one nameless
    /// card.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b", "c" }, "b", "a,c", true)]
    [InlineData(new[] { "a", "b", "b", "c" }, "b", "a,b,c", true)]
    [InlineData(new[] { "a", "b", "b", "c" }, "b", "a,c", false)]
    [InlineData(new[] { "a", "b", "c" }, "c", "b,a", true)]
    [InlineData(new[] { "a", "b", "c" }, "c", "b,b", false)]
    [InlineData(new[] { "a" }, "a", "", true)]
    public void The_pile_after_a_draw_holds_the_cards_of_the_pile_before_but_that_one(string[] before, string drawn, string after, bool ok) =>
        Assert.Equal(ok, MatchReferee.IsDrawnFrom(before, after.Split(',', StringSplitOptions.RemoveEmptyEntries), drawn));
}

/// <summary>
/// The test keeps its own board, hands and pile next to the referee's and applies each move to
/// both, so any difference shows on the turn where it starts.
/// </summary>
public class RefereedWholeMatchTests
{
    /// <summary>
    /// Whole matches of four played as the automatic players play (best-ranked card, a random draw): the referee
    /// accepts every move and decides the match on the move that decides the players' own board.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Matches_played_by_the_rule_core_are_accepted_to_their_end(int seed)
    {
        for (var game = 0; game < 40; game++)
        {
            // Each match has its own fixed seed, for example 2003 for seed 2 and game 3, so the
            // game number in a failure message is enough to replay it.
            var random = new System.Random(seed * 1000 + game);
            var pile = MatchReferee.FullPile();
            // Takes the card out of the pile, so the deck sent with a move is already the pile
            // after the draw.
            string Draw() { var at = random.Next(pile.Count); var c = pile[at]; pile.RemoveAt(at); return c; }
            var hands = Enumerable.Range(0, 4).Select(_ => Enumerable.Range(0, 6).Select(_ => Draw()).ToList()).ToArray();
            var referee = new MatchReferee(4);
            var accounts = new[] { "a", "b", "c", "d" };
            Assert.Null(referee.Deal(new CallSender("a", "A", true), new ChangeGameStateCall(true, hands.Select(h => h.ToArray()).ToArray()),
                accounts.Select((a, i) => new RefereeSeat(i + 1, a, a.ToUpperInvariant())), 0));
            var board = BoardState.Fresh();
            // Cells that have been part of a line, at row * 10 + column, so (3, 4) is 34. Writing
            // a move puts a new cell on the board, so the marks are kept apart and set again at
            // the start of each turn.
            var marked = new bool[100];
            var over = false;
            var passes = 0;
            for (var turn = 0; !over; turn++)
            {
                // Guards against a loop without end, should neither side ever win and no stalemate
                // come.
                Assert.True(turn < 2000, "the match does not end");
                var seat = turn % 4;
                var sender = new CallSender(accounts[seat], accounts[seat].ToUpperInvariant(), seat == 0);
                for (var i = 0; i < 100; i++) if (marked[i]) board[i / 10, i % 10] = board[i / 10, i % 10] with { InLine = true };
                var best = Ranking.BestCells(board, hands[seat], seat % 2, 1 - seat % 2, RankWeights.Standard);
                var pick = -1;
                // best runs parallel to the hand, one entry per card. Cards with no cell to go to
                // are skipped, and on equal ranks the earlier card stays. If pick is still -1 the
                // seat must pass.
                for (var i = 0; i < best.Length; i++)
                    if (best[i].Rank != -1 && best[i].Row >= 0 && (pick < 0 || best[i].Rank > best[pick].Rank)) pick = i;
                if (pick >= 0)
                {
                    var card = hands[seat][pick];
                    var (row, col) = (best[pick].Row, best[pick].Col);
                    // Asked before the board changes, as the answer depends on what lies on the
                    // cell now.
                    var kind = MoveRules.KindOf(card, board[row, col], seat % 2);
                    Assert.NotEqual(MoveKind.None, kind);
                    board[row, col] = kind == MoveKind.Remove ? Cell.Free(BoardMap.CardAt(row, col)) : Cell.Chip(BoardMap.CardAt(row, col), seat % 2);
                    var drawn = pile.Count > 0 ? Draw() : "";
                    // The drawn card takes the played one's place; once the pile is empty the hand
                    // shrinks instead.
                    if (drawn.Length > 0) hands[seat][pick] = drawn;
                    else hands[seat].RemoveAt(pick);
                    var lines = Lines.FindAll(board);
                    foreach (var line in lines) foreach (var (r, c) in line.Cells()) marked[r * 10 + c] = true;
                    // Worked out from the test's own board before the referee sees the move, then
                    // compared with whether the referee has a result.
                    over = WinningRule.Winner(lines, 2, 2) >= 0 || board.IsFull;
                    var refusal = referee.Move(sender, new TurnDataReceivedCall(card, row, col, [.. pile], seat, drawn, -1, -1), turn);
                    Assert.True(refusal == null, $"game {game}, turn {turn}: {refusal}");
                    Assert.Equal(over, referee.Result != null);
                    passes = 0;
                    if (!over) Assert.Null(referee.Switch(sender, new MasterPlayerSwitchedCall((seat + 1) % 4), turn));
                }
                else
                {
                    // Passes are sent by the master client whichever seat is stuck, as another
                    // seat can't give up a turn without a move.
                    Assert.Null(referee.Switch(new CallSender("a", "A", true), new MasterPlayerSwitchedCall((seat + 1) % 4), turn));
                    // With the pile used up, a round of passes is a stalemate.
                    over = pile.Count == 0 && ++passes >= 4;
                    Assert.Equal(over, referee.Result is { End: MatchEnd.Stalemate, Draw: true });
                }
            }
        }
    }
}
