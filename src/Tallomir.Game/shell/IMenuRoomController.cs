namespace Tallomir.Game.Shell;

/// <summary>
/// What the simple menu asks of the room controller: a connection under the player's display name, public
/// matchmaking for a table size and bet, the match scene for the whole room, leaving again, and whether this
/// device is the room's master client.
/// </summary>
public interface IMenuRoomController
{
    /// <summary>Connects once per run under the player's display name.</summary>
    void connectToServer(string name);

    /// <summary>Connects again when the connection is down and nothing is retrying it.</summary>
    void EnsureConnected();

    /// <summary>True when matchmaking can start now (connected, in the lobby, in no room).</summary>
    bool readyForMatchmaking { get; }

    /// <summary>Joins an open public room of that size and bet, or creates one; the callback hears whether a room was entered.</summary>
    void createOrJoinRoom(int numberOfPlayers, int bet, Action<bool> callback);

    /// <summary>The service refused a create or join after the request went out (its text, for the log).</summary>
    event Action<string>? RoomEntryRefused;

    /// <summary>True while in a room.</summary>
    bool inRoom { get; }

    /// <summary>The name of the room this device is in; empty when none.</summary>
    string currentRoomName { get; }

    /// <summary>On the master client: loads the match scene for every member of the room (the others follow).</summary>
    void loadMatch();

    /// <summary>Leaves the room entered last (the stake could not be taken).</summary>
    void leaveRoom(Action<bool>? callback);

    /// <summary>True when this device is the master client of the room it is in.</summary>
    bool isMasterClient { get; }
}
