namespace Tallomir.EndToEnd.Tests.Match;

/// <summary>
/// The board as the service's record of a room's turns makes it, on a plain grid: what every device should show.
/// Turns a device rejected (a forged one) must be left out by the caller.
/// </summary>
internal static class BoardReplay
{
    public static int[,] Owners(IEnumerable<CountingRoomHost.RelayedTurn> turns, int roomSize)
    {
        var owners = new int[10, 10];
        for (var r = 0; r < 10; r++)
            for (var c = 0; c < 10; c++) owners[r, c] = -1;
        foreach (var t in turns)
        {
            var colour = roomSize == 4 ? t.Seat % 2 : t.Seat;
            if (owners[t.Row, t.Col] >= 0)
            {
                if (t.Card == "BLACKJOCKER" && t.Row2 >= 0 && owners[t.Row2, t.Col2] >= 0)
                    (owners[t.Row, t.Col], owners[t.Row2, t.Col2]) = (owners[t.Row2, t.Col2], owners[t.Row, t.Col]);
                else if (t.Card != "BLACKJOCKER") owners[t.Row, t.Col] = t.Card == "REDJOCKER" ? colour : -1;
            }
            else owners[t.Row, t.Col] = colour;
        }
        return owners;
    }

    /// <summary>Cells where a device's board differs from the replay, as "row,col: device/replay".</summary>
    public static List<string> Differences(MatchDevice device, int[,] owners)
    {
        var differences = new List<string>();
        foreach (var (row, col, owner, _, _) in device.Cells())
            if (owner != owners[row, col]) differences.Add($"{row},{col}: {owner}/{owners[row, col]}");
        return differences;
    }
}
