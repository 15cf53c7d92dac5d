using Tallomir.Services.Contracts.Rooms;

namespace Tallomir.Services.Rooms;

/// <summary>Who is asking: the account behind a connection, its name in rooms, and the lobby it belongs to.</summary>
public sealed record MemberIdentity(string AppId, string GameVersion, string AccountId, string NickName)
{
    /// <summary>Rooms are kept apart by application and game version: other versions never see them.</summary>
    public string LobbyKey => AppId + "\n" + GameVersion;
}

/// <summary>Where the events of rooms and lobbies go for one connection. Frames are complete protocol messages.</summary>
public interface IRoomMemberSink
{
    /// <summary>Queues a frame; must not block (it is called while the room holds its order).</summary>
    void Deliver(ReadOnlyMemory<byte> frame);

    /// <summary>Another connection of the same account took this member's place in its room.</summary>
    void Replaced();
}

/// <summary>Outcome of a room operation.</summary>
public readonly record struct RoomResult(RoomErrorCode Code, string Message)
{
    public static readonly RoomResult Ok = new(RoomErrorCode.None, "");
    public bool Succeeded => Code == RoomErrorCode.None;
}

/// <summary>
/// Where rooms live. The connection layer speaks only to this interface, so rooms can move to other machines
/// (a cluster that routes each room to its host) without touching the protocol or the connections.
/// </summary>
public interface IRoomHost
{
    /// <summary>Subscribes to a lobby's room list: its first page at once, then every change.</summary>
    void JoinLobby(MemberIdentity who, IRoomMemberSink sink);

    void LeaveLobby(MemberIdentity who, IRoomMemberSink sink);

    /// <summary>Rooms of the caller's lobby a player can enter that match the request, up to one page.</summary>
    RoomResult FindRooms(MemberIdentity who, IRoomMemberSink sink, FindRoomsMessage request, out List<RoomListEntry> found);

    /// <summary>Creates a room with the caller as its first member; the caller receives its joined message.</summary>
    RoomResult Create(MemberIdentity who, IRoomMemberSink sink, CreateRoomMessage request, out IRoomMembership? membership);

    /// <summary>Joins a room by name (or comes back into it as an inactive member).</summary>
    RoomResult Join(MemberIdentity who, IRoomMemberSink sink, string name, out IRoomMembership? membership);

    /// <summary>Rooms currently held (all lobbies).</summary>
    int RoomCount { get; }
}

/// <summary>One connection's seat in one room. Every event it causes goes into the room's single order.</summary>
public interface IRoomMembership
{
    int Actor { get; }
    string RoomName { get; }

    /// <summary>Leaves; the caller receives its left message. With <paramref name="becomeInactive"/> it may come back.</summary>
    void Leave(bool becomeInactive);

    /// <summary>The connection was lost: the member becomes inactive for the room's player time-to-live.</summary>
    void Drop();

    RoomResult SetRoomProperties(Dictionary<string, System.Text.Json.JsonElement> properties);
    RoomResult SetFlags(bool? isOpen, bool? isVisible);
    RoomResult SetPlayerProperties(Dictionary<string, System.Text.Json.JsonElement> properties);
    RoomResult Call(CallMessage call);
}
