/*
 * Opens the link to the rooms service and turns its JSON frames into client state and events.
 * StartLink numbers each link with a generation; OnFrame reads frames on the network thread,
 * handles pongs there and posts the rest to the queue, which Service() drains into Apply. Apply
 * updates state, raises events and hands larger messages to its helpers, while OnLinkEnded comes
 * through the same queue to tear the state down. Outgoing requests first pass the Check methods,
 * which return null to go on or a refusal for the caller to return. The clock offset, best round
 * trip and counters are shared between threads, so they go through Interlocked.
 */
using System.Text.Json;
using Tallomir.Services.Client.Realtime;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Rooms;

namespace Tallomir.Services.Client.Rooms;

// How the client speaks the protocol: the link, the frames that arrive, and the checks made before sending.
public sealed partial class RoomClient
{
    /// <summary>
    /// Callers must be in the Disconnected state and have appId, gameVersion and ticket set:
    /// Connect stores them, and the reconnect methods refuse while ticket is null.
    /// </summary>
    private void StartLink()
    {
        // The callbacks below capture this number, so work queued by an older link no longer
        // matches generation and is dropped in Apply and OnLinkEnded.
        var current = ++generation;
        State = ClientState.Connecting;
        DisconnectCause = DisconnectCause.None;
        pendingCause = DisconnectCause.None;
        // With the maximum as best value, the first pong on the new link is accepted whatever its
        // round trip, and RoundTripTime reads zero until then.
        Interlocked.Exchange(ref bestRttMs, long.MaxValue);
        var newLink = new WebSocketLink(time,
            frame => OnFrame(current, frame),
            (why, detail) => queue.Post(() => OnLinkEnded(current, why, detail)));
        // Assigned before StartAsync so that Send and Disconnect already reach this link while it
        // is connecting.
        link = newLink;
        // Until the welcome arrives only the silence check runs: a ping before it would be refused.
        newLink.StartHeartbeat(settings.HeartbeatInterval, settings.ConnectTimeout, null);
        var hello = Frame(new ConnectMessage(appId!, gameVersion!, ticket!, string.IsNullOrEmpty(NickName) ? null : NickName));
        _ = newLink.StartAsync(settings.EndpointFor(RoomsProtocol.Path), hello, settings.ConnectTimeout);
    }

