using Tallomir.Services.Sessions;

namespace Tallomir.Services.Cluster.Sessions;

/// <summary>One player's ticket stamp: every node asks it before trusting a ticket it remembers.</summary>
public interface ITicketStampGrain : IGrainWithStringKey
{
    Task<long> Stamp();

    Task Change();
}

internal sealed class TicketStampGrain : Grain, ITicketStampGrain
{
    // A new activation (after its node died, or after a quiet spell) starts where no remembered ticket can match.
    private long stamp = Random.Shared.NextInt64();

    public Task<long> Stamp() => Task.FromResult(stamp);

    public Task Change()
    {
        stamp++;
        return Task.CompletedTask;
    }
}

/// <summary>The players' ticket stamps as grains, so a revocation on one node holds on all of them at once.</summary>
public sealed class ClusterTicketStamps(IGrainFactory grains) : ISharedTicketStamps
{
    public Task<long> StampAsync(string playerId, CancellationToken cancellationToken = default) =>
        grains.GetGrain<ITicketStampGrain>(playerId).Stamp().WaitAsync(cancellationToken);

    public async Task ChangeAsync(string playerId)
    {
        var grain = grains.GetGrain<ITicketStampGrain>(playerId);
        try
        {
            await grain.Change();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Its node may have just died: the second call activates it elsewhere. A second failure reaches the caller.
            await grain.Change();
        }
    }
}
