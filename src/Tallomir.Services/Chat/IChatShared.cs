using Tallomir.Services.Contracts.Chat;

namespace Tallomir.Services.Chat;

/// <summary>
/// Channels and friends' status across the processes of the service (the nodes of a cluster): a process says which
/// channels it hears and whose status it follows, and hands on what is published and changed here. Called outside
/// the hub's lock. One process on its own has none.
/// </summary>
public interface IChatShared
{
    /// <summary>This process hears the channel now (its first listener here came), or no longer (its last left).</summary>
    void Listening(string appId, string channel, bool listening);

    /// <summary>A message published here; the other processes that hear the channel deliver the frame to their listeners.</summary>
    void Published(string appId, string channel, byte[] frame);

    /// <summary>This process follows the user's status now (its first watcher here came), or no longer.</summary>
    void Watching(string appId, string userId, bool watching);

    /// <summary>The user, connected here, set its status; the status is as its friends see it.</summary>
    void StatusChanged(string appId, string userId, ChatUserStatus status, string? message);

    /// <summary>The user's status as friends see it, from the process it is connected to; null when it is connected nowhere.</summary>
    (ChatUserStatus Status, string? Message)? StatusOf(string appId, string userId);
}
