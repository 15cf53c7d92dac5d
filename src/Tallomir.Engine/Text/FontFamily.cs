namespace Tallomir.Engine.Text;

/// <summary>
/// Faces tried in order for each character: the first face that has the glyph draws it, so Arabic and Latin come
/// from the text face and the card suits and emoji from the symbol face. Line metrics come from the first face.
/// </summary>
public sealed class FontFamily
{
    private static readonly Lazy<FontFamily> regular = new(() => FromAssets("fonts/NotoSansArabic-Regular.ttf"));
    private static readonly Lazy<FontFamily> bold = new(() => FromAssets("fonts/NotoSansArabic-Bold.ttf"));

    private readonly FontFace[] faces;

    /// <summary>A family of the given faces, tried in the order given.</summary>
    /// <exception cref="ArgumentException">No face given.</exception>
    public FontFamily(params FontFace[] faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        if (faces.Length == 0) throw new ArgumentException("A font family needs at least one face.", nameof(faces));
        if (Array.IndexOf(faces, null) >= 0) throw new ArgumentException("A font family cannot hold a null face.", nameof(faces));
        this.faces = (FontFace[])faces.Clone();
    }

    /// <summary>The game's text face (Latin, Arabic and its presentation forms) with the symbol face behind it.</summary>
    public static FontFamily Default => regular.Value;

    /// <summary>The bold text face with the symbol face behind it.</summary>
    public static FontFamily DefaultBold => bold.Value;

    /// <summary>The faces in the order they are tried.</summary>
    public IReadOnlyList<FontFace> Faces => faces;

    /// <summary>The first face: it sets ascent, descent and line height for every line of the family.</summary>
    public FontFace Primary => faces[0];

    /// <summary>The face that draws this character: the first that has it, else the first face (its missing-glyph box).</summary>
    public FontFace FaceFor(int codepoint)
    {
        foreach (var face in faces)
        {
            if (face.HasGlyph(codepoint)) return face;
        }
        return faces[0];
    }

    private static FontFamily FromAssets(string textFace) =>
        new(FontFace.Load(AssetPaths.Get(textFace)), FontFace.Load(AssetPaths.Get("fonts/NotoEmoji-Regular.ttf")));
}
