/*
 * Wires the back-end into the services host in two steps: AddBackend fills the container before
 * the host is built, and MapBackend adds the routes afterwards. Each Call line pairs a route with
 * the access it demands and a lambda that passes the caller, the parsed request and the
 * cancellation token to a service. The services are looked up through Get when a request arrives,
 * and the lambdas keep no state. Refusals raised in a service travel as BackendException to the
 * wrapper in BackendEndpoints.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Backend.Leagues;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Sessions;
using static Tallomir.Services.Backend.BackendEndpoints;

namespace Tallomir.Services.Backend;

/// <summary>Registers and maps this service in the services host.</summary>
public static class BackendModule
{
    /// <summary>
    /// TimeProvider and Storage.IStore are needed by the factories here but are not added in this
    /// method, so the host has to register them as well.
    /// </summary>
    public static IServiceCollection AddBackend(this IServiceCollection services, IConfiguration configuration)
    {
        // Bound once, at registration: the factories below capture this very object and services
        // receive the same one, so a later change of the configuration does not reach them.
        var settings = new BackendSettings();
        configuration.GetSection(BackendSettings.Section).Bind(settings);
        services.AddSingleton(settings);
        services.AddSingleton<TitleCatalogue>();
        services.AddSingleton<WriteGate>();
        services.AddSingleton<PasswordHasher>();
        // A success does not clear a login's failures: a guesser who also knows one right secret gains nothing.
        services.AddSingleton(sp => new LoginThrottle(sp.GetRequiredService<TimeProvider>(), TimeSpan.FromSeconds(settings.FailedLoginWindowSeconds), forgetOnSuccess: false,
            sp.GetService<ISharedLoginFailures>()));
        // The shared counts are optional: GetService yields null when none are registered, where
        // GetRequiredService would throw.
        services.AddSingleton(sp => new CreationGate(sp.GetRequiredService<TimeProvider>(), settings.AccountsPerAddressPerMinute, settings.ConcurrentCreationHashes,
            sp.GetService<ISharedCreationCounts>()));
        services.AddSingleton<IAccountStanding, BackendAccountStanding>();
        services.AddSingleton(sp => new SessionTickets(sp.GetRequiredService<Storage.IStore>(), sp.GetRequiredService<TimeProvider>(),
            sp.GetRequiredService<IAccountStanding>(), TimeSpan.FromSeconds(settings.SessionLifetimeSeconds), sp.GetService<ISharedTicketStamps>()));
        // Forwards to the SessionTickets registered above; registering the type a second time
        // would build a second instance beside the one Authorize uses.
        services.AddSingleton<ISessionValidator>(sp => sp.GetRequiredService<SessionTickets>());
        // TryAdd leaves an earlier registration in place, so EconomyService shares a BoughtCards
        // that the host has already added.
        services.TryAddSingleton<Rooms.Referee.BoughtCards>();
        // It implements only IAsyncDisposable, so once it was created the container has to be
        // disposed asynchronously; a synchronous Dispose of the provider throws.
        services.AddSingleton<EconomyService>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<PlayerDataService>();
        services.AddSingleton<FriendsService>();
        services.AddSingleton<LeaderboardService>();
        services.AddLeagues(configuration);
        services.AddSingleton<ServerScripts>();
        // One generator shared by all requests, guarded by the lock in GiftDraw; a seeded draw
        // registered before this line takes its place.
        services.TryAddSingleton(new GiftDraw(new Random()));
        services.AddSingleton<DailyGifts>();
        services.AddSingleton<RecoveryService>();
        services.TryAddSingleton<IRecoveryMailer, RecoveryMailer>();
        // The request-start lines of the host name the full address, and a recovery link carries its token there.
        services.Configure<LoggerFilterOptions>(o => o.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning));
        return services;
    }

    /// <summary>
    /// Call it after AddBackend and the build of the app. A missing registration shows up either at
    /// the line below or as a 500 on the first call that needs the service.
    /// </summary>
    public static WebApplication MapBackend(this WebApplication app)
    {
        // Fail at start, not at the first call, when the title data or the catalogue are misconfigured.
        app.Services.GetRequiredService<TitleCatalogue>();

        // The caller has no ticket yet, so the logins are Open and c.PlayerId would throw. They
        // hand on c.Address so that failures can be counted per address.
        app.Call<LoginWithDeviceRequest, LoginResult>(BackendRoutes.LoginWithDevice, Access.Open,
            (c, r, t) => Get<AccountService>(c).LoginWithDeviceAsync(r, c.Address, t));
        app.Call<LoginWithEmailAddressRequest, LoginResult>(BackendRoutes.LoginWithEmailAddress, Access.Open,
            (c, r, t) => Get<AccountService>(c).LoginWithEmailAsync(r, c.Address, t));
        app.Call<LoginWithSocialAccountRequest, LoginResult>(BackendRoutes.LoginWithSocialAccount, Access.Open,
            (c, r, t) => Get<AccountService>(c).LoginWithSocialAsync(r, c.Address, t));
        // SendAsync returns nothing, so an EmptyResult gives the envelope its data; the other
        // calls without a result do the same.
        app.Call<SendAccountRecoveryEmailRequest, EmptyResult>(BackendRoutes.SendAccountRecoveryEmail, Access.Open,
            async (c, r, t) => { await Get<RecoveryService>(c).SendAsync(r, t); return new EmptyResult(); });

        // In the Session calls the acting player comes from the ticket, not from the request, so a
        // body cannot pick another account to act as.
        app.Call<LinkSocialAccountRequest, LinkSocialAccountResult>(BackendRoutes.LinkSocialAccount, Access.Session,
            (c, r, t) => Get<AccountService>(c).LinkSocialAsync(c.PlayerId, r, c.Address, t));
        app.Call<AddUsernamePasswordRequest, AddUsernamePasswordResult>(BackendRoutes.AddUsernamePassword, Access.Session,
            (c, r, t) => Get<AccountService>(c).AddUsernamePasswordAsync(c.PlayerId, r, t));
        app.Call<UpdateUserTitleDisplayNameRequest, UpdateUserTitleDisplayNameResult>(BackendRoutes.UpdateUserTitleDisplayName, Access.Session,
            (c, r, t) => Get<AccountService>(c).SetDisplayNameAsync(c.PlayerId, r, t));
        // The handler ignores the request, but ReadAsync still parses one, so the caller has to
        // send a JSON body that fits the type.
        app.Call<GetAccountInfoRequest, GetAccountInfoResult>(BackendRoutes.GetAccountInfo, Access.Session,
            (c, _, t) => Get<AccountService>(c).GetAccountInfoAsync(c.PlayerId, t));

        app.Call<GetPlayerCombinedInfoRequest, GetPlayerCombinedInfoResult>(BackendRoutes.GetPlayerCombinedInfo, Access.Session,
            (c, r, t) => Get<PlayerDataService>(c).GetCombinedAsync(c.PlayerId, r, t));
        // Two ids are passed: the caller's from the ticket, and the one the request names as the
        // profile to show.
        app.Call<GetPlayerProfileRequest, GetPlayerProfileResult>(BackendRoutes.GetPlayerProfile, Access.Session,
            async (c, r, t) => new GetPlayerProfileResult { PlayerProfile = await Get<PlayerDataService>(c).GetProfileAsync(c.PlayerId, r.PlayerId, t) });
        app.Call<UpdateAvatarUrlRequest, EmptyResult>(BackendRoutes.UpdateAvatarUrl, Access.Session,
            async (c, r, t) => { await Get<PlayerDataService>(c).UpdateAvatarUrlAsync(c.PlayerId, r, t); return new EmptyResult(); });
        app.Call<GetUserDataRequest, GetUserDataResult>(BackendRoutes.GetUserData, Access.Session,
            (c, r, t) => Get<PlayerDataService>(c).GetUserDataAsync(c.PlayerId, r, t));
        app.Call<UpdateUserDataRequest, EmptyResult>(BackendRoutes.UpdateUserData, Access.Session,
            async (c, r, t) => { await Get<PlayerDataService>(c).UpdateUserDataAsync(c.PlayerId, r, t); return new EmptyResult(); });
        app.Call<GetPlayerStatisticsRequest, GetPlayerStatisticsResult>(BackendRoutes.GetPlayerStatistics, Access.Session,
            async (c, r, t) => new GetPlayerStatisticsResult { Statistics = await Get<PlayerDataService>(c).GetStatisticsAsync(c.PlayerId, r.StatisticNames, t) });
        app.Call<UpdatePlayerStatisticsRequest, EmptyResult>(BackendRoutes.UpdatePlayerStatistics, Access.Session,
            async (c, r, t) => { await Get<PlayerDataService>(c).UpdateStatisticsAsync(c.PlayerId, r, t); return new EmptyResult(); });

        // Not only for additions: AddAsync books a negative amount as a stake or a spend, and pays
        // a positive one only for a reason it can check itself.
        app.Call<AddUserVirtualCurrencyRequest, ModifyUserVirtualCurrencyResult>(BackendRoutes.AddUserVirtualCurrency, Access.Session,
            (c, r, t) => Get<EconomyService>(c).AddAsync(c.PlayerId, r, t));
        app.Call<SubtractUserVirtualCurrencyRequest, ModifyUserVirtualCurrencyResult>(BackendRoutes.SubtractUserVirtualCurrency, Access.Session,
            (c, r, t) => Get<EconomyService>(c).SubtractAsync(c.PlayerId, r, t));
        app.Call<GetUserInventoryRequest, GetUserInventoryResult>(BackendRoutes.GetUserInventory, Access.Session,
            async (c, _, t) => new GetUserInventoryResult { VirtualCurrency = await Get<EconomyService>(c).BalancesAsync(c.PlayerId, t) });
        // Answered from the catalogue without waiting, so the value is wrapped in a finished task
        // to fit the handler's signature.
        app.Call<GetTitleDataRequest, GetTitleDataResult>(BackendRoutes.GetTitleData, Access.Session,
            (c, r, t) => Task.FromResult(new GetTitleDataResult { Data = Get<TitleCatalogue>(c).Select(r.Keys) }));
        app.Call<GetCatalogItemsRequest, GetCatalogItemsResult>(BackendRoutes.GetCatalogItems, Access.Session,
            (c, _, t) => Task.FromResult(new GetCatalogItemsResult { Catalog = Get<TitleCatalogue>(c).Items.Values.ToList() }));
        app.Call<PurchaseItemRequest, PurchaseItemResult>(BackendRoutes.PurchaseItem, Access.Session,
            (c, r, t) => Get<EconomyService>(c).PurchaseAsync(c.PlayerId, r, t));
        // The daily gift enters through here, since AddAsync refuses to grant it directly.
        app.Call<ExecuteServerScriptRequest, ExecuteServerScriptResult>(BackendRoutes.ExecuteServerScript, Access.Session,
            (c, r, t) => Get<ServerScripts>(c).RunAsync(c.PlayerId, r, t));

        app.Call<GetFriendsListRequest, GetFriendsListResult>(BackendRoutes.GetFriendsList, Access.Session,
            async (c, r, t) => new GetFriendsListResult { Friends = await Get<FriendsService>(c).GetFriendsAsync(c.PlayerId, r.IncludeSocialFriends, t) });
        app.Call<AddFriendRequest, AddFriendResult>(BackendRoutes.AddFriend, Access.Session,
            async (c, r, t) => new AddFriendResult { Created = await Get<FriendsService>(c).AddAsync(c.PlayerId, r, t) });
        app.Call<RemoveFriendRequest, EmptyResult>(BackendRoutes.RemoveFriend, Access.Session,
            async (c, r, t) => { await Get<FriendsService>(c).RemoveAsync(c.PlayerId, r, t); return new EmptyResult(); });
        app.Call<GetLeaderboardRequest, GetLeaderboardResult>(BackendRoutes.GetLeaderboard, Access.Session,
            async (c, r, t) => new GetLeaderboardResult { Leaderboard = await Get<LeaderboardService>(c).TopAsync(r.StatisticName, r.StartPosition, r.MaxResultsCount, t) });
        // The statistic's name decides which service answers: LeagueService for the league boards,
        // LeaderboardService for the rest. Without a player id the board is centred on the caller;
        // a given id goes through FieldRules first.
        app.Call<GetLeaderboardAroundPlayerRequest, GetLeaderboardResult>(BackendRoutes.GetLeaderboardAroundPlayer, Access.Session,
            async (c, r, t) => new GetLeaderboardResult
            {
                Leaderboard = LeagueService.IsLeagueStatistic(r.StatisticName)
                    ? await Get<LeagueService>(c).AroundAsync(r.StatisticName, r.PlayerId is null ? c.PlayerId : FieldRules.PlayerId(r.PlayerId), r.MaxResultsCount, t)
                    : await Get<LeaderboardService>(c).AroundAsync(r.StatisticName, r.PlayerId is null ? c.PlayerId : FieldRules.PlayerId(r.PlayerId), r.MaxResultsCount, t),
            });
        // The caller's id selects whose friends are ranked; no id is taken from the request.
        app.Call<GetFriendLeaderboardRequest, GetLeaderboardResult>(BackendRoutes.GetFriendLeaderboard, Access.Session,
            async (c, r, t) => new GetLeaderboardResult
            {
                Leaderboard = await Get<LeaderboardService>(c).FriendsTopAsync(r.StatisticName, c.PlayerId, r.StartPosition, r.MaxResultsCount, r.IncludeSocialFriends, t),
            });
        app.Call<GetFriendLeaderboardAroundPlayerRequest, GetLeaderboardResult>(BackendRoutes.GetFriendLeaderboardAroundPlayer, Access.Session,
            async (c, r, t) => new GetLeaderboardResult
            {
                Leaderboard = await Get<LeaderboardService>(c).FriendsAroundAsync(r.StatisticName, c.PlayerId, r.MaxResultsCount, r.IncludeSocialFriends, t),
            });

        // Operator calls carry no account, so the target player has to come from the request.
        app.Call<BanPlayerRequest, EmptyResult>(BackendRoutes.BanPlayer, Access.Operator,
            async (c, r, t) => { await Get<AccountService>(c).BanAsync(r.PlayerId, r.Reason, r.DurationSeconds, t); return new EmptyResult(); });
        app.Call<RevokeBanRequest, EmptyResult>(BackendRoutes.RevokeBan, Access.Operator,
            async (c, r, t) => { await Get<AccountService>(c).RevokeBanAsync(r.PlayerId, t); return new EmptyResult(); });

        app.MapLeagues();
        app.MapPasswordResetPage();
        return app;
    }

    /// <summary>
    /// Resolving here rather than in MapBackend keeps a missing service inside the wrapper's try
    /// block, where it is logged and answered with a 500.
    /// </summary>
    private static T Get<T>(BackendCall call) where T : notnull => call.Http.RequestServices.GetRequiredService<T>();
}
