namespace Tallomir.Services.Contracts.Web;

/// <summary>The game's web scripts and their form fields. Every script answers a POST under the web base address.</summary>
public static class WebForm
{
    /// <summary>Folder of the scripts, relative to the services' base address.</summary>
    public const string BasePath = "web/";

    public const string InsertToPlayers = "insert_to_players.php";
    public const string Version = "version.php";
    public const string ChangeUserImage = "change_user_image.php";
    public const string InsertUser = "InsertUser.php";
    public const string AddCoins = "add_coins.php";
    public const string Leaderboard = "Leaderboard.php";
    public const string SendSelf = "send_self.php";

    public const string Username = "usernamePost";
    public const string CrudFlag = "CRUDflagPost";
    public const string Nickname = "nicknamePost";
    public const string PlayerPic = "playerPicPost";
    public const string VersionFlag = "versionflagPost";
    public const string VersionNumber = "versionPost";
    public const string CoinsToAdd = "coinsToAddPost";
    public const string TopOrBelowFlag = "topOrBelowFlagPost";
    public const string NoOfPlayersToReturn = "NoOfPlayersToReturnPost";
    public const string ReqId = "reqIDPost";

    /// <summary>
    /// The back-end session ticket of the player a request writes for. Every script that changes a player's row
    /// (and "version.php" with flag 1) needs it; reads do not.
    /// </summary>
    public const string SessionTicket = "sessionTicketPost";

    /// <summary>The operator key that "add_coins.php" needs.</summary>
    public const string OperatorKey = "operatorKeyPost";

    /// <summary>Response header that names why a script refused a request (the body stays empty where the game reads it).</summary>
    public const string RefusalHeader = "X-Web-Refusal";
}

/// <summary>One row of a web league table, as "Leaderboard.php" lists it: picture (Base64 JPEG), user name, coins, rank.</summary>
public sealed record LeagueRow(string Image, string Us, long Coins, long Rank);

/// <summary>The answer of "Leaderboard.php": the rows under the key "array".</summary>
public sealed record LeagueRows(IReadOnlyList<LeagueRow> Array);

/// <summary>The player's own row, as "send_self.php" with reqID 3 answers it.</summary>
public sealed record LeagueSelf(string Image, long Coins, long Rank);
