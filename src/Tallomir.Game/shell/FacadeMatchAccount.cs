/*
 * Adapts the user manager, the nickname table and the room controller to the interfaces that the
 * match and the menu use. The account object survives scene changes but does not register itself:
 * the login puts it into MatchAccount.Current, and OnDestroy takes it out again. Most members
 * forward straight to the current instance, while the nickname lookup runs as a coroutine and
 * answers through its callback.
 */
using System.Collections;
using Tallomir.Engine;
using Tallomir.Services.Contracts.Backend;

namespace Tallomir.Game;

/// <summary>The back-end facade as the room controller and the match see it, registered once the player is logged in.</summary>
public sealed class FacadeMatchAccount : MonoBehaviour, IMatchAccount, IMatchGems
{
    private static userManagerPlayfab Facade => userManagerPlayfab.instance;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void OnDestroy()
    {
        // Clears the slot only if this object is the registered account, so destroying a spare
        // copy leaves the current one in place.
        if (ReferenceEquals(MatchAccount.Current, this)) MatchAccount.Current = null;
    }

    public string displayName => Facade.displayName;

    public string SessionTicket => BackendConnection.Current.Client.SessionTicket ?? "";

    /// <summary>
    /// The nickname wins; a null or empty one falls back to the display name.
    /// </summary>
    public string alternativeName => string.IsNullOrEmpty(Tallomir.Game.Name.alternativeName) ? Facade.displayName : Tallomir.Game.Name.alternativeName;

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
    /// The facade's callback argument is dropped, because the match only needs to know that the
    /// update has finished.
    /// </summary>
    public void UpdatePlayerMatchData(bool win, Action? callback) => Facade.UpdatePlayerMatchData(win, _ => callback?.Invoke());

    /// <summary>
    /// A null list is passed on as null, distinct from an empty one. Friends without a title name
    /// are left out, so three friends with one unnamed give two names.
    /// </summary>
    public void GetFriendList(Action<IReadOnlyList<string>?> callback) =>
        Facade.GetFriendList(list => callback(list?.Select(f => f.TitleDisplayName ?? "").Where(n => n.Length > 0).ToList()), false);

    public void AddFriend(string friendDisplayName, Action callback) => Facade.AddFriend(friendDisplayName, callback);

    public void GrantGems(string itemId, int amount, Action<int>? callback) => Tallomir.Game.Name.GrantGems(itemId, amount, callback);

    public void DeductGems(string itemId, int amount, Action<int>? callback) => Tallomir.Game.Name.DeductGems(itemId, amount, callback);

    public string serverMessage
    {
        get => userManagerPlayfab.serverMessage;
        set => userManagerPlayfab.serverMessage = value;
    }

    /// <summary>
    /// Without a nickname table the callback runs before this method returns, with the names
    /// unchanged; otherwise it runs later, from the coroutine.
    /// </summary>
    public void GetPlayersNicknames(IReadOnlyList<string> names, Action<IReadOnlyList<string>> callback)
    {
        var nicknames = Tallomir.Game.Name.instance;
        if (nicknames == null)
        {
            callback(names);
            return;
        }
        StartCoroutine(ReadNicknames(nicknames, names, callback));
    }

    private static IEnumerator ReadNicknames(Name nicknames, IReadOnlyList<string> names, Action<IReadOnlyList<string>> callback)
    {
        yield return nicknames.GetPlayersNicknames(names);
        var found = Tallomir.Game.Name.alternativeNames;
        // Names are matched by position, so a differing count, say three found for four asked,
        // returns the names asked for. ToList hands over a copy of the shared static list.
        callback(found.Count == names.Count ? found.ToList() : names);
    }
}

/// <summary>The room controller behind the simple menu's buttons.</summary>
public sealed class PhotonMenuRooms : IMenuRoomController
{
    private static PhotonController Controller =>
        PhotonController.instance ?? throw new InvalidOperationException("The room controller is made by the start-up scene; none is there yet.");

    /// <summary>
    /// With no controller this is false, whereas the calls going through Controller throw.
    /// </summary>
    public bool isMasterClient => PhotonController.instance?.IsMasterClient == true;

    public void connectToServer(string name) => Controller.connectToServer(name);

    public void createOrJoinRoom(int numberOfPlayers, int bet, Action<bool> callback)
    {
        // The stake is known before the room is entered; the match pays it out of this.
        PhotonController.MyPupCoins = bet;
        Controller.createOrJoinRoom(numberOfPlayers, bet, callback);
    }

    public void leaveRoom(Action<bool>? callback) => Controller.leaveRoom(callback);
}
