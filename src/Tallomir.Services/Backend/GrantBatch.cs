/*
 * Funnels balance changes from many callers through one queue and one background loop. WriteAsync
 * queues a Change and hands back its task; RunAsync waits for work, enters the write gate, drains
 * the queue and lets WriteBatchAsync run each change through its claims and Statements.Apply in a
 * shared transaction. The outcome is parked on the Change as Balance or Refused, and RunAsync
 * passes it to the caller after the commit. Disposal closes the queue first, then waits for the
 * loop to finish what is left.
 */
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Backend;

/// <summary>
/// Balance changes on SQLite, written by one loop on one connection of its own: whatever waits when the write lock
/// comes free goes into one transaction, each change with its statements prepared once for the connection's life.
/// SQLite has one writer anyway; what the queue saves is the lock hand-over, the statement compilation and the
/// commit of every change. A change is answered only once its transaction has committed, so nothing answered is
/// lost when the process dies; a refused change rolls back to its own savepoint and leaves the others alone.
/// </summary>
internal sealed class GrantBatch : IAsyncDisposable
{
    /// <summary>
    /// Bounds how long one transaction holds the write gate: 300 waiting changes, with no more
    /// arriving, go out as 256 and then 44.
    /// </summary>
    private const int MaxBatch = 256;

    private readonly IStore store;
    private readonly WriteGate writes;
    private readonly Channel<Change> queue = Channel.CreateUnbounded<Change>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task loop;
    /// <summary>
    /// Touched by the loop alone while it runs, and by DisposeAsync once the loop has ended, so it
    /// needs no lock. Null means the next batch opens a new connection and prepares again.
    /// </summary>
    private Statements? statements;

    public GrantBatch(IStore store, WriteGate writes)
    {
        this.store = store;
        this.writes = writes;
        // Started last, since the loop may use the store and the gate at once on another thread.
        loop = Task.Run(RunAsync);
    }

    /// <summary>One change waiting for its turn; completes with the balance after it once that is committed.</summary>
    internal sealed class Change(string playerId, string currency, long amount, string reason, string? reference,
        EconomyService.Once? once, EconomyService.Window? window, long now)
    {
        public string PlayerId { get; } = playerId;
        public string Currency { get; } = currency;
        public long Amount { get; } = amount;
        public string Reason { get; } = reason;
        public string? Reference { get; } = reference;
        public EconomyService.Once? Once { get; } = once;
        public EconomyService.Window? Window { get; } = window;
        public long Now { get; } = now;
        /// <summary>
        /// Continuations run asynchronously so that a caller's code does not run inside the loop's
        /// SetResult call and delay the remaining answers.
        /// </summary>
        public TaskCompletionSource<int> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Balance { get; set; }
        public Exception? Refused { get; set; }
    }

    public Task<int> WriteAsync(Change change)
    {
        // An unbounded queue refuses a write only once it has been completed, which DisposeAsync
        // does. There is no cancellation token: a queued change goes ahead even if its caller
        // stops waiting.
        if (!queue.Writer.TryWrite(change)) throw new ObjectDisposedException(nameof(GrantBatch));
        return change.Done.Task;
    }

