using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Tallomir.Engine.Text;

/// <summary>
/// One TrueType font file, read in managed code for what layout needs: which characters it has (cmap formats 4
/// and 12), how far each one advances (hmtx) and the line metrics (hhea, head). Drawing is the renderer's job; it
/// uses the same file, so the headless host and the window measure text alike.
/// </summary>
/// <remarks>
/// A font size is the em size in pixels. Ascent and line height follow from the font's own proportions: an
/// Arabic font with tall marks has a line box well above its size. Faces are immutable and shared per file.
/// </remarks>
public sealed class FontFace
{
    private static readonly ConcurrentDictionary<string, FontFace> loaded = new(StringComparer.Ordinal);

    // Glyph of every BMP character (0 = none), the rest in a dictionary; advances in font units per glyph.
    private readonly ushort[] bmpGlyphs = new ushort[0x10000];
    private readonly Dictionary<int, ushort> supplementaryGlyphs = new();
    private readonly ushort[] advances;

    private FontFace(string path, byte[] data)
    {
        Path = path;
        var tables = ReadTableDirectory(data, path);
        var head = Table(tables, "head", data, path);
        var hhea = Table(tables, "hhea", data, path);
        var maxp = Table(tables, "maxp", data, path);
        var hmtx = Table(tables, "hmtx", data, path);
        var cmap = Table(tables, "cmap", data, path);

        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        if (UnitsPerEm == 0) throw new InvalidDataException($"Font '{path}' declares 0 units per em.");
        AscenderUnits = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        DescenderUnits = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        LineGapUnits = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
        int metricCount = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        GlyphCount = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);

