namespace Tallomir.Engine.Text;

/// <summary>
/// One character of a laid-out text and where it goes.
/// </summary>
/// <param name="Codepoint">The character (a whole code point; an emoji's surrogate pair is one glyph).</param>
/// <param name="Index">UTF-16 index of the character in the laid-out text.</param>
/// <param name="X">Left edge of the glyph's pen position, relative to the text box.</param>
/// <param name="Y">Top of the glyph's line box, relative to the text box.</param>
/// <param name="Face">The face that draws it.</param>
/// <remarks>
/// The line's baseline is at <c>Y + TextLayoutResult.BaselineOffset</c>. A glyph of a fallback face is drawn with
/// its own ascent above that baseline; with a rasterizer that takes the line box's top (raylib), draw it at
/// <c>(X, Y + BaselineOffset - Face.Ascent(size))</c> with the size <c>Face.PixelHeight(size)</c>.
/// </remarks>
public readonly record struct PlacedGlyph(int Codepoint, int Index, float X, float Y, FontFace Face);
