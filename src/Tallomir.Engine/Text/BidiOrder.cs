using System.Text;

namespace Tallomir.Engine.Text;

/// <summary>
/// Puts one right-to-left line into the order it is drawn in, left to right: the Unicode bidirectional
/// rules for a single paragraph of level 1 without explicit embeddings, which is all a shaped game text needs.
/// Latin words and numbers inside it keep their left-to-right order.
/// </summary>
internal static class BidiOrder
{
    internal enum Kind : byte { L, R, AL, EN, AN, ES, ET, CS, NSM, WS, ON }

    /// <summary>
    /// Reorders <paramref name="cps"/> (logical order, already shaped) in place into visual order, the whole list
    /// being one line. With <paramref name="hinduDigits"/>, European digits that are not part of a Latin run become
    /// Arabic-Indic digits.
    /// </summary>
    internal static void ToVisual(List<int> cps, bool hinduDigits)
    {
        var n = cps.Count;
        if (n == 0) return;
        var levels = new byte[n];
        ResolveLevels(cps, hinduDigits, levels);
        var order = new int[n];
        VisualOrder(cps, levels, order);
        var visual = new int[n];
        for (var i = 0; i < n; i++) visual[i] = cps[order[i]];
        for (var i = 0; i < n; i++) cps[i] = visual[i];
    }

    /// <summary>
    /// Resolves the embedding level of every character of one right-to-left paragraph (1 for right-to-left, 2 for
    /// left-to-right runs inside it). Digits are rewritten when asked and characters that read right to left are
    /// mirrored, both in place.
    /// </summary>
    internal static void ResolveLevels(List<int> cps, bool hinduDigits, Span<byte> levels)
    {
        var n = cps.Count;
        if (n == 0) return;
        Span<Kind> kinds = n <= 512 ? stackalloc Kind[n] : new Kind[n];
        for (var i = 0; i < n; i++) kinds[i] = Classify(cps[i]);

        ResolveWeak(kinds);
        if (hinduDigits)
        {
            for (var i = 0; i < n; i++)
            {
                if (kinds[i] is Kind.EN or Kind.AN && cps[i] is >= '0' and <= '9') cps[i] += 0x0660 - '0';
            }
        }
        ResolveNeutrals(kinds);
        for (var i = 0; i < n; i++)
        {
            levels[i] = kinds[i] == Kind.R ? (byte)1 : (byte)2;
            if (levels[i] == 1) cps[i] = Mirror(cps[i]);
        }
    }

    /// <summary>
    /// The visual order of one line of a right-to-left paragraph: <paramref name="order"/>[k] is the position in
    /// <paramref name="lineCps"/> of the k-th character from the left. Blanks at the end of the line take the
    /// paragraph's level first, so they end up on the left, away from the text.
    /// </summary>
    internal static void VisualOrder(IReadOnlyList<int> lineCps, ReadOnlySpan<byte> lineLevels, Span<int> order)
    {
        var n = lineLevels.Length;
        Span<byte> levels = n <= 512 ? stackalloc byte[n] : new byte[n];
        lineLevels.CopyTo(levels);
        for (var i = n - 1; i >= 0 && Classify(lineCps[i]) == Kind.WS; i--) levels[i] = 1;
        for (var i = 0; i < n; i++) order[i] = i;

        // Reverse every left-to-right run on its own, then the whole line.
        var start = -1;
        for (var i = 0; i <= n; i++)
        {
            var high = i < n && levels[i] >= 2;
            if (high && start < 0) start = i;
            else if (!high && start >= 0)
            {
                order[start..i].Reverse();
                start = -1;
            }
        }
        order[..n].Reverse();
    }

    /// <summary>A blank or tab: what the end of a line hangs and the paragraph's direction takes.</summary>
    internal static bool IsBlank(int c) => Classify(c) == Kind.WS;

