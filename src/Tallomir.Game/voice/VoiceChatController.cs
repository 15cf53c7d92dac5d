using System.Collections;
using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Services.Client;
using Tallomir.Services.Client.Voice;
using Tallomir.Services.Contracts.Voice;
using Tallomir.Game.Rooms;

namespace Tallomir.Game.Voice;

/// <summary>
/// The voice channel of the room: creates the voice engine, joins and leaves the channel named after the room when
/// the room controller and the match say so, and drives the microphone and speaker buttons. Voice is a bonus: a
/// machine without a microphone or speakers, a refused key or a service that cannot be reached leave the match
/// going on without voice, with nothing but log lines.
/// </summary>
public sealed class VoiceChatController : MonoBehaviour, IRoomVoiceChat
{
    public const string AppIdTextName = "AppIDText";

    /// <summary>The last woken copy.</summary>
    public static VoiceChatController? instance;

    /// <summary>Settings of the voice engine (the shell or a test sets them before the match scene wakes).</summary>
    public static VoiceChatSettings voiceSettings
    {
        get => GameRun.Current.VoiceSettings;
        set => GameRun.Current.VoiceSettings = value;
    }

    public Button? muteButton;
    public Sprite? muteSprite;
    public Sprite? voiceSprite;
    public Button? soundMuteButton;
    public Sprite? soundMuteSprite;
    public Sprite? soundSprite;

    public VoiceEngine? mRtcEngine;

    /// <summary>The voice service's application id.</summary>
    public string AppID = voiceSettings.AppId;

    /// <summary>Set while the microphone is on: the next press of its button switches it off.</summary>
    public bool isMuted;

    /// <summary>Set while the others are audible: the next press of the speaker button silences them.</summary>
    public bool isSoundMuted;

    private readonly CallbackQueue callbacks = new();
    private IDisposable? pump;
    private bool engineFailed;

    // The channel joined or being joined; a leave, or a join of another channel, makes a key still on its way stale.
    private string? channel;
    private bool joined;
    private int joinRequest;

    /// <summary>The channel the controller is in or on its way into; null when in none.</summary>
    public string? CurrentChannel => channel;

    /// <summary>True between the engine's report of the join and the leave (or a lost connection).</summary>
    public bool InChannel => joined;

    protected override void Awake()
    {
        instance = this;
        PhotonController.voiceChat = this;
        if (muteButton != null) muteButton.Interactable = false;
        ShowAppId();
        // Engine events and key answers come off the network threads; they are handled before the frame's updates.
        pump = World.Current.Hooks.BeforeUpdate.Add("voice", () => callbacks.Drain());
    }

    protected override void Start()
    {
        // A desktop asks for no permission to record: the microphone either opens or is not there.
        muteButton?.OnClick.AddListener(MuteButtonTapped);
        soundMuteButton?.OnClick.AddListener(SoundMuteTapped);
        EnsureEngine();
    }

    protected override void OnApplicationQuit() => DestroyEngine();

    protected override void OnDestroy()
    {
        // The match scene goes with its voice chat: the channel is left and the devices are freed with it.
        DestroyEngine();
        pump?.Dispose();
        pump = null;
        UsrAccessTokenGen.Release(callbacks);
        if (instance == this) instance = null;
        if (PhotonController.voiceChat == this) PhotonController.voiceChat = null;
    }

    /// <summary>True when there is something to record from: the given input, or a capture device of this machine.</summary>
    public bool HasMicrophone() =>
        voiceSettings.Input != null || (mRtcEngine?.GetAudioRecordingDevices().Count ?? 0) > 0;

    /// <summary>The engine's version text.</summary>
    public string getSdkVersion() => VoiceEngine.GetSdkVersion();

    /// <summary>Joins the room's channel with a key from the services. An empty name does nothing; so does the channel already joined.</summary>
    public void JoinChannel(string channelName)
    {
        if (string.IsNullOrEmpty(channelName)) return;
        if (channelName == channel) return;
        if (EnsureEngine() is null) return;
        if (!GameObject.ActiveInHierarchy)
        {
            Log("the voice chat is inactive; not joining " + channelName);
            return;
        }
        if (channel != null) LeaveChannel();
        channel = channelName;
        StartCoroutine(JoinProcess(channelName, ++joinRequest));
    }

