/*
 * Serves one client of the rooms service over a WebSocket, and keeps the process-wide table of
 * which account is connected under which application id. Frames reach OnFrameAsync and go on to
 * HandleAsync, which accepts nothing but a connect message until ConnectAsync has validated the
 * ticket, registered the session and set its identity. After that each request becomes a call on
 * the room host or on the seat the session holds. A session is in the lobby or in a room, not
 * both, and the seat is taken out of its field atomically because the room can revoke it while the
 * client is being served. OnEnded gives back whatever the session still holds.
 */
using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Rooms;
using Tallomir.Services.Realtime;
using Tallomir.Services.Sessions;

namespace Tallomir.Services.Rooms;

/// <summary>
/// The accounts connected to the rooms service: one connection each per application, and a bounded number of
/// applications per account (the application id is the client's to choose).
/// </summary>
public sealed class RoomConnections
{
    /// <summary>
    /// Account id to application id to session. Reads and writes hold the lock on this dictionary,
    /// and an inner dictionary is removed once its last session goes.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, RoomSession>> byAccount = new(StringComparer.Ordinal);
    /// <summary>
    /// Total of the sessions in the inner dictionaries, changed under the same lock so that reading
    /// it needs no walk.
    /// </summary>
    private int count;

    /// <summary>
    /// Registers a connection; an older one of the same account and application is told it was replaced and closed.
    /// False when the account holds <paramref name="max"/> connections of other applications already.
    /// </summary>
    internal bool Register(string account, string appId, RoomSession session, int max)
    {
        // Declared outside the lock so that the replaced session can be kicked after the lock is
        // released.
        RoomSession? older;
        lock (byAccount)
        {
            if (!byAccount.TryGetValue(account, out var apps)) byAccount[account] = apps = new(StringComparer.Ordinal);
            // The limit applies only to a new application id. With a max of 8 and 8 held, a ninth
            // id is refused, but reconnecting under one of the eight goes through as a
            // replacement. Settings validation keeps max at 1 or more, so a refusal can't leave an
            // empty inner dictionary behind.
            if (!apps.TryGetValue(appId, out older) && apps.Count >= max) return false;
            // A replacement takes over the slot of the older session, so the total grows only when
            // the slot was free.
            if (older == null) count++;
            apps[appId] = session;
        }
        // Kicking sends and closes, which needn't hold up other accounts, so it runs outside the
        // lock. The slot already belongs to the new session, and the older one's Unregister will
        // find that and do nothing.
        if (older != null && older != session) older.Kick();
        return true;
    }

    internal void Unregister(string account, string appId, RoomSession session)
    {
        lock (byAccount)
        {
            // The session must still be the one held. A replaced session ends after its successor
            // has registered, and without this test it would remove the successor's entry and
            // lower the count wrongly.
            if (!byAccount.TryGetValue(account, out var apps) || !apps.TryGetValue(appId, out var held) || held != session) return;
            apps.Remove(appId);
            count--;
            if (apps.Count == 0) byAccount.Remove(account);
        }
    }

    public int Count
    {
        get
        {
            lock (byAccount) return count;
        }
    }
}

/// <summary>
/// One client's connection to the rooms service: checks who it is, then validates each request before handing
/// it to the room host. A bad request gets an error; too many of them, or one that breaks the framing, end the
/// connection. Nothing a client sends can touch another connection except through the room's own rules.
/// </summary>
public sealed class RoomSession : RealtimeSession, IRoomMemberSink
{
    private readonly IRoomHost host;
    private readonly ISessionValidator validator;
    private readonly RoomConnections connections;
    private readonly RoomsSettings settings;
    /// <summary>
    /// Null until ConnectAsync succeeds and not changed afterwards; HandleAsync uses it as the test
    /// for being connected.
    /// </summary>
    private MemberIdentity? who;
    /// <summary>
    /// The seat in a room, or null outside one. Code that gives it up swaps it for null with
    /// Interlocked.Exchange, so leaving, being replaced and ending can't each act on the same seat.
    /// </summary>
    private IRoomMembership? membership;
    private bool inLobby;
    /// <summary>
    /// Set together with the identity once Register has returned true, and means that an Unregister
    /// is owed at the end.
    /// </summary>
    private bool registered;

