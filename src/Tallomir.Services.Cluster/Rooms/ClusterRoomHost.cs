using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Rooms;
using Tallomir.Services.Rooms;

namespace Tallomir.Services.Cluster.Rooms;

/// <summary>
/// The rooms as a node of the cluster sees them: each room is a grain somewhere in the cluster, this node holds
/// only its clients' sockets and relays between them and the grains. Joining goes to the room's grain by name,
/// so it is exact; lobby lists are read from the lobby's grain once a second.
/// </summary>
public sealed class ClusterRoomHost : IRoomHost, IDisposable
{
    private readonly IGrainFactory grains;
    private readonly RoomsSettings settings;
    private readonly ILogger<ClusterRoomHost> logger;
    private readonly Relay relay;
    private readonly ConcurrentDictionary<string, LobbyMirror> lobbies = new(StringComparer.Ordinal);
    private readonly ITimer poller;
    private INodeRelay? reference;
    private long nextConnection;

    public ClusterRoomHost(IGrainFactory grains, IOptions<RoomsSettings> settings, TimeProvider time, ILogger<ClusterRoomHost> logger)
    {
        this.grains = grains;
        this.settings = settings.Value;
        this.logger = logger;
        relay = new Relay();
        poller = time.CreateTimer(_ => PollLobbies(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    /// <summary>This node's name in the rooms' outboxes; a restarted node is a new one.</summary>
    public string NodeId { get; } = Guid.NewGuid().ToString("N");

    /// <summary>Room seats of this node's connections that the grains still send to.</summary>
    public int ConnectionCount => relay.Count;

    public int RoomCount => lobbies.Values.Sum(l => l.Count);

    private INodeRelay Reference => reference ??= grains.CreateObjectReference<INodeRelay>(relay);

    public RoomResult Create(MemberIdentity who, IRoomMemberSink sink, CreateRoomMessage request, out IRoomMembership? membership)
    {
        membership = null;
        if (BadName(request.Name) is { } bad) return bad;
        var key = RoomKeys.KeyOf(who, request.Name);
        var account = grains.GetGrain<IAccountRoomsGrain>(who.AccountId);
        try
        {
            if (!account.TryHold(key, settings.MaxOpenRoomsPerAccount).GetAwaiter().GetResult())
                return new(RoomErrorCode.LimitReached, $"An account may hold {settings.MaxOpenRoomsPerAccount} rooms of its own at once; leave one first.");
        }
        catch (Exception e)
        {
            logger.LogWarning(e, "The account's rooms could not be counted");
            return new(RoomErrorCode.ServerError, "The room did not answer; try again.");
        }
        var result = Enter(who, sink, request.Name, JsonSerializer.SerializeToUtf8Bytes<RoomsMessage>(request, Wire.Json), out membership);
        if (membership == null) _ = account.Release(key);
        return result;
    }

    public RoomResult Join(MemberIdentity who, IRoomMemberSink sink, string name, out IRoomMembership? membership) =>
        Enter(who, sink, name, null, out membership);

    private RoomResult Enter(MemberIdentity who, IRoomMemberSink sink, string name, byte[]? create, out IRoomMembership? membership)
    {
        membership = null;
        if (BadName(name) is { } bad) return bad;
        var grain = grains.GetGrain<IRoomGrain>(RoomKeys.KeyOf(who, name));
        // Registered before the grain is asked: the room's first frames may arrive before its answer does.
        var connection = Interlocked.Increment(ref nextConnection);
        relay.Add(connection, sink);
        Outcome outcome;
        try
        {
            outcome = grain.Enter(Who.Of(who), create, NodeId, Reference, connection).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            relay.Remove(connection);
            logger.LogWarning(e, "Room {Room} did not answer", name);
            return new(RoomErrorCode.ServerError, "The room did not answer; try again.");
        }
        if (outcome.Code != (int)RoomErrorCode.None) return outcome.Result;
        membership = new Membership(this, grain, connection, outcome.Actor, name);
        return RoomResult.Ok;
    }

    // The name becomes a grain key: the room checks it fully, this only keeps the key well formed.
    private RoomResult? BadName(string? name) =>
        string.IsNullOrEmpty(name) || name.Length > settings.MaxNameLength || name.Contains('\n')
            ? new(RoomErrorCode.InvalidRequest, "Room name refused: " + (string.IsNullOrEmpty(name) ? "empty" : "not a room name"))
            : null;

    public RoomResult FindRooms(MemberIdentity who, IRoomMemberSink sink, FindRoomsMessage request, out List<RoomListEntry> found)
    {
        found = [];
        if (request.Properties is { } asked && asked.Count > settings.MaxProperties)
            return new(RoomErrorCode.InvalidRequest, "Lobby property names refused.");
        var mirror = MirrorOf(who.LobbyKey);
        found = mirror.Matching(entry =>
            (request.Name == null || entry.Name == request.Name)
            && (request.MaxPlayers == null || entry.MaxPlayers == request.MaxPlayers)
            && (request.Properties == null || request.Properties.All(p =>
                entry.Properties != null && entry.Properties.TryGetValue(p.Key, out var v) && JsonElement.DeepEquals(v, p.Value))),
            settings.LobbyPageSize);
        return RoomResult.Ok;
    }

    public void JoinLobby(MemberIdentity who, IRoomMemberSink sink) => MirrorOf(who.LobbyKey).Watch(sink, settings.LobbyPageSize);

    public void LeaveLobby(MemberIdentity who, IRoomMemberSink sink)
    {
        if (lobbies.TryGetValue(who.LobbyKey, out var mirror)) mirror.Unwatch(sink);
    }

    private LobbyMirror MirrorOf(string key)
    {
        var mirror = lobbies.GetOrAdd(key, k => new LobbyMirror(grains.GetGrain<ILobbyGrain>(k)));
        mirror.EnsureRead(logger);
        return mirror;
    }

    /// <summary>Reads what changed in the lobbies watched here and tells their watchers now (the timer does it every second).</summary>
    public void PollLobbies()
    {
        foreach (var (key, mirror) in lobbies)
        {
            try
            {
                mirror.Refresh();
                if (mirror.Idle) lobbies.TryRemove(new KeyValuePair<string, LobbyMirror>(key, mirror));
            }
            catch (Exception e)
            {
                logger.LogWarning(e, "The lobby list could not be read; it is read again in a second");
            }
        }
    }

    public void Dispose() => poller.Dispose();

    /// <summary>Where the grains' batches arrive: each frame goes to its connection, in the batch's order.</summary>
    private sealed class Relay : INodeRelay
    {
        private readonly ConcurrentDictionary<long, IRoomMemberSink> sinks = new();

        public int Count => sinks.Count;

        public void Add(long connection, IRoomMemberSink sink) => sinks[connection] = sink;

        public void Remove(long connection) => sinks.TryRemove(connection, out _);

        public Task Deliver(Delivery[] batch)
        {
            foreach (var d in batch)
            {
                if (d.Frame != null)
                {
                    if (sinks.TryGetValue(d.Connection, out var sink)) sink.Deliver(d.Frame);
                }
                else if (sinks.TryRemove(d.Connection, out var gone) && d.Replaced) gone.Replaced();
            }
            return Task.CompletedTask;
        }
    }

    private static readonly JsonElement NoArgs = JsonDocument.Parse("[]").RootElement;

    /// <summary>A seat of one of this node's connections in a room grain.</summary>
    private sealed class Membership(ClusterRoomHost host, IRoomGrain grain, long connection, int actor, string name) : IRoomMembership
    {
        public int Actor => actor;
        public string RoomName => name;

        public void Leave(bool becomeInactive) => Out(becomeInactive, tell: true);

        public void Drop() => Out(becomeInactive: true, tell: false);

        private void Out(bool becomeInactive, bool tell)
        {
            try
            {
                grain.Leave(host.NodeId, connection, becomeInactive, tell).GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                // The room's node is gone with its outbox: nothing more comes for this connection.
                host.relay.Remove(connection);
                host.logger.LogInformation(e, "Room {Room} did not answer a leave", name);
            }
        }

        public RoomResult SetRoomProperties(Dictionary<string, JsonElement> properties) => Act(new SetRoomPropertiesMessage(properties));
        public RoomResult SetFlags(bool? isOpen, bool? isVisible) => Act(new SetRoomFlagsMessage(isOpen, isVisible));
        public RoomResult SetPlayerProperties(Dictionary<string, JsonElement> properties) => Act(new SetPlayerPropertiesMessage(properties));
        // A call without arguments has none on the wire; the room reads that as an empty list.
        public RoomResult Call(CallMessage call) => Act(call.Args.ValueKind == JsonValueKind.Undefined ? call with { Args = NoArgs } : call);

        private RoomResult Act(RoomsMessage request)
        {
            try
            {
                return grain.Act(host.NodeId, connection, JsonSerializer.SerializeToUtf8Bytes(request, Wire.Json)).GetAwaiter().GetResult().Result;
            }
            catch (Exception e)
            {
                host.logger.LogWarning(e, "Room {Room} did not answer", name);
                return new(RoomErrorCode.ServerError, "The room did not answer; try again.");
            }
        }
    }
}

/// <summary>
/// This node's copy of one lobby's list and the connections here watching it. The copy follows the lobby's grain
/// a second at a time; watchers get the changes as one list message.
/// </summary>
internal sealed class LobbyMirror(ILobbyGrain lobby)
{
    private readonly object gate = new();
    private readonly Dictionary<string, RoomListEntry> listed = new(StringComparer.Ordinal);
    private readonly HashSet<IRoomMemberSink> watchers = [];
    private long version = -1;

    public int Count
    {
        get
        {
            lock (gate) return listed.Count;
        }
    }

    public bool Idle
    {
        get
        {
            lock (gate) return watchers.Count == 0;
        }
    }

    /// <summary>Reads the list once before the first answer from it.</summary>
    public void EnsureRead(ILogger logger)
    {
        lock (gate)
            if (version >= 0) return;
        try
        {
            Refresh();
        }
        catch (Exception e)
        {
            logger.LogWarning(e, "The lobby list could not be read");
        }
    }

    public void Refresh()
    {
        long since;
        lock (gate) since = Math.Max(version, 0);
        var changes = lobby.Changes(since).GetAwaiter().GetResult();
        var entries = changes.Entries.Select(e => JsonSerializer.Deserialize<RoomListEntry>(e, Wire.Json)!).ToList();
        lock (gate)
        {
            if (changes.Version <= version && !changes.Full) return;
            if (changes.Full) listed.Clear();
            foreach (var entry in entries)
            {
                if (entry.Removed) listed.Remove(entry.Name);
                else listed[entry.Name] = entry;
            }
            version = changes.Version;
            if (entries.Count == 0 || watchers.Count == 0) return;
            var frame = JsonSerializer.SerializeToUtf8Bytes<RoomsMessage>(new RoomListMessage(changes.Full, entries), Wire.Json);
            foreach (var watcher in watchers) watcher.Deliver(frame);
        }
    }

    public void Watch(IRoomMemberSink sink, int pageSize)
    {
        lock (gate)
        {
            watchers.Add(sink);
            sink.Deliver(JsonSerializer.SerializeToUtf8Bytes<RoomsMessage>(new LobbyJoinedMessage(), Wire.Json));
            var page = Matching(null, pageSize + 1);
            var more = page.Count > pageSize;
            if (more) page.RemoveAt(pageSize);
            sink.Deliver(JsonSerializer.SerializeToUtf8Bytes<RoomsMessage>(new RoomListMessage(true, page, More: more), Wire.Json));
        }
    }

    public void Unwatch(IRoomMemberSink sink)
    {
        lock (gate) watchers.Remove(sink);
    }

    public List<RoomListEntry> Matching(Func<RoomListEntry, bool>? filter, int max)
    {
        var found = new List<RoomListEntry>();
        lock (gate)
            foreach (var entry in listed.Values)
            {
                if (found.Count >= max) break;
                if (entry.IsOpen && entry.PlayerCount < entry.MaxPlayers && (filter == null || filter(entry))) found.Add(entry);
            }
        return found;
    }
}
