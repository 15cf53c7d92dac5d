using Tallomir.Services.Contracts.Rooms;

namespace Tallomir.Services.Rooms;

/// <summary>
/// The rooms of one application and game version, and the connections watching their list. Rooms publish their
/// list entry here under their own lock; the lobby never takes a room's lock, so the two cannot deadlock.
/// Changes are coalesced: a burst of updates goes out as one list message per watcher.
/// </summary>
internal sealed class Lobby
{
    private readonly object gate = new();
    private readonly Dictionary<string, Room> rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomListEntry> listed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomListEntry> pending = new(StringComparer.Ordinal);
    private readonly HashSet<IRoomMemberSink> watchers = [];
    private bool flushQueued;

    public Room? Find(string name)
    {
        lock (gate) return rooms.GetValueOrDefault(name);
    }

    /// <summary>Adds a room unless the name is taken; <paramref name="create"/> runs under the lobby's lock.</summary>
    public Room? TryAdd(string name, Func<Room> create)
    {
        lock (gate)
        {
            if (rooms.ContainsKey(name)) return null;
            var room = create();
            rooms.Add(name, room);
            return room;
        }
    }

    public void Remove(Room room)
    {
        lock (gate)
        {
            if (rooms.TryGetValue(room.Name, out var held) && held == room) rooms.Remove(room.Name);
            Publish(new RoomListEntry(room.Name, false, false, 0, 0, null, Removed: true));
        }
    }

    public List<Room> Rooms()
    {
        lock (gate) return [.. rooms.Values];
    }

    public void Publish(RoomListEntry entry)
    {
        lock (gate)
        {
            if (entry.Removed)
            {
                if (!listed.Remove(entry.Name) && !pending.ContainsKey(entry.Name)) return;
            }
            else listed[entry.Name] = entry;
            if (watchers.Count == 0) return;
            pending[entry.Name] = entry;
            if (flushQueued) return;
            flushQueued = true;
            ThreadPool.UnsafeQueueUserWorkItem(static lobby => lobby.Flush(), this, preferLocal: false);
        }
    }

    public void Watch(IRoomMemberSink sink)
    {
        lock (gate)
        {
            watchers.Add(sink);
            sink.Deliver(Room.Frame(new LobbyJoinedMessage()));
            sink.Deliver(Room.Frame(new RoomListMessage(true, [.. listed.Values])));
        }
    }

    public void Unwatch(IRoomMemberSink sink)
    {
        lock (gate) watchers.Remove(sink);
    }

    private void Flush()
    {
        lock (gate)
        {
            flushQueued = false;
            if (pending.Count == 0) return;
            var frame = Room.Frame(new RoomListMessage(false, [.. pending.Values]));
            pending.Clear();
            foreach (var watcher in watchers) watcher.Deliver(frame);
        }
    }
}
