using Tallomir.Engine.Platform;
using Tallomir.Services.Client.Rooms;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Rooms;

/// <summary>The room's state as the match reads it, and the room saved for a return after the app was closed.</summary>
public sealed partial class PhotonController
{
    public Room? CurrentRoom => client?.CurrentRoom;

    public bool InRoom => client?.InRoom == true;

    public bool IsMasterClient => client?.IsMasterClient == true;

    public int getRoomMaxPlayers() => CurrentRoom?.MaxPlayers ?? 0;

    public int getRoomGoldBet() => CurrentRoom?.CustomProperties.TryGetValue(RoomKeys.Bet, out var bet) == true && bet is int b ? b : 0;

    public int getPlayersCount() => players.Count;

    /// <summary>The seat with that nickname, or none.</summary>
    public PhotonPlayer? GetPlayer(string nickName) => players.Find(p => p.NickName == nickName);

    /// <summary>True for a bot, or when the room's member list holds a member of that nickname.</summary>
    public bool IsInRoom(PhotonPlayer player) =>
        player is BotPhotonPlayer || CurrentRoom?.Players.Any(p => p.NickName == player.NickName) == true;

    public bool isBot(PhotonPlayer? player) =>
        player != null && player.CustomProperties.TryGetValue(BotPhotonPlayer.BotKey, out var value) && value is true;

    public void ResetSavedRoom() => Prefs.SetString(SavedRoomKey, "");

    public void SaveCurrentRoom() => Prefs.SetString(SavedRoomKey, CurrentRoom?.Name ?? "");

    public string GetSavedRoom() => Prefs.GetString(SavedRoomKey, "");
}
