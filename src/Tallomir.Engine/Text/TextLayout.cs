namespace Tallomir.Engine.Text;

/// <summary>
/// Lays a logical text out in a box. A paragraph (the text between line breaks) that holds Arabic reads right to
/// left: its letters are shaped into their joined presentation forms, it is wrapped in logical order, and then each
/// of its lines is put into visual order on its own, Latin words and numbers inside it still reading left to right.
/// Other paragraphs are laid out as they stand. Lines break at '\n' and, when wrapping, greedily at blanks; a word
/// wider than the box breaks between glyphs. The same inputs give the same positions in every host.
/// </summary>
public static class TextLayout
{
    private const int TabBlanks = 4;

    /// <summary>Lays out <paramref name="text"/>.</summary>
    /// <param name="text">The logical text (as typed or as written in the texts); null is an empty text.</param>
    /// <param name="font">Faces to draw with; line metrics come from its first face.</param>
    /// <param name="fontSize">Em size in pixels; a size of 0 or less gives an empty layout.</param>
    /// <param name="maxWidth">Width of the box; lines wrap at it when <paramref name="wrap"/> is set. 0 or less: no box.</param>
    /// <param name="wrap">Break lines that do not fit the box.</param>
    /// <param name="lineSpacing">Multiplier of the distance between lines.</param>
    /// <param name="horizontal">Alignment of each line across the box (against the widest line when there is no box).</param>
    /// <param name="vertical">Alignment of the block in <paramref name="boxHeight"/>.</param>
    /// <param name="boxHeight">Height of the box for vertical alignment; 0 or less: the block starts at the top.</param>
    /// <param name="arabicMarks">Draw the Arabic diacritics instead of dropping them.</param>
    /// <param name="arabicDigits">Write the digits of Arabic paragraphs as Arabic-Indic digits (not inside Latin words).</param>
    public static TextLayoutResult Layout(string? text, FontFamily font, float fontSize, float maxWidth, bool wrap,
        float lineSpacing = 1f, HorizontalAlignment horizontal = HorizontalAlignment.Left,
        VerticalAlignment vertical = VerticalAlignment.Top, float boxHeight = 0f, bool arabicMarks = false,
        bool arabicDigits = true)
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

        var glyphs = new List<Glyph>(text.Length);
        var lines = new List<Line>();
        var shaped = new List<int>();
        var starts = new List<int>();
        var lengths = new List<int>();
        var paragraphStart = 0;
        while (true)
        {
            var newline = text.IndexOf('\n', paragraphStart);
            var paragraphEnd = newline < 0 ? text.Length : newline;
            var paragraph = text.AsSpan(paragraphStart, paragraphEnd - paragraphStart);
            var first = glyphs.Count;
            var rightToLeft = ArabicFixer.ContainsArabic(paragraph);
            if (rightToLeft)
            {
                ArabicFixer.ShapeLogical(paragraph, arabicMarks, shaped, starts, lengths);
                var levels = new byte[shaped.Count];
                BidiOrder.ResolveLevels(shaped, arabicDigits, levels);
                for (var k = 0; k < shaped.Count; k++)
                {
                    if (shaped[k] == '\r') continue;
                    glyphs.Add(new Glyph(shaped[k], paragraphStart + starts[k], lengths[k], levels[k]));
                }
            }
            else
            {
                for (var i = 0; i < paragraph.Length; i++)
                {
                    var c = paragraph[i];
                    if (c == '\r') continue;
                    if (char.IsHighSurrogate(c) && i + 1 < paragraph.Length && char.IsLowSurrogate(paragraph[i + 1]))
                    {
                        glyphs.Add(new Glyph(char.ConvertToUtf32(c, paragraph[i + 1]), paragraphStart + i, 2, 0));
                        i++;
                    }
                    else glyphs.Add(new Glyph(c, paragraphStart + i, 1, 0));
                }
            }
            for (var g = first; g < glyphs.Count; g++)
            {
                var cp = glyphs[g].Codepoint;
                var face = font.FaceFor(cp);
                glyphs[g] = glyphs[g] with { Face = face, Advance = cp == '\t' ? blank * TabBlanks : face.Advance(cp, fontSize) };
            }

            Wrap(glyphs, first, paragraphStart, rightToLeft, wrapping ? box : 0f, lines);
            if (newline < 0) break;
            paragraphStart = newline + 1;
        }

