using Tallomir.Services.Contracts.Match;
using Tallomir.Game.Backend;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Rooms;

/// <summary>The remote calls of a match, by the method names every device registers; their arguments are the records of <see cref="MatchCallCodec"/>.</summary>
public static class MatchCalls
{
    public const string changeGameState = MatchCallNames.changeGameState;
    public const string turnDataReceived = MatchCallNames.turnDataReceived;
    public const string changeMaster = MatchCallNames.changeMaster;
    public const string OnMasterPlayerSwithced = MatchCallNames.OnMasterPlayerSwithced;
    public const string ResendLastTurnData = MatchCallNames.ResendLastTurnData;
    public const string DroppedTurnDataReceived = MatchCallNames.DroppedTurnDataReceived;
    public const string DroppedMasterDataReceived = MatchCallNames.DroppedMasterDataReceived;
    public const string OnGetMessage = MatchCallNames.OnGetMessage;
    public const string PlayerLeftGame = MatchCallNames.PlayerLeftGame;
    public const string InitNewBot = MatchCallNames.InitNewBot;

    public static readonly IReadOnlyList<string> All = MatchCallNames.All;
}

/// <summary>Keys of the room's own properties during a match.</summary>
public static class RoomKeys
{
    /// <summary>Stake per player in coins (int); also shown in the lobby.</summary>
    public const string Bet = "Bet";
    /// <summary>"public", "private", or "Private" once a public table stopped taking strangers; also shown in the lobby.</summary>
    public const string Status = "Status";
    public const string StatusPublic = "public";
    public const string StatusPrivate = "private";
    public const string StatusClosedPublic = "Private";
    /// <summary>Suffix of the hand property: nickname + "cards" holds that seat's hand joined by ", ".</summary>
    public const string CardsSuffix = "cards";
    public const string HandSeparator = ", ";
    /// <summary>Name of the last card played (text).</summary>
    public const string LastPlayedCard = "lpc";
    /// <summary>Server time stamp in milliseconds of the deal and of every turn change (int).</summary>
    public const string LastPlayTime = "lpct";
    /// <summary>The records of participants who dropped during the match.</summary>
    public const string Disconnected = "disconnected";
    public const string IdMark = "&ID&";
    public const string RecordEnd = "&Seperator&";

    public static string HandKey(string nickName) => nickName + CardsSuffix;
}

/// <summary>Keys of a participant's own properties.</summary>
public static class SeatKeys
{
    public const string Url = "URL";
    public const string Wins = PlayerKeys.wins;
    public const string Loses = PlayerKeys.loses;
    public const string Country = PlayerKeys.country;
    public const string Coins = PlayerKeys.playerS0I;
    public const string Bot = BotPhotonPlayer.BotKey;
}
