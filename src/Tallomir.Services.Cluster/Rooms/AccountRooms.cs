namespace Tallomir.Services.Cluster.Rooms;

/// <summary>
/// The rooms one account created and still sits in as an active member, across the cluster: the per-account
/// limit on rooms holds whichever nodes the account creates them from.
/// </summary>
public interface IAccountRoomsGrain : IGrainWithStringKey
{
    /// <summary>Counts the room as the account's unless it holds <paramref name="max"/> already (rooms it left do not count).</summary>
    Task<bool> TryHold(string room, int max);

    /// <summary>The room was not made after all.</summary>
    Task Release(string room);
}

internal sealed class AccountRoomsGrain(IGrainFactory grains) : Grain, IAccountRoomsGrain
{
    private readonly HashSet<string> rooms = new(StringComparer.Ordinal);

    public async Task<bool> TryHold(string room, int max)
    {
        var account = this.GetPrimaryKeyString();
        foreach (var held in rooms.ToList())
            if (!await grains.GetGrain<IRoomGrain>(held).Seats(account)) rooms.Remove(held);
        if (rooms.Count >= max) return false;
        rooms.Add(room);
        return true;
    }

    public Task Release(string room)
    {
        rooms.Remove(room);
        if (rooms.Count == 0) DeactivateOnIdle();
        return Task.CompletedTask;
    }
}
