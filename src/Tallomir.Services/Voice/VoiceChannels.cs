using Microsoft.Extensions.Logging;
using Tallomir.Services.Contracts.Voice;

namespace Tallomir.Services.Voice;

/// <summary>
/// The live channels and their members. A channel belongs to one room record (not to a room name, which another
/// application or game version may use for a room of its own). Audio goes to every member but the sender; joins and leaves are announced
/// to the others. While anyone is connected a sweep runs every second on the services' clock and drops members
/// that have gone silent, so a vanished device does not stay "in the channel" for the others.
/// </summary>
internal sealed class VoiceChannels : IDisposable
{
    private readonly object gate = new();
    private readonly Dictionary<string, VoiceSession[]> channels = new(StringComparer.Ordinal);
    private readonly HashSet<VoiceSession> connected = [];
    private readonly TimeProvider time;
    private readonly VoiceSettings settings;
    private readonly ILogger logger;
    private ITimer? sweep;

    public VoiceChannels(TimeProvider time, VoiceSettings settings, ILogger<VoiceChannels> logger)
    {
        this.time = time;
        this.settings = settings;
        this.logger = logger;
    }

    /// <summary>Members of a room's channel right now, by the room's record id (tests and the operator).</summary>
    public IReadOnlyList<uint> Members(string roomId)
    {
        lock (gate) return channels.TryGetValue(roomId, out var members) ? members.Select(m => m.Uid).ToList() : [];
    }

    /// <summary>Channels open now.</summary>
    public int ChannelCount
    {
        get
        {
            lock (gate) return channels.Count;
        }
    }

    /// <summary>A connection the sweep watches, joined or not yet.</summary>
    public void Connected(VoiceSession peer)
    {
        lock (gate)
        {
            connected.Add(peer);
            sweep ??= time.CreateTimer(_ => Sweep(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        }
    }

    /// <summary>Puts a checked peer into its channel; the refusal when it cannot go in.</summary>
    public (VoiceErrorCode Code, string Message) Join(VoiceSession peer)
    {
        VoiceSession? replaced = null;
        VoiceSession[] others;
        lock (gate)
        {
            channels.TryGetValue(peer.RoomId, out var members);
            members ??= [];
            var same = members.FirstOrDefault(m => m.Uid == peer.Uid);
            if (same != null && same.Account != peer.Account)
                return (VoiceErrorCode.UidInUse, "Another member already speaks with that user id.");
            if (same == null && members.Length >= settings.MaxMembersPerChannel)
                return (VoiceErrorCode.ChannelFull, "The channel is full.");
            if (same != null)
            {
                // The same player again (a second device, or a reconnect before the old socket died): the new one wins.
                replaced = same;
                same.MarkLeft();
                members = members.Where(m => m != same).ToArray();
            }
            others = members;
            channels[peer.RoomId] = [.. members, peer];
        }

        peer.Send(new VoiceJoinedMessage(peer.ChannelName, peer.Uid, others.Select(m => new VoiceMember(m.Uid, m.Muted)).ToList()));
        if (replaced != null)
        {
            replaced.Refuse(VoiceErrorCode.Replaced, "The same player joined from another connection.");
            if (replaced.Muted)
                foreach (var other in others) other.Send(new VoiceUserMutedMessage(peer.Uid, false));
        }
        else
        {
            foreach (var other in others) other.Send(new VoiceUserJoinedMessage(peer.Uid, false));
        }
        logger.LogInformation("Voice member {Uid} joined {Channel} ({Count} in it)", peer.Uid, peer.ChannelName, others.Length + 1);
        return (VoiceErrorCode.None, "");
    }

    /// <summary>Takes a peer out of its channel (once) and tells the others why.</summary>
    public void Leave(VoiceSession peer, VoiceOfflineReason reason)
    {
        VoiceSession[] others = [];
        var wasMember = false;
        lock (gate)
        {
            connected.Remove(peer);
            if (peer.MarkLeft() && channels.TryGetValue(peer.RoomId, out var members) && members.Contains(peer))
            {
                wasMember = true;
                others = members.Where(m => m != peer).ToArray();
                if (others.Length == 0) channels.Remove(peer.RoomId);
                else channels[peer.RoomId] = others;
            }
            if (connected.Count == 0)
            {
                sweep?.Dispose();
                sweep = null;
            }
        }
        if (!wasMember) return;
        foreach (var other in others) other.Send(new VoiceUserOfflineMessage(peer.Uid, reason));
        logger.LogInformation("Voice member {Uid} left {Channel} ({Reason}, {Dropped} packets dropped)",
            peer.Uid, peer.ChannelName, reason, Interlocked.Read(ref peer.DroppedPackets));
    }

    /// <summary>A room has ended: those who came into its channel through it are taken out and told why.</summary>
    public void RoomEnded(string roomId)
    {
        VoiceSession[] members;
        lock (gate) members = channels.TryGetValue(roomId, out var held) ? held : [];
        foreach (var peer in members)
        {
            Leave(peer, VoiceOfflineReason.Dropped);
            peer.Refuse(VoiceErrorCode.NotMember, "The room of this channel has ended.");
        }
        if (members.Length > 0) logger.LogInformation("Room {Room} ended: {Count} voice members taken out", roomId, members.Length);
    }

    /// <summary>Sends one audio packet (uid already stamped) to every other member of the sender's channel.</summary>
    public void Relay(VoiceSession from, byte[] packet)
    {
        VoiceSession[]? members;
        lock (gate) channels.TryGetValue(from.RoomId, out members);
        if (members == null) return;
        foreach (var member in members)
            if (member != from) member.SendAudio(packet);
    }

    public void Announce(VoiceSession from, VoiceMessage message)
    {
        VoiceSession[]? members;
        lock (gate) channels.TryGetValue(from.RoomId, out members);
        if (members == null) return;
        foreach (var member in members)
            if (member != from) member.Send(message);
    }

    private void Sweep()
    {
        var now = time.GetUtcNow();
        var timeout = TimeSpan.FromSeconds(settings.HeartbeatTimeoutSeconds);
        VoiceSession[] all;
        lock (gate) all = [.. connected];
        foreach (var peer in all)
        {
            if (peer.Idle > timeout)
            {
                logger.LogInformation("Voice member {Uid} of {Channel} went silent; dropped", peer.Uid, peer.ChannelName);
                Leave(peer, VoiceOfflineReason.Dropped);
                peer.Abort();
            }
            else if (peer.KeyExpiresAt > 0 && !peer.KeyExpiryNoticed && now.ToUnixTimeSeconds() >= peer.KeyExpiresAt)
            {
                // The member may stay; it only needs a new key to join again.
                peer.KeyExpiryNoticed = true;
                peer.Send(new VoiceKeyExpiredMessage());
            }
        }
    }

    /// <summary>The services are stopping: every connection is closed properly, so the host does not wait on them.</summary>
    public void CloseAll()
    {
        VoiceSession[] all;
        lock (gate) all = [.. connected];
        foreach (var peer in all) peer.Close(System.Net.WebSockets.WebSocketCloseStatus.EndpointUnavailable, "The voice service is stopping.");
    }

    public void Dispose()
    {
        lock (gate)
        {
            sweep?.Dispose();
            sweep = null;
        }
    }
}
