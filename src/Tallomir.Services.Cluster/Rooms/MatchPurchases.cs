using Tallomir.Services.Backend;

namespace Tallomir.Services.Cluster.Rooms;

/// <summary>A card bought with gems for the room with that record id.</summary>
[GenerateSerializer, Immutable]
public sealed record Purchase([property: Id(0)] string RoomId, [property: Id(1)] string Card);

/// <summary>
/// The cards one account bought that no referee has taken yet. The back-end of any node adds to it; the room's
/// grain, wherever it is, takes them before the account's next move is judged.
/// </summary>
public interface IMatchPurchasesGrain : IGrainWithStringKey
{
    Task Add(Purchase purchase);

    Task<Purchase[]> Take();
}

internal sealed class MatchPurchasesGrain : Grain, IMatchPurchasesGrain
{
    private readonly List<Purchase> waiting = [];

    public Task Add(Purchase purchase)
    {
        waiting.Add(purchase);
        return Task.CompletedTask;
    }

    public Task<Purchase[]> Take()
    {
        Purchase[] taken = [.. waiting];
        waiting.Clear();
        return Task.FromResult(taken);
    }
}

/// <summary>The back-end's purchases handed to the buyer's grain, for whichever node holds the room.</summary>
public sealed class ClusterBoughtCards(IGrainFactory grains) : IBoughtCardsElsewhere
{
    // Not tried twice: a call that timed out may have landed, and a card must not be handed over twice.
    public Task RecordedAsync(string roomId, string accountId, string card, CancellationToken cancellationToken = default) =>
        grains.GetGrain<IMatchPurchasesGrain>(accountId).Add(new Purchase(roomId, card)).WaitAsync(cancellationToken);
}
