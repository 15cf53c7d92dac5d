using Tallomir.Services.Rooms;

namespace Tallomir.Services.Cluster.Rooms;

/// <summary>An account as the grains pass it around; the same fields as the node's <see cref="MemberIdentity"/>.</summary>
[GenerateSerializer, Immutable]
public sealed record Who(
    [property: Id(0)] string AppId,
    [property: Id(1)] string GameVersion,
    [property: Id(2)] string AccountId,
    [property: Id(3)] string NickName)
{
    public static Who Of(MemberIdentity m) => new(m.AppId, m.GameVersion, m.AccountId, m.NickName);
    public MemberIdentity Identity => new(AppId, GameVersion, AccountId, NickName);
}

/// <summary>What a room operation answered: its error code and text, and the seat it gave (entering only).</summary>
[GenerateSerializer, Immutable]
public sealed record Outcome([property: Id(0)] int Code, [property: Id(1)] string Message, [property: Id(2)] int Actor = 0)
{
    public static Outcome Of(RoomResult r, int actor = 0) => new((int)r.Code, r.Message, actor);
    public RoomResult Result => new((Tallomir.Services.Contracts.Rooms.RoomErrorCode)Code, Message);
}

/// <summary>A frame for one connection on a node; <see cref="Replaced"/> instead of a frame tells it its seat was taken.</summary>
[GenerateSerializer, Immutable]
public readonly record struct Delivery([property: Id(0)] long Connection, [property: Id(1)] byte[]? Frame, [property: Id(2)] bool Replaced = false);

/// <summary>The part of a node that holds client sockets: the rooms send it their members' frames, in order.</summary>
public interface INodeRelay : IGrainObserver
{
    Task Deliver(Delivery[] batch);
}

/// <summary>
/// One room of one lobby, keyed by <see cref="RoomKeys.KeyOf"/>. Its activation holds the room's one order; members are
/// named by their node and a connection number there.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>Creates the room (<paramref name="create"/> holds the create request as JSON) or, when null, joins it.</summary>
    Task<Outcome> Enter(Who who, byte[]? create, string node, INodeRelay relay, long connection);

    /// <summary>A request of a seated member: room or player properties, flags, or a call, as its JSON message.</summary>
    Task<Outcome> Act(string node, long connection, byte[] request);

    /// <summary>The member leaves (told so when <paramref name="tell"/>), or is dropped and may come back.</summary>
    Task Leave(string node, long connection, bool becomeInactive, bool tell);

    /// <summary>A node stopped answering: its members are dropped as if their connections had been lost.</summary>
    Task NodeLost(string node);

    /// <summary>Whether the account sits in the room as an active member.</summary>
    Task<bool> Seats(string accountId);
}

/// <summary>The list of one lobby across the cluster: rooms publish their entry, nodes read what changed since.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    /// <summary>The room's entry as the lobby lists it (JSON of a room list entry).</summary>
    Task Publish(byte[] entry);

    /// <summary>Entries changed after <paramref name="since"/> (0: every listed room) and the version now.</summary>
    Task<LobbyChanges> Changes(long since);
}

/// <summary>Entries changed since a version; <see cref="Full"/>: the whole list, to replace what the node held.</summary>
[GenerateSerializer, Immutable]
public sealed record LobbyChanges([property: Id(0)] long Version, [property: Id(1)] byte[][] Entries, [property: Id(2)] bool Full);

public static class RoomKeys
{
    /// <summary>A room's grain key: its lobby (application and version) and its name.</summary>
    public static string KeyOf(MemberIdentity who, string name) => who.LobbyKey + "\n" + name;
}
