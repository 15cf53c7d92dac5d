namespace Tallomir.Services.Contracts.Backend;

/// <summary>Body of every successful answer: HTTP code, status text and the operation's result.</summary>
public sealed record BackendResponse<T>(int Code, string Status, T Data);

/// <summary>Body of every refused or failed call.</summary>
public sealed record BackendErrorBody(int Code, string Status, string Error, int ErrorCode, string ErrorMessage);

/// <summary>Result of operations that answer nothing but success.</summary>
public sealed record EmptyResult;

/// <summary>Names of the HTTP headers the back-end reads.</summary>
public static class BackendHeaders
{
    /// <summary>The session ticket issued at login; every call after login carries it.</summary>
    public const string SessionTicket = "X-Authorization";

    /// <summary>The operator key of the administration calls.</summary>
    public const string OperatorKey = "X-Operator-Key";
}

/// <summary>The currencies and the values the economy calls name.</summary>
public static class BackendCurrencies
{
    public const string Coins = "S0";
    public const string Gems = "G0";

    /// <summary>The statistic that the service keeps equal to the coin balance (and, suffixed with the country code, per country).</summary>
    public const string CoinStatistic = "S0I";
}

/// <summary>Why a client asks for a positive coin grant; the service checks the rule that belongs to each.</summary>
public static class GrantReasons
{
    /// <summary>
    /// The pot of a refereed match the player's side won: the stakes taken for that room, shared by its winners,
    /// at most the room's bet times its number of sides, once per room.
    /// </summary>
    public const string MatchPot = "MatchPot";

    /// <summary>Not a client's grant: the daily gift is drawn and paid by <see cref="ServerScriptNames.GiveDailyGift"/>.</summary>
    public const string DailyGift = "DailyGift";

    /// <summary>The title's rewarded-video reward, a few times per day, each against an unused receipt of the ads service.</summary>
    public const string RewardedVideo = "RewardedVideo";

    /// <summary>
    /// Not a grant: a negative coin amount taken as the stake of the room named beside it, so that it can come back
    /// through <see cref="ServerScriptNames.StakeReturn"/> when that room's match is never dealt.
    /// </summary>
    public const string Stake = "Stake";

    /// <summary>Not a grant: gems taken for a card bought during a match, named with its room.</summary>
    public const string MatchCard = "MatchCard";
}

/// <summary>Names of the server scripts.</summary>
public static class ServerScriptNames
{
    public const string GiveConnectReward = "GiveConnectReward";
    public const string GiveShareReward = "GiveShareReward";
    public const string GetServerStamp = "GetServerStamp";

    /// <summary>
    /// Draws the daily gift from the gift table and pays it, once more than 86400 s of server time have passed since
    /// the last one; writes "GftDat". Result: <see cref="DailyGiftResult"/>.
    /// </summary>
    public const string GiveDailyGift = "GiveDailyGift";

    /// <summary>Bans the calling player (the game's tamper checks ask for it).</summary>
    public const string BanRequest = "BanRequest";

    /// <summary>
    /// Gives back the caller's latest stake for a room that was never dealt while the caller sat in it, once per
    /// stake. Parameter <c>{ "room": "&lt;room name&gt;" }</c>; result: the coins returned.
    /// </summary>
    public const string StakeReturn = "StakeReturn";
}

/// <summary>Permissions of user data items.</summary>
public static class UserDataPermissions
{
    public const string Private = "Private";
    public const string Public = "Public";
}

/// <summary>What the daily gift paid: the amount drawn, the new "GftDat" stamp (seconds, as text) and the coin balance.</summary>
public sealed record DailyGiftResult(int Amount, string Stamp, int Balance);
