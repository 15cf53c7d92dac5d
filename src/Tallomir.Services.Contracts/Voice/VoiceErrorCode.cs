namespace Tallomir.Services.Contracts.Voice;

/// <summary>Why the voice service or the voice engine refused or failed something. The numbers are on the wire.</summary>
public enum VoiceErrorCode
{
    None = 0,
    /// <summary>A malformed or unexpected message, or an argument out of range.</summary>
    InvalidRequest = 1,
    /// <summary>The session ticket is missing, unknown or expired.</summary>
    InvalidTicket = 2,
    /// <summary>The account is not a member of a running room of that name.</summary>
    NotMember = 3,
    /// <summary>The key is not a key of this service at all.</summary>
    InvalidKey = 4,
    /// <summary>The key's signature does not match: forged or altered.</summary>
    BadSignature = 5,
    /// <summary>The key has run out.</summary>
    KeyExpired = 6,
    /// <summary>The key was issued for another channel.</summary>
    WrongChannel = 7,
    /// <summary>The key was issued for another user id.</summary>
    WrongUid = 8,
    /// <summary>The application id is empty or not this service's.</summary>
    InvalidAppId = 9,
    /// <summary>The channel has as many members as it may hold.</summary>
    ChannelFull = 10,
    /// <summary>Another member already speaks with that user id.</summary>
    UidInUse = 11,
    /// <summary>A frame over the size limit.</summary>
    TooLarge = 12,
    /// <summary>Control messages sent faster than allowed.</summary>
    RateLimited = 13,
    /// <summary>Nothing heard from the peer within the heartbeat time.</summary>
    HeartbeatTimeout = 14,
    /// <summary>The same user joined again from another connection.</summary>
    Replaced = 15,
    /// <summary>The voice service could not be reached or the connection broke.</summary>
    ConnectionFailed = 16,
    /// <summary>The engine is already in (or joining) a channel.</summary>
    AlreadyInChannel = 17,
    /// <summary>The engine was destroyed.</summary>
    NotInitialized = 18,
}

/// <summary>Why a member left the channel.</summary>
public enum VoiceOfflineReason
{
    /// <summary>The member left on purpose.</summary>
    Quit = 0,
    /// <summary>The member's connection went silent or broke.</summary>
    Dropped = 1,
}
