using Tallomir.Rules;
using Tallomir.Services.Contracts.Match;

namespace Tallomir.Services.Rooms.Referee;

/// <summary>A member of the room as the referee needs it; a bot has no account.</summary>
public readonly record struct RefereeSeat(int Actor, string? AccountId, string NickName)
{
    public bool IsBot => AccountId == null;
}

/// <summary>Who sent a call: the account behind the connection and whether it is the master client now.</summary>
public readonly record struct CallSender(string AccountId, string NickName, bool IsMaster);

/// <summary>
/// Follows one room's match as its calls are relayed and keeps its own board, hands and pile with the rule core,
/// so that a move is relayed only when it is one the rules allow for the seat that holds the turn. Each check
/// answers null to relay the call or the reason it is refused; accepted moves go into <see cref="Entries"/>, and
/// <see cref="Result"/> is set once the match is decided. Not thread-safe: the room calls it under its lock.
/// </summary>
public sealed class MatchReferee(int roomSize)
{
    /// <summary>How long a dropped player is waited for before its side loses, as every device waits.</summary>
    public const long RejoinWaitMs = 90_000;

    private readonly List<RefereeSeat> bots = [];
    private readonly List<MatchEntry> entries = [];
    private readonly Dictionary<string, long> droppedSince = new(StringComparer.Ordinal);
    private List<RefereeSeat>? seats;
    private List<string>[] hands = [];
    private List<string>[] bought = [];
    private int[] owedDraws = [];
    private string? dealer;
    private string[]? pile;
    private BoardState board = BoardState.Fresh();
    private readonly bool[] inLine = new bool[BoardState.Size * BoardState.Size];
    private int turn;
    private bool moved;
    private bool anyMove;
    private string? refusedMover;
    private int passesInARow;

    public int RoomSize { get; } = roomSize;

    public bool Dealt => seats != null;

    /// <summary>The seat that holds the turn.</summary>
    public int Turn => turn;

    public IReadOnlyList<RefereeSeat> Seats => seats ?? [];

    public IReadOnlyList<MatchEntry> Entries => entries;

    public MatchResult? Result { get; private set; }

    /// <summary>Raised for every entry the referee accepts, in order.</summary>
    public event Action<MatchEntry>? Accepted;

    /// <summary>Raised once, when the match is decided.</summary>
    public event Action<MatchResult>? Decided;

    /// <summary>The cards of a seat's hand as the referee holds them.</summary>
    public IReadOnlyList<string> HandOf(int seat) => hands[seat];

    /// <summary>A bot the master client adds; it takes a seat by its actor number like a member.</summary>
    public void BotAdded(InitNewBotCall bot)
    {
        if (seats == null && !bots.Exists(b => b.NickName == bot.PlayBotName)) bots.Add(new RefereeSeat(bot.ActorID, null, bot.PlayBotName));
    }

    /// <summary>The deal: from the master client, one hand a seat of the right size, every card out of one pile.</summary>
    public string? Deal(CallSender sender, ChangeGameStateCall deal, IEnumerable<RefereeSeat> members, long now)
    {
        if (!deal.GameState) return null;
        if (seats != null) return "the match is dealt already";
        if (!sender.IsMaster) return "only the master client deals";
        var order = members.Concat(bots).OrderBy(s => s.Actor).ToList();
        if (order.Count != RoomSize) return $"the room seats {order.Count} players, its size is {RoomSize}";
        var perSeat = RoomSize == 2 ? 7 : 6;
        if (deal.PlayersStartingCards.Length != RoomSize || deal.PlayersStartingCards.Any(h => h == null || h.Length != perSeat))
            return $"a deal is {RoomSize} hands of {perSeat} cards";
        var rest = FullPile();
        foreach (var card in deal.PlayersStartingCards.SelectMany(h => h))
            if (!rest.Remove(card)) return $"{card} is not in the pile";

        seats = order;
        hands = deal.PlayersStartingCards.Select(h => h.ToList()).ToArray();
        bought = hands.Select(_ => new List<string>()).ToArray();
        owedDraws = new int[RoomSize];
        dealer = sender.AccountId;
        // Only the dealing device takes the hands out of its pile; the others keep the full pile until the first
        // move brings them the one every device shares from then on.
        pile = [.. rest];
        Add(MatchEntryKind.Deal, -1, string.Join("|", deal.PlayersStartingCards.Select(h => string.Join(",", h))), -1, -1, -1, -1, "", now);
        return null;
    }

