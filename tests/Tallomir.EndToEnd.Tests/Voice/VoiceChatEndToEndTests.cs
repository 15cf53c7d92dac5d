/*
 * Runs several headless devices against one voice harness and compares what each device reports
 * about itself with what reached the others. Each test starts a game thread, then the harness,
 * adds devices with a chosen kind of sound hardware, brings them into a room and its voice
 * channel, and then presses, leaves or listens. Sound is checked twice over: by packets, with one
 * device's Sent against the other's Received, and by the samples heard, measured with Tone. State
 * that travels between devices is awaited with UntilAsync, while a device's own buttons are mostly
 * read straight after the action.
 */
using Tallomir.Services.Contracts.Voice;
using Tallomir.Game.Scenes;

namespace Tallomir.EndToEnd.Tests.Voice;

/// <summary>
/// The voice chat of a room between headless devices and the real services: keys from the services, the
/// microphone and speaker buttons, a tone carried from one device to another, leaving with the room, a machine
/// without sound devices, and a player who is not a member.
/// </summary>
public sealed class VoiceChatEndToEndTests
{
    private const string MicOff = UiArt.MicOff;
    private const string MicOn = UiArt.MicOn;
    private const string SoundOn = UiArt.SpeakerOn;

    [Fact]
    public async Task Two_members_talk_with_the_microphone_off_until_its_first_press_and_leaving_the_room_leaves_the_channel()
    {
        using var thread = await GameThread.Start();
        await using var harness = await VoiceHarness.StartAsync();
        var amal = harness.AddDevice("amal", VoiceClientDriver.ToneDevices);
        var badr = harness.AddDevice("badr", VoiceClientDriver.ListeningDevices);
        var room = await harness.SeatInOneRoomAsync(amal, badr);
        Assert.StartsWith("Room # ", room);
        // A seat in the room is not enough: the button depends on the channel, which is joined
        // separately.
        Assert.False(amal.Info().MicButton, "no channel yet: the microphone button is off");

        amal.JoinRoomChannel();
        badr.JoinRoomChannel();
        var askedAt = harness.Clock.GetUtcNow().ToUnixTimeSeconds();
        // Each device learns of the other by itself, so both flags and both user counts are
        // awaited.
        await harness.UntilAsync(() => amal.Info().InChannel && badr.Info().InChannel && amal.ChannelUsers == 2 && badr.ChannelUsers == 2, "both in the channel");

        foreach (var device in new[] { amal, badr })
        {
            Assert.Equal(room, device.Info().Channel);
            Assert.True(device.Info().MicButton);
            Assert.Equal(MicOff, device.Info().MicPicture);
            Assert.False(device.Info().MicOpen);
            Assert.True(device.Info().SpeakerButton);
            Assert.Equal(SoundOn, device.Info().SpeakerPicture);
            Assert.False(device.Info().OthersMuted);
            Assert.True(device.Info().Speakerphone, "the speakers are a loudspeaker");
            // The key lasts one day, 86,400 seconds, from its issue. The issue falls somewhere
            // between the join calls and now, which gives the two bounds; askedAt is read after
            // the calls, hence the five seconds of slack below.
            Assert.InRange(device.Info().ExpiredTs, askedAt + 86_400 - 5, harness.Clock.GetUtcNow().ToUnixTimeSeconds() + 86_400);
        }

        // True once every packet amal sent has arrived at badr, so that what badr heard is not
        // measured while packets are on their way. With the microphone off it holds as 0 == 0.
        bool Settled() => badr.Received == amal.Sent;
        await harness.FramesAsync(25, Settled);
        // Being in the channel sends nothing by itself: no packets, no recording, and pure silence
        // on the other side.
        Assert.Equal(0, amal.Sent);
        Assert.False(amal.Info().Recording);
        Assert.Equal(0, Tone.Rms(badr.Heard()));

        amal.PressMicrophone();
        Assert.Equal(MicOn, amal.Info().MicPicture);
        Assert.True(amal.Info().MicOpen);
        await harness.FramesAsync(60, Settled);
        Assert.True(amal.Info().Recording);
        // Sixty frames ran with the microphone open; the bound of 40 leaves room for frames that
        // yield no packet.
        Assert.True(amal.Sent > 40, $"{amal.Sent} packets sent");
        var heard = badr.Heard();
        // At 48,000 samples a second the last 24,000 are half a second. Taking the end keeps the
        // silence from before the press out of the measurement.
        var last = heard.AsSpan(heard.Length - 24_000); // the last half second
        // Peak works in steps of 1 Hz, so a tone of 440 passes with five to spare on either side.
        Assert.InRange(Tone.Peak(last, VoiceProtocol.SampleRate), 435, 445);
        Assert.True(Tone.Rms(last) > 2000, $"loudness {Tone.Rms(last)}");

        amal.LeaveRoom();
        // Only the room is left, with no call to leave the channel; badr's count falling to 1
        // shows that the departure reached the others too.
        await harness.UntilAsync(() => !amal.Info().InRoom && !amal.Info().InChannel && badr.ChannelUsers == 1, "amal gone from room and channel");
        Assert.False(amal.Info().MicButton);
        Assert.False(amal.Info().MicOpen, "leaving with the microphone on switches it off");
        Assert.Equal(MicOff, amal.Info().MicPicture);
        Assert.Equal("", amal.Info().Channel);
        // Joined together, the two are empty only if neither player was shown a message.
        Assert.Equal("", amal.Info().Messages + badr.Info().Messages);
    }

