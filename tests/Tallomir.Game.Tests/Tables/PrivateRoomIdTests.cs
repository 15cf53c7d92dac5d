/*
 * Tests how a private room id is put together and how it is placed in an invitation. RoomId takes
 * the time, a name hash and a random function, so the tests pass a fixed time and, where exact
 * digits matter, a queue that hands out chosen picks in the order they are asked for.
 */
using Tallomir.Game.Presentation;
using Tallomir.Game.Rewards;
using Tallomir.Game.Social;

namespace Tallomir.Game.Tests.Tables;

/// <summary>Ids of private rooms and the invitation that carries one.</summary>
public sealed class PrivateRoomIdTests
{
    /// <summary>
    /// Gives the prefix 07094: minute 07, second 09 and the 4 of 450 milliseconds.
    /// </summary>
    private static readonly DateTime At = new(2026, 12, 26, 18, 7, 9, 450);

    [Theory]
    [InlineData("Hadi")]
    [InlineData("")]
    [InlineData("لاعب عربي")]
    [InlineData("a rather long display name of forty chars")]
    public void An_id_is_the_time_then_six_characters_of_the_names_hash_all_digits(string name)
    {
        // A fixed seed makes every run draw the same picks.
        var random = new System.Random(7);
        var id = InvitationsManager.RoomId(At, InvitationsManager.NameHash(name), random.Next);

        Assert.Matches("^[0-9]{11}$", id);
        Assert.StartsWith("07094", id);
        var hash = InvitationsManager.NameHash(name).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.All(id[5..].Where(c => c != '-'), c => Assert.Contains(c, hash));
    }

    [Fact]
    public void A_hash_text_of_eight_characters_gives_positions_zero_to_six_and_never_its_last()
    {
        var asked = new List<(int Min, int Max)>();
        var picks = new Queue<int>([6, 0, 6, 3, 6, 6, 8]);
        var id = InvitationsManager.RoomId(At, 12345678, (min, max) =>
        {
            asked.Add((min, max));
            return picks.Dequeue();
        });

        // The upper bound is exclusive, so (0, 7) yields positions 0 to 6. The last request, (0,
        // 9), is made even though this hash has no minus sign to replace.
        Assert.Equal(Enumerable.Repeat((0, 7), 6).Append((0, 9)), asked);
        // Positions 6, 0, 6, 3, 6, 6 of "12345678" read 7, 1, 7, 4, 7, 7.
        Assert.Equal("07094" + "717477", id);
    }

    [Fact]
    public void Every_minus_sign_becomes_the_same_random_digit_below_nine()
    {
        // "-1234567": position 0 is the sign; the last pick is the digit that replaces it.
        var picks = new Queue<int>([0, 1, 0, 2, 0, 3, 8]);
        // The six positions read "-1-2-3", and the final pick 8 then replaces all three signs.
        var id = InvitationsManager.RoomId(At, -1234567, (_, _) => picks.Dequeue());

        Assert.Equal("07094" + "818283", id);
    }

    [Fact]
    public void The_names_hash_is_the_same_on_every_run()
    {
        // FNV-1a of "a" and of the empty text, as published for the algorithm, read as signed 32-bit numbers.
        Assert.Equal(unchecked((int)0xE40C292Cu), InvitationsManager.NameHash("a"));
        Assert.Equal(unchecked((int)0x811C9DC5u), InvitationsManager.NameHash(""));
        // The second string is a separate object with equal characters, so the hash must come from
        // the text and not from the reference.
        Assert.Equal(InvitationsManager.NameHash("Hadi"), InvitationsManager.NameHash(new string("Hadi".ToCharArray())));
    }

    /// <summary>
    /// A language set that is neither of the two known ones gets the English message.
    /// </summary>
    [Theory]
    [InlineData(Localization.EnglishSet, "07094123456\nHey ! Let us play a Tallomir game. ")]
    [InlineData(Localization.ArabicSet, "07094123456\nاهلا ! يللا نلعب جيم في لعبة تالومير")]
    [InlineData("French - fr", "07094123456\nHey ! Let us play a Tallomir game. ")]
    public void The_invitation_is_the_id_a_line_break_and_the_languages_message(string set, string expected)
    {
        var text = ShareManager.InviteMessage(set, "07094123456");

        Assert.Equal(expected, text);
        if (set == Localization.EnglishSet) Assert.EndsWith(". ", text);
    }
}
