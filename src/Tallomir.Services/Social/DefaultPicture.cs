/*
 * Draws an avatar in memory from nothing but an account id and a size, so no image is stored.
 * Render picks the background through BackgroundFor, blends the silhouette over it pixel by pixel,
 * and passes the rows to EncodePng, which wraps them in PNG chunks written by WriteChunk. The same
 * id and size give the same pixels. The only shared state is the CRC table, which is built once
 * and then only read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Tallomir.Services.Social;

/// <summary>
/// The profile picture every social account starts with: a light silhouette on a background colour of its own,
/// drawn as a square PNG of the asked size.
/// </summary>
internal static class DefaultPicture
{
    public const int MinSize = 16;
    public const int MaxSize = 512;
    public const int DefaultSize = 150;

    public static byte[] Render(string socialId, int size)
    {
        // Clamping keeps the buffer small: at 512 the rows take 512 * (1 + 1536) = 786,944 bytes.
        size = Math.Clamp(size, MinSize, MaxSize);
        var (br, bg, bb) = BackgroundFor(socialId);
        const byte fr = 245, fg = 245, fb = 245;

        // One filter byte per row, then RGB; 3x3 samples per pixel smooth the edges.
        var raw = new byte[size * (1 + size * 3)];
        var offset = 0;
        for (var y = 0; y < size; y++)
        {
            // Filter type 0 means the row's bytes are stored unchanged, so the decoder needs no
            // neighbouring row.
            raw[offset++] = 0;
            for (var x = 0; x < size; x++)
            {
                var covered = 0;
                for (var sy = 0; sy < 3; sy++)
                for (var sx = 0; sx < 3; sx++)
                    if (InSilhouette((x + (sx + 0.5) / 3) / size, (y + (sy + 0.5) / 3) / size)) covered++;
                // The share of the nine samples inside the figure, from 0 (pure background) to 1
                // (pure foreground); 3 hits on an edge give a one-third blend.
                var a = covered / 9.0;
                raw[offset++] = Mix(br, fr, a);
                raw[offset++] = Mix(bg, fg, a);
                raw[offset++] = Mix(bb, fb, a);
            }
        }
        return EncodePng(size, size, raw);
    }

    /// <summary>
    /// Works in fractions of the edge, with v growing downwards, so the figure scales with the
    /// size. The head is a circle ending at v = 0.56; the shoulders are an ellipse centred just
    /// below the picture whose top is at 0.62, which leaves a gap as the neck.
    /// </summary>
    private static bool InSilhouette(double u, double v)
    {
        var head = Square(u - 0.5) + Square(v - 0.38) <= Square(0.18);
        var shoulders = Square((u - 0.5) / 0.36) + Square((v - 1.02) / 0.40) <= 1;
        return head || shoulders;
    }

    private static double Square(double value) => value * value;

    private static byte Mix(byte from, byte to, double amount) => (byte)Math.Round(from + (to - from) * amount);

    private static (byte R, byte G, byte B) BackgroundFor(string socialId)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(socialId));
        // The first two digest bytes choose one of 360 hues; fixed saturation and value keep the
        // light figure visible on each of them.
        var hue = BinaryPrimitives.ReadUInt16BigEndian(digest) % 360;
        return FromHsv(hue, 0.45, 0.70);
    }

    private static (byte, byte, byte) FromHsv(double hue, double saturation, double value)
    {
        var c = value * saturation;
        // Hue 200 falls in sector 3: c = 0.315, x = 0.21 and m = 0.385, giving (0.385, 0.595,
        // 0.70) before scaling to bytes.
        var x = c * (1 - Math.Abs(hue / 60 % 2 - 1));
        var m = value - c;
        var (r, g, b) = (int)(hue / 60) switch
        {
            0 => (c, x, 0.0),
            1 => (x, c, 0.0),
            2 => (0.0, c, x),
            3 => (0.0, x, c),
            4 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return ((byte)Math.Round((r + m) * 255), (byte)Math.Round((g + m) * 255), (byte)Math.Round((b + m) * 255));
    }

    private static byte[] EncodePng(int width, int height, byte[] filteredRows)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // truecolour RGB
        WriteChunk(png, "IHDR", header);

        using (var compressed = new MemoryStream())
        {
            // The inner using must end before ToArray, because disposing the stream writes the
            // last compressed block and the checksum.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
                zlib.Write(filteredRows);
            WriteChunk(png, "IDAT", compressed.ToArray());
        }
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream stream, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        stream.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        stream.Write(typeBytes);
        stream.Write(data);
        // The checksum covers type and data but not the length, so the running value is carried
        // from one call to the next and inverted only at the end.
        var crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        stream.Write(word);
    }

    private static class Crc32
    {
        private static readonly uint[] Table = Build();

        public static uint Update(uint crc, ReadOnlySpan<byte> bytes)
        {
            foreach (var b in bytes) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }

        private static uint[] Build()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                var c = n;
                // Works out the effect of one byte, bit by bit from the lowest, so Update can
                // handle a whole byte with one lookup.
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }
    }
}
