namespace Tallomir.Services.Cluster.Rooms;

/// <summary>
/// The rooms this node's silo holds. In a cluster the rooms' limit (Rooms:MaxRooms) is a node's: a room the cluster
/// places on a node that holds as many is refused, and the cluster as a whole holds at most the nodes times it.
/// A room rebuilt here after its node died is always taken in: its members are coming back.
/// </summary>
public sealed class NodeRooms
{
    private int held;

    public int Held => Volatile.Read(ref held);

    public bool TryHold(int max)
    {
        if (Interlocked.Increment(ref held) <= max) return true;
        Interlocked.Decrement(ref held);
        return false;
    }

    public void Hold() => Interlocked.Increment(ref held);

    public void Release() => Interlocked.Decrement(ref held);
}
