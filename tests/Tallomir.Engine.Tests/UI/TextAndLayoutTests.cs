/*
 * Checks text drawing and the layout components against positions worked out by hand or by calling
 * the lower layer directly. Text tests compare the element and its draw operation with what
 * TextLayout or ArabicFixer returns for the same input. Layout tests build a parent with children,
 * step the host once so the groups place them, and then read screen corners. Those corners are in
 * pixels with y down, on a 1280 by 720 screen whose canvas is unscaled.
 */
using System.Numerics;
using Tallomir.Engine.Text;
using Tallomir.Engine.UI;
using UiText = Tallomir.Engine.UI.Text;

namespace Tallomir.Engine.Tests.UI;

public class TextAndLayoutTests
{
    [Fact]
    public void A_wrapped_text_reports_its_line_starts_and_draws_each_glyph_where_the_layout_puts_it()
    {
        using var ui = new UiHost();
        const string value = "one two three four five six seven";
        var text = ui.Text("label", value, Vector2.Zero, new Vector2(120, 200), fontSize: 20);
        // The size, width and wrapping must match those of the element above, or the two sets of
        // line starts can't be compared.
        var expected = TextLayout.Layout(value, FontFamily.Default, 20, 120, wrap: true).LineStarts;

        ui.Host.Step();

        // Makes sure that the text really wraps, as the loop over later lines would otherwise pass
        // with nothing to check.
        Assert.True(expected.Count >= 3);
        Assert.Equal(expected, text.LineStarts);
        foreach (var start in text.LineStarts.Skip(1)) Assert.Equal(' ', value[start - 1]); // broken at blanks
        var op = ui.Drawn.Find("label")!;
        Assert.Equal(value, op.Text);
        Assert.Equal(expected, op.LineStarts);
        // The box's top-left is (580, 260) on the screen; the first glyph sits at the start of the first line.
        var first = op.Glyphs[0];
        Assert.Equal(580f, first.Origin.X, 2);
        Assert.Equal(0, first.Index);
        // Blanks produce no glyphs, so the 33 characters give 27 glyphs. A glyph's index still
        // counts from the full string.
        Assert.Equal(value.Replace(" ", "").Length, op.Glyphs.Count);

        // Narrower: more lines. Overflowing: one line.
        text.RectTransform.SizeDelta = new Vector2(60, 200);
        // No frame is stepped after the resize, so the line count has to follow the new width when
        // it is read.
        Assert.True(text.LineCount > expected.Count);
        text.HorizontalOverflow = UiText.WrapMode.Overflow;
        Assert.Equal([0], text.LineStarts);
    }

