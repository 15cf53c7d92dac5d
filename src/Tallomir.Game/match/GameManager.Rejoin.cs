using System.Collections;
using Tallomir.Engine;
using Tallomir.Game.Backend;
using Tallomir.Game.Rooms;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Match;

// Drops and returns: waiting for a dropped person, catching up after a return, coming back after a restart.
public partial class GameManager
{
    public const string MainMenuSceneName = "UI_Main_Menu";

    /// <summary>Seconds a dropped person is waited for.</summary>
    public const float RejoinWaitSeconds = 90f;

    /// <summary>Seconds since the last move after which a device back from a restart passes its own turn.</summary>
    public const float RejoinPassSeconds = 40f;

    public List<PhotonPlayer> _disconnectedPlayers = new();
    public ReconnectPopup? connectingPopup;
    public bool processingwait;
    public float startTimeoutTime;
    public bool timeOut;

    /// <summary>The seat whose turn the timer counted when a wait began (a turn change meanwhile starts a new turn).</summary>
    private int pausedTurn = -1;

    public void OnRoomPlayerDisconnected(PhotonPlayer player)
    {
        var photon = Photon;
        if (gameStarted)
        {
            waitingPlayer = true;
            _disconnectedPlayers.Add(player);
            photon?.ReOpenCurrentRoom(false);
            if (player.NickName == photon?.playerName) connectingPopup?.ShowPopup(true, null);
            else if (processingwait) connectingPopup?.ShowPopup(false, _disconnectedPlayers);
            else
            {
                skipTimer?.PauseTimer();
                pausedTurn = currentPlayerIndex;
                connectingPopup?.ShowPopup(false, _disconnectedPlayers);
                StartCoroutine(WaitForRejoinProcess());
            }
        }
        else if (!timeOut) onPlayerListChanged();
        PhotonController.voiceChat?.LeaveChannel();
    }

    public IEnumerator WaitForRejoinProcess()
    {
        processingwait = true;
        startTimeoutTime = Time.GameTime;
        while (_disconnectedPlayers.Count > 0 && Time.GameTime - startTimeoutTime < RejoinWaitSeconds) yield return null;
        if (_disconnectedPlayers.Count == 0)
        {
            waitingPlayer = false;
            if (!isGameEnded) ResumeTurn();
        }
        else OnRoomPlayerTimeDisconnectTimeout(_disconnectedPlayers[0]);
        connectingPopup?.HidePopup();
        processingwait = false;
    }

    /// <summary>
    /// Play goes on after a wait: the paused ring resumes without the time waited; when the turn moved on meanwhile
    /// (a bot played), the new turn holder gets its turn as if it had just begun.
    /// </summary>
    private void ResumeTurn()
    {
        if (pausedTurn == currentPlayerIndex && skipTimer is { timerStarted: true })
        {
            skipTimer.ResumeTimer();
            ShowTurn(currentPlayerIndex);
        }
        else onTurnChanged(currentPlayerIndex);
        pausedTurn = -1;
    }

    public void OnRoomPlayerReJoined(PhotonPlayer player)
    {
        var photon = Photon;
        if (gameStarted)
        {
            if (player.NickName == photon?.playerName)
            {
                waitingPlayer = false;
                if (timerFinished) photon.playerTurnPassed(photon.getCurrentPlayerIndex());
                // Asked always: the answer also names the turn holder now, which passes made meanwhile changed.
                photon.RequestDroppedLastTrunData(null);
                connectingPopup?.HidePopup();
            }
            startTimeoutTime = Time.GameTime;
            var at = _disconnectedPlayers.FindLastIndex(p => p.NickName == player.NickName);
            if (at >= 0) _disconnectedPlayers.RemoveAt(at);
            if (_disconnectedPlayers.Count > 0 && processingwait) connectingPopup?.ShowPopup(false, _disconnectedPlayers);
        }
        else onPlayerListChanged();
        if (photon?.CurrentRoom is { } current) PhotonController.voiceChat?.JoinChannel(current.Name);
    }

