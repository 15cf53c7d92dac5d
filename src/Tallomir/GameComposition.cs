using Tallomir.Game;

namespace Tallomir;

/// <summary>What the executable wires between the game's parts before the first scene.</summary>
internal static class GameComposition
{
    /// <summary>The room service sits at the services' address; the menu plays through the room controller; the match scene is there.</summary>
    public static void ConnectRooms(Uri server)
    {
        PhotonController.connectionSettings = new RoomConnectionSettings { ServerAddress = server };
        MainMenuSceneController.roomController = new PhotonMenuRooms();
        GamePlaySceneBuilder.Register();
    }
}
