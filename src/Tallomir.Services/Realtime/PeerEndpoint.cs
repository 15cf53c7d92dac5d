using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Sessions;

namespace Tallomir.Services.Realtime;

/// <summary>
/// The WebSocket endpoint of the real-time services: refuses plain HTTP, accepts the socket with its limits, makes the
/// service's session for it and runs it. Sessions that check tickets refuse to run without a session validator, and
/// their peers stay under the heartbeat monitor while they run.
/// </summary>
internal static class PeerEndpoint
{
    public delegate RealtimeSession TicketSessionFactory(WebSocketPeer peer, ISessionValidator validator, TimeProvider time, ILogger logger);

    /// <summary>A service whose clients sign in with a session ticket (rooms, chat).</summary>
    public static async Task RunAsync(HttpContext context, string service, PeerLimits limits, TicketSessionFactory createSession)
    {
        if (await RefusedAsPlainHttpAsync(context, "WebSocket only.")) return;
        var validator = context.RequestServices.GetService<ISessionValidator>();
        if (validator == null)
        {
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Tallomir." + service)
                .LogError("No session validator is registered; refusing {Service} connections", service);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        await AcceptAsync(context, service, limits, "WebSocket only.", monitored: true, stopWithHost: true,
            (peer, time, logger) => createSession(peer, validator, time, logger));
    }

    /// <summary>
    /// Accepts the socket and runs the session <paramref name="createSession"/> makes for it.
    /// A session not <paramref name="monitored"/> watches its own silence; one that does not <paramref name="stopWithHost"/>
    /// is closed by its service when the host stops.
    /// </summary>
    public static async Task AcceptAsync(HttpContext context, string service, PeerLimits limits, string notWebSocket,
        bool monitored, bool stopWithHost, Func<WebSocketPeer, TimeProvider, ILogger, RealtimeSession> createSession)
    {
        if (await RefusedAsPlainHttpAsync(context, notWebSocket)) return;
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        await RunPeerAsync(context.RequestServices, socket, context.Connection.RemoteIpAddress + ":" + context.Connection.RemotePort,
            context.RequestAborted, service, limits, monitored, stopWithHost, createSession);
    }

    /// <summary>Runs the session <paramref name="createSession"/> makes for an accepted socket until the connection ends.</summary>
    internal static async Task RunPeerAsync(IServiceProvider sp, WebSocket socket, string remote, CancellationToken aborted, string service,
        PeerLimits limits, bool monitored, bool stopWithHost, Func<WebSocketPeer, TimeProvider, ILogger, RealtimeSession> createSession)
    {
        var time = sp.GetRequiredService<TimeProvider>();
        var logger = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tallomir." + service);
        var peer = new WebSocketPeer(socket, limits, time, logger, remote);
        var session = createSession(peer, time, logger);
        using var stopping = stopWithHost
            ? CancellationTokenSource.CreateLinkedTokenSource(aborted, sp.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping)
            : CancellationTokenSource.CreateLinkedTokenSource(aborted);
        var monitor = monitored ? sp.GetRequiredService<PeerMonitor>() : null;
        monitor?.Add(peer);
        try
        {
            await session.RunAsync(stopping.Token);
        }
        finally
        {
            monitor?.Remove(peer);
        }
    }

    private static async Task<bool> RefusedAsPlainHttpAsync(HttpContext context, string text)
    {
        if (context.WebSockets.IsWebSocketRequest) return false;
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        await context.Response.WriteAsync(text);
        return true;
    }
}