    [Fact]
    public void Logical_arabic_is_drawn_shaped_in_visual_order_while_the_element_keeps_what_it_was_given()
    {
        using var ui = new UiHost();
        const string logical = "السلام عليكم";
        ui.Text("greeting", logical, Vector2.Zero, new Vector2(600, 60), fontSize: 30);
        ui.Host.Step();

        var op = ui.Drawn.Find("greeting")!;
        Assert.Equal(logical, op.Text);
        // One line: the same glyphs, in the same places from the left, as the shaping step writes them.
        Assert.Equal(ArabicFixer.Fix(logical), op.VisualText());
        // Counted on the shaped string, because shaping can join letters such as lam and alef into
        // one, making it shorter than the logical text.
        Assert.Equal(ArabicFixer.Fix(logical).Replace(" ", "").Length, op.Glyphs.Count);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_the_box()
    {
        using var ui = new UiHost();
        var text = ui.Text("fit", "a fairly long label", Vector2.Zero, new Vector2(120, 40), fontSize: 60);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 8;
        text.ResizeTextMaxSize = 60;
        // Without wrapping the label is a single line, so the box width of 120 decides the size.
        text.HorizontalOverflow = UiText.WrapMode.Overflow;

        var size = text.DrawnFontSize;
        // The upper bound is 59, not 60, so the test fails if the text is never shrunk. The two
        // checks below show that this size fits and the next one up does not.
        Assert.InRange(size, 8, 59);
        Assert.True(TextLayout.Layout(text.Value, text.Font, size, 120, false).Width <= 120);
        Assert.True(TextLayout.Layout(text.Value, text.Font, size + 1, 120, false).Width > 120);
    }

    [Fact]
    public void A_vertical_list_stacks_rows_with_padding_spacing_and_minimum_heights()
    {
        using var ui = new UiHost();
        var list = ui.Image("list", Vector2.Zero, new Vector2(300, 400));
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        // The arguments are left, right, top and bottom. The 300 wide list therefore leaves 270
        // for its rows, starting at 490 + 10.
        group.Padding = new RectOffset(10, 20, 5, 0);
        group.Spacing = 8;
        // The rows need 151 of the 400 units. Expanding would share out the rest and the rows
        // would no longer have their minimum heights.
        group.ChildForceExpandHeight = false;
        var heights = new[] { 40f, 60f, 30f };
        // Select is lazy, so ToArray is what creates the rows, once and in order, before the
        // hidden child and the layout step.
        var rows = heights.Select((h, i) =>
        {
            var row = ui.Image($"row{i}", Vector2.Zero, new Vector2(50, 10), list.Transform);
            row.GameObject.AddComponent<LayoutElement>().MinHeight = h;
            return row.RectTransform;
        }).ToArray();
        var hidden = ui.Image("hidden", Vector2.Zero, new Vector2(50, 10), list.Transform);
        // An inactive child must take neither height nor spacing. The preferred height below would
        // otherwise be more than 151.
        hidden.GameObject.SetActive(false);

        ui.Host.Step();

        // Screen tops: the list's top is at 160; rows follow at 5 + (40 + 8) + (60 + 8).
        float[] tops = [165, 213, 281];
        for (var i = 0; i < rows.Length; i++)
        {
            var corners = rows[i].GetScreenCorners();
            Assert.Equal(tops[i], corners[1].Y, 2);
            Assert.Equal(heights[i], corners[0].Y - corners[1].Y, 2);
            Assert.Equal(490 + 10, corners[0].X, 2); // left padding
            Assert.Equal(300 - 30, corners[2].X - corners[0].X, 2); // width less the side paddings
        }
        Assert.Equal(5 + 40 + 8 + 60 + 8 + 30, LayoutUtility.GetPreferredHeight(list.RectTransform), 2);
    }

    [Fact]
    public void A_horizontal_row_centres_fixed_size_children_and_a_fitter_sizes_the_content()
    {
        using var ui = new UiHost();
        var hand = ui.Image("hand", Vector2.Zero, new Vector2(600, 150));
        var row = hand.GameObject.AddComponent<HorizontalLayoutGroup>();
        // With size control off the cards keep their own 80 by 110, and the group only positions
        // them.
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.Spacing = 10;
        for (var i = 0; i < 3; i++) ui.Image($"card{i}", Vector2.Zero, new Vector2(80, 110), hand.Transform);

        var list = ui.Image("content", Vector2.Zero, new Vector2(200, 0));
        list.GameObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        // The content starts with no height. The fitter gives it the group's preferred height,
        // four minimums of 25 with no spacing, which makes 100.
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (var i = 0; i < 4; i++) ui.Image($"item{i}", Vector2.Zero, Vector2.Zero, list.Transform).GameObject.AddComponent<LayoutElement>().MinHeight = 25;

        ui.Host.Step();

        // Three cards of 80 with two gaps of 10 make 260, centred in 600: the first starts 170 in.
        var hand0 = hand.RectTransform.GetScreenCorners()[0];
        for (var i = 0; i < 3; i++)
        {
            var c = ((RectTransform)hand.Transform.GetChild(i)).GetScreenCorners();
            // Each card starts 80 + 10 = 90 to the right of the one before.
            Assert.Equal(hand0.X + 170 + i * 90, c[0].X, 2);
            Assert.Equal(hand0.Y - 20, c[0].Y, 2); // (150 - 110) / 2 above the bottom
        }
        Assert.Equal(100, list.RectTransform.Size.Y, 2);
    }
}
