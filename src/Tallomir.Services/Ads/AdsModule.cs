/*
 * Wires the ads service into the web host: AddAds fills the container, and MapAds, which must run
 * on the built app, adds the POST endpoints. A view request first has its session ticket turned
 * into a player id, and the view calls on AdsService run under that id; the init request needs no
 * ticket. Handlers run inside Answer, so an AdsRefusal thrown by a helper or by the service
 * becomes a JSON error with the refusal's own status.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Ads;
using Tallomir.Services.Sessions;

namespace Tallomir.Services.Ads;

/// <summary>Registers and maps the ads service: the ads id check, the start of a view, and its finish or skip.</summary>
public static class AdsModule
{
    private const long MaxBodyBytes = 1024;

    public static IServiceCollection AddAds(this IServiceCollection services, IConfiguration configuration)
    {
        var settings = (configuration.GetSection(AdsSettings.Section).Get<AdsSettings>() ?? new AdsSettings()).Checked();
        services.AddSingleton(settings);
        // TryAdd keeps an AdsRandom registered before this call, so a host can supply its own.
        services.TryAddSingleton(new AdsRandom(new Random()));
        // Built on first resolve, because the data folder is known only through the container.
        services.AddSingleton(sp => AdReceipts.Load(settings, sp.GetRequiredService<ServiceFolders>().DataFolder));
        services.AddSingleton<AdsService>();
        return services;
    }

    public static WebApplication MapAds(this WebApplication app)
    {
        // Made now, so a damaged key file stops the start rather than the first view.
        app.Services.GetRequiredService<AdReceipts>();

        app.MapPost(AdsProtocol.InitPath, (HttpContext context, AdsService ads) => Answer(async () =>
            Results.Json(ads.Init(await ReadBody<AdsInitRequest>(context)), Wire.Json)));
        app.MapPost(AdsProtocol.ViewsPath, (HttpContext context, AdsService ads, ISessionValidator sessions) => Answer(async () =>
        {
            // The ticket is checked before the body is read, so a request failing both checks gets
            // 401, not 400.
            var player = await PlayerAsync(context, sessions);
            return Results.Json(await ads.StartAsync(player, await ReadBody<AdsShowRequest>(context), context.RequestAborted), Wire.Json);
        }));
        app.MapPost(AdsProtocol.ViewsPath + "/{viewId}/finish", (HttpContext context, AdsService ads, ISessionValidator sessions, string viewId) => Answer(async () =>
        {
            var player = await PlayerAsync(context, sessions);
            // Set before the service call, so a refusal from FinishAsync carries the header too; a
            // 401 from the line above does not.
            context.Response.Headers.CacheControl = "no-store";
            return Results.Json(await ads.FinishAsync(player, viewId, context.RequestAborted), Wire.Json);
        }));
        app.MapPost(AdsProtocol.ViewsPath + "/{viewId}/skip", (HttpContext context, AdsService ads, ISessionValidator sessions, string viewId) => Answer(async () =>
        {
            var player = await PlayerAsync(context, sessions);
            await ads.SkipAsync(player, viewId, context.RequestAborted);
            return Results.NoContent();
        }));
        return app;
    }

    private static async Task<string> PlayerAsync(HttpContext context, ISessionValidator sessions)
    {
        var ticket = context.Request.Headers[AdsProtocol.SessionTicketHeader].ToString();
        // A missing header reads as an empty string. Empty tickets and those over 1024 characters
        // skip the validator and end in the same 401 as an unknown one.
        var account = ticket.Length is > 0 and <= 1024 ? await sessions.ValidateAsync(ticket, context.RequestAborted) : null;
        return account?.PlayerId ?? throw new AdsRefusal(StatusCodes.Status401Unauthorized, AdsErrorCode.InvalidTicket, "A valid session ticket is required.");
    }

    /// <summary>
    /// Returns null when the body is the JSON literal null, so callers must accept null.
    /// </summary>
    private static async Task<T?> ReadBody<T>(HttpContext context) where T : class
    {
        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The limit can change only until reading starts, hence the read-only check. A body of
        // 1025 bytes then fails as BadHttpRequestException and is answered with 400.
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = MaxBodyBytes;
        try
        {
            return await JsonSerializer.DeserializeAsync<T>(context.Request.Body, Wire.Json, context.RequestAborted);
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException)
        {
            throw new AdsRefusal(StatusCodes.Status400BadRequest, AdsErrorCode.InvalidRequest, "The request body is not the expected JSON.");
        }
    }

    /// <summary>
    /// Exceptions other than AdsRefusal pass through to the host.
    /// </summary>
    private static async Task<IResult> Answer(Func<Task<IResult>> handle)
    {
        try
        {
            return await handle();
        }
        catch (AdsRefusal refusal)
        {
            return Results.Json(new AdsErrorAnswer(refusal.Code, refusal.Message), Wire.Json, statusCode: refusal.Status);
        }
    }
}
