/*
 * Fills seats with bots, finds seats by nickname, and publishes this player's profile as string
 * properties in the room. A new bot is broadcast, and each receiving device builds its own copy
 * once Dispatch has checked that the master client sent it. A seat is a position in players, so
 * the lookups hold only while that list keeps its order. Profile values collect in
 * pendingPlayerProperties until the device is in a room.
 */
using System.Globalization;
using Tallomir.Game.Presentation;
using Tallomir.Services.Client.Rooms;
using Tallomir.Services.Contracts.Match;
using Tallomir.Game.Match;
using Tallomir.Game.Rules;
using Random = Tallomir.Engine.Random;

namespace Tallomir.Game.Rooms;

// Messages, bots and players as the match protocol carries them.
public sealed partial class PhotonController
{
    public void sendPublicMessage(string sender, string message) => Count(Send(RpcTarget.All, new GetMessageCall(sender, message)));

    /// <summary>Asks every device to create the same bot for the next free seat.</summary>
    public void SendInistantiatePlayBot()
    {
        // The bot's record is drawn from this account's own numbers; a missing account, or a zero,
        // gives zero.
        var account = MatchAccount.Current;
        var wins = account?.userMatches.wins ?? 0;
        var loses = account?.userMatches.loses ?? 0;
        var coins = account?.coins ?? 0;
        // The bot's actor number is the last seat's plus 100: after actor 2 it is 102, and a bot
        // added behind that one gets 202.
        var lastActor = players.Count > 0 ? players[^1].ActorNumber : client?.LocalPlayer?.ActorNumber ?? 0;
        Count(Send(RpcTarget.All, new InitNewBotCall(
            "Guest" + Random.Range(0, 99999).ToString(CultureInfo.InvariantCulture),
            AvatarManager.GetRandomAvatarUrl(),
            wins > 0 ? Random.Range(0, wins) : 0,
            loses > 0 ? Random.Range(0, loses) : 0,
            account?.userCountryCode ?? "",
            coins > 0 ? Random.Range(0, coins) : 0,
            lastActor + 100)));
    }

    private void OnInitNewBot(InitNewBotCall call)
    {
        // The country is carried but not used: a bot shows the receiving device's own.
        var (botName, url, wins, loses, _, coins, actorId) = call;
        // A device that only dropped still has its bots (and their hands); a second copy would take a seat's place.
        if (autoPlayersList.Any(b => b.NickName == botName)) return;
        var bot = new BotPhotonPlayer(true, actorId, botName);
        bot.SetCustomProperties(url, wins, loses, coins);
        // A hand already recorded in the room is given to the bot, so a device that joins
        // mid-match holds the bot's current cards.
        if (RoomText(RoomKeys.HandKey(botName)) is { } hand) bot.SetHand(SplitHand(hand));
        autoPlayersList.Add(bot);
        StartCoroutine(OnPlayerConnectedProcess(bot));
    }

    /// <summary>
    /// Seat 0 is also the answer when this player is not in the list, so 0 alone does not prove a
    /// match.
    /// </summary>
    public int getCurrentPlayerIndex()
    {
        var index = players.FindIndex(p => p.NickName == playerName);
        return index < 0 ? 0 : index;
    }

    public int getPlayerIndex(PhotonPlayer player)
    {
        var index = players.FindIndex(p => p.NickName == player.NickName);
        return index < 0 ? 0 : index;
    }

    /// <summary>
    /// Wraps after the last seat: with four players, seat 3 is followed by 0. An unlisted player
    /// counts as seat 0.
    /// </summary>
    public int GetNextPlayerIndex(PhotonPlayer player)
    {
        var next = getPlayerIndex(player) + 1;
        return next >= players.Count ? 0 : next;
    }

    /// <summary>The player's picture and record for the others; sent as soon as this device is in the room.</summary>
    public void setProfilePictureUrlForThePlayer(string url)
    {
        // Starts a new set, dropping unsent values; the call below fills the record in again.
        // Without a picture the player's name stands in.
        pendingPlayerProperties = new() { [SeatKeys.Url] = string.IsNullOrEmpty(url) ? playerName : url };
        SetMatchsDataForPlayer();
    }

    public void SetMatchsDataForPlayer()
    {
        var account = MatchAccount.Current;
        pendingPlayerProperties ??= new();
        pendingPlayerProperties[SeatKeys.Wins] = (account?.userMatches.wins ?? 0).ToString(CultureInfo.InvariantCulture);
        pendingPlayerProperties[SeatKeys.Loses] = (account?.userMatches.loses ?? 0).ToString(CultureInfo.InvariantCulture);
        pendingPlayerProperties[SeatKeys.Country] = account?.userCountryCode ?? "";
        pendingPlayerProperties[SeatKeys.Coins] = (account?.coins ?? 0).ToString(CultureInfo.InvariantCulture);
        SendPendingPlayerProperties();
    }

    /// <summary>
    /// Outside a room the values stay pending, so this must run again after joining; once handed
    /// over, the set is cleared.
    /// </summary>
    private void SendPendingPlayerProperties()
    {
        if (pendingPlayerProperties == null || client is not { InRoom: true }) return;
        Count(client.SetPlayerProperties(pendingPlayerProperties));
        pendingPlayerProperties = null;
    }

    public string getProfilePictureUrl(PhotonPlayer player) => GetPlayerMatchData(player, SeatKeys.Url);

    /// <summary>
    /// Gives text whatever type the property has; a missing key and a null value both read as "".
    /// </summary>
    public string GetPlayerMatchData(PhotonPlayer player, string key) =>
        player.CustomProperties.TryGetValue(key, out var value)
            ? value switch
            {
                null => "",
                string s => s,
                int i => i.ToString(CultureInfo.InvariantCulture),
                bool b => b ? "True" : "False",
                _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
            }
            : "";
}
