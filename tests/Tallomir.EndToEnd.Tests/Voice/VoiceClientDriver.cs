using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.EndToEnd.Tests.Match;
using Tallomir.Services.Client.Voice;
using Tallomir.Game.Match;
using Tallomir.Game.Rooms;
using Tallomir.Game.Scenes;
using Tallomir.Game.Voice;

namespace Tallomir.EndToEnd.Tests.Voice;

/// <summary>
/// One device of a voice test, run inside its own load context: a headless host, a profile, a player logged in on
/// the real back-end, the room controller and the voice panel on a canvas. The harness reaches it through
/// <see cref="IVoiceDriver"/>.
/// </summary>
public sealed class VoiceClientDriver : IVoiceDriver
{
    /// <summary>A 440 Hz tone in place of the microphone, the others' voices recorded in place of the speakers.</summary>
    public const string ToneDevices = "tone";

    /// <summary>Silence in place of the microphone, the others' voices recorded.</summary>
    public const string ListeningDevices = "listen";

    /// <summary>No sound library at all: no microphone, no speakers.</summary>
    public const string NoDevices = "none";

    private static HeadlessHost? host;
    private static VoiceTestAccount? account;
    private static PhotonController? photon;
    private static bool inMatch;
    private static RecordedVoice? heard;
    private static string name = "";
    private static readonly List<string> log = [];
    private static readonly Queue<Action> actions = new();
    private static readonly MatchClientDriver match = new();

