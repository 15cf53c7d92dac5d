/*
 * Checks what TextLayout.Layout returns: line starts, widths and height, glyph places, and the
 * mapping between text indexes, carets and clicks. The tests lay out short strings in the default
 * font and compare the result with WidthOf, which adds up glyph advances on its own, so no pixel
 * width of the font is written down. Line starts, glyph indexes and caret places share one scale,
 * the UTF-16 index into the text passed in, which is not the glyph count.
 */
using Tallomir.Engine.Text;

namespace Tallomir.Engine.Tests.Text;

public class TextLayoutTests
{
    private const float Size = 20f;
    private static readonly FontFamily Font = FontFamily.Default;

    /// <summary>
    /// Goes by rune, so a surrogate pair counts as one glyph, and asks for the face of each rune
    /// because a symbol may come from another face than the letters beside it.
    /// </summary>
    private static float WidthOf(string s)
    {
        var w = 0f;
        foreach (var rune in s.EnumerateRunes()) w += Font.FaceFor(rune.Value).Advance(rune.Value, Size);
        return w;
    }

    [Fact]
    public void Wraps_greedily_at_blanks_and_reports_line_starts_into_the_text()
    {
        const string text = "aaa bbb ccc ddd e";
        // One pixel of slack keeps rounding from pushing "bbb" down, yet leaves no room for a
        // third word.
        var box = WidthOf("aaa bbb") + 1f;

        var layout = TextLayout.Layout(text, Font, Size, box, wrap: true);

        // "aaa bbb " takes indexes 0 to 7, so the second line starts at 8 and the third at 16. The
        // blank at a wrap belongs to the line it ends, but the widths below leave it out.
        Assert.Equal([0, 8, 16], layout.LineStarts);
        Assert.Equal(WidthOf("aaa bbb"), layout.LineWidths[0], 3);
        Assert.Equal(WidthOf("ccc ddd"), layout.LineWidths[1], 3);
        Assert.Equal(WidthOf("e"), layout.LineWidths[2], 3);
        // Every line starts at the left edge, one line pitch below the one before.
        var pitch = Font.Primary.LineHeight(Size);
        Assert.All(new[] { 0, 8, 16 }.Select((start, line) => (start, line)), l =>
        {
            var g = layout.Glyphs.Single(x => x.Index == l.start);
            Assert.Equal((0f, l.line * pitch), (g.X, g.Y));
        });
        Assert.Equal(pitch * 3, layout.Height, 3);
    }

    [Fact]
    public void Without_wrapping_only_line_breaks_start_lines()
    {
        var layout = TextLayout.Layout("ab\ncd\n\nlast line that is long", Font, Size, 10f, wrap: false);

        Assert.Equal([0, 3, 6, 7], layout.LineStarts);
        Assert.DoesNotContain(layout.Glyphs, g => g.Codepoint == '\n');
        Assert.Equal(0f, layout.LineWidths[2]);
        Assert.Equal(WidthOf("last line that is long"), layout.Width, 3);
    }

    [Fact]
    public void A_word_wider_than_the_box_breaks_between_characters()
    {
        var layout = TextLayout.Layout("abcdefgh ij", Font, Size, WidthOf("abc") + 0.5f, wrap: true);

        // "abc" and "def" fill a line each and "gh" is what is left of the word. The blank at 8
        // stays with "gh", so "ij" starts at 9 and not at 8.
        Assert.Equal([0, 3, 6, 9], layout.LineStarts);
    }

    // Each case: the logical text, the box in pixels (0: no wrapping), and the glyphs of each line from the left,
    // as code points. A blank that ends a wrapped right-to-left line hangs on its left, outside the aligned width.
    public static TheoryData<string, float, string> RightToLeftCases => new()
    {
        // مرحبا بكم: wrapped in logical order, so the first word is on the first line, each drawn end first
        { "مرحبا بكم", 70f, "0020 FE8E FE92 FEA3 FEAE FEE3 | FEE2 FEDC FE91" },
        { "مرحبا بكم", 0f, "FEE2 FEDC FE91 0020 FE8E FE92 FEA3 FEAE FEE3" },
        // a Latin name and digits keep reading left to right where right-to-left reading puts them
        { "Sam سامي 12", 0f, "0661 0662 0020 FEF2 FEE3 FE8E FEB3 0020 0053 0061 006D" },
        // a paragraph without Arabic is left as it stands, even below an Arabic one
        { "لا\nOK 12", 0f, "FEFB | 004F 004B 0020 0031 0032" },
    };

