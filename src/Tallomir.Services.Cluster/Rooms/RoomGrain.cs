using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Match;
using Tallomir.Services.Contracts.Rooms;
using Tallomir.Services.Rooms;
using Tallomir.Services.Rooms.Referee;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Cluster.Rooms;

/// <summary>
/// A room on whichever silo the cluster placed it. The room itself is the services' own room (rules, referee,
/// recorder and all), held by a room host of its own; what it queues for a member goes into the outbox of the
/// member's node, which sends one batch at a time, so every node hears the room's events in the room's order.
/// What the room accepts is appended to its log before anyone hears it: when its node dies, the next request
/// activates it on another node, built again from the log with every member inactive, and the members rejoin.
/// </summary>
[KeepAlive]
internal sealed class RoomGrain : Grain, IRoomGrain
{
    private readonly LocalRoomHost rooms;
    private readonly Dictionary<(string Node, long Connection), (IRoomMembership Seat, Who Who)> seats = [];
    private readonly Dictionary<string, NodeOutbox> outboxes = new(StringComparer.Ordinal);
    private readonly IGrainFactory grains;
    private readonly ILogger<RoomGrain> logger;
    private readonly RoomLog log;
    private readonly OutboxGate gate = new();
    private readonly RoomRecorder recorder;
    private readonly IRoomRecordStore records;
    // The room's own: purchases come from the buyers' grains, whichever node's back-end took the gems.
    private readonly BoughtCards bought = new();
    private readonly NodeRooms nodeRooms;
    private readonly int maxRooms;
    private bool counted;
    private LobbyFeed? feed;
    private int logged;

    public RoomGrain(IOptions<RoomsSettings> settings, TimeProvider time, RoomRecorder recorder, ILoggerFactory loggers,
        IGrainFactory grains, IStore store, IRoomRecordStore records, NodeRooms nodeRooms)
    {
        this.nodeRooms = nodeRooms;
        maxRooms = settings.Value.MaxRooms;
        rooms = new LocalRoomHost(settings, time, recorder, loggers.CreateLogger<LocalRoomHost>(), bought);
        this.recorder = recorder;
        this.records = records;
        this.grains = grains;
        logger = loggers.CreateLogger<RoomGrain>();
        log = new RoomLog(store);
    }

    private string Key => this.GetPrimaryKeyString();

