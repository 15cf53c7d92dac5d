/*
 * Checks the text forms PhotonController reads and rewrites, along with turn equality and the list
 * of remote call names. The seat records are one string split by ampersands, and a hand is a
 * string of card names joined by commas. The tests pass fixed values straight to the methods, so
 * they need no scene and share no state.
 */
using Tallomir.Game.Rooms;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Tests.Match;

public sealed class ProtocolTextTests
{
    /// <summary>
    /// With P1 asked for, the second row skips the P10 record and gives 4. Where no record matches,
    /// or the text is null, the result is 7, the actor number the player is built with.
    /// </summary>
    [Theory]
    [InlineData("P1&ID&3&Seperator&", "P1", 3)]
    [InlineData("P10&ID&1&Seperator&P1&ID&4&Seperator&", "P1", 4)] // a name inside another's is not its record
    [InlineData("P10&ID&1&Seperator&", "P1", 7)]
    [InlineData("P10&ID&1&Seperator&", "P10", 1)]
    [InlineData(null, "P1", 7)]
    public void The_original_id_is_the_recorded_seat_number_or_the_actor_number(string? disconnected, string name, int id)
    {
        var photon = new PhotonController();
        Assert.Equal(id, photon.GetPlayerOriginalID(new BotPhotonPlayer(true, 7, name), disconnected));
    }

    /// <summary>
    /// An empty drawn card removes the played one together with its separator, so no blank entry
    /// stays behind.
    /// </summary>
    [Theory]
    [InlineData("5-tree, 8-caroh, 5-tree", "5-tree", "k-tree", "k-tree, 8-caroh, 5-tree")]
    [InlineData("5-tree, 8-caroh", "8-caroh", "", "5-tree")]
    [InlineData("5-tree, 8-caroh", "REDJOCKER", "", "5-tree, 8-caroh")]
    [InlineData("5-tree, 8-caroh", "REDJOCKER", "k-tree", "5-tree, 8-caroh, k-tree")] // a bought card's draw is kept
    public void The_hand_property_gives_the_first_copy_of_the_played_card_to_the_drawn_one(string hand, string played, string drawn, string after) =>
        Assert.Equal(after, PhotonController.ReplaceInHand(hand, played, drawn));

    [Fact]
    public void A_hand_property_is_split_at_commas_without_empty_parts() =>
        Assert.Equal(["5-tree", "8-caroh"], PhotonController.SplitHand("5-tree, ,8-caroh,"));

    [Fact]
    public void A_turn_known_by_its_seat_card_cell_and_pile_is_the_same_turn()
    {
        // The piles are built separately, so they must match by content and not by reference.
        var a = new TurnData("5-tree", 1, 2, ["k-tree"], 0);
        Assert.True(a.SameTurnAs(new TurnData("5-tree", 1, 2, ["k-tree"], 0)));
        Assert.False(a.SameTurnAs(new TurnData("5-tree", 1, 2, [], 0)));
        Assert.False(a.SameTurnAs(new TurnData("5-tree", 1, 2, ["k-tree"], 1)));
    }

    [Fact]
    public void Every_remote_call_name_is_held_once()
    {
        Assert.Equal(10, MatchCalls.All.Distinct().Count());
        Assert.Contains("DroppedMasterDataReceived", MatchCalls.All);
    }
}
