using Tallomir.Services.Contracts.Rooms;

namespace Tallomir.Services.Client.Rooms;

/// <summary>Where the room client stands in its connection.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected to the master server, outside the lobby and any room.</summary>
    ConnectedToMaster,
    JoiningLobby,
    JoinedLobby,
    /// <summary>A create or join request is on its way.</summary>
    Joining,
    /// <summary>In a room.</summary>
    Joined,
    Leaving,
    Disconnecting,
}

/// <summary>Why the client is disconnected.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>The game called <see cref="RoomClient.Disconnect"/>.</summary>
    DisconnectByClient,
    /// <summary>The service could not be reached.</summary>
    ExceptionOnConnect,
    /// <summary>The socket broke.</summary>
    ConnectionLost,
    /// <summary>The service stopped answering within the heartbeat time.</summary>
    ClientTimeout,
    /// <summary>The ticket, the nickname or the application id was refused.</summary>
    AuthenticationFailed,
    /// <summary>The service closed the connection (see <see cref="RoomClient.LastErrorCode"/>).</summary>
    DisconnectByServer,
    /// <summary>The same account connected again elsewhere.</summary>
    Replaced,
}

/// <summary>
/// The answer to a request at the moment it is made: accepted (sent to the service) or refused by the client's
/// own checks, with a code and a message. Converts to <c>bool</c>, so <c>if (client.JoinRoom(name))</c> reads well.
/// </summary>
public readonly record struct RoomRequest(RoomErrorCode Code, string Message)
{
    public static readonly RoomRequest Sent = new(RoomErrorCode.None, "");
    public bool Accepted => Code == RoomErrorCode.None;
    public static implicit operator bool(RoomRequest request) => request.Accepted;
}

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget
{
    /// <summary>Every member; the sender runs the call at once.</summary>
    All,
    Others,
    MasterClient,
}

/// <summary>How a new room is set up.</summary>
public sealed class RoomOptions
{
    /// <summary>1 to 4.</summary>
    public byte MaxPlayers { get; set; } = 4;
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public Dictionary<string, object?> CustomRoomProperties { get; set; } = [];
    /// <summary>Which custom properties the lobby's room list shows.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
    /// <summary>Left out of the lobby's list; others find it only by its exact name (a private table).</summary>
    public bool Unlisted { get; set; }
    /// <summary>How long a dropped player stays inactive; null takes the service's setting.</summary>
    public TimeSpan? PlayerTtl { get; set; }
    /// <summary>How long the room lives without active players; null takes the service's setting.</summary>
    public TimeSpan? EmptyRoomTtl { get; set; }
}

/// <summary>A room as the lobby lists it.</summary>
public sealed class RoomInfo
{
    internal RoomInfo(RoomListEntry entry)
    {
        Name = entry.Name;
        IsOpen = entry.IsOpen;
        IsVisible = entry.IsVisible;
        PlayerCount = entry.PlayerCount;
        MaxPlayers = entry.MaxPlayers;
        CustomProperties = WireValues.FromWire(entry.Properties);
    }

    public string Name { get; }
    public bool IsOpen { get; }
    public bool IsVisible { get; }
    public int PlayerCount { get; }
    public byte MaxPlayers { get; }
    /// <summary>The lobby properties only.</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties { get; }
}

/// <summary>A member of the current room.</summary>
public sealed class Player
{
    internal readonly Dictionary<string, object?> properties;

    internal Player(PlayerData data, bool isLocal)
    {
        ActorNumber = data.Actor;
        NickName = data.NickName;
        IsInactive = data.Inactive;
        IsLocal = isLocal;
        properties = WireValues.FromWire(data.Properties);
    }

    /// <summary>Given by the service; starts at 1 and never repeats in a room.</summary>
    public int ActorNumber { get; }
    /// <summary>The account's display name.</summary>
    public string NickName { get; }
    public bool IsLocal { get; }
    /// <summary>Dropped or left for a while; may come back (with a new actor number).</summary>
    public bool IsInactive { get; internal set; }
    public bool IsMasterClient { get; internal set; }
    public IReadOnlyDictionary<string, object?> CustomProperties => properties;

    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// <summary>The room the client is in. Changes only inside <see cref="RoomClient.Service"/>.</summary>
public sealed class Room
{
    internal readonly Dictionary<string, object?> properties;
    internal readonly List<Player> players = [];

    internal Room(RoomData data, int localActor)
    {
        Name = data.Name;
        MaxPlayers = data.MaxPlayers;
        IsOpen = data.IsOpen;
        IsVisible = data.IsVisible;
        PlayerTtl = TimeSpan.FromMilliseconds(data.PlayerTtlMs);
        EmptyRoomTtl = TimeSpan.FromMilliseconds(data.EmptyRoomTtlMs);
        LobbyProperties = data.LobbyProperties ?? [];
        properties = WireValues.FromWire(data.Properties);
        foreach (var p in data.Players) players.Add(new Player(p, p.Actor == localActor));
        SetMaster(data.MasterActor);
    }

    public string Name { get; }
    public byte MaxPlayers { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public TimeSpan PlayerTtl { get; }
    public TimeSpan EmptyRoomTtl { get; }
    public IReadOnlyList<string> LobbyProperties { get; }
    public IReadOnlyDictionary<string, object?> CustomProperties => properties;
    /// <summary>Actor number of the master client; 0 while only inactive members are left.</summary>
    public int MasterClientId { get; private set; }

    /// <summary>Every member, active and inactive, in actor order (the order they entered).</summary>
    public IReadOnlyList<Player> Players => players;

    /// <summary>Members that are connected now, in actor order.</summary>
    public IEnumerable<Player> ActivePlayers => players.Where(p => !p.IsInactive);

    public int PlayerCount => players.Count(p => !p.IsInactive);

    public Player? GetPlayer(int actorNumber) => players.Find(p => p.ActorNumber == actorNumber);

    internal void SetMaster(int actor)
    {
        MasterClientId = actor;
        foreach (var p in players) p.IsMasterClient = p.ActorNumber == actor;
    }
}

/// <summary>A remote call as a receiver sees it; the sender's actor number was stamped by the service.</summary>
public sealed class RemoteCall
{
    internal RemoteCall(string method, object?[] args, int senderActor, Player? sender, int serverTimestamp, long sequence)
    {
        Method = method;
        Args = args;
        SenderActor = senderActor;
        Sender = sender;
        ServerTimestamp = serverTimestamp;
        Sequence = sequence;
    }

    public string Method { get; }
    public IReadOnlyList<object?> Args { get; }
    public int SenderActor { get; }
    /// <summary>The sending member, when it is still known to the room.</summary>
    public Player? Sender { get; }
    /// <summary>Server time of the call in milliseconds (see <see cref="RoomClient.ServerTimestamp"/>).</summary>
    public int ServerTimestamp { get; }
    /// <summary>The call's place in the room's one order; 0 for the sender's own call to All, run at once.</summary>
    public long Sequence { get; }
}