    [Fact]
    public async Task A_channel_left_while_a_participant_was_missing_is_joined_again_with_the_microphone_off()
    {
        using var thread = await GameThread.Start();
        await using var harness = await VoiceHarness.StartAsync();
        var amal = harness.AddDevice("amal", VoiceClientDriver.ToneDevices);
        var badr = harness.AddDevice("badr", VoiceClientDriver.ListeningDevices);
        await harness.SeatInOneRoomAsync(amal, badr);
        amal.JoinRoomChannel();
        badr.JoinRoomChannel();
        await harness.UntilAsync(() => amal.ChannelUsers == 2 && badr.ChannelUsers == 2, "both in the channel");
        amal.PressMicrophone();
        Assert.True(amal.Info().MicOpen);

        // A participant drops: every device leaves; he comes back: every device joins again.
        amal.LeaveChannel();
        // Leaving and joining follow one another without a wait, so the new join is asked for
        // before anything confirms that the old channel is gone.
        badr.LeaveChannel();
        amal.JoinRoomChannel();
        badr.JoinRoomChannel();
        // Read before any frame is awaited: leaving has to close the microphone at once, not when
        // the new channel answers.
        Assert.False(amal.Info().MicOpen, "out of the channel the microphone is off");
        await harness.UntilAsync(() => amal.Info().InChannel && amal.ChannelUsers == 2 && badr.ChannelUsers == 2, "both back in the channel");

        Assert.Equal(MicOff, amal.Info().MicPicture);
        Assert.False(amal.Info().MicOpen);
        Assert.True(amal.Info().MicButton);
        await harness.FramesAsync(10, () => badr.Received == amal.Sent);
        // The earlier press sent nothing either, as no frames were awaited between it and the
        // leaving; a count above 0 would mean that the microphone came back open.
        Assert.Equal(0, amal.Sent);
        // The first press after the return has to switch on. Had the open state been kept, it
        // would switch off and the packet count below would not be reached.
        amal.PressMicrophone();
        await harness.FramesAsync(30, () => badr.Received == amal.Sent);
        Assert.True(amal.Sent > 20, $"{amal.Sent} packets sent after the press");
    }

