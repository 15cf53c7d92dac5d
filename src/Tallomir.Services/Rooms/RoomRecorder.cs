using System.Threading.Channels;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Rooms;

/// <summary>
/// Writes the record of rooms (opened, members, ended) in the background, in the order the rooms produced it,
/// so that no room operation waits on the database.
/// </summary>
public sealed class RoomRecorder(IRoomRecordStore store, ILogger<RoomRecorder> logger) : BackgroundService
{
    private readonly Channel<Func<Task>> work = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private long pending;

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

    public void End(Handle room, DateTimeOffset at) =>
        Enqueue(async () =>
        {
            if (room.Id == null) return;
            await store.EndAsync(room.Id, at);
            Ended?.Invoke(room.Id);
        });

    /// <summary>Raised on the writer once a room's end is recorded, with the record's id (the voice channel closes).</summary>
    public event Action<string>? Ended;

    /// <summary>Id of the room's record, once written.</summary>
    public static string? IdOf(Handle room) => room.Id;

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