    /// <summary>This device is back in its running match after the app was closed: hand from the room, board replayed.</summary>
    public void OnPlayerRejoinedAfterClosedGame(PhotonPlayer player, int lastPlayTimeStamp)
    {
        var photon = Photon;
        if (photon == null) return;
        gameStarted = true;
        var passed = lastPlayTimeStamp == 0 ? 0f : unchecked(photon.client!.ServerTimestamp - lastPlayTimeStamp) / 1000f;
        photon.RequestDroppedLastTrunData(seat => OnReplayedTurn(seat, passed));
        var hand = HandProperty(player.NickName);
        if (hand != null && players.Length > 0)
            foreach (var card in PhotonController.SplitHand(hand)) players[0].addCard(getCardSpriteForName(card));
        if (photon.CurrentRoom is { } current) RestoreBoughtCards(current.Name);
    }

    /// <summary>
    /// Called after every replayed move and once more with the seat that holds the turn now. Only that last call
    /// is acted on: the replayed ones name seats whose turns are long over.
    /// </summary>
    private void OnReplayedTurn(int seat, float passed)
    {
        var photon = Photon;
        if (photon == null || photon.catchingUp) return;
        var local = photon.getCurrentPlayerIndex();
        CancelSkipTimer();
        if (seat == local && passed > RejoinPassSeconds) photon.playerTurnPassed(local);
        else StartSkipTimer(passed);
    }

    public void OnRoomPlayerTimeDisconnectTimeout(PhotonPlayer? player)
    {
        if (gameStarted)
        {
            timeOut = true;
            if (player != null) OnOtherPlayerLeftGame(player);
            else OnGameEnded(false, false, null, 0);
        }
        else if (Photon is { } photon) photon.leaveRoom(_ => GoToMainMenu());
        else GoToMainMenu();
    }

    /// <summary>A player left for good: the side without the leaver wins.</summary>
    public void OnOtherPlayerLeftGame(PhotonPlayer otherPlayer)
    {
        if (!gameStarted)
        {
            onPlayerListChanged();
            return;
        }
        var leaver = ViewOf(otherPlayer.NickName);
        var me = ViewOf(Photon?.playerName ?? myUsername);
        var win = leaver < 0 || me < 0
            || players[leaver].profilePictureBorder?.Color != players[me].profilePictureBorder?.Color;
        OnGameEnded(win, false, null, 0);
    }

    public void OnRoomPlayerRejoinFail()
    {
        ForgetBoughtCards();
        // The room is gone (the services were restarted): say so on the menu, which asks back a stake no match used.
        LeaveForMenu(ShellText.Raw(ShellText.TableGone));
    }

    /// <summary>The connection could not be restored within the reconnection time: the player is back on the menu, told why.</summary>
    public void OnReconnectionGaveUp()
    {
        if (isGameEnded) return;
        timeOut = true;
        ForgetBoughtCards();
        Photon?.ResetSavedRoom();
        LeaveForMenu(ShellText.Raw(ShellText.ConnectionGaveUp));
    }

    /// <summary>
    /// Back to the menu with the reason shown there. A stake taken for a match that was never dealt is still marked
    /// as pending, and the menu asks it back on arrival.
    /// </summary>
    private void LeaveForMenu(string notice)
    {
        connectingPopup?.HidePopup();
        userManagerPlayfab.menuNotice = notice;
        GoToMainMenu();
    }

    public void GoToMainMenu() => SceneManager.LoadScene(MainMenuSceneName);

    /// <summary>The room's record of a seat's hand (written by the master client), or null.</summary>
    private string? HandProperty(string nickName) =>
        Photon?.CurrentRoom?.CustomProperties.TryGetValue(RoomKeys.HandKey(nickName), out var text) == true ? text as string : null;
}