    /// <summary>A move of the seat that holds the turn, checked against the board, its hand and the pile it drew from.</summary>
    public string? Move(CallSender sender, TurnDataReceivedCall move, long now)
    {
        var refusal = CheckMove(sender, move, now);
        // The device moves the turn on right after its move: that turn change goes the way of the move.
        refusedMover = refusal == null ? null : sender.AccountId;
        return refusal;
    }

    private string? CheckMove(CallSender sender, TurnDataReceivedCall move, long now)
    {
        if (seats == null) return "the match is not dealt";
        if (Result != null) return "the match is over";
        if (moved) return "this turn was played already";
        if (move.PlayerIndex != turn) return $"the move names seat {move.PlayerIndex}, the turn is seat {turn}'s";
        if (!MayActFor(sender, turn)) return $"the sender does not play seat {turn}";

        var seat = turn;
        var colour = Teams.ColourOfSeat(seat, RoomSize);
        var card = move.LastPlayedCard;
        var fromHand = hands[seat].Contains(card);
        if (!fromHand && !bought[seat].Contains(card)) return $"{card} is not in seat {seat}'s hand";
        if (!BoardMap.OnBoard(move.Row, move.Col)) return $"({move.Row}, {move.Col}) is not a cell";
        var target = CellAt(move.Row, move.Col);
        var kind = MoveRules.KindOf(card, target, colour);
        if (kind == MoveKind.None) return $"{card} may not go on ({move.Row}, {move.Col})";
        if (kind == MoveKind.Swap &&
            (!BoardMap.OnBoard(move.ReplacedCardRow, move.ReplacedCardCol) || (move.ReplacedCardRow, move.ReplacedCardCol) == (move.Row, move.Col)
             || !MoveRules.CanSwapWith(CellAt(move.ReplacedCardRow, move.ReplacedCardCol))))
            return $"a swap with ({move.Row}, {move.Col}) needs a second chip";

        var before = PileOf(sender);
        var drawn = move.NewDrawedCard;
        var owes = false;
        if (drawn.Length == 0)
        {
            // A draw is skipped only to make up for a bought card, or when the pile is empty.
            owes = owedDraws[seat] > 0;
            if (!owes && before.Length > 0) return "a card must be drawn while the pile has cards";
            if (move.Deck.Length != before.Length || (!move.Deck.AsSpan().SequenceEqual(before) && !SameCards(before, move.Deck, null)))
                return "the pile changed without a draw";
        }
        else if (!IsDrawnFrom(before, move.Deck, drawn)) return $"{drawn} was not drawn from the pile";

        if (fromHand) hands[seat].Remove(card);
        else bought[seat].Remove(card);
        if (owes) owedDraws[seat]--;
        if (drawn.Length > 0) hands[seat].Add(drawn);
        pile = move.Deck;
        Apply(kind, move, colour);
        moved = true;
        anyMove = true;
        var swapped = kind == MoveKind.Swap;
        Add(MatchEntryKind.Move, seat, card, move.Row, move.Col, swapped ? move.ReplacedCardRow : -1, swapped ? move.ReplacedCardCol : -1, drawn, now);
        Judge(now);
        return null;
    }

