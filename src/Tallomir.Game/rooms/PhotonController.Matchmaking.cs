using System.Globalization;
using Tallomir.Game.Presentation;
using Tallomir.Services.Client.Rooms;
using Tallomir.Services.Contracts.Match;
using Tallomir.Services.Contracts.Rooms;
using Tallomir.Game.Match;
using Random = Tallomir.Engine.Random;

namespace Tallomir.Game.Rooms;

// Public matchmaking, private rooms, entering and leaving.
public sealed partial class PhotonController
{
    public const string RoomNamePrefix = "Room # ";

    /// <summary>Joins an open public room of that size and bet, or creates one.</summary>
    public void createOrJoinRoom(int numberOfPlayers, int bet, Action<bool> callback)
    {
        ResetMainVars();
        DropPendingEntries();
        useAuto = true;
        if (JoinPublicRoom(oldRooms, numberOfPlayers, bet, callback)) return;
        // The lobby shows a first page only; a table beyond it is asked of the service before a new one is made.
        if (client!.LobbyHasMore && AskForRooms(client.FindRooms(null, (byte)numberOfPlayers,
                new Dictionary<string, object?> { [RoomKeys.Bet] = bet, [RoomKeys.Status] = RoomKeys.StatusPublic }),
                found => { if (!JoinPublicRoom(found, numberOfPlayers, bet, callback)) CreatePublicRoom(numberOfPlayers, bet, callback); }))
            return;
        CreatePublicRoom(numberOfPlayers, bet, callback);
    }

    private bool JoinPublicRoom(IEnumerable<RoomInfo> rooms, int numberOfPlayers, int bet, Action<bool> callback)
    {
        foreach (var room in rooms.ToArray())
        {
            if (!room.IsVisible || room.PlayerCount >= room.MaxPlayers || room.MaxPlayers != numberOfPlayers) continue;
            if (LobbyInt(room, RoomKeys.Bet) != bet || LobbyText(room, RoomKeys.Status) != RoomKeys.StatusPublic) continue;
            if (!Count(client!.JoinRoom(room.Name)).Accepted) continue;
            setProfilePictureUrlForThePlayer(MatchAccount.Current?.GetAvatarUrl() ?? "");
            PrepareJoinRoomCallback(callback);
            return true;
        }
        return false;
    }

    private void CreatePublicRoom(int numberOfPlayers, int bet, Action<bool> callback)
    {
        var name = RoomNamePrefix + (MatchAccount.Current?.alternativeName ?? "")
                   + Random.Range(1, 9999).ToString(CultureInfo.InvariantCulture);
        if (CreateRoom(name, numberOfPlayers, bet, RoomKeys.StatusPublic))
        {
            setProfilePictureUrlForThePlayer(MatchAccount.Current?.GetAvatarUrl() ?? "");
            PrepareCreateRoomCallback(callback);
        }
        else callback(false);
    }

    /// <summary>Waits for the service's answer to a search; false when the search could not be sent.</summary>
    private bool AskForRooms(RoomRequest request, Action<IReadOnlyList<RoomInfo>> then)
    {
        if (!Count(request).Accepted) return false;
        roomsFound = then;
        return true;
    }

    private void OnRoomsFound(IReadOnlyList<RoomInfo> rooms)
    {
        var then = roomsFound;
        roomsFound = null;
        then?.Invoke(rooms);
    }

    /// <summary>Creates the private room "Room # " + id; private rooms never get bots from their callers.</summary>
    public void createPrivateRoom(string roomId, int numberOfPlayers, int bet, Action<bool> callback, bool useAutoFeature)
    {
        ResetMainVars();
        DropPendingEntries();
        useAuto = useAutoFeature;
        if (CreateRoom(RoomNamePrefix + roomId, numberOfPlayers, bet, RoomKeys.StatusPrivate))
        {
            setProfilePictureUrlForThePlayer(MatchAccount.Current?.GetAvatarUrl() ?? "");
            PrepareCreatePrivateCallback(callback);
        }
        else callback(false);
    }

