using System.Text.Json;
using Concentus;
using Tallomir.Services.Client.Realtime;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Voice;

namespace Tallomir.Services.Client.Voice;

/// <summary>
/// The game's voice-chat engine: joins a room's channel on the voice service with a key, sends the microphone as
/// Opus in 20 ms frames, and plays the other members mixed. Methods are called on the game's main thread and return
/// at once (0, or a negative <see cref="VoiceErrorCode"/>); what happens later arrives as events, raised on the
/// main thread through the <see cref="CallbackQueue"/>.
/// </summary>
/// <remarks>
/// A machine without a microphone sends nothing and one without speakers plays nothing; neither is an error.
/// The microphone is only open while the engine is in a channel with its local stream unmuted.
/// </remarks>
public sealed partial class VoiceEngine : IDisposable
{
    /// <summary>The engine's own version.</summary>
    public const string Version = "1.0.0";

    private static readonly TimeSpan LeaveGrace = TimeSpan.FromSeconds(5);

    private readonly VoiceEngineOptions options;
    private readonly CallbackQueue callbacks;
    private readonly object gate = new();
    private Session? session;
    private bool disposed;
    private volatile bool localMuted;
    private volatile bool remoteMuted;
    private volatile bool audioEnabled = true;
    private volatile bool speakerphone;
    private volatile VoiceLogFilter logFilter = VoiceLogFilter.Info;

    public VoiceEngine(VoiceEngineOptions options, CallbackQueue callbacks)
    {
        this.options = options ?? throw new ArgumentNullException(nameof(options));
        this.callbacks = callbacks ?? throw new ArgumentNullException(nameof(callbacks));
        input = options.Input ?? new OpenAlVoiceInput(options.RecordingDevice, options.AudioLibrary);
        output = options.Output ?? new OpenAlVoiceOutput(options.PlaybackDevice, options.AudioLibrary);
        encoder = OpusCodecFactory.CreateEncoder(VoiceProtocol.SampleRate, 1, Concentus.Enums.OpusApplication.OPUS_APPLICATION_VOIP);
        encoder.Bitrate = options.Bitrate;
        encoder.SignalType = Concentus.Enums.OpusSignal.OPUS_SIGNAL_VOICE;
    }

    /// <summary>The channel was joined: channel name, the uid the service gave, milliseconds since the join was asked.</summary>
    public event Action<string, uint, int>? OnJoinChannelSuccess;

    /// <summary>The channel was left by <see cref="LeaveChannel"/>, with what the stay carried.</summary>
    public event Action<VoiceCallStats>? OnLeaveChannel;

    /// <summary>Another member is in the channel (also for those already there at the join): uid, milliseconds since the join.</summary>
    public event Action<uint, int>? OnUserJoined;

    /// <summary>Another member left or was dropped.</summary>
    public event Action<uint, VoiceOfflineReason>? OnUserOffline;

    /// <summary>Another member switched its microphone stream off (true) or on.</summary>
    public event Action<uint, bool>? OnUserMutedAudio;

    /// <summary>Something did not work, with a <see cref="VoiceErrorCode"/> and a description.</summary>
    public event Action<int, string>? OnError;

    /// <summary>Something worth knowing that is not a failure.</summary>
    public event Action<int, string>? OnWarning;

    /// <summary>The sound goes somewhere else now (reported once after each join, then on every change).</summary>
    public event Action<VoiceAudioRoute>? OnAudioRouteChanged;

    /// <summary>The key the channel was joined with has run out; a later join needs a new one.</summary>
    public event Action? OnRequestToken;

    /// <summary>The connection to the voice service broke while in a channel; the engine is out of the channel.</summary>
    public event Action? OnConnectionLost;

    /// <summary>The engine's version text.</summary>
    public static string GetSdkVersion() => "Tallomir voice " + Version;

    /// <summary>A description of an error code (either sign).</summary>
    public static string GetErrorDescription(int code) => (VoiceErrorCode)Math.Abs(code) switch
    {
        VoiceErrorCode.None => "No error.",
        VoiceErrorCode.InvalidRequest => "The request or an argument is not valid.",
        VoiceErrorCode.InvalidTicket => "The session ticket is not valid.",
        VoiceErrorCode.NotMember => "The player is not a member of that room.",
        VoiceErrorCode.InvalidKey => "The join key is not valid.",
        VoiceErrorCode.BadSignature => "The join key's signature does not match.",
        VoiceErrorCode.KeyExpired => "The join key has expired.",
        VoiceErrorCode.WrongChannel => "The join key is for another channel.",
        VoiceErrorCode.WrongUid => "The join key is for another user id.",
        VoiceErrorCode.InvalidAppId => "The application id is not valid.",
        VoiceErrorCode.ChannelFull => "The channel is full.",
        VoiceErrorCode.UidInUse => "The user id is in use in that channel.",
        VoiceErrorCode.TooLarge => "A message was too large.",
        VoiceErrorCode.RateLimited => "Messages were sent too fast.",
        VoiceErrorCode.HeartbeatTimeout => "The connection went silent.",
        VoiceErrorCode.Replaced => "The same player joined from another connection.",
        VoiceErrorCode.ConnectionFailed => "The voice service could not be reached.",
        VoiceErrorCode.AlreadyInChannel => "The engine is already in a channel.",
        VoiceErrorCode.NotInitialized => "The engine has been destroyed.",
        _ => "Unknown error " + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".",
    };

