namespace Tallomir.Services.Chat;

/// <summary>
/// Users connected to other processes of the same service (the nodes of a cluster). One process on its own has
/// none, and registers nothing here.
/// </summary>
public interface IChatElsewhere
{
    /// <summary>The user connected here; messages for it elsewhere now come to this process.</summary>
    void Connected(string appId, string userId);

    /// <summary>The user's connection here ended.</summary>
    void Disconnected(string appId, string userId);

    /// <summary>Delivers a frame to the user where it is connected; false when it is connected nowhere.</summary>
    bool Deliver(string appId, string userId, byte[] frame);
}
