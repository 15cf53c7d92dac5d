using System.Buffers.Binary;

namespace Tallomir.Engine;

/// <summary>
/// A sound: a WAV or OGG file, or samples made by code. It keeps the encoded bytes; each source that plays it streams
/// its own copy, so one clip can play on many sources at once.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, byte[] encoded, string fileType, int channels, int frequency, long frames)
    {
        Name = name;
        Encoded = encoded;
        FileType = fileType;
        Channels = channels;
        Frequency = frequency;
        SampleFrames = frames;
    }

    /// <summary>The clip's name (the file name without extension, or the name it was made with).</summary>
    public string Name { get; set; }

    /// <summary>Length in seconds at normal pitch.</summary>
    public float Length => Frequency > 0 ? (float)((double)SampleFrames / Frequency) : 0f;

    public int Channels { get; }

    /// <summary>Samples per second per channel.</summary>
    public int Frequency { get; }

    /// <summary>Number of samples per channel.</summary>
    public long SampleFrames { get; }

    internal byte[] Encoded { get; }

    /// <summary>".wav" or ".ogg", as the decoder wants it.</summary>
    internal string FileType { get; }

    /// <summary>Loads a WAV or OGG (Vorbis) file.</summary>
    public static AudioClip Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var name = Path.GetFileNameWithoutExtension(path);
        return FromBytes(name, bytes, Path.GetExtension(path));
    }

    /// <summary>A clip from the bytes of a WAV or OGG file; <paramref name="fileType"/> is a hint such as ".ogg".</summary>
    public static AudioClip FromBytes(string name, byte[] bytes, string? fileType = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            var (channels, rate, frames) = WavFormat.ReadInfo(bytes);
            return new AudioClip(name, bytes, ".wav", channels, rate, frames);
        }
        if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
        {
            var (channels, rate, frames) = ReadOggInfo(bytes);
            return new AudioClip(name, bytes, ".ogg", channels, rate, frames);
        }
        throw new InvalidDataException($"'{name}{fileType}' is neither a WAV nor an OGG Vorbis file.");
    }

    /// <summary>A clip from float samples in -1..1, interleaved when there are several channels.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (frequency < 1000) throw new ArgumentOutOfRangeException(nameof(frequency), "The sample rate is too low.");
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", nameof(samples));
        var wav = WavFormat.Encode16(samples, channels, frequency);
        return new AudioClip(name, wav, ".wav", channels, frequency, samples.Length / channels);
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";

    private static (int Channels, int Rate, long Frames) ReadOggInfo(byte[] bytes)
    {
        // The identification header: packet type 1, "vorbis", version, channels, rate.
        var ident = bytes.AsSpan().IndexOf("\u0001vorbis"u8);
        if (ident < 0 || ident + 16 > bytes.Length) throw new InvalidDataException("The OGG file holds no Vorbis stream.");
        int channels = bytes[ident + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(ident + 12));
        // The last page's granule position is the stream's length in samples per channel.
        var last = bytes.AsSpan().LastIndexOf("OggS"u8);
        var frames = last >= 0 && last + 14 <= bytes.Length ? BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(last + 6)) : 0;
        if (channels < 1 || rate <= 0) throw new InvalidDataException("The OGG file's Vorbis header is damaged.");
        return (channels, rate, Math.Max(0, frames));
    }
}
