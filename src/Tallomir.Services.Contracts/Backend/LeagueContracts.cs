namespace Tallomir.Services.Contracts.Backend;

/// <summary>Routes of the league seasons.</summary>
public static class LeagueRoutes
{
    public const string GetLeagueSeasonResults = BackendRoutes.Prefix + nameof(GetLeagueSeasonResults);
}

/// <summary>Asks for the player's results of the seasons that ended, latest first.</summary>
public sealed record GetLeagueSeasonResultsRequest
{
    /// <summary>How many seasons back, 1 to 52.</summary>
    public int MaxResultsCount { get; init; } = 1;
}

public sealed record GetLeagueSeasonResultsResult
{
    public List<LeagueSeasonResult> Results { get; init; } = [];

    /// <summary>When the running season ends (the services' clock).</summary>
    public DateTimeOffset SeasonEndsAt { get; init; }
}

/// <summary>One player's outcome of one season: the league before and after (1 Bronze to 6 Titan) and the rank from 1.</summary>
public sealed record LeagueSeasonResult
{
    public int Season { get; init; }
    public DateTimeOffset EndedAt { get; init; }
    public int LeagueBefore { get; init; }
    public int LeagueAfter { get; init; }
    public int Rank { get; init; }
    public int Players { get; init; }
}
