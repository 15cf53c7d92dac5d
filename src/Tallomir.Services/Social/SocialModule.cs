/*
 * Connects the social network to the web host: AddSocial registers the services and MapSocial the
 * routes. A typical request goes through Answer, which runs the handler and turns known exceptions
 * into JSON errors; the handler takes the token with BearerToken, has SocialNetwork check it,
 * reads the body with ReadBody and returns the network's result. Handlers hold no rules of their
 * own beyond this order. AddSocial must run before the host is built, MapSocial after.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Social;
using Tallomir.Services.Sessions;

namespace Tallomir.Services.Social;

/// <summary>Registers and maps the social sign-in provider in the services host.</summary>
public static class SocialModule
{
    /// <summary>
    /// Caps each JSON body at 16,384 bytes; ReadBody enforces it.
    /// </summary>
    private const long MaxBodyBytes = 16 * 1024;

    public static IServiceCollection AddSocial(this IServiceCollection services, IConfiguration configuration)
    {
        // A missing configuration section gives the default settings, and these pass through
        // Checked as well.
        var settings = (configuration.GetSection(SocialSettings.Section).Get<SocialSettings>() ?? new SocialSettings()).Checked();
        services.AddSingleton(settings);
        services.AddHttpContextAccessor();
        services.AddSingleton<SocialAddresses>();
        services.AddSingleton<SocialPasswords>();
        // One instance for the whole host, because it holds the sign-in throttle and the creation
        // gate, whose counts must outlive a request. The two shared counters in its constructor
        // are optional and stay null when they are not registered.
        services.AddSingleton<SocialNetwork>();
        // Forwards to the same singleton; registering the class again under the interface would
        // create a second instance with a throttle of its own.
        services.AddSingleton<ISocialAccounts>(sp => sp.GetRequiredService<SocialNetwork>());
        services.AddSingleton<ISocialShares, SocialShares>();
        return services;
    }

    public static WebApplication MapSocial(this WebApplication app)
    {
        app.MapGet(SocialRoutes.App, (TimeProvider time) =>
            Results.Json(new SocialAppInfo("Tallomir social", time.GetUtcNow().ToUnixTimeSeconds()), Wire.Json));

        app.MapPost(SocialRoutes.Accounts, (HttpContext context, SocialNetwork network) => Answer(async () =>
        {
            var request = await ReadBody<SocialRegisterRequest>(context);
            // The client address is what registrations are counted by; it is null when the
            // connection has none.
            var account = await network.RegisterAsync(request, context.Connection.RemoteIpAddress?.ToString(), context.RequestAborted);
            return Results.Json(account, Wire.Json, statusCode: StatusCodes.Status201Created);
        }));

        app.MapPost(SocialRoutes.SignIn, (HttpContext context, SocialNetwork network) => Answer(async () =>
        {
            var request = await ReadBody<SocialSignInRequest>(context);
            return Results.Json(await network.SignInAsync(request, context.RequestAborted), Wire.Json);
        }));

        app.MapPost(SocialRoutes.Revoke, (HttpContext context, SocialNetwork network) => Answer(async () =>
        {
            // Needs no valid token: an unknown, expired or missing one also ends in 204, so
            // signing out can be repeated.
            await network.RevokeAsync(BearerToken(context), context.RequestAborted);
            return Results.NoContent();
        }));

        app.MapGet(SocialRoutes.Me, (HttpContext context, SocialNetwork network, string? fields) => Answer(async () =>
        {
            var owner = await network.RequireTokenAsync(BearerToken(context), context.RequestAborted);
            return Results.Json(network.ReadMe(owner, fields), Wire.Json);
        }));

        app.MapGet(SocialRoutes.MyFriends, (HttpContext context, SocialNetwork network) => Answer(async () =>
        {
            var owner = await network.RequireTokenAsync(BearerToken(context), context.RequestAborted);
            return Results.Json(await network.ListFriendsAsync(owner, context.RequestAborted), Wire.Json);
        }));

        app.MapPost(SocialRoutes.MyFriends, (HttpContext context, SocialNetwork network) => Answer(async () =>
        {
            // The token is checked before the body is read, so a caller without one gets 401 even
            // when the JSON is broken.
            var owner = await network.RequireTokenAsync(BearerToken(context), context.RequestAborted);
            var request = await ReadBody<SocialFriendRequest>(context);
            return Results.Json(await network.AddFriendAsync(owner, request.Id, context.RequestAborted), Wire.Json);
        }));

        app.MapPost(SocialRoutes.ShareDialogs, (HttpContext context, SocialNetwork network) => Answer(async () =>
        {
            var owner = await network.RequireTokenAsync(BearerToken(context), context.RequestAborted);
            var request = await ReadBody<ShareLinkRequest>(context);
            return Results.Json(await network.OpenShareAsync(owner, request, context.RequestAborted), Wire.Json);
        }));

        app.MapPost(SocialRoutes.ShareDialogs + "/{dialogId}", (HttpContext context, SocialNetwork network, string dialogId) => Answer(async () =>
        {
            var owner = await network.RequireTokenAsync(BearerToken(context), context.RequestAborted);
            var decision = await ReadBody<ShareDecisionRequest>(context);
            return Results.Json(await network.DecideShareAsync(owner, dialogId, decision, context.RequestAborted), Wire.Json);
        }));

        // Filling the pattern with the literal text {socialId} turns the address format into a
        // route template. The sizes are bound as strings so that a malformed number falls back to
        // a default instead of failing the binding with 400.
        app.MapGet(string.Format(CultureInfo.InvariantCulture, SocialRoutes.PicturePattern, "{socialId}"),
            (HttpContext context, SocialNetwork network, string socialId, string? type, string? width, string? height) => Answer(async () =>
            {
                if (!await network.AccountExistsAsync(socialId, context.RequestAborted))
                    throw new SocialRefusal(StatusCodes.Status404NotFound, SocialErrorCodes.NotFound, "No such account.");
                // Clients may keep the picture for a day, as it depends only on the id and size in
                // the address. Set after the account check, so a 404 does not carry this header.
                context.Response.Headers.CacheControl = "public, max-age=86400";
                return Results.Bytes(DefaultPicture.Render(socialId, PictureSize(type, width, height)), "image/png");
            }));

        return app;
    }

    /// <summary>The picture's edge in pixels: an explicit width or height wins over the named sizes.</summary>
    internal static int PictureSize(string? type, string? width, string? height)
    {
        // Takes one to five plain digits; signs, spaces and longer text count as not given. So
        // 99999 is clamped to the maximum later, while 100000 is ignored.
        static int? Parse(string? text) =>
            text is { Length: > 0 and <= 5 } && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
        // The larger edge wins because the picture is square: width 40 and height 60 give 60. Zero
        // counts as not given and falls through to the named sizes.
        var size = Math.Max(Parse(width) ?? 0, Parse(height) ?? 0);
        if (size > 0) return Math.Clamp(size, DefaultPicture.MinSize, DefaultPicture.MaxSize);
        return type switch
        {
            "small" => 50,
            "normal" => 100,
            "large" => 200,
            _ => DefaultPicture.DefaultSize,
        };
    }

    /// <summary>
    /// Turns the expected failures of a handler into the JSON error body. Other exceptions pass
    /// through to the host, such as the one RegisterAsync throws when it finds no free id.
    /// </summary>
    private static async Task<IResult> Answer(Func<Task<IResult>> handle)
    {
        try
        {
            // The await must stay inside the try; returning the bare task would let its exceptions
            // get past the catch blocks.
            return await handle();
        }
        catch (SocialRefusal refusal)
        {
            return Refusal(refusal.Status, refusal.Code, refusal.Message);
        }
        catch (JsonException)
        {
            return Refusal(StatusCodes.Status400BadRequest, SocialErrorCodes.InvalidRequest, "The request is not valid JSON.");
        }
        catch (BadHttpRequestException bad) when (bad.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Refusal(StatusCodes.Status413PayloadTooLarge, SocialErrorCodes.InvalidRequest, "The request is too large.");
        }
    }

    private static IResult Refusal(int status, int code, string message) =>
        Results.Json(new SocialErrorBody(new SocialError(code, message)), Wire.Json, statusCode: status);

    private static async Task<T> ReadBody<T>(HttpContext context) where T : class
    {
        // The server may lack this feature, and the limit becomes read-only once reading has
        // begun; hence both tests before setting it.
        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = MaxBodyBytes;
        // Refuses a declared oversize at once. A body without a declared length compares as false
        // here and is stopped by the server limit while it is read, which Answer also reports as
        // 413.
        if (context.Request.ContentLength > MaxBodyBytes)
            throw new SocialRefusal(StatusCodes.Status413PayloadTooLarge, SocialErrorCodes.InvalidRequest, "The request is too large.");
        if (!context.Request.HasJsonContentType())
            throw SocialInput.Invalid("The request must be JSON.");
        // A body holding the JSON literal null deserialises to null and is refused here; malformed
        // JSON throws JsonException, which Answer handles.
        return await context.Request.ReadFromJsonAsync<T>(Wire.Json, context.RequestAborted)
            ?? throw SocialInput.Invalid("The request is empty.");
    }

    /// <summary>The access token of the Authorization header. Tokens are never taken from the address, which ends up in logs.</summary>
    private static string? BearerToken(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        // The scheme is matched without regard to case. A missing header or another scheme gives
        // null, which the token lookup treats like an empty token.
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }
}
