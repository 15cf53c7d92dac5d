using System.Text.Json.Serialization;

namespace Tallomir.Services.Contracts.Voice;

/// <summary>Every text message of the voice channel, in both directions; "t" names the kind on the wire.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "t", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
// client -> service
[JsonDerivedType(typeof(VoiceJoinMessage), "join")]
[JsonDerivedType(typeof(VoiceLeaveMessage), "leave")]
[JsonDerivedType(typeof(VoicePingMessage), "ping")]
[JsonDerivedType(typeof(VoiceMuteMessage), "mute")]
// service -> client
[JsonDerivedType(typeof(VoiceJoinedMessage), "joined")]
[JsonDerivedType(typeof(VoiceRefusedMessage), "refused")]
[JsonDerivedType(typeof(VoicePongMessage), "pong")]
[JsonDerivedType(typeof(VoiceUserJoinedMessage), "userJoined")]
[JsonDerivedType(typeof(VoiceUserOfflineMessage), "userOffline")]
[JsonDerivedType(typeof(VoiceUserMutedMessage), "userMuted")]
[JsonDerivedType(typeof(VoiceKeyExpiredMessage), "keyExpired")]
public abstract record VoiceMessage;

/// <summary>The first message of a connection. <see cref="Uid"/> 0 takes the uid the key was issued for.</summary>
public sealed record VoiceJoinMessage(string AppId, string Key, string Channel, uint Uid, string? Info) : VoiceMessage;

/// <summary>Leaves the channel; the service closes the connection afterwards.</summary>
public sealed record VoiceLeaveMessage : VoiceMessage;

/// <summary>Heartbeat; any frame counts, this one is for quiet times (microphone off).</summary>
public sealed record VoicePingMessage : VoiceMessage;

/// <summary>The sender switched its microphone stream off or on.</summary>
public sealed record VoiceMuteMessage(bool Muted) : VoiceMessage;

/// <summary>The join succeeded: the uid in use and the members already in the channel.</summary>
public sealed record VoiceJoinedMessage(string Channel, uint Uid, List<VoiceMember> Members) : VoiceMessage;

/// <summary>The join (or the connection) was refused; the service closes the connection afterwards.</summary>
public sealed record VoiceRefusedMessage(VoiceErrorCode Code, string Message) : VoiceMessage;

public sealed record VoicePongMessage : VoiceMessage;

public sealed record VoiceUserJoinedMessage(uint Uid, bool Muted) : VoiceMessage;

public sealed record VoiceUserOfflineMessage(uint Uid, VoiceOfflineReason Reason) : VoiceMessage;

public sealed record VoiceUserMutedMessage(uint Uid, bool Muted) : VoiceMessage;

/// <summary>The key this connection joined with has run out. The connection stays; a new join needs a new key.</summary>
public sealed record VoiceKeyExpiredMessage : VoiceMessage;

/// <summary>A member of a channel as the join answer lists it.</summary>
public sealed record VoiceMember(uint Uid, bool Muted);

/// <summary>Body of a join-key request.</summary>
public sealed record VoiceKeyRequest(string ChannelName);

/// <summary>A join key for one channel and one uid, valid until <see cref="ExpiresAt"/> (Unix seconds).</summary>
public sealed record VoiceKeyAnswer(string Key, string ChannelName, uint Uid, long ExpiresAt);

/// <summary>Body of a refused key request.</summary>
public sealed record VoiceErrorAnswer(VoiceErrorCode Code, string Message);
