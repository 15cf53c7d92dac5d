/*
 * Forwards the match's account and gem calls to userManagerPlayfab, the League.Name nickname
 * service or the back-end client, reshaping arguments and results where the match's interfaces
 * differ. Answers arrive through callbacks, and the values behind the properties are read afresh
 * on each access.
 */
using System.Collections;
using Tallomir.Engine;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Game.Backend;

namespace Tallomir.Game.Match;

/// <summary>
/// The match's view of the back-end facade of the game: the logged-in player, the pot, the record, friends,
/// nicknames, and the gems of the card store. It works as a kept component of the start-up scene and as a plain
/// object alike (it keeps no state of its own).
/// </summary>
public sealed class FacadeMatchAccount : MonoBehaviour, IMatchAccount, IMatchGems
{
    /// <summary>
    /// Looked up on each use rather than stored, so a replaced instance is picked up at once.
    /// </summary>
    private static userManagerPlayfab Facade => userManagerPlayfab.instance;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void OnDestroy()
    {
        // Clears the shared reference only while it points here; an account that has since taken
        // its place stays.
        if (ReferenceEquals(MatchAccount.Current, this)) MatchAccount.Current = null;
    }

    public string displayName => Facade.displayName;

    public string SessionTicket => BackendConnection.Current.Client.SessionTicket ?? "";

    /// <summary>
    /// The nickname is empty until one is set or read, and the display name stands in until then.
    /// </summary>
    public string alternativeName => string.IsNullOrEmpty(Tallomir.Game.League.Name.alternativeName) ? Facade.displayName : Tallomir.Game.League.Name.alternativeName;

    public string userCountryCode => Facade.userCountryCode;

    public MatchsData userMatches => Facade.userMatches;

    public int coins => Facade.userCurrenciesData.userQuinrows;

    public string GetAvatarUrl() => Facade.GetAvatarUrl();

    public void ShowLoading() => Facade.ShowLoading();

    public void HideLoading() => Facade.HideLoading();

    public void OnError(string message, int code) => Facade.OnError(message, code);

    public void GrantMatchPot(string roomName, int amount, Action<int>? callback) =>
        Facade.GrantVCurrency(CurrencyKeys.Quinrows, amount, callback, GrantReasons.MatchPot, roomName);


    /// <summary>
    /// The facade's result is dropped; the match only learns that the update has answered.
    /// </summary>
    public void UpdatePlayerMatchData(bool win, Action? callback) => Facade.UpdatePlayerMatchData(win, _ => callback?.Invoke());

    /// <summary>
    /// A null list is passed on as null, and a friend without a display name becomes an empty text,
    /// so the count is kept.
    /// </summary>
    public void GetFriendList(Action<IReadOnlyList<string>?> callback) =>
        Facade.GetFriendList(friends => callback(friends?.Select(f => f.TitleDisplayName ?? "").ToList()), false);

    public void AddFriend(string friendDisplayName, Action callback) => Facade.AddFriend(friendDisplayName, callback);

    public void GetPlayersNicknames(IReadOnlyList<string> names, Action<IReadOnlyList<string>> callback)
    {
        // The routine needs a live, active component to run on.
        if (Tallomir.Game.League.Name.instance is not { IsDestroyed: false } web || !web.GameObject.ActiveInHierarchy)
        {
            // Here the callback runs before this method returns, with the names as given.
            callback(names);
            return;
        }
        // Runs on the nickname component, so its resetRequest also stops this wait, and the
        // callback is then not called.
        web.StartCoroutine(Ask());

        IEnumerator Ask()
        {
            yield return web.GetPlayersNicknames(names);
            var answer = Tallomir.Game.League.Name.alternativeNames;
            // The list is class-wide and a later batch replaces it: if four names were asked for
            // and it now holds two, the given names are used. The copy keeps later changes to the
            // list away from the receiver.
            callback(answer.Count == names.Count ? answer.ToArray() : names);
        }
    }

    public void GrantGems(string itemId, int amount, Action<int>? callback) => Tallomir.Game.League.Name.GrantGems(itemId, amount, callback);

    public void DeductGems(string itemId, int amount, Action<int>? callback) => Tallomir.Game.League.Name.DeductGems(itemId, amount, callback);

    public void DeductGemsForCard(string itemId, int amount, string card, string roomName, Action<int>? callback) =>
        Tallomir.Game.League.Name.DeductGems(itemId, amount, callback, card, roomName);

    /// <summary>
    /// Adding 0 returns the balance unchanged. On failure the callback is not called; the error
    /// only goes to the log.
    /// </summary>
    public void ReadGems(Action<int> callback) =>
        BackendConnection.Current.Client.AddUserVirtualCurrency(
            new AddUserVirtualCurrencyRequest { VirtualCurrency = GameManager.GemsCurrency, Amount = 0 },
            result => callback(result.Balance),
            error => Tallomir.Engine.Platform.PlatformLog.Sink("store: the gem balance was not read: " + error.ErrorMessage));

    public string serverMessage
    {
        get => userManagerPlayfab.serverMessage;
        set => userManagerPlayfab.serverMessage = value;
    }
}