    [Theory]
    [MemberData(nameof(RightToLeftCases))]
    public void Arabic_paragraphs_are_shaped_wrapped_in_logical_order_and_drawn_line_by_line_from_the_right(
        string text, float box, string expected)
    {
        var layout = TextLayout.Layout(text, Font, Size, box, wrap: box > 0);

        // Glyphs are grouped by the line their text index falls in and then sorted by X, which
        // turns logical order into what a reader sees from the left. X4 pads to four digits, so a
        // blank reads 0020.
        var lines = Enumerable.Range(0, layout.LineCount).Select(line =>
            string.Join(" ", layout.Glyphs.Where(g => layout.LineOf(g.Index) == line).OrderBy(g => g.X)
                .Select(g => g.Codepoint.ToString("X4", System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal(expected, string.Join(" | ", lines));
    }

    [Fact]
    public void In_a_right_to_left_line_the_caret_starts_at_the_right_and_clicks_find_logical_places()
    {
        // سلام: seen, lam-alef (one glyph for two letters), meem
        var layout = TextLayout.Layout("سلام", Font, Size, 200f, wrap: true, horizontal: HorizontalAlignment.Right);
        // Four letters give three glyphs: the lam-alef stands for indexes 1 and 2, so the meem
        // that follows has index 3.
        Assert.Equal(3, layout.Glyphs.Count);
        var (seen, lamAlef, meem) = (layout.Glyphs[0], layout.Glyphs[1], layout.Glyphs[2]);
        Assert.Equal((1, 2), (lamAlef.Index, lamAlef.Length));
        Assert.True(seen.RightToLeft && seen.X > lamAlef.X && lamAlef.X > meem.X);

        // The caret before the first letter is at the right edge of the box. After a letter it is
        // at that glyph's left edge, so place 1 is seen.X and place 4, the end of the text, is
        // meem.X.
        Assert.Equal(200f, layout.CaretPosition(0).X, 3);
        Assert.Equal(seen.X, layout.CaretPosition(1).X, 3);
        Assert.Equal(meem.X, layout.CaretPosition(4).X, 3);
        Assert.Equal(0, layout.IndexAt(199f, 1f));
        // One pixel inside the left edge of the seen is nearer to the place after it, hence 1. A
        // click left of the whole line gives the end of the text, 4.
        Assert.Equal(1, layout.IndexAt(seen.X + 1f, 1f));
        Assert.Equal(4, layout.IndexAt(0f, 1f));
    }

    [Theory]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Top, 0f, 0f)]
    [InlineData(HorizontalAlignment.Center, VerticalAlignment.Middle, 0.5f, 0.5f)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Bottom, 1f, 1f)]
    public void Aligns_lines_in_the_box_ignoring_trailing_blanks(HorizontalAlignment h, VerticalAlignment v, float fx, float fy)
    {
        const float box = 300f, boxHeight = 200f;
        var layout = TextLayout.Layout("Play now  ", Font, Size, box, wrap: true, 1f, h, v, boxHeight);

        var first = layout.Glyphs[0];
        // The free space is measured without the two trailing blanks and shared out by the factor:
        // 0 puts the line at the left or top, 0.5 halves the space, and 1 uses it all. Counting
        // the blanks would shift the centred and right-aligned cases to the left.
        Assert.Equal((box - WidthOf("Play now")) * fx, first.X, 3);
        Assert.Equal((boxHeight - Font.Primary.LineHeight(Size)) * fy, first.Y, 3);
    }

    [Fact]
    public void Line_spacing_spreads_lines_but_not_the_first_line_box()
    {
        var layout = TextLayout.Layout("a\nb\nc", Font, Size, 0f, wrap: false, lineSpacing: 2f);
        var lineHeight = Font.Primary.LineHeight(Size);

        Assert.Equal([0f, 2 * lineHeight, 4 * lineHeight], layout.Glyphs.Select(g => g.Y));
        // The spacing stretches the two steps between lines, not the line box itself: one height
        // plus two steps of two heights makes 5, where 3 lines times 2 would make 6.
        Assert.Equal(lineHeight + 4 * lineHeight, layout.Height, 3);
    }

    [Fact]
    public void Suits_and_emoji_come_from_the_symbol_face_as_single_glyphs()
    {
        var layout = TextLayout.Layout("A\u2660😀x", Font, Size, 0f, wrap: false);

        Assert.Equal(['A', 0x2660, 0x1F600, 'x'], layout.Glyphs.Select(g => g.Codepoint));
        // The emoji lies outside the basic plane and takes two UTF-16 units, so the x after it has
        // index 4 and not 3.
        Assert.Equal([0, 1, 2, 4], layout.Glyphs.Select(g => g.Index));
        Assert.Equal("NotoEmoji-Regular.ttf", Path.GetFileName(layout.Glyphs[1].Face.Path));
        Assert.Equal(layout.Glyphs[1].X + layout.Glyphs[1].Face.Advance(0x2660, Size), layout.Glyphs[2].X, 3);
    }

    [Fact]
    public void Caret_positions_and_hit_testing_agree_with_the_glyphs()
    {
        // The box is a pixel too narrow for "ab c", so "cd" moves to a second line that starts at
        // index 3.
        var layout = TextLayout.Layout("ab cd", Font, Size, WidthOf("ab c") - 1f, wrap: true);
        Assert.Equal([0, 3], layout.LineStarts);

        Assert.Equal((layout.Glyphs[1].X, 0f), layout.CaretPosition(1));
        var pitch = Font.Primary.LineHeight(Size);
        // Index 3 is both the end of the first line and the start of the second; the caret goes to
        // the second.
        Assert.Equal((0f, pitch), layout.CaretPosition(3));
        Assert.Equal((WidthOf("cd"), pitch), layout.CaretPosition(5));

        // Just inside the right edge of the "a" the nearer caret place is the one after it.
        Assert.Equal(1, layout.IndexAt(WidthOf("a") - 0.1f, 1f));
        Assert.Equal(2, layout.IndexAt(500f, 1f));      // before the blank that ends the first line
        // Y picks the line first, then X is held to that line's end, here the end of the text.
        Assert.Equal(5, layout.IndexAt(500f, pitch + 1f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void A_size_that_draws_nothing_gives_an_empty_layout(float size)
    {
        var layout = TextLayout.Layout("some text", Font, size, 100f, wrap: true);

        Assert.Empty(layout.Glyphs);
        // Even with nothing to draw there is one line, starting at 0. NaN has a case of its own
        // because each ordered comparison with it is false, so a plain "size <= 0" test would let
        // it through.
        Assert.Equal([0], layout.LineStarts);
    }
}
