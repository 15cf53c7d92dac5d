namespace Tallomir.EndToEnd.Tests.Match;

/// <summary>Whole matches over the real services: people on headless devices, bots on the master client.</summary>
[Collection("matches")]
public sealed class MatchEndToEndTests
{
    private const int Bet = 1000;

    [Fact]
    public async Task One_person_and_three_bots_play_to_the_end_and_the_result_is_settled()
    {
        await using var h = await MatchHarness.StartAsync();
        var alice = h.AddDevice("alice");
        alice.Connect();
        await h.RunUntilAsync(() => alice.Is("connected"), 5, "alice connects");
        alice.CreateOrJoin(4, Bet);
        alice.Autopilot(true, 1);
        await h.RunUntilAsync(() => alice.Int("seatCount") == 4 && alice.Is("gameStarted"), 20, "bots fill the table and the deal arrives");
        Assert.Equal(3, alice.Get("seats").Split(',').Count(s => s.StartsWith("Guest", StringComparison.Ordinal)));
        await h.RunUntilAsync(() => alice.Is("ended"), 1500, "the match ends");
        await h.RunUntilAsync(() => alice.Is("resultShown"), 10, "the result shows");
        Console.WriteLine(h.Describe());
        Assert.Equal(0, h.UnsettledTicks);
    }
}