    public static void Start(string playerName, string profileFolder, string services, TimeProvider clock, double frameSeconds,
        DateTimeOffset startUtc, string devices)
    {
        name = playerName;
        host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = frameSeconds, StartUtc = startUtc });
        PlatformLog.Sink = line =>
        {
            lock (log) log.Add(string.Create(CultureInfo.InvariantCulture, $"{Time.RealtimeSinceStartup:0.00} {line}"));
        };
        Profile.Select(profileFolder);

        var address = new Uri(services);
        account = new VoiceTestAccount(address, playerName);
        account.LoginBlocking("device-" + playerName);
        MatchAccount.Current = account;
        host.Hooks.BeforeUpdate.Add("backend", account.Pump);
        host.Hooks.BeforeUpdate.Add("driver", () =>
        {
            while (actions.TryDequeue(out var action)) action();
        });

        PhotonController.connectionSettings = new RoomConnectionSettings { ServerAddress = address, Time = clock, GameVersion = "e2e-voice" };
        photon = new GameObject("Photon Controller").AddComponent<PhotonController>();

        UseDevices(address, clock, devices);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        VoicePanelBuilder.Build(canvas.Transform);
        host.Step();
    }

    /// <summary>
    /// A device that plays a match: the match test's device, with the voice panel in the match scene. The room
    /// controller joins the channel when the player takes its seat and leaves it with the room.
    /// </summary>
    public static void StartInMatch(string playerName, string profileFolder, string services, TimeProvider clock, double frameSeconds,
        DateTimeOffset startUtc, string devices)
    {
        inMatch = true;
        name = playerName;
        MatchClientDriver.Start(playerName, profileFolder, services, services, clock, frameSeconds, startUtc, 1);
        UseDevices(new Uri(services), clock, devices);
        SceneManager.Register(GamePlaySceneBuilder.SceneName, _ => VoicePanelBuilder.Build(GamePlaySceneBuilder.Build().Canvas.Transform));
        World.Current.Hooks.BeforeUpdate.Add("driver", () =>
        {
            while (actions.TryDequeue(out var action)) action();
        });
        photon = PhotonController.instance;
    }

    void IVoiceDriver.Start(string playerName, string profileFolder, string services, TimeProvider clock, double frameSeconds,
        DateTimeOffset startUtc, string devices) => Start(playerName, profileFolder, services, clock, frameSeconds, startUtc, devices);

    void IVoiceDriver.StartInMatch(string playerName, string profileFolder, string services, TimeProvider clock, double frameSeconds,
        DateTimeOffset startUtc, string devices) => StartInMatch(playerName, profileFolder, services, clock, frameSeconds, startUtc, devices);

    private static void UseDevices(Uri address, TimeProvider clock, string devices)
    {
        heard = devices == NoDevices ? null : new RecordedVoice();
        VoiceChatController.voiceSettings = devices switch
        {
            ToneDevices => new VoiceChatSettings
            {
                ServicesAddress = address, Time = clock,
                Input = () => GeneratedVoiceInput.Tone(440, 8000, clock), Output = () => heard!,
            },
            ListeningDevices => new VoiceChatSettings
            {
                ServicesAddress = address, Time = clock,
                Input = () => new GeneratedVoiceInput((_, _) => 0, clock), Output = () => heard!,
            },
            NoDevices => new VoiceChatSettings { ServicesAddress = address, Time = clock, AudioLibrary = "libtallomir-no-openal.so.0" },
            _ => throw new ArgumentOutOfRangeException(nameof(devices), devices, "Unknown sound devices."),
        };
    }

    public void Step()
    {
        if (inMatch) match.Step();
        else host!.Step();
    }

    public void Connect() => Do(() => photon!.connectToServer(name));

    public void CreatePrivateMatch(string roomId, int bet) => Do(() => photon!.createPrivateRoom(roomId, 2, bet, ok =>
    {
        PhotonController.MyPupCoins = bet;
        if (ok) photon!.LoadLevel(PhotonController.GamePlaySceneName);
    }, useAutoFeature: false));

    public void JoinPrivateMatch(string roomId, int bet) => Do(() => photon!.joinPrivateRoom(roomId, (b, _) => PhotonController.MyPupCoins = b, true, bet));

    public void LeaveMatch() => Do(match.Leave);

    public void CreateOrJoin(int players, int bet) => Do(() => photon!.createOrJoinRoom(players, bet, _ => { }));

    public void JoinRoomChannel() => Do(() => PhotonController.voiceChat!.JoinChannel(photon!.CurrentRoom!.Name));

    public void JoinChannel(string channel) => Do(() => PhotonController.voiceChat!.JoinChannel(channel));

    public void LeaveRoom() => Do(() => photon!.leaveRoom(null));

    public void LeaveChannel() => Do(() => PhotonController.voiceChat!.LeaveChannel());

    /// <summary>Runs on the device's main thread, in a frame of its own run now (the test's thread changes at every await).</summary>
    private void Do(Action action)
    {
        actions.Enqueue(action);
        Step();
    }

    public void PressMicrophone() => Press(Voice.muteButton!);

    public void PressSpeaker() => Press(Voice.soundMuteButton!);

    private static VoiceChatController Voice => VoiceChatController.instance ?? throw new InvalidOperationException("There is no voice panel now.");

    /// <summary>A click on the button's centre, through the event system (in a match, the click itself).</summary>
    private void Press(Button button)
    {
        if (inMatch)
        {
            Do(() => button.OnPointerClick(new PointerEventData(EventSystem.Current!)));
            return;
        }
        World.Current = host!.World;
        var corners = button.RectTransform.GetScreenCorners();
        var centre = (corners[0] + corners[2]) / 2;
        host.Click(centre.X, centre.Y);
    }

    public VoiceCounters VoiceNet()
    {
        var engine = VoiceChatController.instance?.mRtcEngine;
        if (engine == null) return default;
        var stats = engine.GetCallStats();
        return new VoiceCounters(stats.TxPackets, stats.RxPackets, engine.InChannel, stats.Users);
    }

    public short[] Heard() => heard?.Samples ?? [];

    public VoiceInfo Info()
    {
        var p = photon!;
        var v = VoiceChatController.instance;
        var engine = v?.mRtcEngine;
        return new VoiceInfo(
            InLobby: p.client?.InLobby ?? false,
            Rooms: p.oldRooms.Count,
            InRoom: p.InRoom,
            Room: p.CurrentRoom?.Name ?? "",
            Players: p.CurrentRoom?.PlayerCount ?? 0,
            Scene: SceneManager.GetActiveScene().Name,
            GameStarted: GameManager.instance?.gameStarted ?? false,
            ExpiredTs: UsrAccessTokenGen.expiredTs,
            Messages: inMatch ? match.Info().Errors : string.Join(" | ", account!.Errors),
            Panel: v != null,
            Channel: v?.CurrentChannel ?? "",
            InChannel: v?.InChannel ?? false,
            MicButton: v?.muteButton!.Interactable ?? false,
            MicPicture: v?.muteButton!.Image!.Sprite?.Name ?? "",
            SpeakerButton: v?.soundMuteButton!.Interactable ?? false,
            SpeakerPicture: v?.soundMuteButton!.Image!.Sprite?.Name ?? "",
            MicOpen: v != null && engine is { IsLocalAudioMuted: false },
            Recording: engine?.IsRecording ?? false,
            OthersMuted: engine?.AreRemoteAudioStreamsMuted ?? false,
            Speakerphone: engine?.IsSpeakerphoneEnabled() ?? false);
    }

    public string[] Log()
    {
        if (inMatch) return match.Log();
        lock (log) return log.ToArray();
    }

    public void Kill()
    {
        if (inMatch)
        {
            match.Kill();
            return;
        }
        if (host == null) return;
        World.Current = host.World;
        photon?.DisconnectController();
        account?.Dispose();
        host.Dispose();
        Profile.Current.Dispose();
        host = null;
    }

    /// <summary>Keeps every frame the engine plays, in place of the speakers.</summary>
    private sealed class RecordedVoice : IVoiceOutput
    {
        private readonly List<short> samples = [];

        public string? RouteDeviceName => "Built-in Audio Analog Stereo";

        public short[] Samples
        {
            get { lock (samples) return [.. samples]; }
        }

        public bool Start(int sampleRate) => true;

        public void Write(ReadOnlySpan<short> frame)
        {
            lock (samples) samples.AddRange(frame);
        }

        public void Stop() { }

        public void Dispose() { }
    }
}