    private string Name => Key.Split('\n', 3)[2];

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var entries = await log.ReadAsync(Key, cancellationToken);
        if (entries.Count > 0)
        {
            nodeRooms.Hold();
            counted = true;
            await RebuildAsync(entries);
        }
        logger.LogInformation("Room {Room} is held on this node ({Entries} entries of its log replayed)", Name, entries.Count);
        // The room's own sweep ends it once it stayed empty long enough; then this activation goes too.
        this.RegisterGrainTimer(() =>
        {
            if (rooms.RoomCount == 0) DeactivateOnIdle();
            return Task.CompletedTask;
        }, new GrainTimerCreationOptions(TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2)));
    }

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        rooms.Dispose();
        if (counted) nodeRooms.Release();
        counted = false;
        // An ended room leaves no log behind; one taken down with its node keeps it for its next activation.
        if (rooms.RoomCount == 0 && logged > 0) await log.ClearAsync(Key, cancellationToken);
    }

    /// <summary>Replays the log into this activation's room host; then every member is inactive until it rejoins.</summary>
    private async Task RebuildAsync(List<RoomLogEntry> entries)
    {
        var seated = new Dictionary<string, IRoomMembership>(StringComparer.Ordinal);
        var nobody = new Discard();
        foreach (var entry in entries)
        {
            IRoomMembership? m = null;
            var who = entry.Who.Identity;
            switch (entry.Kind)
            {
                case RoomLogEntry.Create when JsonSerializer.Deserialize<RoomsMessage>(entry.Body, Wire.Json) is CreateRoomMessage request:
                    feed ??= new LobbyFeed(grains.GetGrain<ILobbyGrain>(who.LobbyKey), rooms, who, logger);
                    rooms.Create(who, nobody, request, out m);
                    break;
                case RoomLogEntry.Join:
                    rooms.Join(who, nobody, Name, out m);
                    break;
                case RoomLogEntry.Leave when seated.Remove(entry.AccountId, out var leaving):
                    leaving.Leave(entry.Inactive);
                    break;
                case RoomLogEntry.Act when seated.TryGetValue(entry.AccountId, out var acting):
                    Apply(acting, entry.Body!);
                    break;
                case RoomLogEntry.Bought when seated.ContainsKey(entry.AccountId):
                    // The rebuilt room has a record of its own: the purchase goes to the one its referee reads now.
                    await recorder.FlushAsync();
                    if (await records.FindLatestForMemberAsync(Name, entry.AccountId) is { } record)
                        bought.Recorded(record.Id, entry.AccountId, System.Text.Encoding.UTF8.GetString(entry.Body!));
                    break;
            }
            if (m != null) seated[entry.AccountId] = m;
        }
        foreach (var m in seated.Values) m.Drop();
        logged = entries.Count;
    }

    private sealed class Discard : IRoomMemberSink
    {
        public void Deliver(ReadOnlyMemory<byte> frame) { }
        public void Replaced() { }
    }

    /// <summary>Appends to the log, then lets the outboxes send what the change queued.</summary>
    private async Task Logged(RoomLogEntry? entry, bool fresh = false)
    {
        try
        {
            if (fresh && logged == 0) await log.ClearAsync(Key);
            if (entry != null) await log.AppendAsync(Key, logged++, entry);
        }
        catch (Exception e)
        {
            // The room goes on; only a rebuild after its node's death would miss this change.
            logger.LogError(e, "Room {Room} could not write its log", Name);
        }
        finally
        {
            gate.Open();
        }
    }

    public async Task<Outcome> Enter(Who who, byte[]? create, string node, INodeRelay relay, long connection)
    {
        gate.Hold();
        var identity = who.Identity;
        var sink = new RelaySink(OutboxOf(node, relay), connection);
        RoomResult result;
        IRoomMembership? membership;
        if (create != null)
        {
            if (JsonSerializer.Deserialize<RoomsMessage>(create, Wire.Json) is not CreateRoomMessage request || request.Name != Name)
            {
                gate.Open();
                return new Outcome((int)RoomErrorCode.InvalidRequest, "Invalid message: not a create request");
            }
            if (!counted && !(counted = nodeRooms.TryHold(maxRooms)))
            {
                sink.Release();
                gate.Open();
                DeactivateOnIdle();
                logger.LogWarning("Room limit of {Limit} on this node reached", maxRooms);
                return new Outcome((int)RoomErrorCode.LimitReached, "The service holds as many rooms as it can; try again later.");
            }
            feed ??= new LobbyFeed(grains.GetGrain<ILobbyGrain>(identity.LobbyKey), rooms, identity, logger);
            result = rooms.Create(identity, sink, request, out membership);
        }
        else result = rooms.Join(identity, sink, Name, out membership);

        if (membership != null) seats[(node, connection)] = (membership, who);
        else sink.Release();
        if (rooms.RoomCount == 0) DeactivateOnIdle();
        if (membership != null) await RecordedAsync();
        // A new room starts a new log: whatever an ended room of that name left is dropped first.
        await Logged(membership == null ? null : RoomLogEntry.Of(create != null ? RoomLogEntry.Create : RoomLogEntry.Join, who, create), fresh: create != null);
        return Outcome.Of(result, membership?.Actor ?? 0);
    }

    public async Task<Outcome> Act(string node, long connection, byte[] request)
    {
        if (!seats.TryGetValue((node, connection), out var seated))
            return new Outcome((int)RoomErrorCode.NotInRoom, "Not in the room.");
        // Only a move can play a bought card: its buyer's purchases come in first.
        var message = JsonSerializer.Deserialize<RoomsMessage>(request, Wire.Json);
        var method = (message as CallMessage)?.Method;
        if (method == MatchCallNames.turnDataReceived) await TakePurchasesAsync(seated.Who);
        gate.Hold();
        var result = Apply(seated.Seat, message);
        if (method == MatchCallNames.changeGameState && result.Succeeded) await RecordedAsync();
        await Logged(result.Succeeded ? RoomLogEntry.Of(RoomLogEntry.Act, seated.Who, request) : null);
        return Outcome.Of(result);
    }

    /// <summary>
    /// Waits until this node's recorder wrote what the room queued (seats, the deal, leaves), while the members'
    /// frames are still held: a member's back-end may be on any node, and what the member heard must be in the
    /// shared store when it asks there (a stake, a card, a stake returned).
    /// </summary>
    private async Task RecordedAsync()
    {
        try
        {
            await recorder.FlushAsync();
        }
        catch (Exception e)
        {
            logger.LogWarning(e, "Room {Room} could not wait for its records", Name);
        }
    }

    private async Task TakePurchasesAsync(Who who)
    {
        Purchase[] taken;
        try
        {
            taken = await grains.GetGrain<IMatchPurchasesGrain>(who.AccountId).Take();
        }
        catch (Exception e)
        {
            // The move is judged without them; a bought card in it is refused and the device takes it back.
            logger.LogWarning(e, "Room {Room} could not read a member's purchases", Name);
            return;
        }
        foreach (var purchase in taken)
        {
            bought.Recorded(purchase.RoomId, who.AccountId, purchase.Card);
            try
            {
                await log.AppendAsync(Key, logged++, RoomLogEntry.Of(RoomLogEntry.Bought, who, System.Text.Encoding.UTF8.GetBytes(purchase.Card)));
            }
            catch (Exception e)
            {
                logger.LogError(e, "Room {Room} could not write its log", Name);
            }
        }
    }

    private static RoomResult Apply(IRoomMembership seat, byte[] request) => Apply(seat, JsonSerializer.Deserialize<RoomsMessage>(request, Wire.Json));

    private static RoomResult Apply(IRoomMembership seat, RoomsMessage? request) =>
        request switch
        {
            SetRoomPropertiesMessage m => seat.SetRoomProperties(m.Properties),
            SetRoomFlagsMessage m => seat.SetFlags(m.IsOpen, m.IsVisible),
            SetPlayerPropertiesMessage m => seat.SetPlayerProperties(m.Properties),
            CallMessage m => seat.Call(m),
            _ => new RoomResult(RoomErrorCode.InvalidRequest, "Invalid message: not a room request"),
        };

    public async Task Leave(string node, long connection, bool becomeInactive, bool tell)
    {
        gate.Hold();
        RoomLogEntry? entry = null;
        if (seats.Remove((node, connection), out var seated))
        {
            if (tell) seated.Seat.Leave(becomeInactive);
            else seated.Seat.Drop();
            // Gone for good is what a rebuild must know; an inactive member is inactive after a rebuild anyway.
            if (tell && !becomeInactive) entry = RoomLogEntry.Of(RoomLogEntry.Leave, seated.Who);
            await RecordedAsync();
        }
        // Whatever the room said to the connection is ahead of this in the outbox; after it the node forgets it.
        if (outboxes.TryGetValue(node, out var outbox)) outbox.Add(new Delivery(connection, null));
        await Logged(entry);
    }

    public Task NodeLost(string node)
    {
        foreach (var key in seats.Keys.Where(k => k.Node == node).ToList())
        {
            seats.Remove(key, out var seated);
            seated.Seat.Drop();
        }
        outboxes.Remove(node);
        return Task.CompletedTask;
    }

    public Task<bool> Seats(string accountId)
    {
        if (rooms.RoomCount == 0) DeactivateOnIdle();
        return Task.FromResult(seats.Values.Any(s => s.Who.AccountId == accountId));
    }

    private NodeOutbox OutboxOf(string node, INodeRelay relay)
    {
        if (!outboxes.TryGetValue(node, out var outbox) || outbox.Failed)
        {
            var self = this.AsReference<IRoomGrain>();
            outboxes[node] = outbox = new NodeOutbox(relay, gate, () => _ = self.NodeLost(node), logger);
        }
        return outbox;
    }

    /// <summary>A member's connection as the room sees it: frames go into its node's outbox under the room's lock.</summary>
    private sealed class RelaySink(NodeOutbox outbox, long connection) : IRoomMemberSink
    {
        public void Deliver(ReadOnlyMemory<byte> frame) => outbox.Add(new Delivery(connection, frame.ToArray()));
        public void Replaced() => outbox.Add(new Delivery(connection, null, Replaced: true));
        public void Release() => outbox.Add(new Delivery(connection, null));
    }
}

