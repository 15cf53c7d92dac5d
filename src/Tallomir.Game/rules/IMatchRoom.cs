namespace Tallomir.Game.Rules;

/// <summary>
/// What the rules read of the room a match is played in. The room controller answers it; the rules only ever
/// read the room's size (not how many are present), the local seat and the length of the seat list.
/// </summary>
public interface IMatchRoom
{
    /// <summary>The room's size: 2, 3 or 4.</summary>
    int getRoomMaxPlayers();

    /// <summary>The local player's seat index.</summary>
    int getCurrentPlayerIndex();

    /// <summary>How many seats the room's player list holds.</summary>
    int getPlayersCount();
}