    /// <summary>
    /// The turn moves to the next seat: after the turn's move from the device that made it, or without a move
    /// (a pass) from the master client only.
    /// </summary>
    public string? Switch(CallSender sender, MasterPlayerSwitchedCall call, long now)
    {
        if (seats == null || Result != null) return null;
        if (refusedMover == sender.AccountId)
        {
            refusedMover = null;
            return "the move before this turn change was refused";
        }
        var next = (turn + 1) % seats.Count;
        if (call.NewMasterPlayer != next) return $"the turn goes from seat {turn} to seat {next}, not {call.NewMasterPlayer}";
        if (moved ? !MayActFor(sender, turn) : !sender.IsMaster)
            return moved ? "the turn is moved on by the device that played it" : "a turn is passed by the master client";
        if (!moved) Add(MatchEntryKind.Pass, turn, "", -1, -1, -1, -1, "", now);
        passesInARow = moved ? 0 : passesInARow + 1;
        turn = next;
        moved = false;
        // As on the devices: with the pile used up, a whole round of passes ends the match in a draw.
        if (anyMove && pile!.Length == 0 && passesInARow >= seats.Count) Decide(MatchEnd.Stalemate, null, now);
        return null;
    }

    /// <summary>A card bought with gems, once the back-end has recorded the purchase, joins the seat's hand.</summary>
    public void Bought(string accountId, string card, long now)
    {
        if (seats == null || Result != null) return;
        var seat = SeatOf(accountId);
        if (seat < 0) return;
        bought[seat].Add(card);
        owedDraws[seat]++;
        Add(MatchEntryKind.Bought, seat, card, -1, -1, -1, -1, "", now);
    }

    /// <summary>
    /// A player left the match for good: its side loses, the others win. A dropped player whose wait ran out lost
    /// first: the device that waited for it ends the match and leaves the room before the next sweep may have come.
    /// </summary>
    public void Left(string accountId, long now)
    {
        Tick(now);
        SideLoses(accountId, MatchEnd.Left, now);
    }

    /// <summary>A member's connection dropped; it has <see cref="RejoinWaitMs"/> to come back.</summary>
    public void Dropped(string accountId, long now)
    {
        if (seats == null || Result != null || SeatOf(accountId) < 0) return;
        droppedSince.TryAdd(accountId, now);
    }

    /// <summary>A dropped member is back; as on the devices, every return starts the wait for the others anew.</summary>
    public void Back(string accountId, long now)
    {
        droppedSince.Remove(accountId);
        foreach (var other in droppedSince.Keys.ToList()) droppedSince[other] = now;
    }

    /// <summary>Ends the match for a dropped member whose wait ran out.</summary>
    public void Tick(long now)
    {
        if (Result != null || droppedSince.Count == 0) return;
        foreach (var (account, since) in droppedSince)
            if (now - since >= RejoinWaitMs)
            {
                SideLoses(account, MatchEnd.TimedOut, now);
                return;
            }
    }

    private void SideLoses(string accountId, MatchEnd end, long now)
    {
        if (seats == null || Result != null) return;
        var seat = SeatOf(accountId);
        if (seat < 0) return;
        var losing = Teams.ColourOfSeat(seat, RoomSize);
        Decide(end, colour => colour != losing, now);
    }

    private void Judge(long now)
    {
        var lines = Lines.FindAll(board);
        foreach (var line in lines)
            foreach (var (row, col) in line.Cells()) inLine[row * BoardState.Size + col] = true;
        var winner = WinningRule.Winner(lines, Teams.Count(RoomSize), WinningRule.RequiredLines(RoomSize));
        if (winner >= 0) Decide(MatchEnd.Lines, colour => colour == winner, now);
        else if (board.IsFull) Decide(MatchEnd.FullBoard, null, now);
    }

    private void Decide(MatchEnd end, Func<int, bool>? wins, long now)
    {
        var winners = new List<string>();
        var losers = new List<string>();
        if (wins != null)
            for (var s = 0; s < seats!.Count; s++)
                if (seats[s].AccountId is { } account) (wins(Teams.ColourOfSeat(s, RoomSize)) ? winners : losers).Add(account);
        Result = new MatchResult(end, winners, losers, now);
        droppedSince.Clear();
        Decided?.Invoke(Result);
    }

