/*
 * Holds the seats, properties and flags of a game room and relays calls between its players.
 * RoomMember is the handle a connection keeps: its methods add the current time where needed and
 * pass themselves to the Room, which checks that the seat is still active before it changes or
 * relays anything. An accepted change takes the next sequence number and goes out as a frame to
 * the active seats; calls pass the referee first. Open must follow the constructor, since only it
 * seats the creator and names the first master. Sweep has to be called regularly, because expired
 * seats and most empty rooms end there.
 */
using System.Text.Json;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Rooms;
using Tallomir.Services.Rooms.Referee;

namespace Tallomir.Services.Rooms;

/// <summary>
/// One room held in this process. Everything that changes it happens under its lock, where each event takes the
/// next number of the room's one sequence and is queued, already serialized, on every active member's
/// connection: so all members receive the same events in the same order.
/// </summary>
internal sealed class Room
{
    private readonly object gate = new();
    private readonly LocalRoomHost host;
    private readonly Lobby lobby;
    private readonly List<RoomMember> members = [];
    private readonly Dictionary<string, JsonElement> properties;
    private readonly string[] lobbyKeys;
    private readonly byte maxPlayers;
    private readonly long playerTtlMs;
    private readonly long emptyTtlMs;
    private readonly RoomRecorder.Handle record;
    private readonly RoomReferee referee;
    private bool isOpen;
    private bool isVisible;
    private readonly bool unlisted;
    /// <summary>
    /// Counts up and is not reset, so an account that comes back gets a new number and a late
    /// reference to its old one matches nobody.
    /// </summary>
    private int nextActor = 1;
    /// <summary>
    /// Actor number of the master client; 0 means there is none, which works because actors start
    /// at 1.
    /// </summary>
    private int master;
    private long sequence;
    /// <summary>
    /// Time in milliseconds when the last active member went, or -1 while someone is active or
    /// nobody has been seated yet, so that Sweep does not remove a room before Open has run.
    /// </summary>
    private long emptySince = -1;
    /// <summary>
    /// Goes from false to true once. A caller may still hold a reference to a removed room, so
    /// methods that take the lock later have to look at it.
    /// </summary>
    private bool removed;
    private bool dealt;

    public Room(LocalRoomHost host, Lobby lobby, CreateRoomMessage request, long playerTtlMs, long emptyTtlMs, long now)
    {
        this.host = host;
        this.lobby = lobby;
        Name = request.Name;
        maxPlayers = request.MaxPlayers;
        isOpen = request.IsOpen;
        isVisible = request.IsVisible;
        unlisted = request.Unlisted;
        properties = [];
        if (request.Properties != null) RoomValues.Merge(properties, request.Properties);
        lobbyKeys = request.LobbyProperties?.Distinct().ToArray() ?? [];
        this.playerTtlMs = playerTtlMs;
        this.emptyTtlMs = emptyTtlMs;
        // Read once, from the creation properties: a later change of "Bet" does not reach the
        // record. A missing value, a non-number, or a number that is no whole long, such as 2.5,
        // counts as 0.
        var bet = properties.TryGetValue("Bet", out var b) && b.ValueKind == JsonValueKind.Number && b.TryGetInt64(out var v) ? v : 0;
        // The handle comes back before its id is written. The recorder works through its queue in
        // order, so the member and deal writes queued later run after this open.
        record = host.Recorder.Open(Name, maxPlayers, bet, DateTimeOffset.FromUnixTimeMilliseconds(now));
        referee = new RoomReferee(maxPlayers, host.Recorder, record, host.Bought);
    }

    public string Name { get; }

    internal RoomRecorder.Handle Record => record;

    internal MatchReferee Referee => referee.Match;

    internal long Now() => host.Now();

    /// <summary>Left out of the lobby's list; found only by its exact name.</summary>
    public bool Unlisted => unlisted;

    /// <summary>The account sits in the room, active or waiting to come back.</summary>
    public bool HasMember(string accountId)
    {
        lock (gate) return !removed && members.Exists(m => !m.Gone && m.Who.AccountId == accountId);
    }

    /// <summary>The room is still held and the account sits in it as an active member.</summary>
    public bool HasActiveMember(string accountId)
    {
        lock (gate) return !removed && members.Exists(m => m.Active && m.Who.AccountId == accountId);
    }

