/*
 * Streams a track to disk in one forward pass, with header sizes computed from its length
 * beforehand, so that length must match the number of samples written.
 */
namespace Tallomir.AssetGen.Sounds;

/// <summary>Writes 16-bit PCM mono WAV files, the format the engine loads.</summary>
public static class Wav
{
    public static void Write(string path, Track track)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        using var w = new BinaryWriter(file);
        var dataBytes = track.Length * 2;
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 4 for WAVE, 24 for the format chunk, 8 for the data
        // header; 100 samples give 236.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);      // PCM
        w.Write((short)1);      // mono
        w.Write(track.SampleRate);
        w.Write(track.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Clamping stops loud samples overflowing the 16-bit cast: 1.5 becomes 32767, -1 becomes
        // -32767.
        foreach (var s in track.Samples)
            w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
    }
}
