using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Services.Client.Rooms;
using Tallomir.Game.Rules;
using RoomMember = Tallomir.Services.Client.Rooms.Player;

namespace Tallomir.Game.Rooms;

/// <summary>
/// The game's one connection to the room service: connection and lobby, matchmaking, the seat list in the same
/// order on every device, bots for empty seats, drops and returns, and the remote calls of a match. Woken once,
/// it lives across scenes; a second copy destroys itself.
/// </summary>
public sealed partial class PhotonController : MonoBehaviour, IMatchRoom
{
    public const string GamePlaySceneName = "GamePlay";
    public const string SavedRoomKey = "SRK";

    public static PhotonController? instance;

    /// <summary>The stake of the current match, written by whoever starts it and paid out at its end.</summary>
    public static int MyPupCoins;

    /// <summary>The room's voice channel; none until the voice chat registers itself.</summary>
    public static IRoomVoiceChat? voiceChat;

    /// <summary>Settings of the next connection (the shell or a test sets them before connecting).</summary>
    public static RoomConnectionSettings connectionSettings
    {
        get => GameRun.Current.RoomConnection;
        set => GameRun.Current.RoomConnection = value;
    }

    public string playerName = "";
    public string gameVersion = "";
    public bool connectedToMaster;
    public bool gameStarted;
    public List<RoomInfo> oldRooms = new();

    /// <summary>What to do with the service's answer to the search under way, if any.</summary>
    private Action<IReadOnlyList<RoomInfo>>? roomsFound;
    public List<BotPhotonPlayer> autoPlayersList = new();
    public List<PhotonPlayer> players = new();
    public bool listIsFull;
    public int MasterPlayer;

    public Action<bool>? CreateRoomCallback;
    public bool canCallCreateRoomCallback;
    public Action<bool>? JoinRoomCallback;
    public bool canCallJoinRoomCallback;
    public Action<bool>? CreatePrivateRoomCallback;
    public bool canCallCreatePrivateRommCallback;
    public Action<int, bool>? JoinPrivateRoomCallback;
    public bool canCallJoinPrivateRoomCallback;
    public int sharedBid = -1;
    public Action<bool>? LeaveRoomCallback;
    public bool canCallLeaveRoomCallback;

    public bool useAuto = true;
    public float autoWaitToActivateTime = 5f;
    public string disconnectReferenceTimeKey = "DRFK";
    public DateTime disconnectReferenceDateTime = new(2017, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public bool canSetLastActivetime;
    public float startSetActiveTimeReference;
    public int TimeOutMaxTimeInSec = 80;
    public bool wasConnected;
    public float reconnectTimeout = 120f;
    public bool reconnectProcessing;
    public List<TurnData> lastTurnData = new();
    public Action<int>? droppedDataReceivedCallback;

    /// <summary>Seconds since the active-time stamp within which a saved room is joined again from the lobby.</summary>
    public const int SavedRoomRejoinSeconds = 120;

    private IDisposable? pump;
    private readonly Dictionary<RoomMember, PhotonPlayer> seatsOfMembers = new(ReferenceEqualityComparer.Instance);

    /// <summary>The room client; created by the first <see cref="connectToServer"/>.</summary>
    public RoomClient? client { get; private set; }

    /// <summary>Requests this device sent to the room service (test harnesses wait until the service saw them all).</summary>
    public long RequestsSent { get; private set; }

    /// <summary>Connections made so far, and the request and message counts when the latest one began.</summary>
    public int Connections { get; private set; }
    public long RequestsAtConnect { get; private set; }
    public long MessagesAtConnect { get; private set; }

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
        // The room client's events are applied before any component updates, once per frame.
        pump = World.Current.Hooks.BeforeUpdate.Add("rooms", () => client?.Service());
    }

    protected override void Update()
    {
        if (!canSetLastActivetime) return;
        if (Time.RealtimeSinceStartup - startSetActiveTimeReference < 1f) return;
        startSetActiveTimeReference = Time.RealtimeSinceStartup;
        Prefs.SetInt(disconnectReferenceTimeKey, GetCurrentTimeStamp());
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            canSetLastActivetime = false;
            return;
        }
        var elapsed = GetCurrentTimeStamp() - Prefs.GetInt(disconnectReferenceTimeKey, GetCurrentTimeStamp());
        if (elapsed > TimeOutMaxTimeInSec)
        {
            ResetSavedRoom();
            if (MatchScreen.Current != null && SceneManager.GetActiveScene().Name == GamePlaySceneName)
                MatchScreen.Current.OnRoomPlayerTimeDisconnectTimeout(null);
        }
        else canSetLastActivetime = true;
        if (wasConnected && client is { IsConnectedAndReady: false } && !reconnectProcessing && !string.IsNullOrEmpty(playerName))
            StartCoroutine(ReconnectProcess());
    }

    protected override void OnApplicationQuit() => DisconnectController();

    protected override void OnDestroy()
    {
        if (instance != this) return;
        pump?.Dispose();
        pump = null;
        DisconnectController();
        instance = null;
    }

    /// <summary>Leaves the room and the lobby and closes the connection.</summary>
    public void DisconnectController()
    {
        if (client == null) return;
        if (client.InRoom) Count(client.LeaveRoom());
        if (client.InLobby) Count(client.LeaveLobby());
        client.Disconnect();
    }

    /// <summary>Whole seconds from 1 January 2017 to the device's local clock time now.</summary>
    public int GetCurrentTimeStamp()
    {
        var local = Time.Now;
        var epoch = new DateTime(disconnectReferenceDateTime.Ticks, DateTimeKind.Unspecified);
        return (int)(local - epoch).TotalSeconds;
    }

    /// <summary>The seat entry of a room member (one per member object; a returning member gets a new one).</summary>
    private PhotonPlayer SeatOf(RoomMember member)
    {
        if (!seatsOfMembers.TryGetValue(member, out var seat))
        {
            seat = new PhotonPlayer(member);
            seatsOfMembers[member] = seat;
        }
        return seat;
    }

    private PhotonPlayer? LocalSeat() => client?.LocalPlayer is { } me ? SeatOf(me) : null;

    private static void Log(string line) => PlatformLog.Sink("rooms: " + line);

    /// <summary>Counts a request the client accepted (one that reaches the service).</summary>
    private RoomRequest Count(RoomRequest request)
    {
        if (request.Accepted) RequestsSent++;
        else Log($"request refused by the client: {request.Code} {request.Message}");
        return request;
    }
}
