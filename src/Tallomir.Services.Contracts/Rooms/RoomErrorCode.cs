namespace Tallomir.Services.Contracts.Rooms;

/// <summary>
/// Why the rooms service (or the room client, before sending) refused something. The numbers travel on the
/// wire and never change meaning.
/// </summary>
public enum RoomErrorCode
{
    None = 0,
    /// <summary>The message could not be read, or a field is missing, too long or of the wrong kind.</summary>
    InvalidRequest = 1,
    /// <summary>Something other than the connect message came first.</summary>
    NotAuthenticated = 2,
    /// <summary>The session ticket is unknown, expired or belongs to a banned account.</summary>
    InvalidTicket = 3,
    /// <summary>The nickname is not the account's display name.</summary>
    NickNameMismatch = 4,
    /// <summary>The application id is not one this service serves.</summary>
    InvalidAppId = 5,
    /// <summary>The operation is not allowed in the connection's current state (e.g. joining while in a room).</summary>
    OperationNotAllowed = 6,
    RoomNotFound = 7,
    RoomFull = 8,
    RoomClosed = 9,
    RoomNameTaken = 10,
    /// <summary>Only the master client may do this.</summary>
    NotMasterClient = 11,
    /// <summary>Too many messages in a short time.</summary>
    TooManyRequests = 12,
    MessageTooLarge = 13,
    /// <summary>A service limit (rooms, properties, sizes) would be exceeded.</summary>
    LimitReached = 14,
    NotInRoom = 15,
    /// <summary>The target actor of a remote call is not an active member of the room.</summary>
    UnknownTarget = 16,
    ServerError = 17,
    /// <summary>A newer connection of the same account took this one's place.</summary>
    Replaced = 18,
    /// <summary>Client side only: the client is not connected (or not ready) for this call.</summary>
    NotConnected = 19,
    /// <summary>A room is invisible and the account is not one of its inactive members.</summary>
    RoomHidden = 20,
}
