/*
 * Checks how ArabicLineOrder.Reverse cuts a text at the given line starts and joins the pieces
 * last first. Shaped Arabic is held end first, so ordinary wrapping would put the last words on
 * top. The first test takes its line starts from a real layout, and the second gives them by hand.
 */
using Tallomir.Engine.Text;
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Tests.Presentation;

public sealed class ArabicLineOrderTests
{
    [Fact]
    public void Two_shaped_words_wrapped_at_their_blank_come_back_second_line_first_without_the_blank()
    {
        var shaped = ArabicFixer.Fix("مرحبا بالعالم");
        var font = FontFamily.Default;
        var firstWord = shaped[..shaped.IndexOf(' ')];
        // Just wide enough for the first stored word, so the layout must break at the blank.
        var box = firstWord.Sum(c => font.FaceFor(c).Advance(c, 20)) + 2;
        var layout = TextLayout.Layout(shaped, font, 20, box, wrap: true);
        Assert.Equal(2, layout.LineCount);

        var reordered = ArabicLineOrder.Reverse(shaped, layout.LineStarts);

        var words = shaped.Split(' ');
        Assert.Equal(words[1] + "\n" + words[0], reordered);
    }

    /// <summary>
    /// For "aaa bbb " the start 8 equals the length, so the last line is empty. The plain result
    /// keeps it as a leading break; the menu result drops it and ends with a break.
    /// </summary>
    [Theory]
    // text, line starts, plain result, main-menu result
    [InlineData("aaa bbb ccc", new[] { 0, 4, 8 }, "ccc\nbbb\naaa", "ccc\nbbb\naaa\n")]
    [InlineData("aaa bbb ", new[] { 0, 4, 8 }, "\nbbb\naaa", "bbb\naaa\n")]
    [InlineData("one line", new[] { 0 }, "one line", "one line")]
    [InlineData("", new int[0], "", "")]
    // A word broken between letters keeps every letter.
    [InlineData("abcdefgh", new[] { 0, 5 }, "fgh\nabcde", "fgh\nabcde\n")]
    // An explicit line break is where a line starts; it is not written twice.
    [InlineData("ab\ncd", new[] { 0, 3 }, "cd\nab", "cd\nab\n")]
    public void Lines_are_cut_at_their_starts_and_joined_last_first(string text, int[] starts, string plain, string menu)
    {
        Assert.Equal(plain, ArabicLineOrder.Reverse(text, starts));
        Assert.Equal(menu, ArabicLineOrder.Reverse(text, starts, menuVariant: true));
    }
}
