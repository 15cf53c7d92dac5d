using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Game.Backend;
using Tallomir.Game.Rooms;
using Tallomir.Game.Shell;
using Tallomir.Services.Client.Chat;

namespace Tallomir.Game.Social;

/// <summary>
/// The invitation channel: the chat client of the run, connected once the player is in, and the menu that shows
/// the invitations. The challenges fill in what travels over it.
/// </summary>
public static partial class InvitationsManager
{
    /// <summary>The menu on screen, which shows invitation popups.</summary>
    public static UIManagerMainMenu? uiManager;

    /// <summary>The run's chat client; made by the first connection.</summary>
    public static ChatClient? chatClient { get; private set; }

    private const string PumpHookName = "Tallomir.Chat";

    /// <summary>Connects the chat client as the signed-in player (once per run; a second call while connected does nothing).</summary>
    public static void Connect()
    {
        var facade = userManagerPlayfab.instance;
        var connection = BackendConnection.Current;
        var ticket = connection.Client.SessionTicket;
        if (string.IsNullOrEmpty(facade.displayName) || string.IsNullOrEmpty(ticket)) return;
        var rooms = PhotonController.connectionSettings;
        chatClient ??= new ChatClient(new ChatClientSettings
        {
            ServerAddress = GameSettings.Current.Services,
            Time = rooms.Time,
            Log = PlatformLog.Sink,
        });
        // Served once per frame, like the other network clients.
        if (!World.Current.Hooks.BeforeUpdate.Names.Contains(PumpHookName))
            World.Current.Hooks.BeforeUpdate.Add(PumpHookName, () => chatClient?.Service());
        if (chatClient.State == ChatState.Disconnected)
            chatClient.Connect(rooms.AppId, rooms.GameVersion, facade.displayName, ticket);
    }

    /// <summary>Forgets the run's client (a new run in the same process).</summary>
    internal static void ResetForNewRun()
    {
        chatClient?.Disconnect();
        chatClient = null;
        uiManager = null;
    }
}
