/*
 * Holds one chat connection at a time over a WebSocketLink and turns its frames into state and
 * events. Connect opens the link and queues the hello; the link's receive loop hands frames to
 * OnFrame, which parses them and posts to the queue, and Service then runs Apply or OnEnded on the
 * game's thread. Requests go out through SendWhenConnected, and the state they ask for changes
 * when the service's answer is applied. The fields have no lock, so the public methods and Service
 * belong on one thread.
 */
using System.Text.Json;
using Tallomir.Services.Client.Rooms;
using Tallomir.Services.Client.Realtime;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Chat;

namespace Tallomir.Services.Client.Chat;

/// <summary>Where the chat client stands.</summary>
public enum ChatState
{
    Disconnected,
    Connecting,
    Connected,
    /// <summary>
    /// Held from Disconnect until Service applies the link's end; Connect returns false meanwhile.
    /// </summary>
    Disconnecting,
}

/// <summary>Settings of the chat client.</summary>
public sealed record ChatClientSettings
{
    /// <summary>Base address of the services (http or ws); the chat endpoint is found under it.</summary>
    public required Uri ServerAddress { get; init; }
    /// <summary>
    /// Drives the heartbeat and the ping's timestamp; the connect attempt itself is cancelled on
    /// the system clock.
    /// </summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
    /// <summary>
    /// Beat period until the welcome arrives, whose HeartbeatMs then replaces it.
    /// </summary>
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Limits the socket's connect attempt and also the silence tolerated before the welcome.
    /// </summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>Debug lines for the engine's log; never given secrets.</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>
/// The client of the chat service, used by the game as a vendor's SDK: channels, private messages by user id,
/// friends with their status. Sending happens on a background worker; events are raised only inside
/// <see cref="Service"/>, which the game calls once per frame on its main thread.
/// </summary>
public sealed class ChatClient
{
    private readonly ChatClientSettings settings;
    private readonly CallbackQueue queue = new();
    private readonly HashSet<string> channels = new(StringComparer.Ordinal);
    /// <summary>
    /// Cleared by Connect, not when the link ends, so StatusOf still gives the last known status
    /// while disconnected.
    /// </summary>
    private readonly Dictionary<string, (ChatUserStatus status, string? message)> friends = new(StringComparer.Ordinal);
    private WebSocketLink? link;
    /// <summary>
    /// Number of the current connection. Each link's callbacks carry the number they were created
    /// with, so work still queued from connection 1 is ignored once Connect has moved on to 2.
    /// </summary>
    private int generation;
    /// <summary>
    /// Reason learned from an error message before the socket goes down; OnEnded uses it when the
    /// link itself only knows that it was closed or lost.
    /// </summary>
    private DisconnectCause pendingCause;

    public ChatClient(ChatClientSettings settings) => this.settings = settings;

    public ChatState State { get; private set; } = ChatState.Disconnected;

    /// <summary>Connected: messages can be sent.</summary>
    public bool CanChat => State == ChatState.Connected;

    public string? UserId { get; private set; }

    /// <summary>
    /// A live view, not a copy: it changes as Service applies answers and empties when the link
    /// ends.
    /// </summary>
    public IReadOnlyCollection<string> Channels => channels;

    public DisconnectCause DisconnectCause { get; private set; }

    /// <summary>
    /// Connect does not reset this, so it can stem from an earlier connection.
    /// </summary>
    public ChatErrorCode LastErrorCode { get; private set; }

    public event Action? Connected;
    public event Action<DisconnectCause>? Disconnected;
    public event Action<ChatState>? StateChanged;
    public event Action<string[]>? Subscribed;
    public event Action<string[]>? Unsubscribed;
    /// <summary>A message on a subscribed channel: channel, sender, text.</summary>
    public event Action<string, string, string>? ChannelMessageReceived;
    /// <summary>A private message: sender, text, and the other party of the conversation. The sender gets a copy of its own.</summary>
    public event Action<string, string, string>? PrivateMessageReceived;
    /// <summary>A registered friend's status: user id, status, status message.</summary>
    public event Action<string, ChatUserStatus, string?>? StatusUpdated;
    public event Action<ChatErrorCode, string>? ErrorReceived;

    /// <summary>
    /// Returns how many queued callbacks ran, stale ones included. An exception from an event
    /// handler leaves through here, and the callbacks behind it wait for the next call.
    /// </summary>
    public int Service() => queue.Drain();

