using System.Collections;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Game.Backend;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rooms;
using Tallomir.Game.Shell;
using Tallomir.Services.Client.Chat;
using Tallomir.Services.Contracts.Chat;

namespace Tallomir.Game.Social;

/// <summary>
/// Challenges between friends over the chat service: the run's chat client, connected once the player is in and
/// served every frame; the invitation sent to one to three friends, their answers, the private room made once all
/// have accepted and the start signal that brings them into it. The chat service stamps every private message with
/// its sender's display name; a message is acted on only when that sender is the one it has to come from.
/// </summary>
public static partial class InvitationsManager
{
    /// <summary>Seconds a challenger or an accepting friend waits before the challenge ends by itself.</summary>
    public const float WaitSeconds = 120f;

    /// <summary>The most friends one challenge can bring to a table of four.</summary>
    public const int MaxChallengedFriends = 3;

    /// <summary>Where this device stands in a challenge.</summary>
    public enum ChallengeWait
    {
        None,
        /// <summary>The invitation is out; the answers are being counted.</summary>
        Challenging,
        /// <summary>Everyone accepted: the room is being made and the stake taken.</summary>
        OpeningRoom,
        /// <summary>This device accepted someone's invitation and waits for the start signal.</summary>
        Accepted,
        /// <summary>The start signal came; the room is being joined.</summary>
        Joining,
    }

    /// <summary>The menu on screen, which shows invitation popups.</summary>
    public static UIManagerMainMenu? uiManager;

    /// <summary>The run's chat client; made by the first connection.</summary>
    public static ChatClient? chatClient { get; private set; }

    /// <summary>The chat client, under the name the invitations know it by.</summary>
    public static ChatClient? inviteManager => chatClient;

    /// <summary>The invitation this device is working on: its own as a challenger, or the one it accepted.</summary>
    public static ChallengeInviteData? inviteData;

    /// <summary>The chat service's application id: a setting, or the room service's when it is not set.</summary>
    public static string appID => GameSettings.Current.ChatAppId is { Length: > 0 } id ? id : PhotonController.connectionSettings.AppId;

    public static ChallengeWait waiting { get; private set; }

    /// <summary>Private messages sent, and those the service answered (with the sender's copy or a refusal).</summary>
    public static int messagesSent { get; internal set; }
    public static int messagesAnswered { get; private set; }

    private const string PumpHookName = "Tallomir.Chat";
    private const string ChatVersion = "1.0";

    private static readonly HashSet<string> acceptedBy = new(StringComparer.Ordinal);
    private static readonly HashSet<string> rejectedBy = new(StringComparer.Ordinal);
    private static float waitStartedAt;
    private static InvitationsRunner? runner;
    private static PhotonController? refusalsHeard;

    private static userManagerPlayfab Facade => userManagerPlayfab.instance;

    /// <summary>Connects the chat client as the signed-in player (once per run; a second call while connected does nothing).</summary>
    public static void Connect()
    {
        var facade = Facade;
        var connection = BackendConnection.Current;
        var ticket = connection.Client.SessionTicket;
        if (string.IsNullOrEmpty(facade.displayName) || string.IsNullOrEmpty(ticket)) return;
        if (chatClient == null)
        {
            chatClient = new ChatClient(new ChatClientSettings
            {
                ServerAddress = GameSettings.Current.Services,
                Time = PhotonController.connectionSettings.Time,
                Log = PlatformLog.Sink,
            });
            chatClient.Connected += OnConnected;
            chatClient.PrivateMessageReceived += (sender, text, _) => OnPrivateMessage(sender, text);
            chatClient.ErrorReceived += OnChatError;
            chatClient.Disconnected += cause => Log("chat disconnected: " + cause);
        }
        // Served once per frame, like the other network clients.
        if (!World.Current.Hooks.BeforeUpdate.Names.Contains(PumpHookName))
            World.Current.Hooks.BeforeUpdate.Add(PumpHookName, () => chatClient?.Service());
        EnsureRunner();
        if (chatClient.State == ChatState.Disconnected && chatClient.Connect(appID, ChatVersion, facade.displayName, ticket))
            Log($"Connecting to the chat as {facade.displayName}.");
    }

    private static void OnConnected()
    {
        Log($"Connected to the chat as {chatClient?.UserId}.");
        chatClient?.Subscribe(ChallengeInvitationKeys.InvitesChannel);
        AddFriendsToServer();
    }

    /// <summary>Registers the back-end friends' display names with the chat client (when the friends list is known).</summary>
    public static void AddFriendsToServer()
    {
        var names = FriendNames().ToArray();
        if (names.Length > 0) chatClient?.AddFriends(names);
    }

