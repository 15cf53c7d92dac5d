using Tallomir.Services.Contracts.Backend;

namespace Tallomir.Game.Backend;

/// <summary>
/// What the back-end facade needs from the game: five hooks (language sets, localized texts, installed version, the
/// shop's catalogue) and the localization keys of the messages it posts. The main menu builds it with the game's
/// localization; the facade keeps the last one it was given.
/// </summary>
public sealed class CoreInterfaces
{
    /// <summary>Name of the active language set.</summary>
    public Func<string>? GetCurrentLocSet;

    /// <summary>Name of the language set at an index (0 is Arabic).</summary>
    public Func<int, string>? GetCurrentLangSet;

    /// <summary>The localized text of a key.</summary>
    public Func<string, string>? GetLocalizedString;

    /// <summary>The installed version of the app.</summary>
    public Func<string>? GetInstalledVersion;

    /// <summary>Receives the back-end catalogue after login.</summary>
    public Action<List<CatalogItem>>? SetShopData;

    public string InternetConnectionMsgKey = "";
    public string InsufficientFundsKey = "";
    public string HackMessageKey = "";
    public string LoginErrorKey = "";
    public string BanMessageKey = "";
    public string InvalidParamsKey = "";
    public string FBLoginErrorKey = "";
    public string UsernameTakenKey = "";
    public string RecoverEmailSentKey = "";
    public string FriendRemovedKey = "";
}
