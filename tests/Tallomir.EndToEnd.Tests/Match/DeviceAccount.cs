/*
 * Logs a test device in through the game's back-end facade and serves the match's account calls
 * from it. LoginBlocking has to run first, since it initialises the facade that the later calls
 * use. The blocking methods start a request whose callback sets a local flag, then hand a check of
 * that flag to the caller's `until`, which runs frames until it holds. Match calls go to `inner`,
 * and only the pot grant is wrapped on the way, to count its answers. Messages arrive separately,
 * through the facade's static text, which CollectMessages moves into Errors.
 */
using Tallomir.Engine;
using Tallomir.Game.Backend;
using Tallomir.Game.Match;

namespace Tallomir.EndToEnd.Tests.Match;

/// <summary>
/// A test device's account: the game's own back-end facade, logged in the way the game does it (a guest account on
/// first run, the device account after a restart), seen through the match's view of it, with the pots and the
/// messages counted for the checks.
/// </summary>
internal sealed partial class DeviceAccount : IMatchAccount
{
    private readonly FacadeMatchAccount inner = new();
    private readonly Func<bool, bool> stepUntil;

    public DeviceAccount(Func<bool, bool> stepUntil) => this.stepUntil = stepUntil;

    /// <summary>
    /// Looked up at each use, so this class never holds on to an instance that has been replaced.
    /// </summary>
    private static userManagerPlayfab Facade => userManagerPlayfab.instance;

    /// <summary>
    /// Counts answered grants, not requested ones: two grants with one answer so far give 1.
    /// </summary>
    public int PotsPaid { get; private set; }
    public List<string> Errors { get; } = [];

    /// <summary>Initialises the facade and logs in, running frames until each step answered.</summary>
    public void LoginBlocking(string displayName, Func<Func<bool>, string, bool> until)
    {
        var ready = false;
        Facade.InitData(false, null, Core(), null, () => ready = true);
        until(() => ready, "the facade starts");
        string? name = null;
        var answered = false;
        Facade.AutoLogin(n => { name = n; answered = true; });
        // A failed login may post a message without calling back, so waiting for the answer alone
        // could go on after the login had already failed.
        until(() => answered || userManagerPlayfab.serverMessage.Length > 0, "the automatic login");
        // The name is still null when only a message came, so that case registers a guest just as
        // an answer without a name does.
        if (string.IsNullOrEmpty(name))
        {
            var registered = false;
            Facade.GuestRegister(() => registered = true);
            until(() => registered, "the guest registration");
            var named = false;
            Facade.SetUserDisplayName(displayName, () => named = true);
            until(() => named, "the display name");
        }
        // An account that already has a name skips the registration above and keeps it: logging in
        // as "B" on a device whose account is "A" ends here.
        if (Facade.displayName != displayName) throw new InvalidOperationException($"Logged in as '{Facade.displayName}', not '{displayName}': {userManagerPlayfab.serverMessage}");
    }

    /// <summary>Takes the stake as the quick start does: a grant of minus the bet.</summary>
    public void TakeStake(string room, int bet, Action<int> done) => Facade.TakeStake(room, bet, done);

    /// <summary>Balance, wins and losses read back from the back-end now.</summary>
    public int[] ReadRecordBlocking(Func<Func<bool>, string, bool> until)
    {
        // Both requests are sent before the wait, so their answers may come in either order; the
        // result needs both.
        var balance = false;
        var stats = false;
        Facade.GetUserVCurrencyData(() => balance = true);
        Facade.GetUserStatistics(() => stats = true);
        until(() => balance && stats, "the record");
        return [Facade.userCurrenciesData.userQuinrows, Facade.userMatches.wins, Facade.userMatches.loses];
    }

    /// <summary>Keeps what the facade posted for the screen.</summary>
    public void CollectMessages()
    {
        // Emptying the text after the copy keeps the next call from adding it again, and keeps
        // LoginBlocking's wait from ending on an old message.
        if (userManagerPlayfab.serverMessage.Length == 0) return;
        Errors.Add(userManagerPlayfab.serverMessage);
        userManagerPlayfab.serverMessage = "";
    }

    /// <summary>
    /// The language and text hooks are delegates, evaluated when the facade calls them, so a
    /// language changed after login is followed.
    /// </summary>
    private static CoreInterfaces Core() => new()
    {
        GetCurrentLocSet = () => Tallomir.Game.Presentation.Localization.CurrentLanguageSet,
        GetCurrentLangSet = i => Tallomir.Game.Presentation.GameSettingsManager.LanguageSetNames[i],
        GetLocalizedString = Tallomir.Game.Presentation.Localization.Get,
        GetInstalledVersion = () => Application.Version,
        SetShopData = _ => { },
        InternetConnectionMsgKey = "InternetConnectionMessage",
        InsufficientFundsKey = "InsufficientFunds",
        HackMessageKey = "hackMessage",
        LoginErrorKey = "loginError",
        BanMessageKey = "BanMessage",
        InvalidParamsKey = "InvalidParams",
        FBLoginErrorKey = "FacebookLoginError",
        UsernameTakenKey = "UserNameTaken",
        RecoverEmailSentKey = "RecoverEmailSent",
        FriendRemovedKey = "FriendRemoved",
    };

    public string displayName => inner.displayName;
    public string SessionTicket => inner.SessionTicket;
    public string alternativeName => inner.alternativeName;
    public string userCountryCode => inner.userCountryCode;
    public MatchsData userMatches => inner.userMatches;
    public int coins => inner.coins;
    public string GetAvatarUrl() => inner.GetAvatarUrl();
    public void ShowLoading() => inner.ShowLoading();
    public void HideLoading() => inner.HideLoading();
    public void OnError(string message, int code) => inner.OnError(message, code);
    public void UpdatePlayerMatchData(bool win, Action? callback) => inner.UpdatePlayerMatchData(win, callback);
    public void GetFriendList(Action<IReadOnlyList<string>?> callback) => inner.GetFriendList(callback);
    public void AddFriend(string friendDisplayName, Action callback) => inner.AddFriend(friendDisplayName, callback);
    public void GetPlayersNicknames(IReadOnlyList<string> names, Action<IReadOnlyList<string>> callback) => inner.GetPlayersNicknames(names, callback);


    public void GrantMatchPot(string roomName, int amount, Action<int>? callback) =>
        inner.GrantMatchPot(roomName, amount, balance =>
        {
            // Counted before the callback runs, so a callback that checks PotsPaid finds its own
            // pot included; a null callback still counts.
            PotsPaid++;
            callback?.Invoke(balance);
        });
}