    /// <summary>Leaves the channel, or gives up a join still waiting for its key.</summary>
    public void LeaveChannel()
    {
        joinRequest++;
        channel = null;
        joined = false;
        mRtcEngine?.LeaveChannel();
    }

    /// <summary>The microphone button: off when on, on when off.</summary>
    public void MuteButtonTapped()
    {
        if (isMuted)
        {
            SetPicture(muteButton, muteSprite);
            mRtcEngine?.MuteLocalAudioStream(true);
        }
        else
        {
            SetPicture(muteButton, voiceSprite);
            mRtcEngine?.MuteLocalAudioStream(false);
        }
        isMuted = !isMuted;
    }

    /// <summary>The speaker button: silences the other players when they are audible, and back.</summary>
    public void SoundMuteTapped()
    {
        if (isSoundMuted)
        {
            SetPicture(soundMuteButton, soundMuteSprite);
            mRtcEngine?.MuteAllRemoteAudioStreams(true);
        }
        else
        {
            SetPicture(soundMuteButton, soundSprite);
            mRtcEngine?.MuteAllRemoteAudioStreams(false);
        }
        isSoundMuted = !isSoundMuted;
    }

    private IEnumerator JoinProcess(string channelName, int request)
    {
        for (var attempt = 1; ; attempt++)
        {
            VoiceKeyResult? answer = null;
            UsrAccessTokenGen.GenerateDynamicToken(channelName, result => answer = result);
            yield return new WaitUntil(() => answer != null);
            if (request != joinRequest) yield break;

            if (answer!.Key is { } key)
            {
                // The microphone stays closed until the player switches it on, from the first frame in the channel.
                mRtcEngine!.MuteLocalAudioStream(true);
                var code = mRtcEngine.JoinChannel(key.Key, channelName, "", 0);
                if (code < 0)
                {
                    Log("joining " + channelName + " failed: " + VoiceEngine.GetErrorDescription(code));
                    channel = null;
                }
                yield break;
            }

            Log(string.Create(CultureInfo.InvariantCulture, $"no key for {channelName} ({answer.Error}): {answer.Message}"));
            // The room's seat list reaches the services' records a moment after the seat is taken.
            if (answer.Error != VoiceErrorCode.NotMember || attempt >= voiceSettings.KeyAttempts)
            {
                channel = null;
                yield break;
            }
            yield return new WaitForSecondsRealtime(voiceSettings.KeyRetrySeconds);
            if (request != joinRequest) yield break;
        }
    }

    private VoiceEngine? EnsureEngine()
    {
        if (mRtcEngine != null || engineFailed) return mRtcEngine;
        var settings = voiceSettings;
        try
        {
            var services = settings.EffectiveServicesAddress;
            UsrAccessTokenGen.Use(services, callbacks);
            mRtcEngine = new VoiceEngine(new VoiceEngineOptions
            {
                ServicesAddress = services,
                AppId = AppID,
                Time = settings.Time,
                Input = settings.Input?.Invoke(),
                Output = settings.Output?.Invoke(),
                RecordingDevice = settings.RecordingDevice,
                PlaybackDevice = settings.PlaybackDevice,
                AudioLibrary = settings.AudioLibrary,
                Log = line => Log(line),
            }, callbacks);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            engineFailed = true;
            Log("the voice engine could not be created; the match goes on without voice: " + e.Message);
            return null;
        }
        mRtcEngine.OnJoinChannelSuccess += OnJoinChannelSuccessHandler;
        mRtcEngine.OnLeaveChannel += OnLeaveChannelHandler;
        mRtcEngine.OnUserJoined += OnUserJoinedHandler;
        mRtcEngine.OnUserOffline += OnUserOfflineHandler;
        mRtcEngine.OnUserMutedAudio += OnUserMutedAudioHandler;
        mRtcEngine.OnWarning += OnWarningHandler;
        mRtcEngine.OnError += OnErrorHandler;
        mRtcEngine.OnAudioRouteChanged += OnAudioRouteChangedHandler;
        mRtcEngine.OnRequestToken += OnRequestTokenHandler;
        mRtcEngine.OnConnectionLost += OnConnectionLostHandler;
        mRtcEngine.SetLogFilter(VoiceLogFilter.Info);
        mRtcEngine.SetChannelProfile(VoiceChannelProfile.Communication);
        mRtcEngine.MuteLocalAudioStream(true);
        Log("voice engine " + getSdkVersion());
        return mRtcEngine;
    }

