using Tallomir.Services.Contracts.Backend;

namespace Tallomir.Services.Client.Backend;

public sealed partial class BackendClient
{
    /// <summary>Reads the player's results of the league seasons that ended, latest first, and when the running one ends.</summary>
    public void GetLeagueSeasonResults(GetLeagueSeasonResultsRequest request, Action<GetLeagueSeasonResultsResult>? resultCallback, Action<BackendError>? errorCallback = null) =>
        Run(LeagueRoutes.GetLeagueSeasonResults, request, true, resultCallback, errorCallback);
}
