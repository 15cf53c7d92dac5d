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

    /// <summary>Every character but line breaks, in text order, blanks included (for carets and selections).</summary>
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
    /// Where a caret before the character at <paramref name="index"/> stands: x and the top of its line.
    /// An index at the end of the text gives the place after the last character.
    /// </summary>
    public (float X, float Y) CaretPosition(int index)
    {
        var line = LineOf(index);
        var y = Top + line * LinePitch;
        var (start, end) = LineRange(line);
        PlacedGlyph? last = null;
        foreach (var g in Glyphs)
        {
            if (g.Index < start) continue;
            if (g.Index >= end) break;
            if (g.Index >= index) return (g.X, y);
            last = g;
        }
        return last is { } b ? (b.X + b.Face.Advance(b.Codepoint, FontSize), y) : (LineLefts[line], y);
    }

    /// <summary>The caret index nearest to a point in the box (a click into an input field).</summary>
    public int IndexAt(float x, float y)
    {
        if (LinePitch <= 0 || Glyphs.Count == 0) return 0;
        var line = Math.Clamp((int)MathF.Floor((y - Top) / LinePitch), 0, LineStarts.Count - 1);
        var (lineStart, lineEnd) = LineRange(line);
        var best = lineStart;
        var lastCodepoint = 0;
        foreach (var g in Glyphs)
        {
            if (g.Index < lineStart) continue;
            if (g.Index >= lineEnd) break;
            var middle = g.X + g.Face.Advance(g.Codepoint, FontSize) / 2;
            if (x < middle) return g.Index;
            best = g.Index + (g.Codepoint > 0xFFFF ? 2 : 1);
            lastCodepoint = g.Codepoint;
        }
        // Past the end of a line wrapped at a blank: stay before the blank, which the next line does not show.
        return best == lineEnd && lastCodepoint == ' ' ? best - 1 : best;
    }

    private (int Start, int End) LineRange(int line) =>
        (LineStarts[line], line + 1 < LineStarts.Count ? LineStarts[line + 1] : int.MaxValue);
}
