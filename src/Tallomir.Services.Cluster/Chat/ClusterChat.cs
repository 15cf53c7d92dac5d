using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Chat;
using Tallomir.Services.Contracts.Chat;

namespace Tallomir.Services.Cluster.Chat;

/// <summary>The part of a node that holds chat sockets: other nodes hand it frames for users connected here.</summary>
public interface IChatNode : IGrainObserver
{
    Task<bool> Deliver(string appId, string userId, byte[] frame);

    /// <summary>A message published on another node, for this node's listeners of the channel.</summary>
    Task Published(string appId, string channel, byte[] frame);

    /// <summary>A status frame of a user connected on another node, for this node's watchers of the user.</summary>
    Task Status(string appId, string userId, byte[] frame);
}

/// <summary>One channel of one application, keyed by both: the nodes that have listeners of it.</summary>
public interface IChatChannelGrain : IGrainWithStringKey
{
    Task Listen(string node, IChatNode relay, bool listening);

    /// <summary>Hands the frame to every listening node but the one it was published on, in the order published.</summary>
    Task Publish(string node, byte[] frame);
}

// Kept while a node listens: a channel that lost its activation would forget who to tell.
[KeepAlive]
internal sealed class ChatChannelGrain(ILogger<ChatChannelGrain> logger) : Grain, IChatChannelGrain
{
    private readonly Dictionary<string, IChatNode> nodes = new(StringComparer.Ordinal);

    public Task Listen(string node, IChatNode relay, bool listening)
    {
        if (listening) nodes[node] = relay;
        else if (nodes.Remove(node) && nodes.Count == 0) DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public Task Publish(string node, byte[] frame) =>
        Fan.OutAsync(nodes, node, r => r.Published(KeyParts.App(this.GetPrimaryKeyString()), KeyParts.User(this.GetPrimaryKeyString()), frame), logger);
}

internal static class Fan
{
    /// <summary>Calls every node but <paramref name="except"/>; a node that does not answer is dropped (its users reconnect elsewhere).</summary>
    public static async Task OutAsync(Dictionary<string, IChatNode> nodes, string? except, Func<IChatNode, Task> call, ILogger logger)
    {
        var calls = nodes.Where(n => n.Key != except).Select(async n =>
        {
            try
            {
                await call(n.Value);
                return null;
            }
            catch (Exception e)
            {
                logger.LogInformation(e, "A chat node did not answer; it is dropped from the ones told");
                return n.Key;
            }
        }).ToList();
        foreach (var gone in await Task.WhenAll(calls))
            if (gone != null) nodes.Remove(gone);
    }
}

/// <summary>One chat user of one application, keyed by both: it knows the node the user is connected to.</summary>
public interface IChatUserGrain : IGrainWithStringKey
{
    Task Connected(string node, IChatNode relay);

    Task Disconnected(string node);

    /// <summary>The node follows the user's status now, or no longer.</summary>
    Task Watch(string node, IChatNode relay, bool watching);

    /// <summary>The user set its status (as its friends see it) on the node it is connected to.</summary>
    Task SetStatus(string node, ChatUserStatus status, string? message);

    /// <summary>The user's status as friends see it; null when it is connected nowhere.</summary>
    Task<FriendStatus?> Status();

    /// <summary>Hands the frame to the user's node; false when the user is connected nowhere.</summary>
    Task<bool> Deliver(byte[] frame);
}

[GenerateSerializer, Immutable]
public sealed record FriendStatus([property: Id(0)] ChatUserStatus Status, [property: Id(1)] string? Message);

// Kept while the user is connected or watched (it lets itself go when neither): losing it would forget both.
[KeepAlive]
internal sealed class ChatUserGrain(ILogger<ChatUserGrain> logger) : Grain, IChatUserGrain
{
    private readonly Dictionary<string, IChatNode> watchers = new(StringComparer.Ordinal);
    private string? node;
    private IChatNode? relay;
    private FriendStatus status = new(ChatUserStatus.Offline, null);

    public Task Connected(string node, IChatNode relay)
    {
        this.node = node;
        this.relay = relay;
        return Tell(new FriendStatus(ChatUserStatus.Online, null));
    }

    public Task Disconnected(string node)
    {
        // A later connection on another node has taken the user over already.
        if (this.node != node) return Task.CompletedTask;
        this.node = null;
        relay = null;
        Idle();
        return Tell(new FriendStatus(ChatUserStatus.Offline, null));
    }

    public Task Watch(string node, IChatNode relay, bool watching)
    {
        if (watching) watchers[node] = relay;
        else if (watchers.Remove(node)) Idle();
        return Task.CompletedTask;
    }

    public Task SetStatus(string node, ChatUserStatus status, string? message) =>
        this.node == node ? Tell(new FriendStatus(status, message)) : Task.CompletedTask;