/// <summary>
/// Frames for one node, sent in the order they were queued with one batch in flight at a time (the cluster's
/// messaging alone does not promise order between calls). A node that fails a delivery is taken as lost.
/// </summary>
internal sealed class NodeOutbox
{
    private readonly object gate = new();
    private readonly INodeRelay relay;
    private readonly OutboxGate held;
    private readonly Action lost;
    private readonly ILogger logger;
    private List<Delivery> pending = [];
    private bool sending;

    public NodeOutbox(INodeRelay relay, OutboxGate held, Action lost, ILogger logger)
    {
        this.relay = relay;
        this.held = held;
        this.lost = lost;
        this.logger = logger;
        held.Add(this);
    }

    public bool Failed { get; private set; }

    public void Add(Delivery delivery)
    {
        lock (gate)
        {
            if (Failed) return;
            pending.Add(delivery);
        }
        if (!held.Held) Kick();
    }

    /// <summary>Starts sending what is pending unless a batch is on its way already.</summary>
    public void Kick()
    {
        lock (gate)
        {
            if (sending || pending.Count == 0 || Failed) return;
            sending = true;
        }
        // Off the grain's scheduler: the room's next request need not wait for this node's round trip.
        _ = Task.Run(PumpAsync);
    }

    private async Task PumpAsync()
    {
        while (true)
        {
            List<Delivery> batch;
            lock (gate)
            {
                if (pending.Count == 0)
                {
                    sending = false;
                    return;
                }
                batch = pending;
                pending = [];
            }
            try
            {
                await relay.Deliver([.. batch]);
            }
            catch (Exception e)
            {
                logger.LogWarning(e, "A node stopped taking its room frames; its members are dropped");
                lock (gate)
                {
                    Failed = true;
                    pending.Clear();
                    sending = false;
                }
                lost();
                return;
            }
        }
    }
}

/// <summary>
/// Holds a room's outboxes while a change is being written to its log; frames that come from elsewhere (the
/// room's own sweep) go out at once.
/// </summary>
internal sealed class OutboxGate
{
    private readonly List<NodeOutbox> outboxes = [];
    private volatile bool held;

    public bool Held => held;

    public void Add(NodeOutbox outbox)
    {
        lock (outboxes) outboxes.Add(outbox);
    }

    public void Hold() => held = true;

    public void Open()
    {
        held = false;
        NodeOutbox[] all;
        lock (outboxes)
        {
            outboxes.RemoveAll(o => o.Failed);
            all = [.. outboxes];
        }
        foreach (var outbox in all) outbox.Kick();
    }
}
