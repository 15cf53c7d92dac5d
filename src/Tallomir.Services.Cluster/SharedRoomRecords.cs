/*
 * Forwards room record calls from a cluster node to one RoomRecordStore built over the same
 * IStore, passing arguments and results through unchanged. The one exception is EndAllOpenAsync,
 * which answers by itself and never reaches the store. The class keeps no room state of its own,
 * so what the records hold, and which order of calls they accept, is decided entirely by the inner
 * store.
 */
using Tallomir.Services.Storage;

namespace Tallomir.Services.Cluster;

/// <summary>
/// The room records as a cluster node writes them. A process on its own ends every open room when it starts (they
/// died with it); a node that starts must not, because the other nodes' rooms are open and alive.
/// </summary>
internal sealed class SharedRoomRecords(IStore store) : IRoomRecordStore
{
    /// <summary>
    /// Wrapped rather than inherited from, so callers reach it only through the forwards below and
    /// the sweep can be left out.
    /// </summary>
    private readonly RoomRecordStore inner = new(store);

    /// <summary>
    /// Returns a finished task with 0 and reads neither argument, so even a cancelled token gives a
    /// normal answer and no record changes.
    /// </summary>
    public Task<int> EndAllOpenAsync(DateTimeOffset endedAt, CancellationToken cancellationToken = default) => Task.FromResult(0);

    /// <summary>
    /// The inner task is handed back without an await, so its result, failure or cancellation
    /// reaches the caller as it is; the forwards below work the same way.
    /// </summary>
    public Task<string> OpenAsync(string name, int maxPlayers, long bet, DateTimeOffset openedAt, CancellationToken cancellationToken = default) =>
        inner.OpenAsync(name, maxPlayers, bet, openedAt, cancellationToken);
    public Task AddMemberAsync(string roomId, string accountId, DateTimeOffset joinedAt, CancellationToken cancellationToken = default) =>
        inner.AddMemberAsync(roomId, accountId, joinedAt, cancellationToken);
    public Task LeaveAsync(string roomId, string accountId, DateTimeOffset leftAt, CancellationToken cancellationToken = default) =>
        inner.LeaveAsync(roomId, accountId, leftAt, cancellationToken);
    public Task DealtAsync(string roomId, DateTimeOffset dealtAt, CancellationToken cancellationToken = default) =>
        inner.DealtAsync(roomId, dealtAt, cancellationToken);
    public Task EndAsync(string roomId, DateTimeOffset endedAt, CancellationToken cancellationToken = default) =>
        inner.EndAsync(roomId, endedAt, cancellationToken);
    public Task AddMovesAsync(IReadOnlyList<(string RoomId, RoomMoveRecord Move)> moves, CancellationToken cancellationToken = default) =>
        inner.AddMovesAsync(moves, cancellationToken);
    public Task DecideAsync(string roomId, string result, IReadOnlyList<string> winners, IReadOnlyList<string> losers, DateTimeOffset decidedAt,
        CancellationToken cancellationToken = default) => inner.DecideAsync(roomId, result, winners, losers, decidedAt, cancellationToken);
    public Task<IReadOnlyList<RoomMoveRecord>> GetMovesAsync(string roomId, CancellationToken cancellationToken = default) =>
        inner.GetMovesAsync(roomId, cancellationToken);
    public Task<RoomRecord?> GetAsync(string roomId, CancellationToken cancellationToken = default) => inner.GetAsync(roomId, cancellationToken);
    /// <summary>
    /// Searches by room name and account, unlike GetAsync, which needs the room's id; a null from
    /// either passes straight through.
    /// </summary>
    public Task<RoomRecord?> FindLatestForMemberAsync(string name, string accountId, CancellationToken cancellationToken = default) =>
        inner.FindLatestForMemberAsync(name, accountId, cancellationToken);
}
