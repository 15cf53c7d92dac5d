using Tallomir.Services.Client.Realtime;
using Tallomir.Services.Contracts.Rooms;

namespace Tallomir.Services.Client.Rooms;

/// <summary>
/// The client of the rooms service, used by the game as a vendor's SDK. Requests are sent from a background
/// worker; everything the service reports is queued and applied, with its event raised, only when the game
/// calls <see cref="Service"/> once per frame on its main thread. All state (<see cref="CurrentRoom"/>,
/// players, properties) changes only there, in the room's one order.
/// </summary>
public sealed partial class RoomClient
{
    private const int MaxNameLength = 64;
    private const int MaxKeyLength = 64;
    private const int MaxCallArgs = 16;

    private readonly RoomClientSettings settings;
    private readonly TimeProvider time;
    private readonly CallbackQueue queue = new();
    private readonly Dictionary<string, Action<RemoteCall>> handlers = new(StringComparer.Ordinal);
    private readonly List<RoomInfo> roomList = [];
    private WebSocketLink? link;
    private int generation;
    private string? appId;
    private string? gameVersion;
    private string? ticket;
    private string? rejoinRoom;
    private bool lobbyWanted;
    private bool inLobby;
    private DisconnectCause pendingCause;
    private string? loadedScene;
    private long offsetMs;
    private long bestRttMs = long.MaxValue;
    private int samplesSinceBest;
    private long pongs;
    private long messagesReceived;

    public RoomClient(RoomClientSettings settings)
    {
        this.settings = settings;
        time = settings.Time;
    }

    // ---- state ----

    public ClientState State { get; private set; } = ClientState.Disconnected;

