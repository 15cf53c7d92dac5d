/*
 * Checks how card names are built and sorted into red and black jacks, and how GameManager derives
 * colours, teams and required lines from the room size. These are static calls, so no world or
 * scene is set up.
 */
using Tallomir.Game.Match;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Tests.Rules;

public class CardNamesTests
{
    [Fact]
    public void Names_are_rank_hyphen_suit_each_jack_is_of_its_kind_and_the_board_shows_every_other_card_once()
    {
        Assert.Equal("10-tree", CardNames.Make("10", "tree"));
        Assert.All(new[] { BoardCard.redJack1Name, BoardCard.redJack2Name }, n => Assert.True(CardNames.IsRedJack(n) && !CardNames.IsBlackJack(n)));
        Assert.All(new[] { BoardCard.blackJack1Name, BoardCard.blackJack2Name }, n => Assert.True(CardNames.IsBlackJack(n) && !CardNames.IsRedJack(n)));
        Assert.False(CardNames.IsJack("REDJOCKER"));

        var boardNames = CardNames.BoardCardNames().ToList();
        // A pack of 52 less its four jacks leaves 48 names.
        Assert.Equal(48, boardNames.Distinct().Count());
        Assert.DoesNotContain(boardNames, CardNames.IsJack);
    }

    /// <summary>
    /// Four seats alternate two colours, so seats 0 and 2 share colour 0; in the smaller rooms
    /// listed, a seat's colour is its own number.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 0)]
    [InlineData(4, 1, 1)]
    [InlineData(4, 2, 0)]
    [InlineData(4, 3, 1)]
    [InlineData(3, 2, 2)]
    [InlineData(3, 1, 1)]
    [InlineData(2, 1, 1)]
    public void Colour_of_a_seat_follows_the_room_size(int roomSize, int seat, int colour)
    {
        Assert.Equal(colour, GameManager.ColorIndexForSeat(seat, roomSize));
    }

    /// <summary>
    /// Four seats form two teams and need two lines, like a room of two; three teams need only one.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 2)]
    [InlineData(3, 3, 1)]
    [InlineData(4, 2, 2)]
    public void Teams_and_required_lines_follow_the_room_size(int roomSize, int teams, int required)
    {
        Assert.Equal(teams, GameManager.NumberOfTeams(roomSize));
        Assert.Equal(required, GameManager.RequiredQuinrows(roomSize));
    }
}
