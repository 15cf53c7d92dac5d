using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tallomir.Services.Contracts.Rooms;

/// <summary>Fixed facts of the rooms protocol shared by the service and the client.</summary>
public static class RoomsProtocol
{
    /// <summary>Path of the rooms WebSocket endpoint under the services' base address.</summary>
    public const string Path = "rooms";

    /// <summary>Room property that carries the master client's loaded scene (scene following).</summary>
    public const string SceneProperty = "$scene";

    /// <summary>Property keys starting with this are the client library's own; games cannot set them directly.</summary>
    public const string ReservedPrefix = "$";

    /// <summary>The remote call that deals the match when its first argument is true; the service records the first one.</summary>
    public const string DealCall = Match.MatchCallNames.changeGameState;

    public const int MinPlayers = 1;
    public const int MaxPlayers = 4;
}

/// <summary>Who receives a remote call.</summary>
public enum CallTarget
{
    /// <summary>Every member, the sender included (the sender runs it at once, without waiting for the service).</summary>
    All = 0,
    /// <summary>Every member but the sender.</summary>
    Others = 1,
    /// <summary>The room's master client.</summary>
    MasterClient = 2,
    /// <summary>One member, named by actor number.</summary>
    Actor = 3,
}

/// <summary>A member of a room as the wire carries it.</summary>
public sealed record PlayerData(int Actor, string NickName, bool Inactive, Dictionary<string, JsonElement> Properties);

/// <summary>Everything a joining member needs to know about the room.</summary>
public sealed record RoomData(
    string Name,
    byte MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    Dictionary<string, JsonElement> Properties,
    string[] LobbyProperties,
    int MasterActor,
    List<PlayerData> Players,
    long PlayerTtlMs,
    long EmptyRoomTtlMs);

/// <summary>One room in the lobby list. <see cref="Removed"/> entries take the room off the list.</summary>
public sealed record RoomListEntry(
    string Name,
    bool IsOpen,
    bool IsVisible,
    int PlayerCount,
    byte MaxPlayers,
    Dictionary<string, JsonElement>? Properties,
    bool Removed = false);

/// <summary>Every message of the rooms protocol, in both directions; "t" names the kind on the wire.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "t", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
// client -> service
[JsonDerivedType(typeof(ConnectMessage), "connect")]
[JsonDerivedType(typeof(SetNickNameMessage), "nick")]
[JsonDerivedType(typeof(PingMessage), "ping")]
[JsonDerivedType(typeof(JoinLobbyMessage), "joinLobby")]
[JsonDerivedType(typeof(LeaveLobbyMessage), "leaveLobby")]
[JsonDerivedType(typeof(FindRoomsMessage), "findRooms")]
[JsonDerivedType(typeof(CreateRoomMessage), "create")]
[JsonDerivedType(typeof(JoinRoomMessage), "join")]
[JsonDerivedType(typeof(LeaveRoomMessage), "leave")]
[JsonDerivedType(typeof(SetRoomPropertiesMessage), "setRoomProps")]
[JsonDerivedType(typeof(SetRoomFlagsMessage), "setRoomFlags")]
[JsonDerivedType(typeof(SetPlayerPropertiesMessage), "setPlayerProps")]
[JsonDerivedType(typeof(CallMessage), "call")]
// service -> client
[JsonDerivedType(typeof(WelcomeMessage), "welcome")]
[JsonDerivedType(typeof(PongMessage), "pong")]
[JsonDerivedType(typeof(ErrorMessage), "error")]
[JsonDerivedType(typeof(NickNameSetMessage), "nickSet")]
[JsonDerivedType(typeof(LobbyJoinedMessage), "lobbyJoined")]
[JsonDerivedType(typeof(LobbyLeftMessage), "lobbyLeft")]
[JsonDerivedType(typeof(RoomListMessage), "roomList")]
[JsonDerivedType(typeof(RoomJoinedMessage), "joined")]
[JsonDerivedType(typeof(CreateFailedMessage), "createFailed")]
[JsonDerivedType(typeof(JoinFailedMessage), "joinFailed")]
[JsonDerivedType(typeof(RoomLeftMessage), "left")]
[JsonDerivedType(typeof(PlayerJoinedEvent), "playerJoined")]
[JsonDerivedType(typeof(PlayerLeftEvent), "playerLeft")]
[JsonDerivedType(typeof(MasterChangedEvent), "master")]
[JsonDerivedType(typeof(RoomPropertiesEvent), "roomProps")]
[JsonDerivedType(typeof(RoomFlagsEvent), "roomFlags")]
[JsonDerivedType(typeof(PlayerPropertiesEvent), "playerProps")]
[JsonDerivedType(typeof(CallEvent), "rpc")]
[JsonDerivedType(typeof(CallEchoEvent), "rpcEcho")]
[JsonDerivedType(typeof(CallRefusedMessage), "rpcRefused")]
public abstract record RoomsMessage;

// ---- client -> service ----

/// <summary>First message of a connection. <see cref="NickName"/>, when given, must be the account's display name.</summary>
public sealed record ConnectMessage(string AppId, string GameVersion, string Ticket, string? NickName) : RoomsMessage;

public sealed record SetNickNameMessage(string NickName) : RoomsMessage;

/// <summary>Heartbeat; the service answers with its clock so the client can keep server time.</summary>
public sealed record PingMessage(long ClientTime) : RoomsMessage;

public sealed record JoinLobbyMessage : RoomsMessage;

public sealed record LeaveLobbyMessage : RoomsMessage;