    private static IEnumerable<string> FriendNames() =>
        Facade.currentPlayfabFriends.Select(f => f.TitleDisplayName).Where(n => !string.IsNullOrEmpty(n)).Select(n => n!).Distinct(StringComparer.Ordinal);

    private static void OnChatError(ChatErrorCode code, string message)
    {
        // A message to someone not connected is refused by the service: it was answered all the same.
        if (code == ChatErrorCode.UserOffline) messagesAnswered++;
        Log($"chat refused: {code} {message}");
    }

    private static bool Send(string userId, ChallengeInviteData data)
    {
        if (chatClient == null || !chatClient.SendPrivateMessage(userId, data.ToJson())) return false;
        messagesSent++;
        return true;
    }

    // Challenging.

    /// <summary>
    /// Sends the invitation to the marked friends and shows the waiting screen; nothing happens while the chat
    /// cannot send.
    /// </summary>
    public static void SendChallengeInviteToFriends(IReadOnlyList<UIFriendItem> friendsToChallenge, int challengeBid)
    {
        if (chatClient is not { CanChat: true })
        {
            Log("The challenge was not sent: the chat is not connected.");
            return;
        }
        var facade = Facade;
        var data = new ChallengeInviteData
        {
            messageType = ChallengeInvitationKeys.InviteSend,
            challengeSenderDisplayname = facade.displayName,
            challengeSenderImageURl = facade.GetAvatarUrl(),
            challengeSenderBid = challengeBid,
            challengeSenderCountryCode = facade.getCountryCode(),
            challengePlayers = friendsToChallenge.Select(f => f.displayName).Distinct(StringComparer.Ordinal).ToList(),
        };
        inviteData = data;
        acceptedBy.Clear();
        rejectedBy.Clear();
        foreach (var name in data.challengePlayers) Send(name, data);
        StartWait(ChallengeWait.Challenging);
        uiManager?.ShowMainMenu_challengeInviteWaitingScreen(true);
    }

    /// <summary>The accepting friend's answer; the waiting screen shows while the start signal is awaited.</summary>
    public static void SendAcceptChallengeInvite(ChallengeInviteData data)
    {
        uiManager?.ShowMainMenu_challengeInviteWaitingScreen(false);
        var reply = data.Copy();
        reply.acceptedCount++;
        reply.messageType = ChallengeInvitationKeys.InviteReply;
        // The invitation accepted is the one the start signal must match, whatever a later one says.
        inviteData = data.Copy();
        StartWait(ChallengeWait.Accepted);
        Log($"Accepted the challenge of {data.challengeSenderDisplayname}.");
        Send(data.challengeSenderDisplayname, reply);
    }

    public static void SendRejectChallengeInvite(ChallengeInviteData data)
    {
        var reply = data.Copy();
        reply.rejectedCount++;
        reply.messageType = ChallengeInvitationKeys.InviteReply;
        Log($"Declined the challenge of {data.challengeSenderDisplayname}.");
        Send(data.challengeSenderDisplayname, reply);
    }

    // Receiving.

    private static void OnPrivateMessage(string sender, string text)
    {
        if (sender == Facade.displayName)
        {
            // The service's copy of what this device sent.
            messagesAnswered++;
            return;
        }
        OnReceivedInviteMessage(sender, text);
    }

    /// <summary>A private message from <paramref name="sender"/>, as the chat service stamped it.</summary>
    public static void OnReceivedInviteMessage(string sender, string message)
    {
        var data = ChallengeInviteData.FromJson(message);
        if (data == null)
        {
            Log($"A private message from {sender} is not a challenge message; ignored.");
            return;
        }
        switch (data.messageType)
        {
            case ChallengeInvitationKeys.InviteSend: OnInvitation(sender, data); break;
            case ChallengeInvitationKeys.InviteReply: OnReply(sender, data); break;
            case ChallengeInvitationKeys.InviteStartPlay: OnStartPlay(sender, data); break;
            default: Log($"A challenge message of the unknown kind \"{data.messageType}\" from {sender}; ignored."); break;
        }
    }

    private static void OnInvitation(string sender, ChallengeInviteData data)
    {
        if (!GameSettingsManager.instance.receiveInviteChallenges)
        {
            Log($"A challenge from {sender} while challenges are not accepted; not shown.");
            return;
        }
        var me = Facade.displayName;
        if (data.challengeSenderDisplayname != sender || !data.challengePlayers.Contains(me)
            || data.challengePlayers.Count is 0 or > MaxChallengedFriends || data.challengeSenderBid <= 0)
        {
            Log($"A challenge from {sender} that does not hold together (in the name of {data.challengeSenderDisplayname}); ignored.");
            return;
        }
        if (FriendNames().Contains(sender))
        {
            ShowInvitation(data);
            return;
        }
        // Added as a friend since the list was read: the list is read again before the challenge is turned down.
        Facade.GetFriendList(friends =>
        {
            if (friends != null) Facade.SetCurrentPlayfabFriends(friends);
            if (FriendNames().Contains(sender)) ShowInvitation(data);
            else Log($"A challenge from {sender}, who is not a friend; ignored.");
        }, false);
    }

