using Tallomir.Services.Client.Backend;
using Tallomir.Services.Contracts.Backend;

namespace Tallomir.Game.Backend;

public sealed partial class userManagerPlayfab
{
    /// <summary>The five views of the coin leaderboard.</summary>
    public enum LeaderboardMode
    {
        Global = 0,
        Friends = 1,
        Country = 2,
        TopFriends = 3,
        TopGlobal = 4,
    }

    /// <summary>Entries the refresh of the cached lists reads at most.</summary>
    public const int RefreshCount = 100;

    /// <summary>The friends list (social-network friends included); none when it could not be read.</summary>
    public void GetFriendList(Action<List<FriendInfo>?>? callback, bool showLoading)
    {
        if (showLoading) ShowLoading();
        Client.GetFriendsList(new GetFriendsListRequest { IncludeSocialFriends = true }, result =>
        {
            callback?.Invoke(result.Friends);
            HideLoading();
        }, error =>
        {
            Log("The friends list could not be read: " + error.GenerateErrorReport());
            callback?.Invoke(null);
            if (showLoading) HideLoading();
        });
    }

    /// <summary>Adds a friend by display name; the callback runs only when a new friendship was made.</summary>
    public void AddFriend(string friendDisplayName, Action? callback)
    {
        ShowLoading();
        Client.AddFriend(new AddFriendRequest { FriendTitleDisplayName = friendDisplayName ?? "" }, result =>
        {
            if (result.Created) callback?.Invoke();
            HideLoading();
        }, error =>
        {
            OnError(error);
            HideLoading();
        });
    }

    /// <summary>Removes a friend by back-end id; posts the friend-removed notice, then calls back.</summary>
    public void RemoveFriend(string playfabID, Action? callback)
    {
        ShowLoading();
        Client.RemoveFriend(new RemoveFriendRequest { FriendPlayerId = playfabID ?? "" }, _ =>
        {
            OnError(Localized(c => c.FriendRemovedKey, "Friend removed."), 0);
            callback?.Invoke();
            HideLoading();
        }, error => OnError(error.ErrorMessage, 0));
    }

    /// <summary>
    /// One view of the coin leaderboard with at most <paramref name="count"/> entries; none when it could not be
    /// read. The country view keeps only players whose first location is the player's country.
    /// </summary>
    public void GetLeaderBoard(LeaderboardMode mode, Action<List<LeaderboardEntry>?>? callback, bool showLoading, int count)
    {
        if (!Enum.IsDefined(mode)) return;
        if (showLoading) ShowLoading();
        void Done(GetLeaderboardResult result)
        {
            var list = result.Leaderboard;
            if (mode == LeaderboardMode.Country) list = FromCountry(list, userCountryCode);
            callback?.Invoke(list);
            HideLoading();
        }
        void Failed(BackendError error)
        {
            Log("A leaderboard could not be read: " + error.GenerateErrorReport());
            callback?.Invoke(null);
            HideLoading();
        }

        const string coins = PlayerKeys.playerS0I;
        switch (mode)
        {
            case LeaderboardMode.Global:
                Client.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest { StatisticName = coins, MaxResultsCount = count }, Done, Failed);
                break;
            case LeaderboardMode.Friends:
                Client.GetFriendLeaderboardAroundPlayer(new GetFriendLeaderboardAroundPlayerRequest
                {
                    StatisticName = coins, MaxResultsCount = count, IncludeSocialFriends = true,
                }, Done, Failed);
                break;
            case LeaderboardMode.Country:
                Client.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest
                {
                    StatisticName = coins + userCountryCode, MaxResultsCount = count,
                }, Done, Failed);
                break;
            case LeaderboardMode.TopFriends:
                Client.GetFriendLeaderboard(new GetFriendLeaderboardRequest
                {
                    StatisticName = coins, StartPosition = 0, MaxResultsCount = count, IncludeSocialFriends = true,
                }, Done, Failed);
                break;
            case LeaderboardMode.TopGlobal:
                Client.GetLeaderboard(new GetLeaderboardRequest { StatisticName = coins, StartPosition = 0, MaxResultsCount = count }, Done, Failed);
                break;
        }
    }

    /// <summary>
    /// Entries of players from <paramref name="country"/>, judged by the first location of their profile; an entry
    /// without any location cannot be placed and is dropped.
    /// </summary>
    internal static List<LeaderboardEntry> FromCountry(IEnumerable<LeaderboardEntry> entries, string country) =>
        entries.Where(e => e.Profile?.Locations is { Count: > 0 } locations
                           && string.Equals(locations[0].CountryCode, country, StringComparison.OrdinalIgnoreCase)).ToList();

    /// <summary>
    /// Refreshes the cached friends list and leaderboards. When a friend ranks above the player the global read
    /// is not needed; otherwise the global leaderboard around the player is read too.
    /// </summary>
    public void UpdateHeigherScoresInfo(Action? callback)
    {
        GetFriendList(friends =>
        {
            if (friends != null) SetCurrentPlayfabFriends(friends);
        }, false);

        Client.GetFriendLeaderboardAroundPlayer(new GetFriendLeaderboardAroundPlayerRequest
        {
            StatisticName = PlayerKeys.playerS0I, MaxResultsCount = RefreshCount, IncludeSocialFriends = true,
        }, result =>
        {
            var list = result.Leaderboard;
            SetCurrentFriendsScoreList(list);
            if (list.Count > 0 && list[0].PlayerId != playerID)
            {
                callback?.Invoke();
                return;
            }
            ReadGlobalAroundPlayer(callback);
        }, error =>
        {
            Log("The friends' leaderboard could not be read: " + error.GenerateErrorReport());
            ReadGlobalAroundPlayer(callback);
        });
    }

    private void ReadGlobalAroundPlayer(Action? callback) =>
        Client.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest { StatisticName = PlayerKeys.playerS0I, MaxResultsCount = RefreshCount }, result =>
        {
            SetCurrentHeigherScoresList(result.Leaderboard);
            callback?.Invoke();
        }, error =>
        {
            Log("The leaderboard around the player could not be read: " + error.GenerateErrorReport());
            callback?.Invoke();
        });

    public void SetCurrentPlayfabFriends(List<FriendInfo> friends) => Replace(ref currentPlayfabFriends, friends);

    public void SetCurrentFriendsScoreList(List<LeaderboardEntry> list) => Replace(ref currentfriendsScores, list);

    public void SetCurrentHeigherScoresList(List<LeaderboardEntry> list) => Replace(ref currentheigherScores, list);

    /// <summary>Empties the list held so far in place (screens holding it see it empty), then holds the new one.</summary>
    private static void Replace<T>(ref List<T> held, List<T>? given)
    {
        given ??= [];
        if (!ReferenceEquals(held, given)) held?.Clear();
        held = given;
    }
}
