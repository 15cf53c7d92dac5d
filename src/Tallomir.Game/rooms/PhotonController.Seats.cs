using System.Collections;
using System.Globalization;
using Tallomir.Engine;
using Tallomir.Services.Client.Rooms;
using Tallomir.Services.Contracts.Match;
using RoomMember = Tallomir.Services.Client.Rooms.Player;

namespace Tallomir.Game.Rooms;

// The seat list: rebuilt in one agreed order until the room is full, patched by nickname after; bots; drops.
public sealed partial class PhotonController
{
    private static bool MatchSceneUp => MatchScreen.Current is { sceneInitialized: true } && SceneManager.GetActiveScene().Name == GamePlaySceneName;

    private IEnumerator OnJoinedRoomProcess(PhotonPlayer localPlayer)
    {
        yield return new WaitUntil(() => MatchSceneUp);
        yield return new WaitUntil(() => IsInRoom(localPlayer));
        UpdatePlayersListInSyncedOrder(localPlayer, true);
        if (CurrentRoom is { } room) voiceChat?.JoinChannel(room.Name);
        if (useAuto) StartCoroutine(StartAutoBotProcess());
    }

    private void OnPlayerEnteredRoom(RoomMember member) => StartCoroutine(OnPlayerConnectedProcess(SeatOf(member)));

    private IEnumerator OnPlayerConnectedProcess(PhotonPlayer player)
    {
        yield return new WaitUntil(() => MatchSceneUp);
        yield return new WaitUntil(() => IsInRoom(player));
        UpdatePlayersListInSyncedOrder(player, true);
        if (IsMasterClient && CurrentRoom is { } room && players.Count == room.MaxPlayers)
        {
            Count(client!.SetRoomOpen(false));
            Count(client.SetRoomVisible(false));
            MatchScreen.Current?.OnGameReadyToStart();
        }
    }

    private void OnPlayerPropertiesUpdated(RoomMember member, IReadOnlyDictionary<string, object?> changes)
    {
        // Pictures and records arrive just after their member; seats already shown are filled again.
        if (MatchSceneUp && players.Any(p => p.Member == member)) MatchScreen.Current!.onPlayerListChanged();
    }

    private void OnPlayerLeftRoom(RoomMember member)
    {
        var seat = SeatOf(member);
        UpdatePlayersListInSyncedOrder(seat, false);
    }

    /// <summary>The seat list: rebuilt in the agreed order while it is not full, patched by nickname after.</summary>
    public void UpdatePlayersListInSyncedOrder(PhotonPlayer player, bool connected)
    {
        var room = CurrentRoom;
        if (!listIsFull)
        {
            var disconnected = RoomText(RoomKeys.Disconnected);
            var lastPlayTime = RoomInt(RoomKeys.LastPlayTime);
            var seats = new List<PhotonPlayer>();
            if (room != null)
                foreach (var member in room.Players) seats.Add(SeatOf(member));
            seats.AddRange(autoPlayersList);
            players.Clear();
            // Original ids give every device the same order, and a returning human its old seat.
            players.AddRange(seats.OrderBy(p => GetPlayerOriginalID(p, disconnected)));
            if (room != null && players.Count == room.MaxPlayers) listIsFull = true;
            MatchScreen.Current?.onPlayerListChanged();
            // A device that comes back after the app was closed completes its list here; the arrival that completes
            // it is mostly a bot recreated for it, so the device's own record is what tells.
            if (listIsFull && LocalSeat() is { } me && FindRecord(disconnected, me.NickName) >= 0)
                MatchScreen.Current?.OnPlayerRejoinedAfterClosedGame(GetPlayer(me.NickName) ?? me, lastPlayTime ?? 0);
            return;
        }

        if (connected || !MatchSceneUp)
        {
            if (connected && IsMasterClient && autoPlayersList.Count > 0 && player.Member is { IsLocal: false } target)
                foreach (var bot in autoPlayersList)
                    Count(client!.Rpc(MatchCalls.InitNewBot, target, bot.GetInfoForRPCParameters()));
            for (var i = 0; i < players.Count; i++)
            {
                if (players[i].NickName != player.NickName) continue;
                players[i] = player;
                if (MatchSceneUp) MatchScreen.Current!.OnRoomPlayerReJoined(player);
            }
            if (connected && player.IsLocal && CurrentRoom is { } back)
            {
                // Back in the room: every seat now stands for the room's present member of that name, and the device
                // waits for those still away as the others do.
                for (var i = 0; i < players.Count; i++)
                    if (players[i].Member != null && back.Players.FirstOrDefault(m => m.NickName == players[i].NickName) is { } member)
                        players[i] = SeatOf(member);
                if (MatchSceneUp)
                    foreach (var away in players.Where(p => p.IsInactive).ToArray()) MatchScreen.Current!.OnRoomPlayerDisconnected(away);
            }
            return;
        }

        if (IsMasterClient)
        {
            var text = RoomText(RoomKeys.Disconnected);
            if (FindRecord(text, player.NickName) < 0 && getPlayerIndexOrNone(player) is { } seat)
            {
                var record = player.NickName + RoomKeys.IdMark + (seat + 1).ToString(CultureInfo.InvariantCulture) + RoomKeys.RecordEnd;
                SetRoomProperties(new() { [RoomKeys.Disconnected] = (text ?? "") + record });
            }
        }
        MatchScreen.Current!.OnRoomPlayerDisconnected(player);
    }