    internal RoomSession(WebSocketPeer peer, IRoomHost host, ISessionValidator validator, RoomConnections connections,
        RoomsSettings settings, TimeProvider time, ILogger logger)
        : base(peer, time, logger)
    {
        this.host = host;
        this.validator = validator;
        this.connections = connections;
        this.settings = settings;
    }

    protected override void OnEnded()
    {
        // Drop, unlike the Leave of a leave request, is for a connection that went away. Nothing
        // happens here if the seat was already given up by a leave or by Replaced.
        Interlocked.Exchange(ref membership, null)?.Drop();
        if (who != null)
        {
            if (inLobby) host.LeaveLobby(who, this);
            if (registered) connections.Unregister(who.AccountId, who.AppId, this);
        }
    }

    protected internal override async ValueTask<bool> OnFrameAsync(WebSocketMessageType type, ReadOnlyMemory<byte> data)
    {
        if (type == WebSocketMessageType.Text) await HandleAsync(data);
        else Invalid("binary frames are not part of this protocol");
        return true;
    }

    public void Deliver(ReadOnlyMemory<byte> frame) => Peer.Send(frame);

    public void Replaced()
    {
        // The seat is cleared before the kick so that OnEnded finds null and doesn't drop a member
        // that now belongs to another connection.
        Interlocked.Exchange(ref membership, null);
        Kick();
    }

    internal void Kick()
    {
        // The error has to be queued before Close, since a closing peer ignores further sends.
        Send(new ErrorMessage(RoomErrorCode.Replaced, "This account connected again elsewhere."));
        Peer.Close(WebSocketCloseStatus.PolicyViolation, "replaced");
    }

