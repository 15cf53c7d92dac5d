using System.Numerics;
using Raylib_cs;
using Tallomir.Engine.Text;
using Tallomir.Engine.UI;
using static Raylib_cs.Raylib;
using EngineColor = Tallomir.Engine.Color;
using EngineTexture = Tallomir.Engine.UI.Texture;
using RlTexture = Raylib_cs.Texture2D;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace Tallomir.Engine.Rendering;

/// <summary>
/// Draws a <see cref="DrawList"/> with Raylib: textures are uploaded the first time they are drawn (and again when
/// their version changes) and unloaded when their owner is disposed or collected; each font face is loaded once
/// as a Raylib font with the code points the game shows, at a base size large enough to stay crisp, and every
/// glyph is drawn where the text layout put it. Call only on the window's thread while it is open.
/// </summary>
internal sealed class RaylibUiRenderer : IDisposable
{
    /// <summary>Glyphs are rasterized at this height and scaled (with mipmaps) to the size drawn.</summary>
    private const int FontBaseSize = 64;

    private static readonly (int First, int Last)[] TextRanges =
    [
        (0x20, 0x7E), (0xA0, 0xFF), (0x2010, 0x2027), (0x2030, 0x203A), (0x20AC, 0x20AC), (0x2022, 0x2022),
        (0x0600, 0x06FF), (0xFB50, 0xFDFF), (0xFE70, 0xFEFF), (0x2660, 0x2667),
    ];

    // The emoji the game's texts can hold (chat, quick messages): faces, hands, hearts, trophies, cards.
    private static readonly (int First, int Last)[] SymbolRanges =
    [
        (0x2600, 0x26FF), (0x2700, 0x27BF), (0x2B50, 0x2B55), (0x1F0CF, 0x1F0CF), (0x1F300, 0x1F3FF), (0x1F440, 0x1F4FF),
        (0x1F525, 0x1F525), (0x1F600, 0x1F64F), (0x1F910, 0x1F92F), (0x1F970, 0x1F97A),
    ];

    private readonly Dictionary<string, Font> fonts = new(StringComparer.Ordinal);
    private bool disposed;

    /// <summary>Draws the steps that go into render textures (before the screen's frame begins).</summary>
    public void DrawTextures(DrawList list)
    {
        ReleaseGone();
        RenderTexture? current = null;
        foreach (var op in list.Ops)
        {
            if (op.Target == null) continue;
            if (op.Target != current)
            {
                if (current != null) EndTextureMode();
                current = op.Target;
                BeginTextureMode(RenderTargetOf(current));
            }
            Draw(op, onScreen: false);
        }
        if (current != null) EndTextureMode();
    }

    /// <summary>Draws the screen's steps (inside the host's render phase, in window pixels).</summary>
    public void DrawScreen(DrawList list)
    {
        ReleaseGone();
        foreach (var op in list.Ops)
            if (op.Target == null) Draw(op, onScreen: true);
    }

    private void Draw(DrawOp op, bool onScreen)
    {
        var clipped = op.Clip is { } clip;
        if (clipped)
        {
            var c = op.Clip!.Value;
            if (c.Width <= 0 || c.Height <= 0) return;
            if (onScreen)
            {
                var (x, y, w, h) = Screen.ToRenderPixels(c.X, c.Y, c.Width, c.Height);
                BeginScissorMode(x, y, w, h);
            }
            else BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        }
        switch (op.Kind)
        {
            case DrawOpKind.Clear:
                ClearBackground(ToRaylib(op.Color));
                break;
            case DrawOpKind.Mesh:
                DrawMesh(op);
                break;
            case DrawOpKind.Text:
                DrawGlyphs(op);
                break;
        }
        if (clipped) EndScissorMode();
    }

