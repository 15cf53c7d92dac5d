/*
 * Exercises the voice engine from join to leave: sound flow, mutes, device failures, route
 * reports, error codes and lost connections. A typical test starts a VoiceHost, opens a room,
 * builds engines on generated input and recorded output, and attaches an EngineEvents to each
 * before joining. JoinChannel only accepts the request, so tests wait with UntilAsync for the
 * reported outcome, then step the sound frame by frame and compare packet counts, loudness and
 * events. Time comes from the host's clock, which the tests advance themselves. The collection
 * defined at the end keeps these tests from running beside others.
 */
using Tallomir.Services.Client.Voice;
using Tallomir.Services.Contracts.Voice;

namespace Tallomir.Services.Tests.Voice;

[Collection(AudioDevices.Collection)]
public class VoiceEngineTests
{
    /// <summary>
    /// Holds spaces and a '#', which a URL cannot carry unescaped; the joined event is expected to
    /// give the name back unchanged.
    /// </summary>
    private const string Room = "Room # 4711";

    [Fact]
    public void A_generated_signal_has_every_sample_of_the_time_passed_exactly_when_it_has_passed()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(VoiceHost.Start);
        var input = GeneratedVoiceInput.Tone(440, 8000, clock);
        Assert.True(input.Start(48_000));
        // Room for five frames of 960 samples, so a read that returns 960 was limited by the time
        // passed and not by the buffer.
        var buffer = new short[4800];
        // A 20 ms frame a step; the seconds of some of these steps are not exact in binary.
        for (var step = 1; step <= 300; step++)
        {
            clock.Advance(TimeSpan.FromMilliseconds(20));
            // 48,000 samples a second times 0.02 s is 960. Cutting off a product that lands just
            // under a whole number would give 959 in one step and make it up later, so each step
            // is checked as well as the total of 288,000.
            Assert.Equal(960, input.Read(buffer));
        }
        Assert.Equal(300 * 960, input.Delivered);
    }

    [Theory]
    [InlineData("no OpenAL library")]
    [InlineData("no such devices")]
    public async Task A_machine_without_sound_devices_joins_and_leaves_without_error(string machine)
    {
        // The answer is ignored because this test needs no sound server. The call matters for its
        // order: OpenAL settles on a sound system at first use, and the PulseAudio tests in the
        // same process need that to be the private server.
        AudioServer.Ensure();
        await using var host = await VoiceHost.StartAsync();
        await host.OpenRoomAsync(Room, "amal", "badr");
        var log = new List<string>();
        // The first case names a library that cannot be loaded, the second leaves the library
        // alone and asks for devices that do not exist.
        var engine = machine == "no OpenAL library"
            ? host.Engine(audioLibrary: "libtallomir-no-openal.so.0", log: log)
            : host.Engine(recordingDevice: "No such microphone", playbackDevice: "No such speakers", log: log);
        var events = new EngineEvents(engine);
        var other = host.Engine(GeneratedVoiceInput.Tone(440, 8000, host.Time), new RecordingVoiceOutput());
        var otherEvents = new EngineEvents(other);

        Assert.Equal(0, engine.JoinChannel((await host.KeyAsync("amal", Room)).Key, Room));
        Assert.Equal(0, other.JoinChannel((await host.KeyAsync("badr", Room)).Key, Room));
        await host.UntilAsync(() => events.Joined.Count == 1 && otherEvents.Joined.Count == 1, "both joined");
        // Comparing what one side received with what the other sent keeps packets still in flight
        // from upsetting the counts below.
        await host.StepFramesAsync(25, () => engine.GetCallStats().RxPackets == other.GetCallStats().TxPackets);

        Assert.False(engine.IsRecording);
        Assert.False(engine.IsPlaying);
        // With no output device there is no name to judge by, so the route is reported once as
        // Default.
        Assert.Equal([VoiceAudioRoute.Default], events.Routes);
        Assert.Equal(0, engine.GetCallStats().TxPackets);
        Assert.True(engine.GetCallStats().RxPackets > 15, "the others' sound still arrives");
        if (machine == "no OpenAL library")
        {
            Assert.Empty(engine.GetAudioRecordingDevices());
            Assert.Empty(engine.GetAudioPlaybackDevices());
        }
        // The missing microphone shows up in the log only; the checks after the leave make sure
        // that it raised neither an error nor a warning event.
        Assert.Contains(log, l => l.StartsWith("No microphone", StringComparison.Ordinal));

        Assert.Equal(0, engine.LeaveChannel());
        await host.UntilAsync(() => events.Left != null && otherEvents.Offline.Count == 1, "the leave");
        Assert.Empty(events.Errors);
        Assert.DoesNotContain(events.All, e => e.StartsWith("warning", StringComparison.Ordinal));
        Assert.False(events.Lost);
    }

    [Fact]
    public async Task Mutes_and_the_audio_switch_stop_what_they_say_and_come_back()
    {
        await using var host = await VoiceHost.StartAsync();
        await host.OpenRoomAsync(Room, "amal", "badr");
        var heard = new RecordingVoiceOutput();
        var a = host.Engine(GeneratedVoiceInput.Tone(440, 8000, host.Time), new RecordingVoiceOutput());
        var b = host.Engine(new GeneratedVoiceInput((_, _) => 0, host.Time), heard);
        var (ea, eb) = (new EngineEvents(a), new EngineEvents(b));
        // Muted before the join, so badr's microphone stays closed and the sound runs one way,
        // from amal to badr.
        b.MuteLocalAudioStream(true);
        a.JoinChannel((await host.KeyAsync("amal", Room)).Key, Room);
        b.JoinChannel((await host.KeyAsync("badr", Room)).Key, Room);
        await host.UntilAsync(() => ea.Joined.Count == 1 && eb.Joined.Count == 1, "both joined");
        // True once badr has received each packet amal sent, so loudness and counts are not read
        // while sound is still on its way.
        bool Settled() => b.GetCallStats().RxPackets == a.GetCallStats().TxPackets;
        // Loudness of the newest frames, at 960 samples each: 10 frames are the last 9,600
        // samples, or 0.2 s. At least that much must have been heard, or the start turns negative
        // and AsSpan throws.
        double LoudnessOfLast(int frames) => ToneAnalysis.Rms(heard.Samples.AsSpan(heard.Samples.Length - frames * 960));

        await host.StepFramesAsync(20, Settled);
        Assert.True(a.IsRecording);
        Assert.False(b.IsRecording);
        Assert.True(LoudnessOfLast(10) > 3000);

        // amal's microphone off: closed, nothing sent, badr told.
        Assert.Equal(0, a.MuteLocalAudioStream(true));
        // Two frames let the mute take hold before the count is taken; the 20 after it must then
        // add no packet.
        await host.StepFramesAsync(2, Settled);
        var sent = a.GetCallStats().TxPackets;
        await host.StepFramesAsync(20, Settled);
        Assert.False(a.IsRecording);
        Assert.True(a.IsLocalAudioMuted);
        Assert.Equal(sent, a.GetCallStats().TxPackets);
        // Only the last 10 of the 20 frames are measured, which leaves time for sound received
        // before the mute to play out. Silence must be exactly 0.
        Assert.Equal(0, LoudnessOfLast(10));
        // The notice travels through the service apart from the sound, so it is waited for instead
        // of asserted at once.
        await host.UntilAsync(() => eb.Muted.Contains((ea.Uid!.Value, true)), "badr told of the mute");

        a.MuteLocalAudioStream(false);
        await host.StepFramesAsync(20, Settled);
        // At least 16 packets for 20 frames, which leaves a little slack for the microphone to
        // reopen.
        Assert.True(a.GetCallStats().TxPackets > sent + 15);
        Assert.True(LoudnessOfLast(10) > 3000);
        await host.UntilAsync(() => eb.Muted.Contains((ea.Uid!.Value, false)), "badr told of the unmute");

        // badr silences the others: the packets still come, nothing is played.
        Assert.Equal(0, b.MuteAllRemoteAudioStreams(true));
        await host.StepFramesAsync(20, Settled);
        Assert.True(b.AreRemoteAudioStreamsMuted);
        // Five of the 20 frames are left for sound that was already queued; the other 15 must be
        // fully silent.
        Assert.Equal(0, LoudnessOfLast(15));
        b.MuteAllRemoteAudioStreams(false);
        await host.StepFramesAsync(20, Settled);
        Assert.True(LoudnessOfLast(10) > 3000);

        // The whole audio path off on amal's side: no microphone, no playback, still in the channel.
        Assert.Equal(0, a.DisableAudio());
        await host.StepFramesAsync(2, Settled);
        sent = a.GetCallStats().TxPackets;
        await host.StepFramesAsync(10, Settled);
        Assert.False(a.IsRecording);
        Assert.False(a.IsPlaying);
        Assert.True(a.InChannel);
        Assert.Equal(sent, a.GetCallStats().TxPackets);
        a.EnableAudio();
        await host.StepFramesAsync(10, Settled);
        Assert.True(a.IsRecording);
        Assert.True(a.GetCallStats().TxPackets > sent);
        Assert.Empty(ea.Errors.Concat(eb.Errors));
    }

    /// <summary>
    /// Start reports success, so the engine takes the device as open and meets the failure only at
    /// its first read, when capture is already under way.
    /// </summary>
    private sealed class BrokenMicrophone : IVoiceInput
    {
        public string? DeviceName => "Broken microphone";
        public bool Start(int sampleRate) => true;
        public int Read(Span<short> destination) => throw new InvalidOperationException("device unplugged mid-read");
        public void Stop() { }
        public void Dispose() { }
    }

    [Fact]
    public async Task A_failing_device_turns_voice_off_once_and_the_channel_stays()
    {
        await using var host = await VoiceHost.StartAsync();
        await host.OpenRoomAsync(Room, "amal", "badr");
        var a = host.Engine(new BrokenMicrophone(), new RecordingVoiceOutput());
        var b = host.Engine(new GeneratedVoiceInput((_, _) => 0, host.Time), new RecordingVoiceOutput());
        var (ea, eb) = (new EngineEvents(a), new EngineEvents(b));
        a.JoinChannel((await host.KeyAsync("amal", Room)).Key, Room);
        b.JoinChannel((await host.KeyAsync("badr", Room)).Key, Room);
        await host.UntilAsync(() => ea.Joined.Count == 1 && eb.Joined.Count == 1, "both joined");

        // 75 steps of 200 ms pass 15 s on the host's clock, while the short real delay lets
        // background work run between them. A device that kept being retried with a warning each
        // time would show up as more than one.
        for (var i = 0; i < 15 * 5; i++)
        {
            host.Clock.Advance(TimeSpan.FromMilliseconds(200));
            await Task.Delay(1);
        }
        // Delivers callbacks that are still queued, so a second warning could not be missed by the
        // count.
        host.Callbacks.Drain();
        Assert.Single(ea.All, e => e.StartsWith("warning Voice audio failed", StringComparison.Ordinal));
        Assert.False(a.IsRecording);
        Assert.True(a.InChannel);
        // badr was not told that amal went offline: losing the sound device must not cost the seat
        // in the channel.
        Assert.Empty(eb.Offline);
        Assert.Empty(ea.Errors);
    }

    /// <summary>
    /// A null name gives Default and a name without a telling word gives Loudspeaker. Headphones
    /// count as having no microphone, unlike a headset. The last row holds both Bluetooth and
    /// Headset, and Bluetooth wins.
    /// </summary>
    [Theory]
    [InlineData(null, VoiceAudioRoute.Default)]
    [InlineData("Built-in Audio Analog Stereo", VoiceAudioRoute.Loudspeaker)]
    [InlineData("HDMI / DisplayPort 2 Output", VoiceAudioRoute.Loudspeaker)]
    [InlineData("Jabra EVOLVE 20 USB Headset Analog Stereo", VoiceAudioRoute.Headset)]
    [InlineData("Headphones (Realtek Audio)", VoiceAudioRoute.HeadsetNoMic)]
    [InlineData("bluez_sink.00_1B_66_AA.a2dp_sink", VoiceAudioRoute.HeadsetBluetooth)]
    [InlineData("WH-1000XM4 Bluetooth Headset", VoiceAudioRoute.HeadsetBluetooth)]
    public void The_route_follows_the_output_device_name(string? device, VoiceAudioRoute route) =>
        Assert.Equal(route, VoiceAudioRoutes.FromDeviceName(device));

    [Fact]
    public async Task The_route_is_reported_after_the_join_and_again_when_the_default_output_changes()
    {
        await using var host = await VoiceHost.StartAsync();
        await host.OpenRoomAsync(Room, "amal");
        var output = new RecordingVoiceOutput("Built-in Audio Analog Stereo");
        var engine = host.Engine(new GeneratedVoiceInput((_, _) => 0, host.Time), output);
        var events = new EngineEvents(engine);
        Assert.False(engine.IsSpeakerphoneEnabled());
        // The switch is only remembered here: the route still follows the device name, as the
        // Headset report further down shows with the speakerphone on.
        Assert.Equal(0, engine.SetEnableSpeakerphone(true));
        Assert.True(engine.IsSpeakerphoneEnabled());
        engine.JoinChannel((await host.KeyAsync("amal", Room)).Key, Room);
        await host.UntilAsync(() => events.Uid != null, "the join");
        await host.StepFramesAsync(2);
        Assert.Equal([VoiceAudioRoute.Loudspeaker], events.Routes);

        output.RouteDeviceName = "USB Headset Analog Stereo";
        // At 20 ms a frame, 101 frames are just over two seconds, within which the engine must
        // notice the new name.
        await host.StepFramesAsync(101);
        output.RouteDeviceName = "Built-in Audio Analog Stereo";
        await host.StepFramesAsync(101);
        // Nothing changed before this stretch, so it must add no report: the list ends at three
        // entries.
        await host.StepFramesAsync(101);
        Assert.Equal([VoiceAudioRoute.Loudspeaker, VoiceAudioRoute.Headset, VoiceAudioRoute.Loudspeaker], events.Routes);
    }

    [Fact]
    public async Task Calls_out_of_turn_answer_with_a_code_and_leave_nothing_behind()
    {
        await using var host = await VoiceHost.StartAsync();
        await host.OpenRoomAsync(Room, "amal");
        var engine = host.Engine(new GeneratedVoiceInput((_, _) => 0, host.Time), new RecordingVoiceOutput());
        var events = new EngineEvents(engine);
        var key = (await host.KeyAsync("amal", Room)).Key;

        // Leaving without being in a channel succeeds and raises no event, as does the repeated
        // leave below; the exact event list at the end of this part proves both.
        Assert.Equal(0, engine.LeaveChannel());
        Assert.Equal(-(int)VoiceErrorCode.InvalidRequest, engine.JoinChannel(key, ""));
        Assert.Equal(-(int)VoiceErrorCode.InvalidRequest, engine.JoinChannel("", Room));
        Assert.Equal(0, engine.SetChannelProfile(VoiceChannelProfile.Communication));
        Assert.Equal(0, engine.SetLogFilter(VoiceLogFilter.Info));
        Assert.Equal(0, engine.JoinChannel(key, Room));
        // Refused although the first join may still be on its way: the engine counts as taken from
        // the accepted call, not from the joined event.
        Assert.Equal(-(int)VoiceErrorCode.AlreadyInChannel, engine.JoinChannel(key, Room));
        await host.UntilAsync(() => events.Uid != null, "the join");
        Assert.True(engine.InChannel);
        Assert.Equal(events.Uid, engine.LocalUid);
        Assert.Equal(0, engine.LeaveChannel());
        Assert.Equal(0, engine.LeaveChannel());
        await host.UntilAsync(() => events.Left != null, "the leave");
        host.Callbacks.Drain();
        Assert.Equal(["joined " + Room, "left"], events.All);

        // Leaving while the join is still on its way: no join is reported, the leave is.
        var again = host.Engine(new GeneratedVoiceInput((_, _) => 0, host.Time), new RecordingVoiceOutput());
        var againEvents = new EngineEvents(again);
        again.JoinChannel(key, Room);
        again.LeaveChannel();
        await host.UntilAsync(() => againEvents.Left != null, "the early leave");
        // A real pause, so that a joined event arriving late has the chance to show itself before
        // its absence is asserted.
        await Task.Delay(100);
        host.Callbacks.Drain();
        Assert.Equal(["left"], againEvents.All);

        // Nobody answers at that address: an error, and the engine is free again.
        var unreachable = new VoiceEngine(new VoiceEngineOptions
        {
            ServicesAddress = new Uri("http://127.0.0.1:1/"),
            AppId = VoiceProtocol.DefaultAppId,
            Time = host.Time,
            Input = new GeneratedVoiceInput((_, _) => 0, host.Time),
            Output = new RecordingVoiceOutput(),
        }, host.Callbacks);
        var unreachableEvents = new EngineEvents(unreachable);
        // Still 0, because the connection is tried after the call returns; the failure arrives as
        // an event.
        Assert.Equal(0, unreachable.JoinChannel(key, Room));
        await host.UntilAsync(() => unreachableEvents.Errors.Count == 1, "the failed connection");
        Assert.Equal(VoiceErrorCode.ConnectionFailed, unreachableEvents.LastError);
        // Accepted again instead of answered with AlreadyInChannel, which shows that the failed
        // attempt released the engine.
        Assert.Equal(0, unreachable.JoinChannel(key, Room));
        unreachable.Dispose();

        engine.Dispose();
        // After Dispose, calls answer with a code and do not throw.
        Assert.Equal(-(int)VoiceErrorCode.NotInitialized, engine.JoinChannel(key, Room));
        Assert.Equal(-(int)VoiceErrorCode.NotInitialized, engine.MuteLocalAudioStream(true));
        Assert.StartsWith("Tallomir voice ", VoiceEngine.GetSdkVersion());
        // Descriptions are looked up by the negative value, just as the methods return it.
        Assert.Equal("The join key has expired.", VoiceEngine.GetErrorDescription(-(int)VoiceErrorCode.KeyExpired));
    }

    [Fact]
    public async Task A_lost_service_a_second_connection_and_an_expired_key_are_reported()
    {
        // Keys live for 60 s here, so the 62 steps of one second below are enough to outlast them.
        // The host is disposed in the finally block, also when an assertion fails halfway.
        var host = await VoiceHost.StartAsync(settings: new Dictionary<string, string?> { ["Voice:KeyLifetimeSeconds"] = "60" });
        try
        {
            await host.OpenRoomAsync(Room, "amal", "badr");
            var a = host.Engine(new GeneratedVoiceInput((_, _) => 0, host.Time), new RecordingVoiceOutput());
            var b = host.Engine(new GeneratedVoiceInput((_, _) => 0, host.Time), new RecordingVoiceOutput());
            var (ea, eb) = (new EngineEvents(a), new EngineEvents(b));
            // Listening only: this is about the connection, not the sound.
            a.MuteLocalAudioStream(true);
            b.MuteLocalAudioStream(true);
            a.JoinChannel((await host.KeyAsync("amal", Room)).Key, Room);
            b.JoinChannel((await host.KeyAsync("badr", Room)).Key, Room);
            await host.UntilAsync(() => ea.Uid != null && eb.Uid != null, "the joins");

            // The key runs out while in the channel: reported, and the stay goes on.
            for (var i = 0; i < 62; i++)
            {
                host.Clock.Advance(TimeSpan.FromSeconds(1));
                await Task.Delay(2);
            }
            await host.UntilAsync(() => ea.KeyRequested, "the expiry notice");
            Assert.True(a.InChannel);

            // amal joins again from elsewhere: this engine is pushed out.
            await using (var elsewhere = await RawVoicePeer.ConnectAsync(host.Services.BaseAddress))
            {
                // Asks for a new key, since the one amal joined with has run out by now.
                await elsewhere.SendAsync(new VoiceJoinMessage(VoiceProtocol.DefaultAppId, (await host.KeyAsync("amal", Room)).Key, Room, 0, null));
                await elsewhere.ExpectAsync<VoiceJoinedMessage>();
                await host.UntilAsync(() => ea.Lost, "amal's engine pushed out");
                Assert.Equal(VoiceErrorCode.Replaced, ea.LastError);
                Assert.False(a.InChannel);
                // To badr, amal never went away: a replaced connection must not be announced as a
                // departure.
                Assert.DoesNotContain(eb.Offline, o => o.Uid == ea.Uid);
            }

            // The services stop under badr.
            await host.StopServicesAsync();
            await host.UntilAsync(() => eb.Lost, "badr losing the service");
            Assert.False(b.InChannel);
            // Losing the service is reported as Lost, and Left stays unset because badr never
            // asked to leave.
            Assert.Null(eb.Left);
        }
        finally
        {
            await host.DisposeAsync();
        }
    }
}

/// <summary>
/// Carries no fixture, only the name the test classes share and the rule. xUnit already runs the
/// tests of one collection in turn; DisableParallelization also keeps other collections from
/// running beside them.
/// </summary>
[CollectionDefinition(Collection, DisableParallelization = true)]
public sealed class AudioDevices
{
    /// <summary>Tests that open real sound devices: one at a time, after the sound server is up.</summary>
    public const string Collection = "audio devices";
}
