using System.Globalization;
using System.Text;
using Tallomir.Engine;
using Tallomir.Engine.Rendering;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Tests.Presentation;

/// <summary>What a text element puts on the screen this frame, written as code points from the left.</summary>
internal static class DrawnText
{
    /// <summary>
    /// The glyphs of <paramref name="text"/> in the next frame's draw list as hex code points ("FEAF FEEE"),
    /// blanks as 0020 and line breaks as 000A, so a failure shows which form or which order went wrong.
    /// </summary>
    public static string Of(Text text)
    {
        var op = UiRendering.BuildDrawList(World.Current).Ops
            .FirstOrDefault(o => o.Kind == DrawOpKind.Text && ReferenceEquals(o.Source, text.GameObject))
            ?? throw new InvalidOperationException($"{text} drew nothing.");
        return Hex(op.VisualText());
    }

    public static string Hex(string s)
    {
        var sb = new StringBuilder();
        foreach (var rune in s.EnumerateRunes())
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(rune.Value.ToString("X4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
