using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.EndToEnd.Tests.Backend;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Scenes;
using Tallomir.Game.Shell;

namespace Tallomir.EndToEnd.Tests.Menu;

/// <summary>
/// The main menu against the in-process services: the way-in's scenes registered as the game has them, the menu
/// entered the way the start-up screen enters it, buttons pressed with the pointer on the headless host.
/// </summary>
internal sealed class MenuRun : IAsyncDisposable
{
    private MenuRun(FacadeWorld world) => World = world;

    public FacadeWorld World { get; }
    public FacadeRun Run { get; private set; } = null!;

    public UIManagerMainMenu Menu => UIManagerMainMenu.instance ?? throw new InvalidOperationException("No menu on screen.");

    public static async Task<MenuRun> StartAsync(IDictionary<string, string?>? settings = null)
    {
        var world = await FacadeWorld.StartAsync(settings);
        var menu = new MenuRun(world);
        return menu;
    }

    /// <summary>A new run of the game on a device (its store kept from earlier runs), in English unless told.</summary>
    public void NewRun(string device, string language = Localization.EnglishSet, Func<GameSettings, GameSettings>? tune = null)
    {
        UIManagerMainMenu.ResetForNewRun();
        Run = World.NewRun(device, tune: tune);
        PlatformInfo.ServicesAddress = World.Services.BaseAddress.AbsoluteUri;
        GameSettingsManager.Forget();
        GameSettingsManager.instance.SetLanguage(language == Localization.ArabicSet ? 0 : 1);
        Rooms.Calls.Clear();
        MainMenuSceneController.roomController = Rooms;
        WayInScenes.Register();
    }

    /// <summary>The room controller's side, recorded (the rooms have tests of their own).</summary>
    public RecordedRooms Rooms { get; } = new();

    /// <summary>Enters the menu as the start-up screen does.</summary>
    public UIManagerMainMenu Enter()
    {
        SceneManager.LoadScene(UIScenes.UI_MainMenuSceneName);
        Run.Host.Step();
        return Menu;
    }

    public void Until(Func<bool> condition, string what) => Run.Until(condition, what);

    public bool Shown(UIManagerMainMenu.screenIds id) => Menu.mainMenuScreens[(int)id] is { ActiveInHierarchy: true };

    /// <summary>Presses a button by its path under the scene, in its middle; false when it is not on the screen.</summary>
    public bool Press(string path)
    {
        var go = GameObject.Find(path);
        if (go == null || !go.ActiveInHierarchy) return false;
        var corners = ((RectTransform)go.Transform).GetScreenCorners();
        var middle = (corners[0] + corners[2]) / 2;
        Run.Host.Click(middle.X, middle.Y);
        return true;
    }

    public static Vector2 Middle(GameObject go)
    {
        var corners = ((RectTransform)go.Transform).GetScreenCorners();
        return (corners[0] + corners[2]) / 2;
    }

    /// <summary>Types into a field as the player would: a tap on it, then the text.</summary>
    public void Type(InputField field, string text)
    {
        var middle = Middle(field.GameObject);
        Run.Host.Click(middle.X, middle.Y);
        field.Text = text;
    }

    /// <summary>First start on a device with a nickname, ending on the main screen.</summary>
    public UIManagerMainMenu Register(string device, string nickname)
    {
        NewRun(device);
        var menu = Enter();
        Until(() => Shown(UIManagerMainMenu.screenIds.Register_chooseNickNameScreen), "the nickname screen");
        Type(menu.registerDisplayName!, nickname);
        Assert.True(Press("Canvas/Screens/Register_chooseNickNameScreen/Panel/Save"));
        Until(() => menu.menuReady && Shown(UIManagerMainMenu.screenIds.MainMenu_mainScreen), "the main screen");
        return menu;
    }

    public async ValueTask DisposeAsync()
    {
        PlatformInfo.ServicesAddress = null;
        MainMenuSceneController.roomController = null;
        Localization.CurrentLanguageSet = Localization.ArabicSet;
        GameSettingsManager.Forget();
        await World.DisposeAsync();
    }
}

/// <summary>The room controller at the menu's boundary: what was asked of it.</summary>
internal sealed class RecordedRooms : IMenuRoomController
{
    public List<string> Calls { get; } = [];

    public bool isMasterClient => true;
    public bool readyForMatchmaking => true;
    public bool inRoom => false;
    public string currentRoomName => "";

    public event Action<string>? RoomEntryRefused { add { } remove { } }

    public void connectToServer(string name) => Calls.Add("connect " + name);
    public void EnsureConnected() { }
    public void createOrJoinRoom(int numberOfPlayers, int bet, Action<bool> callback) => Calls.Add($"room {numberOfPlayers} {bet}");
    public void loadMatch() => Calls.Add("load");
    public void leaveRoom(Action<bool>? callback) => callback?.Invoke(true);
}
