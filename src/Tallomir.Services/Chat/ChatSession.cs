/*
 * Handles one chat client's socket: reads its messages, checks them, and passes them to the hub or
 * answers with an error. Frames enter through OnFrameAsync and go to HandleAsync, which accepts
 * nothing but a connect message until ConnectAsync has matched the ticket to an account. After
 * that, each request is checked for shape here and for limits or membership in the hub. Errors
 * come in three strengths: Error only answers, Invalid also counts toward a limit, and Refuse
 * answers and closes. The hub calls back through Deliver and Kick.
 */
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Contracts.Chat;
using Tallomir.Services.Realtime;
using Tallomir.Services.Sessions;

namespace Tallomir.Services.Chat;

/// <summary>
/// One client's connection to the chat service. The user id it claims must be the display name of the account
/// its session ticket belongs to, so nobody can send or receive private messages under another player's name.
/// </summary>
public sealed class ChatSession : RealtimeSession
{
    private readonly ChatHub hub;
    private readonly ISessionValidator validator;
    private readonly ChatSettings settings;
    /// <summary>
    /// Turns true once, in ConnectAsync, and decides both which messages are accepted and whether
    /// the hub must be told of the end.
    /// </summary>
    private bool connected;

    internal ChatSession(WebSocketPeer peer, ChatHub hub, ISessionValidator validator, ChatSettings settings, TimeProvider time, ILogger logger)
        : base(peer, time, logger)
    {
        this.hub = hub;
        this.validator = validator;
        this.settings = settings;
    }

    /// <summary>
    /// Empty until ConnectAsync sets it together with UserId; the hub builds its keys from both, so
    /// they must not change while the session is registered.
    /// </summary>
    internal string AppId { get; private set; } = "";
    internal string UserId { get; private set; } = "";
    /// <summary>
    /// The hub writes the status, the message and the two sets below under its lock; change them
    /// there and not from this class.
    /// </summary>
    internal ChatUserStatus Status { get; set; }
    internal string? StatusMessage { get; set; }
    internal HashSet<string> Channels { get; } = new(StringComparer.Ordinal);
    internal HashSet<string> Friends { get; } = new(StringComparer.Ordinal);

    protected override void OnEnded()
    {
        // A client that never got past the connect step was not added to the hub, so there is
        // nothing to remove.
        if (connected) hub.Disconnect(this);
    }

    protected internal override async ValueTask<bool> OnFrameAsync(WebSocketMessageType type, ReadOnlyMemory<byte> data)
    {
        if (type == WebSocketMessageType.Text) await HandleAsync(data);
        else Invalid("binary frames are not part of this protocol");
        return true;
    }

    /// <summary>
    /// The hub calls this while holding its lock, so it must stay a plain queueing call.
    /// </summary>
    internal void Deliver(ReadOnlyMemory<byte> frame) => Peer.Send(frame);

    internal void Kick()
    {
        // The error goes out before the close, so the client can tell a replacement from a lost
        // connection.
        Send(new ChatErrorMessage(ChatErrorCode.Replaced, "This user connected again elsewhere."));
        Peer.Close(WebSocketCloseStatus.PolicyViolation, "replaced");
    }

    private async ValueTask HandleAsync(ReadOnlyMemory<byte> data)
    {
        var message = Read<ChatMessage>(data.Span, out var unreadable);
        if (unreadable)
        {
            Invalid("unreadable message");
            return;
        }
        if (!connected)
        {
            // Before the connection is accepted, any other message ends it, where a connected
            // client would get only an error.
            if (message is ChatConnectMessage connect) await ConnectAsync(connect);
            else Refuse(ChatErrorCode.NotAuthenticated, "Connect first.");
            return;
        }
        // Each guard checks the shape of the request. When a guard fails, the message falls
        // through to the default case and counts as invalid, whereas a refusal by the hub, such as
        // a full channel list, is only answered.
        switch (message)
        {
            case ChatPingMessage ping:
                Send(new ChatPongMessage(ping.ClientTime, Time.GetUtcNow().ToUnixTimeMilliseconds()));
                break;
            // The list is confirmed without repeats, and names that were subscribed before are
            // confirmed again.
            case SubscribeMessage subscribe when Names(subscribe.Channels) is { } names:
                if (hub.Subscribe(this, names, settings.MaxChannelsPerUser) is { } tooMany) Error(ChatErrorCode.LimitReached, tooMany);
                else Send(new SubscribedMessage(names));
                break;
            case UnsubscribeMessage unsubscribe when Names(unsubscribe.Channels) is { } names:
                hub.Unsubscribe(this, names);
                Send(new UnsubscribedMessage(names));
                break;
            // A single name is wrapped in an array so that it meets the same rules as a list.
            case PublishMessage publish when Names([publish.Channel]) != null && Text(publish.Message):
                if (!hub.Publish(this, publish.Channel, publish.Message)) Error(ChatErrorCode.NotSubscribed, $"Subscribe to \"{publish.Channel}\" before publishing.");
                break;
            case SendPrivateMessage direct when Names([direct.Target]) != null && Text(direct.Message):
                if (!hub.SendPrivate(this, direct.Target, direct.Message)) Error(ChatErrorCode.UserOffline, $"\"{direct.Target}\" is not connected; the message was not delivered.");
                break;
            case AddFriendsMessage add when Names(add.UserIds) is { } ids:
                if (hub.AddFriends(this, ids, settings.MaxFriends) is { } tooManyFriends) Error(ChatErrorCode.LimitReached, tooManyFriends);
                break;
            case RemoveFriendsMessage remove when Names(remove.UserIds) is { } ids:
                hub.RemoveFriends(this, ids);
                break;
            // IsDefined is needed because a number outside the enum can still be read into it. A
            // null message is allowed and clears the earlier one.
            case SetStatusMessage status when Enum.IsDefined(status.Status) && (status.Message == null || Text(status.Message)):
                hub.SetStatus(this, status.Status, status.Message);
                break;
            case ChatConnectMessage:
                Error(ChatErrorCode.InvalidRequest, "Already connected.");
                break;
            default:
                Invalid("not a valid request");
                break;
        }
    }

