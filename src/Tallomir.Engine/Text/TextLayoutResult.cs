namespace Tallomir.Engine.Text;

/// <summary>
/// What <see cref="TextLayout.Layout"/> made of a text: where each line starts, how wide it is, and where every
/// glyph goes. Positions are relative to the top-left corner of the text box, in pixels, y growing downwards.
/// </summary>
public sealed class TextLayoutResult
{
    /// <summary>UTF-16 index in the text at which each line begins (first entry 0; never empty).</summary>
    public IReadOnlyList<int> LineStarts { get; init; } = [0];

    /// <summary>Drawn width of each line, trailing blanks not counted.</summary>
    public IReadOnlyList<float> LineWidths { get; init; } = [0f];

    /// <summary>
    /// Every drawn glyph, blanks included and line breaks not, in logical text order (for carets and selections);
    /// their positions are visual, so a right-to-left line's glyphs run from right to left in this list.
    /// </summary>
    public IReadOnlyList<PlacedGlyph> Glyphs { get; init; } = [];

    /// <summary>Width of the widest line.</summary>
    public float Width { get; init; }

    /// <summary>Height of the block of lines: one line height plus the spaced distance to each further line.</summary>
    public float Height { get; init; }

    /// <summary>The font size the text was laid out at.</summary>
    public float FontSize { get; init; }

    /// <summary>Distance from one line's top to the next line's top (line height times line spacing).</summary>
    public float LinePitch { get; init; }

    /// <summary>Distance from a line's top to its baseline (the first face's ascent).</summary>
    public float BaselineOffset { get; init; }

    /// <summary>Top of the first line relative to the box (moved by vertical alignment).</summary>
    public float Top { get; init; }

    /// <summary>Left edge of each line relative to the box (moved by horizontal alignment).</summary>
    public IReadOnlyList<float> LineLefts { get; init; } = [0f];

    /// <summary>Number of lines.</summary>
    public int LineCount => LineStarts.Count;

    /// <summary>The line that holds the character at <paramref name="index"/> (a caret before it).</summary>
    public int LineOf(int index)
    {
        var line = 0;
        while (line + 1 < LineStarts.Count && LineStarts[line + 1] <= index) line++;
        return line;
    }

    /// <summary>
    /// Where a caret before the character at <paramref name="index"/> (logical) stands: x and the top of its line.
    /// Before a right-to-left glyph that is the glyph's right edge; at the end of a line, past its last glyph in
    /// reading direction.
    /// </summary>
    public (float X, float Y) CaretPosition(int index)
    {
        var line = LineOf(index);
        var y = Top + line * LinePitch;
        var (start, end) = LineRange(line);
        PlacedGlyph? at = null, last = null;
        foreach (var g in Glyphs)
        {
            if (g.Index < start) continue;
            if (g.Index >= end) break;
            if (at == null && g.Index + g.Length > index) at = g;
            last = g;
        }
        if (at is { } a) return (a.RightToLeft ? a.X + Advance(a) : a.X, y);
        if (last is { } b) return (b.RightToLeft ? b.X : b.X + Advance(b), y);
        return (LineLefts[line], y);
    }

    /// <summary>The caret index nearest to a point in the box (a click into an input field).</summary>
    public int IndexAt(float x, float y)
    {
        if (LinePitch <= 0 || Glyphs.Count == 0) return 0;
        var line = Math.Clamp((int)MathF.Floor((y - Top) / LinePitch), 0, LineStarts.Count - 1);
        var (lineStart, lineEnd) = LineRange(line);
        PlacedGlyph? nearest = null, lastLogical = null;
        var distance = float.MaxValue;
        foreach (var g in Glyphs)
        {
            if (g.Index < lineStart) continue;
            if (g.Index >= lineEnd) break;
            lastLogical = g;
            var d = x < g.X ? g.X - x : x > g.X + Advance(g) ? x - g.X - Advance(g) : 0f;
            if (d < distance)
            {
                distance = d;
                nearest = g;
            }
        }
        if (nearest is not { } hit) return lineStart;
        // The half of the glyph that comes first in reading order puts the caret before it.
        var firstHalf = x < hit.X + Advance(hit) / 2 != hit.RightToLeft;
        var index = firstHalf ? hit.Index : hit.Index + hit.Length;
        // Past the end of a line wrapped at a blank: stay before the blank, which the next line does not show.
        if (index >= lineEnd && lastLogical is { Codepoint: ' ' } blank) return blank.Index;
        return index;
    }

    private float Advance(PlacedGlyph g) => g.Face.Advance(g.Codepoint, FontSize);

    private (int Start, int End) LineRange(int line) =>
        (LineStarts[line], line + 1 < LineStarts.Count ? LineStarts[line + 1] : int.MaxValue);
}
