using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Rooms;
using Tallomir.Services.Rooms;

namespace Tallomir.Services.Cluster.Rooms;

/// <summary>
/// Watches the list of a room grain's own room host and hands its room's latest entry to the cluster's lobby
/// grain; entries that come while one is on its way are coalesced into the newest.
/// </summary>
internal sealed class LobbyFeed : IRoomMemberSink
{
    private readonly object gate = new();
    private readonly ILobbyGrain lobby;
    private readonly ILogger logger;
    private byte[]? latest;
    private bool sending;

    public LobbyFeed(ILobbyGrain lobby, LocalRoomHost rooms, MemberIdentity who, ILogger logger)
    {
        this.lobby = lobby;
        this.logger = logger;
        rooms.JoinLobby(who, this);
    }

    public void Deliver(ReadOnlyMemory<byte> frame)
    {
        if (JsonSerializer.Deserialize<RoomsMessage>(frame.Span, Wire.Json) is not RoomListMessage { Rooms.Count: > 0 } list) return;
        lock (gate)
        {
            latest = JsonSerializer.SerializeToUtf8Bytes(list.Rooms[^1], Wire.Json);
            if (sending) return;
            sending = true;
        }
        _ = Task.Run(PumpAsync);
    }

    public void Replaced() { }

    private async Task PumpAsync()
    {
        while (true)
        {
            byte[] entry;
            lock (gate)
            {
                if (latest == null)
                {
                    sending = false;
                    return;
                }
                entry = latest;
                latest = null;
            }
            try
            {
                await lobby.Publish(entry);
            }
            catch (Exception e)
            {
                // The lobby's list lags until the room's next change; joining by name is not affected.
                logger.LogWarning(e, "A room's lobby entry could not be published");
            }
        }
    }
}

/// <summary>
/// One lobby's list across the cluster. Every entry carries the version it changed at, so a node asks only for
/// what changed since it last asked; removed rooms are kept as tombstones for a while, and a node that asks from
/// before the oldest tombstone let go gets the whole list.
/// </summary>
internal sealed class LobbyGrain(TimeProvider time) : Grain, ILobbyGrain
{
    private static readonly TimeSpan TombstoneAge = TimeSpan.FromMinutes(2);

    private readonly Dictionary<string, (long Version, RoomListEntry Entry, DateTimeOffset At)> entries = new(StringComparer.Ordinal);
    private long version;
    private long forgottenUpTo;

    public Task Publish(byte[] entry)
    {
        var parsed = JsonSerializer.Deserialize<RoomListEntry>(entry, Wire.Json);
        if (parsed == null) return Task.CompletedTask;
        entries[parsed.Name] = (++version, parsed, time.GetUtcNow());
        Prune();
        return Task.CompletedTask;
    }

    public Task<LobbyChanges> Changes(long since)
    {
        var full = since < forgottenUpTo;
        var changed = entries.Values
            .Where(e => full ? !e.Entry.Removed : e.Version > since)
            .Select(e => JsonSerializer.SerializeToUtf8Bytes(e.Entry, Wire.Json))
            .ToArray();
        return Task.FromResult(new LobbyChanges(version, changed, full));
    }

    private void Prune()
    {
        var cutoff = time.GetUtcNow() - TombstoneAge;
        foreach (var (name, e) in entries)
            if (e.Entry.Removed && e.At < cutoff)
            {
                entries.Remove(name);
                forgottenUpTo = Math.Max(forgottenUpTo, e.Version);
            }
    }
}