    private async Task ConnectAsync(ChatConnectMessage connect)
    {
        // An empty AppIds list skips the membership test but not the length test.
        if (string.IsNullOrWhiteSpace(connect.AppId) || connect.AppId.Length > 64
            || (settings.AppIds.Length > 0 && !settings.AppIds.Contains(connect.AppId)))
        {
            Refuse(ChatErrorCode.InvalidAppId, "Unknown application id.");
            return;
        }
        if (string.IsNullOrWhiteSpace(connect.AppVersion) || connect.AppVersion.Length > 32 || Names([connect.UserId]) == null)
        {
            Refuse(ChatErrorCode.InvalidRequest, "An application version and a user id are required.");
            return;
        }
        // The cheap checks come before the ticket validation, so a malformed request costs no
        // account lookup.
        if (string.IsNullOrEmpty(connect.Ticket) || connect.Ticket.Length > 1024)
        {
            Refuse(ChatErrorCode.InvalidTicket, "A session ticket is required.");
            return;
        }
        var (account, checkFailed) = await ValidateTicketAsync(validator, connect.Ticket);
        // A check that failed says nothing about the ticket, so it gets a different code and the
        // client is told to try again.
        if (checkFailed)
        {
            Refuse(ChatErrorCode.InvalidRequest, "The session could not be checked; try again.");
            return;
        }
        if (account == null)
        {
            Refuse(ChatErrorCode.InvalidTicket, "The session ticket is not valid.");
            return;
        }
        // The comparison is exact, so "Anna" and "anna" do not match.
        if (account.DisplayName != connect.UserId)
        {
            Logger.LogInformation("Account {Account} asked for a chat user id that is not its display name", account.PlayerId);
            Refuse(ChatErrorCode.UserIdMismatch, "The user id must be the account's display name.");
            return;
        }
        // Identity first, then the flag, then the hub: Connect builds its key from AppId and
        // UserId, and OnEnded looks at the flag to remove the session again.
        AppId = connect.AppId;
        UserId = connect.UserId;
        connected = true;
        hub.Connect(this);
        Send(new ChatWelcomeMessage(UserId, Time.GetUtcNow().ToUnixTimeMilliseconds(),
            (int)settings.HeartbeatInterval.TotalMilliseconds, (int)settings.HeartbeatTimeout.TotalMilliseconds));
    }

    /// <summary>
    /// Returns the names without repeats, or null if the list is empty, too long or has one bad
    /// name. MaxFriends bounds every kind of list, so by default 500 channel names pass here and
    /// the hub then applies its own limit of 16.
    /// </summary>
    private string[]? Names(string[]? names)
    {
        if (names == null || names.Length == 0 || names.Length > settings.MaxFriends) return null;
        foreach (var name in names)
            if (string.IsNullOrWhiteSpace(name) || name.Length > settings.MaxNameLength || name.Any(char.IsControl)) return null;
        return names.Distinct(StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// Null is refused but an empty text passes; the length is in UTF-16 units, so many emoji count
    /// as two.
    /// </summary>
    private bool Text(string? text) => text != null && text.Length <= settings.MaxTextLength;

    /// <summary>
    /// For messages that break the protocol; binary frames and unreadable text count here as well.
    /// </summary>
    private void Invalid(string why)
    {
        Error(ChatErrorCode.InvalidRequest, "Invalid message: " + why);
        CountInvalid(settings.MaxInvalidMessages);
    }

    /// <summary>
    /// Sends the reason and then closes, with the code's name as the close reason. Callers must
    /// return afterwards, since this does not stop them.
    /// </summary>
    private void Refuse(ChatErrorCode code, string message)
    {
        Send(new ChatErrorMessage(code, message));
        Peer.Close(WebSocketCloseStatus.PolicyViolation, code.ToString());
    }

    private void Error(ChatErrorCode code, string message) => Send(new ChatErrorMessage(code, message));

    private void Send(ChatMessage message) => Peer.Send(ChatHub.Frame(message));
}
