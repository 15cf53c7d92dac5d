/*
 * Carries one HTTP request through to the end of its WebSocket session. Both refusals come before
 * the accept, while a status code can still be sent. After it, RunAsync builds the peer, has the
 * caller's factory turn it into a session delegate, and awaits that delegate between adding the
 * peer to the monitor and removing it.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Sessions;

namespace Tallomir.Services.Rooms;

/// <summary>
/// The WebSocket endpoint shared by the rooms and chat services: refuses plain HTTP, refuses to run without a session
/// validator, accepts the socket with its limits, and keeps the peer under the heartbeat monitor while its session runs.
/// </summary>
internal static class PeerEndpoint
{
    public delegate Func<CancellationToken, Task> SessionFactory(WebSocketPeer peer, ISessionValidator validator, TimeProvider time, ILogger logger);

    public static async Task RunAsync(HttpContext context, string service, PeerLimits limits, SessionFactory createSession)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("WebSocket only.");
            return;
        }
        var sp = context.RequestServices;
        var time = sp.GetRequiredService<TimeProvider>();
        var logger = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Tallomir." + service);
        // GetService yields null where GetRequiredService would throw, so a missing validator
        // becomes a logged 503.
        var validator = sp.GetService<ISessionValidator>();
        if (validator == null)
        {
            logger.LogError("No session validator is registered; refusing {Service} connections", service);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var peer = new WebSocketPeer(socket, limits, time, logger, context.Connection.RemoteIpAddress + ":" + context.Connection.RemotePort);
        var run = createSession(peer, validator, time, logger);
        var monitor = sp.GetRequiredService<PeerMonitor>();
        // Cancels the session when the request is aborted or the host begins to stop, whichever
        // comes first.
        using var stopping = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted,
            sp.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping);
        monitor.Add(peer);
        try
        {
            await run(stopping.Token);
        }
        finally
        {
            // Runs even when the session throws or is cancelled, so the monitor does not keep a
            // peer whose socket is about to be disposed.
            monitor.Remove(peer);
        }
    }
}
