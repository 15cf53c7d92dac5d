namespace Tallomir.Services.Contracts.Backend;

/// <summary>
/// Error codes of the back-end. The game relies on 1002 (banned), 1011 and 1012 (social link taken), 1013 (social
/// token refused) and 1059 (insufficient funds); the others let a caller tell refusals apart.
/// </summary>
public static class BackendErrorCodes
{
    /// <summary>Raised by the client library, not by the service: the service could not be reached.</summary>
    public const int ConnectionError = 2;

    public const int InvalidParams = 1000;
    public const int AccountNotFound = 1001;
    public const int AccountBanned = 1002;
    public const int InvalidUsernameOrPassword = 1003;
    public const int InvalidTitleId = 1004;
    public const int EmailAddressNotAvailable = 1006;
    public const int UsernameNotAvailable = 1009;
    public const int AccountAlreadyLinked = 1011;
    public const int LinkedAccountAlreadyClaimed = 1012;
    public const int InvalidSocialToken = 1013;
    public const int AccountAlreadyHasCredentials = 1014;
    public const int ItemNotFound = 1047;
    public const int NameNotAvailable = 1058;
    public const int InsufficientFunds = 1059;
    public const int BalanceLimitReached = 1060;
    public const int StatisticNotWritable = 1070;
    public const int NotAuthenticated = 1074;
    public const int GrantNotDue = 1090;
    public const int ServerScriptNotFound = 1101;
    public const int SocialSignInUnavailable = 1110;
    public const int NotAllowed = 1120;
    public const int TooManyRequests = 1199;
    public const int InternalError = 1500;

    /// <summary>The name carried beside the number in every error answer.</summary>
    public static string Name(int code) => code switch
    {
        ConnectionError => "ServiceUnavailable",
        InvalidParams => "InvalidParams",
        AccountNotFound => "AccountNotFound",
        AccountBanned => "AccountBanned",
        InvalidUsernameOrPassword => "InvalidUsernameOrPassword",
        InvalidTitleId => "InvalidTitleId",
        EmailAddressNotAvailable => "EmailAddressNotAvailable",
        UsernameNotAvailable => "UsernameNotAvailable",
        AccountAlreadyLinked => "AccountAlreadyLinked",
        LinkedAccountAlreadyClaimed => "LinkedAccountAlreadyClaimed",
        InvalidSocialToken => "InvalidSocialToken",
        AccountAlreadyHasCredentials => "AccountAlreadyHasCredentials",
        ItemNotFound => "ItemNotFound",
        NameNotAvailable => "NameNotAvailable",
        InsufficientFunds => "InsufficientFunds",
        BalanceLimitReached => "BalanceLimitReached",
        StatisticNotWritable => "StatisticNotWritable",
        NotAuthenticated => "NotAuthenticated",
        GrantNotDue => "GrantNotDue",
        ServerScriptNotFound => "ServerScriptNotFound",
        SocialSignInUnavailable => "SocialSignInUnavailable",
        NotAllowed => "NotAllowed",
        TooManyRequests => "TooManyRequests",
        InternalError => "InternalError",
        _ => "Error",
    };
}