    /// <summary>Connected to the service (master server, lobby or room), whatever the game is doing.</summary>
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting or ClientState.Disconnecting);

    /// <summary>Connected with no request under way: operations may be called.</summary>
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.JoinedLobby or ClientState.Joined;

    public bool InLobby => inLobby;

    public bool InRoom => State == ClientState.Joined && CurrentRoom != null;

    /// <summary>The nickname in rooms. The service binds it to the account's display name, which it becomes on connecting.</summary>
    public string NickName { get; private set; } = "";

    /// <summary>The back-end account id the service saw in the ticket.</summary>
    public string? PlayerId { get; private set; }

    public Room? CurrentRoom { get; private set; }

    public Player? LocalPlayer { get; private set; }

    public bool IsMasterClient => LocalPlayer?.IsMasterClient == true;

    public Player? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);

    /// <summary>The lobby's rooms, in the service's order, as of the last update served.</summary>
    public IReadOnlyList<RoomInfo> RoomList => roomList;

    /// <summary>The lobby's first page left rooms out: one not in <see cref="RoomList"/> may still be found with <see cref="FindRooms"/>.</summary>
    public bool LobbyHasMore { get; private set; }

    public DisconnectCause DisconnectCause { get; private set; }

    public RoomErrorCode LastErrorCode { get; private set; }

    public string LastErrorMessage { get; private set; } = "";

    /// <summary>When set, the master client's scene loads are followed (see <see cref="LoadLevel"/>).</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>After leaving a room, go back into the lobby if it was joined before.</summary>
    public bool AutoJoinLobby { get; set; } = true;

    /// <summary>The place in the room's order of the last room event served.</summary>
    public long LastEventSequence { get; private set; }

    /// <summary>The service's clock in milliseconds, kept in step by the heartbeat.</summary>
    public long ServerTimeMilliseconds => LocalMs() + Interlocked.Read(ref offsetMs);

    /// <summary>
    /// The service's clock in milliseconds as an int that wraps around; subtract two stamps (unchecked) for the
    /// time between them.
    /// </summary>
    public int ServerTimestamp => unchecked((int)ServerTimeMilliseconds);

    /// <summary>Round trip of the best recent heartbeat.</summary>
    public TimeSpan RoundTripTime => TimeSpan.FromMilliseconds(Interlocked.Read(ref bestRttMs) == long.MaxValue ? 0 : Interlocked.Read(ref bestRttMs));

    internal long PongsReceived => Interlocked.Read(ref pongs);

    /// <summary>Messages of the service received on any connection of this client, heartbeat answers aside (test harnesses
    /// compare it with what the service sent, to know when nothing is in flight any more).</summary>
    public long MessagesReceived => Interlocked.Read(ref messagesReceived);

    /// <summary>Messages and connection changes that arrived and wait for the next <see cref="Service"/>.</summary>
    public int PendingEvents => queue.Count;

    // ---- events, raised inside Service() ----

    public event Action? ConnectedToMaster;
    public event Action<DisconnectCause>? Disconnected;
    public event Action? JoinedLobby;
    public event Action? LeftLobby;
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;

    /// <summary>The answer to <see cref="FindRooms"/>: the rooms found (also merged into <see cref="RoomList"/>).</summary>
    public event Action<IReadOnlyList<RoomInfo>>? RoomsFound;
    public event Action? CreatedRoom;
    public event Action<RoomErrorCode, string>? CreateRoomFailed;
    public event Action? JoinedRoom;
    public event Action<RoomErrorCode, string>? JoinRoomFailed;
    public event Action? LeftRoom;
    public event Action<Player>? PlayerEnteredRoom;
    /// <summary>A member left for good, or dropped (then <see cref="Player.IsInactive"/> is true).</summary>
    public event Action<Player>? PlayerLeftRoom;
    /// <summary>The new master client; null while only inactive members are left.</summary>
    public event Action<Player?>? MasterClientSwitched;
    /// <summary>The changed room properties (a removed key maps to null).</summary>
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated;
    public event Action<Player, IReadOnlyDictionary<string, object?>>? PlayerPropertiesUpdated;
    /// <summary>Every remote call, after any handler registered for its method.</summary>
    public event Action<RemoteCall>? RemoteCallReceived;
    /// <summary>The game should load this scene with the engine (scene following).</summary>
    public event Action<string>? SceneLoadRequested;
    /// <summary>A refusal from the service that is no create or join failure.</summary>
    public event Action<RoomErrorCode, string>? ErrorReceived;

    /// <summary>
    /// The room's referee refused one of this client's match calls (method, reason, the seat holding the turn): no
    /// other member received it, so the game takes back what the call did here.
    /// </summary>
    public event Action<string, string, int>? CallRefused;

    // ---- the frame ----

    /// <summary>Applies what the service sent since the last call and raises its events. Call once per frame.</summary>
    public int Service() => queue.Drain();

    // ---- connection ----

    /// <summary>Connects to the master server with the application id, the game version (other versions never see
    /// this client's rooms) and the back-end session ticket.</summary>
    public RoomRequest Connect(string appId, string gameVersion, string sessionTicket)
    {
        if (State != ClientState.Disconnected) return Refuse(RoomErrorCode.OperationNotAllowed, "Already connected or connecting.");
        if (string.IsNullOrWhiteSpace(appId)) return Refuse(RoomErrorCode.InvalidAppId, "An application id is required.");
        if (string.IsNullOrWhiteSpace(gameVersion)) return Refuse(RoomErrorCode.InvalidRequest, "A game version is required.");
        if (string.IsNullOrEmpty(sessionTicket)) return Refuse(RoomErrorCode.InvalidTicket, "A session ticket is required.");
        this.appId = appId;
        this.gameVersion = gameVersion;
        ticket = sessionTicket;
        rejoinRoom = null;
        StartLink();
        return RoomRequest.Sent;
    }

    /// <summary>Sets the nickname. Before connecting it is sent with the connection; after, the service checks it.
    /// Either way only the account's display name is accepted.</summary>
    public RoomRequest SetNickName(string nickName)
    {
        if (string.IsNullOrWhiteSpace(nickName)) return Refuse(RoomErrorCode.InvalidRequest, "A nickname is required.");
        if (State is ClientState.Disconnected)
        {
            NickName = nickName;
            return RoomRequest.Sent;
        }
        if (!IsConnected) return Refuse(RoomErrorCode.NotConnected, "Wait for the connection.");
        if (nickName == NickName) return RoomRequest.Sent;
        Send(new SetNickNameMessage(nickName));
        return RoomRequest.Sent;
    }

    /// <summary>Connects again with the last application id, version and ticket, after a loss of connection.</summary>
    public RoomRequest ReconnectToMaster()
    {
        if (State != ClientState.Disconnected) return Refuse(RoomErrorCode.OperationNotAllowed, "Not disconnected.");
        if (ticket == null) return Refuse(RoomErrorCode.NotConnected, "Connect first.");
        rejoinRoom = null;
        StartLink();
        return RoomRequest.Sent;
    }

    /// <summary>Reconnects and joins the last room again by name (as its inactive member).</summary>
    public RoomRequest ReconnectAndRejoin()
    {
        if (State != ClientState.Disconnected) return Refuse(RoomErrorCode.OperationNotAllowed, "Not disconnected.");
        if (ticket == null || LastRoomName == null) return Refuse(RoomErrorCode.NotConnected, "There is no room to go back to.");
        rejoinRoom = LastRoomName;
        StartLink();
        return RoomRequest.Sent;
    }

    /// <summary>Name of the last room entered in this run.</summary>
    public string? LastRoomName { get; private set; }

    public void Disconnect()
    {
        if (State is ClientState.Disconnected or ClientState.Disconnecting) return;
        State = ClientState.Disconnecting;
        link?.Close();
    }

    /// <summary>Test hook: drops the socket as a cut network cable would, without a close handshake.</summary>
    internal void SimulateConnectionLoss() => link?.Abort(LinkEnd.Lost, "simulated loss");

    // ---- lobby ----

    public RoomRequest JoinLobby()
    {
        if (State is not (ClientState.ConnectedToMaster or ClientState.JoinedLobby))
            return Refuse(RoomErrorCode.OperationNotAllowed, "Join the lobby from the master server (not from a room).");
        lobbyWanted = true;
        if (State == ClientState.ConnectedToMaster) State = ClientState.JoiningLobby;
        Send(new JoinLobbyMessage());
        return RoomRequest.Sent;
    }

    /// <summary>
    /// Asks the service for rooms a player can enter beyond the lobby's first page: by name, or by size and lobby
    /// properties. The answer comes as <see cref="RoomsFound"/>.
    /// </summary>
    public RoomRequest FindRooms(string? name, byte? maxPlayers = null, IReadOnlyDictionary<string, object?>? lobbyProperties = null)
    {
        if (State is not (ClientState.ConnectedToMaster or ClientState.JoinedLobby))
            return Refuse(RoomErrorCode.OperationNotAllowed, "Look for rooms from the master server (not from a room).");
        Send(new FindRoomsMessage(name, maxPlayers, lobbyProperties == null ? null : WireValues.ToWire(lobbyProperties)));
        return RoomRequest.Sent;
    }

    public RoomRequest LeaveLobby()
    {
        if (!inLobby) return Refuse(RoomErrorCode.OperationNotAllowed, "Not in the lobby.");
        lobbyWanted = false;
        Send(new LeaveLobbyMessage());
        return RoomRequest.Sent;
    }

    // ---- rooms ----

    public RoomRequest CreateRoom(string name, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        if (CheckCanEnter() is { } notNow) return notNow;
        if (CheckName(name) is { } badName) return badName;
        if (options.MaxPlayers is < RoomsProtocol.MinPlayers or > RoomsProtocol.MaxPlayers)
            return Refuse(RoomErrorCode.InvalidRequest, $"A room holds {RoomsProtocol.MinPlayers} to {RoomsProtocol.MaxPlayers} players.");
        if (CheckProperties(options.CustomRoomProperties, allowNull: false) is { } badProps) return badProps;
        if (options.CustomRoomPropertiesForLobby.Any(k => string.IsNullOrEmpty(k) || k.Length > MaxKeyLength))
            return Refuse(RoomErrorCode.InvalidRequest, "Lobby property names must be 1 to 64 characters.");
        if (options.PlayerTtl < TimeSpan.Zero || options.EmptyRoomTtl < TimeSpan.Zero)
            return Refuse(RoomErrorCode.InvalidRequest, "Time-to-live cannot be negative.");
        Send(new CreateRoomMessage(name, options.MaxPlayers, options.IsOpen, options.IsVisible,
            WireValues.ToWire(options.CustomRoomProperties), options.CustomRoomPropertiesForLobby,
            (long?)options.PlayerTtl?.TotalMilliseconds, (long?)options.EmptyRoomTtl?.TotalMilliseconds, options.Unlisted));
        State = ClientState.Joining;
        return RoomRequest.Sent;
    }

    /// <summary>Joins a room by name; an inactive member of the room comes back this way even when it is closed or hidden.</summary>
    public RoomRequest JoinRoom(string name)
    {
        if (CheckCanEnter() is { } notNow) return notNow;
        if (CheckName(name) is { } badName) return badName;
        Send(new JoinRoomMessage(name));
        State = ClientState.Joining;
        return RoomRequest.Sent;
    }

    /// <summary>Leaves the room; with <paramref name="becomeInactive"/> the player is kept for the room's player time-to-live.</summary>
    public RoomRequest LeaveRoom(bool becomeInactive = false)
    {
        if (!InRoom) return Refuse(RoomErrorCode.NotInRoom, "Not in a room.");
        Send(new LeaveRoomMessage(becomeInactive));
        State = ClientState.Leaving;
        return RoomRequest.Sent;
    }

    /// <summary>Merges properties into the room's (null removes a key); master client only. Every member, this one
    /// included, sees the change when the service has put it into the room's order.</summary>
    public RoomRequest SetRoomProperties(IReadOnlyDictionary<string, object?> properties)
    {
        if (CheckMaster() is { } notMaster) return notMaster;
        if (CheckProperties(properties, allowNull: true) is { } bad) return bad;
        Send(new SetRoomPropertiesMessage(WireValues.ToWire(properties)));
        return RoomRequest.Sent;
    }

    public RoomRequest SetRoomOpen(bool isOpen) => SetFlags(isOpen, null);

    public RoomRequest SetRoomVisible(bool isVisible) => SetFlags(null, isVisible);

    /// <summary>Merges properties into the local player's (null removes a key).</summary>
    public RoomRequest SetPlayerProperties(IReadOnlyDictionary<string, object?> properties)
    {
        if (!InRoom) return Refuse(RoomErrorCode.NotInRoom, "Not in a room.");
        if (CheckProperties(properties, allowNull: true) is { } bad) return bad;
        Send(new SetPlayerPropertiesMessage(WireValues.ToWire(properties)));
        return RoomRequest.Sent;
    }

    /// <summary>Registers the handler of a remote call by its method name (one per name).</summary>
    public void RegisterRemoteCall(string method, Action<RemoteCall> handler) => handlers[method] = handler;

    public void UnregisterRemoteCall(string method) => handlers.Remove(method);

    /// <summary>Calls a method on the members of the room. A call to All runs on this client at once.</summary>
    public RoomRequest Rpc(string method, RpcTarget target, params object?[] args) =>
        SendCall(method, target switch
        {
            RpcTarget.All => CallTarget.All,
            RpcTarget.Others => CallTarget.Others,
            _ => CallTarget.MasterClient,
        }, 0, args);

    /// <summary>Calls a method on one member of the room.</summary>
    public RoomRequest Rpc(string method, Player target, params object?[] args) => Rpc(method, target.ActorNumber, args);

    /// <summary>Calls a method on one member of the room, by actor number.</summary>
    public RoomRequest Rpc(string method, int targetActor, params object?[] args)
    {
        if (CurrentRoom?.GetPlayer(targetActor) is not { IsInactive: false })
            return Refuse(RoomErrorCode.UnknownTarget, $"Actor {targetActor} is not in the room.");
        return SendCall(method, CallTarget.Actor, targetActor, args);
    }

    /// <summary>
    /// Loads a scene for the room: on the master client with <see cref="AutomaticallySyncScene"/> the scene becomes
    /// the room's, and every member (also those who enter later) is asked to load it. This client is asked too,
    /// through <see cref="SceneLoadRequested"/>.
    /// </summary>
    public RoomRequest LoadLevel(string sceneName)
    {
        if (string.IsNullOrWhiteSpace(sceneName)) return Refuse(RoomErrorCode.InvalidRequest, "A scene name is required.");
        if (AutomaticallySyncScene && InRoom && IsMasterClient)
            Send(new SetRoomPropertiesMessage(new() { [RoomsProtocol.SceneProperty] = WireValues.ToWire(sceneName) }));
        loadedScene = sceneName;
        queue.Post(() => SceneLoadRequested?.Invoke(sceneName));
        return RoomRequest.Sent;
    }
}
