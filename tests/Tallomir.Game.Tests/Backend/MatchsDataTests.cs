/*
 * Checks how MatchsData turns a number of wins into a level, the wins made within that level and
 * the wins the level spans. Level L starts at 15 (L - 1) L wins and spans 30 L, so each level
 * takes 30 wins more than the one before. One test pins chosen values through both the instance
 * and the static methods, and another compares the static ones with a step-by-step count over a
 * long range.
 */
using Tallomir.Game.Backend;

namespace Tallomir.Game.Tests.Backend;

public class MatchsDataTests
{
    /// <summary>
    /// Many rows sit on either side of a border: 89 wins is the last of level 2, at 59 of 60, and
    /// 90 is the first of level 3, at 0 of 90.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 30)]
    [InlineData(29, 1, 29, 30)]
    [InlineData(30, 2, 0, 60)]
    [InlineData(45, 2, 15, 60)]
    [InlineData(89, 2, 59, 60)]
    [InlineData(90, 3, 0, 90)]
    [InlineData(179, 3, 89, 90)]
    [InlineData(180, 4, 0, 120)]
    [InlineData(300, 5, 0, 150)]
    [InlineData(449, 5, 149, 150)]
    [InlineData(450, 6, 0, 180)]
    [InlineData(629, 6, 179, 180)]
    [InlineData(1000, 8, 160, 240)]
    [InlineData(1350, 10, 0, 300)]
    [InlineData(1649, 10, 299, 300)]
    public void Level_progress_and_span_follow_the_table(int wins, int level, int current, int span)
    {
        // The losses are set to show that they do not change the level.
        var record = new MatchsData { wins = wins, loses = 3 };
        Assert.Equal(level, record.GetWinsBaseLevel());
        Assert.Equal(current, record.GetCurrentLevelWins());
        Assert.Equal(span, record.GetNextLevelWins());
        Assert.Equal((level, current, span),
            (MatchsData.GetWinsBaseLevelForWins(wins), MatchsData.GetCurrentLevelWinsForWins(wins), MatchsData.GetNextLevelWinsForWins(wins)));
    }

    [Fact]
    public void Closed_form_agrees_with_the_table_rule_up_to_200000_wins()
    {
        // The table rule: level L starts at 15 (L - 1) L wins and spans 30 L.
        var level = 1;
        // The level is carried from one count of wins to the next and only rises, so the inner
        // loop seldom runs.
        for (var wins = 0; wins <= 200_000; wins++)
        {
            while (15 * level * (level + 1) <= wins) level++;
            // For 45 wins the level is 2, since 30 <= 45 < 90; it starts at 30, so 15 wins are
            // made out of 60.
            var start = 15 * (level - 1) * level;
            // A plain comparison builds the long message only on a mismatch and not for each of
            // the 200,001 counts.
            if (MatchsData.GetWinsBaseLevelForWins(wins) != level
                || MatchsData.GetCurrentLevelWinsForWins(wins) != wins - start
                || MatchsData.GetNextLevelWinsForWins(wins) != 30 * level)
                Assert.Fail($"{wins} wins: closed form gives level {MatchsData.GetWinsBaseLevelForWins(wins)}, " +
                            $"{MatchsData.GetCurrentLevelWinsForWins(wins)}/{MatchsData.GetNextLevelWinsForWins(wins)}; " +
                            $"the table gives level {level}, {wins - start}/{30 * level}");
        }
        Assert.Equal(115, level); // level 115 starts at 196650 wins, level 116 only at 200100
    }

    [Fact]
    public void Another_players_level_leaves_the_record_alone()
    {
        var record = new MatchsData { wins = 45 };
        // The static method takes the wins as an argument, so a level can be worked out for
        // another player without writing to this record.
        Assert.Equal(8, MatchsData.GetWinsBaseLevelForWins(1000));
        Assert.Equal(45, record.wins);
        Assert.Equal(2, record.GetWinsBaseLevel());
    }
}
