using Tallomir.Engine;

namespace Tallomir.Game;

/// <summary>The room controller behind the simple menu's buttons.</summary>
public sealed class PhotonMenuRooms : IMenuRoomController
{
    private static PhotonController Controller =>
        PhotonController.instance ?? throw new InvalidOperationException("The room controller is made by the start-up scene; none is there yet.");

    public bool isMasterClient => PhotonController.instance?.IsMasterClient == true;

    public void connectToServer(string name) => Controller.connectToServer(name);

    public void createOrJoinRoom(int numberOfPlayers, int bet, Action<bool> callback)
    {
        // The stake is known before the room is entered; the match pays it out of this.
        PhotonController.MyPupCoins = bet;
        Controller.createOrJoinRoom(numberOfPlayers, bet, callback);
    }

    public void leaveRoom(Action<bool>? callback) => Controller.leaveRoom(callback);
}
