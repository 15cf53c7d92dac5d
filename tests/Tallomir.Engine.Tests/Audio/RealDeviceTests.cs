/*
 * Plays a generated one-second 440 Hz tone through a real device where a sound server answers,
 * polling the source's position because the device's progress does not depend on the number of
 * frames stepped.
 */
using System.Diagnostics;

namespace Tallomir.Engine.Tests.Audio;

public class RealDeviceTests
{
    [SoundServerFact]
    public void Under_a_sound_server_a_clip_really_plays_through_the_device()
    {
        using var host = new HeadlessHost();
        using var device = RaylibAudioDevice.TryOpen();
        Assert.NotNull(device);
        host.World.Audio.UseDevice(device);
        Assert.True(AudioListener.IsDeviceReady);
        var samples = new float[44100];
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(i * 2 * MathF.PI * 440f / 44100);
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("a", samples, 1, 44100);

        source.Play();
        // The device plays in real time: serve the stream until a fifth of a second has been heard.
        var watch = Stopwatch.StartNew();
        // Five seconds bounds the wait: if the position does not reach 0.2 s, the loop ends and
        // the range check below fails instead of the test hanging.
        while (source.PlaybackTime < 0.2f && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            host.Step();
            Thread.Sleep(10);
        }

        Assert.True(source.IsPlaying);
        Assert.InRange(source.PlaybackTime, 0.2f, 1f);
        source.Stop();
        Assert.False(source.IsPlaying);
        host.World.Audio.Shutdown();
    }
}
