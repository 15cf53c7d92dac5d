using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Rooms;
using Tallomir.Services.Rooms;
using Tallomir.Services.Rooms.Referee;

namespace Tallomir.Services.Cluster.Rooms;

/// <summary>
/// A room on whichever silo the cluster placed it. The room itself is the services' own room (rules, referee,
/// recorder and all), held by a room host of its own; what it queues for a member goes into the outbox of the
/// member's node, which sends one batch at a time, so every node hears the room's events in the room's order.
/// </summary>
[KeepAlive]
internal sealed class RoomGrain : Grain, IRoomGrain
{
    private readonly LocalRoomHost rooms;
    private readonly Dictionary<(string Node, long Connection), IRoomMembership> seats = [];
    private readonly Dictionary<string, NodeOutbox> outboxes = new(StringComparer.Ordinal);
    private readonly IGrainFactory grains;
    private readonly ILogger<RoomGrain> logger;
    private LobbyFeed? feed;

    public RoomGrain(IOptions<RoomsSettings> settings, TimeProvider time, RoomRecorder recorder, ILoggerFactory loggers, IServiceProvider services, IGrainFactory grains)
    {
        rooms = new LocalRoomHost(settings, time, recorder, loggers.CreateLogger<LocalRoomHost>(), services.GetService<BoughtCards>());
        this.grains = grains;
        logger = loggers.CreateLogger<RoomGrain>();
    }

    private string Name => this.GetPrimaryKeyString().Split('\n', 3)[2];

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // The room's own sweep ends it once it stayed empty long enough; then this activation goes too.
        this.RegisterGrainTimer(() =>
        {
            if (rooms.RoomCount == 0) DeactivateOnIdle();
            return Task.CompletedTask;
        }, new GrainTimerCreationOptions(TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2)));
        return Task.CompletedTask;
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        rooms.Dispose();
        return Task.CompletedTask;
    }

    public Task<Outcome> Enter(Who who, byte[]? create, string node, INodeRelay relay, long connection)
    {
        var identity = who.Identity;
        var sink = new RelaySink(OutboxOf(node, relay), connection);
        RoomResult result;
        IRoomMembership? membership;
        if (create != null)
        {
            if (JsonSerializer.Deserialize<RoomsMessage>(create, Wire.Json) is not CreateRoomMessage request || request.Name != Name)
                return Task.FromResult(new Outcome((int)RoomErrorCode.InvalidRequest, "Invalid message: not a create request"));
            feed ??= new LobbyFeed(grains.GetGrain<ILobbyGrain>(identity.LobbyKey), rooms, identity, logger);
            result = rooms.Create(identity, sink, request, out membership);
        }
        else result = rooms.Join(identity, sink, Name, out membership);

        if (membership != null) seats[(node, connection)] = membership;
        else sink.Release();
        if (rooms.RoomCount == 0) DeactivateOnIdle();
        return Task.FromResult(Outcome.Of(result, membership?.Actor ?? 0));
    }

    public Task<Outcome> Act(string node, long connection, byte[] request)
    {
        if (!seats.TryGetValue((node, connection), out var seat))
            return Task.FromResult(new Outcome((int)RoomErrorCode.NotInRoom, "Not in the room."));
        var result = JsonSerializer.Deserialize<RoomsMessage>(request, Wire.Json) switch
        {
            SetRoomPropertiesMessage m => seat.SetRoomProperties(m.Properties),
            SetRoomFlagsMessage m => seat.SetFlags(m.IsOpen, m.IsVisible),
            SetPlayerPropertiesMessage m => seat.SetPlayerProperties(m.Properties),
            CallMessage m => seat.Call(m),
            _ => new RoomResult(RoomErrorCode.InvalidRequest, "Invalid message: not a room request"),
        };
        return Task.FromResult(Outcome.Of(result));
    }

    public Task Leave(string node, long connection, bool becomeInactive, bool tell)
    {
        if (seats.Remove((node, connection), out var seat))
        {
            if (tell) seat.Leave(becomeInactive);
            else seat.Drop();
        }
        // Whatever the room said to the connection is ahead of this in the outbox; after it the node forgets it.
        if (outboxes.TryGetValue(node, out var outbox)) outbox.Add(new Delivery(connection, null));
        return Task.CompletedTask;
    }

    public Task NodeLost(string node)
    {
        foreach (var key in seats.Keys.Where(k => k.Node == node).ToList())
        {
            seats.Remove(key, out var seat);
            seat!.Drop();
        }
        outboxes.Remove(node);
        return Task.CompletedTask;
    }

    private NodeOutbox OutboxOf(string node, INodeRelay relay)
    {
        if (!outboxes.TryGetValue(node, out var outbox) || outbox.Failed)
        {
            var self = this.AsReference<IRoomGrain>();
            outboxes[node] = outbox = new NodeOutbox(relay, () => _ = self.NodeLost(node), logger);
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
internal sealed class NodeOutbox(INodeRelay relay, Action lost, ILogger logger)
{
    private readonly object gate = new();
    private List<Delivery> pending = [];
    private bool sending;

    public bool Failed { get; private set; }

    public void Add(Delivery delivery)
    {
        lock (gate)
        {
            if (Failed) return;
            pending.Add(delivery);
            if (sending) return;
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
