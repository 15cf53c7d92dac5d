/*
 * Checks the league settings while services are registered, then serves season results through one
 * shared LeagueService, which AddLeagues must have registered.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Services.Contracts.Backend;
using static Tallomir.Services.Backend.BackendEndpoints;

namespace Tallomir.Services.Backend.Leagues;

/// <summary>Registers the league rules and maps the season results.</summary>
internal static class LeagueModule
{
    public static IServiceCollection AddLeagues(this IServiceCollection services, IConfiguration configuration)
    {
        var settings = new LeagueSettings();
        // Keys missing from the section keep their defaults, 7 days and 30 wins.
        configuration.GetSection(LeagueSettings.Section).Bind(settings);
        services.AddSingleton(settings.Checked());
        // One instance remembers the running season, so calls before its end skip that query.
        services.AddSingleton<LeagueService>();
        return services;
    }

    /// <summary>
    /// Reading results first closes a season that is due, so this call can write.
    /// </summary>
    public static void MapLeagues(this WebApplication app) =>
        app.Call<GetLeagueSeasonResultsRequest, GetLeagueSeasonResultsResult>(LeagueRoutes.GetLeagueSeasonResults, Access.Session,
            (c, r, t) => c.Http.RequestServices.GetRequiredService<LeagueService>().ResultsAsync(c.PlayerId, r, t));
}
