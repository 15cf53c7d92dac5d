using System.Numerics;
using Tallomir.Engine.Text;
using Tallomir.Engine.UI;

namespace Tallomir.Engine.Rendering;

/// <summary>What a draw step does.</summary>
public enum DrawOpKind
{
    /// <summary>Fill the whole target with <see cref="DrawOp.Color"/> (a camera's background).</summary>
    Clear,

    /// <summary>An image, a raw image, a world sprite or particles: textured triangles.</summary>
    Mesh,

    /// <summary>Glyphs of a text element.</summary>
    Text,
}

/// <summary>A corner of a triangle: where it goes in target pixels, where it samples the texture (0..1 from the top-left), and its colour.</summary>
public readonly record struct Vertex(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>One glyph to draw: the top-left of its line box in target pixels, its rasterizer size, and the turn of its baseline.</summary>
/// <param name="Codepoint">The character.</param>
/// <param name="Face">The face that draws it.</param>
/// <param name="Origin">Top-left of the glyph's box (the face's ascent above the baseline), in target pixels.</param>
/// <param name="PixelHeight">Ascender-to-descender height in target pixels (the size a rasterizer is asked for).</param>
/// <param name="Rotation">Degrees, clockwise on screen.</param>
/// <param name="Index">UTF-16 index of the character in the text.</param>
public readonly record struct GlyphDraw(int Codepoint, FontFace Face, Vector2 Origin, float PixelHeight, float Rotation, int Index);

/// <summary>
/// One step of a frame's drawing, in order. <see cref="Target"/> is null for the screen, or the render texture a
/// camera draws into. Tests read the names, sprite names, texts, tints and bounds.
/// </summary>
public sealed class DrawOp
{
    public DrawOpKind Kind { get; init; }

    /// <summary>The name of the object that draws it ("" for a camera's clear).</summary>
    public string Name { get; init; } = "";

    public GameObject? Source { get; init; }

    /// <summary>A short word for what drew it: "image", "rawimage", "text", "sprite", "particles", "caret", "selection", "clear".</summary>
    public string What { get; init; } = "";

    /// <summary>The texture sampled; null for plain colour.</summary>
    public Texture? Texture { get; init; }

    /// <summary>The picture's name, for images and sprites that show one.</summary>
    public string? SpriteName { get; init; }

    /// <summary>The tint: the element's colour times its transition tint and its groups' alpha.</summary>
    public Color Color { get; init; }

    /// <summary>Triangles (three vertices each) for a mesh.</summary>
    public IReadOnlyList<Vertex> Vertices { get; init; } = [];

    /// <summary>The axis-aligned bounds in target pixels.</summary>
    public Rect Bounds { get; init; }

    /// <summary>The drawn string of a text.</summary>
    public string? Text { get; init; }

    /// <summary>Font size of a text in target pixels.</summary>
    public float FontSize { get; init; }

    public IReadOnlyList<GlyphDraw> Glyphs { get; init; } = [];

    /// <summary>Line starts of a text's layout.</summary>
    public IReadOnlyList<int> LineStarts { get; init; } = [];

    /// <summary>Only pixels inside this rectangle (target pixels) are drawn; null for no clip.</summary>
    public Rect? Clip { get; init; }

    /// <summary>The sorting order of the canvas or sprite renderer that drew it.</summary>
    public int SortingOrder { get; init; }

    /// <summary>The render texture drawn into; null for the screen.</summary>
    public RenderTexture? Target { get; init; }

    /// <summary>For a filled image: how much of it shows.</summary>
    public float FillAmount { get; init; } = 1f;

    /// <summary>
    /// A text's glyphs as they stand on the screen: line by line, each from left to right, with a blank wherever
    /// the gap between two glyphs holds one. For Arabic that is the shaped text in visual order, as a reader sees
    /// it; for tests and logs.
    /// </summary>
    public string VisualText()
    {
        var lines = new SortedDictionary<int, List<GlyphDraw>>();
        foreach (var g in Glyphs)
        {
            var line = 0;
            while (line + 1 < LineStarts.Count && LineStarts[line + 1] <= g.Index) line++;
            if (!lines.TryGetValue(line, out var list)) lines[line] = list = [];
            list.Add(g);
        }
        var sb = new System.Text.StringBuilder();
        var lineCount = Math.Max(1, LineStarts.Count);
        for (var line = 0; line < lineCount; line++)
        {
            if (line > 0) sb.Append('\n');
            if (!lines.TryGetValue(line, out var list)) continue;
            // A zero-width mark shares its letter's left edge and is written just before it.
            list.Sort((a, b) => a.Origin.X != b.Origin.X ? a.Origin.X.CompareTo(b.Origin.X)
                : a.Face.Advance(a.Codepoint, FontSize).CompareTo(b.Face.Advance(b.Codepoint, FontSize)));
            for (var k = 0; k < list.Count; k++)
            {
                if (k > 0)
                {
                    var before = list[k - 1];
                    var gap = list[k].Origin.X - before.Origin.X - before.Face.Advance(before.Codepoint, FontSize);
                    var blank = before.Face.Advance(' ', FontSize);
                    for (var n = blank > 0 ? (int)MathF.Round(gap / blank) : 0; n > 0; n--) sb.Append(' ');
                }
                sb.Append(char.ConvertFromUtf32(list[k].Codepoint));
            }
        }
        return sb.ToString();
    }

    public override string ToString() =>
        $"{What} '{Name}'{(SpriteName != null ? $" sprite '{SpriteName}'" : "")}{(Text != null ? $" \"{Text}\"" : "")} at {Bounds}";
}

/// <summary>Everything one frame draws, in order: the cameras' render textures first, then the screen.</summary>
public sealed class DrawList
{
    private readonly List<DrawOp> ops;

    public DrawList() => ops = new();

    /// <summary>A list with room for <paramref name="capacity"/> steps (about what the frame before drew).</summary>
    internal DrawList(int capacity) => ops = new(capacity);

    public IReadOnlyList<DrawOp> Ops => ops;

    /// <summary>The steps drawn on the screen, in order.</summary>
    public IEnumerable<DrawOp> ScreenOps => ops.Where(o => o.Target == null);

    /// <summary>The strings of every text drawn on the screen, in draw order.</summary>
    public IEnumerable<string> Texts => ScreenOps.Where(o => o.Kind == DrawOpKind.Text).Select(o => o.Text!);

    /// <summary>The picture names of every image and sprite drawn on the screen, in draw order.</summary>
    public IEnumerable<string> SpriteNames => ScreenOps.Where(o => o.SpriteName != null).Select(o => o.SpriteName!);

    /// <summary>The steps drawn by an object of that name.</summary>
    public IEnumerable<DrawOp> For(string objectName) => ops.Where(o => o.Name == objectName);

    /// <summary>The first step drawn by an object of that name, or null.</summary>
    public DrawOp? Find(string objectName) => ops.FirstOrDefault(o => o.Name == objectName);

    internal void Add(DrawOp op) => ops.Add(op);

    public override string ToString() => string.Join(Environment.NewLine, ops);
}
