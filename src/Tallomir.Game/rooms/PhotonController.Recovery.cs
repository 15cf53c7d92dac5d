using Tallomir.Engine;
using Tallomir.Services.Client.Rooms;

namespace Tallomir.Game.Rooms;

// What the screens need beyond the room protocol to never leave a player waiting for nothing: refusals that come
// after a request was accepted, a connection that could not be restored, and a way to connect again later.
public sealed partial class PhotonController
{
    /// <summary>
    /// The service refused a create or join that the client had accepted; no armed callback hears of it, so a
    /// waiting screen listens here. Carries the service's own text, for the log.
    /// </summary>
    public event Action<string>? RoomEntryRefused;

    /// <summary>Raised when a whole reconnection routine ended without a connection.</summary>
    public event Action? ReconnectionFailed;

    /// <summary>True when public matchmaking can run now: connected, in the lobby, in no room.</summary>
    public bool ReadyForMatchmaking => client is { InLobby: true, InRoom: false };

    /// <summary>True while a connection is being made or restored.</summary>
    public bool Connecting => reconnectProcessing || client?.State is ClientState.Connecting;

    /// <summary>
    /// Starts connecting again when the connection is down and nothing is retrying: after a failed first
    /// connection (the services were not there at start) or after a reconnection routine gave up.
    /// </summary>
    public void EnsureConnected()
    {
        if (client is not { State: ClientState.Disconnected } || reconnectProcessing) return;
        Log("connecting again");
        if (!Count(client.ReconnectToMaster()).Accepted) return;
        wasConnected = false;
    }

    private void ReconnectionGaveUp()
    {
        Log("the connection could not be restored");
        ReconnectionFailed?.Invoke();
        if (MatchScreen.Current != null && SceneManager.GetActiveScene().Name == GamePlaySceneName)
            MatchScreen.Current.OnReconnectionGaveUp();
    }
}
