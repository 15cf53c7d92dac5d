using RoomMember = Tallomir.Services.Client.Rooms.Player;

namespace Tallomir.Game.Rooms;

/// <summary>
/// One entry of the seat list: a member of the room (seen through the room client) or an automatic player that
/// exists only on the devices (<see cref="BotPhotonPlayer"/>). Seats are told apart by nickname.
/// </summary>
public class PhotonPlayer
{
    private readonly Dictionary<string, object?> ownProperties = new(StringComparer.Ordinal);

    /// <summary>A seat for a room member; its properties are the member's as the room client holds them.</summary>
    public PhotonPlayer(RoomMember member)
    {
        Member = member;
        ActorNumber = member.ActorNumber;
        NickName = member.NickName;
        IsLocal = member.IsLocal;
    }

    /// <summary>A seat that no member fills (an automatic player).</summary>
    protected PhotonPlayer(bool isLocal, int actorNumber, string nickName)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>The room member behind this seat; null for an automatic player.</summary>
    public RoomMember? Member { get; }

    public int ActorNumber { get; }

    public string NickName { get; }

    /// <summary>True for the device's own member (and for automatic players, which every device holds itself).</summary>
    public bool IsLocal { get; }

    /// <summary>Dropped and not back yet (a member the room keeps for its return).</summary>
    public bool IsInactive => Member?.IsInactive ?? false;

    public IReadOnlyDictionary<string, object?> CustomProperties => Member?.CustomProperties ?? ownProperties;

    /// <summary>Sets properties held on this device only (an automatic player's).</summary>
    protected void SetLocalProperty(string key, object? value) => ownProperties[key] = value;

    public override string ToString() => $"#{ActorNumber} {NickName}";
}
