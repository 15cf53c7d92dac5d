using System.Numerics;

namespace Tallomir.Engine.UI;

/// <summary>
/// A named picture: a rectangle of a texture with a pivot. The game tells cards, chips, emoji and flags apart by
/// <see cref="Name"/>, so it must be the picture's own name ("10-tree", "joker", "sa").
/// </summary>
public sealed class Sprite
{
    private Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    private static int renames;
    private string name = "";

    /// <summary>The picture's name.</summary>
    public string Name
    {
        get => name;
        set
        {
            if (name == value) return;
            name = value;
            Interlocked.Increment(ref renames);
        }
    }

    /// <summary>How many times any picture was renamed: a reader that keeps what names meant looks again when this moves.</summary>
    public static int Renames => Volatile.Read(ref renames);

    public Texture2D Texture { get; }

    /// <summary>The part of the texture shown, in texture pixels from its top-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot as a fraction of the rect, (0, 0) bottom-left, (0.5, 0.5) the centre.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Texture pixels per world unit, for sprites drawn in world space.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top. Zero for a plain picture.</summary>
    public Vector4 Border { get; }

    /// <summary>Width and height of <see cref="Rect"/>.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>A sprite over part of a texture.</summary>
    /// <param name="texture">The texture it shows.</param>
    /// <param name="rect">The part shown, in pixels from the texture's top-left corner.</param>
    /// <param name="pivot">Pivot as a fraction of the rect; (0.5, 0.5) is the centre.</param>
    /// <param name="pixelsPerUnit">Texture pixels per world unit.</param>
    /// <param name="name">The picture's name; the texture's name when omitted.</param>
    /// <param name="border">Nine-slice borders (left, bottom, right, top) in pixels.</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f,
        string? name = null, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"The rect {rect} is not inside the {texture.Width}x{texture.Height} texture '{texture.Name}'.");
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        return new Sprite(name ?? texture.Name, texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>A sprite showing the whole texture with its pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture, string? name = null) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, name);

    /// <summary>A sprite of one colour (backgrounds, panels, chips in tests).</summary>
    public static Sprite Solid(string name, Color color, int width = 4, int height = 4) =>
        Create(Texture2D.Solid(width, height, color, name), name);

    /// <summary>A sprite from a PNG or JPEG file, named after the file.</summary>
    public static Sprite FromFile(string path) => Create(Texture2D.FromFile(path));

    public override string ToString() => $"Sprite '{Name}'";
}