    public Task<FriendStatus?> Status()
    {
        Idle();
        return Task.FromResult(relay == null ? null : status);
    }

    private void Idle()
    {
        if (relay == null && watchers.Count == 0) DeactivateOnIdle();
    }

    // The user's own node told its watchers already.
    private Task Tell(FriendStatus now)
    {
        status = now;
        var key = this.GetPrimaryKeyString();
        var frame = ChatFrames.Status(KeyParts.User(key), now);
        return Fan.OutAsync(watchers, node, r => r.Status(KeyParts.App(key), KeyParts.User(key), frame), logger);
    }

    public async Task<bool> Deliver(byte[] frame)
    {
        if (relay == null)
        {
            Idle();
            return false;
        }
        try
        {
            if (await relay.Deliver(KeyParts.App(this.GetPrimaryKeyString()), KeyParts.User(this.GetPrimaryKeyString()), frame)) return true;
        }
        catch (Exception e)
        {
            logger.LogInformation(e, "A chat user's node did not answer; the user counts as offline");
        }
        node = null;
        relay = null;
        return false;
    }
}

internal static class ChatFrames
{
    public static byte[] Status(string userId, FriendStatus status) =>
        System.Text.Json.JsonSerializer.SerializeToUtf8Bytes<Tallomir.Services.Contracts.Chat.ChatMessage>(
            new FriendStatusEvent(userId, status.Status, status.Message), Tallomir.Services.Contracts.Wire.Json);
}

internal static class KeyParts
{
    public static string Of(string appId, string userId) => appId + "\n" + userId;
    public static string App(string key) => key[..key.IndexOf('\n')];
    public static string User(string key) => key[(key.IndexOf('\n') + 1)..];
}

/// <summary>
/// The chat of a node in a cluster: a user connected here is registered with its grain, and a private message to
/// a user not connected here goes through that grain to the user's node.
/// </summary>
public sealed class ClusterChat(IGrainFactory grains, IServiceProvider services, ILogger<ClusterChat> logger) : IChatElsewhere, IChatShared, IChatNode
{
    private readonly string nodeId = Guid.NewGuid().ToString("N");
    private IChatNode? reference;

    private IChatNode Reference => reference ??= grains.CreateObjectReference<IChatNode>(this);

    // Resolved late: the hub itself is built with this as its way to the other nodes.
    private ChatHub Hub => services.GetRequiredService<ChatHub>();

    private IChatUserGrain User(string appId, string userId) => grains.GetGrain<IChatUserGrain>(KeyParts.Of(appId, userId));

    public void Connected(string appId, string userId) => Wait(User(appId, userId).Connected(nodeId, Reference), "connect");

    public void Disconnected(string appId, string userId) => Wait(User(appId, userId).Disconnected(nodeId), "disconnect");

    public bool Deliver(string appId, string userId, byte[] frame)
    {
        try
        {
            return User(appId, userId).Deliver(frame).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            logger.LogWarning(e, "A private message could not be handed to the cluster");
            return false;
        }
    }

    Task<bool> IChatNode.Deliver(string appId, string userId, byte[] frame) => Task.FromResult(Hub.DeliverHere(appId, userId, frame));

    Task IChatNode.Published(string appId, string channel, byte[] frame)
    {
        Hub.PublishHere(appId, channel, frame);
        return Task.CompletedTask;
    }

    Task IChatNode.Status(string appId, string userId, byte[] frame)
    {
        Hub.StatusHere(appId, userId, frame);
        return Task.CompletedTask;
    }

    private IChatChannelGrain Channel(string appId, string channel) => grains.GetGrain<IChatChannelGrain>(KeyParts.Of(appId, channel));

    public void Listening(string appId, string channel, bool listening) => Wait(Channel(appId, channel).Listen(nodeId, Reference, listening), "channel");

    public void Published(string appId, string channel, byte[] frame) => Wait(Channel(appId, channel).Publish(nodeId, frame), "message");

    public void Watching(string appId, string userId, bool watching) => Wait(User(appId, userId).Watch(nodeId, Reference, watching), "friend");

    public void StatusChanged(string appId, string userId, ChatUserStatus status, string? message) =>
        Wait(User(appId, userId).SetStatus(nodeId, status, message), "status");

    public (ChatUserStatus Status, string? Message)? StatusOf(string appId, string userId)
    {
        try
        {
            return User(appId, userId).Status().GetAwaiter().GetResult() is { } s ? (s.Status, s.Message) : null;
        }
        catch (Exception e)
        {
            logger.LogWarning(e, "A friend's status could not be read from the cluster; it shows as offline");
            return null;
        }
    }

    private void Wait(Task call, string what)
    {
        try
        {
            call.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // Messages from other nodes miss this user until it connects again; this node's own still reach it.
            logger.LogWarning(e, "The chat user's {What} could not be told to the cluster", what);
        }
    }
}