    private async ValueTask HandleAsync(ReadOnlyMemory<byte> data)
    {
        // A seat in a room of this process: its calls are read in place, as the room handles them at once and
        // keeps nothing of their arguments. A seat elsewhere may hold them longer, so it gets them copied.
        if (who != null && membership is RoomMember seat && CallReader.TryRead(data, out var call, out var args))
        {
            // The arguments are released only after the call has returned, as the room reads them
            // in place. A successful call gets no reply from here.
            using (args)
            {
                var result = seat.Call(call);
                if (!result.Succeeded) Error(result.Code, result.Message);
            }
            return;
        }
        // Pings are answered without deserializing a whole message. A ping this reader doesn't
        // take still reaches the PingMessage case below, with the same reply.
        if (who != null && CallReader.TryReadPing(data.Span, out var clientTime))
        {
            Peer.Send(RoomFrames.Pong(clientTime, Now()));
            return;
        }
        var message = Read<RoomsMessage>(data.Span, out var unreadable);
        if (message == null)
        {
            // This comes before the connect check, so an unreadable first message counts as
            // invalid instead of closing the connection as unauthenticated.
            Invalid(unreadable ? "unreadable message" : "empty message");
            return;
        }
        if (who == null)
        {
            if (message is ConnectMessage connect) await ConnectAsync(connect);
            else
            {
                Send(new ErrorMessage(RoomErrorCode.NotAuthenticated, "Connect first."));
                Peer.Close(WebSocketCloseStatus.PolicyViolation, "not authenticated");
            }
            return;
        }

        switch (message)
        {
            case PingMessage ping:
                Peer.Send(RoomFrames.Pong(ping.ClientTime, Now()));
                break;
            case SetNickNameMessage nick:
                // The name is fixed by the account, so this request only confirms it; no state
                // changes.
                if (nick.NickName == who.NickName) Send(new NickNameSetMessage(who.NickName));
                else Send(new ErrorMessage(RoomErrorCode.NickNameMismatch, "The nickname must be the account's display name."));
                break;
            case JoinLobbyMessage:
                if (membership != null) Error(RoomErrorCode.OperationNotAllowed, "Leave the room before joining the lobby.");
                else
                {
                    // The flag is set before the call, so that OnEnded still leaves the lobby if
                    // JoinLobby throws part way.
                    inLobby = true;
                    host.JoinLobby(who, this);
                }
                break;
            case FindRoomsMessage find:
                var asked = host.FindRooms(who, this, find, out var found);
                if (asked.Succeeded) Send(new RoomListMessage(false, found, Found: true));
                else Error(asked.Code, asked.Message);
                break;
            case LeaveLobbyMessage:
                // The host is called only if the lobby was joined, but the reply is sent either
                // way, so repeating the request does no harm.
                if (inLobby) host.LeaveLobby(who, this);
                inLobby = false;
                Send(new LobbyLeftMessage());
                break;
            case CreateRoomMessage create:
                Enter(create.Name, true, create, static (s, c) => (s.host.Create(s.who!, s, c, out var m), m));
                break;
            case JoinRoomMessage join:
                Enter(join.Name, false, join, static (s, j) => (s.host.Join(s.who!, s, j.Name, out var m), m));
                break;
            case LeaveRoomMessage leave:
                // Taking the seat out first means that a Replaced arriving now finds nothing, and
                // that a later create or join isn't refused as already in a room.
                var leaving = Interlocked.Exchange(ref membership, null);
                if (leaving == null) Error(RoomErrorCode.NotInRoom, "Not in a room.");
                else leaving.Leave(leave.BecomeInactive);
                break;
            case SetRoomPropertiesMessage props:
                InRoom(props, static (m, p) => m.SetRoomProperties(p.Properties));
                break;
            case SetRoomFlagsMessage flags:
                InRoom(flags, static (m, f) => m.SetFlags(f.IsOpen, f.IsVisible));
                break;
            case SetPlayerPropertiesMessage props:
                InRoom(props, static (m, p) => m.SetPlayerProperties(p.Properties));
                break;
            case CallMessage relayed:
                // Calls get here when the seat isn't a RoomMember or when CallReader did not take
                // the frame.
                InRoom(relayed, static (m, c) => m.Call(c));
                break;
            case ConnectMessage:
                Error(RoomErrorCode.OperationNotAllowed, "Already connected.");
                break;
            default:
                // A message that can be read but isn't for clients to send. It counts towards the
                // invalid limit, unlike requests that are merely refused.
                Invalid("not a request");
                break;
        }
    }

