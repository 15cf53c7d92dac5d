using Tallomir.Services.Client.Rooms;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Contracts.Match;
using Tallomir.Services.Tests.Support;

namespace Tallomir.Services.Tests.Backend;

/// <summary>
/// What a hostile client tries against the pot and the results, over real sockets: the rooms' referee decides a
/// match, and the back-end pays and counts only what it decided.
/// </summary>
public class MatchPotAttackTests
{
    private const int Bet = StakeTable.Bet;

    private static Task<EmptyResult> Statistic(TestClient player, string name, int value) =>
        player.Ok<EmptyResult>((ok, fail) => player.Backend.UpdatePlayerStatistics(
            new UpdatePlayerStatisticsRequest { Statistics = [new() { StatisticName = name, Value = value }] }, ok, fail));

    /// <summary>Alice and Bob in a dealt duel; Bob leaves the match for good, as the game's leave does.</summary>
    private static async Task<(StakeTable.Seat Alice, StakeTable.Seat Bob)> DuelBobLeaves(StakeTable table, string room, bool bobStakes = true)
    {
        var (alice, bob) = (await table.PlayerAsync("Alice"), await table.PlayerAsync("Bob"));
        await table.EnterAsync(alice, room, create: true);
        await table.EnterAsync(bob, room, stake: bobStakes);
        await table.DealAsync(alice);
        await table.CallAsync(bob, MatchCallNames.PlayerLeftGame, "Bob");
        await table.LeaveAsync(bob);
        return (alice, bob);
    }

    [Fact]
    public async Task The_lone_creator_of_a_room_with_a_huge_bet_is_paid_nothing_and_cannot_set_its_wins()
    {
        await using var table = await StakeTable.StartAsync(TestStores.Sqlite);
        var alice = await table.PlayerAsync("Alice");
        Assert.True(alice.Room.CreateRoom("Lone", new RoomOptions { MaxPlayers = 2, CustomRoomProperties = new() { ["Bet"] = 1_000_000_000 } }));
        await table.UntilAsync(() => alice.Room.InRoom);
        // Dealt alone, the match has one seat of two: the referee takes no such deal.
        await table.DealAsync(alice);

        var refused = await alice.Backend.AddFails("S0", 2_000_000_000, GrantReasons.MatchPot, "Lone");
        Assert.Equal(BackendErrorCodes.GrantNotDue, refused.Error);
        Assert.Contains("never dealt", refused.ErrorMessage);
        // Wins set to any number stay at the results recorded: none.
        await Statistic(alice.Backend, "Wins", int.MaxValue);
        Assert.Equal(5000, await alice.Backend.Balance());
        Assert.Equal(0, (await alice.Backend.Statistics())["Wins"]);
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Only_the_winner_is_paid_once_and_wins_and_losses_move_only_by_the_recorded_result(string kind)
    {
        await using var table = await StakeTable.StartAsync(kind);
        var (alice, bob) = await DuelBobLeaves(table, "Duel");

        // Both members claim the pot; the loser gets nothing, the winner the two stakes once.
        Assert.Contains("winning side", (await bob.Backend.AddFails("S0", 2 * Bet, GrantReasons.MatchPot, "Duel")).ErrorMessage);
        Assert.Equal(5000 + Bet, (await alice.Backend.Add("S0", 2 * Bet, GrantReasons.MatchPot, "Duel")).Balance);
        Assert.Equal(BackendErrorCodes.GrantNotDue, (await alice.Backend.AddFails("S0", 2 * Bet, GrantReasons.MatchPot, "Duel")).Error);
        Assert.Equal(5000 - Bet, await bob.Backend.Balance());

        // "Wins" takes the recorded result, whatever number is sent, and counts it once.
        await Statistic(alice.Backend, "Wins", int.MaxValue);
        await Statistic(alice.Backend, "Wins", 2);
        await Statistic(alice.Backend, "Loses", 1);
        await Statistic(bob.Backend, "Wins", 1);
        await Statistic(bob.Backend, "Loses", 99);
        var (alices, bobs) = (await alice.Backend.Statistics(), await bob.Backend.Statistics());
        Assert.Equal((1, 0, 0, 1), (alices["Wins"], alices["Loses"], bobs["Wins"], bobs["Loses"]));
    }

    [Fact]
    public async Task No_pot_is_paid_for_a_room_whose_match_never_started()
    {
        await using var table = await StakeTable.StartAsync(TestStores.Sqlite);
        var (alice, bob) = (await table.PlayerAsync("Alice"), await table.PlayerAsync("Bob"));
        await table.EnterAsync(alice, "Idle", create: true);
        await table.EnterAsync(bob, "Idle");
        await table.LeaveAsync(bob);
        foreach (var player in new[] { alice, bob })
            Assert.Contains("never dealt", (await player.Backend.AddFails("S0", 2 * Bet, GrantReasons.MatchPot, "Idle")).ErrorMessage);
        Assert.Equal(5000 - Bet, await alice.Backend.Balance());
    }

    [Fact]
    public async Task A_pot_is_never_more_than_the_stakes_taken_for_the_room()
    {
        await using var table = await StakeTable.StartAsync(TestStores.Sqlite);
        var (alice, _) = await DuelBobLeaves(table, "Unstaked", bobStakes: false);

        Assert.Contains("at most", (await alice.Backend.AddFails("S0", 3 * Bet, GrantReasons.MatchPot, "Unstaked")).ErrorMessage);
        // Bob never put his stake in: the pot is Alice's own.
        var paid = await alice.Backend.Add("S0", 2 * Bet, GrantReasons.MatchPot, "Unstaked");
        Assert.Equal((Bet, 5000), (paid.BalanceChange, paid.Balance));
    }

    [Fact]
    public async Task A_claim_that_arrives_before_the_deciding_call_is_paid_once_the_referee_decides()
    {
        await using var table = await StakeTable.StartAsync(TestStores.Sqlite);
        var (alice, bob) = (await table.PlayerAsync("Alice"), await table.PlayerAsync("Bob"));
        await table.EnterAsync(alice, "Race", create: true);
        await table.EnterAsync(bob, "Race");
        await table.DealAsync(alice);

        var claim = alice.Backend.Add("S0", 2 * Bet, GrantReasons.MatchPot, "Race");
        await table.CallAsync(bob, MatchCallNames.PlayerLeftGame, "Bob");
        Assert.Equal(5000 + Bet, (await claim).Balance);
    }

    [Fact]
    public async Task A_claim_for_a_match_still_undecided_is_refused_once_the_wait_is_over()
    {
        await using var table = await StakeTable.StartAsync(TestStores.Sqlite);
        var (alice, bob) = (await table.PlayerAsync("Alice"), await table.PlayerAsync("Bob"));
        await table.EnterAsync(alice, "Open", create: true);
        await table.EnterAsync(bob, "Open");
        await table.DealAsync(alice);

        var claim = alice.Backend.AddFails("S0", 2 * Bet, GrantReasons.MatchPot, "Open");
        // The wait is on the services' clock: move it on until the claim gives up.
        while (!claim.IsCompleted)
        {
            table.Host.Time.Advance(TimeSpan.FromSeconds(1));
            await Task.WhenAny(claim, Task.Delay(5));
        }
        Assert.Contains("has no result", (await claim).ErrorMessage);
    }
}