    /// <summary>Joins the private room "Room # " + id, directly from an invitation or from the lobby's list.</summary>
    public void joinPrivateRoom(string roomId, Action<int, bool> callback, bool fromInvitaiton, int inviteBid)
    {
        ResetMainVars();
        DropPendingEntries();
        var target = RoomNamePrefix + roomId;
        if (fromInvitaiton)
        {
            if (Count(client!.JoinRoom(target)).Accepted)
            {
                setProfilePictureUrlForThePlayer(MatchAccount.Current?.GetAvatarUrl() ?? "");
                PrepareJoinPrivatecallback(callback, inviteBid);
            }
            else callback(-1, false);
            return;
        }
        // Private rooms are not in the lobby's list: the service is asked for the room by its name.
        if (client != null && AskForRooms(client.FindRooms(target), found =>
            {
                if (!JoinPrivateFromList(found, target, callback)) callback(-1, false);
            }))
            return;
        callback(-1, false);
    }

    /// <summary>A search the service refused (too many lookups, a name it does not take) finds nothing.</summary>
    private void OnServiceError(RoomErrorCode code, string message)
    {
        if (roomsFound == null || code is not (RoomErrorCode.TooManyRequests or RoomErrorCode.InvalidRequest)) return;
        OnRoomsFound([]);
    }

    /// <summary>Joins the private room <paramref name="target"/> when the list shows it; false when it is not there.</summary>
    private bool JoinPrivateFromList(IEnumerable<RoomInfo> rooms, string target, Action<int, bool> callback)
    {
        var balance = MatchAccount.Current?.coins ?? 0;
        foreach (var room in rooms.ToArray())
        {
            if (room.Name != target || !room.IsVisible || room.PlayerCount >= room.MaxPlayers) continue;
            if (LobbyText(room, RoomKeys.Status) != RoomKeys.StatusPrivate) continue;
            var bet = LobbyInt(room, RoomKeys.Bet);
            if (bet > balance)
            {
                MatchAccount.Current?.OnError(Localization.Get(LEKeys.InsufficientFunds), 0);
                continue;
            }
            if (Count(client!.JoinRoom(room.Name)).Accepted)
            {
                setProfilePictureUrlForThePlayer(MatchAccount.Current?.GetAvatarUrl() ?? "");
                PrepareJoinPrivatecallback(callback, bet);
            }
            else callback(-1, false);
            return true;
        }
        return false;
    }

    /// <summary>
    /// A new request to enter a room supersedes one the service refused after accepting it: that one's callback
    /// would otherwise fire on the next room entered, and its caller take a second stake.
    /// </summary>
    private void DropPendingEntries()
    {
        canCallJoinRoomCallback = canCallCreateRoomCallback = canCallCreatePrivateRommCallback = canCallJoinPrivateRoomCallback = false;
        JoinRoomCallback = null;
        CreateRoomCallback = null;
        CreatePrivateRoomCallback = null;
        JoinPrivateRoomCallback = null;
        roomsFound = null;
    }

    public void PrepareJoinRoomCallback(Action<bool> callback)
    {
        JoinRoomCallback = callback;
        canCallJoinRoomCallback = true;
    }

    public void PrepareCreateRoomCallback(Action<bool> callback)
    {
        CreateRoomCallback = callback;
        canCallCreateRoomCallback = true;
    }

    public void PrepareCreatePrivateCallback(Action<bool> callback)
    {
        CreatePrivateRoomCallback = callback;
        canCallCreatePrivateRommCallback = true;
    }

    public void PrepareJoinPrivatecallback(Action<int, bool> callback, int bet)
    {
        JoinPrivateRoomCallback = callback;
        sharedBid = bet;
        canCallJoinPrivateRoomCallback = true;
    }

    public void PrepareLeaveRoomCallback(Action<bool> callback)
    {
        LeaveRoomCallback = callback;
        canCallLeaveRoomCallback = true;
    }

    private bool CreateRoom(string name, int numberOfPlayers, int bet, string status)
    {
        var options = new RoomOptions
        {
            MaxPlayers = (byte)numberOfPlayers,
            IsOpen = true,
            IsVisible = true,
            CustomRoomProperties = new() { [RoomKeys.Bet] = bet, [RoomKeys.Status] = status },
            CustomRoomPropertiesForLobby = [RoomKeys.Bet, RoomKeys.Status],
            // A private table is found by its id only: strangers reading the lobby never see it.
            Unlisted = status == RoomKeys.StatusPrivate,
        };
        return client != null && Count(client.CreateRoom(name, options)).Accepted;
    }

