using System.Text;

namespace Tallomir.Engine.Text;

/// <summary>
/// Arabic letter shaping: turns a logical Arabic text into the form that is drawn glyph by glyph, left to right.
/// Letters become their isolated, initial, medial or final presentation forms (lam followed by alef becomes one
/// ligature), and each line is put into visual order with Latin words and numbers still reading left to right.
/// A line without Arabic is returned as it stands; line breaks stay where they are, line by line.
/// </summary>
/// <remarks>
/// Text elements do this themselves when they lay a text out (<see cref="TextLayout"/>, which wraps in logical
/// order first), so they are given the logical text. <see cref="Fix(string?)"/> is for the rare caller that needs
/// the drawn string itself; its result is meant to be drawn glyph by glyph, never handed to a text element or edited.
/// </remarks>
public static class ArabicFixer
{
    /// <summary>
    /// The plain shaping used for run-time texts: diacritics dropped, digits of Arabic lines written as
    /// Arabic-Indic digits.
    /// </summary>
    public static string Fix(string? text) => Fix(text, showTashkeel: false, useHinduNumbers: true);

    /// <summary>Shapes <paramref name="text"/> for drawing.</summary>
    /// <param name="text">The logical text; null gives an empty text.</param>
    /// <param name="showTashkeel">
    /// Keep the diacritics (fatha, kasra, shadda...) instead of dropping them. A kept mark comes just left of its
    /// letter in the result: the game's fonts draw a zero-width mark to the right of the pen, over that letter.
    /// </param>
    /// <param name="useHinduNumbers">
    /// Write the digits of a line that holds Arabic as Arabic-Indic digits (٠١٢...). Digits that belong to a Latin
    /// word ("iPhone 12") stay as they are, and lines without Arabic are never touched.
    /// </param>
    public static string Fix(string? text, bool showTashkeel = false, bool useHinduNumbers = true)
    {
        if (string.IsNullOrEmpty(text) || !ContainsArabic(text)) return text ?? string.Empty;

        var result = new StringBuilder(text.Length);
        var cps = new List<int>(text.Length);
        var shaped = new List<int>(text.Length);
        var lineStart = 0;
        while (true)
        {
            var newline = text.IndexOf('\n', lineStart);
            var lineEnd = newline < 0 ? text.Length : newline;
            // Keep a Windows line end where it was.
            var contentEnd = lineEnd > lineStart && text[lineEnd - 1] == '\r' ? lineEnd - 1 : lineEnd;
            var line = text.AsSpan(lineStart, contentEnd - lineStart);
            if (ContainsArabic(line))
            {
                Decode(line, cps);
                Shape(cps, showTashkeel, shaped);
                BidiOrder.ToVisual(shaped, useHinduNumbers);
                foreach (var cp in shaped) AppendCodepoint(result, cp);
            }
            else
            {
                result.Append(line);
            }
            result.Append(text, contentEnd, lineEnd - contentEnd);
            if (newline < 0) break;
            result.Append('\n');
            lineStart = newline + 1;
        }
        return result.ToString();
    }

    /// <summary>True when the text holds any character of the Arabic script.</summary>
    public static bool ContainsArabic(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (ArabicLetters.IsArabicScript(c)) return true;
        }
        return false;
    }

    /// <summary>
    /// Shapes one line (no line breaks) without reordering it: the drawn code points in logical order, each with
    /// the UTF-16 range of <paramref name="line"/> it stands for (a lam-alef ligature stands for both letters).
    /// Dropped diacritics and joiners stand for nothing.
    /// </summary>
    internal static void ShapeLogical(ReadOnlySpan<char> line, bool keepMarks, List<int> shaped, List<int> sourceStart,
        List<int> sourceLength)
    {
        var cps = new List<int>(line.Length);
        var offsets = new List<int>(line.Length + 1);
        Decode(line, cps, offsets);
        offsets.Add(line.Length);
        var sources = new List<int>(cps.Count);
        var ends = new List<int>(cps.Count);
        Shape(cps, keepMarks, shaped, sources, ends);
        sourceStart.Clear();
        sourceLength.Clear();
        for (var k = 0; k < shaped.Count; k++)
        {
            sourceStart.Add(offsets[sources[k]]);
            sourceLength.Add(offsets[ends[k] + 1] - offsets[sources[k]]);
        }
    }

    private static void Decode(ReadOnlySpan<char> line, List<int> cps, List<int>? offsets = null)
    {
        cps.Clear();
        offsets?.Clear();
        for (var i = 0; i < line.Length; i++)
        {
            offsets?.Add(i);
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]))
            {
                cps.Add(char.ConvertToUtf32(line[i], line[i + 1]));
                i++;
            }
            else
            {
                cps.Add(line[i]);
            }
        }
    }

    private static void AppendCodepoint(StringBuilder sb, int cp)
    {
        if (cp <= 0xFFFF) sb.Append((char)cp);
        else sb.Append(char.ConvertFromUtf32(cp));
    }

    /// <summary>Replaces each letter by the presentation form its neighbours call for, in logical order.</summary>
    private static void Shape(List<int> cps, bool keepMarks, List<int> output, List<int>? sources = null, List<int>? ends = null)
    {
        output.Clear();
        sources?.Clear();
        ends?.Clear();
        void Emit(int cp, int from, int to)
        {
            output.Add(cp);
            sources?.Add(from);
            ends?.Add(to);
        }

        var n = cps.Count;
        var consumed = new bool[n];
        for (var i = 0; i < n; i++)
        {
            if (consumed[i]) continue;
            var c = cps[i];
            if (c is ArabicLetters.ZeroWidthJoiner or ArabicLetters.ZeroWidthNonJoiner) continue; // only steer joining
            if (ArabicLetters.IsMark(c))
            {
                if (keepMarks) Emit(c, i, i);
                continue;
            }
            if (c > 0xFFFF || !ArabicLetters.TryGetForms((char)c, out var forms))
            {
                Emit(c, i, i);
                continue;
            }

            var joining = ArabicLetters.JoiningOf(c);
            var prev = Neighbour(cps, i, -1);
            var joinsBefore = prev >= 0 && joining is ArabicLetters.Joining.Dual or ArabicLetters.Joining.Right
                && ArabicLetters.JoiningOf(cps[prev]) is ArabicLetters.Joining.Dual or ArabicLetters.Joining.Causing;

            if (c == ArabicLetters.Lam)
            {
                var alef = Neighbour(cps, i, +1);
                var ligature = alef >= 0 ? ArabicLetters.LamAlef(cps[alef], joinsBefore) : '\0';
                if (ligature != '\0')
                {
                    Emit(ligature, i, alef);
                    consumed[alef] = true;
                    continue;
                }
            }

            var next = Neighbour(cps, i, +1);
            var joinsAfter = next >= 0 && joining == ArabicLetters.Joining.Dual
                && ArabicLetters.JoiningOf(cps[next]) is ArabicLetters.Joining.Dual or ArabicLetters.Joining.Right
                    or ArabicLetters.Joining.Causing;

            Emit((joinsBefore, joinsAfter) switch
            {
                (true, true) => forms.Medial,
                (true, false) => forms.Final,
                (false, true) => forms.Initial,
                _ => forms.Isolated,
            }, i, i);
        }
    }

    /// <summary>The nearest character before or after <paramref name="i"/> that joining can see; -1 when none.</summary>
    private static int Neighbour(List<int> cps, int i, int step)
    {
        for (var j = i + step; j >= 0 && j < cps.Count; j += step)
        {
            if (!ArabicLetters.IsMark(cps[j])) return j;
        }
        return -1;
    }
}