/// <summary>
/// Asks for open, visible rooms with a free seat beyond the lobby's first page: by name, or by size and lobby
/// properties (every one given must match). The answer is a <see cref="RoomListMessage"/> with <c>Found</c> set.
/// </summary>
public sealed record FindRoomsMessage(string? Name, byte? MaxPlayers, Dictionary<string, JsonElement>? Properties) : RoomsMessage;

/// <summary>
/// Creates a room and enters it as its first member and master client. An <paramref name="Unlisted"/> room never
/// shows in the lobby's list: it is found only by asking for its exact name.
/// </summary>
public sealed record CreateRoomMessage(
    string Name,
    byte MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    Dictionary<string, JsonElement>? Properties,
    string[]? LobbyProperties,
    long? PlayerTtlMs,
    long? EmptyRoomTtlMs,
    bool Unlisted = false) : RoomsMessage;

public sealed record JoinRoomMessage(string Name) : RoomsMessage;

/// <summary>Leaves the room; with <see cref="BecomeInactive"/> the member stays inactive and may join again by name.</summary>
public sealed record LeaveRoomMessage(bool BecomeInactive) : RoomsMessage;

/// <summary>Merges properties into the room's (a null value removes the key). Master client only.</summary>
public sealed record SetRoomPropertiesMessage(Dictionary<string, JsonElement> Properties) : RoomsMessage;

/// <summary>Opens, closes, shows or hides the room. Master client only.</summary>
public sealed record SetRoomFlagsMessage(bool? IsOpen, bool? IsVisible) : RoomsMessage;

/// <summary>Merges properties into the sender's own player properties.</summary>
public sealed record SetPlayerPropertiesMessage(Dictionary<string, JsonElement> Properties) : RoomsMessage;

/// <summary>A remote call; <see cref="TargetActor"/> is read only for <see cref="CallTarget.Actor"/>.
/// <see cref="Args"/> is one JSON array, read and relayed as a whole.</summary>
public sealed record CallMessage(string Method, CallTarget Target, int TargetActor, JsonElement Args) : RoomsMessage;

// ---- service -> client ----

/// <summary>The connection is accepted; the nickname is the account's display name.</summary>
public sealed record WelcomeMessage(string NickName, string PlayerId, long ServerTime, int HeartbeatMs, int TimeoutMs) : RoomsMessage;

public sealed record PongMessage(long ClientTime, long ServerTime) : RoomsMessage;

/// <summary>A refusal that belongs to no join or create (properties, calls, flags, limits).</summary>
public sealed record ErrorMessage(RoomErrorCode Code, string Message) : RoomsMessage;

public sealed record NickNameSetMessage(string NickName) : RoomsMessage;

public sealed record LobbyJoinedMessage : RoomsMessage;

public sealed record LobbyLeftMessage : RoomsMessage;

/// <summary>
/// Changes to the lobby's room list; the first one after joining the lobby is its first page (<see cref="Full"/>):
/// open, visible rooms with a free seat, up to the service's page size. <see cref="Found"/> marks the answer to a
/// <see cref="FindRoomsMessage"/>; <see cref="More"/> on a first page says that rooms beyond it are left out.
/// </summary>
public sealed record RoomListMessage(bool Full, List<RoomListEntry> Rooms, bool Found = false, bool More = false) : RoomsMessage;

/// <summary>The client is in the room, as actor <see cref="Actor"/>; <see cref="Sequence"/> is the last event it already contains.</summary>
public sealed record RoomJoinedMessage(bool Created, int Actor, long Sequence, long ServerTime, RoomData Room) : RoomsMessage;

public sealed record CreateFailedMessage(RoomErrorCode Code, string Message) : RoomsMessage;

public sealed record JoinFailedMessage(RoomErrorCode Code, string Message) : RoomsMessage;

public sealed record RoomLeftMessage : RoomsMessage;

/// <summary>Base of the events of one room: <see cref="S"/> is the room's one sequence, the same for every member.</summary>
public abstract record RoomEvent(long S) : RoomsMessage;

/// <summary>A member entered; <see cref="ReplacesActor"/> names its old inactive actor when it came back.</summary>
public sealed record PlayerJoinedEvent(long S, PlayerData Player, int ReplacesActor) : RoomEvent(S);

/// <summary>A member left (<see cref="Inactive"/> false) or dropped and is kept inactive for a while.</summary>
public sealed record PlayerLeftEvent(long S, int Actor, bool Inactive) : RoomEvent(S);

/// <summary>The master client role moved; 0 when only inactive members are left.</summary>
public sealed record MasterChangedEvent(long S, int Actor) : RoomEvent(S);

public sealed record RoomPropertiesEvent(long S, int By, Dictionary<string, JsonElement> Properties) : RoomEvent(S);

public sealed record RoomFlagsEvent(long S, bool IsOpen, bool IsVisible) : RoomEvent(S);

public sealed record PlayerPropertiesEvent(long S, int Actor, Dictionary<string, JsonElement> Properties) : RoomEvent(S);

/// <summary>A remote call, stamped by the service with its sender's actor number and the server time.</summary>
public sealed record CallEvent(long S, int Sender, long Time, string Method, JsonElement Args) : RoomEvent(S);

/// <summary>Tells the sender of a call to All where in the room's order its call went (it ran it already).</summary>
public sealed record CallEchoEvent(long S) : RoomEvent(S);

/// <summary>
/// Tells the sender of a match call that the room's referee refused it: nobody else received it, and the sender,
/// which ran it already, takes it back. <see cref="Turn"/> is the seat that holds the turn as the referee sees it.
/// </summary>
public sealed record CallRefusedMessage(string Method, string Reason, int Turn) : RoomsMessage;
