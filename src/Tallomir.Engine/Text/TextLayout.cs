using System.Buffers;

namespace Tallomir.Engine.Text;

/// <summary>
/// Lays a text out in a box: glyph by glyph, left to right, exactly as the string stands. It neither shapes nor
/// reorders (Arabic is shaped into visual order before it gets here). Lines break at '\n' and, when wrapping,
/// greedily at blanks; a word wider than the box breaks between characters. The same inputs give the same
/// positions in every host.
/// </summary>
public static class TextLayout
{
    private const int TabBlanks = 4;

    /// <summary>Lays out <paramref name="text"/>.</summary>
    /// <param name="text">The text as it is to be drawn; null is an empty text.</param>
    /// <param name="font">Faces to draw with; line metrics come from its first face.</param>
    /// <param name="fontSize">Em size in pixels; a size of 0 or less gives an empty layout.</param>
    /// <param name="maxWidth">Width of the box; lines wrap at it when <paramref name="wrap"/> is set. 0 or less: no box.</param>
    /// <param name="wrap">Break lines that do not fit the box.</param>
    /// <param name="lineSpacing">Multiplier of the distance between lines.</param>
    /// <param name="horizontal">Alignment of each line across the box (against the widest line when there is no box).</param>
    /// <param name="vertical">Alignment of the block in <paramref name="boxHeight"/>.</param>
    /// <param name="boxHeight">Height of the box for vertical alignment; 0 or less: the block starts at the top.</param>
    public static TextLayoutResult Layout(string? text, FontFamily font, float fontSize, float maxWidth, bool wrap,
        float lineSpacing = 1f, HorizontalAlignment horizontal = HorizontalAlignment.Left,
        VerticalAlignment vertical = VerticalAlignment.Top, float boxHeight = 0f)
    {
        ArgumentNullException.ThrowIfNull(font);
        text ??= string.Empty;
        if (!(fontSize > 0) || float.IsInfinity(fontSize)) return new TextLayoutResult { FontSize = fontSize };
        if (!float.IsFinite(lineSpacing)) lineSpacing = 1f;

        var primary = font.Primary;
        var pitch = primary.LineHeight(fontSize) * lineSpacing;
        var lineHeight = primary.LineHeight(fontSize);
        var blank = primary.Advance(' ', fontSize);
        var box = float.IsFinite(maxWidth) && maxWidth > 0 ? maxWidth : 0f;
        var wrapping = wrap && box > 0;

        var glyphs = new List<PlacedGlyph>(text.Length);
        var advances = ArrayPool<float>.Shared.Rent(text.Length + 1);
        var lineStarts = new List<int> { 0 };
        var lineFirstGlyph = new List<int> { 0 };
        try
        {
            var lineStartGlyph = 0;
            var width = 0f;
            var lastBlank = -1; // glyph number of the last blank on the current line
            for (var i = 0; i < text.Length; i++)
            {
                var c = text[i];
                if (c == '\n')
                {
                    lineStarts.Add(i + 1);
                    lineFirstGlyph.Add(glyphs.Count);
                    lineStartGlyph = glyphs.Count;
                    width = 0f;
                    lastBlank = -1;
                    continue;
                }
                if (c == '\r') continue;

                int cp = c;
                if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    cp = char.ConvertToUtf32(c, text[i + 1]);
                var face = font.FaceFor(cp);
                var advance = c == '\t' ? blank * TabBlanks : face.Advance(cp, fontSize);

                // Blanks never push a line over: they hang at its end and the break happens at them.
                if (wrapping && c != ' ' && glyphs.Count > lineStartGlyph && width + advance > box)
                {
                    int nextStartGlyph;
                    if (lastBlank > lineStartGlyph)
                    {
                        nextStartGlyph = lastBlank + 1;
                        lineStarts.Add(glyphs[lastBlank].Index + 1);
                    }
                    else
                    {
                        nextStartGlyph = glyphs.Count;
                        lineStarts.Add(i);
                    }
                    lineFirstGlyph.Add(nextStartGlyph);
                    lineStartGlyph = nextStartGlyph;
                    width = 0f;
                    for (var g = nextStartGlyph; g < glyphs.Count; g++) width += advances[g];
                    lastBlank = -1;
                }

                if (c == ' ') lastBlank = glyphs.Count;
                advances[glyphs.Count] = advance;
                glyphs.Add(new PlacedGlyph(cp, i, 0f, 0f, face));
                width += advance;
                if (cp > 0xFFFF) i++;
            }
            lineFirstGlyph.Add(glyphs.Count);

            return Place(glyphs, advances, lineStarts, lineFirstGlyph, box, fontSize, pitch, lineHeight,
                primary.Ascent(fontSize), horizontal, vertical, boxHeight);
        }
        finally
        {
            ArrayPool<float>.Shared.Return(advances);
        }
    }

    private static TextLayoutResult Place(List<PlacedGlyph> glyphs, float[] advances, List<int> lineStarts,
        List<int> lineFirstGlyph, float box, float fontSize, float pitch, float lineHeight, float ascent,
        HorizontalAlignment horizontal, VerticalAlignment vertical, float boxHeight)
    {
        var lines = lineStarts.Count;
        var widths = new float[lines];
        var widest = 0f;
        for (var line = 0; line < lines; line++)
        {
            var first = lineFirstGlyph[line];
            var end = lineFirstGlyph[line + 1];
            // Trailing blanks do not count: a right-aligned line ends with its last visible glyph.
            while (end > first && glyphs[end - 1].Codepoint is ' ' or '\t') end--;
            var w = 0f;
            for (var g = first; g < end; g++) w += advances[g];
            widths[line] = w;
            widest = MathF.Max(widest, w);
        }

        var height = lineHeight + (lines - 1) * pitch;
        var top = boxHeight > 0 && float.IsFinite(boxHeight)
            ? vertical switch
            {
                VerticalAlignment.Middle => (boxHeight - height) / 2f,
                VerticalAlignment.Bottom => boxHeight - height,
                _ => 0f,
            }
            : 0f;
        var alignWidth = box > 0 ? box : widest;

        var lefts = new float[lines];
        for (var line = 0; line < lines; line++)
        {
            var left = horizontal switch
            {
                HorizontalAlignment.Center => (alignWidth - widths[line]) / 2f,
                HorizontalAlignment.Right => alignWidth - widths[line],
                _ => 0f,
            };
            lefts[line] = left;
            var y = top + line * pitch;
            var x = left;
            for (var g = lineFirstGlyph[line]; g < lineFirstGlyph[line + 1]; g++)
            {
                glyphs[g] = glyphs[g] with { X = x, Y = y };
                x += advances[g];
            }
        }

        return new TextLayoutResult
        {
            LineStarts = lineStarts,
            LineWidths = widths,
            LineLefts = lefts,
            Glyphs = glyphs,
            Width = widest,
            Height = height,
            FontSize = fontSize,
            LinePitch = pitch,
            BaselineOffset = ascent,
            Top = top,
        };
    }
}