    private static void ShowInvitation(ChallengeInviteData data)
    {
        if (uiManager == null || uiManager.IsDestroyed)
        {
            Log($"A challenge from {data.challengeSenderDisplayname} away from the menu; not shown.");
            return;
        }
        uiManager.ShowChallengeInvitePopUp(data);
    }

    private static void OnReply(string sender, ChallengeInviteData reply)
    {
        var own = inviteData;
        var me = Facade.displayName;
        if (waiting != ChallengeWait.Challenging || own == null || own.challengeSenderDisplayname != me)
        {
            Log($"An answer from {sender} while no challenge of ours waits for one; ignored.");
            return;
        }
        if (!own.challengePlayers.Contains(sender) || reply.challengeSenderDisplayname != me || reply.challengeSenderBid != own.challengeSenderBid)
        {
            Log($"An answer from {sender} that is not to our challenge; ignored.");
            return;
        }
        if (acceptedBy.Contains(sender) || rejectedBy.Contains(sender))
        {
            Log($"A second answer from {sender}; ignored.");
            return;
        }
        // Each friend answers once, yes or no; what the answer says its counts are is not taken.
        var accepts = reply.acceptedCount > 0 && reply.rejectedCount == 0;
        var rejects = reply.rejectedCount > 0 && reply.acceptedCount == 0;
        if (accepts == rejects)
        {
            Log($"An answer from {sender} that is neither yes nor no; ignored.");
            return;
        }
        (accepts ? acceptedBy : rejectedBy).Add(sender);
        own.acceptedCount = acceptedBy.Count;
        own.rejectedCount = rejectedBy.Count;
        Log($"Counted the answer of {sender}: {(accepts ? "yes" : "no")} ({acceptedBy.Count} yes, {rejectedBy.Count} no of {own.challengePlayers.Count}).");
        if (rejects)
        {
            uiManager?.ShowChallengeDeclined(sender);
            return;
        }
        if (acceptedBy.Count == own.challengePlayers.Count) OpenRoom(own);
    }

    private static void OnStartPlay(string sender, ChallengeInviteData data)
    {
        var accepted = inviteData;
        if (waiting != ChallengeWait.Accepted || accepted == null || accepted.challengeSenderDisplayname != sender
            || data.challengeSenderDisplayname != sender || string.IsNullOrEmpty(data.roomId))
        {
            Log($"A start signal from {sender} for no challenge this device waits on; ignored.");
            return;
        }
        waiting = ChallengeWait.Joining;
        accepted.roomId = data.roomId;
        var bet = accepted.challengeSenderBid;
        var photon = PhotonController.instance;
        if (photon == null)
        {
            FailJoin("no room controller");
            return;
        }
        ListenForRefusals(photon);
        photon.joinPrivateRoom(data.roomId, (_, joined) =>
        {
            if (waiting != ChallengeWait.Joining) return;
            if (!joined)
            {
                FailJoin("the join could not be sent");
                return;
            }
            // The stake is the invitation's: a room asking another is not the one accepted.
            var roomBet = photon.getRoomGoldBet();
            if (roomBet != bet)
            {
                photon.leaveRoom(null);
                FailJoin($"the room's bet {roomBet} is not the accepted {bet}");
                return;
            }
            PhotonController.MyPupCoins = bet;
            EndWait();
            var room = photon.CurrentRoom?.Name ?? PhotonController.RoomNamePrefix + data.roomId;
            Log($"Joined the challenge's room {room}.");
            Facade.TakeStake(room, bet, _ => Log("The challenge's stake was taken."));
        }, true, bet);
    }

    private static void FailJoin(string why)
    {
        Log("The challenge's room was not joined: " + why + ".");
        EndWait();
        uiManager?.ShowMainMenu_mainScreen();
        Facade.OnError(Localization.Get(LEKeys.FailedToCreateJoinRoom), 0);
    }

    private static void ListenForRefusals(PhotonController photon)
    {
        if (refusalsHeard == photon) return;
        if (refusalsHeard != null) refusalsHeard.RoomEntryRefused -= OnRoomRefused;
        photon.RoomEntryRefused += OnRoomRefused;
        refusalsHeard = photon;
    }

    private static void OnRoomRefused(string reason)
    {
        if (waiting == ChallengeWait.Joining) FailJoin(reason);
        else if (waiting == ChallengeWait.OpeningRoom) FailOpen(reason);
    }

    // The room.