    private async Task RunAsync()
    {
        var batch = new List<Change>(MaxBatch);
        // Returns false only when the queue is both completed and empty, so changes queued before
        // disposal are still written.
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            try
            {
                await using var turn = await writes.EnterAsync(CancellationToken.None);
                // Taken after the lock: whatever queued while the last writer held it joins this transaction.
                while (batch.Count < MaxBatch && queue.Reader.TryRead(out var change)) batch.Add(change);
                await WriteBatchAsync(batch);
            }
            catch (Exception e)
            {
                // Reached when the batch as a whole failed, for example at the commit. The
                // connection and its commands are dropped because their state is no longer
                // certain, every change taken into the batch gets the exception, and the loop
                // carries on with a fresh connection.
                statements?.Dispose();
                statements = null;
                foreach (var change in batch) change.Done.TrySetException(e);
                continue;
            }
            // Runs after the commit and after the gate is released, so other writers do not wait
            // while callers are answered.
            foreach (var change in batch)
            {
                if (change.Refused != null) change.Done.TrySetException(change.Refused);
                else change.Done.TrySetResult(change.Balance);
            }
        }
    }

    private async Task WriteBatchAsync(List<Change> batch)
    {
        statements ??= new Statements((SqliteConnection)await store.OpenAsync());
        var s = statements;
        // Not deferred, so SQLite takes the write lock at the start instead of at the first write,
        // where upgrading from a read could fail halfway through the batch.
        using var transaction = s.Connection.BeginTransaction(deferred: false);
        s.Enlist(transaction);
        foreach (var change in batch)
        {
            // A claim can succeed before the balance change is refused, and must then be undone
            // with it. A change without claims skips the savepoint: when the balance update
            // matches no row, nothing has been written yet.
            var guarded = change.Once != null || change.Window != null;
            if (guarded) s.Savepoint.ExecuteNonQuery();
            try
            {
                if (change.Once != null) await EconomyService.ClaimOnceAsync(s.Connection, transaction, change.PlayerId, change.Once, change.Now, CancellationToken.None);
                if (change.Window != null) await EconomyService.ClaimInWindowAsync(s.Connection, transaction, change.PlayerId, change.Window, change.Now, CancellationToken.None);
                change.Balance = s.Apply(change);
            }
            catch (BackendException e)
            {
                // Only a BackendException counts as this change's own refusal. Any other exception
                // leaves the method, the uncommitted transaction rolls back on disposal, and the
                // whole batch fails.
                change.Refused = e;
                if (guarded) s.RollbackToSavepoint.ExecuteNonQuery();
            }
            // Needed after a refusal as well: ROLLBACK TO undoes the work but leaves the savepoint
            // open, and the next change opens one of the same name.
            if (guarded) s.Release.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await loop;
        statements?.Dispose();
    }

    /// <summary>The prepared statements of a change, on the batch's own connection.</summary>
    private sealed class Statements : IDisposable
    {
        private readonly SqliteCommand update;
        private readonly SqliteCommand current;
        private readonly SqliteCommand ledger;
        private readonly SqliteCommand coinStatistics;
        private readonly SqliteCommand[] all;

        public Statements(SqliteConnection connection)
        {
            // Set before the commands are built, because Command creates them from this
            // connection.
            Connection = connection;
            // Check and write are one statement: a result outside 0 to 2147483647 matches no row
            // and returns nothing. For a balance of 50 and an amount of -80, 50 - 80 = -30 fails
            // the lower bound and the row stays at 50.
            update = Command("""
                UPDATE backend_balances SET balance = balance + $amount
                WHERE player_id = $player AND currency = $currency AND balance + $amount >= 0 AND balance + $amount <= 2147483647
                RETURNING balance
                """, "$amount", "$player", "$currency");
            current = Command("SELECT balance FROM backend_balances WHERE player_id = $player AND currency = $currency", "$player", "$currency");
            ledger = Command("""
                INSERT INTO backend_ledger (player_id, currency, amount, balance_after, reason, reference, created_at)
                VALUES ($player, $currency, $amount, $balance, $reason, $reference, $now)
                """, "$player", "$currency", "$amount", "$balance", "$reason", "$reference", "$now");
            // The board of all players and the country's board; the country is read here, by its key, as it never changes.
            coinStatistics = Command("""
                INSERT INTO backend_statistics (player_id, name, value, updated_at)
                SELECT $player, $statistic, $balance, $now WHERE true
                UNION ALL
                SELECT $player, $statistic || country_code, $balance, $now FROM backend_accounts WHERE id = $player AND country_code IS NOT NULL
                ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
                """, "$player", "$statistic", "$balance", "$now");
            Savepoint = Command("SAVEPOINT change");
            RollbackToSavepoint = Command("ROLLBACK TO change");
            Release = Command("RELEASE change");
            // Preparing, enlisting and disposing all go through this array, so a command added to
            // the class must be listed here too.
            all = [update, current, ledger, coinStatistics, Savepoint, RollbackToSavepoint, Release];
            foreach (var command in all) command.Prepare();
            // The one parameter that is the same for every change, so it is set once here and not
            // in Apply.
            coinStatistics.Parameters["$statistic"].Value = BackendCurrencies.CoinStatistic;
        }

        public SqliteConnection Connection { get; }
        public SqliteCommand Savepoint { get; }
        public SqliteCommand RollbackToSavepoint { get; }
        public SqliteCommand Release { get; }

        public void Enlist(SqliteTransaction transaction)
        {
            // The provider refuses to run a command whose Transaction is not the connection's
            // active one, so the reused commands are pointed at each batch's new transaction.
            foreach (var command in all) command.Transaction = transaction;
        }

        /// <summary>Moves the balance and writes its ledger row (and, for coins, the coin boards); the balance after.</summary>
        public int Apply(Change change)
        {
            update.Parameters["$amount"].Value = change.Amount;
            update.Parameters["$player"].Value = change.PlayerId;
            update.Parameters["$currency"].Value = change.Currency;
            // No row came back: the result would be out of range, or the player has no row for
            // this currency. The balance is read again just for the error, with 0 standing for a
            // missing row. Changes earlier in the batch are already included, as they share the
            // transaction.
            if (update.ExecuteScalar() is not long balance)
            {
                current.Parameters["$player"].Value = change.PlayerId;
                current.Parameters["$currency"].Value = change.Currency;
                throw EconomyService.Unpayable(change.Currency, change.Amount, current.ExecuteScalar() is long b ? b : 0);
            }
            ledger.Parameters["$player"].Value = change.PlayerId;
            ledger.Parameters["$currency"].Value = change.Currency;
            ledger.Parameters["$amount"].Value = change.Amount;
            ledger.Parameters["$balance"].Value = balance;
            ledger.Parameters["$reason"].Value = change.Reason;
            // The provider treats a plain null as a parameter without a value and throws, so SQL
            // NULL has to be passed as DBNull.
            ledger.Parameters["$reference"].Value = (object?)change.Reference ?? DBNull.Value;
            ledger.Parameters["$now"].Value = change.Now;
            ledger.ExecuteNonQuery();
            if (change.Currency == BackendCurrencies.Coins)
            {
                coinStatistics.Parameters["$player"].Value = change.PlayerId;
                coinStatistics.Parameters["$balance"].Value = balance;
                coinStatistics.Parameters["$now"].Value = change.Now;
                coinStatistics.ExecuteNonQuery();
            }
            // The update's upper bound is the largest int, so the narrowing fits; checked would
            // throw rather than wrap if that bound were ever raised.
            return checked((int)balance);
        }

        private SqliteCommand Command(string sql, params string[] parameters)
        {
            // Parameters are created by name without a value, so each must be given one before the
            // command runs; preparing needs only the SQL text.
            var command = Connection.CreateCommand();
            command.CommandText = sql;
            foreach (var name in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
            return command;
        }

        public void Dispose()
        {
            foreach (var command in all) command.Dispose();
            Connection.Dispose();
        }
    }
}
