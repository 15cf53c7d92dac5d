namespace Tallomir.Game;

/// <summary>
/// What the simple menu asks of the room controller: a connection under the player's display name, public
/// matchmaking for a table size and bet, leaving again, and whether this device is the room's master client.
/// </summary>
public interface IMenuRoomController
{
    /// <summary>Connects once per run under the player's display name.</summary>
    void connectToServer(string name);

    /// <summary>Joins an open public room of that size and bet, or creates one; the callback hears whether a room was entered.</summary>
    void createOrJoinRoom(int numberOfPlayers, int bet, Action<bool> callback);

    /// <summary>Leaves the room entered last (the stake could not be taken).</summary>
    void leaveRoom(Action<bool>? callback);

    /// <summary>True when this device is the master client of the room it is in.</summary>
    bool isMasterClient { get; }
}