    /// <summary>Connects with the application id, the app version and the user id, which must be the display name of
    /// the session ticket's account.</summary>
    public bool Connect(string appId, string appVersion, string userId, string sessionTicket)
    {
        if (State != ChatState.Disconnected) return false;
        if (string.IsNullOrWhiteSpace(appId) || string.IsNullOrWhiteSpace(appVersion) || string.IsNullOrWhiteSpace(userId) || string.IsNullOrEmpty(sessionTicket))
            return false;
        var current = ++generation;
        pendingCause = DisconnectCause.None;
        DisconnectCause = DisconnectCause.None;
        UserId = userId;
        channels.Clear();
        friends.Clear();
        SetState(ChatState.Connecting);
        // Both callbacks capture this connection's number. The end is posted rather than handled
        // in place because the link may report it from a network or timer thread.
        var newLink = new WebSocketLink(settings.Time, frame => OnFrame(current, frame), (why, detail) => queue.Post(() => OnEnded(current, why, detail)));
        link = newLink;
        // With no ping to send, this only watches for silence, so a server that accepts the socket
        // but never welcomes is given up too. With the defaults it looks every 2 s and ends the
        // link at the first beat past 10 s.
        newLink.StartHeartbeat(settings.HeartbeatInterval, settings.ConnectTimeout, null);
        var hello = Frame(new ChatConnectMessage(appId, appVersion, userId, sessionTicket));
        var address = new UriBuilder(settings.ServerAddress) { Scheme = settings.ServerAddress.Scheme is "https" or "wss" ? "wss" : "ws" };
        // Trimming avoids a double slash: a base path of /base/ or /base gives /base/ followed by
        // ChatProtocol.Path.
        address.Path = address.Path.TrimEnd('/') + "/" + ChatProtocol.Path;
        // Not awaited: a failed connect comes back through OnEnded, and the true returned below
        // means only that the attempt began.
        _ = newLink.StartAsync(address.Uri, hello, settings.ConnectTimeout);
        return true;
    }

    /// <summary>
    /// Only starts the closing: frames already queued are sent first, and Disconnected is raised by
    /// a later Service, which must therefore still be called.
    /// </summary>
    public void Disconnect()
    {
        if (State is ChatState.Disconnected or ChatState.Disconnecting) return;
        SetState(ChatState.Disconnecting);
        link?.Close();
    }

    public bool Subscribe(params string[] channelNames) => SendWhenConnected(channelNames.Length > 0, new SubscribeMessage(channelNames));

    public bool Unsubscribe(params string[] channelNames) => SendWhenConnected(channelNames.Length > 0, new UnsubscribeMessage(channelNames));

    public bool PublishMessage(string channel, string message) =>
        SendWhenConnected(!string.IsNullOrEmpty(channel) && message != null, new PublishMessage(channel, message!));

    public bool SendPrivateMessage(string userId, string message) =>
        SendWhenConnected(!string.IsNullOrEmpty(userId) && message != null, new SendPrivateMessage(userId, message!));

    /// <summary>Registers friends by user id; their status arrives at once and whenever it changes.</summary>
    public bool AddFriends(params string[] userIds) => SendWhenConnected(userIds.Length > 0, new AddFriendsMessage(userIds));

    public bool RemoveFriends(params string[] userIds)
    {
        // Forgotten locally even when not connected, in which case the method still returns false.
        foreach (var id in userIds) friends.Remove(id);
        return SendWhenConnected(userIds.Length > 0, new RemoveFriendsMessage(userIds));
    }

    public bool SetOnlineStatus(ChatUserStatus status, string? message = null) => SendWhenConnected(true, new SetStatusMessage(status, message));

    /// <summary>The last known status of a registered friend.</summary>
    public ChatUserStatus StatusOf(string userId) => friends.TryGetValue(userId, out var s) ? s.status : ChatUserStatus.Offline;

    /// <summary>
    /// True means the frame was handed to the link, not that it was delivered. Nothing is kept for
    /// later: a call made while still connecting is dropped with false.
    /// </summary>
    private bool SendWhenConnected(bool valid, ChatMessage message)
    {
        if (!valid || !CanChat) return false;
        link?.Send(Frame(message));
        return true;
    }