    /// <summary>Seats the creator as actor 1 and master client. Called once, right after construction.</summary>
    public RoomMember Open(MemberIdentity who, IRoomMemberSink sink, long now)
    {
        lock (gate)
        {
            // No open, visible or full checks here: the creator takes its seat even in a room
            // created closed or hidden.
            var member = new RoomMember(this, who, sink, nextActor++);
            members.Add(member);
            master = member.Actor;
            host.Recorder.AddMember(record, who.AccountId, DateTimeOffset.FromUnixTimeMilliseconds(now));
            // The creator's message carries sequence 0 without taking a number, as nobody else is
            // there to be told; the first event after it is number 1.
            sink.Deliver(Frame(new RoomJoinedMessage(true, member.Actor, sequence, now, Snapshot())));
            lobby.Publish(ListEntry(), unlisted);
            return member;
        }
    }

    public RoomResult Join(MemberIdentity who, IRoomMemberSink sink, long now, out RoomMember? joined)
    {
        joined = null;
        lock (gate)
        {
            if (removed) return new(RoomErrorCode.RoomNotFound, $"There is no room named \"{Name}\".");
            // Finds inactive seats too, so a returning account skips the closed, hidden and full
            // checks below: its place is already counted.
            var previous = members.Find(m => m.Who.AccountId == who.AccountId);
            if (previous == null)
            {
                if (!isOpen) return new(RoomErrorCode.RoomClosed, "The room is closed.");
                if (!isVisible) return new(RoomErrorCode.RoomHidden, "The room is not open to new players.");
                // Inactive members hold their seats. With maxPlayers 4, three active players and
                // one waiting to come back, a new account is refused.
                if (members.Count >= maxPlayers) return new(RoomErrorCode.RoomFull, "The room is full.");
            }
            else if (previous.Active)
            {
                // The same account on a newer connection: the old one is gone even if its socket has not said so.
                previous.Active = false;
                // The old seat is inactive by now and is marked gone below, so when the old
                // connection's own Leave or Drop arrives it ends early and does not disturb the
                // new seat.
                previous.Sink.Replaced();
            }

            // A return makes a new seat, not a revived one: new actor number, new sink and empty
            // player properties.
            var member = new RoomMember(this, who, sink, nextActor++);
            if (previous != null)
            {
                members.Remove(previous);
                previous.Gone = true;
                referee.Back(who.AccountId, now);
            }
            members.Add(member);
            emptySince = -1;
            // Queued before the member hears it joined: whatever it asks the back-end next sees its seat.
            host.Recorder.AddMember(record, who.AccountId, DateTimeOffset.FromUnixTimeMilliseconds(now));
            // One number serves both messages: if the sequence was 7, the newcomer's snapshot and
            // the others' joined event both carry 8, and the next event for all of them is 9.
            var s = ++sequence;
            sink.Deliver(Frame(new RoomJoinedMessage(false, member.Actor, s, now, Snapshot())));
            Broadcast(new PlayerJoinedEvent(s, Data(member), previous?.Actor ?? 0), except: member);
            // Comes after the snapshot, which still names the old master; the newcomer learns of a
            // change from the event that follows. If actor 1 was master and returns as actor 5
            // while 2 and 3 are active, 2 becomes master.
            if (master == 0 || previous?.Actor == master) ElectMaster();
            lobby.Publish(ListEntry(), unlisted);
            joined = member;
            return RoomResult.Ok;
        }
    }

    public void Leave(RoomMember member, bool becomeInactive, bool tellMember, long now)
    {
        lock (gate)
        {
            // Sent before the check below, so a member who asks to leave gets its answer even if
            // its seat has already ended.
            if (tellMember) member.Sink.Deliver(Frame(new RoomLeftMessage()));
            // Makes a second leave harmless: an explicit leave followed by the connection's drop
            // is recorded and announced once.
            if (member.Gone || !member.Active) return;
            // With a playerTtlMs of zero or less no seat is kept, and even a dropped connection
            // leaves for good.
            if (becomeInactive && playerTtlMs > 0)
            {
                member.Active = false;
                member.InactiveSince = now;
                referee.Dropped(member.Who.AccountId, now);
                Broadcast(new PlayerLeftEvent(++sequence, member.Actor, true));
            }
            else
            {
                members.Remove(member);
                member.Gone = true;
                member.Active = false;
                host.Recorder.Leave(record, member.Who.AccountId, DateTimeOffset.FromUnixTimeMilliseconds(now));
                referee.Gone(member.Who.AccountId, now);
                Broadcast(new PlayerLeftEvent(++sequence, member.Actor, false));
            }
            // Runs after the member is inactive, so it cannot be chosen again. When nobody active
            // remains, master becomes 0.
            if (member.Actor == master) ElectMaster();
            if (!members.Exists(m => m.Active))
            {
                emptySince = now;
                // Only a room with no seats left and no empty time ends at once; otherwise Sweep
                // decides. An inactive seat therefore keeps the room at least until the next
                // sweep.
                if (members.Count == 0 && emptyTtlMs == 0) RemoveLocked(now);
            }
            // RemoveLocked has already taken a removed room out of the lobby.
            if (!removed) lobby.Publish(ListEntry(), unlisted);
        }
    }