    private static void ResolveWeak(Span<Kind> k)
    {
        var n = k.Length;
        // W1: a mark takes the kind of what it sits on.
        for (var i = 0; i < n; i++)
        {
            if (k[i] == Kind.NSM) k[i] = i == 0 ? Kind.R : k[i - 1];
        }
        // W2, W3: digits after Arabic letters are Arabic numbers; Arabic letters are then plain right-to-left.
        var lastStrong = Kind.R;
        for (var i = 0; i < n; i++)
        {
            if (k[i] is Kind.L or Kind.R or Kind.AL) lastStrong = k[i];
            else if (k[i] == Kind.EN && lastStrong == Kind.AL) k[i] = Kind.AN;
        }
        for (var i = 0; i < n; i++)
        {
            if (k[i] == Kind.AL) k[i] = Kind.R;
        }
        // W4: one separator between two numbers of the same kind joins them ("1,000", "2.5", "1+1").
        for (var i = 1; i < n - 1; i++)
        {
            if (k[i] == Kind.ES && k[i - 1] == Kind.EN && k[i + 1] == Kind.EN) k[i] = Kind.EN;
            else if (k[i] == Kind.CS && k[i - 1] == k[i + 1] && k[i - 1] is Kind.EN or Kind.AN) k[i] = k[i - 1];
        }
        // W5: currency and percent signs next to a European number belong to it.
        for (var i = 0; i < n; i++)
        {
            if (k[i] != Kind.ET) continue;
            var end = i;
            while (end < n && k[end] == Kind.ET) end++;
            var touches = (i > 0 && k[i - 1] == Kind.EN) || (end < n && k[end] == Kind.EN);
            if (touches) k[i..end].Fill(Kind.EN);
            i = end - 1;
        }
        // W6: leftover separators are neutral.
        for (var i = 0; i < n; i++)
        {
            if (k[i] is Kind.ES or Kind.ET or Kind.CS) k[i] = Kind.ON;
        }
        // W7: a European number inside Latin text is Latin.
        lastStrong = Kind.R;
        for (var i = 0; i < n; i++)
        {
            if (k[i] is Kind.L or Kind.R) lastStrong = k[i];
            else if (k[i] == Kind.EN && lastStrong == Kind.L) k[i] = Kind.L;
        }
    }

    private static void ResolveNeutrals(Span<Kind> k)
    {
        var n = k.Length;
        for (var i = 0; i < n; i++)
        {
            if (k[i] is not (Kind.WS or Kind.ON)) continue;
            var end = i;
            while (end < n && k[end] is Kind.WS or Kind.ON) end++;
            var before = i == 0 ? Kind.R : Direction(k[i - 1]);
            var after = end == n ? Kind.R : Direction(k[end]);
            // N1 when both sides agree, N2 (the paragraph's right-to-left) when they differ.
            k[i..end].Fill(before == after ? before : Kind.R);
            i = end - 1;
        }
    }

    private static Kind Direction(Kind kind) => kind == Kind.L ? Kind.L : Kind.R;

    internal static Kind Classify(int c)
    {
        switch (c)
        {
            case >= '0' and <= '9':
            case >= 0x06F0 and <= 0x06F9:
                return Kind.EN;
            case >= 0x0660 and <= 0x0669:
            case 0x066B or 0x066C:
                return Kind.AN;
            case '+' or '-' or 0x2212:
                return Kind.ES;
            case '#' or '$' or '%' or (>= 0x00A2 and <= 0x00A5) or 0x00B0 or 0x00B1 or 0x066A or 0x2030
                or (>= 0x20A0 and <= 0x20CF):
                return Kind.ET;
            case ',' or '.' or ':' or '/' or 0x00A0 or 0x060C:
                return Kind.CS;
            case ' ' or '\t' or (>= 0x2000 and <= 0x200A) or 0x3000:
                return Kind.WS;
            case 0x200E:
                return Kind.L;
            case 0x200F:
                return Kind.R;
        }
        if (ArabicLetters.IsMark(c)) return Kind.NSM;
        if (ArabicLetters.IsArabicScript(c)) return Kind.AL;
        if (c is (>= 0x0590 and <= 0x05FF) or (>= 0x07C0 and <= 0x085F) or (>= 0xFB1D and <= 0xFB4F)) return Kind.R;
        if (!Rune.IsValid(c)) return Kind.ON;
        var rune = new Rune(c);
        var category = Rune.GetUnicodeCategory(rune);
        if (category is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark)
            return Kind.NSM;
        return Rune.IsLetter(rune) || Rune.IsDigit(rune) ? Kind.L : Kind.ON;
    }

    private static int Mirror(int c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '\u00AB' => '\u00BB',
        '\u00BB' => '\u00AB',
        '\u2039' => '\u203A',
        '\u203A' => '\u2039',
        _ => c,
    };
}
