namespace Tallomir.Services.Rooms.Referee;

/// <summary>
/// Cards bought with gems during a match, as the back-end recorded them, by room record and account: the referee
/// admits a bought card into a hand only from here. Both services run in this process and share the one instance;
/// a purchase is recorded before its buyer hears of it, so it is here before the card can be played.
/// </summary>
public sealed class BoughtCards
{
    private readonly object gate = new();
    private readonly Dictionary<string, List<(string Account, string Card)>> byRoom = new(StringComparer.Ordinal);

    /// <summary>The back-end took the gems for <paramref name="card"/>, bought in the room with that record id.</summary>
    public void Recorded(string roomId, string accountId, string card)
    {
        lock (gate)
        {
            if (!byRoom.TryGetValue(roomId, out var list)) byRoom[roomId] = list = [];
            list.Add((accountId, card));
        }
    }

    /// <summary>Takes the purchases recorded for a room so far.</summary>
    public List<(string Account, string Card)> Take(string roomId)
    {
        lock (gate) return byRoom.Remove(roomId, out var list) ? list : [];
    }
}
