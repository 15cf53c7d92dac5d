using Tallomir.Game;

namespace Tallomir;

/// <summary>What the executable wires between the game's parts before the first scene.</summary>
internal static class GameComposition
{
    /// <summary>The room service the menus play through sits at the services' address.</summary>
    public static void ConnectRooms(Uri server)
    {
        // The room controller arrives with the match; until then the menu's play button has none to call and says so.
        MainMenuSceneController.roomController = null;
    }
}