    /// <summary>True from a successful join until leaving or losing the connection.</summary>
    public bool InChannel => session is { Joined: true, Leaving: false };

    /// <summary>The uid in the current channel, 0 when not in one.</summary>
    public uint LocalUid => session is { Joined: true } s ? s.Uid : 0;

    public bool IsLocalAudioMuted => localMuted;
    public bool AreRemoteAudioStreamsMuted => remoteMuted;
    public bool IsAudioEnabled => audioEnabled;

    /// <summary>True while the microphone (or the test's input) is open and feeding the channel.</summary>
    public bool IsRecording => inputRunning;

    /// <summary>True while a playback device is open.</summary>
    public bool IsPlaying => outputRunning;

    public int SetLogFilter(VoiceLogFilter filter)
    {
        logFilter = filter;
        return 0;
    }

    /// <summary>Only person-to-person channels exist; kept so callers can state it.</summary>
    public int SetChannelProfile(VoiceChannelProfile profile) => Enum.IsDefined(profile) ? 0 : -(int)VoiceErrorCode.InvalidRequest;

    /// <summary>The microphones OpenAL offers here (empty without a device).</summary>
    public IReadOnlyList<string> GetAudioRecordingDevices() => VoiceDevices.GetRecordingDevices(options.AudioLibrary);

    /// <summary>The playback devices OpenAL offers here (empty without a device).</summary>
    public IReadOnlyList<string> GetAudioPlaybackDevices() => VoiceDevices.GetPlaybackDevices(options.AudioLibrary);

    /// <summary>
    /// Joins a channel with a key from the services. <paramref name="uid"/> 0 takes the uid the key was issued for.
    /// The outcome arrives as <see cref="OnJoinChannelSuccess"/> or <see cref="OnError"/>.
    /// </summary>
    public int JoinChannel(string key, string channelName, string? info = null, uint uid = 0)
    {
        Session started;
        lock (gate)
        {
            if (disposed) return -(int)VoiceErrorCode.NotInitialized;
            if (!VoiceProtocol.IsValidChannelName(channelName) || string.IsNullOrEmpty(key) || key.Length > VoiceProtocol.MaxKeyLength)
                return -(int)VoiceErrorCode.InvalidRequest;
            if (string.IsNullOrWhiteSpace(options.AppId))
            {
                Error(VoiceErrorCode.InvalidAppId, "The voice engine has no application id.");
                return -(int)VoiceErrorCode.InvalidAppId;
            }
            if (session != null) return -(int)VoiceErrorCode.AlreadyInChannel;
            started = session = new Session(channelName, options.Time.GetTimestamp());
        }
        Start(started, new VoiceJoinMessage(options.AppId, key, channelName, uid, info ?? ""));
        return 0;
    }

    /// <summary>Leaves the channel (or stops a join under way); <see cref="OnLeaveChannel"/> follows. Not in a channel: nothing happens.</summary>
    public int LeaveChannel()
    {
        Session? leaving;
        lock (gate)
        {
            leaving = session;
            session = null;
        }
        if (leaving == null) return 0;
        leaving.Leaving = true;
        StopAudio(leaving);
        var stats = leaving.Stats(options.Time, Users(leaving));
        if (leaving.Joined) leaving.Send(new VoiceLeaveMessage());
        // The leave and the close frame may still go out; a service that stopped reading is not waited for long.
        leaving.Link?.Close(LeaveGrace);
        Log(VoiceLogFilter.Info, "Left voice channel " + leaving.Channel);
        callbacks.Post(() => OnLeaveChannel?.Invoke(stats));
        return 0;
    }

    /// <summary>Stops (true) or resumes sending the microphone. While stopped the microphone is closed.</summary>
    public int MuteLocalAudioStream(bool mute)
    {
        if (disposed) return -(int)VoiceErrorCode.NotInitialized;
        if (localMuted == mute) return 0;
        localMuted = mute;
        if (session is { Joined: true } s) s.Send(new VoiceMuteMessage(mute));
        return 0;
    }

