namespace Tallomir.Game.Shell;

/// <summary>What the table panel and the play scene ask of the room controller for private rooms.</summary>
public interface IPrivateRooms
{
    /// <summary>Creates the private room of that id, size and bet, without bots; the callback hears whether it was made.</summary>
    void createPrivateRoom(string roomId, int numberOfPlayers, int bet, Action<bool> callback);

    /// <summary>
    /// Asks the service for the private room of that id (a free seat, a bet the balance covers) and joins it; the
    /// callback hears the room's bet and whether it was joined.
    /// </summary>
    void joinPrivateRoom(string roomId, Action<int, bool> callback);
}
