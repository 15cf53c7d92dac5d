using System.Collections;
using Tallomir.Engine;

namespace Tallomir.Game.Rooms;

/// <summary>
/// What the room tells the match screen while one is up: seats coming and going, the deal, turns and moves, lines
/// of chat. The match's controller implements it, so the room never names the match.
/// </summary>
public interface IMatchScreen
{
    bool sceneInitialized { get; }
    Coroutine StartCoroutine(IEnumerator routine);
    void OnGameReadyToStart();
    void onGameStarted(string[][] playersStartingCards);
    void onTurnChanged(int currentTurnPlayerIndex);
    IEnumerator onTurnDataReceived(string lastPlayedCard, int row, int col, string[] deckCards, int playerIndex, int replacedCardRow, int replacedCardCol);
    /// <summary>The room refused the local player's latest move: take it back on this device's board, hand and pile.</summary>
    void onTurnRefused();
    void onPlayerListChanged();
    void onMessegeReceived(string sender, string message);
    void OnRoomPlayerDisconnected(PhotonPlayer player);
    void OnRoomPlayerReJoined(PhotonPlayer player);
    void OnPlayerRejoinedAfterClosedGame(PhotonPlayer player, int lastPlayTimeStamp);
    void OnRoomPlayerTimeDisconnectTimeout(PhotonPlayer? player);
    void OnOtherPlayerLeftGame(PhotonPlayer otherPlayer);
    void OnRoomPlayerRejoinFail();
    void OnReconnectionGaveUp();
}

/// <summary>Where the room finds the match screen; the match's controller points it at its own instance.</summary>
public static class MatchScreen
{
    public static Func<IMatchScreen?> Find { get; set; } = () => null;

    public static IMatchScreen? Current => Find();
}
