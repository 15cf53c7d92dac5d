using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tallomir.Services.Realtime;

/// <summary>
/// Cuts peers that have sent nothing (not even a heartbeat) for longer than their time-out, so a dead client is
/// seen as dropped within seconds even when its TCP connection never reports an error. One timer on the
/// services' clock serves every peer of the rooms and chat services.
/// </summary>
public sealed class PeerMonitor : IDisposable
{
    private readonly ConcurrentDictionary<WebSocketPeer, byte> peers = new();
    private readonly ITimer timer;
    private readonly ILogger<PeerMonitor> logger;
    private long peakQueuedBytes;

    public PeerMonitor(TimeProvider time, ILogger<PeerMonitor> logger)
    {
        this.logger = logger;
        timer = time.CreateTimer(_ => Sweep(), null, TimeSpan.FromMilliseconds(500), TimeSpan.FromMilliseconds(500));
    }

    public void Add(WebSocketPeer peer) => peers.TryAdd(peer, 0);

    public void Remove(WebSocketPeer peer)
    {
        if (peers.TryRemove(peer, out _)) KeepPeak(peer);
    }

    public int Count => peers.Count;

    /// <summary>The most bytes that ever waited to go out on one peer, of those watched now or before.</summary>
    public long PeakQueuedBytes
    {
        get
        {
            foreach (var peer in peers.Keys) KeepPeak(peer);
            return Interlocked.Read(ref peakQueuedBytes);
        }
    }

    private void KeepPeak(WebSocketPeer peer)
    {
        var value = peer.PeakQueuedBytes;
        long peak;
        while (value > (peak = Interlocked.Read(ref peakQueuedBytes)) && Interlocked.CompareExchange(ref peakQueuedBytes, value, peak) != peak) { }
    }

    /// <summary>Checks every peer now (the timer calls it; tests may too after moving the clock).</summary>
    public void Sweep()
    {
        foreach (var peer in peers.Keys)
        {
            if (peer.Idle <= peer.Timeout) continue;
            logger.LogInformation("Peer {Remote} silent for {Idle}; cutting it", peer.Remote, peer.Idle);
            Remove(peer);
            peer.Abort();
        }
    }

    public void Dispose() => timer.Dispose();
}