    private void OnCreatedRoom()
    {
        if (canCallCreateRoomCallback)
        {
            canCallCreateRoomCallback = false;
            var callback = CreateRoomCallback;
            CreateRoomCallback = null;
            callback?.Invoke(true);
        }
        if (canCallCreatePrivateRommCallback)
        {
            canCallCreatePrivateRommCallback = false;
            var callback = CreatePrivateRoomCallback;
            CreatePrivateRoomCallback = null;
            callback?.Invoke(true);
        }
    }

    private void OnJoinedRoom()
    {
        SaveCurrentRoom();
        SendPendingPlayerProperties();
        if (canCallJoinPrivateRoomCallback)
        {
            canCallJoinPrivateRoomCallback = false;
            var callback = JoinPrivateRoomCallback;
            JoinPrivateRoomCallback = null;
            callback?.Invoke(sharedBid, true);
        }
        if (canCallJoinRoomCallback)
        {
            canCallJoinRoomCallback = false;
            var callback = JoinRoomCallback;
            JoinRoomCallback = null;
            callback?.Invoke(true);
        }
        if (LocalSeat() is { } me) StartCoroutine(OnJoinedRoomProcess(me));
    }

    private void OnCreateRoomFailed(RoomErrorCode code, string message)
    {
        Log($"room creation refused: {code} {message}");
        RoomEntryRefused?.Invoke(message);
    }

    private void OnJoinRoomFailed(RoomErrorCode code, string message)
    {
        Log($"room join refused: {code} {message}");
        if (MatchScreen.Current != null) MatchScreen.Current.OnRoomPlayerRejoinFail();
        RoomEntryRefused?.Invoke(message);
    }

    /// <summary>Leaves with notice to the others; the callback learns when the room is left.</summary>
    public void leaveRoom(Action<bool>? callback)
    {
        ResetSavedRoom();
        if (InRoom) Count(Send(RpcTarget.Others, new PlayerLeftGameCall(playerName)));
        voiceChat?.LeaveChannel();
        if (client == null || !Count(client.LeaveRoom()).Accepted)
        {
            callback?.Invoke(false);
            return;
        }
        PrepareLeaveRoomCallback(callback ?? (_ => { }));
    }

    /// <summary>Leaves without notice (the end of a match).</summary>
    public void ImmidiateLeaveRoom()
    {
        ResetSavedRoom();
        voiceChat?.LeaveChannel();
        if (InRoom) Count(client!.LeaveRoom());
    }

    private void OnLeftRoom()
    {
        if (client!.State == ClientState.ConnectedToMaster) Count(client.JoinLobby());
        if (!canCallLeaveRoomCallback) return;
        canCallLeaveRoomCallback = false;
        var callback = LeaveRoomCallback;
        LeaveRoomCallback = null;
        callback?.Invoke(true);
    }

    /// <summary>On the master client: opens the room again (for a returning player), shown or hidden.</summary>
    public void ReOpenCurrentRoom(bool visible)
    {
        if (!IsMasterClient) return;
        Count(client!.SetRoomOpen(true));
        Count(client.SetRoomVisible(visible));
    }

    /// <summary>Clears the seat list, the turns and the bots of the last room.</summary>
    public void ResetMainVars()
    {
        players.Clear();
        lastTurnData.Clear();
        autoPlayersList.Clear();
        seatsOfMembers.Clear();
        MasterPlayer = 0;
        listIsFull = false;
        gameStarted = false;
        catchingUp = false;
        deferredCalls.Clear();
    }

    private static int LobbyInt(RoomInfo room, string key) => room.CustomProperties.TryGetValue(key, out var v) && v is int i ? i : int.MinValue;

    private static string? LobbyText(RoomInfo room, string key) => room.CustomProperties.TryGetValue(key, out var v) ? v as string : null;
}
