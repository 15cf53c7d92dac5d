/*
 * Carries the request and result bodies for server script calls, the friends list and
 * leaderboards. Script parameters and results travel as raw JSON, so a script can change their
 * shape without a change to these records. Leaderboard requests either give a start position or
 * centre on a player, and the friend variants add a switch for social friends.
 */
using System.Text.Json;

namespace Tallomir.Services.Contracts.Backend;

public sealed record ExecuteServerScriptRequest
{
    public string FunctionName { get; init; } = "";
    public JsonElement? FunctionParameter { get; init; }
    public bool GeneratePlayStreamEvent { get; init; }
    public string? RevisionSelection { get; init; }
}

public sealed record ExecuteServerScriptResult
{
    public string FunctionName { get; init; } = "";
    public JsonElement? FunctionResult { get; init; }
}

public sealed record GetFriendsListRequest
{
    public bool IncludeSocialFriends { get; init; }
}

public sealed record GetFriendsListResult
{
    public List<FriendInfo> Friends { get; init; } = [];
}

public sealed record FriendInfo
{
    public string FriendPlayerId { get; init; } = "";
    public string? Username { get; init; }
    public string? TitleDisplayName { get; init; }
    public UserSocialInfo? SocialInfo { get; init; }
    public PlayerProfile? Profile { get; init; }
}

public sealed record AddFriendRequest
{
    /// <summary>
    /// Adding goes by display name but RemoveFriendRequest takes a player id, so a caller gets the
    /// id for a removal from FriendInfo.FriendPlayerId.
    /// </summary>
    public string FriendTitleDisplayName { get; init; } = "";
}

public sealed record AddFriendResult
{
    /// <summary>False when the player was already a friend.</summary>
    public bool Created { get; init; }
}

public sealed record RemoveFriendRequest
{
    public string FriendPlayerId { get; init; } = "";
}

public sealed record GetLeaderboardRequest
{
    public string StatisticName { get; init; } = "";
    /// <summary>
    /// The default 0 is the top rank, as LeaderboardEntry.Position counts from 0; a start of 20
    /// with 10 results covers positions 20 to 29.
    /// </summary>
    public int StartPosition { get; init; }
    public int MaxResultsCount { get; init; } = 10;
}

public sealed record GetLeaderboardAroundPlayerRequest
{
    public string StatisticName { get; init; } = "";
    public int MaxResultsCount { get; init; } = 10;
    public string? PlayerId { get; init; }
}

public sealed record GetFriendLeaderboardRequest
{
    public string StatisticName { get; init; } = "";
    public int StartPosition { get; init; }
    public int MaxResultsCount { get; init; } = 10;
    public bool IncludeSocialFriends { get; init; }
}

/// <summary>
/// Has no PlayerId, unlike GetLeaderboardAroundPlayerRequest, so the request cannot name another
/// player to centre on.
/// </summary>
public sealed record GetFriendLeaderboardAroundPlayerRequest
{
    public string StatisticName { get; init; } = "";
    public int MaxResultsCount { get; init; } = 10;
    public bool IncludeSocialFriends { get; init; }
}

public sealed record GetLeaderboardResult
{
    public List<LeaderboardEntry> Leaderboard { get; init; } = [];
}

public sealed record LeaderboardEntry
{
    /// <summary>Rank from 0.</summary>
    public int Position { get; init; }
    public string PlayerId { get; init; } = "";
    public string? DisplayName { get; init; }
    public int StatValue { get; init; }
    public PlayerProfile? Profile { get; init; }
}
