namespace Tallomir.Engine.Text;

/// <summary>
/// One drawn glyph of a laid-out text and where it goes. For Arabic the code point is the shaped presentation form,
/// while <see cref="Index"/> still points into the logical text.
/// </summary>
/// <param name="Codepoint">The glyph drawn (a whole code point; an emoji's surrogate pair is one glyph).</param>
/// <param name="Index">UTF-16 index, in the logical text, of the first character the glyph stands for.</param>
/// <param name="X">Left edge of the glyph's pen position, relative to the text box.</param>
/// <param name="Y">Top of the glyph's line box, relative to the text box.</param>
/// <param name="Face">The face that draws it.</param>
/// <param name="Length">UTF-16 length of the logical text the glyph stands for (2 for a lam-alef ligature or an emoji).</param>
/// <param name="RightToLeft">The glyph reads right to left: a caret before it stands at its right edge.</param>
/// <remarks>
/// The line's baseline is at <c>Y + TextLayoutResult.BaselineOffset</c>. A glyph of a fallback face is drawn with
/// its own ascent above that baseline; with a rasterizer that takes the line box's top (raylib), draw it at
/// <c>(X, Y + BaselineOffset - Face.Ascent(size))</c> with the size <c>Face.PixelHeight(size)</c>.
/// </remarks>
public readonly record struct PlacedGlyph(int Codepoint, int Index, float X, float Y, FontFace Face, int Length = 1,
    bool RightToLeft = false);