/// <summary>A device of a voice test: the room controller and the voice panel, alone or in the match scene.</summary>
public interface IVoiceDriver
{
    void Start(string playerName, string profileFolder, string services, TimeProvider clock, double frameSeconds,
        DateTimeOffset startUtc, string devices);

    /// <summary>A device that plays a match, with the voice panel in the match scene.</summary>
    void StartInMatch(string playerName, string profileFolder, string services, TimeProvider clock, double frameSeconds,
        DateTimeOffset startUtc, string devices);

    void Step();

    void Connect();

    /// <summary>A private room for two, and the match scene loaded for it once created (the table panel's way).</summary>
    void CreatePrivateMatch(string roomId, int bet);

    /// <summary>Accepts an invitation to that private room.</summary>
    void JoinPrivateMatch(string roomId, int bet);

    /// <summary>The exit question of the match answered with yes.</summary>
    void LeaveMatch();

    /// <summary>Public matchmaking as the table panel asks for it (no match scene: the voice channel is all that is tested).</summary>
    void CreateOrJoin(int players, int bet);

    /// <summary>What the room controller calls once the local player has its seat.</summary>
    void JoinRoomChannel();

    /// <summary>A join of any channel, member or not.</summary>
    void JoinChannel(string channel);

    void LeaveRoom();

    /// <summary>What the match calls on every device when a participant drops out.</summary>
    void LeaveChannel();

    void PressMicrophone();

    void PressSpeaker();

    VoiceCounters VoiceNet();

    /// <summary>Everything the speakers were given so far.</summary>
    short[] Heard();

    VoiceInfo Info();

    string[] Log();

    void Kill();
}

/// <summary>Packets the engine sent and received in the current stay, whether it is in the channel, and the members it knows there.</summary>
public readonly record struct VoiceCounters(long Sent, long Received, bool InChannel, int ChannelUsers);

/// <summary>What a voice device shows: the lobby, the room and, while there is a voice panel, its channel and buttons (false or empty without one).</summary>
public sealed record VoiceInfo(
    bool InLobby,
    int Rooms,
    bool InRoom,
    string Room,
    int Players,
    string Scene,
    bool GameStarted,
    // When the voice token asked for last expires, in Unix seconds.
    long ExpiredTs,
    // The back-end's messages, " | "-separated.
    string Messages,
    bool Panel,
    string Channel,
    bool InChannel,
    bool MicButton,
    string MicPicture,
    bool SpeakerButton,
    string SpeakerPicture,
    bool MicOpen,
    bool Recording,
    bool OthersMuted,
    bool Speakerphone);