    /// <summary>Silences (true) or restores every other member.</summary>
    public int MuteAllRemoteAudioStreams(bool mute)
    {
        if (disposed) return -(int)VoiceErrorCode.NotInitialized;
        remoteMuted = mute;
        return 0;
    }

    /// <summary>Switches the whole audio path (microphone and playback) back on.</summary>
    public int EnableAudio()
    {
        if (disposed) return -(int)VoiceErrorCode.NotInitialized;
        audioEnabled = true;
        return 0;
    }

    /// <summary>Switches the whole audio path off: nothing is captured, sent or played; the channel stays joined.</summary>
    public int DisableAudio()
    {
        if (disposed) return -(int)VoiceErrorCode.NotInitialized;
        audioEnabled = false;
        return 0;
    }

    /// <summary>
    /// Speakerphone on or off. A desktop has a single output, so this only records the wish (a phone would switch
    /// between earpiece and loudspeaker).
    /// </summary>
    public int SetEnableSpeakerphone(bool enabled)
    {
        if (disposed) return -(int)VoiceErrorCode.NotInitialized;
        speakerphone = enabled;
        return 0;
    }

    public bool IsSpeakerphoneEnabled() => speakerphone;

    /// <summary>What the current stay has carried so far (zeros outside a channel).</summary>
    public VoiceCallStats GetCallStats() =>
        session is { } s ? s.Stats(options.Time, Users(s)) : new VoiceCallStats(TimeSpan.Zero, 0, 0, 0, 0, 0, 0, 0, 0, 0);

