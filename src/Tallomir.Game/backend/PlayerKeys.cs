namespace Tallomir.Game.Backend;

/// <summary>Names of the player's data items in the key-value store, protected storage, back-end and room.</summary>
public static class PlayerKeys
{
    /// <summary>Key-value store, integer: 1 once this device has an account whose data were loaded or written.</summary>
    public const string registered = "registered";
    /// <summary>Key-value store, text: the device stamp sent as device id at device login.</summary>
    public const string GameStamp = "GS";
    /// <summary>Protected storage and back-end user data: the guest password of a device account.</summary>
    public const string Guest = "ThisIsGuest";
    /// <summary>Key-value store, integer: 1 once the account is known to be linked to the social network.</summary>
    public const string isFacebookUser = "facebookUser";
    /// <summary>Back-end user data: the e-mail the social network reported at linking.</summary>
    public const string FBEmail = "FBEmail";
    /// <summary>Key-value store, integer: 1 after an e-mail login or after e-mail and password were added.</summary>
    public const string loggedIn = "loggedIn";
    /// <summary>Declared only.</summary>
    public const string username = "PlayfabUsername";
    /// <summary>Protected storage: the account password used for automatic login.</summary>
    public const string password = "PlayfabPassword";
    /// <summary>Key-value store, text: the account e-mail used for automatic login.</summary>
    public const string email = "PlayfabEmail";
    /// <summary>Key-value store, text: the player's display name.</summary>
    public const string displayname = "PlayfabDisplayName";
    /// <summary>Back-end user data and room player property: the country code.</summary>
    public const string country = "Country";
    /// <summary>Back-end statistic and room player property: matches won.</summary>
    public const string wins = "Wins";
    /// <summary>Back-end statistic and room player property: matches lost.</summary>
    public const string loses = "Loses";
    /// <summary>Coins: the leaderboard statistic, the cached balance in the key-value store, a room player property.</summary>
    public const string playerS0I = "S0I";
    /// <summary>Back-end user data: the stamp of the last daily gift.</summary>
    public const string GftDat = "GftDat";
    /// <summary>Declared only.</summary>
    public const string playerEquippedChar = "userChar";
    /// <summary>Declared only.</summary>
    public const string shouldAdd = "ShouldAdd";
    /// <summary>Declared only.</summary>
    public const string finishedSetDisplayName = "HasDisplayNameSet";
    /// <summary>Back-end statistic reporting the play state.</summary>
    public const string pause = "Pause";
    /// <summary>Back-end statistic counting warnings given to the player.</summary>
    public const string warning = "Warning";
}