    [Fact]
    public async Task A_machine_without_sound_devices_joins_and_leaves_the_channel_without_an_error()
    {
        using var thread = await GameThread.Start();
        await using var harness = await VoiceHarness.StartAsync();
        var amal = harness.AddDevice("amal", VoiceClientDriver.ToneDevices);
        var nadia = harness.AddDevice("nadia", VoiceClientDriver.NoDevices);
        await harness.SeatInOneRoomAsync(amal, nadia);
        amal.JoinRoomChannel();
        nadia.JoinRoomChannel();
        await harness.UntilAsync(() => amal.ChannelUsers == 2 && nadia.ChannelUsers == 2, "both in the channel");

        // Both press, so the same call is seen with and without a microphone: amal supplies the
        // packets that nadia is to receive.
        amal.PressMicrophone();
        nadia.PressMicrophone();
        // Nothing to record from: the button stays off, and a press does not switch it on.
        Assert.Equal(MicOff, nadia.Info().MicPicture);
        await harness.FramesAsync(30, () => nadia.Received == amal.Sent);

        Assert.True(nadia.Received > 20, "the others' sound still arrives");
        // Checked from both ends: nadia sent nothing, and amal, the only other user, received
        // nothing.
        Assert.Equal(0, nadia.Sent);
        Assert.False(nadia.Info().Recording);
        Assert.Equal(0, amal.Received);
        Assert.Contains(nadia.Log(), l => l.Contains("no microphone", StringComparison.OrdinalIgnoreCase));

        nadia.LeaveRoom();
        await harness.UntilAsync(() => !nadia.Info().InChannel && amal.ChannelUsers == 1, "nadia gone from the channel");
        Assert.Equal("", nadia.Info().Messages);
        // The missing microphone has to be logged, but not as a voice error or warning: a machine
        // without devices is an ordinary case.
        Assert.DoesNotContain(nadia.Log(), l => l.Contains("voice: error", StringComparison.Ordinal) || l.Contains("voice: warning", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_player_outside_the_room_gets_no_key_and_sees_nothing_but_buttons_that_stay_off()
    {
        using var thread = await GameThread.Start();
        await using var harness = await VoiceHarness.StartAsync();
        var amal = harness.AddDevice("amal", VoiceClientDriver.ListeningDevices);
        var carla = harness.AddDevice("carla", VoiceClientDriver.ListeningDevices);
        amal.Connect();
        carla.Connect();
        await harness.UntilAsync(() => amal.Info().InLobby && carla.Info().InLobby, "both in the lobby");
        // Only amal enters a room; carla stays in the lobby, which is what makes her a stranger to
        // it.
        amal.CreateOrJoin(2, 500);
        await harness.UntilAsync(() => amal.Info().InRoom, "amal's room");
        var room = amal.Info().Room;
        amal.JoinRoomChannel();
        await harness.UntilAsync(() => amal.Info().InChannel, "amal in the channel");

        carla.JoinChannel(room);
        // The name is taken on as soon as the join is asked for, before any key arrives. It
        // therefore marks an attempt, while InChannel marks success, and its return to empty is
        // the sign that the attempt has ended.
        Assert.Equal(room, carla.Info().Channel);
        await harness.UntilAsync(() => carla.Info().Channel == "", "carla's join given up");

        // The refusal is logged three times, once for each request for a key, before the join is
        // given up.
        Assert.Equal(3, carla.Log().Count(l => l.Contains("no key for " + room + " (NotMember)", StringComparison.Ordinal)));
        Assert.False(carla.Info().InChannel);
        Assert.False(carla.Info().MicButton);
        Assert.Equal(MicOff, carla.Info().MicPicture);
        Assert.Equal("", carla.Info().Messages);
        // Amal still counts only himself, so the failed attempt never showed up in the channel.
        Assert.Equal(1, amal.ChannelUsers);
    }

    [Fact]
    public async Task In_a_match_the_seated_players_are_put_in_the_channel_and_the_end_of_the_match_takes_them_out()
    {
        using var thread = await GameThread.Start();
        await using var harness = await VoiceHarness.StartAsync();
        var amal = harness.AddMatchDevice("amal", VoiceClientDriver.ToneDevices);
        var badr = harness.AddMatchDevice("badr", VoiceClientDriver.ListeningDevices);
        amal.Connect();
        badr.Connect();
        await harness.UntilAsync(() => amal.Info().InLobby && badr.Info().InLobby, "both in the lobby");
        amal.CreatePrivateMatch("7301", 500);
        // The room has to exist before badr can join it by its id.
        await harness.UntilAsync(() => amal.Info().InRoom, "the private room");
        badr.JoinPrivateMatch("7301", 500);

        // Nobody asks for the channel here: the room controller joins it once each player has a seat.
        // In the channel as the panel knows it: the join's own handler sets the microphone off, so a press before it
        // would be undone.
        await harness.UntilAsync(() => amal.Info().GameStarted && badr.Info().GameStarted && amal.ChannelUsers == 2 && badr.ChannelUsers == 2
            && amal.Info().MicButton && badr.Info().MicButton, "the deal, and both in the channel");
        Assert.Equal("GamePlay", badr.Info().Scene);
        // The channel carries the room's full name, the prefix followed by the private id.
        Assert.Equal("Room # 7301", amal.Info().Channel);
        Assert.Equal(MicOff, amal.Info().MicPicture);
        Assert.False(amal.Info().MicOpen);

        amal.PressMicrophone();
        await harness.FramesAsync(50, () => badr.Received == amal.Sent);
        // Playback begins once the jitter buffer holds enough, which depends on when the packets came in: the last
        // half second is read once it is all tone, within a bound.
        static bool Loud(short[] heard) => heard.Length >= 24_000 && Tone.Rms(heard.AsSpan(heard.Length - 24_000)) > 2000;
        // At most 50 further frames, one at a time, ending as soon as the last half second is
        // loud. A tone that never comes ends the loop too, and the assertion after it fails with
        // the numbers.
        for (var extra = 0; extra < 50 && !Loud(badr.Heard()); extra++) await harness.FramesAsync(1, () => badr.Received == amal.Sent);
        var heard = badr.Heard();
        // The message is built even when the assertion passes, so it needs its own length check:
        // slicing fewer than 24,000 samples would throw.
        Assert.True(Loud(heard), $"half a second of the tone was heard: {heard.Length} samples, the last half second at {(heard.Length >= 24_000 ? Tone.Rms(heard.AsSpan(heard.Length - 24_000)) : 0):0}, {amal.Sent} sent, {badr.Received} received\n{harness.Describe()}");
        Assert.InRange(Tone.Peak(heard.AsSpan(heard.Length - 24_000), VoiceProtocol.SampleRate), 435, 445);

        // badr quits the match: his scene and its voice panel go; amal's match ends and leaves the room and the channel.
        badr.LeaveMatch();
        // The two ends differ: badr is done when his voice panel is gone with the scene, amal when
        // he is out of both room and channel, though he pressed nothing.
        await harness.UntilAsync(() => !badr.Info().Panel && !amal.Info().InRoom && !amal.Info().InChannel, "the match over for both");
        // The microphone was still on from the press above, so only the end of the match can have
        // closed it.
        Assert.False(amal.Info().MicOpen, "the end of the match switches the microphone off");
        Assert.False(amal.Info().MicButton);
        Assert.Equal("", amal.Info().Messages + badr.Info().Messages);
    }
}
