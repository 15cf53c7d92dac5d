/*
 * Drives the voice panel without a service by calling its handlers directly or clicking its
 * buttons, then compares the panel's flags and sprites with the state of its engine. Panel builds
 * it under a canvas and steps the host once. Settings, the panel instance and the room
 * controller's link to it are static, so settings must be replaced before Panel is called, and
 * Dispose puts all three back after each test.
 */
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Services.Client.Voice;
using Tallomir.Services.Contracts.Voice;
using Tallomir.Game.Rooms;
using Tallomir.Game.Scenes;
using Tallomir.Game.Voice;

namespace Tallomir.Game.Tests.Voice;

/// <summary>The voice panel on a headless host, without a voice service: waking, the buttons' states, routes, leaving.</summary>
public sealed class VoiceChatControllerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public VoiceChatControllerTests()
    {
        // No sound devices are opened by these tests: the engine never joins, and its devices open only in a channel.
        VoiceChatController.voiceSettings = new VoiceChatSettings { ServicesAddress = new Uri("http://127.0.0.1:9/") };
    }

    /// <summary>
    /// The engine is reached through the static instance, so it is disposed before that reference
    /// is cleared. The null checks matter because a test may already have destroyed the panel.
    /// </summary>
    public void Dispose()
    {
        // The panel dies with its world: nothing of it may stay reachable for the next test.
        VoiceChatController.instance?.mRtcEngine?.Dispose();
        VoiceChatController.instance = null;
        PhotonController.voiceChat = null;
        host.Dispose();
        VoiceChatController.voiceSettings = new VoiceChatSettings();
    }

    /// <summary>
    /// Settings a test wants must be in place before this call. The step lets the panel wake before
    /// anything is asserted on it.
    /// </summary>
    private VoiceChatController Panel()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var voice = VoicePanelBuilder.Build(canvas.Transform);
        host.Step();
        return voice;
    }

    /// <summary>
    /// Leaving requires statistics, but no test checks these figures.
    /// </summary>
    private static VoiceCallStats NoStats => new(TimeSpan.FromSeconds(3), 2, 10, 700, 10, 700, 0, 0, 60, 80);

    /// <summary>
    /// An id is shown as its first and last four characters around eight asterisks, whatever lies
    /// between; an empty one gives a red warning.
    /// </summary>
    [Theory]
    [InlineData("", "AppID: UNDEFINED!", true)]
    [InlineData("7a11039e5d2c4b6f8e0a9d3c1b5f7e24", "AppID: 7a11********7e24", false)]
    public void Waking_registers_with_the_room_controller_shows_the_app_id_and_keeps_the_microphone_button_off(string appId, string shown, bool red)
    {
        VoiceChatController.voiceSettings = VoiceChatController.voiceSettings with { AppId = appId };
        // The label has to exist under this name before the panel wakes, because that is when the
        // panel writes to it.
        var label = new GameObject(VoiceChatController.AppIdTextName).AddComponent<Text>();
        // Kept so that the case with an id can show that the colour was left alone.
        var before = label.Color;

        var voice = Panel();

        Assert.Same(voice, VoiceChatController.instance);
        Assert.Same(voice, PhotonController.voiceChat);
        Assert.Equal(shown, label.Value);
        Assert.Equal(red ? Color.Red : before, label.Color);
        Assert.False(voice.muteButton!.Interactable);
        Assert.NotNull(voice.mRtcEngine);
        Assert.True(voice.mRtcEngine!.IsLocalAudioMuted, "the microphone is closed before any join");
        Assert.Same(voice.muteSprite, voice.muteButton.Image!.Sprite);
        Assert.Same(voice.soundSprite, voice.soundMuteButton!.Image!.Sprite);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_joined_channel_offers_the_microphone_only_where_there_is_one(bool microphone)
    {
        // No sound library at all, so no capture device; or a generated signal standing in for a microphone.
        VoiceChatController.voiceSettings = VoiceChatController.voiceSettings with
        {
            AudioLibrary = "libno-such-sound-library.so.0",
            Input = microphone ? () => GeneratedVoiceInput.Tone(440, 1000, TimeProvider.System) : null,
        };
        var voice = Panel();
        voice.JoinChannel("room-7");
        // No service answers the join, so the success callback is raised by hand with the same
        // channel name.
        voice.OnJoinChannelSuccessHandler("room-7", 7, 10);

        // Closed at the join either way; only a microphone lets the player open it.
        Assert.Equal(microphone, voice.HasMicrophone());
        Assert.Equal(microphone, voice.muteButton!.Interactable);
        Assert.Same(voice.muteSprite, voice.muteButton.Image!.Sprite);
        Assert.True(voice.mRtcEngine!.IsLocalAudioMuted);
        Assert.True(voice.soundMuteButton!.Interactable, "the others are heard all the same");
    }

    [Fact]
    public void Joining_without_a_channel_name_does_nothing()
    {
        var voice = Panel();

        voice.JoinChannel("");
        voice.JoinChannel(null!);
        // Several steps give a join that was wrongly begun time to show itself.
        host.Step(5);

        Assert.Null(voice.CurrentChannel);
        Assert.False(voice.mRtcEngine!.InChannel);
        Assert.False(voice.muteButton!.Interactable);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Leaving_or_losing_the_channel_switches_the_microphone_off_and_its_button_with_it(bool microphoneOn, bool connectionLost)
    {
        var voice = Panel();
        // Enabled by hand, since no channel was joined and the button starts disabled.
        voice.muteButton!.Interactable = true;
        if (microphoneOn) voice.MuteButtonTapped();
        Assert.Equal(microphoneOn, !voice.mRtcEngine!.IsLocalAudioMuted);
        // The flag is true while the microphone is open, the opposite sense of the engine's
        // IsLocalAudioMuted.
        Assert.Equal(microphoneOn, voice.isMuted);

        if (connectionLost) voice.OnConnectionLostHandler();
        else voice.OnLeaveChannelHandler(NoStats);

        Assert.False(voice.muteButton.Interactable);
        Assert.False(voice.isMuted);
        Assert.True(voice.mRtcEngine.IsLocalAudioMuted);
        Assert.Same(voice.muteSprite, voice.muteButton.Image!.Sprite);
    }

    /// <summary>
    /// Default is treated like the headsets, and Earpiece like the loudspeaker.
    /// </summary>
    [Theory]
    [InlineData(VoiceAudioRoute.Headset, false)]
    [InlineData(VoiceAudioRoute.HeadsetNoMic, false)]
    [InlineData(VoiceAudioRoute.HeadsetBluetooth, false)]
    [InlineData(VoiceAudioRoute.Default, false)]
    [InlineData(VoiceAudioRoute.Speakerphone, true)]
    [InlineData(VoiceAudioRoute.Loudspeaker, true)]
    [InlineData(VoiceAudioRoute.Earpiece, true)]
    public void A_headset_switches_the_speakerphone_off_and_the_loudspeaker_switches_it_on(VoiceAudioRoute route, bool speakerphone)
    {
        var voice = Panel();
        // Starts from the opposite state, so a handler that did nothing would fail.
        voice.mRtcEngine!.SetEnableSpeakerphone(!speakerphone);

        voice.OnAudioRouteChangedHandler(route);

        Assert.Equal(speakerphone, voice.mRtcEngine.IsSpeakerphoneEnabled());
    }

    [Fact]
    public void The_speaker_button_silences_the_others_and_brings_them_back_by_clicks()
    {
        var voice = Panel();
        voice.isSoundMuted = true; // as a join leaves it: the others audible, the next press silences them
        var corners = voice.soundMuteButton!.RectTransform.GetScreenCorners();
        // Corners 0 and 2 lie diagonally opposite, so their average is the middle of the button.
        // The click goes through the host's pointer input rather than straight to the handler.
        var centre = (corners[0] + corners[2]) / 2;

        host.Click(centre.X, centre.Y);
        Assert.True(voice.mRtcEngine!.AreRemoteAudioStreamsMuted);
        Assert.Same(voice.soundMuteSprite, voice.soundMuteButton.Image!.Sprite);

        host.Click(centre.X, centre.Y);
        Assert.False(voice.mRtcEngine.AreRemoteAudioStreamsMuted);
        Assert.Same(voice.soundSprite, voice.soundMuteButton.Image.Sprite);
    }

    [Fact]
    public void Destroying_the_panel_frees_the_engine_and_the_room_controller_forgets_it()
    {
        var voice = Panel();
        // Held separately because the panel's own field is null after destruction.
        var engine = voice.mRtcEngine!;

        EngineObject.Destroy(voice.GameObject);
        // The effects of destruction are checked only after a step has run.
        host.Step();

        Assert.Null(VoiceChatController.instance);
        Assert.Null(PhotonController.voiceChat);
        Assert.Null(voice.mRtcEngine);
        // A freed engine still answers calls, returning the negated error code instead of
        // throwing.
        Assert.Equal(-(int)VoiceErrorCode.NotInitialized, engine.MuteLocalAudioStream(false));
    }
}