    private static void OpenRoom(ChallengeInviteData own)
    {
        var photon = PhotonController.instance;
        if (photon == null)
        {
            FailOpen("no room controller");
            return;
        }
        waiting = ChallengeWait.OpeningRoom;
        own.roomId = GetUniqueRoomId();
        var bet = own.challengeSenderBid;
        ListenForRefusals(photon);
        // No bots: the seats are the challenger's and the friends'.
        photon.createPrivateRoom(own.roomId, acceptedBy.Count + 1, bet, created =>
        {
            if (waiting != ChallengeWait.OpeningRoom) return;
            if (!created)
            {
                FailOpen("the room could not be asked for");
                return;
            }
            PhotonController.MyPupCoins = bet;
            Facade.TakeStake(photon.CurrentRoom?.Name ?? PhotonController.RoomNamePrefix + own.roomId, bet, _ =>
            {
                if (waiting != ChallengeWait.OpeningRoom) return;
                photon.LoadLevel(UIScenes.GamePlaySceneName);
                runner?.StartCoroutine(SendInviteStartPlaySignal());
            });
        }, false);
    }

    private static void FailOpen(string why)
    {
        Log("The challenge's room was not made: " + why + ".");
        EndWait();
        uiManager?.ShowMainMenu_mainScreen();
        Facade.OnError(Localization.Get(LEKeys.FailedToCreateJoinRoom), 0);
    }

    /// <summary>Step routine: once the match scene is up on the challenger's device, the friends are told the room.</summary>
    public static IEnumerator SendInviteStartPlaySignal()
    {
        while (waiting == ChallengeWait.OpeningRoom
               && !(SceneManager.GetActiveScene().Name == UIScenes.GamePlaySceneName && GameManager.instance is { sceneInitialized: true }))
            yield return null;
        var own = inviteData;
        if (waiting != ChallengeWait.OpeningRoom || own == null) yield break;
        var signal = own.Copy();
        signal.messageType = ChallengeInvitationKeys.InviteStartPlay;
        foreach (var name in own.challengePlayers) Send(name, signal);
        Log($"The match scene is up; {string.Join(", ", own.challengePlayers)} told the room {own.roomId}.");
        EndWait();
    }

    // Waiting.

    private static void StartWait(ChallengeWait state)
    {
        waiting = state;
        waitStartedAt = Time.RealtimeSinceStartup;
    }

    private static void EndWait() => waiting = ChallengeWait.None;

    /// <summary>
    /// The waiting screen's cancel: back to the menu. A room already made is left and its stake asked back; a start
    /// signal that comes later is ignored.
    /// </summary>
    public static void CancelChallengeWait()
    {
        if (waiting == ChallengeWait.None) return;
        Log($"The challenge wait was given up ({waiting}).");
        LeaveUnstartedRoom();
        EndWait();
        uiManager?.ShowMainMenu_mainScreen();
    }

    private static void LeaveUnstartedRoom()
    {
        var photon = PhotonController.instance;
        if (waiting is not (ChallengeWait.OpeningRoom or ChallengeWait.Joining) || photon is not { InRoom: true }) return;
        var room = photon.CurrentRoom?.Name ?? "";
        photon.leaveRoom(_ => Facade.ReturnStake(room, _ => { }));
    }

    /// <summary>Ends a wait that has gone on too long; called every frame.</summary>
    internal static void CheckWait()
    {
        if (waiting == ChallengeWait.None || Time.RealtimeSinceStartup - waitStartedAt < WaitSeconds) return;
        Log($"The challenge wait ended after {WaitSeconds:0} s ({waiting}).");
        LeaveUnstartedRoom();
        EndWait();
        uiManager?.ShowMainMenu_mainScreen();
        Facade.OnError(ChallengeText.Get(ChallengeText.NoAnswer), 0);
    }

    private static void EnsureRunner()
    {
        if (runner != null && !runner.IsDestroyed) return;
        var go = new GameObject("InvitationsManager");
        runner = go.AddComponent<InvitationsRunner>();
        EngineObject.DontDestroyOnLoad(go);
    }

    private static void Log(string line) => PlatformLog.Sink("invitations: " + line);

    /// <summary>Forgets the run's client (a new run in the same process).</summary>
    internal static void ResetForNewRun()
    {
        chatClient?.Disconnect();
        chatClient = null;
        uiManager = null;
        inviteData = null;
        waiting = ChallengeWait.None;
        acceptedBy.Clear();
        rejectedBy.Clear();
        messagesSent = 0;
        messagesAnswered = 0;
        runner = null;
        refusalsHeard = null;
    }
}

/// <summary>Keeps the challenges' step routines and the wait's end going across scenes.</summary>
public sealed class InvitationsRunner : MonoBehaviour
{
    protected override void Update() => InvitationsManager.CheckWait();

    protected override void OnApplicationQuit() => InvitationsManager.chatClient?.Disconnect();
}
