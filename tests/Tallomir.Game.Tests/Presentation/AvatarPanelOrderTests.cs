/*
 * Checks the pure ordering function behind the avatar panel: names are taken in turn, male first,
 * and once one list runs out the rest of the other follows in its own order. It works on plain
 * lists of names, so no engine host is started.
 */
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Tests.Presentation;

public sealed class AvatarPanelOrderTests
{
    [Fact]
    public void Ten_male_and_eight_female_alternate_and_the_last_two_are_male()
    {
        var order = UIAvatarSelectorManager.PanelOrder(AvatarManager.ShippedMaleAvatars, AvatarManager.ShippedFemaleAvatars);

        Assert.Equal(18, order.Count);
        Assert.Equal(["male01", "female01", "male02", "female02"], order.Take(4));
        // The shorter list has 8 names, so alternation covers 2 x 8 = 16 places, indexes 0 to 15.
        for (var i = 0; i < 16; i++) Assert.StartsWith(i % 2 == 0 ? "male" : "female", order[i]);
        Assert.Equal(["male09", "male10"], order.Skip(16));
    }

    [Theory]
    [InlineData(new[] { "m1" }, new[] { "f1", "f2", "f3" }, new[] { "m1", "f1", "f2", "f3" })]
    [InlineData(new string[0], new[] { "f1" }, new[] { "f1" })]
    [InlineData(new string[0], new string[0], new string[0])]
    public void The_longer_list_runs_on_alone(string[] male, string[] female, string[] expected) =>
        Assert.Equal(expected, UIAvatarSelectorManager.PanelOrder(male, female));
}
