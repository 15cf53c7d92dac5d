using Tallomir.Engine;
using Tallomir.Game.Backend;
using Tallomir.Game.League;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rooms;
using Tallomir.Game.Shell;
using Tallomir.Game.Social;
using Tallomir.Game.Voice;

namespace Tallomir.Game;

/// <summary>
/// Everything one run of the game is wired with, apart from the classes' own instances and flags: where the
/// services are, the back-end connection, the room client's settings, how the menu reaches the rooms, the account
/// the match sees, the avatar downloads, the voice settings and the name asked for at launch. The window and every
/// test device make it in one place (<c>GameStart.Compose</c>, or <see cref="Begin"/> directly); the classes'
/// own static members named for these read and write the current run's.
/// </summary>
public sealed class GameRun
{
    private static GameRun? current;
    private BackendConnection? backend;
    private World? pumpedWorld;
    private IMatchAccount? matchAccount;
    private RoomConnectionSettings? roomConnection;

    private GameRun(GameSettings settings) => Settings = settings;

    /// <summary>The run under way; without a <see cref="Begin"/> one made from the default settings sources.</summary>
    public static GameRun Current => current ??= new GameRun(GameSettings.Load(Environment.GetCommandLineArgs().Skip(1).ToArray()));

    /// <summary>The game's settings, with the services' address in <see cref="GameSettings.Services"/>.</summary>
    public GameSettings Settings { get; set; }

    /// <summary>Settings of the room client's next connection.</summary>
    public RoomConnectionSettings RoomConnection
    {
        // Made on first read: its default address is this run's services.
        get => roomConnection ??= new RoomConnectionSettings();
        set => roomConnection = value;
    }

    /// <summary>How the menu reaches the rooms; none: the menu offers no table.</summary>
    public IMenuRoomController? MenuRooms { get; set; }

    /// <summary>The display name a new guest account takes; empty: generated, or the old one kept.</summary>
    public string RequestedDisplayName { get; set; } = "";

    /// <summary>The back-end as the match sees it: the game's facade unless another is set (a test device's own).</summary>
    public IMatchAccount? MatchAccount
    {
        get => matchAccount ??= new FacadeMatchAccount();
        set => matchAccount = value;
    }

    /// <summary>Where avatar pictures are downloaded and the chosen avatar is stored.</summary>
    public IAvatarDownloads? AvatarDownloads { get; set; }

    public IAvatarProfile? AvatarProfile { get; set; }

    /// <summary>What quitting does first (the facade's logout).</summary>
    public Action? LogoutBeforeQuit { get; set; }

    /// <summary>Settings of the voice engine, read when the match scene wakes.</summary>
    public VoiceChatSettings VoiceSettings { get; set; } = new();

    /// <summary>The back-end's and the social network's clients of this run, made on first use.</summary>
    public BackendConnection Backend
    {
        get
        {
            EnsurePumping();
            return backend ??= new BackendConnection(Settings);
        }
    }

    /// <summary>The connection if one was made, without making one (for harnesses watching a device).</summary>
    public BackendConnection? ExistingBackend => backend;

    /// <summary>Ends the run before (see <see cref="Reset"/>) and starts a new one with these settings.</summary>
    public static GameRun Begin(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Reset();
        current = new GameRun(settings);
        return current;
    }

    /// <summary>
    /// Forgets the run and the game's class-wide state of it, as a new process would: the connection closes, the
    /// facade, presence and nickname client forget their player. Tests run many runs in one process.
    /// </summary>
    public static void Reset()
    {
        current?.backend?.Dispose();
        current = null;
        userManagerPlayfab.ResetForNewRun();
        OnlineStatusManager.ResetForNewRun();
        UIManagerMainMenu.ResetForNewRun();
        InvitationsManager.ResetForNewRun();
        Name.ResetForNewRun();
    }

    /// <summary>Adds the hook that delivers the back-end's callbacks to the running world, once per world.</summary>
    public void EnsurePumping()
    {
        var world = World.Current;
        if (ReferenceEquals(pumpedWorld, world)) return;
        pumpedWorld = world;
        if (world.Hooks.BeforeUpdate.Names.Contains(BackendConnection.PumpHookName)) return;
        // The hosts already pump web results each frame; this hook delivers the back-end's callbacks.
        world.Hooks.BeforeUpdate.Add(BackendConnection.PumpHookName, () => current?.backend?.Callbacks.Drain());
    }
}