    private void DrawMesh(DrawOp op)
    {
        if (op.Vertices.Count < 3) return;
        uint textureId;
        var flipV = false;
        switch (op.Texture)
        {
            case null:
                textureId = Rlgl.GetTextureIdDefault();
                break;
            case RenderTexture rt:
                textureId = RenderTargetOf(rt).Texture.Id;
                flipV = true; // render textures are stored bottom row first
                break;
            case UI.Texture2D t:
                textureId = TextureOf(t).Id;
                break;
            default:
                return;
        }
        // Triangles go out as quads with the last corner repeated: the batch stays in the quad mode raylib's own
        // drawing uses, so textures and modes never get mixed up between draws.
        const int trianglesPerBatch = 1024;
        var triangles = op.Vertices.Count / 3;
        for (var first = 0; first < triangles; first += trianglesPerBatch)
        {
            var count = Math.Min(trianglesPerBatch, triangles - first);
            Rlgl.CheckRenderBatchLimit(count * 4);
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(DrawMode.Quads);
            for (var t = first; t < first + count; t++)
            {
                // Culling happens when the batch is flushed, later: wind every triangle the way raylib's quads are.
                var p0 = op.Vertices[t * 3].Position;
                var p1 = op.Vertices[t * 3 + 1].Position;
                var p2 = op.Vertices[t * 3 + 2].Position;
                var swap = (p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X) > 0;
                for (var k = 0; k < 4; k++)
                {
                    var corner = Math.Min(k, 2);
                    if (swap && corner > 0) corner = 3 - corner;
                    var v = op.Vertices[t * 3 + corner];
                    var (r, g, b, a) = v.Color.ToBytes();
                    Rlgl.Color4ub(r, g, b, a);
                    Rlgl.TexCoord2f(v.Uv.X, flipV ? 1 - v.Uv.Y : v.Uv.Y);
                    Rlgl.Vertex2f(v.Position.X, v.Position.Y);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private unsafe void DrawGlyphs(DrawOp op)
    {
        var tint = ToRaylib(op.Color);
        foreach (var g in op.Glyphs)
        {
            var font = FontOf(g.Face);
            if (font.GlyphCount == 0) continue;
            var index = GetGlyphIndex(font, g.Codepoint);
            var rec = font.Recs[index];
            var info = font.Glyphs[index];
            var scale = g.PixelHeight / font.BaseSize;
            var pad = font.GlyphPadding;
            var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            var offset = new Vector2((info.OffsetX - pad) * scale, (info.OffsetY - pad) * scale);
            if (g.Rotation != 0)
            {
                var rad = g.Rotation * MathF.PI / 180f;
                offset = new Vector2(offset.X * MathF.Cos(rad) - offset.Y * MathF.Sin(rad), offset.X * MathF.Sin(rad) + offset.Y * MathF.Cos(rad));
            }
            var at = g.Origin + offset;
            var dest = new Rectangle(at.X, at.Y, source.Width * scale, source.Height * scale);
            DrawTexturePro(font.Texture, source, dest, Vector2.Zero, g.Rotation, tint);
        }
    }

    private unsafe RlTexture TextureOf(UI.Texture2D texture)
    {
        var slot = texture.Gpu;
        if (slot != null && slot.Version == texture.Version) return (RlTexture)slot.Handle;
        fixed (byte* pixels = texture.Pixels)
        {
            if (slot != null && slot.Handle is RlTexture existing && existing.Width == texture.Width && existing.Height == texture.Height)
            {
                UpdateTexture(existing, pixels);
                slot.Version = texture.Version;
                return existing;
            }
            slot?.Release();
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var uploaded = LoadTextureFromImage(image);
            SetTextureFilter(uploaded, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            texture.Gpu = new EngineTexture.GpuSlot(uploaded, texture.Version);
            return uploaded;
        }
    }

    private static RlRenderTexture RenderTargetOf(RenderTexture texture)
    {
        if (texture.Gpu?.Handle is RlRenderTexture existing) return existing;
        var created = LoadRenderTexture(texture.Width, texture.Height);
        SetTextureFilter(created.Texture, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        texture.Gpu = new EngineTexture.GpuSlot(created, 0);
        return created;
    }

    private Font FontOf(FontFace face)
    {
        if (fonts.TryGetValue(face.Path, out var font)) return font;
        var ranges = face.HasGlyph('A') ? TextRanges.Concat(SymbolRanges) : SymbolRanges.Concat(TextRanges);
        var codepoints = new List<int>();
        foreach (var (first, last) in ranges)
            for (var cp = first; cp <= last; cp++)
                if (face.HasGlyph(cp) && !codepoints.Contains(cp)) codepoints.Add(cp);
        if (!codepoints.Contains('?') && face.HasGlyph('?')) codepoints.Add('?');
        font = LoadFontEx(face.Path, FontBaseSize, codepoints.ToArray(), codepoints.Count);
        if (font.GlyphCount > 0)
        {
            // Mipmaps keep small text smooth when the large atlas is scaled down.
            var texture = font.Texture;
            GenTextureMipmaps(ref texture);
            font.Texture = texture;
            SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        fonts[face.Path] = font;
        return font;
    }

    /// <summary>Unloads the GPU copies of textures that were disposed or collected since the last frame.</summary>
    private static void ReleaseGone()
    {
        while (EngineTexture.TryTakeReleased(out var handle))
        {
            switch (handle)
            {
                case RlTexture t: UnloadTexture(t); break;
                case RlRenderTexture rt: UnloadRenderTexture(rt); break;
            }
        }
    }

    private static Raylib_cs.Color ToRaylib(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // After the window closed, its GPU objects are gone with it: nothing is left to unload.
        if (!IsWindowReady())
        {
            fonts.Clear();
            while (EngineTexture.TryTakeReleased(out _)) { }
            return;
        }
        foreach (var font in fonts.Values)
            if (font.GlyphCount > 0) UnloadFont(font);
        fonts.Clear();
        ReleaseGone();
    }
}
