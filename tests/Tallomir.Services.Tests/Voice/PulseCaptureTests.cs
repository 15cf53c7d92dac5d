using System.Globalization;
using Tallomir.Services.Client.Voice;
using Xunit.Abstractions;

namespace Tallomir.Services.Tests.Voice;

/// <summary>Real devices: OpenAL capturing a 440 Hz sine from PulseAudio's null sink and playing into that sink.</summary>
[Collection(AudioDevices.Collection)]
public class PulseCaptureTests(ITestOutputHelper log)
{
    private const string Room = "Room # 4711";

    [PulseAudioFact]
    public async Task The_microphone_captured_through_OpenAL_reaches_the_other_member_at_440_Hz()
    {
        Assert.Equal("Monitor of Null Output", VoiceDevices.GetDefaultRecordingDevice());
        Assert.Contains("Null Output", VoiceDevices.GetPlaybackDevices());

        // Real devices keep real time, so here the whole path does.
        await using var host = await VoiceHost.StartAsync(time: TimeProvider.System);
        await host.OpenRoomAsync(Room, "amal", "badr");
        var speaker = host.Engine();
        var heard = new RecordingVoiceOutput();
        var listener = host.Engine(new GeneratedVoiceInput((_, _) => 0, host.Time), heard);
        listener.MuteLocalAudioStream(true);
        var (es, el) = (new EngineEvents(speaker), new EngineEvents(listener));
        speaker.JoinChannel((await host.KeyAsync("amal", Room)).Key, Room);
        listener.JoinChannel((await host.KeyAsync("badr", Room)).Key, Room);
        await host.UntilAsync(() => es.Joined.Count == 1 && el.Joined.Count == 1, "both joined");

        // Capture can run behind real time under a null server: wait for a second of sound, not for a second.
        await host.UntilAsync(() => heard.Samples.Length >= 60 * 960 && listener.GetCallStats().RxPackets >= 50, "a second of captured sound");
        Assert.True(speaker.IsRecording);
        Assert.True(speaker.IsPlaying);
        Assert.Equal(VoiceAudioRoute.Loudspeaker, Assert.Single(es.Routes));

        var samples = heard.Samples;
        var voiced = Loudest(samples, 30 * 960);
        var zeroCrossings = ToneAnalysis.ZeroCrossingFrequency(voiced, 48_000);
        var peak = ToneAnalysis.Peak(voiced, 48_000);
        log.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "Captured sine at the listener: zero crossings {0:F1} Hz, peak {1} Hz, rms {2:F0}; speaker sent {3} packets of {4}..{5} B",
            zeroCrossings, peak, ToneAnalysis.Rms(voiced), speaker.GetCallStats().TxPackets,
            speaker.GetCallStats().MinTxPacketBytes, speaker.GetCallStats().MaxTxPacketBytes));
        Assert.InRange(peak, 430, 450);
        Assert.True(ToneAnalysis.Rms(voiced) > 300, "the tone is loud enough to be the sine, not noise");
        speaker.LeaveChannel();
        listener.LeaveChannel();
        await host.UntilAsync(() => es.Left != null && el.Left != null, "the leaves");
        Assert.Empty(es.Errors.Concat(el.Errors));
    }

    /// <summary>The stretch of the given length with the most sound in it (playback waits and gaps come and go in real time).</summary>
    private static short[] Loudest(short[] samples, int length)
    {
        var best = 0;
        var bestEnergy = -1.0;
        for (var start = 0; start + length <= samples.Length; start += 960)
        {
            var energy = ToneAnalysis.Rms(samples.AsSpan(start, length));
            if (energy > bestEnergy)
            {
                bestEnergy = energy;
                best = start;
            }
        }
        return samples[best..(best + length)];
    }
}