    public RoomResult SetRoomProperties(RoomMember member, Dictionary<string, JsonElement> update)
    {
        lock (gate)
        {
            if (!IsActive(member)) return NotInRoom;
            if (member.Actor != master) return new(RoomErrorCode.NotMasterClient, "Only the master client may change the room's properties.");
            // The whole update is checked before any of it is merged, so a refused one changes
            // nothing. The error code hangs on the exact text "too many properties": rewording it
            // in RoomValues would turn LimitReached into InvalidRequest.
            if (RoomValues.CheckUpdate(update, properties, host.Settings) is { } bad)
                return new(bad == "too many properties" ? RoomErrorCode.LimitReached : RoomErrorCode.InvalidRequest, "Room properties refused: " + bad);
            RoomValues.Merge(properties, update);
            // Goes to the sender as well, which thereby learns where its change falls in the
            // room's order.
            Deliver(RoomFrames.RoomProperties(++sequence, member.Actor, update), except: null);
            // The lobby shows only the keys in lobbyKeys, so other changes need not be published.
            if (update.Keys.Any(k => Array.IndexOf(lobbyKeys, k) >= 0)) lobby.Publish(ListEntry(), unlisted);
            return RoomResult.Ok;
        }
    }

    public RoomResult SetFlags(RoomMember member, bool? open, bool? visible)
    {
        lock (gate)
        {
            if (!IsActive(member)) return NotInRoom;
            if (member.Actor != master) return new(RoomErrorCode.NotMasterClient, "Only the master client may open, close, show or hide the room.");
            if (open == null && visible == null) return new(RoomErrorCode.InvalidRequest, "Nothing to change.");
            // Null leaves a flag as it is. The event carries both resulting values, and is sent
            // even when they equal the old ones.
            isOpen = open ?? isOpen;
            isVisible = visible ?? isVisible;
            Broadcast(new RoomFlagsEvent(++sequence, isOpen, isVisible));
            lobby.Publish(ListEntry(), unlisted);
            return RoomResult.Ok;
        }
    }

    public RoomResult SetPlayerProperties(RoomMember member, Dictionary<string, JsonElement> update)
    {
        lock (gate)
        {
            if (!IsActive(member)) return NotInRoom;
            if (RoomValues.CheckUpdate(update, member.Properties, host.Settings) is { } bad)
                return new(bad == "too many properties" ? RoomErrorCode.LimitReached : RoomErrorCode.InvalidRequest, "Player properties refused: " + bad);
            RoomValues.Merge(member.Properties, update);
            Deliver(RoomFrames.PlayerProperties(++sequence, member.Actor, update), except: null);
            return RoomResult.Ok;
        }
    }

