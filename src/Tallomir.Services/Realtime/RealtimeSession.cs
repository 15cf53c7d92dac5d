using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Contracts;
using Tallomir.Services.Sessions;

namespace Tallomir.Services.Realtime;

/// <summary>
/// What every real-time service does with a connection: it owns the peer, reads its frames one at a time, and
/// cleans up when the connection ends. The rooms, chat and voice sessions derive from it and add their protocol.
/// </summary>
public abstract class RealtimeSession
{
    private int invalidCount;

    protected RealtimeSession(WebSocketPeer peer, TimeProvider time, ILogger logger)
    {
        Peer = peer;
        Time = time;
        Logger = logger;
    }

    protected WebSocketPeer Peer { get; }
    protected TimeProvider Time { get; }
    protected ILogger Logger { get; }

    /// <summary>Cancelled when the connection's request ends or the services stop.</summary>
    protected CancellationToken Stopping { get; private set; }

    /// <summary>Serves the connection until it ends.</summary>
    public async Task RunAsync(CancellationToken stopping)
    {
        Stopping = stopping;
        try
        {
            await Peer.RunAsync(this, stopping);
        }
        finally
        {
            OnEnded();
        }
    }

    /// <summary>One complete frame; false stops reading (the session has refused or closed the peer).</summary>
    protected internal abstract ValueTask<bool> OnFrameAsync(WebSocketMessageType type, ReadOnlyMemory<byte> data);

    /// <summary>A frame went over the size limit; the peer stops reading after this.</summary>
    protected internal virtual void OnTooLarge() => Peer.Close(WebSocketCloseStatus.MessageTooBig, "message too large");

    /// <summary>Reading has stopped; the frames queued so far are still going out.</summary>
    protected internal virtual void OnReceiveEnded() { }

    /// <summary>The connection is over and the last frames have gone out (or been given up on).</summary>
    protected virtual void OnEnded() { }

    /// <summary>Reads one wire message; null with <paramref name="unreadable"/> set for a frame that is not one.</summary>
    protected static T? Read<T>(ReadOnlySpan<byte> data, out bool unreadable) where T : class
    {
        unreadable = false;
        try
        {
            return JsonSerializer.Deserialize<T>(data, Wire.Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            unreadable = true;
            return null;
        }
    }

    /// <summary>
    /// The account behind a session ticket. A failure of the check itself is logged and reported as
    /// <c>CheckFailed</c>, so the session can ask the client to try again rather than call the ticket bad.
    /// </summary>
    protected async Task<(SessionAccount? Account, bool CheckFailed)> ValidateTicketAsync(ISessionValidator validator, string ticket)
    {
        try
        {
            return (await validator.ValidateAsync(ticket), false);
        }
        catch (Exception e)
        {
            Logger.LogError(e, "Checking a session ticket failed");
            return (null, true);
        }
    }

    /// <summary>Counts an unreadable or misplaced message; at <paramref name="max"/> of them the peer is closed.</summary>
    protected void CountInvalid(int max)
    {
        var count = ++invalidCount;
        if (count < max) return;
        Logger.LogInformation("Closing {Remote} after {Count} invalid messages", Peer.Remote, count);
        Peer.Close(WebSocketCloseStatus.PolicyViolation, "too many invalid messages");
    }
}
