/*
 * Takes the player from no connection to the lobby, and back there after a drop. connectToServer
 * builds the client, hooks its events and sends the connect; from then on those events drive the
 * flow. Reaching the master server asks for the lobby, and entering the lobby outside a room
 * either tries a recently saved room or clears the last room's state. A drop after the lobby was
 * reached starts ReconnectProcess, whose success leads back through the same events.
 */
using System.Collections;
using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Services.Client.Rooms;
using Tallomir.Game.Match;
using Random = Tallomir.Engine.Random;

namespace Tallomir.Game.Rooms;

// Connecting, the lobby and its room list, losing the connection and coming back.
public sealed partial class PhotonController
{
    /// <summary>Connects once per run; later calls do nothing.</summary>
    public void connectToServer(string name)
    {
        if (connectedToMaster) return;
        playerName = string.IsNullOrEmpty(name)
            ? "Player # " + Random.Range(1, 1000000).ToString(CultureInfo.InvariantCulture)
            : name;
        var settings = connectionSettings;
        gameVersion = settings.GameVersion;
        // Back to the lobby after a room is this controller's doing, so that every request it makes is its own.
        client = new RoomClient(new RoomClientSettings { ServerAddress = settings.ServerAddress, Time = settings.Time, Log = settings.Log ?? Log })
        {
            AutoJoinLobby = false,
        };
        // The handlers are hooked before Connect is called, so no event of the connection arrives
        // unheard.
        Subscribe(client);
        client.SetNickName(playerName);
        var ticket = MatchAccount.Current?.SessionTicket ?? "";
        var request = client.Connect(settings.AppId, gameVersion, ticket);
        if (!request.Accepted) Log($"connect refused: {request.Code} {request.Message}");
        connectedToMaster = true;
    }

    private void Subscribe(RoomClient c)
    {
        c.ConnectedToMaster += OnConnectedToMaster;
        c.JoinedLobby += OnJoinedLobby;
        c.RoomListUpdated += OnRoomListUpdate;
        c.RoomsFound += OnRoomsFound;
        c.ErrorReceived += OnServiceError;
        c.CreatedRoom += OnCreatedRoom;
        c.JoinedRoom += OnJoinedRoom;
        c.CreateRoomFailed += OnCreateRoomFailed;
        c.JoinRoomFailed += OnJoinRoomFailed;
        c.LeftRoom += OnLeftRoom;
        c.PlayerEnteredRoom += OnPlayerEnteredRoom;
        c.PlayerLeftRoom += OnPlayerLeftRoom;
        c.PlayerPropertiesUpdated += OnPlayerPropertiesUpdated;
        c.Disconnected += OnDisconnected;
        c.MasterClientSwitched += OnMasterClientSwitched;
        c.SceneLoadRequested += OnSceneLoadRequested;
        c.CallRefused += OnCallRefused;
        // Every match call goes to the one handler, OnRemoteCall; a new call must be in
        // MatchCalls.All to be registered here.
        foreach (var method in MatchCalls.All) c.RegisterRemoteCall(method, OnRemoteCall);
    }

    private void OnConnectedToMaster()
    {
        Connections++;
        // Both marks are read before the lobby join below is sent, so that join falls after them.
        // The message mark is one under the client's count: 5 received gives 4.
        RequestsAtConnect = RequestsSent;
        MessagesAtConnect = client!.MessagesReceived - 1;
        client.AutomaticallySyncScene = true;
        if (client.NickName != playerName) client.SetNickName(playerName);
        Count(client.JoinLobby());
    }

    private void OnJoinedLobby()
    {
        // Arms OnDisconnected: a connection lost before the lobby was ever reached starts no
        // recovery.
        wasConnected = true;
        if (!client!.InRoom)
        {
            var saved = GetSavedRoom();
            // With no stored time the default 0 makes elapsed the whole current stamp.
            var elapsed = GetCurrentTimeStamp() - Prefs.GetInt(disconnectReferenceTimeKey, 0);
            if (!string.IsNullOrEmpty(saved) && elapsed < SavedRoomRejoinSeconds)
            {
                // Accepted means only that the request went out; a later refusal by the service
                // reaches the match screen through OnJoinRoomFailed.
                if (Count(client.JoinRoom(saved)).Accepted) setProfilePictureUrlForThePlayer(MatchAccount.Current?.GetAvatarUrl() ?? "");
                else if (MatchScreen.Current != null) MatchScreen.Current.OnRoomPlayerRejoinFail();
                // Runs whether or not the request was accepted; OnJoinedRoom saves the room again
                // once it is entered.
                ResetSavedRoom();
            }
            else ResetMainVars(); // past the rejoin time "SRK" keeps its value
        }
        canSetLastActivetime = true;
    }

    private void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        oldRooms.Clear();
        // JoinPublicRoom does not test IsOpen, so closed rooms are kept out of its lobby list
        // here.
        foreach (var room in rooms)
            if (room.IsOpen && room.IsVisible) oldRooms.Add(room);
    }

    /// <summary>The scene the master client loaded; a device already showing it keeps its copy (a return after a drop).</summary>
    private void OnSceneLoadRequested(string sceneName)
    {
        if (SceneManager.GetActiveScene().Name == sceneName) return;
        SceneManager.LoadScene(sceneName);
    }

    /// <summary>The master client loads a scene for the whole room; every member follows.</summary>
    public void LoadLevel(string sceneName)
    {
        if (client == null) SceneManager.LoadScene(sceneName);
        else Count(client.LoadLevel(sceneName));
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        Log("disconnected: " + cause);
        if (!wasConnected) return;
        // Further Disconnected events, such as those of failed retries, stop at the check above
        // until the lobby is joined again.
        wasConnected = false;
        if (!reconnectProcessing) StartCoroutine(ReconnectProcess());
        if (MatchScreen.Current != null && GetPlayer(playerName) is { } me)
            UpdatePlayersListInSyncedOrder(me, false);
    }

    /// <summary>Tries every second, for up to <see cref="reconnectTimeout"/>, to reach the service again.</summary>
    public IEnumerator ReconnectProcess()
    {
        if (reconnectProcessing) yield break;
        reconnectProcessing = true;
        MatchAccount.Current?.ShowLoading();
        var start = Time.GameTime;
        yield return null;
        while (true)
        {
            // Checked about once a second, so the wait can overrun the timeout slightly. A
            // connection that is ready at the timeout still counts as success, because the state
            // is read again before giving up.
            if (Time.GameTime - start >= reconnectTimeout || client is { IsConnectedAndReady: true })
            {
                MatchAccount.Current?.HideLoading();
                reconnectProcessing = false;
                if (client is not { IsConnectedAndReady: true }) ReconnectionGaveUp();
                yield break;
            }
            // Asks only from the Disconnected state, so an attempt still under way is left to
            // finish.
            if (client is { State: ClientState.Disconnected }) client.ReconnectToMaster();
            yield return new WaitForSeconds(1f);
        }
    }
}
