/*
 * Wires the rooms service into the host: AddRooms binds and validates the settings and registers
 * the shared singletons, and MapRooms, called on the built application, exposes the socket
 * endpoint. Each accepted connection gets its own RoomSession, while the room host and the
 * connection table are shared by them all. Both ways of accepting a socket use the same path,
 * settings and limits.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;
using Tallomir.Services.Contracts.Rooms;
using Tallomir.Services.Realtime;

namespace Tallomir.Services.Rooms;

/// <summary>Registers and maps this service in the services host.</summary>
public static class RoomsModule
{
    public static IServiceCollection AddRooms(this IServiceCollection services, IConfiguration configuration)
    {
        // These rules run when the options value is first read, not here, and a broken one throws
        // at that point. The byte queue must hold at least four messages of the largest size: with
        // the default of 32 KiB that is 128 KiB. The 4L keeps the product in 64 bits.
        services.AddOptions<RoomsSettings>()
            .Bind(configuration.GetSection(RoomsSettings.Section))
            .Validate(s => s.PlayerTtl >= TimeSpan.Zero && s.EmptyRoomTtl >= TimeSpan.Zero && s.PlayerTtl <= s.MaxTtl && s.EmptyRoomTtl <= s.MaxTtl,
                "Rooms: the time-to-live settings must lie between 0 and MaxTtl.")
            .Validate(s => s.HeartbeatInterval > TimeSpan.Zero && s.HeartbeatTimeout > s.HeartbeatInterval,
                "Rooms: HeartbeatTimeout must be longer than HeartbeatInterval.")
            .Validate(s => s.MaxMessageBytes >= 1024 && s.MessagesPerSecond > 0 && s.MessageBurst >= 1 && s.MaxQueuedMessages >= 16
                    && s.MaxQueuedMessages < 1 << 22 && s.MaxQueuedBytes >= 4L * s.MaxMessageBytes && s.MaxQueuedBytes < 1L << 39,
                "Rooms: message limits are too small.")
            .Validate(s => s.LobbyPageSize >= 1, "Rooms: LobbyPageSize must be at least 1.")
            .Validate(s => s.MaxOpenRoomsPerAccount >= 1 && s.MaxConnectionsPerAccount >= 1,
                "Rooms: MaxOpenRoomsPerAccount and MaxConnectionsPerAccount must be at least 1.");
        // TryAdd keeps a registration made earlier, so services that share this monitor get one
        // instance.
        services.TryAddSingleton<PeerMonitor>();
        services.AddSingleton<RoomRecorder>();
        // The hosted service and the two storage interfaces resolve to the one RoomRecorder
        // through factories. Registering the type again for each would create separate recorders
        // that share no state.
        services.AddHostedService(sp => sp.GetRequiredService<RoomRecorder>());
        services.AddSingleton<Storage.IRoomRecordFlush>(sp => sp.GetRequiredService<RoomRecorder>());
        services.AddSingleton<Storage.IRoomResultWait>(sp => sp.GetRequiredService<RoomRecorder>());
        services.TryAddSingleton<Referee.BoughtCards>();
        // Must be a singleton: the limit per account and the replacing of older connections work
        // only if all sessions see the same table.
        services.AddSingleton<RoomConnections>();
        // A host registered before AddRooms is called takes precedence over the local one.
        services.TryAddSingleton<IRoomHost, LocalRoomHost>();
        return services;
    }

    public static WebApplication MapRooms(this WebApplication app)
    {
        // Served off the connection where the host takes WebSockets so (what a held player costs), else as below.
        if (app.Services.GetService<DirectSockets>() is { } direct)
        {
            // Read while mapping, so with direct sockets invalid settings already fail here
            // instead of at the first connection.
            var settings = app.Services.GetRequiredService<IOptions<RoomsSettings>>().Value;
            direct.Map("/" + RoomsProtocol.Path, "Rooms", Limits(settings), (peer, validator, time, logger) =>
                new RoomSession(peer, app.Services.GetRequiredService<IRoomHost>(), validator, app.Services.GetRequiredService<RoomConnections>(), settings, time, logger),
                app.Services);
        }
        app.Map("/" + RoomsProtocol.Path, context =>
        {
            var sp = context.RequestServices;
            var settings = sp.GetRequiredService<IOptions<RoomsSettings>>().Value;
            return PeerEndpoint.RunAsync(context, "Rooms", Limits(settings), (peer, validator, time, logger) =>
                new RoomSession(peer, sp.GetRequiredService<IRoomHost>(), validator, sp.GetRequiredService<RoomConnections>(), settings, time, logger));
        });
        return app;
    }

    /// <summary>
    /// The heartbeat timeout serves as the peer's silence limit, which is why validation demands
    /// that it be longer than the interval: an equal one would leave a punctual client no margin.
    /// </summary>
    private static PeerLimits Limits(RoomsSettings settings) => new(settings.MaxMessageBytes, settings.MaxQueuedMessages, settings.HeartbeatTimeout)
    {
        MessagesPerSecond = settings.MessagesPerSecond,
        MessageBurst = settings.MessageBurst,
        MaxQueuedBytes = settings.MaxQueuedBytes,
    };
}
