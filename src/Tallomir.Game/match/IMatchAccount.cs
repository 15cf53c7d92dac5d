using Tallomir.Game.Backend;

namespace Tallomir.Game.Match;

/// <summary>
/// What the room controller and the match need of the back-end facade: who the player is, the record shown to
/// others, the loading indicator and message channel, the match pot, the match statistics, friends and the
/// league nicknames. Every operation answers through its callback on the main thread.
/// </summary>
public interface IMatchAccount
{
    /// <summary>The back-end display name: the player's identity in rooms and remote calls.</summary>
    string displayName { get; }

    /// <summary>The session ticket the rooms service checks; never logged.</summary>
    string SessionTicket { get; }

    /// <summary>The player's league nickname at the game's web service.</summary>
    string alternativeName { get; }

    string userCountryCode { get; }

    MatchsData userMatches { get; }

    /// <summary>The coin balance as last reported by the back-end.</summary>
    int coins { get; }

    /// <summary>The player's avatar address (a built-in picture name or a web address); may be empty.</summary>
    string GetAvatarUrl();

    void ShowLoading();

    void HideLoading();

    /// <summary>Shows a message to the player through the facade's one message channel.</summary>
    void OnError(string message, int code);

    /// <summary>Pays the pot of a match played in <paramref name="roomName"/>; the callback receives the new balance.</summary>
    void GrantMatchPot(string roomName, int amount, Action<int>? callback);

    /// <summary>Adds one win or one loss to the player's statistics.</summary>
    void UpdatePlayerMatchData(bool win, Action? callback);

    /// <summary>The display names of the player's friends; null when the list could not be read.</summary>
    void GetFriendList(Action<IReadOnlyList<string>?> callback);

    /// <summary>Adds a friend by display name; the callback runs only when a friendship was created.</summary>
    void AddFriend(string friendDisplayName, Action callback);

    /// <summary>The league nicknames of the given display names, in the same order (a name stands for itself when unknown).</summary>
    void GetPlayersNicknames(IReadOnlyList<string> names, Action<IReadOnlyList<string>> callback);
}

/// <summary>Where the match finds the back-end: the game's facade unless another is set (a test device's own).</summary>
public static class MatchAccount
{
    public static IMatchAccount? Current
    {
        get => GameRun.Current.MatchAccount;
        set => GameRun.Current.MatchAccount = value;
    }
}
