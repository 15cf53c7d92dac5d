using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tallomir.Services.Chat;

namespace Tallomir.Services.Cluster.Chat;

/// <summary>The part of a node that holds chat sockets: other nodes hand it frames for users connected here.</summary>
public interface IChatNode : IGrainObserver
{
    Task<bool> Deliver(string appId, string userId, byte[] frame);
}

/// <summary>One chat user of one application, keyed by both: it knows the node the user is connected to.</summary>
public interface IChatUserGrain : IGrainWithStringKey
{
    Task Connected(string node, IChatNode relay);

    Task Disconnected(string node);

    /// <summary>Hands the frame to the user's node; false when the user is connected nowhere.</summary>
    Task<bool> Deliver(byte[] frame);
}

internal sealed class ChatUserGrain(ILogger<ChatUserGrain> logger) : Grain, IChatUserGrain
{
    private string? node;
    private IChatNode? relay;

    public Task Connected(string node, IChatNode relay)
    {
        this.node = node;
        this.relay = relay;
        return Task.CompletedTask;
    }

    public Task Disconnected(string node)
    {
        // A later connection on another node has taken the user over already.
        if (this.node == node)
        {
            this.node = null;
            relay = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }

    public async Task<bool> Deliver(byte[] frame)
    {
        if (relay == null) return false;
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
public sealed class ClusterChat(IGrainFactory grains, IServiceProvider services, ILogger<ClusterChat> logger) : IChatElsewhere, IChatNode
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
