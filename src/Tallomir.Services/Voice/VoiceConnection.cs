/*
 * Runs a receive loop and a send loop side by side for one WebSocket, both tied to a VoicePeer
 * made for that socket. RunAsync starts the sending, registers the peer with VoiceChannels so the
 * sweep watches it, and then stays in ReceiveAsync until that returns a reason for leaving.
 * ReceiveAsync assembles messages with ReadMessageAsync, admits the peer through CheckJoinAsync
 * and passes audio and mute changes to VoiceChannels, which reaches the other members. However the
 * receiving ends, RunAsync takes the peer out of its channel before closing it.
 */
using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Voice;
using Tallomir.Services.Storage;

namespace Tallomir.Services.Voice;

/// <summary>
/// Serves one voice WebSocket: the join (key and membership checked), then audio relayed and control messages
/// handled until the member leaves, is dropped or breaks a limit.
/// </summary>
internal sealed class VoiceConnection(
    VoiceChannels channels,
    VoiceKeys keys,
    IRoomRecordStore rooms,
    VoiceSettings settings,
    TimeProvider time,
    ILogger<VoiceConnection> logger)
{
    public async Task RunAsync(WebSocket socket, CancellationToken cancellationToken)
    {
        var peer = new VoicePeer(socket, time, settings);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var sending = peer.RunSendLoopAsync(stop.Token);
        channels.Connected(peer);
        // Only a normal return from ReceiveAsync replaces this value, so a socket that fails or is
        // cancelled is announced as Dropped.
        var reason = VoiceOfflineReason.Dropped;
        try
        {
            reason = await ReceiveAsync(socket, peer, stop.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // A broken connection is a drop.
        }
        finally
        {
            // Needed for a peer that never joined too, since it also ends the sweep's watch on the
            // connection. If the sweep or the end of the room took the peer out earlier, the
            // others are not told a second time.
            channels.Leave(peer, reason);
            peer.Close(WebSocketCloseStatus.NormalClosure, "");
        }
        // Let the last messages (a refusal, the close frame) go out, but not wait on a peer that does not read.
        try
        {
            await sending.WaitAsync(TimeSpan.FromSeconds(5), time, CancellationToken.None);
        }
        catch (TimeoutException)
        {
            peer.Abort();
        }
        // Comes after the wait because the send loop runs on this token: cancelling earlier could
        // cut off the messages still going out.
        stop.Cancel();
    }

    private async Task<VoiceOfflineReason> ReceiveAsync(WebSocket socket, VoicePeer peer, CancellationToken cancellationToken)
    {
        // One buffer serves every message of the connection and fits the larger of the two limits,
        // so fitting in it does not prove that a message is within the limit of its own type.
        var buffer = new byte[Math.Max(settings.MaxPacketBytes, VoiceProtocol.MaxControlBytes)];
        var joined = false;
        while (!peer.IsClosing)
        {
            var (type, length, tooLarge) = await ReadMessageAsync(socket, buffer, cancellationToken);
            if (type == WebSocketMessageType.Close) return VoiceOfflineReason.Quit;
            peer.Heard();
            if (tooLarge)
            {
                peer.Refuse(VoiceErrorCode.TooLarge, "A frame was over the size limit.");
                return VoiceOfflineReason.Dropped;
            }

            if (type == WebSocketMessageType.Binary)
            {
                if (!joined)
                {
                    peer.Refuse(VoiceErrorCode.InvalidRequest, "Join the channel before sending audio.");
                    return VoiceOfflineReason.Dropped;
                }
                // A header with no audio behind it is refused as well. The upper limit is tested
                // here because ReadMessageAsync measures binary messages against the buffer only:
                // with limits of 1000 bytes for audio and 4000 for control, a 2000-byte packet
                // arrives without the tooLarge mark.
                if (length <= VoicePacketHeader.Size || length > settings.MaxPacketBytes)
                {
                    peer.Refuse(length > settings.MaxPacketBytes ? VoiceErrorCode.TooLarge : VoiceErrorCode.InvalidRequest,
                        "An audio packet must be a header and an Opus packet.");
                    return VoiceOfflineReason.Dropped;
                }
                // Over the rate the packet is dropped, not the member: a burst after a network hiccup is normal.
                if (!peer.TakePacketToken() || peer.Muted)
                {
                    Interlocked.Increment(ref peer.DroppedPackets);
                    continue;
                }
                // The next receive overwrites the buffer, while this array is handed to the other
                // members, so it must be a copy. Stamping it before the relay replaces whatever
                // uid the client wrote with the one the peer joined under.
                var packet = buffer.AsSpan(0, length).ToArray();
                VoicePacketHeader.StampUid(packet, peer.Uid);
                channels.Relay(peer, packet);
                continue;
            }

            if (!peer.TakeControlToken())
            {
                peer.Refuse(VoiceErrorCode.RateLimited, "Too many control messages.");
                return VoiceOfflineReason.Dropped;
            }
            VoiceMessage? message;
            try
            {
                message = JsonSerializer.Deserialize<VoiceMessage>(buffer.AsSpan(0, length), Wire.Json);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
                // A null message matches no typed case below and ends in the default refusal, as
                // the JSON literal null does.
                message = null;
            }

            // The guards enforce the order: a ping is answered at any time, but a second join, or
            // a mute or leave before the join, falls through to default and ends the connection.
            switch (message)
            {
                case VoiceJoinMessage join when !joined:
                    var (code, text) = await CheckJoinAsync(peer, join, cancellationToken);
                    if (code != VoiceErrorCode.None)
                    {
                        logger.LogInformation("Voice join to {Channel} refused: {Code}", Printable(join.Channel), code);
                        peer.Refuse(code, text);
                        return VoiceOfflineReason.Dropped;
                    }
                    joined = true;
                    break;
                case VoicePingMessage:
                    peer.Send(new VoicePongMessage());
                    break;
                case VoiceMuteMessage mute when joined:
                    // Repeating the current state is accepted silently, so the others hear only of
                    // real changes.
                    if (peer.Muted != mute.Muted)
                    {
                        peer.Muted = mute.Muted;
                        channels.Announce(peer, new VoiceUserMutedMessage(peer.Uid, mute.Muted));
                    }
                    break;
                case VoiceLeaveMessage when joined:
                    return VoiceOfflineReason.Quit;
                default:
                    peer.Refuse(VoiceErrorCode.InvalidRequest, joined ? "That message is not understood here." : "The first message must be a join.");
                    return VoiceOfflineReason.Dropped;
            }
        }
        return VoiceOfflineReason.Dropped;
    }

    private async Task<(VoiceErrorCode, string)> CheckJoinAsync(VoicePeer peer, VoiceJoinMessage join, CancellationToken cancellationToken)
    {
        if (!VoiceProtocol.IsValidChannelName(join.Channel))
            return (VoiceErrorCode.InvalidRequest, "The channel name is empty, too long or has control characters.");
        if (!string.Equals(join.AppId, settings.AppId, StringComparison.OrdinalIgnoreCase))
            return (VoiceErrorCode.InvalidAppId, "The application id is not this service's.");
        var (claims, code, text) = keys.Check(join.Key, join.Channel, join.Uid, time.GetUtcNow());
        if (claims == null) return (code, text);
        // The key says who it was issued to; the room record says whether that player still sits in a running room.
        var room = await rooms.FindLatestForMemberAsync(claims.Channel, claims.Account, cancellationToken);
        if (room == null || room.EndedAt != null)
            return (VoiceErrorCode.NotMember, "The player is not a member of a running room of that name.");
        // Must precede Join, which finds the channel by the peer's room id and compares its uid
        // and account with those of the members.
        peer.Bind(claims, room.Id);
        var joined = channels.Join(peer);
        // The room may have ended between the check and the join, before this member could be told of it.
        if (joined.Code == VoiceErrorCode.None && (await rooms.GetAsync(room.Id, cancellationToken))?.EndedAt != null)
            channels.RoomEnded(room.Id);
        return joined;
    }

    private static async Task<(WebSocketMessageType Type, int Length, bool TooLarge)> ReadMessageAsync(
        WebSocket socket, byte[] buffer, CancellationToken cancellationToken)
    {
        var length = 0;
        while (true)
        {
            // Reached with a full buffer only if the message has not ended. With a buffer of 8
            // bytes, a message of 8 whose end arrives with them returns below, while one of 9
            // fills the buffer and is reported here on the next pass.
            if (length == buffer.Length)
            {
                // Over the limit: the rest is not read; the connection is refused.
                return (WebSocketMessageType.Binary, length, true);
            }
            var result = await socket.ReceiveAsync(buffer.AsMemory(length), cancellationToken);
            if (result.MessageType == WebSocketMessageType.Close) return (WebSocketMessageType.Close, 0, false);
            length += result.Count;
            if (result.EndOfMessage)
            {
                var limit = result.MessageType == WebSocketMessageType.Text ? VoiceProtocol.MaxControlBytes : buffer.Length;
                return (result.MessageType, length, length > limit);
            }
        }
    }

    /// <summary>
    /// The name comes from the client and may be the very thing that was refused, so it is cut to
    /// the maximum length and stripped of control characters before logging: a line break between a
    /// and b gives "a?b".
    /// </summary>
    private static string Printable(string? text) =>
        text == null ? "" : new string(text.Take(VoiceProtocol.MaxChannelNameLength).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
