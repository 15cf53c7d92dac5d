namespace Tallomir.Engine.Text;

/// <summary>
/// The Arabic letters this game writes, with their presentation forms, and how each one joins its neighbours.
/// </summary>
internal static class ArabicLetters
{
    /// <summary>How a character takes part in joining.</summary>
    internal enum Joining : byte
    {
        /// <summary>Breaks joining on both sides (Latin, digits, blanks, ZWNJ, hamza).</summary>
        None,
        /// <summary>Joins only the letter before it (alef, dal, reh, waw...).</summary>
        Right,
        /// <summary>Joins on both sides.</summary>
        Dual,
        /// <summary>Makes both neighbours join to it without changing itself (tatweel, ZWJ).</summary>
        Causing,
        /// <summary>Invisible to joining: the letters on either side of it join through it (diacritics).</summary>
        Transparent,
    }

    /// <summary>The four shapes of a letter; 0 where the letter has no such shape.</summary>
    internal readonly record struct Forms(char Isolated, char Final, char Initial, char Medial);

    internal const char Lam = '\u0644';
    internal const char Tatweel = '\u0640';
    internal const char ZeroWidthJoiner = '\u200D';
    internal const char ZeroWidthNonJoiner = '\u200C';

    private static readonly Dictionary<char, Forms> forms = Build();

    private static Dictionary<char, Forms> Build()
    {
        var map = new Dictionary<char, Forms>();
        void Dual(char letter, int first) =>
            map[letter] = new Forms((char)first, (char)(first + 1), (char)(first + 2), (char)(first + 3));
        void Right(char letter, int first) => map[letter] = new Forms((char)first, (char)(first + 1), '\0', '\0');

        map['\u0621'] = new Forms('\uFE80', '\0', '\0', '\0'); // hamza stands alone
        Right('\u0622', 0xFE81);
        Right('\u0623', 0xFE83);
        Right('\u0624', 0xFE85);
        Right('\u0625', 0xFE87);
        Dual('\u0626', 0xFE89);
        Right('\u0627', 0xFE8D);
        Dual('\u0628', 0xFE8F);
        Right('\u0629', 0xFE93);
        Dual('\u062A', 0xFE95);
        Dual('\u062B', 0xFE99);
        Dual('\u062C', 0xFE9D);
        Dual('\u062D', 0xFEA1);
        Dual('\u062E', 0xFEA5);
        Right('\u062F', 0xFEA9);
        Right('\u0630', 0xFEAB);
        Right('\u0631', 0xFEAD);
        Right('\u0632', 0xFEAF);
        Dual('\u0633', 0xFEB1);
        Dual('\u0634', 0xFEB5);
        Dual('\u0635', 0xFEB9);
        Dual('\u0636', 0xFEBD);
        Dual('\u0637', 0xFEC1);
        Dual('\u0638', 0xFEC5);
        Dual('\u0639', 0xFEC9);
        Dual('\u063A', 0xFECD);
        Dual('\u0641', 0xFED1);
        Dual('\u0642', 0xFED5);
        Dual('\u0643', 0xFED9);
        Dual('\u0644', 0xFEDD);
        Dual('\u0645', 0xFEE1);
        Dual('\u0646', 0xFEE5);
        Dual('\u0647', 0xFEE9);
        Right('\u0648', 0xFEED);
        // Alef maksura only ends words in Arabic; the basic presentation block has no joining-on shapes for it.
        Right('\u0649', 0xFEEF);
        Dual('\u064A', 0xFEF1);

        // Letters of Persian and Urdu names players type.
        Right('\u0671', 0xFB50);
        Dual('\u067E', 0xFB56);
        Dual('\u06A4', 0xFB6A);
        Dual('\u0686', 0xFB7A);
        Right('\u0698', 0xFB8A);
        Dual('\u06A9', 0xFB8E);
        Dual('\u06AF', 0xFB92);
        Dual('\u06CC', 0xFBFC);
        return map;
    }

    /// <summary>The presentation forms of a letter, when it is one this table shapes.</summary>
    internal static bool TryGetForms(char letter, out Forms letterForms) => forms.TryGetValue(letter, out letterForms);

    internal static Joining JoiningOf(int codepoint)
    {
        if (codepoint is Tatweel or ZeroWidthJoiner) return Joining.Causing;
        if (IsMark(codepoint)) return Joining.Transparent;
        if (codepoint <= 0xFFFF && forms.TryGetValue((char)codepoint, out var f))
            return f.Initial != '\0' ? Joining.Dual : f.Final != '\0' ? Joining.Right : Joining.None;
        return Joining.None;
    }

    /// <summary>Diacritics and other combining marks of the Arabic block (tashkeel, Quranic marks).</summary>
    internal static bool IsMark(int c) =>
        c is (>= 0x0610 and <= 0x061A) or (>= 0x064B and <= 0x065F) or 0x0670
            or (>= 0x06D6 and <= 0x06DC) or (>= 0x06DF and <= 0x06E4) or 0x06E7 or 0x06E8 or (>= 0x06EA and <= 0x06ED)
            or (>= 0x08D3 and <= 0x08FF and not 0x08E2);

    /// <summary>Any character of the Arabic script: letters, marks, digits, punctuation and presentation forms.</summary>
    internal static bool IsArabicScript(int c) =>
        c is (>= 0x0600 and <= 0x06FF) or (>= 0x0750 and <= 0x077F) or (>= 0x08A0 and <= 0x08FF)
            or (>= 0xFB50 and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFF);

    /// <summary>The lam-alef ligature for lam followed by this alef, isolated or final; 0 when there is none.</summary>
    internal static char LamAlef(int alef, bool final) => alef switch
    {
        0x0622 => final ? '\uFEF6' : '\uFEF5',
        0x0623 => final ? '\uFEF8' : '\uFEF7',
        0x0625 => final ? '\uFEFA' : '\uFEF9',
        0x0627 => final ? '\uFEFC' : '\uFEFB',
        _ => '\0',
    };
}