    /// <summary>Leaves any channel and releases the devices. The engine cannot be used afterwards.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
        }
        LeaveChannel();
        lock (gate) disposed = true;
        lock (audioGate)
        {
            input.Dispose();
            output.Dispose();
        }
    }

    private void Start(Session s, VoiceJoinMessage join)
    {
        var link = new WebSocketLink(options.Time, frame => OnText(s, frame), (why, detail) => Ended(s, why, detail),
            frame => OnAudio(s, frame), Math.Max(VoicePacketHeader.MaxPacket, VoiceProtocol.MaxControlBytes));
        s.Link = link;
        // Left before the link was there: it closes as soon as it has connected.
        if (s.Leaving) link.Close(LeaveGrace);
        _ = link.StartAsync(ChannelAddress(join.Key), JsonSerializer.SerializeToUtf8Bytes<VoiceMessage>(join, Wire.Json), options.ConnectTimeout);
    }

    private void Ended(Session s, LinkEnd why, string detail)
    {
        Detach(s);
        if (s.Leaving || why == LinkEnd.ClosedByClient) return;
        if (s.Joined) LostConnection(s, why == LinkEnd.ClosedByServer ? "The voice service closed the connection." : detail);
        else if (why == LinkEnd.ClosedByServer)
        {
            if (!s.Refused) Error(VoiceErrorCode.ConnectionFailed, "The voice service closed the connection before the join was answered.");
        }
        else if (!s.Refused) Error(VoiceErrorCode.ConnectionFailed, "Could not join the voice channel: " + detail);
    }

    /// <summary>
    /// Frees the engine of a session that is over, before its end is reported, so the game may join again from
    /// the event's handler.
    /// </summary>
    private void Detach(Session s)
    {
        lock (gate)
            if (session == s) session = null;
        StopAudio(s);
    }

    private void OnAudio(Session s, ReadOnlyMemory<byte> frame)
    {
        s.Heard(options.Time);
        if (s.Joined && frame.Length > VoicePacketHeader.Size) Received(s, frame.Span);
    }

    private void OnText(Session s, ReadOnlyMemory<byte> frame)
    {
        s.Heard(options.Time);
        VoiceMessage? message;
        try
        {
            message = JsonSerializer.Deserialize<VoiceMessage>(frame.Span, Wire.Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            // A message this engine cannot read means a service it cannot talk to: the same as a broken line.
            s.Link?.Abort(LinkEnd.Lost, e.Message);
            return;
        }
        Handle(s, message);
    }

    private void Handle(Session s, VoiceMessage? message)
    {
        switch (message)
        {
            case VoiceJoinedMessage joined when !s.Joined:
                s.Uid = joined.Uid;
                s.Joined = true;
                if (s.Leaving) return;
                var elapsed = s.Elapsed(options.Time);
                var members = joined.Members ?? [];
                foreach (var member in members) s.Remote(member.Uid);
                if (localMuted) s.Send(new VoiceMuteMessage(true));
                StartTicks(s);
                Log(VoiceLogFilter.Info, "Joined voice channel " + joined.Channel + " as " + joined.Uid);
                callbacks.Post(() =>
                {
                    OnJoinChannelSuccess?.Invoke(joined.Channel, joined.Uid, elapsed);
                    foreach (var member in members)
                    {
                        OnUserJoined?.Invoke(member.Uid, elapsed);
                        if (member.Muted) OnUserMutedAudio?.Invoke(member.Uid, true);
                    }
                });
                break;
            case VoiceRefusedMessage refused:
                s.Refused = true;
                Detach(s);
                if (!s.Leaving) Error(refused.Code, refused.Message);
                break;
            case VoiceUserJoinedMessage user:
                s.Remote(user.Uid);
                var at = s.Elapsed(options.Time);
                callbacks.Post(() => OnUserJoined?.Invoke(user.Uid, at));
                break;
            case VoiceUserOfflineMessage user:
                s.Forget(user.Uid);
                callbacks.Post(() => OnUserOffline?.Invoke(user.Uid, user.Reason));
                break;
            case VoiceUserMutedMessage user:
                callbacks.Post(() => OnUserMutedAudio?.Invoke(user.Uid, user.Muted));
                break;
            case VoiceKeyExpiredMessage:
                Log(VoiceLogFilter.Warning, "The voice key has run out");
                callbacks.Post(() => OnRequestToken?.Invoke());
                break;
            case VoicePongMessage:
                break;
            default:
                Log(VoiceLogFilter.Warning, "Unexpected voice message " + message?.GetType().Name);
                break;
        }
    }

    private void LostConnection(Session s, string why)
    {
        Log(VoiceLogFilter.Warning, "Voice connection lost: " + why);
        callbacks.Post(() => OnConnectionLost?.Invoke());
    }

    private void Error(VoiceErrorCode code, string message)
    {
        Log(VoiceLogFilter.Error, "Voice error " + (int)code + ": " + message);
        callbacks.Post(() => OnError?.Invoke((int)code, message));
    }

    private void Warning(VoiceErrorCode code, string message)
    {
        Log(VoiceLogFilter.Warning, message);
        callbacks.Post(() => OnWarning?.Invoke((int)code, message));
    }

    private void Log(VoiceLogFilter level, string line)
    {
        if (options.Log is not { } log || level > logFilter) return;
        callbacks.Post(() => log(line));
    }

    private Uri ChannelAddress(string key)
    {
        // On a cluster the channel lives on one node, which the key names; elsewhere it is the services' own address.
        var builder = new UriBuilder(new Uri(VoiceProtocol.NodeOf(key) ?? options.ServicesAddress, VoiceProtocol.ChannelPath));
        builder.Scheme = builder.Scheme == Uri.UriSchemeHttps ? "wss" : "ws";
        return builder.Uri;
    }

    /// <summary>One stay in a channel: the connection, its queue, the remote members and the counters.</summary>
    private sealed class Session(string channel, long startedAt)
    {
        public readonly string Channel = channel;
        public readonly long StartedAt = startedAt;
        public volatile WebSocketLink? Link;
        public readonly object RemotesGate = new();
        public readonly Dictionary<uint, RemoteVoice> Remotes = [];
        public ITimer? Ticks;
        public volatile bool Joined;
        public volatile bool Leaving;
        public volatile bool Refused;
        public bool AudioStopped;
        public bool AudioFailed;
        public uint Uid;
        public long LastHeard = startedAt;
        public long TxPackets, TxBytes, RxPackets, RxBytes;
        public int MinTx = int.MaxValue, MaxTx;

        public void Heard(TimeProvider time) => Interlocked.Exchange(ref LastHeard, time.GetTimestamp());

        public int Elapsed(TimeProvider time) => (int)time.GetElapsedTime(StartedAt).TotalMilliseconds;

        public void Send(VoiceMessage message) => Link?.Send(JsonSerializer.SerializeToUtf8Bytes(message, Wire.Json));

        /// <summary>Queues an audio packet unless too many wait already (old sound is worth nothing).</summary>
        public bool SendAudio(byte[] packet) => Link?.SendDroppable(packet, 25) ?? false;

        public RemoteVoice Remote(uint uid)
        {
            lock (RemotesGate)
            {
                if (!Remotes.TryGetValue(uid, out var remote)) Remotes[uid] = remote = new RemoteVoice(uid);
                return remote;
            }
        }

        public void Forget(uint uid)
        {
            lock (RemotesGate) Remotes.Remove(uid);
        }

        public VoiceCallStats Stats(TimeProvider time, int users)
        {
            long lost = 0, late = 0;
            lock (RemotesGate)
                foreach (var remote in Remotes.Values)
                {
                    lost += remote.Buffer.LostFrames;
                    late += remote.Buffer.Late;
                }
            return new VoiceCallStats(time.GetElapsedTime(StartedAt), users,
                Interlocked.Read(ref TxPackets), Interlocked.Read(ref TxBytes),
                Interlocked.Read(ref RxPackets), Interlocked.Read(ref RxBytes),
                lost, late, MinTx == int.MaxValue ? 0 : MinTx, MaxTx);
        }
    }
}
