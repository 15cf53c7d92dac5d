/*
 * Checks playback state and clip decoding without an audio device. The playback tests open a
 * headless host whose frames last 0.1 s, so a sound's position follows from the number of steps,
 * and a 1 s clip is used up after ten. The host has to exist before a channel is created, because
 * new objects join the current world. The loading test needs no host: it takes a generated tone
 * through a WAV file and then reads a hand-built Ogg header.
 */
using System.Buffers.Binary;

namespace Tallomir.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Mono, so one sample is one frame: 0.25 s at 8000 Hz gives 2000 frames.
    /// </summary>
    private static AudioClip Tone(float seconds, int rate = 22050)
    {
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.4f * MathF.Sin(i * 2 * MathF.PI * 440f / rate);
        return AudioClip.Create("tone", samples, 1, rate);
    }

    private static AudioSource Source(AudioClip clip)
    {
        var source = new GameObject("channel").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    [Fact]
    public void Without_a_device_a_sound_plays_for_its_length_on_the_engine_clock()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.1 });
        Assert.False(AudioListener.IsDeviceReady);
        var clip = Tone(1f);
        var source = Source(clip);
        Assert.Equal(1f, clip.Length, 3);

        source.Play();
        host.Step(5);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.PlaybackTime, 3);
        source.Pause();
        host.Step(10);
        Assert.False(source.IsPlaying);
        source.UnPause();
        // The ten paused frames add nothing, so these four bring the position to 0.9 s of the 1 s
        // clip, still short of the end.
        host.Step(4);
        Assert.True(source.IsPlaying);
        host.Step(2);
        Assert.False(source.IsPlaying); // 0.5 + 0.6 s played: over

        Time.TimeScale = 0; // sound runs on real time, not game time
        source.Play();
        host.Step(5);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Looping_pitch_one_shots_and_a_disabled_source()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.1 });
        var looping = Source(Tone(0.5f));
        looping.Loop = true;
        looping.Play();
        var fast = Source(Tone(1f));
        fast.Pitch = 2f;
        fast.Play();
        // No clip is set on this channel: a one-shot brings its own, and IsPlaying counts it as
        // well.
        var shots = Source(null!);
        shots.PlayOneShot(Tone(0.5f));

        // After 0.4 s the 0.5 s loop and one-shot are in their first pass; at 0.6 s the loop has
        // wrapped, while the fast clip ended at 0.5 s.
        host.Step(4);
        Assert.True(looping.IsPlaying);
        Assert.True(shots.IsPlaying);
        host.Step(2);
        Assert.True(looping.IsPlaying);
        Assert.False(fast.IsPlaying); // a second of sound at double speed
        Assert.False(shots.IsPlaying);

        looping.Enabled = false;
        Assert.False(looping.IsPlaying);
        looping.Play();
        Assert.False(looping.IsPlaying); // a disabled channel is silent
        looping.Enabled = true;
        looping.Play();
        Assert.True(looping.IsPlaying);
    }

    [Fact]
    public void A_disabled_listener_silences_everything_and_pause_holds_every_sound()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.1 });
        Assert.Equal(1f, AudioListener.EffectiveVolume); // no listener at all: heard normally
        var listener = new GameObject("camera").AddComponent<AudioListener>();
        AudioListener.Volume = 0.8f;
        Assert.Equal(0.8f, AudioListener.EffectiveVolume);
        listener.Enabled = false;
        Assert.Equal(0f, AudioListener.EffectiveVolume);
        listener.Enabled = true;

        var source = Source(Tone(1f));
        source.Play();
        host.Step(2);
        AudioListener.Pause = true;
        // Two seconds pass, twice the clip's length, yet the position stays at 0.2 s. Lifting the
        // pause makes the source play again with no step in between.
        host.Step(20);
        Assert.False(source.IsPlaying);
        AudioListener.Pause = false;
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.PlaybackTime, 3);
    }

    [Fact]
    public void Clips_load_from_wav_and_ogg_and_refuse_other_data()
    {
        var folder = Directory.CreateTempSubdirectory("tallomir-audio").FullName;
        var wavPath = Path.Combine(folder, "CoinDrop.wav");
        File.WriteAllBytes(wavPath, WavBytes(Tone(0.25f, 8000)));
        var wav = AudioClip.Load(wavPath);
        Assert.Equal(("CoinDrop", 1, 8000, 2000L), (wav.Name, wav.Channels, wav.Frequency, wav.SampleFrames));

        var ogg = AudioClip.FromBytes("music", FakeOgg(channels: 2, rate: 44100, frames: 441000));
        Assert.Equal((2, 44100), (ogg.Channels, ogg.Frequency));
        Assert.Equal(10f, ogg.Length, 3);

        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("x", "not a sound"u8.ToArray()));
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Reads a non-public property by name, so renaming it still compiles and fails here at run
    /// time.
    /// </summary>
    private static byte[] WavBytes(AudioClip clip) =>
        (byte[])typeof(AudioClip).GetProperty("Encoded", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(clip)!;

    /// <summary>Just the parts of an OGG Vorbis file that give its format and length: the first page's identification header and a last page.</summary>
    private static byte[] FakeOgg(byte channels, int rate, long frames)
    {
        var bytes = new byte[120];
        "OggS"u8.CopyTo(bytes);
        "\u0001vorbis"u8.CopyTo(bytes.AsSpan(28));
        // The identification packet starts at 28, after a 27-byte page header and one segment
        // entry; its channel count follows 7 bytes of type and name and 4 of version.
        bytes[28 + 11] = channels;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28 + 12), rate);
        "OggS"u8.CopyTo(bytes.AsSpan(80));
        // The last page starts at 80 and holds its granule position 6 bytes in. For Vorbis that is
        // the total frame count, so 441000 at 44100 Hz reads as 10 s.
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(86), frames);
        return bytes;
    }
}
