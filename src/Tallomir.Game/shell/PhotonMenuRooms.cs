/*
 * Forwards the menu's room requests to the current PhotonController, looked up anew on each call
 * because the start-up scene makes it. State queries answer false or an empty name while there is
 * none; commands throw through Controller. Refusals travel from the controller through Raise to
 * the handlers kept here, and loadMatch guards the scene change.
 */
using Tallomir.Engine;
using Tallomir.Game.Rooms;

namespace Tallomir.Game.Shell;

/// <summary>The room controller behind the simple menu's buttons.</summary>
public sealed class PhotonMenuRooms : IMenuRoomController, IPrivateRooms
{
    private static PhotonController Controller =>
        PhotonController.instance ?? throw new InvalidOperationException("The room controller is made by the start-up scene; none is there yet.");

    /// <summary>
    /// The controller that Raise is hooked to, kept so that it can be unhooked when another
    /// instance takes its place.
    /// </summary>
    private PhotonController? subscribed;
    private Action<string>? refused;

    public bool isMasterClient => PhotonController.instance?.IsMasterClient == true;

    public bool readyForMatchmaking => PhotonController.instance?.ReadyForMatchmaking == true;

    public bool inRoom => PhotonController.instance?.InRoom == true;

    public string currentRoomName => PhotonController.instance?.CurrentRoom?.Name ?? "";

    public event Action<string>? RoomEntryRefused
    {
        add
        {
            refused += value;
            var controller = Controller;
            // One hook per controller: a second one would deliver each refusal twice to every
            // handler.
            if (subscribed == controller) return;
            if (subscribed != null) subscribed.RoomEntryRefused -= Raise;
            controller.RoomEntryRefused += Raise;
            subscribed = controller;
        }
        remove => refused -= value;
    }

    public void connectToServer(string name) => Controller.connectToServer(name);

    public void EnsureConnected() => Controller.EnsureConnected();

    public void createOrJoinRoom(int numberOfPlayers, int bet, Action<bool> callback)
    {
        // The stake is known before the room is entered; the match pays it out of this.
        PhotonController.MyPupCoins = bet;
        Controller.createOrJoinRoom(numberOfPlayers, bet, callback);
    }

    public void createPrivateRoom(string roomId, int numberOfPlayers, int bet, Action<bool> callback)
    {
        // Set first, as in createOrJoinRoom, so the stake stands before the callback can run.
        PhotonController.MyPupCoins = bet;
        Controller.createPrivateRoom(roomId, numberOfPlayers, bet, callback, false);
    }

    public void joinPrivateRoom(string roomId, Action<int, bool> callback) => Controller.joinPrivateRoom(roomId, callback, false, 0);

    public void loadMatch()
    {
        // Once: a second request while the scene is loading would load it again.
        var room = Controller.CurrentRoom;
        if (room == null || SceneManager.GetActiveScene().Name == UIScenes.GamePlaySceneName || ReferenceEquals(loading, room)) return;
        loading = room;
        Controller.LoadLevel(UIScenes.GamePlaySceneName);
    }

    /// <summary>
    /// The room whose match load was already requested; comparing by reference lets a different
    /// room object load again.
    /// </summary>
    private object? loading;

    public void leaveRoom(Action<bool>? callback) => Controller.leaveRoom(callback);

    private void Raise(string reason) => refused?.Invoke(reason);
}