    // On the network thread: read the frame, keep the clock in step at once, queue the rest for the main thread.
    private void OnFrame(int linkGeneration, ReadOnlyMemory<byte> frame)
    {
        RoomsMessage? message;
        try
        {
            message = JsonSerializer.Deserialize<RoomsMessage>(frame.Span, Wire.Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            // A frame that cannot be read is logged and skipped without ending the link, and it
            // does not add to messagesReceived.
            settings.Log?.Invoke("rooms: unreadable message from the service: " + e.Message);
            return;
        }
        if (message is PongMessage pong)
        {
            // Handled here rather than queued, because waiting for the next frame of the game
            // would be measured as part of the round trip.
            OnPong(pong);
            return;
        }
        // The JSON literal null deserializes to null without an exception.
        if (message == null) return;
        // Queued before it is counted: whoever sees the count can rely on the next Service() applying it.
        queue.Post(() => Apply(linkGeneration, message));
        Interlocked.Increment(ref messagesReceived);
    }

    /// <summary>
    /// Estimates the service's clock by assuming the answer took half the round trip. Example: a
    /// ping stamped 1000 is answered at local 1040 with ServerTime 5000, so rtt is 40 and the
    /// offset is 5000 + 20 - 1040 = 3980; local 1040 then reads as 5020.
    /// </summary>
    private void OnPong(PongMessage pong)
    {
        // Must be the same clock that stamped the ping, as the difference of the two is the round
        // trip.
        var now = LocalMs();
        var rtt = Math.Max(0, now - pong.ClientTime);
        Interlocked.Increment(ref pongs);
        // The sample with the shortest round trip is the most exact; renew it now and then so drift is followed.
        if (rtt <= Interlocked.Read(ref bestRttMs) || ++samplesSinceBest >= 10)
        {
            samplesSinceBest = 0;
            Interlocked.Exchange(ref bestRttMs, rtt);
            Interlocked.Exchange(ref offsetMs, pong.ServerTime + rtt / 2 - now);
        }
    }

    /// <summary>
    /// Runs inside Service(). Handlers raised from here may call back into the client and change
    /// State, so code that follows an event tests State again.
    /// </summary>
    private void Apply(int linkGeneration, RoomsMessage message)
    {
        if (linkGeneration != generation) return; // from a link that has been replaced
        switch (message)
        {
            case WelcomeMessage welcome:
                NickName = welcome.NickName;
                PlayerId = welcome.PlayerId;
                // A first estimate that leaves out travel and queue time. It is set before the
                // pings start, so it cannot overwrite the better value from a pong.
                Interlocked.Exchange(ref offsetMs, welcome.ServerTime - LocalMs());
                link?.StartHeartbeat(TimeSpan.FromMilliseconds(welcome.HeartbeatMs), TimeSpan.FromMilliseconds(welcome.TimeoutMs),
                    () => Frame(new PingMessage(LocalMs())));
                State = ClientState.ConnectedToMaster;
                ConnectedToMaster?.Invoke();
                // A ConnectedToMaster handler may have moved on already, for instance with
                // JoinLobby; the rejoin is sent only if the state is still untouched.
                if (rejoinRoom is { } name && State == ClientState.ConnectedToMaster)
                {
                    rejoinRoom = null;
                    JoinRoom(name);
                }
                break;
            case ErrorMessage error:
                LastErrorCode = error.Code;
                LastErrorMessage = error.Message;
                // The error does not disconnect by itself. The cause is kept until the link ends,
                // where OnLinkEnded prefers it to the general cause.
                if (error.Code == RoomErrorCode.Replaced) pendingCause = DisconnectCause.Replaced;
                else if (State == ClientState.Connecting) pendingCause = DisconnectCause.AuthenticationFailed;
                settings.Log?.Invoke($"rooms: {error.Code}: {error.Message}");
                ErrorReceived?.Invoke(error.Code, error.Message);
                break;
            case CallRefusedMessage refused:
                settings.Log?.Invoke($"rooms: {refused.Method} refused: {refused.Reason}");
                CallRefused?.Invoke(refused.Method, refused.Reason, refused.Turn);
                break;
            case NickNameSetMessage nick:
                NickName = nick.NickName;
                break;
            case LobbyJoinedMessage:
                inLobby = true;
                // A create or join may have started while the lobby answer was on its way; State
                // is then Joining and must stay so, while inLobby still records the lobby.
                if (State is ClientState.JoiningLobby or ClientState.ConnectedToMaster) State = ClientState.JoinedLobby;
                JoinedLobby?.Invoke();
                break;
            case LobbyLeftMessage:
                inLobby = false;
                if (State is ClientState.JoinedLobby or ClientState.JoiningLobby) State = ClientState.ConnectedToMaster;
                LeftLobby?.Invoke();
                break;
            case RoomListMessage list:
                ApplyRoomList(list);
                break;
            case RoomJoinedMessage joined:
                ApplyJoined(joined);
                break;
            case CreateFailedMessage failed:
                // Creating or joining a room leaves inLobby as it was, so it tells which state to
                // fall back to after a failure.
                State = inLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMaster;
                CreateRoomFailed?.Invoke(failed.Code, failed.Message);
                break;
            case JoinFailedMessage failed:
                State = inLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMaster;
                JoinRoomFailed?.Invoke(failed.Code, failed.Message);
                break;
            case RoomLeftMessage:
                ClearRoom();
                State = ClientState.ConnectedToMaster;
                LeftRoom?.Invoke();
                // ApplyJoined cleared inLobby, so lobbyWanted is what remembers the lobby. State
                // is tested because a LeftRoom handler may already have begun another request.
                if (AutoJoinLobby && lobbyWanted && State == ClientState.ConnectedToMaster) JoinLobby();
                break;
            case RoomEvent roomEvent:
                ApplyRoomEvent(roomEvent);
                break;
        }
    }

    /// <summary>
    /// A full list replaces what is held; any other list is merged by room name. A known room keeps
    /// its place, a new one goes to the end, and removing an unknown one does nothing.
    /// </summary>
    private void ApplyRoomList(RoomListMessage list)
    {
        if (list.Full)
        {
            roomList.Clear();
            LobbyHasMore = list.More;
        }
        foreach (var entry in list.Rooms)
        {
            var at = roomList.FindIndex(r => r.Name == entry.Name);
            if (entry.Removed)
            {
                if (at >= 0) roomList.RemoveAt(at);
            }
            else if (at >= 0) roomList[at] = new RoomInfo(entry);
            else roomList.Add(new RoomInfo(entry));
        }
        // Handlers receive the live list, which later updates change; RoomsFound gets a list of
        // its own.
        RoomListUpdated?.Invoke(roomList);
        if (list.Found) RoomsFound?.Invoke(list.Rooms.Where(e => !e.Removed).Select(e => new RoomInfo(e)).ToList());
    }

    /// <summary>
    /// All fields are set before the first event, so handlers see the complete room. IsMasterClient
    /// below also depends on LocalPlayer being set here.
    /// </summary>
    private void ApplyJoined(RoomJoinedMessage joined)
    {
        var room = new Room(joined.Room, joined.Actor);
        CurrentRoom = room;
        LocalPlayer = room.GetPlayer(joined.Actor);
        LastRoomName = room.Name;
        // The joined room is a snapshot taken at this sequence; later room events are compared
        // with it.
        LastEventSequence = joined.Sequence;
        inLobby = false;
        roomList.Clear();
        loadedScene = null;
        State = ClientState.Joined;
        if (joined.Created) CreatedRoom?.Invoke();
        JoinedRoom?.Invoke();
        // A member who enters late gets no property event for a scene set earlier, so it is read
        // from the snapshot.
        if (AutomaticallySyncScene && !IsMasterClient && room.CustomProperties.TryGetValue(RoomsProtocol.SceneProperty, out var scene) && scene is string name)
            RequestScene(name);
    }

    private void ApplyRoomEvent(RoomEvent e)
    {
        var room = CurrentRoom;
        // Outside a room there is nothing to apply the event to, so it is dropped and the sequence
        // stays as it is.
        if (room == null) return;
        // An event out of order is only logged: it is still applied, and its number becomes the
        // last one served, even if lower.
        if (e.S <= LastEventSequence)
            settings.Log?.Invoke($"rooms: event {e.S} arrived after {LastEventSequence}; the service broke its order");
        LastEventSequence = e.S;
        switch (e)
        {
            case PlayerJoinedEvent joined:
                // Zero means that nobody is replaced. Otherwise the old entry goes first, so the
                // player is not listed under both actor numbers.
                if (joined.ReplacesActor != 0) room.players.RemoveAll(p => p.ActorNumber == joined.ReplacesActor);
                var entered = new Player(joined.Player, false) { IsMasterClient = joined.Player.Actor == room.MasterClientId };
                room.players.Add(entered);
                PlayerEnteredRoom?.Invoke(entered);
                break;
            case PlayerLeftEvent left:
                var leaver = room.GetPlayer(left.Actor);
                if (leaver == null) break;
                // An inactive player stays in the list, so GetPlayer still finds them, but Rpc
                // refuses them as a target.
                if (left.Inactive) leaver.IsInactive = true;
                else room.players.Remove(leaver);
                PlayerLeftRoom?.Invoke(leaver);
                break;
            case MasterChangedEvent master:
                room.SetMaster(master.Actor);
                MasterClientSwitched?.Invoke(room.GetPlayer(master.Actor));
                break;
            case RoomPropertiesEvent props:
                var changes = WireValues.FromWire(props.Properties);
                // Merged before the event, so handlers read the new values from the room while the
                // argument holds just the changes.
                WireValues.Merge(room.properties, changes);
                RoomPropertiesUpdated?.Invoke(changes);
                // The member who set the scene was already asked to load it by LoadLevel. A
                // removed scene arrives as null, which fails the string test.
                if (AutomaticallySyncScene && props.By != LocalPlayer?.ActorNumber
                    && changes.TryGetValue(RoomsProtocol.SceneProperty, out var scene) && scene is string name)
                    RequestScene(name);
                break;
            case RoomFlagsEvent flags:
                room.IsOpen = flags.IsOpen;
                room.IsVisible = flags.IsVisible;
                break;
            case PlayerPropertiesEvent props:
                var player = room.GetPlayer(props.Actor);
                if (player == null) break;
                var playerChanges = WireValues.FromWire(props.Properties);
                WireValues.Merge(player.properties, playerChanges);
                PlayerPropertiesUpdated?.Invoke(player, playerChanges);
                break;
            case CallEvent call:
                // EnumerateArray throws on anything but an array, so a call with other or missing
                // arguments gets an empty list.
                var args = call.Args.ValueKind == JsonValueKind.Array ? call.Args.EnumerateArray().Select(WireValues.FromWire).ToArray() : [];
                // Time is cut to 32 bits to match ServerTimestamp: 4294967301 becomes 5. The
                // sender's number is passed besides the player, because the lookup can give null.
                Dispatch(new RemoteCall(call.Method, args, call.Sender,
                    room.GetPlayer(call.Sender), unchecked((int)call.Time), call.S));
                break;
        }
    }

    /// <summary>
    /// Asks once per scene: a repeat of the name in loadedScene is ignored. LoadLevel sets that
    /// field itself and posts its own request, so it can load the same scene again.
    /// </summary>
    private void RequestScene(string name)
    {
        if (name == loadedScene) return;
        loadedScene = name;
        SceneLoadRequested?.Invoke(name);
    }

    /// <summary>
    /// Shared by calls from the service and the sender's own calls. Names are matched ordinally, so
    /// Move and move are different methods.
    /// </summary>
    private void Dispatch(RemoteCall call)
    {
        if (handlers.TryGetValue(call.Method, out var handler)) handler(call);
        RemoteCallReceived?.Invoke(call);
    }

    private void OnLinkEnded(int linkGeneration, LinkEnd why, string detail)
    {
        if (linkGeneration != generation) return;
        // For a lost link or a close by the service, an earlier error gives the more exact cause:
        // a Replaced error followed by a close reports Replaced, not DisconnectByServer.
        var cause = why switch
        {
            LinkEnd.ClosedByClient => DisconnectCause.DisconnectByClient,
            LinkEnd.ConnectFailed => DisconnectCause.ExceptionOnConnect,
            LinkEnd.TimedOut => DisconnectCause.ClientTimeout,
            LinkEnd.Lost => pendingCause != DisconnectCause.None ? pendingCause : DisconnectCause.ConnectionLost,
            _ => pendingCause != DisconnectCause.None ? pendingCause : DisconnectCause.DisconnectByServer,
        };
        // Once the game has called Disconnect, however the link ended counts as the client's own
        // choice.
        if (State == ClientState.Disconnecting) cause = DisconnectCause.DisconnectByClient;
        settings.Log?.Invoke($"rooms: disconnected ({cause}): {detail}");
        link = null;
        ClearRoom();
        inLobby = false;
        roomList.Clear();
        // Set before the event because the reconnect methods demand this state, which lets a
        // Disconnected handler call them directly.
        State = ClientState.Disconnected;
        DisconnectCause = cause;
        Disconnected?.Invoke(cause);
    }

    /// <summary>
    /// Forgetting loadedScene lets the next room ask for the same scene again. LastRoomName is
    /// kept, since ReconnectAndRejoin needs it.
    /// </summary>
    private void ClearRoom()
    {
        CurrentRoom = null;
        LocalPlayer = null;
        loadedScene = null;
    }

    /// <summary>
    /// Checks everything before sending, so a refused call neither leaves nor runs locally. The
    /// actor matters for CallTarget.Actor; the other targets pass 0.
    /// </summary>
    private RoomRequest SendCall(string method, CallTarget target, int actor, object?[]? args)
    {
        args ??= [];
        if (!InRoom) return Refuse(RoomErrorCode.NotInRoom, "Not in a room.");
        if (CheckKey(method) is { } bad) return bad;
        if (args.Length > MaxCallArgs) return Refuse(RoomErrorCode.InvalidRequest, $"At most {MaxCallArgs} arguments.");
        foreach (var arg in args)
            if (!WireValues.IsSupported(arg, allowNull: false))
                return Refuse(RoomErrorCode.InvalidRequest, $"Argument of type {arg?.GetType().Name ?? "null"} cannot travel; use text, int, long, bool, string[] or string[][].");
        var wire = args.Select(WireValues.ToWire).ToArray();
        Send(new CallMessage(method, target, actor, JsonSerializer.SerializeToElement(wire, Wire.Json)));
        // The local call carries sequence 0, as it has no place in the room's order.
        if (target == CallTarget.All)
        {
            // The sender runs its own call at once, with the values as the wire carries them.
            Dispatch(new RemoteCall(method, wire.Select(WireValues.FromWire).ToArray(), LocalPlayer!.ActorNumber, LocalPlayer, ServerTimestamp, 0));
        }
        return RoomRequest.Sent;
    }

    /// <summary>
    /// A null flag is one the caller does not want to change. The room's own flags follow later,
    /// when a RoomFlagsEvent is applied.
    /// </summary>
    private RoomRequest SetFlags(bool? open, bool? visible)
    {
        if (CheckMaster() is { } notMaster) return notMaster;
        Send(new SetRoomFlagsMessage(open, visible));
        return RoomRequest.Sent;
    }

    /// <summary>
    /// JoiningLobby is allowed, so a game need not wait for the lobby before entering a room.
    /// </summary>
    private RoomRequest? CheckCanEnter()
    {
        if (State is ClientState.Joining) return Refuse(RoomErrorCode.OperationNotAllowed, "A create or join request is already under way.");
        if (State is ClientState.Joined or ClientState.Leaving) return Refuse(RoomErrorCode.OperationNotAllowed, "Already in a room; leave it first.");
        if (State is not (ClientState.ConnectedToMaster or ClientState.JoinedLobby or ClientState.JoiningLobby))
            return Refuse(RoomErrorCode.NotConnected, "Not connected to the rooms service.");
        return null;
    }

    /// <summary>
    /// Goes by this client's present view of the master, which changes when a MasterChangedEvent is
    /// applied.
    /// </summary>
    private RoomRequest? CheckMaster()
    {
        if (!InRoom) return Refuse(RoomErrorCode.NotInRoom, "Not in a room.");
        if (!IsMasterClient) return Refuse(RoomErrorCode.NotMasterClient, "Only the master client may change the room.");
        return null;
    }

    private static RoomRequest? CheckName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return Refuse(RoomErrorCode.InvalidRequest, "A room name is required.");
        if (name.Length > MaxNameLength) return Refuse(RoomErrorCode.InvalidRequest, $"Room names have at most {MaxNameLength} characters.");
        if (name.Any(char.IsControl)) return Refuse(RoomErrorCode.InvalidRequest, "Room names cannot hold control characters.");
        return null;
    }