    private void DestroyEngine()
    {
        if (mRtcEngine == null) return;
        joinRequest++;
        channel = null;
        joined = false;
        mRtcEngine.Dispose();
        mRtcEngine = null;
    }

    internal void OnJoinChannelSuccessHandler(string channelName, uint uid, int elapsed)
    {
        if (channelName != channel) return;
        joined = true;
        Log(string.Create(CultureInfo.InvariantCulture, $"joined {channelName} as {uid} after {elapsed} ms"));
        mRtcEngine?.SetEnableSpeakerphone(true);
        // Without a microphone nothing could be sent: the button stays off and cannot be switched on.
        var microphone = HasMicrophone();
        if (!microphone) Log("no microphone here; the microphone stays off");
        if (muteButton != null) muteButton.Interactable = microphone;
        isMuted = true;
        MuteButtonTapped();
        if (soundMuteButton != null) soundMuteButton.Interactable = true;
        isSoundMuted = false;
        SoundMuteTapped();
    }

    internal void OnLeaveChannelHandler(VoiceCallStats stats)
    {
        Log(string.Create(CultureInfo.InvariantCulture,
            $"left the channel after {stats.Duration.TotalSeconds:0.#} s: {stats.TxPackets} packets sent, {stats.RxPackets} received"));
        ChannelGone();
    }

    internal void OnAudioRouteChangedHandler(VoiceAudioRoute route)
    {
        // The voice engine logs the route itself.
        switch (route)
        {
            case VoiceAudioRoute.Earpiece or VoiceAudioRoute.Speakerphone or VoiceAudioRoute.Loudspeaker:
                mRtcEngine?.SetEnableSpeakerphone(true);
                break;
            case VoiceAudioRoute.Default or VoiceAudioRoute.Headset or VoiceAudioRoute.HeadsetNoMic or VoiceAudioRoute.HeadsetBluetooth:
                mRtcEngine?.SetEnableSpeakerphone(false);
                break;
        }
    }

    internal void OnErrorHandler(int code, string message)
    {
        Log(string.Create(CultureInfo.InvariantCulture, $"error {code}: {message} ({VoiceEngine.GetErrorDescription(code)})"));
        // An error before the join was answered ends that join: the channel may be asked for again.
        if (!joined) channel = null;
    }

    internal void OnConnectionLostHandler()
    {
        Log("connection to the voice service lost");
        // Out of the channel all the same: the buttons go as on a leave, and the next join may try again.
        channel = null;
        joined = false;
        ChannelGone();
    }

    private void OnUserJoinedHandler(uint uid, int elapsed) =>
        Log(string.Create(CultureInfo.InvariantCulture, $"user {uid} joined after {elapsed} ms"));

    private void OnUserOfflineHandler(uint uid, VoiceOfflineReason reason) =>
        Log(string.Create(CultureInfo.InvariantCulture, $"user {uid} offline: {reason}"));

    private void OnUserMutedAudioHandler(uint uid, bool muted) =>
        Log(string.Create(CultureInfo.InvariantCulture, $"user {uid} {(muted ? "muted" : "unmuted")} the microphone"));

    private void OnWarningHandler(int code, string message) =>
        Log(string.Create(CultureInfo.InvariantCulture, $"warning {code}: {message}"));

    // The key lasts 24 hours and is not renewed while the device stays in the channel.
    private void OnRequestTokenHandler() => Log("the voice service asks for a new key");

    private void ChannelGone()
    {
        if (muteButton != null) muteButton.Interactable = false;
        if (isMuted) MuteButtonTapped();
    }

    private void ShowAppId()
    {
        if (GameObject.Find(AppIdTextName)?.GetComponent<Text>() is not { } text) return;
        if (string.IsNullOrEmpty(AppID))
        {
            text.Value = "AppID: UNDEFINED!";
            text.Color = Color.Red;
            return;
        }
        text.Value = AppID.Length >= 8
            ? "AppID: " + AppID[..4] + "********" + AppID[^4..]
            : "AppID: ********";
    }

    private static void SetPicture(Button? button, Sprite? sprite)
    {
        if (button?.Image is { } image) image.Sprite = sprite;
    }

    private static void Log(string line) => PlatformLog.Sink("voice: " + line);
}
