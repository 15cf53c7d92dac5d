using System.Text;

namespace Tallomir.Game.Presentation;

/// <summary>
/// Turns round the wrapped lines of a shaped Arabic text. Shaping puts a whole line in visual order, so when the
/// layout then wraps it from the left the text's end lands on the first line; reversing the lines puts it at the
/// bottom, where a right-to-left reader expects it.
/// </summary>
public static class ArabicLineOrder
{
    /// <summary>
    /// The lines of <paramref name="text"/>, cut at <paramref name="lineStarts"/>, joined last line first with a line
    /// break between them. The character a line was broken at is dropped when it is a blank or a line break.
    /// One line or none gives the text back unchanged.
    /// </summary>
    /// <param name="text">The shaped text as the element shows it.</param>
    /// <param name="lineStarts">Index of the first character of each wrapped line, as the layout reported them.</param>
    /// <param name="menuVariant">
    /// The main menu's form: the last line is kept only when it starts before the end of the text, and every line
    /// written is followed by a line break, the last one too.
    /// </param>
    public static string Reverse(string? text, IReadOnlyList<int> lineStarts, bool menuVariant = false)
    {
        text ??= string.Empty;
        if (lineStarts.Count <= 1) return text;

        var lines = new List<string>(lineStarts.Count);
        for (var i = 0; i < lineStarts.Count; i++)
        {
            var start = Math.Clamp(lineStarts[i], 0, text.Length);
            if (i < lineStarts.Count - 1)
            {
                var next = Math.Clamp(lineStarts[i + 1], start, text.Length);
                // A word too long for the box breaks between two letters: keep both, drop only a blank or break.
                var end = next > start && IsBreak(text[next - 1]) ? next - 1 : next;
                lines.Add(text[start..end]);
            }
            else if (!menuVariant || start < text.Length)
            {
                lines.Add(text[start..]);
            }
        }

        var result = new StringBuilder(text.Length + lines.Count);
        for (var i = lines.Count - 1; i >= 0; i--)
        {
            result.Append(lines[i]);
            if (menuVariant || i > 0) result.Append('\n');
        }
        return result.ToString();
    }

    private static bool IsBreak(char c) => c is ' ' or '\n' or '\r' or '\u00A0';
}
