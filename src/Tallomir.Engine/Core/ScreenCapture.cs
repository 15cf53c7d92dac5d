using Tallomir.Engine.Platform;

namespace Tallomir.Engine;

/// <summary>Screenshots of the drawn frame.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Saves the current frame as a PNG file once it has been drawn (right after this frame's render).
    /// <paramref name="done"/>, when given, is called on the main thread with null or the failure; without it a failure
    /// goes to the world's exception handler.
    /// </summary>
    public static void CaptureScreenshot(string path, Action<Exception?>? done = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        World.Current.App.QueueScreenshot(Path.GetFullPath(path), done);
    }

    /// <summary>
    /// The pixels of the frame drawn so far: call it from a routine after <c>yield return new WaitForEndOfFrame()</c>
    /// to get the finished frame. In the headless host this is a frame of the screen's size from the host's frame
    /// source (black when none is set).
    /// </summary>
    public static CapturedFrame CaptureFrame()
    {
        var source = World.Current.App.FrameSource;
        return source != null ? source() : CapturedFrame.Blank(Screen.Width, Screen.Height);
    }
}

/// <summary>A captured frame: 8-bit RGBA pixels, rows from the top.</summary>
public sealed class CapturedFrame
{
    public CapturedFrame(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A frame has at least one pixel.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Four bytes per pixel (red, green, blue, alpha), row by row from the top.</summary>
    public byte[] Rgba { get; }

    /// <summary>An opaque black frame.</summary>
    public static CapturedFrame Blank(int width, int height)
    {
        var data = new byte[width * height * 4];
        for (var i = 3; i < data.Length; i += 4) data[i] = 255;
        return new CapturedFrame(width, height, data);
    }

    /// <summary>The colour at a pixel.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>The pixels as 24-bit RGB, alpha dropped.</summary>
    public byte[] ToRgb24()
    {
        var rgb = new byte[Width * Height * 3];
        for (int i = 0, j = 0; i < Rgba.Length; i += 4, j += 3)
        {
            rgb[j] = Rgba[i];
            rgb[j + 1] = Rgba[i + 1];
            rgb[j + 2] = Rgba[i + 2];
        }
        return rgb;
    }

    /// <summary>The frame encoded as PNG, every pixel opaque (a window's alpha means nothing on a screenshot).</summary>
    public byte[] EncodePng()
    {
        var opaque = (byte[])Rgba.Clone();
        for (var i = 3; i < opaque.Length; i += 4) opaque[i] = 255;
        return ImageCodec.EncodePng(new RgbaImage(Width, Height, opaque));
    }

    /// <summary>Writes the PNG to a file, replacing an older one; the file appears whole or not at all.</summary>
    public void SavePng(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        File.WriteAllBytes(temp, EncodePng());
        File.Move(temp, full, overwrite: true);
    }
}
