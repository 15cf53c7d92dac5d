using System.Text.Json.Serialization;

namespace Tallomir.Services.Contracts.Chat;

/// <summary>Fixed facts of the chat protocol shared by the service and the client.</summary>
public static class ChatProtocol
{
    /// <summary>Path of the chat WebSocket endpoint under the services' base address.</summary>
    public const string Path = "chat";
}

/// <summary>Why the chat service refused something. The numbers travel on the wire.</summary>
public enum ChatErrorCode
{
    None = 0,
    InvalidRequest = 1,
    NotAuthenticated = 2,
    InvalidTicket = 3,
    /// <summary>The user id is not the account's display name.</summary>
    UserIdMismatch = 4,
    InvalidAppId = 5,
    TooManyRequests = 6,
    MessageTooLarge = 7,
    LimitReached = 8,
    /// <summary>A private message went to a user who is not connected; it was not delivered.</summary>
    UserOffline = 9,
    /// <summary>Publishing to a channel the sender has not subscribed.</summary>
    NotSubscribed = 10,
    /// <summary>A newer connection of the same user took this one's place.</summary>
    Replaced = 11,
    /// <summary>Client side only: not connected.</summary>
    NotConnected = 12,
}

/// <summary>Online state of a user as its friends see it.</summary>
public enum ChatUserStatus
{
    Offline = 0,
    Invisible = 1,
    Online = 2,
    Away = 3,
    DoNotDisturb = 4,
    LookingForGame = 5,
    Playing = 6,
}

/// <summary>Every message of the chat protocol, in both directions; "t" names the kind on the wire.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "t", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(ChatConnectMessage), "connect")]
[JsonDerivedType(typeof(ChatPingMessage), "ping")]
[JsonDerivedType(typeof(SubscribeMessage), "subscribe")]
[JsonDerivedType(typeof(UnsubscribeMessage), "unsubscribe")]
[JsonDerivedType(typeof(PublishMessage), "publish")]
[JsonDerivedType(typeof(SendPrivateMessage), "private")]
[JsonDerivedType(typeof(AddFriendsMessage), "addFriends")]
[JsonDerivedType(typeof(RemoveFriendsMessage), "removeFriends")]
[JsonDerivedType(typeof(SetStatusMessage), "setStatus")]
[JsonDerivedType(typeof(ChatWelcomeMessage), "welcome")]
[JsonDerivedType(typeof(ChatPongMessage), "pong")]
[JsonDerivedType(typeof(ChatErrorMessage), "error")]
[JsonDerivedType(typeof(SubscribedMessage), "subscribed")]
[JsonDerivedType(typeof(UnsubscribedMessage), "unsubscribed")]
[JsonDerivedType(typeof(ChannelMessageEvent), "channelMessage")]
[JsonDerivedType(typeof(PrivateMessageEvent), "privateMessage")]
[JsonDerivedType(typeof(FriendStatusEvent), "status")]
public abstract record ChatMessage;

// ---- client -> service ----

/// <summary>First message: <see cref="UserId"/> must be the display name of the ticket's account.</summary>
public sealed record ChatConnectMessage(string AppId, string AppVersion, string UserId, string Ticket) : ChatMessage;

public sealed record ChatPingMessage(long ClientTime) : ChatMessage;

public sealed record SubscribeMessage(string[] Channels) : ChatMessage;

public sealed record UnsubscribeMessage(string[] Channels) : ChatMessage;

public sealed record PublishMessage(string Channel, string Message) : ChatMessage;

public sealed record SendPrivateMessage(string Target, string Message) : ChatMessage;

public sealed record AddFriendsMessage(string[] UserIds) : ChatMessage;

public sealed record RemoveFriendsMessage(string[] UserIds) : ChatMessage;

public sealed record SetStatusMessage(ChatUserStatus Status, string? Message) : ChatMessage;

// ---- service -> client ----

public sealed record ChatWelcomeMessage(string UserId, long ServerTime, int HeartbeatMs, int TimeoutMs) : ChatMessage;

public sealed record ChatPongMessage(long ClientTime, long ServerTime) : ChatMessage;

public sealed record ChatErrorMessage(ChatErrorCode Code, string Message) : ChatMessage;

public sealed record SubscribedMessage(string[] Channels) : ChatMessage;

public sealed record UnsubscribedMessage(string[] Channels) : ChatMessage;

public sealed record ChannelMessageEvent(string Channel, string Sender, string Message) : ChatMessage;

/// <summary>A private message; the sender receives a copy too (its <see cref="Sender"/> is then its own id).</summary>
public sealed record PrivateMessageEvent(string Sender, string Target, string Message) : ChatMessage;

/// <summary>A registered friend's state: sent on registration and whenever it changes.</summary>
public sealed record FriendStatusEvent(string UserId, ChatUserStatus Status, string? Message) : ChatMessage;
