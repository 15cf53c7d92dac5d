namespace Tallomir.Services.Rooms;

/// <summary>Settings of the rooms service, bound from the "Rooms" section.</summary>
public sealed record RoomsSettings
{
    public const string Section = "Rooms";

    /// <summary>Application ids this service serves; empty serves any well-formed id.</summary>
    public string[] AppIds { get; init; } = [];

    /// <summary>How long a dropped member stays inactive (it may come back by name) unless the room says otherwise.</summary>
    public TimeSpan PlayerTtl { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>How long a room with no active member lives unless the room says otherwise.</summary>
    public TimeSpan EmptyRoomTtl { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>Longest time-to-live a room may ask for.</summary>
    public TimeSpan MaxTtl { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>How often clients send a heartbeat.</summary>
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Silence after which a connection counts as dead (and its member as dropped).</summary>
    public TimeSpan HeartbeatTimeout { get; init; } = TimeSpan.FromSeconds(5);

    public int MaxMessageBytes { get; init; } = 32 * 1024;
    public double MessagesPerSecond { get; init; } = 60;
    public int MessageBurst { get; init; } = 120;
    /// <summary>Messages queued for one slow connection before it is cut.</summary>
    public int MaxQueuedMessages { get; init; } = 4096;
    /// <summary>Bytes queued for one slow connection before it is cut (a client that never reads).</summary>
    public long MaxQueuedBytes { get; init; } = Realtime.PeerLimits.DefaultMaxQueuedBytes;
    /// <summary>Rooms the lobby's first list holds at most (open, visible, with a free seat); others are found by name.</summary>
    public int LobbyPageSize { get; init; } = 100;
    /// <summary>Unreadable messages one connection may send before it is cut.</summary>
    public int MaxInvalidMessages { get; init; } = 10;

    /// <summary>
    /// Lookups of a room by its name an account may make per minute (a search by name, a join of an unlisted room it
    /// is not in, a join of a name that is not there): enough for a player typing an id, too few to guess one.
    /// </summary>
    public int NamedLookupsPerMinute { get; init; } = 20;

    public int MaxRooms { get; init; } = 50_000;
    /// <summary>Rooms held at once that an account created and is still an active member of.</summary>
    public int MaxOpenRoomsPerAccount { get; init; } = 3;
    /// <summary>Connections one account may hold at once, over all application ids.</summary>
    public int MaxConnectionsPerAccount { get; init; } = 8;
    public int MaxNameLength { get; init; } = 64;
    public int MaxProperties { get; init; } = 64;
    public int MaxKeyLength { get; init; } = 64;
    public int MaxTextLength { get; init; } = 8 * 1024;
    public int MaxArrayLength { get; init; } = 256;
    public int MaxCallArgs { get; init; } = 16;
}
