namespace Tallomir.Game.Backend;

/// <summary>Keys of the back-end's title data.</summary>
public static class GameKeys
{
    /// <summary>Declared only.</summary>
    public const string AndroidAppLinkUrl = "AndroidAppLinkUrl";
    /// <summary>Declared only.</summary>
    public const string iOSAppLinkUrl = "iOSAppLinkUrl";
    /// <summary>Store-page address shared by Android players.</summary>
    public const string shareAndroidLink = "shareAndroidLink";
    /// <summary>Store-page address shared by iOS players.</summary>
    public const string shareiOSLink = "shareiOSLink";
    /// <summary>Coins granted for linking the account to the social network.</summary>
    public const string conRe = "ConRe";
    /// <summary>Coins granted for sharing the app.</summary>
    public const string shRe = "ShRe";
    /// <summary>Coins granted for one watched rewarded video.</summary>
    public const string adRe = "AdRe";
    /// <summary>The newest released version number, as text.</summary>
    public const string latestVersion = "LatestVersion";
    /// <summary>Sender identifier for push notifications.</summary>
    public const string androidpushid = "androidPushId";
}