    private void Apply(MoveKind kind, TurnDataReceivedCall move, int colour)
    {
        var (row, col) = (move.Row, move.Col);
        var card = BoardMap.CardAt(row, col);
        switch (kind)
        {
            case MoveKind.Place:
            case MoveKind.Replace:
                board[row, col] = Cell.Chip(card, colour);
                break;
            case MoveKind.Remove:
                board[row, col] = Cell.Free(card);
                break;
            case MoveKind.Swap:
                var (otherRow, otherCol) = (move.ReplacedCardRow, move.ReplacedCardCol);
                var mine = board[row, col].Owner;
                var theirs = board[otherRow, otherCol].Owner;
                board[row, col] = Cell.Chip(card, theirs);
                board[otherRow, otherCol] = Cell.Chip(BoardMap.CardAt(otherRow, otherCol), mine);
                break;
        }
    }

    // A cell's line mark stays once set, as on the devices, even when its chip is later taken.
    private Cell CellAt(int row, int col) => board[row, col] with { InLine = inLine[row * BoardState.Size + col] };

    private bool MayActFor(CallSender sender, int seat) =>
        seats![seat].IsBot ? sender.IsMaster : seats[seat].AccountId == sender.AccountId;

    private int SeatOf(string accountId) => seats?.FindIndex(s => s.AccountId == accountId) ?? -1;

    /// <summary>The pile on the sender's device: the shared one after the first move, before it the dealer's or the full one.</summary>
    private string[] PileOf(CallSender sender)
    {
        if (anyMove) return pile!;
        return sender.AccountId == dealer ? pile! : [.. FullPile()];
    }

    /// <summary>
    /// The pile after holds the cards of the pile before but one copy of <paramref name="drawn"/>. Their order is not
    /// checked: the dealer took out whichever copy of a dealt card it drew, so only the cards can be the same.
    /// </summary>
    internal static bool IsDrawnFrom(string[] before, string[] after, string drawn)
    {
        if (after.Length != before.Length - 1) return false;
        // A device takes the drawn card out and keeps the rest in order: check that first, without counting.
        var at = 0;
        while (at < after.Length && after[at] == before[at]) at++;
        if (before[at] == drawn && after.AsSpan(at).SequenceEqual(before.AsSpan(at + 1))) return true;
        return Array.IndexOf(before, drawn) >= 0 && SameCards(before, after, drawn);
    }

    /// <summary>Whether the two piles hold the same cards, once <paramref name="except"/> (when given) is taken from the first.</summary>
    private static bool SameCards(string[] first, string[] second, string? except)
    {
        var counts = new Dictionary<string, int>(first.Length, StringComparer.Ordinal);
        foreach (var card in first) counts[card] = counts.GetValueOrDefault(card) + 1;
        if (except != null) counts[except]--;
        foreach (var card in second)
            if (!counts.TryGetValue(card, out var n) || n == 0) return false;
            else counts[card] = n - 1;
        return true;
    }

    /// <summary>Two decks, suit by suit and rank by rank, as every device builds its pile.</summary>
    internal static List<string> FullPile()
    {
        var cards = new List<string>(104);
        for (var copy = 0; copy < 2; copy++)
            foreach (var suit in Cards.Suits)
                foreach (var rank in Cards.Ranks)
                    cards.Add(Cards.Make(rank, suit));
        return cards;
    }

    private void Add(MatchEntryKind kind, int seat, string card, int row, int col, int replacedRow, int replacedCol, string drawn, long now)
    {
        var entry = new MatchEntry(entries.Count, kind, seat, card, row, col, replacedRow, replacedCol, drawn, now);
        entries.Add(entry);
        Accepted?.Invoke(entry);
    }
}
