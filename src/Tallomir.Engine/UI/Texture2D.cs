using System.Collections.Concurrent;
using Tallomir.Engine.Platform;

namespace Tallomir.Engine.UI;

/// <summary>How a texture is sampled when drawn larger or smaller than its pixels.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>
/// Something the renderer can draw from: a picture in memory (<see cref="Texture2D"/>) or a camera's target
/// (<see cref="RenderTexture"/>). The GPU copy is made lazily by the renderer and released when the texture is
/// disposed, or collected without being disposed.
/// </summary>
public abstract class Texture : IDisposable
{
    private static readonly ConcurrentQueue<object> released = new();
    private GpuSlot? gpu;

    /// <summary>A name for logs and the draw list.</summary>
    public string Name { get; set; } = "";

    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Changes when the contents change; the renderer re-uploads a picture when it does.</summary>
    public int Version { get; protected set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Frees the GPU copy (on the render thread, at the next frame).</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        gpu?.Release();
        gpu = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>The renderer's handle of the GPU copy, and the version it was uploaded at.</summary>
    internal GpuSlot? Gpu
    {
        get => gpu;
        set => gpu = value;
    }

    /// <summary>Hands the renderer the GPU handles whose textures went away, to unload on the render thread.</summary>
    internal static bool TryTakeReleased(out object handle) => released.TryDequeue(out handle!);

    /// <summary>
    /// Holds a GPU handle. When its texture is disposed, or collected without being disposed, the handle goes to a
    /// queue the renderer drains on its own thread (GPU calls from a finalizer thread would crash).
    /// </summary>
    internal sealed class GpuSlot
    {
        private int releasedFlag;

        public GpuSlot(object handle, int version)
        {
            Handle = handle;
            Version = version;
        }

        public object Handle { get; }
        public int Version { get; set; }

        public void Release()
        {
            if (Interlocked.Exchange(ref releasedFlag, 1) == 0) released.Enqueue(Handle);
            GC.SuppressFinalize(this);
        }

        ~GpuSlot() => Release();
    }
}

/// <summary>
/// A picture in memory: width, height and straight RGBA bytes, top row first. Built in code (procedural
/// pictures, solid colours) or decoded from PNG/JPEG. The renderer uploads it the first time it is drawn and
/// again after <see cref="Apply"/>.
/// </summary>
public class Texture2D : Texture
{
    private byte[] pixels;
    private int width;
    private int height;

    /// <summary>A transparent texture of the given size.</summary>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
    }

    /// <summary>A texture over existing RGBA bytes (4 per pixel, rows top to bottom); the array is taken, not copied.</summary>
    public Texture2D(int width, int height, byte[] rgba) : this(new RgbaImage(width, height, rgba)) { }

    private Texture2D(RgbaImage image)
    {
        width = image.Width;
        height = image.Height;
        pixels = image.Pixels;
    }

    public override int Width => width;
    public override int Height => height;

    /// <summary>The RGBA bytes, row after row from the top. Call <see cref="Apply"/> after changing them.</summary>
    public byte[] Pixels => pixels;

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(int width, int height, Color color, string name = "")
    {
        var texture = new Texture2D(width, height) { Name = name };
        texture.Fill(color);
        return texture;
    }

    /// <summary>A texture whose pixels come from <paramref name="paint"/>(x, y), y counted from the top row.</summary>
    public static Texture2D Procedural(int width, int height, Func<int, int, Color> paint, string name = "")
    {
        var texture = new Texture2D(width, height) { Name = name };
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                texture.SetPixel(x, y, paint(x, y));
        return texture;
    }

    /// <summary>Decodes PNG or JPEG bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a picture.</exception>
    public static Texture2D FromImageBytes(byte[] data, string name = "") => new(ImageCodec.Decode(data)) { Name = name };

    /// <summary>Reads a PNG or JPEG file; the name is the file name without extension.</summary>
    public static Texture2D FromFile(string path) =>
        new(ImageCodec.Decode(File.ReadAllBytes(path))) { Name = System.IO.Path.GetFileNameWithoutExtension(path) };

    /// <summary>Replaces the contents with a decoded picture (size follows it); false, unchanged, when the bytes are not one.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!ImageCodec.TryDecode(data, out var image)) return false;
        width = image!.Width;
        height = image.Height;
        pixels = image.Pixels;
        Apply();
        return true;
    }

    public Color GetPixel(int x, int y)
    {
        var i = Offset(x, y);
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Sets one pixel, y counted from the top row; visible once <see cref="Apply"/> is called.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        var i = Offset(x, y);
        var (r, g, b, a) = color.ToBytes();
        pixels[i] = r;
        pixels[i + 1] = g;
        pixels[i + 2] = b;
        pixels[i + 3] = a;
    }

    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }
    }

    /// <summary>Marks the pixels changed so the renderer uploads them again.</summary>
    public void Apply() => Version++;

    public byte[] EncodeToPng() => ImageCodec.EncodePng(new RgbaImage(Width, Height, pixels));

    public byte[] EncodeToJpg(int quality = ImageCodec.DefaultJpegQuality) =>
        ImageCodec.EncodeJpeg(new RgbaImage(Width, Height, pixels), quality);

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}x{Height} texture '{Name}'.");
        return (y * Width + x) * 4;
    }

    public override string ToString() => $"Texture2D '{Name}' {Width}x{Height}";
}