    /// <summary>
    /// Runs on the link's receive loop, which reuses the frame's buffer, so the message must be
    /// parsed before returning and only the parsed object may be queued. The log delegate is called
    /// on that thread here.
    /// </summary>
    private void OnFrame(int linkGeneration, ReadOnlyMemory<byte> frame)
    {
        ChatMessage? message;
        try
        {
            message = JsonSerializer.Deserialize<ChatMessage>(frame.Span, Wire.Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            settings.Log?.Invoke("chat: unreadable message from the service: " + e.Message);
            return;
        }
        // A pong needs no further work, since the link noted the arrival time before handing the
        // frame over.
        if (message is ChatPongMessage or null) return;
        queue.Post(() => Apply(linkGeneration, message));
    }

    private void Apply(int linkGeneration, ChatMessage message)
    {
        if (linkGeneration != generation) return;
        switch (message)
        {
            case ChatWelcomeMessage welcome:
                UserId = welcome.UserId;
                // Replaces the silent watch set up by Connect with the service's own timings, and
                // pings from now on.
                link?.StartHeartbeat(TimeSpan.FromMilliseconds(welcome.HeartbeatMs), TimeSpan.FromMilliseconds(welcome.TimeoutMs),
                    () => Frame(new ChatPingMessage(settings.Time.GetUtcNow().ToUnixTimeMilliseconds())));
                SetState(ChatState.Connected);
                Connected?.Invoke();
                break;
            case ChatErrorMessage error:
                LastErrorCode = error.Code;
                // An error does not end the connection here; it only prepares the cause. A refusal
                // while connecting followed by the server's close is reported as
                // AuthenticationFailed, while other errors after the welcome leave the cause
                // unchanged.
                if (error.Code == ChatErrorCode.Replaced) pendingCause = DisconnectCause.Replaced;
                else if (State == ChatState.Connecting) pendingCause = DisconnectCause.AuthenticationFailed;
                settings.Log?.Invoke($"chat: {error.Code}: {error.Message}");
                ErrorReceived?.Invoke(error.Code, error.Message);
                break;
            case SubscribedMessage subscribed:
                channels.UnionWith(subscribed.Channels);
                Subscribed?.Invoke(subscribed.Channels);
                break;
            case UnsubscribedMessage unsubscribed:
                channels.ExceptWith(unsubscribed.Channels);
                Unsubscribed?.Invoke(unsubscribed.Channels);
                break;
            case ChannelMessageEvent channel:
                ChannelMessageReceived?.Invoke(channel.Channel, channel.Sender, channel.Message);
                break;
            case PrivateMessageEvent direct:
                // For user ann, her own copy of a message to bob and bob's reply both name bob as
                // the other party, so both land in one conversation.
                PrivateMessageReceived?.Invoke(direct.Sender, direct.Message, direct.Sender == UserId ? direct.Target : direct.Sender);
                break;
            case FriendStatusEvent status:
                // Stored before the event, so a handler calling StatusOf sees the new status.
                friends[status.UserId] = (status.Status, status.Message);
                StatusUpdated?.Invoke(status.UserId, status.Status, status.Message);
                break;
        }
    }

    private void OnEnded(int linkGeneration, LinkEnd why, string detail)
    {
        if (linkGeneration != generation) return;
        // A requested disconnect outranks whatever the link reports, such as a connect attempt
        // cancelled by closing. A pending cause refines only a lost or server-closed link, not a
        // timeout or failed connect.
        var cause = State == ChatState.Disconnecting ? DisconnectCause.DisconnectByClient : why switch
        {
            LinkEnd.ClosedByClient => DisconnectCause.DisconnectByClient,
            LinkEnd.ConnectFailed => DisconnectCause.ExceptionOnConnect,
            LinkEnd.TimedOut => DisconnectCause.ClientTimeout,
            LinkEnd.Lost => pendingCause != DisconnectCause.None ? pendingCause : DisconnectCause.ConnectionLost,
            _ => pendingCause != DisconnectCause.None ? pendingCause : DisconnectCause.DisconnectByServer,
        };
        settings.Log?.Invoke($"chat: disconnected ({cause}): {detail}");
        link = null;
        channels.Clear();
        // Set before the events so that StateChanged handlers can read it; by the time
        // Disconnected is raised, the state already allows a new Connect.
        DisconnectCause = cause;
        SetState(ChatState.Disconnected);
        Disconnected?.Invoke(cause);
    }

    /// <summary>
    /// Raises the event within the caller's own call, after the new state is stored; setting the
    /// same state again raises nothing.
    /// </summary>
    private void SetState(ChatState state)
    {
        if (State == state) return;
        State = state;
        StateChanged?.Invoke(state);
    }

    /// <summary>
    /// Serialized as the base type, the same one OnFrame reads into, so both directions share one
    /// message format.
    /// </summary>
    private static byte[] Frame(ChatMessage message) => JsonSerializer.SerializeToUtf8Bytes(message, Wire.Json);
}