    /// <summary>
    /// The id a participant is sorted by: the seat number recorded for it in "disconnected", or its actor number.
    /// A record is found only as a whole record, so a nickname inside another nickname does not match.
    /// </summary>
    public int GetPlayerOriginalID(PhotonPlayer player, string? disconnected)
    {
        var s = FindRecord(disconnected, player.NickName);
        if (s < 0) return player.ActorNumber;
        var a = disconnected!.IndexOf(RoomKeys.IdMark, s, StringComparison.Ordinal);
        var b = disconnected.IndexOf(RoomKeys.RecordEnd, s, StringComparison.Ordinal);
        return a >= 0 && b > a && int.TryParse(disconnected.AsSpan(a + RoomKeys.IdMark.Length, b - a - RoomKeys.IdMark.Length),
            NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            ? id
            : player.ActorNumber;
    }

    /// <summary>Where the record of that nickname starts in the text, or -1.</summary>
    public static int FindRecord(string? disconnected, string nickName)
    {
        if (string.IsNullOrEmpty(disconnected) || string.IsNullOrEmpty(nickName)) return -1;
        var head = nickName + RoomKeys.IdMark;
        for (var at = disconnected.IndexOf(head, StringComparison.Ordinal); at >= 0;
             at = disconnected.IndexOf(head, at + 1, StringComparison.Ordinal))
            if (at == 0 || disconnected.AsSpan(0, at).EndsWith(RoomKeys.RecordEnd, StringComparison.Ordinal)) return at;
        return -1;
    }

    /// <summary>On the master client of a table that nobody else joined in time: fills the free seats with bots.</summary>
    public IEnumerator StartAutoBotProcess()
    {
        if (!IsMasterClient) yield break;
        yield return new WaitForSeconds(autoWaitToActivateTime);
        if (!InRoom) yield break;
        Count(client!.SetRoomVisible(false));
        SetRoomProperties(new() { [RoomKeys.Status] = RoomKeys.StatusClosedPublic });
        yield return new WaitForSeconds(1.5f);
        if (!InRoom || players.Count >= getRoomMaxPlayers()) yield break;
        var required = getRoomMaxPlayers() - players.Count;
        for (var i = 0; i < required; i++)
        {
            yield return new WaitForSeconds(0.5f);
            if (!InRoom || !IsMasterClient) yield break;
            SendInistantiatePlayBot();
        }
    }

    private void OnMasterClientSwitched(RoomMember? master)
    {
        // An answer to missed turns will not come from a master client that is gone: ask the new one.
        if (catchingUp && master != null && client!.InRoom)
            Count(Send(RpcTarget.MasterClient, new ResendLastTurnDataCall(playerName, lastTurnData.Count)));
        if (master == null || !master.IsLocal) return;
        if (lastTurnData.Count > 0) SetRoomProperties(new() { [RoomKeys.LastPlayedCard] = lastTurnData[^1].playedCard });
        // This device plays the bots from now on: their hands are the ones the room keeps, not this device's copies.
        RefreshBotHandsFromRoom();
        foreach (var bot in autoPlayersList.ToArray()) bot.OnMasterPlayerChanged(MasterPlayer);
    }

    /// <summary>Every bot's hand taken from the room's hand property, when the room has one for it.</summary>
    public void RefreshBotHandsFromRoom()
    {
        foreach (var bot in autoPlayersList)
            if (RoomText(RoomKeys.HandKey(bot.NickName)) is { } hand) bot.SetHand(SplitHand(hand));
    }

    public static string[] SplitHand(string hand) =>
        hand.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private int? getPlayerIndexOrNone(PhotonPlayer player)
    {
        var index = players.FindIndex(p => p.NickName == player.NickName);
        return index < 0 ? null : index;
    }

    private string? RoomText(string key) =>
        CurrentRoom?.CustomProperties.TryGetValue(key, out var value) == true ? value as string : null;

    private int? RoomInt(string key) =>
        CurrentRoom?.CustomProperties.TryGetValue(key, out var value) == true && value is int i ? i : null;

    private void SetRoomProperties(Dictionary<string, object?> properties)
    {
        if (IsMasterClient) Count(client!.SetRoomProperties(properties));
    }
}
