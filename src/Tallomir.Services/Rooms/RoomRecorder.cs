using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Rooms.Referee;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Rooms;

/// <summary>
/// Writes the record of rooms (opened, members, deal, departures, ended) in the background, in the order the rooms
/// produced it, so that no room operation waits on the database.
/// </summary>
public sealed class RoomRecorder(IRoomRecordStore store, TimeProvider time, ILogger<RoomRecorder> logger) : BackgroundService, IRoomRecordFlush, IRoomResultWait
{
    private readonly Channel<Func<Task>> work = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly DateTimeOffset startedAt = time.GetUtcNow();
    private long pending;
    private readonly ConcurrentDictionary<string, TaskCompletionSource> settling = new(StringComparer.Ordinal);

    /// <summary>A room's record; its id is known once the open has been written.</summary>
    public sealed class Handle
    {
        internal string? Id;
    }

    /// <summary>Writes still queued (tests and the load generator wait for 0).</summary>
    public long Pending => Interlocked.Read(ref pending);

    public Handle Open(string name, int maxPlayers, long bet, DateTimeOffset at)
    {
        var handle = new Handle();
        Enqueue(async () => handle.Id = await store.OpenAsync(name, maxPlayers, bet, at));
        return handle;
    }

    public void AddMember(Handle room, string accountId, DateTimeOffset at) =>
        Enqueue(() => room.Id == null ? Task.CompletedTask : store.AddMemberAsync(room.Id, accountId, at));

    /// <summary>The member left for good; a later <see cref="AddMember"/> of the same account puts it back.</summary>
    public void Leave(Handle room, string accountId, DateTimeOffset at) =>
        Enqueue(() => room.Id == null ? Task.CompletedTask : store.LeaveAsync(room.Id, accountId, at));

    public void Dealt(Handle room, DateTimeOffset at) =>
        Enqueue(() => room.Id == null ? Task.CompletedTask : store.DealtAsync(room.Id, at));

    public void End(Handle room, DateTimeOffset at) =>
        Enqueue(async () =>
        {
            if (room.Id == null) return;
            await store.EndAsync(room.Id, at);
            Settle(room.Id);
            Ended?.Invoke(room.Id);
        });

    /// <summary>
    /// An entry the referee accepted: the room's record of its match. Entries are many (every move of every room),
    /// so the ones queued together are written in one transaction, still in order with the other writes.
    /// </summary>
    public void Entry(Handle room, MatchEntry entry)
    {
        lock (entries)
        {
            entries.Add((room, entry));
            if (entriesQueued) return;
            entriesQueued = true;
        }
        Enqueue(WriteEntriesAsync);
    }

    private readonly List<(Handle Room, MatchEntry Entry)> entries = [];
    private bool entriesQueued;

    private Task WriteEntriesAsync()
    {
        List<(string RoomId, RoomMoveRecord Move)> batch;
        lock (entries)
        {
            batch = entries.Where(e => e.Room.Id != null).Select(e => (e.Room.Id!, new RoomMoveRecord(
                e.Entry.Number, e.Entry.Kind.ToString(), e.Entry.Seat, e.Entry.Card, e.Entry.Row, e.Entry.Col, e.Entry.ReplacedRow, e.Entry.ReplacedCol,
                e.Entry.Drawn, DateTimeOffset.FromUnixTimeMilliseconds(e.Entry.At)))).ToList();
            entries.Clear();
            entriesQueued = false;
        }
        return batch.Count == 0 ? Task.CompletedTask : store.AddMovesAsync(batch);
    }

    /// <summary>The result the referee decided.</summary>
    public void Result(Handle room, MatchResult result) =>
        Enqueue(async () =>
        {
            if (room.Id == null) return;
            await store.DecideAsync(room.Id, result.End.ToString(), result.Winners, result.Losers, DateTimeOffset.FromUnixTimeMilliseconds(result.At));
            Settle(room.Id);
        });

    public Task Settled(string roomId) =>
        settling.GetOrAdd(roomId, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

    private void Settle(string roomId)
    {
        if (settling.TryRemove(roomId, out var waiting)) waiting.TrySetResult();
    }

    /// <summary>Raised on the writer once a room's end is recorded, with the record's id (the voice channel closes).</summary>
    public event Action<string>? Ended;

    /// <summary>Id of the room's record, once written.</summary>
    public static string? IdOf(Handle room) => room.Id;

    /// <summary>Completes once every write queued before the call is done (written or logged as failed).</summary>
    public async Task FlushAsync(CancellationToken cancellationToken = default)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.Increment(ref pending);
        if (!work.Writer.TryWrite(() => { done.TrySetResult(); return Task.CompletedTask; }))
        {
            Interlocked.Decrement(ref pending);
            return;
        }
        await done.Task.WaitAsync(cancellationToken);
    }

    /// <summary>
    /// Rooms live in this process's memory, so the rooms a previous run left open are gone: they end at this start,
    /// before the writer takes the first write of this run.
    /// </summary>
    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        try
        {
            var ended = await store.EndAllOpenAsync(startedAt, cancellationToken);
            if (ended > 0) logger.LogInformation("Ended {Count} room records left open by the previous run", ended);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogError(e, "Ending the room records of the previous run failed");
        }
        await base.StartAsync(cancellationToken);
    }

    private void Enqueue(Func<Task> item)
    {
        Interlocked.Increment(ref pending);
        if (!work.Writer.TryWrite(item)) Interlocked.Decrement(ref pending);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var item in work.Reader.ReadAllAsync(stoppingToken)) await Run(item);
        }
        catch (OperationCanceledException) { }
        // Whatever is still queued at shutdown is written before the store goes away.
        while (work.Reader.TryRead(out var item)) await Run(item);
    }

    private async Task Run(Func<Task> item)
    {
        try { await item(); }
        catch (Exception e) { logger.LogError(e, "Writing the room record failed"); }
        finally { Interlocked.Decrement(ref pending); }
    }
}
