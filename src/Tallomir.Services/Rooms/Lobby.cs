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
    // Entries of unlisted rooms: never sent to watchers, only found by their exact name.
    private readonly Dictionary<string, RoomListEntry> unlisted = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RoomListEntry> pending = new(StringComparer.Ordinal);
    private readonly HashSet<IRoomMemberSink> watchers = [];
    private bool flushQueued;
    private bool retired;

    public Room? Find(string name)
    {
        lock (gate) return rooms.GetValueOrDefault(name);
    }

    /// <summary>
    /// Adds a room unless the name is taken (null) or the lobby was let go (<paramref name="gone"/>: the caller asks
    /// the host for the lobby again); <paramref name="create"/> runs under the lobby's lock.
    /// </summary>
    public Room? TryAdd(string name, Func<Room> create, out bool gone)
    {
        lock (gate)
        {
            gone = retired;
            if (retired || rooms.ContainsKey(name)) return null;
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
            Publish(new RoomListEntry(room.Name, false, false, 0, 0, null, Removed: true), room.Unlisted);
        }
    }

    public List<Room> Rooms()
    {
        lock (gate) return [.. rooms.Values];
    }

    public void Publish(RoomListEntry entry, bool hidden = false)
    {
        lock (gate)
        {
            if (hidden)
            {
                if (entry.Removed) unlisted.Remove(entry.Name);
                else unlisted[entry.Name] = entry;
                return;
            }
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

    /// <summary>
    /// Adds a watcher; it gets the first page of rooms a player can enter, then every change. Asking again sends the
    /// page again, never the whole list, so what one request makes the service queue stays bounded.
    /// </summary>
    public bool Watch(IRoomMemberSink sink, int pageSize)
    {
        lock (gate)
        {
            if (retired) return false;
            watchers.Add(sink);
            sink.Deliver(Room.Frame(new LobbyJoinedMessage()));
            var page = Matching(null, pageSize + 1);
            var more = page.Count > pageSize;
            if (more) page.RemoveAt(pageSize);
            sink.Deliver(Room.Frame(new RoomListMessage(true, page, More: more)));
            return true;
        }
    }

    /// <summary>Lets the lobby go when it holds no room and nobody watches it; once let go it takes nothing more.</summary>
    public bool TryRetire()
    {
        lock (gate)
        {
            if (rooms.Count > 0 || watchers.Count > 0) return false;
            retired = true;
            return true;
        }
    }

    /// <summary>Open, visible rooms with a free seat that pass <paramref name="filter"/>, at most <paramref name="max"/>.</summary>
    public List<RoomListEntry> Matching(Func<RoomListEntry, bool>? filter, int max)
    {
        var found = new List<RoomListEntry>();
        lock (gate)
        {
            foreach (var entry in listed.Values)
            {
                if (found.Count >= max) break;
                if (entry.IsOpen && entry.PlayerCount < entry.MaxPlayers && (filter == null || filter(entry))) found.Add(entry);
            }
        }
        return found;
    }

    /// <summary>The unlisted room of exactly that name when it is open with a free seat; none otherwise.</summary>
    public RoomListEntry? Unlisted(string name)
    {
        lock (gate)
            return unlisted.TryGetValue(name, out var entry) && entry.IsOpen && entry.PlayerCount < entry.MaxPlayers ? entry : null;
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