    private async Task ConnectAsync(ConnectMessage connect)
    {
        // The first failing check decides the answer, and these local checks all run before the
        // ticket is validated. An empty AppIds list skips the known-id check. A ticket of 1024
        // characters passes and one of 1025 is refused.
        var problem =
            RoomValues.CheckName(connect.AppId, 64) is { } badApp ? (RoomErrorCode.InvalidAppId, "Application id refused: " + badApp)
            : settings.AppIds.Length > 0 && !settings.AppIds.Contains(connect.AppId) ? (RoomErrorCode.InvalidAppId, "Unknown application id.")
            : RoomValues.CheckName(connect.GameVersion, 32) is { } badVersion ? (RoomErrorCode.InvalidRequest, "Game version refused: " + badVersion)
            : string.IsNullOrEmpty(connect.Ticket) || connect.Ticket.Length > 1024 ? (RoomErrorCode.InvalidTicket, "A session ticket is required.")
            : ((RoomErrorCode, string)?)null;
        if (problem is { } p)
        {
            Refuse(p.Item1, p.Item2);
            return;
        }

        var (account, checkFailed) = await ValidateTicketAsync(validator, connect.Ticket);
        // A check that could not be made is reported apart from a ticket found invalid, so the
        // client knows that trying again may help.
        if (checkFailed)
        {
            Refuse(RoomErrorCode.ServerError, "The session could not be checked; try again.");
            return;
        }
        if (account == null)
        {
            Refuse(RoomErrorCode.InvalidTicket, "The session ticket is not valid.");
            return;
        }
        // An empty nickname asks for nothing and passes. An account without a display name
        // therefore fails here if the client sent a nickname, and at the next check if it sent
        // none.
        if (!string.IsNullOrEmpty(connect.NickName) && connect.NickName != account.DisplayName)
        {
            Logger.LogInformation("Account {Account} asked for a nickname that is not its display name", account.PlayerId);
            Refuse(RoomErrorCode.NickNameMismatch, "The nickname must be the account's display name.");
            return;
        }
        if (string.IsNullOrEmpty(account.DisplayName))
        {
            Refuse(RoomErrorCode.NickNameMismatch, "The account has no display name yet.");
            return;
        }

        var identity = new MemberIdentity(connect.AppId, connect.GameVersion, account.PlayerId, account.DisplayName);
        // Registering comes last because it may kick an older connection, which a refused connect
        // must not do. On refusal the identity stays null, so OnEnded has nothing to undo.
        if (!connections.Register(identity.AccountId, identity.AppId, this, settings.MaxConnectionsPerAccount))
        {
            Logger.LogInformation("Account {Account} holds {Max} connections already; one more refused", account.PlayerId, settings.MaxConnectionsPerAccount);
            Refuse(RoomErrorCode.LimitReached, "This account holds as many connections as it may; close one first.");
            return;
        }
        who = identity;
        registered = true;
        Send(new WelcomeMessage(who.NickName, who.AccountId, Now(),
            (int)settings.HeartbeatInterval.TotalMilliseconds, (int)settings.HeartbeatTimeout.TotalMilliseconds));
    }

    /// <summary>
    /// Shared by create and join, which differ only in the host call and in the type of the failure
    /// reply. Success sends nothing from here.
    /// </summary>
    private void Enter<T>(string? name, bool create, T request, Func<RoomSession, T, (RoomResult, IRoomMembership?)> enter)
    {
        RoomsMessage Failed(RoomErrorCode code, string text) => create ? new CreateFailedMessage(code, text) : new JoinFailedMessage(code, text);
        if (membership != null)
        {
            Send(Failed(RoomErrorCode.OperationNotAllowed, "Already in a room; leave it first."));
            return;
        }
        var (result, entered) = enter(this, request);
        if (!result.Succeeded)
        {
            Send(Failed(result.Code, result.Message));
            return;
        }
        membership = entered;
        // The lobby is left only once the room was entered, so a failed create or join leaves the
        // client where it was.
        if (inLobby)
        {
            host.LeaveLobby(who!, this);
            inLobby = false;
        }
    }

    // Static actions with their message as state: a closure here would be made for every message read.
    private void InRoom<T>(T message, Func<IRoomMembership, T, RoomResult> action)
    {
        // Read once into a local, as Replaced may clear the field between the null test and the
        // call.
        var current = membership;
        var result = current == null ? new RoomResult(RoomErrorCode.NotInRoom, "Not in a room.") : action(current, message);
        if (!result.Succeeded) Error(result.Code, result.Message);
    }

    private void Invalid(string why)
    {
        // The error is queued before counting, because the count may end the connection.
        Error(RoomErrorCode.InvalidRequest, "Invalid message: " + why);
        CountInvalid(settings.MaxInvalidMessages);
    }

    /// <summary>
    /// Ends a failed connect: the client gets the code and text as a message, and the code's name
    /// again as the close reason.
    /// </summary>
    private void Refuse(RoomErrorCode code, string message)
    {
        Send(new ErrorMessage(code, message));
        Peer.Close(WebSocketCloseStatus.PolicyViolation, code.ToString());
    }

    private void Error(RoomErrorCode code, string message) => Send(new ErrorMessage(code, message));

    private void Send(RoomsMessage message) => Peer.Send(JsonSerializer.SerializeToUtf8Bytes(message, Wire.Json));

    private long Now() => Time.GetUtcNow().ToUnixTimeMilliseconds();
}