        return Place(glyphs, lines, box, fontSize, pitch, lineHeight, primary.Ascent(fontSize), horizontal, vertical, boxHeight);
    }

    /// <summary>Greedy wrapping of one paragraph's glyphs, in logical order; a box of 0 keeps it on one line.</summary>
    private static void Wrap(List<Glyph> glyphs, int first, int paragraphStart, bool rightToLeft, float box, List<Line> lines)
    {
        var lineStart = first;
        var lineStartIndex = paragraphStart;
        var width = 0f;
        var lastBlank = -1; // the last blank on the current line
        for (var g = first; g < glyphs.Count; g++)
        {
            var glyph = glyphs[g];
            // Blanks never push a line over: they hang at its end and the break happens at them.
            if (box > 0 && glyph.Codepoint != ' ' && g > lineStart && width + glyph.Advance > box)
            {
                var atBlank = lastBlank > lineStart;
                var next = atBlank ? lastBlank + 1 : g;
                lines.Add(new Line(lineStartIndex, lineStart, next, rightToLeft));
                lineStart = next;
                lineStartIndex = atBlank ? glyphs[lastBlank].Index + 1 : glyphs[next].Index;
                width = 0f;
                for (var k = next; k < g; k++) width += glyphs[k].Advance;
                lastBlank = -1;
            }
            if (glyph.Codepoint == ' ') lastBlank = g;
            width += glyph.Advance;
        }
        lines.Add(new Line(lineStartIndex, lineStart, glyphs.Count, rightToLeft));
    }

    private static TextLayoutResult Place(List<Glyph> glyphs, List<Line> lines, float box, float fontSize, float pitch,
        float lineHeight, float ascent, HorizontalAlignment horizontal, VerticalAlignment vertical, float boxHeight)
    {
        var count = lines.Count;
        var widths = new float[count];
        var contentEnds = new int[count];
        var widest = 0f;
        for (var line = 0; line < count; line++)
        {
            var (_, first, end, _) = lines[line];
            // Trailing blanks do not count: an aligned line ends with its last visible glyph.
            var contentEnd = end;
            while (contentEnd > first && BidiOrder.IsBlank(glyphs[contentEnd - 1].Codepoint)) contentEnd--;
            contentEnds[line] = contentEnd;
            var w = 0f;
            for (var g = first; g < contentEnd; g++) w += glyphs[g].Advance;
            widths[line] = w;
            widest = MathF.Max(widest, w);
        }

        var height = lineHeight + (count - 1) * pitch;
        var top = boxHeight > 0 && float.IsFinite(boxHeight)
            ? vertical switch
            {
                VerticalAlignment.Middle => (boxHeight - height) / 2f,
                VerticalAlignment.Bottom => boxHeight - height,
                _ => 0f,
            }
            : 0f;
        var alignWidth = box > 0 ? box : widest;

        var placed = new PlacedGlyph[glyphs.Count];
        var lefts = new float[count];
        var lineStarts = new int[count];
        var cps = new List<int>();
        for (var line = 0; line < count; line++)
        {
            var (startIndex, first, end, rightToLeft) = lines[line];
            lineStarts[line] = startIndex;
            var left = horizontal switch
            {
                HorizontalAlignment.Center => (alignWidth - widths[line]) / 2f,
                HorizontalAlignment.Right => alignWidth - widths[line],
                _ => 0f,
            };
            lefts[line] = left;
            var y = top + line * pitch;
            var contentEnd = contentEnds[line];
            var n = contentEnd - first;

            // The visible glyphs left to right; the hanging blanks go on past the end, in reading direction.
            Span<int> order = new int[n];
            if (rightToLeft && n > 0)
            {
                cps.Clear();
                Span<byte> levels = new byte[n];
                for (var g = first; g < contentEnd; g++)
                {
                    cps.Add(glyphs[g].Codepoint);
                    levels[g - first] = glyphs[g].Level;
                }
                BidiOrder.VisualOrder(cps, levels, order);
            }
            else
            {
                for (var k = 0; k < n; k++) order[k] = k;
            }

            var x = left;
            foreach (var k in order)
            {
                var g = glyphs[first + k];
                placed[first + k] = g.Placed(x, y, rightToLeft && g.Level % 2 == 1);
                x += g.Advance;
            }
            var hang = rightToLeft ? left : x;
            for (var g = contentEnd; g < end; g++)
            {
                if (rightToLeft) hang -= glyphs[g].Advance;
                placed[g] = glyphs[g].Placed(hang, y, rightToLeft);
                if (!rightToLeft) hang += glyphs[g].Advance;
            }
        }

        return new TextLayoutResult
        {
            LineStarts = lineStarts,
            LineWidths = widths,
            LineLefts = lefts,
            Glyphs = placed,
            Width = widest,
            Height = height,
            FontSize = fontSize,
            LinePitch = pitch,
            BaselineOffset = ascent,
            Top = top,
        };
    }

    /// <summary>A glyph on its way through the layout: what it draws, what it stands for and its level.</summary>
    private readonly record struct Glyph(int Codepoint, int Index, int Length, byte Level)
    {
        public FontFace Face { get; init; } = null!;

        public float Advance { get; init; }

        public PlacedGlyph Placed(float x, float y, bool rightToLeft) => new(Codepoint, Index, x, y, Face, Length, rightToLeft);
    }

    /// <summary>One laid-out line: where it starts in the text and its glyphs [First, End).</summary>
    private readonly record struct Line(int StartIndex, int First, int End, bool RightToLeft);
}
