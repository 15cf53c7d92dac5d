/*
 * Keeps lobbies in a dictionary by application and game version, and answers searches, creates and
 * joins by finding the caller's lobby and handing the work to it or to one of its rooms. Requests
 * are validated first, then charged against the limits on lookups, rooms per account and rooms in
 * total. A timer sweeps beside the requests and drops lobbies, lookup counters and creator lists
 * that are no longer needed. A request may therefore hold an object the sweep has just let go, so
 * code that adds to one checks for that and starts over with a fresh one.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Tallomir.Services.Contracts.Rooms;
using Tallomir.Services.Rooms.Referee;

namespace Tallomir.Services.Rooms;

/// <summary>Holds every room in this process's memory; a sweep on the services' clock ends expired members and rooms.</summary>
public sealed class LocalRoomHost : IRoomHost, IDisposable
{
    private readonly ConcurrentDictionary<string, Lobby> lobbies = new(StringComparer.Ordinal);
    // Rooms by the account that created them, for the per-account limit; rooms it no longer sits in are let go.
    private readonly ConcurrentDictionary<string, List<Room>> createdBy = new(StringComparer.Ordinal);
    // Lookups by name per account in the current minute, so nobody can try ids of private tables one after another.
    private readonly ConcurrentDictionary<string, Lookups> lookups = new(StringComparer.Ordinal);
    private readonly TimeProvider time;
    private readonly ITimer sweeper;
    private readonly ILogger<LocalRoomHost> logger;
    /// <summary>
    /// Raised before a room is made and lowered again if the name turns out to be taken, so for a
    /// moment it can include a create that ends up refused. Changed only through Interlocked, since
    /// no common lock covers all lobbies.
    /// </summary>
    private int roomCount;

    public LocalRoomHost(IOptions<RoomsSettings> settings, TimeProvider time, RoomRecorder recorder, ILogger<LocalRoomHost> logger, BoughtCards? bought = null)
    {
        Settings = settings.Value;
        this.time = time;
        this.logger = logger;
        Recorder = recorder;
        Bought = bought;
        // First tick after one second, then one each second, on the injected clock, so a test's
        // clock can drive expiry too.
        sweeper = time.CreateTimer(_ => Sweep(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    internal RoomsSettings Settings { get; }
    internal RoomRecorder Recorder { get; }
    internal BoughtCards? Bought { get; }
    internal long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();

    public int RoomCount => Volatile.Read(ref roomCount);

    public void JoinLobby(MemberIdentity who, IRoomMemberSink sink)
    {
        // Watch returns false only for a retired lobby. The sweep removes that one from the
        // dictionary right after retiring it, so the loop soon gets a new lobby that accepts the
        // watcher.
        while (!LobbyOf(who).Watch(sink, Settings.LobbyPageSize)) { }
    }

    /// <summary>Lobbies held now (one per application and game version in use).</summary>
    internal int LobbyCount => lobbies.Count;

    public RoomResult FindRooms(MemberIdentity who, IRoomMemberSink sink, FindRoomsMessage request, out List<RoomListEntry> found)
    {
        found = [];
        var s = Settings;
        if (request.Name != null && RoomValues.CheckName(request.Name, s.MaxNameLength) is { } badName) return Invalid("Room name refused: " + badName);
        if (request.Properties is { } asked && (asked.Count > s.MaxProperties || asked.Keys.Any(k => RoomValues.CheckKey(k, s) != null)))
            return Invalid("Lobby property names refused.");
        // Charged before the lobby is looked up, so a search by name that finds nothing still
        // counts. Searches without a name are free, and so are requests already refused as
        // invalid.
        if (request.Name != null && !TakeLookup(who.AccountId)) return TooManyLookups;
        // Read without creating: a search in a version nobody uses gives an empty list and
        // success, and leaves no lobby behind.
        if (!lobbies.TryGetValue(who.LobbyKey, out var lobby)) return RoomResult.Ok;
        // An unlisted room answers only a search by its exact name (and then as it is, whatever else was asked).
        if (request.Name != null && lobby.Unlisted(request.Name) is { } hidden)
        {
            found = [hidden];
            return RoomResult.Ok;
        }
        // The filter runs under the lobby's lock, so it must stay quick and take no other lock.
        // Each criterion left null matches everything; a property matches only if the entry has
        // that key with a deeply equal JSON value.
        found = lobby.Matching(entry =>
            (request.Name == null || entry.Name == request.Name)
            && (request.MaxPlayers == null || entry.MaxPlayers == request.MaxPlayers)
            && (request.Properties == null || request.Properties.All(p =>
                entry.Properties != null && entry.Properties.TryGetValue(p.Key, out var v) && System.Text.Json.JsonElement.DeepEquals(v, p.Value))),
            s.LobbyPageSize);
        return RoomResult.Ok;
    }

    public void LeaveLobby(MemberIdentity who, IRoomMemberSink sink)
    {
        if (lobbies.TryGetValue(who.LobbyKey, out var lobby)) lobby.Unwatch(sink);
    }

    public RoomResult Create(MemberIdentity who, IRoomMemberSink sink, CreateRoomMessage request, out IRoomMembership? membership)
    {
        membership = null;
        var s = Settings;
        if (RoomValues.CheckName(request.Name, s.MaxNameLength) is { } badName) return Invalid("Room name refused: " + badName);
        if (request.MaxPlayers is < RoomsProtocol.MinPlayers or > RoomsProtocol.MaxPlayers)
            return Invalid($"A room holds {RoomsProtocol.MinPlayers} to {RoomsProtocol.MaxPlayers} players.");
        if (request.Properties is { Count: > 0 } && RoomValues.CheckUpdate(request.Properties, [], s) is { } badProps)
            return Invalid("Room properties refused: " + badProps);
        if (request.Properties?.Values.Any(v => v.ValueKind == System.Text.Json.JsonValueKind.Null) == true)
            return Invalid("Room properties refused: null is not a value");
        if (request.LobbyProperties is { } keys && (keys.Length > s.MaxProperties || keys.Any(k => RoomValues.CheckKey(k, s) != null)))
            return Invalid("Lobby property names refused.");
        // Ttl gives -1 for a value out of range, which the check below turns into a refusal. An
        // omitted value takes the configured default, while an explicit 0 is accepted as 0.
        var playerTtl = Ttl(request.PlayerTtlMs, s.PlayerTtl);
        var emptyTtl = Ttl(request.EmptyRoomTtlMs, s.EmptyRoomTtl);
        if (playerTtl < 0 || emptyTtl < 0) return Invalid($"Time-to-live must be between 0 and {(long)s.MaxTtl.TotalMilliseconds} ms.");

        while (true)
        {
            var mine = createdBy.GetOrAdd(who.AccountId, _ => []);
            // Held through the whole create, so two simultaneous requests of one account cannot
            // both pass the limit. The lobby's lock is taken inside this one.
            lock (mine)
            {
                // The sweep may have let this list go in the meantime.
                if (!createdBy.TryGetValue(who.AccountId, out var current) || current != mine) continue;
                // Rooms the account is no longer active in stop counting here, without waiting for
                // the sweep. With a limit of 3 and three rooms listed, leaving one brings the
                // count to 2 and the next create passes.
                mine.RemoveAll(r => !r.HasActiveMember(who.AccountId));
                if (mine.Count >= s.MaxOpenRoomsPerAccount)
                    return new(RoomErrorCode.LimitReached, $"An account may hold {s.MaxOpenRoomsPerAccount} rooms of its own at once; leave one first.");
                var result = CreateCounted(who, sink, request, playerTtl, emptyTtl, out membership);
                // Membership is null after a refused create, so only rooms that really opened
                // count towards the account's limit.
                if (membership is RoomMember member) mine.Add(member.Room);
                return result;
            }
        }

        long Ttl(long? asked, TimeSpan fallback)
        {
            var ms = asked ?? (long)fallback.TotalMilliseconds;
            return ms < 0 || ms > s.MaxTtl.TotalMilliseconds ? -1 : ms;
        }
    }

    private RoomResult CreateCounted(MemberIdentity who, IRoomMemberSink sink, CreateRoomMessage request, long playerTtl, long emptyTtl, out IRoomMembership? membership)
    {
        membership = null;
        var s = Settings;
        // Adding first and comparing the result makes the limit exact under concurrency: with a
        // limit of 100 and 99 rooms held, two creators get 100 and 101, and only the first goes
        // on.
        if (Interlocked.Increment(ref roomCount) > s.MaxRooms)
        {
            Interlocked.Decrement(ref roomCount);
            logger.LogWarning("Room limit of {Limit} reached", s.MaxRooms);
            return new(RoomErrorCode.LimitReached, "The service holds as many rooms as it can; try again later.");
        }
        var now = Now();
        Lobby lobby;
        Room? room;
        bool gone;
        // Repeats only when the lobby was retired between lookup and add. A null room with gone
        // false means the name is taken, and the place reserved in roomCount is given back.
        do
        {
            lobby = LobbyOf(who);
            room = lobby.TryAdd(request.Name, () => new Room(this, lobby, request, playerTtl, emptyTtl, now), out gone);
        } while (gone);
        if (room == null)
        {
            Interlocked.Decrement(ref roomCount);
            return new(RoomErrorCode.RoomNameTaken, $"A room named \"{request.Name}\" exists already.");
        }
        membership = room.Open(who, sink, now);
        return RoomResult.Ok;
    }

    public RoomResult Join(MemberIdentity who, IRoomMemberSink sink, string name, out IRoomMembership? membership)
    {
        membership = null;
        if (RoomValues.CheckName(name, Settings.MaxNameLength) is { } bad) return Invalid("Room name refused: " + bad);
        var room = lobbies.TryGetValue(who.LobbyKey, out var lobby) ? lobby.Find(name) : null;
        // Charges a lookup for a missing room and for an unlisted one the account is not a member
        // of, so both cost the same. Joining a listed room or returning to one's own seat is free.
        if ((room == null || room.Unlisted && !room.HasMember(who.AccountId)) && !TakeLookup(who.AccountId)) return TooManyLookups;
        if (room == null) return new(RoomErrorCode.RoomNotFound, $"There is no room named \"{name}\".");
        var result = room.Join(who, sink, Now(), out var member);
        membership = member;
        return result;
    }

    /// <summary>Runs the expiry of inactive members and empty rooms now (the timer does it every second).</summary>
    public void Sweep()
    {
        try
        {
            var now = Now();
            // A concurrent dictionary may be changed while it is enumerated, and Rooms() returns a
            // copy, so rooms can leave their lobby during the pass. A lobby is retired before it
            // is removed, and the removal takes the key only if it still maps to this same lobby.
            foreach (var (key, lobby) in lobbies)
            {
                foreach (var room in lobby.Rooms()) room.Sweep(now);
                // Lobbies are named by clients (application id and version): an empty one is let go.
                if (lobby.TryRetire()) lobbies.TryRemove(new KeyValuePair<string, Lobby>(key, lobby));
            }
            // Removal happens under the counter's own lock, which pairs with the recheck in
            // TakeLookup: a lookup is never counted on an entry already dropped.
            foreach (var (account, counted) in lookups)
                lock (counted)
                    if (now - counted.Since >= LookupWindowMs) lookups.TryRemove(new KeyValuePair<string, Lookups>(account, counted));
            foreach (var (account, rooms) in createdBy)
                lock (rooms)
                {
                    rooms.RemoveAll(r => !r.HasActiveMember(account));
                    if (rooms.Count == 0) createdBy.TryRemove(new KeyValuePair<string, List<Room>>(account, rooms));
                }
        }
        catch (Exception e)
        {
            // Caught here because an exception escaping a timer callback would bring the process
            // down. The rest of this pass is skipped, and the next tick starts again from the
            // beginning.
            logger.LogError(e, "Room sweep failed");
        }
    }

    internal void RoomRemoved() => Interlocked.Decrement(ref roomCount);

    private Lobby LobbyOf(MemberIdentity who) => lobbies.GetOrAdd(who.LobbyKey, _ => new Lobby());

    private static RoomResult Invalid(string message) => new(RoomErrorCode.InvalidRequest, message);

    private const long LookupWindowMs = 60_000;

    private RoomResult TooManyLookups => new(RoomErrorCode.TooManyRequests,
        $"An account may look rooms up by name {Settings.NamedLookupsPerMinute} times a minute; wait a little.");

    /// <summary>Counts one lookup by name for the account; false when its minute's share is used up.</summary>
    private bool TakeLookup(string account)
    {
        var now = Now();
        while (true)
        {
            var counted = lookups.GetOrAdd(account, _ => new Lookups { Since = now });
            lock (counted)
            {
                // The sweep may have let this one go in the meantime.
                if (!lookups.TryGetValue(account, out var current) || current != counted) continue;
                // The window starts at the account's first lookup, not on the clock's minute. With
                // a share of 30, the 30th call passes and the 31st is refused; refused calls raise
                // the count but do not extend the window, so a call 60,000 ms after Since starts
                // again at 1.
                if (now - counted.Since >= LookupWindowMs)
                {
                    counted.Since = now;
                    counted.Count = 0;
                }
                return ++counted.Count <= Settings.NamedLookupsPerMinute;
            }
        }
    }

    /// <summary>
    /// Both fields are read and written only under a lock on the instance, apart from setting Since
    /// at creation.
    /// </summary>
    private sealed class Lookups
    {
        public long Since;
        public int Count;
    }

    public void Dispose() => sweeper.Dispose();
}
