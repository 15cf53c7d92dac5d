using Tallomir.Game.Match;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Tests.Rules;

public class CardNamesTests
{
    [Fact]
    public void Names_are_rank_hyphen_suit_and_jacks_are_the_jokers()
    {
        Assert.Equal("10-tree", CardNames.Make("10", "tree"));
        Assert.Equal("q-caroh", CardNames.Make("q", "caroh"));
        Assert.Equal(["j-tree", "j-caroh"], new[] { BoardCard.redJack1Name, BoardCard.redJack2Name });
        Assert.Equal(["j-red-heart", "j-black-heart"], new[] { BoardCard.blackJack1Name, BoardCard.blackJack2Name });
        Assert.True(CardNames.IsRedJack("j-caroh"));
        Assert.True(CardNames.IsBlackJack("j-black-heart"));
        Assert.False(CardNames.IsJack("REDJOCKER"));

        var boardNames = CardNames.BoardCardNames().ToList();
        Assert.Equal(48, boardNames.Distinct().Count());
        Assert.DoesNotContain(boardNames, n => n.StartsWith("j-", StringComparison.Ordinal));
    }

    [Fact]
    public void CardPosition_defaults_to_the_top_left_and_compares_by_value()
    {
        Assert.Equal(new CardPosition(0, 0), new CardPosition());
        var p = new CardPosition(3, 7);
        Assert.Equal((3, 7), (p.row, p.col));
        Assert.Equal(new CardPosition(-1, -1), CardPosition.None);
        Assert.NotEqual(new CardPosition(7, 3), p);
    }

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
