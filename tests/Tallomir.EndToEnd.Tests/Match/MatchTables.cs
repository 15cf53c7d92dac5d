namespace Tallomir.EndToEnd.Tests.Match;

/// <summary>Seating people at a public table the way the quick start does, and the checks every match test makes.</summary>
internal static class MatchTables
{
    public const int Bet = 1000;

    /// <summary>The first person opens a public table of <paramref name="size"/>, the others find it in the lobby; the deal arrives.</summary>
    public static Task<MatchDevice[]> SeatAsync(MatchHarness h, int size, params string[] people) => SeatAsync(h, size, 0, people);

    /// <summary>As above, with the random seed of the first device (the dealer): the whole match follows from it.</summary>
    public static async Task<MatchDevice[]> SeatAsync(MatchHarness h, int size, int dealerSeed, params string[] people)
    {
        var devices = people.Select((n, i) => h.AddDevice(n, i == 0 && dealerSeed != 0 ? dealerSeed : 0)).ToArray();
        foreach (var d in devices) d.Connect();
        await h.RunUntilAsync(() => devices.All(d => d.Info().Connected), 10, "everyone connects");
        devices[0].CreateOrJoin(size, Bet);
        await h.RunUntilAsync(() => devices[0].Info().InRoom, 10, "the table opens");
        foreach (var d in devices.Skip(1))
        {
            await MatchHarness.WaitRealAsync(() =>
            {
                d.PumpRooms();
                return d.RoomsListed() > 0;
            }, d.Name + " sees the table in the lobby");
            d.CreateOrJoin(size, Bet);
            await h.RunUntilAsync(() => d.Info().InRoom, 5, d.Name + " sits down");
        }
        await h.RunUntilAsync(() => devices.All(d => d.Info().GameStarted && d.Info().SeatCount == size), 30, "the deal arrives on every device");
        return devices;
    }

    /// <summary>Every device applied the same turns, and after each one its board, pile and seats were the same.</summary>
    public static void AssertSameAfterEveryTurn(params MatchDevice[] devices)
    {
        var histories = devices.Select(d => d.History()).ToArray();
        Assert.True(histories[0].Length > 0, "no turn was applied");
        for (var i = 1; i < histories.Length; i++)
        {
            Assert.Equal(histories[0].Length, histories[i].Length);
            for (var k = 0; k < histories[0].Length; k++)
                Assert.True(histories[0][k] == histories[i][k],
                    $"after turn {k + 1} {devices[0].Name} and {devices[i].Name} differ:\n{histories[0][k]}\n{histories[i][k]}");
        }
    }

    /// <summary>Every device's board is the board the service's record of the room's turns makes.</summary>
    public static void AssertBoardsAsRelayed(MatchHarness h, int roomSize, params MatchDevice[] devices)
    {
        var room = devices[0].Info().LastRoom;
        Assert.True(h.Rooms.Turns.TryGetValue(room, out var turns), "the service relayed no turn for " + room);
        int[,] owners;
        lock (turns) owners = BoardReplay.Owners(turns.ToArray(), roomSize);
        foreach (var d in devices) Assert.Empty(BoardReplay.Differences(d, owners));
    }

    /// <summary>Runs until the turn is <paramref name="seat"/>'s with its ring running on the device that holds it.</summary>
    public static Task TurnOfAsync(MatchHarness h, MatchDevice holder, double maxSeconds = 120) =>
        h.RunUntilAsync(() => holder.Info().Turn == holder.Info().Seat && holder.Info().TimerStarted && !holder.Info().Waiting, maxSeconds, holder.Name + "'s turn");
}
