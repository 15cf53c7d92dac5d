/*
 * Wires voice into the host in two steps: AddVoice checks the settings and registers the
 * singletons, then MapVoice resolves them from the built app and maps both routes. A client first
 * posts its session ticket and a channel name to IssueKeyAsync, which answers with a signed key
 * for the room the player is in. It then opens the WebSocket, where a VoiceSession checks that key
 * and reads the room's record again. Both routes use the same VoiceKeys singleton, so keys are
 * checked with the certificate that signed them.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Voice;
using Tallomir.Services.Realtime;
using Tallomir.Services.Sessions;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Voice;

/// <summary>
/// Registers and maps the voice service: the join-key endpoint (a session ticket and room membership required)
/// and the channel WebSocket that relays Opus packets between the members of a room's channel.
/// </summary>
public static class VoiceModule
{
    private const long MaxKeyRequestBytes = 1024;

    public static IServiceCollection AddVoice(this IServiceCollection services, IConfiguration configuration)
    {
        // A missing section binds to null and falls back to the defaults. Checked throws during
        // registration, so a bad value such as a key lifetime of 59 seconds fails before the app
        // is built.
        var settings = (configuration.GetSection(VoiceSettings.Section).Get<VoiceSettings>() ?? new VoiceSettings()).Checked();
        services.AddSingleton(settings);
        // Built by a factory because the data folder is known only once the provider exists.
        services.AddSingleton(sp => VoiceCertificate.Load(settings, sp.GetRequiredService<ServiceFolders>().DataFolder));
        services.AddSingleton<VoiceKeys>();
        services.AddSingleton<VoiceChannels>();
        return services;
    }

    public static WebApplication MapVoice(this WebApplication app)
    {
        // Made now, so a damaged certificate file stops the start rather than the first join.
        app.Services.GetRequiredService<VoiceCertificate>();
        var channels = app.Services.GetRequiredService<VoiceChannels>();
        app.Lifetime.ApplicationStopping.Register(channels.CloseAll);
        // The recorder is optional. A join reads the room's record itself, so an ended room is
        // refused with or without this event.
        if (app.Services.GetService<Rooms.RoomRecorder>() is { } recorder) recorder.Ended += channels.RoomEnded;

        app.MapPost(VoiceProtocol.KeysPath, IssueKeyAsync);

        var settings = app.Services.GetRequiredService<VoiceSettings>();
        // Computed once for all connections. The frame limit is the larger of the audio and
        // control sizes, so VoiceSession still checks each kind against its own.
        var limits = VoiceSession.Limits(settings);
        var keys = app.Services.GetRequiredService<VoiceKeys>();
        var records = app.Services.GetRequiredService<IRoomRecordStore>();
        // The channels watch their members' silence and close them when the services stop.
        app.Map(VoiceProtocol.ChannelPath, context => PeerEndpoint.AcceptAsync(context, "Voice", limits,
            "The voice channel speaks WebSocket only.", monitored: false, stopWithHost: false,
            (peer, time, logger) => new VoiceSession(peer, channels, keys, records, settings, time, logger)));
        return app;
    }

    private static async Task<IResult> IssueKeyAsync(
        HttpContext context, ISessionValidator sessions, IRoomRecordStore rooms, VoiceKeys keys, TimeProvider time)
    {
        var ticket = context.Request.Headers[VoiceProtocol.SessionTicketHeader].ToString();
        // A missing header reads as an empty string. Both length checks come before the validator
        // is called, and the body is read only after the ticket passes.
        if (ticket.Length == 0 || ticket.Length > 1024)
            return Refusal(StatusCodes.Status401Unauthorized, VoiceErrorCode.InvalidTicket, "A session ticket is required.");
        var account = await sessions.ValidateAsync(ticket, context.RequestAborted);
        if (account == null)
            return Refusal(StatusCodes.Status401Unauthorized, VoiceErrorCode.InvalidTicket, "The session ticket is not valid.");

        var request = await ReadRequestAsync(context);
        if (request == null || !VoiceProtocol.IsValidChannelName(request.ChannelName))
            return Refusal(StatusCodes.Status400BadRequest, VoiceErrorCode.InvalidRequest,
                "Send {\"channelName\": ...} with a channel name of 1 to 64 characters.");

        var room = await rooms.FindLatestForMemberAsync(request.ChannelName, account.PlayerId, context.RequestAborted);
        // Finding a record is not enough, since the latest one may belong to a room that has
        // ended.
        if (room == null || room.EndedAt != null)
            return Refusal(StatusCodes.Status403Forbidden, VoiceErrorCode.NotMember, "The player is not a member of a running room of that name.");

        // With no placement service registered the node stays null and the key names none.
        var node = context.RequestServices.GetService<IVoicePlacement>() is { } placement
            ? await placement.NodeOfAsync(request.ChannelName, context.RequestAborted)
            : null;
        // The answer carries a key that works until it expires, so caches must not keep it.
        context.Response.Headers.CacheControl = "no-store";
        return Results.Json(keys.Issue(request.ChannelName, room.Id, account.PlayerId, time.GetUtcNow(), node?.ToString()), Wire.Json);
    }

    private static async Task<VoiceKeyRequest?> ReadRequestAsync(HttpContext context)
    {
        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The limit can't be changed once it is read-only, for instance after reading has begun.
        if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = MaxKeyRequestBytes;
        // A chunked request has no ContentLength, and null > 1024 is false, so there only the body
        // size limit above applies. Exactly 1024 bytes passes.
        if (context.Request.ContentLength > MaxKeyRequestBytes || !context.Request.HasJsonContentType()) return null;
        try
        {
            return await context.Request.ReadFromJsonAsync<VoiceKeyRequest>(Wire.Json, context.RequestAborted);
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException)
        {
            // Malformed JSON and an oversized body both end as null, which the caller answers with
            // 400.
            return null;
        }
    }

    private static IResult Refusal(int status, VoiceErrorCode code, string message) =>
        Results.Json(new VoiceErrorAnswer(code, message), Wire.Json, statusCode: status);
}
