/*
 * Moves coins and gems and decides whether a grant is due. AddAsync, SubtractAsync,
 * ReturnStakeAsync and GrantRewardAsync meet in ChangeAsync, which on SQLite hands the change to a
 * GrantBatch and on other stores runs the claims and ApplyAsync itself in one transaction.
 * Purchases and new accounts call ApplyAsync inside a transaction that spans several changes.
 * Checks that depend on a match first flush the room writers, then read the room's record, and for
 * a pot may wait for its result.
 */
using System.Data.Common;
using System.Globalization;
using Dapper;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Rooms.Referee;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Backend;

/// <summary>
/// Balances of "S0" and "G0". Every change runs in one write transaction with its ledger row and, for coins, the
/// "S0I" statistics; a positive grant is accepted only where the service can tell it is due.
/// </summary>
public sealed class EconomyService(IStore store, WriteGate writes, TimeProvider time, BackendSettings settings, TitleCatalogue title, IRoomRecordStore rooms,
    IEnumerable<IRoomRecordFlush> roomWrites, IEnumerable<IRoomResultWait> roomResults, BoughtCards boughtCards, Ads.AdReceipts adReceipts,
    IBoughtCardsElsewhere? boughtElsewhere = null) : IAsyncDisposable
{
    /// <summary>
    /// Created for SQLite only; a null batch is how ChangeAsync knows to write by itself. This
    /// instance owns it and releases it in DisposeAsync.
    /// </summary>
    private readonly GrantBatch? batch = store.Kind == StoreKind.Sqlite ? new GrantBatch(store, writes) : null;
    private readonly IRoomRecordFlush[] roomWrites = roomWrites.ToArray();
    /// <summary>
    /// Only the first registration is used; with none, SettledAsync returns the record as it stands
    /// and no claim waits.
    /// </summary>
    private readonly IRoomResultWait? roomResults = roomResults.FirstOrDefault();

    /// <summary>
    /// How long a claim waits for the referee's result of a match still in play: the winner's own device decides
    /// as it sends the last move, which may reach the rooms service after the claim reaches this one.
    /// </summary>
    public static readonly TimeSpan ResultWait = TimeSpan.FromSeconds(30);

    /// <summary>The cards that can be bought during a match.</summary>
    private static readonly HashSet<string> MatchCards = new(StringComparer.Ordinal)
    {
        Tallomir.Rules.Cards.RedJack2, Tallomir.Rules.Cards.BlackJack2, Tallomir.Rules.Cards.RedJoker, Tallomir.Rules.Cards.BlackJoker,
    };

    private const long DayMs = 86_400_000;
    private static readonly string[] Currencies = [BackendCurrencies.Coins, BackendCurrencies.Gems];

    /// <summary>A once-only claim: (kind, reference) may be granted one time per player.</summary>
    public sealed record Once(string Kind, string Reference, string Refusal);

    /// <summary>A windowed claim: at most <paramref name="Max"/> grants per window of <paramref name="WindowMs"/>.</summary>
    public sealed record Window(string Kind, int Max, long WindowMs, string Refusal);

    /// <summary>
    /// The sign decides first: 0 only reads the balance, a negative amount is a stake or a plain
    /// spend, and a positive one must be coins with a reason that can be proved. Each positive
    /// branch either throws or ends in ChangeAsync.
    /// </summary>
    public async Task<ModifyUserVirtualCurrencyResult> AddAsync(string playerId, AddUserVirtualCurrencyRequest request, CancellationToken cancellationToken)
    {
        var currency = Currency(request.VirtualCurrency);
        var amount = request.Amount;
        if (amount == 0) return await ReadAsync(playerId, currency, cancellationToken);
        if (amount < 0)
            return request.Reason == GrantReasons.Stake
                ? await StakeAsync(playerId, currency, amount, request.RoomName, cancellationToken)
                : await ChangeAsync(playerId, currency, amount, "Spend", null, null, null, cancellationToken);
        if (currency == BackendCurrencies.Gems)
            throw NotDue("Gems are granted only by packs of the catalogue (PurchaseItem).");

        switch (request.Reason)
        {
            case GrantReasons.MatchPot:
            {
                var roomName = FieldRules.Required(request.RoomName, "room name", 128);
                // This may hold the request for up to ResultWait when the match is still in play;
                // null means no record was found of a room of that name with this player in it.
                var room = await DecidedRoomAsync(roomName, playerId, cancellationToken)
                    ?? throw NotDue($"A match pot is paid only for a room the player sat in; the player did not sit in '{roomName}'.");
                // Four players form two sides, otherwise each player is a side: with a bet of 500
                // the pot is 1,000 for two players, 1,500 for three and again 1,000 for four.
                var sides = room.MaxPlayers == 4 ? 2 : room.MaxPlayers;
                var pot = room.Bet * sides;
                if (amount > pot)
                    throw NotDue(string.Create(CultureInfo.InvariantCulture, $"The pot of room '{roomName}' is at most its bet {room.Bet} times its {sides} sides: {pot}."));
                if (room.DealtAt == null) throw NotDue($"The match of room '{roomName}' was never dealt; there is no pot.");
                if (room.Result == null) throw NotDue($"The match of room '{roomName}' has no result; a pot is paid only for a match the room decided.");
                // A player missing from the record has a null outcome and is refused here too.
                if (room.Member(playerId)?.Outcome != RoomOutcomes.Win)
                    throw NotDue($"The player is not on the winning side of the match of room '{roomName}'.");
                // The pot is what was taken: the stakes of the room, shared by the winners of the side.
                var winners = room.Members.Count(m => m.Outcome == RoomOutcomes.Win);
                // Integer division drops a remainder. Four stakes of 500 give 2,000, which two
                // winners share as 1,000 each; with one stake missing it is 1,500 / 2 = 750. The
                // check above puts the player among the winners, so the divisor is at least 1.
                var share = await StakesTakenAsync(room.Id, cancellationToken) / winners;
                if (share <= 0) throw NotDue($"No stake was taken for room '{roomName}'.");
                // The cast cannot overflow, because the smaller value is at most amount, which is
                // an int.
                var paid = (int)Math.Min(amount, share);
                // The claim key is the record's id, not the room's name, so a later room of the
                // same name has a pot of its own; each winner claims separately.
                return await ChangeAsync(playerId, currency, paid, GrantReasons.MatchPot, room.Id,
                    new Once("pot", room.Id, $"The pot of room '{roomName}' was already paid to this player."), null, cancellationToken);
            }
            case GrantReasons.Stake:
                throw NotDue("A stake is a negative amount; it comes back only through the StakeReturn server script.");
            case GrantReasons.DailyGift:
                throw NotDue("The daily gift is drawn and paid by the back-end: run the server script " + ServerScriptNames.GiveDailyGift + ".");
            case GrantReasons.RewardedVideo:
            {
                if (amount != title.VideoReward)
                    throw NotDue(string.Create(CultureInfo.InvariantCulture, $"The rewarded-video reward is {title.VideoReward} coins."));
                var receipt = adReceipts.Check(request.Receipt)
                    ?? throw NotDue("A rewarded video is paid against the ads service's receipt of a view watched to the end; this receipt is not valid.");
                if (receipt.PlayerId != playerId) throw NotDue("This receipt was issued to another player.");
                // Receipts are not banked: one is redeemed the day its view ended, within the day's limit.
                if (time.GetUtcNow().ToUnixTimeMilliseconds() - receipt.FinishedAtMs > DayMs) throw NotDue("This receipt is more than a day old.");
                // Two limits apply together: a view id can be redeemed once, and the window caps
                // how many videos are paid. The window's refusal text has no ending, since
                // ClaimInWindowAsync appends the remaining wait.
                return await ChangeAsync(playerId, currency, amount, GrantReasons.RewardedVideo, receipt.ViewId,
                    new Once("video", receipt.ViewId, "This video's receipt was already used."),
                    new Window("video", settings.RewardedVideosPerDay, DayMs,
                        string.Create(CultureInfo.InvariantCulture, $"The rewarded-video reward is due {settings.RewardedVideosPerDay} times per 86400 s")),
                    cancellationToken);
            }
            default:
                throw NotDue("A coin grant must name why it is due: a match pot (with its room) or a rewarded video (with its receipt); " +
                    "packs come through PurchaseItem and rewards through the server scripts.");
        }
    }

    public async Task<ModifyUserVirtualCurrencyResult> SubtractAsync(string playerId, SubtractUserVirtualCurrencyRequest request, CancellationToken cancellationToken)
    {
        var currency = Currency(request.VirtualCurrency);
        if (request.Amount < 0) throw BackendException.Invalid("The amount to subtract may not be negative.");
        // The card branch comes before the zero check, so a card offered at 0 gems is refused
        // there instead of being answered as a balance query.
        if (request.Card is { } card) return await BuyMatchCardAsync(playerId, currency, request.Amount, card, request.RoomName, cancellationToken);
        if (request.Amount == 0) return await ReadAsync(playerId, currency, cancellationToken);
        return await ChangeAsync(playerId, currency, -request.Amount, "Spend", null, null, null, cancellationToken);
    }

    /// <summary>
    /// Gems for a card during a match: booked against the room's record, then handed to the room's referee, which
    /// admits the card into the buyer's hand.
    /// </summary>
    private async Task<ModifyUserVirtualCurrencyResult> BuyMatchCardAsync(string playerId, string currency, int amount, string card, string? roomName,
        CancellationToken cancellationToken)
    {
        if (!MatchCards.Contains(card)) throw BackendException.Invalid("The card store sells " + string.Join(", ", MatchCards) + ".");
        if (currency != BackendCurrencies.Gems || amount <= 0) throw BackendException.Invalid("A card is bought with a positive amount of gems (G0).");
        var name = FieldRules.Required(roomName, "room name of the card", 128);
        // The deal may still be waiting in the room writers; without the flush a player in a
        // running match could be refused.
        await FlushRoomRecordAsync(cancellationToken);
        var room = await rooms.FindLatestForMemberAsync(name, playerId, cancellationToken);
        if (room == null || room.DealtAt == null || room.EndedAt != null || room.Result != null)
            throw NotDue($"A card is bought for a match in play in a room the player sits in; room '{name}' has none.");
        // Charged before the card is recorded: without enough gems ChangeAsync throws and no card
        // is handed on. No claim is attached, so the same card can be bought more than once, each
        // time at a charge.
        var result = await ChangeAsync(playerId, currency, -amount, GrantReasons.MatchCard, room.Id, null, null, cancellationToken);
        // A registered IBoughtCardsElsewhere takes the place of the BoughtCards object; the card
        // is recorded in one of the two, not in both.
        if (boughtElsewhere != null) await boughtElsewhere.RecordedAsync(room.Id, playerId, card, cancellationToken);
        else boughtCards.Recorded(room.Id, playerId, card);
        return result;
    }

    /// <summary>
    /// The player's latest room of that name, once its match has a result when it is still in play: the claim
    /// waits a while for the referee (see <see cref="ResultWait"/>).
    /// </summary>
    private async Task<RoomRecord?> DecidedRoomAsync(string roomName, string playerId, CancellationToken cancellationToken)
    {
        // The lookup must follow the flush, or it could find an older room of the same name and
        // judge the claim by that one.
        await FlushRoomRecordAsync(cancellationToken);
        var room = await rooms.FindLatestForMemberAsync(roomName, playerId, cancellationToken);
        return room == null ? null : await SettledAsync(room, cancellationToken);
    }

    /// <summary>The room's record once its match is decided or over, or as it stands after <see cref="ResultWait"/>.</summary>
    internal async Task<RoomRecord> SettledAsync(RoomRecord room, CancellationToken cancellationToken)
    {
        if (room.DealtAt == null || room.Result != null || room.EndedAt != null || roomResults == null) return room;
        // Asked for before the record is read again: a result that lands between the two steps is
        // then seen either in the record or through this task. The other way round it could be
        // missed and cost the full wait.
        var settled = roomResults.Settled(room.Id);
        var now = await rooms.GetAsync(room.Id, cancellationToken) ?? room;
        if (now.Result != null || now.EndedAt != null) return now;
        // Linked so that the delay ends both when the caller goes away and when the result comes
        // first; without the cancel below, its timer would run on for the rest of the 30 seconds.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        await Task.WhenAny(settled, Task.Delay(ResultWait, time, timeout.Token));
        await timeout.CancelAsync();
        // WhenAny does not throw for a cancelled delay, so the caller's cancellation has to be
        // raised here.
        cancellationToken.ThrowIfCancellationRequested();
        // Read afresh, because the end of the wait does not tell how it ended; after a timeout the
        // record may still have no result, and callers must check for that.
        return await rooms.GetAsync(room.Id, cancellationToken) ?? now;
    }

    /// <summary>The stakes taken for a room's record, less any that came back.</summary>
    private async Task<long> StakesTakenAsync(string roomId, CancellationToken cancellationToken)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        // Stakes are booked negative and returns positive, so the sum is negated: four stakes of
        // -500 and one return of 500 add up to -1,500, giving 1,500. Without rows the result is 0,
        // which AddAsync refuses as no stake taken.
        return -await connection.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COALESCE(SUM(amount), 0) FROM backend_ledger WHERE reference = @roomId AND currency = @currency AND reason IN (@stake, @returned)",
            new { roomId, currency = BackendCurrencies.Coins, stake = GrantReasons.Stake, returned = ServerScriptNames.StakeReturn },
            cancellationToken: cancellationToken));
    }

    /// <summary>
    /// Waits, as for a pot, for the result of the player's latest dealt match when it is still in play: a win or a
    /// loss is counted only once the referee recorded it.
    /// </summary>
    internal async Task SettleLatestMatchAsync(string playerId, CancellationToken cancellationToken)
    {
        await FlushRoomRecordAsync(cancellationToken);
        string? latest;
        await using (var connection = await store.OpenAsync(cancellationToken))
            latest = await connection.ExecuteScalarAsync<string?>(new CommandDefinition(
                """
                SELECT r.id FROM room_records r JOIN room_members m ON m.room_id = r.id
                WHERE m.account_id = @playerId AND r.dealt_at IS NOT NULL ORDER BY r.dealt_at DESC LIMIT 1
                """, new { playerId }, cancellationToken: cancellationToken));
        if (latest != null && await rooms.GetAsync(latest, cancellationToken) is { } room) await SettledAsync(room, cancellationToken);
    }

    /// <summary>A reward of a server script: coins, under the claim that makes it due.</summary>
    public Task<ModifyUserVirtualCurrencyResult> GrantRewardAsync(string playerId, int amount, string reason, Once? once, Window? window, CancellationToken cancellationToken) =>
        ChangeAsync(playerId, BackendCurrencies.Coins, amount, reason, null, once, window, cancellationToken);

    /// <summary>
    /// Gives back the player's latest stake for the room of that name, once per stake, when the record of the room
    /// the stake went into shows the player out of it (room ended or member left) with no deal before that.
    /// </summary>
    public async Task<int> ReturnStakeAsync(string playerId, string roomName, CancellationToken cancellationToken)
    {
        await FlushRoomRecordAsync(cancellationToken);
        StakeRow? stake;
        // The join on room_records finds only stakes tied to a record; one booked without a record
        // has a reference made from the room's name, which matches no id.
        await using (var connection = await store.OpenAsync(cancellationToken))
            stake = await connection.QueryFirstOrDefaultAsync<StakeRow>(new CommandDefinition(
                """
                SELECT l.id, l.amount, l.reference FROM backend_ledger l JOIN room_records r ON r.id = l.reference
                WHERE l.player_id = @playerId AND l.currency = @currency AND l.reason = @reason AND r.name = @roomName
                ORDER BY l.id DESC LIMIT 1
                """, new { playerId, currency = BackendCurrencies.Coins, reason = GrantReasons.Stake, roomName }, cancellationToken: cancellationToken));
        var room = stake != null ? await rooms.GetAsync(stake.Reference, cancellationToken) : null;
        var seat = room?.Member(playerId);
        if (stake == null || room == null || seat == null)
            throw NotDue($"There is no stake of this player for room '{roomName}'.");

        // The moment the player was out, whichever came first: the room's end or leaving the seat;
        // null while neither has happened.
        var outAt = Earliest(room.EndedAt, seat.LeftAt);
        // A match cut off by a stop of the services was never settled: its stakes come back unless a pot was paid.
        var cutOff = room.EndedByRestart && seat.LeftAt == null && !await PotPaidAsync(room.Id, cancellationToken);
        // The deal decides what happens to the stake. Left at 12:03 and dealt at 12:05: the player
        // was out in time and gets it back. Left at 12:10, or at the very moment of the deal: the
        // match settles it, unless it was cut off.
        if (room.DealtAt is { } dealtAt && (outAt == null || dealtAt <= outAt) && !cutOff)
            throw NotDue($"The match of room '{roomName}' was dealt while the player sat in it; its stake is settled by the match.");
        if (outAt == null)
            throw NotDue($"The player is still in room '{roomName}'; a stake comes back only once the player is out of a room that was never dealt.");

        var amount = (int)-stake.Amount;
        // The claim is keyed by the stake's ledger row, not by the room, so two stakes in one room
        // are two claims. The reference is the room's id, because StakesTakenAsync subtracts
        // returns by it.
        await ChangeAsync(playerId, BackendCurrencies.Coins, amount, ServerScriptNames.StakeReturn, room.Id,
            new Once("stake", stake.Id.ToString(CultureInfo.InvariantCulture), $"The stake for room '{roomName}' was already returned."),
            null, cancellationToken);
        return amount;

        // The null cases come first because a comparison with null is false: with b null, a < b
        // would pick b and lose the time in a.
        static DateTimeOffset? Earliest(DateTimeOffset? a, DateTimeOffset? b) => a == null ? b : b == null ? a : a < b ? a : b;
    }

    /// <summary>
    /// Looks for a pot paid to anyone in the room, not only to the player who asks: one paid winner
    /// is enough to keep the stakes from coming back.
    /// </summary>
    private async Task<bool> PotPaidAsync(string roomId, CancellationToken cancellationToken)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        return await connection.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COUNT(*) FROM backend_ledger WHERE reason = @reason AND reference = @roomId",
            new { reason = GrantReasons.MatchPot, roomId }, cancellationToken: cancellationToken)) > 0;
    }

    public async Task<Dictionary<string, int>> BalancesAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await store.OpenAsync(cancellationToken);
        var rows = await connection.QueryAsync<(string Currency, long Balance)>(new CommandDefinition(
            "SELECT currency, balance FROM backend_balances WHERE player_id = @playerId", new { playerId }, cancellationToken: cancellationToken));
        // Starts both currencies at 0, so a missing row reads as 0 and ReadAsync can index the
        // result without a check.
        var balances = Currencies.ToDictionary(c => c, _ => 0, StringComparer.Ordinal);
        foreach (var (currency, balance) in rows) balances[currency] = (int)balance;
        return balances;
    }

    public async Task<PurchaseItemResult> PurchaseAsync(string playerId, PurchaseItemRequest request, CancellationToken cancellationToken)
    {
        if (!title.Items.TryGetValue(request.ItemId ?? "", out var item))
            throw new BackendException(BackendErrorCodes.ItemNotFound, "The catalogue has no item with this id.");
        var currency = Currency(request.VirtualCurrency);
        // The client sends the price it expects; a difference from the catalogue ends the purchase
        // before anything is charged.
        if (!item.VirtualCurrencyPrices.TryGetValue(currency, out var price) || price != request.Price)
            throw BackendException.Invalid("The price has changed; read the catalogue again.");

        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        await using var connection = await store.OpenAsync(cancellationToken);
        // Read before entering the gate, which keeps the time spent holding the turn short.
        var country = await CountryAsync(connection, null, playerId, cancellationToken);
        // The gate comes before the transaction, and disposal runs in reverse: an uncommitted
        // transaction is rolled back first, then the turn is given up, then the connection closes.
        await using var turn = await writes.EnterAsync(cancellationToken);
        await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
        var balances = new Dictionary<string, int>(StringComparer.Ordinal);
        // The price is taken first, so a lack of funds ends the purchase before anything is
        // credited; free items skip the debit. With 20 G0 and 5,000 S0, an item priced 10 G0 that
        // holds 10,000 S0 leaves 10 and 15,000.
        if (price > 0)
            balances[currency] = await ApplyAsync(connection, transaction, playerId, currency, -price, "Purchase", item.ItemId, country, now, cancellationToken);
        foreach (var (bundled, amount) in item.BundledVirtualCurrencies)
            balances[bundled] = await ApplyAsync(connection, transaction, playerId, bundled, amount, "Purchase", item.ItemId, country, now, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return new PurchaseItemResult { ItemId = item.ItemId, VirtualCurrency = currency, Price = price, Balances = balances };
    }

    /// <summary>Starting balances and statistics of a new account, inside its creating transaction.</summary>
    internal async Task InitialiseAsync(DbConnection connection, DbTransaction transaction, string playerId, string? country, long now, CancellationToken cancellationToken)
    {
        // The rows must exist first: ApplyAsync only updates, and a missing row would look to it
        // like a refused change.
        foreach (var currency in Currencies)
            await connection.ExecuteAsync(new CommandDefinition(
                "INSERT INTO backend_balances (player_id, currency, balance) VALUES (@playerId, @currency, 0)",
                new { playerId, currency }, transaction, cancellationToken: cancellationToken));
        // Starting amounts go through ApplyAsync and not into the insert, so the ledger explains
        // the balance from zero and the coin statistics are written along with it.
        await ApplyAsync(connection, transaction, playerId, BackendCurrencies.Coins, settings.StartingCoins, "Start", null, country, now, cancellationToken);
        await ApplyAsync(connection, transaction, playerId, BackendCurrencies.Gems, settings.StartingGems, "Start", null, country, now, cancellationToken);
        foreach (var name in (string[])["Wins", "Loses"])
            await PlayerDataService.SetStatisticAsync(connection, transaction, playerId, name, 0, now, cancellationToken);
    }

    /// <summary>
    /// A stake names its room; it is booked against that room's record (the instance the player sits in), so that
    /// a later room of the same name is a stake of its own.
    /// </summary>
    private async Task<ModifyUserVirtualCurrencyResult> StakeAsync(string playerId, string currency, int amount, string? roomName, CancellationToken cancellationToken)
    {
        if (currency != BackendCurrencies.Coins) throw BackendException.Invalid("A stake is taken in coins (S0).");
        var name = FieldRules.Required(roomName, "room name of the stake", 128);
        // The player's seat may still be queued in the rooms service's writer.
        await FlushRoomRecordAsync(cancellationToken);
        var room = await rooms.FindLatestForMemberAsync(name, playerId, cancellationToken);
        // Without a record the stake still names its room, in a form no record id can take.
        return await ChangeAsync(playerId, currency, amount, GrantReasons.Stake, room?.Id ?? "room " + name, null, null, cancellationToken);
    }

    private async Task FlushRoomRecordAsync(CancellationToken cancellationToken)
    {
        foreach (var writer in roomWrites) await writer.FlushAsync(cancellationToken);
    }

    private async Task<ModifyUserVirtualCurrencyResult> ReadAsync(string playerId, string currency, CancellationToken cancellationToken)
    {
        var balances = await BalancesAsync(playerId, cancellationToken);
        return new ModifyUserVirtualCurrencyResult { PlayerId = playerId, VirtualCurrency = currency, BalanceChange = 0, Balance = balances[currency] };
    }

    /// <summary>
    /// The common end of single-currency changes. The caller has checked that the change is
    /// allowed; here the claims are recorded and the balance is moved. BalanceChange in the result
    /// is the amount booked, which for a pot may be less than the client asked for.
    /// </summary>
    private async Task<ModifyUserVirtualCurrencyResult> ChangeAsync(string playerId, string currency, int amount, string reason, string? reference,
        Once? once, Window? window, CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        int balance;
        // The claims travel inside the change, and the time is taken before the hand-over, so it
        // is the time of the request and not of the write.
        if (batch != null) balance = await batch.WriteAsync(new GrantBatch.Change(playerId, currency, amount, reason, reference, once, window, now));
        else
        {
            await using var connection = await store.OpenAsync(cancellationToken);
            if (once == null && window == null)
                // One statement is its own transaction: one round trip, and the server's group commit does the rest.
                balance = await ApplyAsync(connection, null, playerId, currency, amount, reason, reference, null, now, cancellationToken);
            else
            {
                await using var transaction = await store.BeginWriteAsync(connection, cancellationToken);
                // Claims come before the payment: a refused one throws before the commit, and
                // disposing the transaction undoes what was written. A receipt whose once claim
                // went through but which the window then refused thus stays unused.
                if (once != null) await ClaimOnceAsync(connection, transaction, playerId, once, now, cancellationToken);
                if (window != null) await ClaimInWindowAsync(connection, transaction, playerId, window, now, cancellationToken);
                // Country is left null, as the PostgreSQL statement reads it from the account.
                balance = await ApplyAsync(connection, transaction, playerId, currency, amount, reason, reference, null, now, cancellationToken);
                await transaction.CommitAsync(cancellationToken);
            }
        }
        return new ModifyUserVirtualCurrencyResult { PlayerId = playerId, VirtualCurrency = currency, BalanceChange = amount, Balance = balance };
    }

    public async ValueTask DisposeAsync()
    {
        if (batch != null) await batch.DisposeAsync();
    }

    /// <summary>
    /// The sign tells which limit was hit, as a debit can only fall below zero and a credit only
    /// pass the top. The amount is a long, so negating it is exact even for the lowest int.
    /// </summary>
    internal static BackendException Unpayable(string currency, long amount, long current) => amount < 0
        ? new BackendException(BackendErrorCodes.InsufficientFunds, string.Create(CultureInfo.InvariantCulture,
            $"Insufficient funds: the {currency} balance is {current}, {-amount} was asked for."))
        : new BackendException(BackendErrorCodes.BalanceLimitReached, string.Create(CultureInfo.InvariantCulture,
            $"The {currency} balance cannot go past 2147483647."));

    // PostgreSQL: the balance, its ledger row and the coin boards (the country read from the account) in one statement.
    private const string PostgresApply = """
        WITH moved AS (
            UPDATE backend_balances SET balance = balance + @amount
            WHERE player_id = @playerId AND currency = @currency AND balance + @amount >= 0 AND balance + @amount <= 2147483647
            RETURNING balance),
        ledger AS (
            INSERT INTO backend_ledger (player_id, currency, amount, balance_after, reason, reference, created_at)
            SELECT @playerId, @currency, @amount, balance, @reason, @reference, @now FROM moved),
        boards AS (
            INSERT INTO backend_statistics (player_id, name, value, updated_at)
            SELECT @playerId, b.name, m.balance, @now FROM moved m CROSS JOIN (
                SELECT @coinStatistic::text AS name WHERE @currency = @coins
                UNION ALL
                SELECT @coinStatistic || country_code FROM backend_accounts WHERE id = @playerId AND country_code IS NOT NULL AND @currency = @coins) b
            ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at)
        SELECT balance FROM moved
        """;

    /// <summary>Moves a balance, refusing to go below zero or past what a 32-bit balance holds; writes the ledger row.</summary>
    private static async Task<int> ApplyAsync(DbConnection connection, DbTransaction? transaction, string playerId, string currency, long amount,
        string reason, string? reference, string? country, long now, CancellationToken cancellationToken)
    {
        var postgres = connection is Npgsql.NpgsqlConnection;
        var balance = postgres
            ? await PostgresApplyAsync((Npgsql.NpgsqlConnection)connection, (Npgsql.NpgsqlTransaction?)transaction, playerId, currency, amount, reason, reference, now, cancellationToken)
            : await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
            """
            UPDATE backend_balances SET balance = balance + @amount
            WHERE player_id = @playerId AND currency = @currency AND balance + @amount >= 0 AND balance + @amount <= 2147483647
            RETURNING balance
            """, new { amount, playerId, currency }, transaction, cancellationToken: cancellationToken));
        // No row came back: the new balance would be out of range, or the row is missing, which is
        // reported as a balance of 0. The second read only serves the message.
        if (balance == null)
        {
            var current = await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
                "SELECT balance FROM backend_balances WHERE player_id = @playerId AND currency = @currency",
                new { playerId, currency }, transaction, cancellationToken: cancellationToken)) ?? 0;
            throw Unpayable(currency, amount, current);
        }
        // The single statement has already written the ledger row and the statistics; going on
        // would book them twice.
        if (postgres) return (int)balance.Value;

        // The ledger row and the coin statistics go in one command: one round trip while the write lock is held.
        var sql = """
            INSERT INTO backend_ledger (player_id, currency, amount, balance_after, reason, reference, created_at)
            VALUES (@playerId, @currency, @amount, @balance, @reason, @reference, @now);
            """;
        // Only coins have boards. Without a country one row is written, with one a second row for
        // the country's board; an existing value is replaced by the new balance, not added to.
        if (currency == BackendCurrencies.Coins)
            sql += """
                INSERT INTO backend_statistics (player_id, name, value, updated_at) VALUES (@playerId, @coinStatistic, @balance, @now)
                """ + (country != null ? ", (@playerId, @countryStatistic, @balance, @now)" : "") + """

                ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at;
                """;
        // Runs in the caller's transaction together with the update above. The countryStatistic
        // parameter is filled in even without a country, but then the SQL does not mention it.
        await connection.ExecuteAsync(new CommandDefinition(sql, new
        {
            playerId, currency, amount, balance, reason, reference, now,
            coinStatistic = BackendCurrencies.CoinStatistic,
            countryStatistic = BackendCurrencies.CoinStatistic + country,
        }, transaction, cancellationToken: cancellationToken));
        return (int)balance.Value;
    }

    private static async Task<long?> PostgresApplyAsync(Npgsql.NpgsqlConnection connection, Npgsql.NpgsqlTransaction? transaction, string playerId,
        string currency, long amount, string reason, string? reference, long now, CancellationToken cancellationToken)
    {
        await using var command = new Npgsql.NpgsqlCommand(PostgresApply, connection, transaction);
        command.Parameters.Add(new Npgsql.NpgsqlParameter<long>("amount", amount));
        command.Parameters.Add(new Npgsql.NpgsqlParameter<string>("playerId", playerId));
        command.Parameters.Add(new Npgsql.NpgsqlParameter<string>("currency", currency));
        command.Parameters.Add(new Npgsql.NpgsqlParameter<string>("reason", reason));
        // The type is given by hand, since a null value gives the driver nothing to infer it from.
        command.Parameters.Add(new Npgsql.NpgsqlParameter("reference", NpgsqlTypes.NpgsqlDbType.Text) { Value = (object?)reference ?? DBNull.Value });
        command.Parameters.Add(new Npgsql.NpgsqlParameter<long>("now", now));
        command.Parameters.Add(new Npgsql.NpgsqlParameter<string>("coins", BackendCurrencies.Coins));
        command.Parameters.Add(new Npgsql.NpgsqlParameter<string>("coinStatistic", BackendCurrencies.CoinStatistic));
        // Prepared once per pooled connection (the driver keeps it by its text), so the plan is not made again per change.
        await command.PrepareAsync(cancellationToken);
        // No row gives null, which ApplyAsync turns into the refusal. The column has to arrive as
        // a 64-bit integer: a boxed int would fail this pattern and look like a refusal.
        return await command.ExecuteScalarAsync(cancellationToken) is long balance ? balance : null;
    }

    private static Task<string?> CountryAsync(DbConnection connection, DbTransaction? transaction, string playerId, CancellationToken cancellationToken) =>
        connection.ExecuteScalarAsync<string?>(new CommandDefinition(
            "SELECT country_code FROM backend_accounts WHERE id = @playerId", new { playerId }, transaction, cancellationToken: cancellationToken));

    /// <summary>
    /// Relies on a unique key over player, kind and reference: an insert that finds the key taken
    /// changes no row, and that count is the whole test. Of two requests at once only one gets the
    /// row, so no read beforehand is needed.
    /// </summary>
    internal static async Task ClaimOnceAsync(DbConnection connection, DbTransaction transaction, string playerId, Once once, long now, CancellationToken cancellationToken)
    {
        var inserted = await connection.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO backend_grant_claims (player_id, kind, reference, claimed_at) VALUES (@playerId, @kind, @reference, @now)
            ON CONFLICT DO NOTHING
            """, new { playerId, kind = once.Kind, reference = once.Reference, now }, transaction, cancellationToken: cancellationToken));
        if (inserted == 0) throw NotDue(once.Refusal);
    }

    /// <summary>
    /// Windows are fixed, not sliding: one starts at its first grant and holds up to Max. With Max
    /// 5, five grants raise claims from 1 to 5, and the sixth matches no row until WindowMs has
    /// passed since the first.
    /// </summary>
    internal static async Task ClaimInWindowAsync(DbConnection connection, DbTransaction transaction, string playerId, Window window, long now, CancellationToken cancellationToken)
    {
        // The start value lies one full window back, so a player's first row already counts as
        // expired and the update below opens a real window at now. A row that exists is left alone
        // by the insert.
        var args = new { playerId, kind = window.Kind, now, span = window.WindowMs, max = window.Max, start = now - window.WindowMs };
        await connection.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO backend_reward_windows (player_id, kind, window_start, claims) VALUES (@playerId, @kind, @start, 0)
            ON CONFLICT DO NOTHING
            """, args, transaction, cancellationToken: cancellationToken));
        // One conditional update: a new window starts once the old one has passed, otherwise the count must be below the limit.
        var updated = await connection.ExecuteAsync(new CommandDefinition(
            """
            UPDATE backend_reward_windows
            SET claims = CASE WHEN @now - window_start >= @span THEN 1 ELSE claims + 1 END,
                window_start = CASE WHEN @now - window_start >= @span THEN @now ELSE window_start END
            WHERE player_id = @playerId AND kind = @kind AND (@now - window_start >= @span OR claims < @max)
            """, args, transaction, cancellationToken: cancellationToken));
        if (updated == 1) return;
        var start = await connection.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT window_start FROM backend_reward_windows WHERE player_id = @playerId AND kind = @kind", args, transaction, cancellationToken: cancellationToken));
        // Rounded up, so that waiting the stated time is enough: 1,500 ms left are reported as 2
        // s.
        var wait = (long)Math.Ceiling((start + window.WindowMs - now) / 1000.0);
        throw NotDue(string.Create(CultureInfo.InvariantCulture, $"{window.Refusal}; the next one is due in {wait} s."));
    }

    /// <summary>
    /// Matches the exact codes only; null or another spelling is refused, so the code can be used
    /// as a dictionary key from here on.
    /// </summary>
    private static string Currency(string? code) => code is BackendCurrencies.Coins or BackendCurrencies.Gems
        ? code
        : throw BackendException.Invalid("The currency is S0 (coins) or G0 (gems).");

    private static BackendException NotDue(string message) => new(BackendErrorCodes.GrantNotDue, message);

    /// <summary>
    /// Filled by Dapper through the column names, so the properties must keep matching the query.
    /// Amount is negative, as booked.
    /// </summary>
    private sealed class StakeRow
    {
        public long Id { get; set; }
        public long Amount { get; set; }
        public string Reference { get; set; } = "";
    }
}