    public RoomResult Call(RoomMember member, CallMessage call, long now)
    {
        // These checks read only the call and the settings, so they run before the lock and a
        // malformed call does not hold up the room.
        var limits = host.Settings;
        if (RoomValues.CheckName(call.Method, limits.MaxKeyLength) is { } badName) return new(RoomErrorCode.InvalidRequest, "Call refused: " + badName);
        // A call sent without arguments counts as one with an empty array.
        var args = call.Args.ValueKind == JsonValueKind.Undefined ? NoArgs : call.Args;
        if (args.ValueKind != JsonValueKind.Array) return new(RoomErrorCode.InvalidRequest, "Call refused: the arguments must be an array");
        if (args.GetArrayLength() > limits.MaxCallArgs) return new(RoomErrorCode.InvalidRequest, "Call refused: too many arguments");
        foreach (var arg in args.EnumerateArray())
            if (RoomValues.CheckValue(arg, limits, allowNull: false) is { } bad) return new(RoomErrorCode.InvalidRequest, $"Call {call.Method} refused: {bad}");
        // An enum can hold a number that none of its names has. Such a value would fall through to
        // the default case below with a null target.
        if (!Enum.IsDefined(call.Target)) return new(RoomErrorCode.InvalidRequest, "Call refused: unknown target");

        lock (gate)
        {
            if (!IsActive(member)) return NotInRoom;
            RoomMember? target = null;
            if (call.Target == CallTarget.Actor)
            {
                target = members.Find(m => m.Actor == call.TargetActor && m.Active);
                if (target == null) return new(RoomErrorCode.UnknownTarget, $"Actor {call.TargetActor} is not in the room.");
            }
            else if (call.Target == CallTarget.MasterClient)
            {
                target = members.Find(m => m.Actor == master && m.Active);
                if (target == null) return new(RoomErrorCode.UnknownTarget, "The room has no master client.");
            }

            // A refused move reaches nobody; its sender, which ran it already, is told to take it back.
            if (referee.Check(member, member.Actor == master, call.Method, args, members, now) is { } refusal)
            {
                // The refusal goes out as a message, so the call itself still returns Ok. No
                // sequence number is taken, and the other members see no trace of it.
                member.Sink.Deliver(Frame(refusal));
                return RoomResult.Ok;
            }
            // Stands after the referee's check, so a refused deal is not recorded. Only a first
            // argument of true counts, and dealt keeps later deals from being recorded again.
            if (!dealt && call.Method == RoomsProtocol.DealCall && args.GetArrayLength() > 0 && args[0].ValueKind == JsonValueKind.True)
            {
                // The first deal is the moment the stakes of the seated players are in play.
                dealt = true;
                host.Recorder.Dealt(record, DateTimeOffset.FromUnixTimeMilliseconds(now));
            }
            // A number is used up even if not every member gets the frame. After a call to a
            // single actor, the others see the sequence jump, for example from 11 to 13.
            var s = ++sequence;
            var frame = RoomFrames.Call(s, member.Actor, now, call.Method, args);
            switch (call.Target)
            {
                case CallTarget.All:
                    // The sender ran its call already; it only learns where the call went in the room's order.
                    member.Sink.Deliver(RoomFrames.Echo(s));
                    Deliver(frame, except: member);
                    break;
                case CallTarget.Others:
                    Deliver(frame, except: member);
                    break;
                default:
                    // Not null here: for both remaining targets the lookup above either found an
                    // active member or returned. A member may be its own target and then gets the
                    // full frame.
                    target!.Sink.Deliver(frame);
                    break;
            }
            return RoomResult.Ok;
        }
    }

    /// <summary>Ends inactive members whose time is up and the room itself once it stayed empty too long.</summary>
    public void Sweep(long now)
    {
        lock (gate)
        {
            if (removed) return;
            // Every room is swept on every tick: look before building the list of those whose time is up.
            var expired = false;
            // With playerTtlMs 30000, a member inactive since 1000 expires at 31000 exactly.
            foreach (var m in members) expired |= !m.Active && now - m.InactiveSince >= playerTtlMs;
            if (expired) EndExpired(now);
            // After the expired seats, so that the referee knows of those departures before it
            // acts on the time.
            referee.Tick(now);
            // Inactive seats do not hold the room. With emptyTtlMs 10000 and playerTtlMs 60000, a
            // lone dropped player loses its seat along with the room after 10 seconds.
            if (emptySince >= 0 && now - emptySince >= emptyTtlMs && !members.Exists(m => m.Active)) RemoveLocked(now);
        }
    }

    // Under the lock, apart from Sweep so that its closure is made only when someone's time is up.
    private void EndExpired(long now)
    {
        // Copied to a list first, because the loop removes from members. No master is elected
        // here: an inactive member lost that role when it dropped.
        foreach (var member in members.Where(m => !m.Active && now - m.InactiveSince >= playerTtlMs).ToList())
        {
            members.Remove(member);
            member.Gone = true;
            host.Recorder.Leave(record, member.Who.AccountId, DateTimeOffset.FromUnixTimeMilliseconds(now));
            referee.Gone(member.Who.AccountId, now);
            Broadcast(new PlayerLeftEvent(++sequence, member.Actor, false));
            lobby.Publish(ListEntry(), unlisted);
        }
    }

    /// <summary>
    /// Call under the lock and only while removed is false, or the room's end would be recorded and
    /// counted twice. Remaining seats are marked gone, so their later calls get NotInRoom.
    /// </summary>
    private void RemoveLocked(long now)
    {
        removed = true;
        foreach (var member in members) member.Gone = true;
        members.Clear();
        lobby.Remove(this);
        host.Recorder.End(record, DateTimeOffset.FromUnixTimeMilliseconds(now));
        host.RoomRemoved();
    }

