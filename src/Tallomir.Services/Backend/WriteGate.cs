using Tallomir.Services.Storage;

namespace Tallomir.Services.Backend;

/// <summary>
/// Queues the back-end's write transactions in the process before they ask SQLite for its one write lock.
/// SQLite makes a waiting writer sleep and retry with growing pauses; a queue hands the lock on the moment it is
/// free, which is what keeps grants fast under many clients. PostgreSQL locks rows itself, so there it lets all in.
/// </summary>
public sealed class WriteGate(IStore store)
{
    private readonly SemaphoreSlim gate = new(1, 1);
    private static readonly IAsyncDisposable Open = new Nothing();

    /// <summary>Waits for the turn to write; dispose the result after the transaction.</summary>
    public async Task<IAsyncDisposable> EnterAsync(CancellationToken cancellationToken)
    {
        if (store.Kind != StoreKind.Sqlite) return Open;
        await gate.WaitAsync(cancellationToken);
        return new Turn(gate);
    }

    private sealed class Turn(SemaphoreSlim gate) : IAsyncDisposable
    {
        private int released;

        public ValueTask DisposeAsync()
        {
            if (Interlocked.Exchange(ref released, 1) == 0) gate.Release();
            return ValueTask.CompletedTask;
        }
    }

    private sealed class Nothing : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