        advances = new ushort[Math.Max(GlyphCount, metricCount)];
        if (metricCount == 0 || hmtx.Length < metricCount * 4)
            throw new InvalidDataException($"Font '{path}' has a truncated hmtx table.");
        for (var g = 0; g < advances.Length; g++)
        {
            // Glyphs past the last full metric share its advance.
            var m = Math.Min(g, metricCount - 1);
            advances[g] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(m * 4)..]);
        }
        ReadCmap(cmap, path);
    }

    /// <summary>Reads a font file, or returns the face already read from the same file.</summary>
    /// <exception cref="FileNotFoundException">No such file.</exception>
    /// <exception cref="InvalidDataException">The file is not a TrueType font this reader understands.</exception>
    public static FontFace Load(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (loaded.TryGetValue(full, out var face)) return face;
        if (!File.Exists(full)) throw new FileNotFoundException($"Font file '{full}' does not exist.", full);
        return loaded.GetOrAdd(full, new FontFace(full, File.ReadAllBytes(full)));
    }

    /// <summary>Full path of the font file (what the renderer loads).</summary>
    public string Path { get; }

    /// <summary>Font units per em (head).</summary>
    public int UnitsPerEm { get; }

    /// <summary>Number of glyphs in the file (maxp).</summary>
    public int GlyphCount { get; }

    /// <summary>Distance from baseline to the top of the line box, in font units (hhea, positive).</summary>
    public int AscenderUnits { get; }

    /// <summary>Distance from baseline to the bottom of the line box, in font units (hhea, negative below).</summary>
    public int DescenderUnits { get; }

    /// <summary>Extra space between lines, in font units (hhea).</summary>
    public int LineGapUnits { get; }

    /// <summary>True when the file has a glyph for this character.</summary>
    public bool HasGlyph(int codepoint) => GlyphOf(codepoint) != 0;

    /// <summary>Glyph index of a character; 0 (the missing-glyph box) when the file has none.</summary>
    public int GlyphOf(int codepoint)
    {
        if ((uint)codepoint < 0x10000) return bmpGlyphs[codepoint];
        return supplementaryGlyphs.TryGetValue(codepoint, out var g) ? g : 0;
    }

    /// <summary>How far the pen moves after this character, in pixels at <paramref name="fontSize"/>.</summary>
    public float Advance(int codepoint, float fontSize) => AdvanceUnits(codepoint) * fontSize / UnitsPerEm;

    /// <summary>Advance of a character in font units (the missing-glyph box's advance when there is no glyph).</summary>
    public int AdvanceUnits(int codepoint)
    {
        var g = GlyphOf(codepoint);
        return g < advances.Length ? advances[g] : 0;
    }

    /// <summary>Baseline to top of the line box, in pixels (positive).</summary>
    public float Ascent(float fontSize) => AscenderUnits * fontSize / UnitsPerEm;

    /// <summary>Baseline to bottom of the line box, in pixels: negative, as the font states it.</summary>
    public float Descent(float fontSize) => DescenderUnits * fontSize / UnitsPerEm;

    /// <summary>Distance from one baseline to the next: ascent, descent and line gap, in pixels.</summary>
    public float LineHeight(float fontSize) => (AscenderUnits - DescenderUnits + LineGapUnits) * fontSize / UnitsPerEm;

    /// <summary>
    /// The size to give a rasterizer that scales a font by the height from descender to ascender instead of by
    /// the em (stb_truetype and raylib's font loading do), so that its glyphs come out at <paramref name="fontSize"/>.
    /// Such a rasterizer puts the line box's top at the position it is given.
    /// </summary>
    public float PixelHeight(float fontSize) => (AscenderUnits - DescenderUnits) * fontSize / UnitsPerEm;

    /// <inheritdoc/>
    public override string ToString() => System.IO.Path.GetFileName(Path);

    private static Dictionary<string, (int Offset, int Length)> ReadTableDirectory(byte[] data, string path)
    {
        if (data.Length < 12) throw new InvalidDataException($"Font '{path}' is too short to be a font.");
        var version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) // TrueType, 'OTTO', 'true'
            throw new InvalidDataException($"'{path}' is not a TrueType or OpenType font.");
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        var tables = new Dictionary<string, (int, int)>(count);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + i * 16;
            if (record + 16 > data.Length) throw new InvalidDataException($"Font '{path}' has a truncated table directory.");
            var tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 12));
            if (offset + (ulong)length > (ulong)data.Length)
                throw new InvalidDataException($"Font '{path}': table '{tag}' lies outside the file.");
            tables[tag] = ((int)offset, (int)length);
        }
        return tables;
    }

    private static ReadOnlySpan<byte> Table(Dictionary<string, (int Offset, int Length)> tables, string tag, byte[] data, string path)
    {
        if (!tables.TryGetValue(tag, out var t)) throw new InvalidDataException($"Font '{path}' has no '{tag}' table.");
        return data.AsSpan(t.Offset, t.Length);
    }

    private void ReadCmap(ReadOnlySpan<byte> cmap, string path)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int format4 = -1, format12 = -1, rank4 = int.MaxValue, rank12 = int.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap[(4 + i * 8)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            if (offset + 2 > cmap.Length) continue;
            // Unicode subtables only: Windows Unicode (3,1 / 3,10) first, then the Unicode platform.
            var rank = (platform, encoding) switch { (3, 10) => 0, (3, 1) => 1, (0, _) => 2, _ => -1 };
            if (rank < 0) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            if (format == 12 && rank < rank12) (format12, rank12) = (offset, rank);
            else if (format == 4 && rank < rank4) (format4, rank4) = (offset, rank);
        }
        if (format4 < 0 && format12 < 0) throw new InvalidDataException($"Font '{path}' has no Unicode character map.");
        // Format 4 first, so that the fuller format 12 wins where both exist.
        if (format4 >= 0) ReadFormat4(cmap[format4..]);
        if (format12 >= 0) ReadFormat12(cmap[format12..]);
    }

    private void ReadFormat4(ReadOnlySpan<byte> sub)
    {
        int segCount = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
        var ends = sub[14..];
        var starts = sub[(16 + segCount * 2)..];
        var deltas = sub[(16 + segCount * 4)..];
        var rangeOffsets = sub[(16 + segCount * 6)..];
        for (var s = 0; s < segCount; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(ends[(s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(starts[(s * 2)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(deltas[(s * 2)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets[(s * 2)..]);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset counts from this segment's own idRangeOffset entry.
                    var at = 16 + segCount * 6 + s * 2 + rangeOffset + (c - start) * 2;
                    if (at + 2 > sub.Length) continue;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(sub[at..]);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph < advances.Length) bmpGlyphs[c] = (ushort)glyph;
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> sub)
    {
        var groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
        for (var i = 0L; i < groups && 16 + (i + 1) * 12 <= sub.Length; i++)
        {
            var g = sub[(int)(16 + i * 12)..];
            var start = BinaryPrimitives.ReadUInt32BigEndian(g);
            var end = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
            var glyph = BinaryPrimitives.ReadUInt32BigEndian(g[8..]);
            for (var c = start; c <= end && c <= 0x10FFFF; c++, glyph++)
            {
                if (glyph >= (uint)advances.Length) break;
                if (c < 0x10000) bmpGlyphs[c] = (ushort)glyph;
                else supplementaryGlyphs[(int)c] = (ushort)glyph;
            }
        }
    }
}
