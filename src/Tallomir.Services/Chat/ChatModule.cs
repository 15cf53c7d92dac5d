/*
 * Plugs the chat service into the web host: AddChat registers the settings, the monitor and the
 * hub, and MapChat opens the endpoint that makes one ChatSession per connection. AddChat must run
 * before the container is built, because the endpoint asks that container for the hub and the
 * settings.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;
using Tallomir.Services.Contracts.Chat;
using Tallomir.Services.Realtime;

namespace Tallomir.Services.Chat;

/// <summary>Registers and maps this service in the services host.</summary>
public static class ChatModule
{
    public static IServiceCollection AddChat(this IServiceCollection services, IConfiguration configuration)
    {
        // The rules run when the options value is first created, not here; a broken rule then
        // throws OptionsValidationException.
        services.AddOptions<ChatSettings>()
            .Bind(configuration.GetSection(ChatSettings.Section))
            .Validate(s => s.HeartbeatInterval > TimeSpan.Zero && s.HeartbeatTimeout > s.HeartbeatInterval,
                "Chat: HeartbeatTimeout must be longer than HeartbeatInterval.")
            .Validate(s => s.MaxMessageBytes >= 1024 && s.MessagesPerSecond > 0 && s.MessageBurst >= 1 && s.MaxQueuedMessages >= 16,
                "Chat: message limits are too small.");
        services.TryAddSingleton<PeerMonitor>(); // shared with the rooms service: one clock sweep for every socket
        // Must stay a singleton: the hub holds the connected users in memory, and sessions with
        // separate hubs could not reach each other.
        services.AddSingleton<ChatHub>();
        return services;
    }

    public static WebApplication MapChat(this WebApplication app)
    {
        app.Map("/" + ChatProtocol.Path, context =>
        {
            var sp = context.RequestServices;
            var settings = sp.GetRequiredService<IOptions<ChatSettings>>().Value;
            var limits = new PeerLimits(settings.MaxMessageBytes, settings.MaxQueuedMessages, settings.HeartbeatTimeout)
            {
                MessagesPerSecond = settings.MessagesPerSecond,
                MessageBurst = settings.MessageBurst,
            };
            // The session gets the shared hub but its own peer, so limits such as the message rate
            // are handed over for each connection.
            return PeerEndpoint.RunAsync(context, "Chat", limits, (peer, validator, time, logger) =>
                new ChatSession(peer, sp.GetRequiredService<ChatHub>(), validator, settings, time, logger));
        });
        return app;
    }
}
