using Microsoft.Extensions.Logging;
using Tallomir.Services.Backend;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Cluster.Rooms;

/// <summary>
/// The wait for a room's result when the room may be held on another node: its recorder writes the result to the
/// shared store, and this looks there a few times a second until it is in (or the back-end's wait is over).
/// This node's own recorder is not asked: it would keep a waiter for every room it never holds.
/// </summary>
public sealed class ClusterRoomResults(IRoomRecordStore records, TimeProvider time, ILogger<ClusterRoomResults> logger) : IRoomResultWait
{
    public static readonly TimeSpan Every = TimeSpan.FromMilliseconds(250);

    public Task Settled(string roomId) => WatchAsync(roomId);

    private async Task WatchAsync(string roomId)
    {
        var until = time.GetUtcNow() + EconomyService.ResultWait;
        while (time.GetUtcNow() < until)
        {
            await Task.Delay(Every, time);
            try
            {
                if (await records.GetAsync(roomId) is not { } room || room.Result != null || room.EndedAt != null) return;
            }
            catch (Exception e)
            {
                logger.LogWarning(e, "The record of room {RoomId} could not be read; it is read again shortly", roomId);
            }
        }
    }
}