    /// <summary>
    /// The document is deliberately left undisposed, as the element reads from its memory.
    /// </summary>
    private static readonly JsonElement NoArgs = JsonDocument.Parse("[]").RootElement;

    private static readonly RoomResult NotInRoom = new(RoomErrorCode.NotInRoom, "Not in the room.");

    private bool IsActive(RoomMember member) => member.Active && !member.Gone && !removed;

    /// <summary>
    /// Picks the lowest actor number among active members, so the longest-seated one. Nothing is
    /// sent when the result is unchanged.
    /// </summary>
    private void ElectMaster()
    {
        var next = 0;
        foreach (var m in members)
            if (m.Active && (next == 0 || m.Actor < next)) next = m.Actor;
        if (next == master) return;
        master = next;
        Broadcast(new MasterChangedEvent(++sequence, master));
    }

    private void Broadcast(RoomEvent e, RoomMember? except = null) => Deliver(Frame(e), except);

    /// <summary>
    /// Needs the lock: queuing on all sinks inside it is what keeps the order the same for
    /// everyone. The one array is shared by the receivers, so a sink must not alter it.
    /// </summary>
    private void Deliver(byte[] frame, RoomMember? except)
    {
        foreach (var m in members)
            if (m.Active && m != except) m.Sink.Deliver(frame);
    }

    /// <summary>
    /// Includes inactive members, marked as such, so a newcomer also knows the seats being kept.
    /// </summary>
    private RoomData Snapshot() => new(
        Name, maxPlayers, isOpen, isVisible, new Dictionary<string, JsonElement>(properties), lobbyKeys, master,
        members.Select(Data).ToList(), playerTtlMs, emptyTtlMs);

    private static PlayerData Data(RoomMember m) => new(m.Actor, m.Who.NickName, !m.Active, new Dictionary<string, JsonElement>(m.Properties));

    /// <summary>The room as the lobby lists it; hidden and removed rooms are taken off the list.</summary>
    private RoomListEntry ListEntry()
    {
        if (removed || !isVisible) return new RoomListEntry(Name, isOpen, isVisible, 0, maxPlayers, null, Removed: true);
        // Stays null when none of the listed keys has a value.
        Dictionary<string, JsonElement>? shown = null;
        foreach (var key in lobbyKeys)
            if (properties.TryGetValue(key, out var value)) (shown ??= [])[key] = value;
        return new RoomListEntry(Name, isOpen, isVisible, members.Count(m => m.Active), maxPlayers, shown);
    }

    /// <summary>
    /// The parameter is the base type so that the serializer takes its polymorphic path, which the
    /// hand-written frames in RoomFrames have to match.
    /// </summary>
    internal static byte[] Frame(RoomsMessage message) => JsonSerializer.SerializeToUtf8Bytes(message, Wire.Json);
}

/// <summary>A seat in a <see cref="Room"/>; its fields change only under the room's lock.</summary>
internal sealed class RoomMember(Room room, MemberIdentity who, IRoomMemberSink sink, int actor) : IRoomMembership
{
    public Room Room => room;
    public MemberIdentity Who { get; } = who;
    public IRoomMemberSink Sink { get; } = sink;
    public int Actor { get; } = actor;
    public string RoomName => room.Name;
    public Dictionary<string, JsonElement> Properties { get; } = [];
    public bool Active { get; set; } = true;
    public bool Gone { get; set; }
    /// <summary>
    /// Has meaning only while Active is false; Sweep measures playerTtlMs from it.
    /// </summary>
    public long InactiveSince { get; set; }

    public void Leave(bool becomeInactive) => room.Leave(this, becomeInactive, tellMember: true, room.Now());
    /// <summary>
    /// For a connection that is lost: nothing is sent to it, and its seat is kept for playerTtlMs.
    /// </summary>
    public void Drop() => room.Leave(this, becomeInactive: true, tellMember: false, room.Now());
    public RoomResult SetRoomProperties(Dictionary<string, JsonElement> properties) => room.SetRoomProperties(this, properties);
    public RoomResult SetFlags(bool? isOpen, bool? isVisible) => room.SetFlags(this, isOpen, isVisible);
    public RoomResult SetPlayerProperties(Dictionary<string, JsonElement> properties) => room.SetPlayerProperties(this, properties);
    /// <summary>
    /// The time is read before the lock is taken, so two calls at once may carry times out of step
    /// with their sequence numbers; the sequence gives the order.
    /// </summary>
    public RoomResult Call(CallMessage call) => room.Call(this, call, room.Now());
}