    /// <summary>
    /// Used for property names and remote call names alike. 64 characters pass and 65 are refused;
    /// unlike a room name, a key of blanks passes.
    /// </summary>
    private static RoomRequest? CheckKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength) return Refuse(RoomErrorCode.InvalidRequest, $"Names have 1 to {MaxKeyLength} characters.");
        return null;
    }

    /// <summary>
    /// Updates pass allowNull as true because null removes a key; creating a room passes false, as
    /// there is nothing to remove. The first bad entry refuses the whole set.
    /// </summary>
    private static RoomRequest? CheckProperties(IReadOnlyDictionary<string, object?>? properties, bool allowNull)
    {
        if (properties == null) return Refuse(RoomErrorCode.InvalidRequest, "No properties.");
        foreach (var (key, value) in properties)
        {
            if (CheckKey(key) is { } bad) return bad;
            // LoadLevel builds its scene message without this check, so the library can write
            // names that games may not.
            if (key.StartsWith(RoomsProtocol.ReservedPrefix, StringComparison.Ordinal))
                return Refuse(RoomErrorCode.InvalidRequest, $"Property names starting with \"{RoomsProtocol.ReservedPrefix}\" belong to the client library.");
            if (!WireValues.IsSupported(value, allowNull))
                return Refuse(RoomErrorCode.InvalidRequest, $"Property {key}: values of type {value?.GetType().Name ?? "null"} cannot travel.");
        }
        return null;
    }

    private static RoomRequest Refuse(RoomErrorCode code, string message) => new(code, message);

    /// <summary>
    /// Without a link the message is dropped silently, so callers test State first;
    /// RoomRequest.Sent is no proof of delivery.
    /// </summary>
    private void Send(RoomsMessage message) => link?.Send(Frame(message));

    private static byte[] Frame(RoomsMessage message) => JsonSerializer.SerializeToUtf8Bytes(message, Wire.Json);

    /// <summary>
    /// Counts from an arbitrary start, so it gives a time of day only together with offsetMs. At
    /// 10,000,000 ticks per second, a timestamp of 25,000,000 gives 2500. Multiplying as a double
    /// keeps large timestamps from overflowing a long.
    /// </summary>
    private long LocalMs() => (long)(time.GetTimestamp() * 1000.0 / time.TimestampFrequency);
}
