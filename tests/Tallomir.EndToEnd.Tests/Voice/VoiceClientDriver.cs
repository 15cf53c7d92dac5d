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
/// the real back-end, the room controller and the voice panel on a canvas. The harness drives it through these
/// static methods with plain values only.
/// </summary>
public static class VoiceClientDriver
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

    public static void Step()
    {
        if (inMatch) MatchClientDriver.Step();
        else host!.Step();
    }

    public static void Connect() => Do(() => photon!.connectToServer(name));

    /// <summary>A private room for two, and the match scene loaded for it once created (the table panel's way).</summary>
    public static void CreatePrivateMatch(string roomId, int bet) => Do(() => photon!.createPrivateRoom(roomId, 2, bet, ok =>
    {
        PhotonController.MyPupCoins = bet;
        if (ok) photon!.LoadLevel(PhotonController.GamePlaySceneName);
    }, useAutoFeature: false));

    /// <summary>Accepts an invitation to that private room.</summary>
    public static void JoinPrivateMatch(string roomId, int bet) => Do(() => photon!.joinPrivateRoom(roomId, (b, _) => PhotonController.MyPupCoins = b, true, bet));

    /// <summary>The exit question of the match answered with yes.</summary>
    public static void LeaveMatch() => Do(MatchClientDriver.Leave);

    /// <summary>Public matchmaking as the table panel asks for it (no match scene: the voice channel is all that is tested).</summary>
    public static void CreateOrJoin(int players, int bet) => Do(() => photon!.createOrJoinRoom(players, bet, _ => { }));

    /// <summary>What the room controller calls once the local player has its seat.</summary>
    public static void JoinRoomChannel() => Do(() => PhotonController.voiceChat!.JoinChannel(photon!.CurrentRoom!.Name));

    /// <summary>A join of any channel, member or not.</summary>
    public static void JoinChannel(string channel) => Do(() => PhotonController.voiceChat!.JoinChannel(channel));

    public static void LeaveRoom() => Do(() => photon!.leaveRoom(null));

    /// <summary>What the match calls on every device when a participant drops out.</summary>
    public static void LeaveChannel() => Do(() => PhotonController.voiceChat!.LeaveChannel());

    /// <summary>Runs on the device's main thread, in a frame of its own run now (the test's thread changes at every await).</summary>
    private static void Do(Action action)
    {
        actions.Enqueue(action);
        Step();
    }

    public static void PressMicrophone() => Press(Voice.muteButton!);

    public static void PressSpeaker() => Press(Voice.soundMuteButton!);

    private static VoiceChatController Voice => VoiceChatController.instance ?? throw new InvalidOperationException("There is no voice panel now.");

    /// <summary>A click on the button's centre, through the event system (in a match, the click itself).</summary>
    private static void Press(Button button)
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

    /// <summary>Packets the engine sent and received in the current stay, 1 while in the channel, and the members it knows there.</summary>
    public static long[] VoiceNet()
    {
        var engine = VoiceChatController.instance?.mRtcEngine;
        if (engine == null) return [0, 0, 0, 0];
        var stats = engine.GetCallStats();
        return [stats.TxPackets, stats.RxPackets, engine.InChannel ? 1 : 0, stats.Users];
    }

    /// <summary>Everything the speakers were given so far.</summary>
    public static short[] Heard() => heard?.Samples ?? [];

    public static Dictionary<string, string> Info()
    {
        var p = photon!;
        var info = new Dictionary<string, string>
        {
            ["inLobby"] = (p.client?.InLobby ?? false).ToString(),
            ["rooms"] = p.oldRooms.Count.ToString(CultureInfo.InvariantCulture),
            ["inRoom"] = p.InRoom.ToString(),
            ["room"] = p.CurrentRoom?.Name ?? "",
            ["players"] = (p.CurrentRoom?.PlayerCount ?? 0).ToString(CultureInfo.InvariantCulture),
            ["scene"] = SceneManager.GetActiveScene().Name,
            ["gameStarted"] = (GameManager.instance?.gameStarted ?? false).ToString(),
            ["expiredTs"] = UsrAccessTokenGen.expiredTs.ToString(CultureInfo.InvariantCulture),
            ["messages"] = inMatch ? MatchClientDriver.Info()["errors"] : string.Join(" | ", account!.Errors),
            ["panel"] = (VoiceChatController.instance != null).ToString(),
        };
        if (VoiceChatController.instance is not { } v) return info;
        var engine = v.mRtcEngine;
        foreach (var (key, value) in new Dictionary<string, string>
        {
            ["channel"] = v.CurrentChannel ?? "",
            ["inChannel"] = v.InChannel.ToString(),
            ["micButton"] = v.muteButton!.Interactable.ToString(),
            ["micPicture"] = v.muteButton.Image!.Sprite?.Name ?? "",
            ["speakerButton"] = v.soundMuteButton!.Interactable.ToString(),
            ["speakerPicture"] = v.soundMuteButton.Image!.Sprite?.Name ?? "",
            ["micOpen"] = (engine is { IsLocalAudioMuted: false }).ToString(),
            ["recording"] = (engine?.IsRecording ?? false).ToString(),
            ["othersMuted"] = (engine?.AreRemoteAudioStreamsMuted ?? false).ToString(),
            ["speakerphone"] = (engine?.IsSpeakerphoneEnabled() ?? false).ToString(),
        }) info[key] = value;
        return info;
    }

    public static string[] Log()
    {
        if (inMatch) return MatchClientDriver.Log();
        lock (log) return log.ToArray();
    }

    public static void Kill()
    {
        if (inMatch)
        {
            MatchClientDriver.Kill();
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
