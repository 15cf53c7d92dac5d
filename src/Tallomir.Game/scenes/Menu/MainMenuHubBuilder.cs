using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;
using static Tallomir.Game.Shell.UIManagerMainMenu;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The main menu scene: the felt, the menu's screens (each from its own builder), its overlays, the player panel,
/// the exit question, the cover shown until the login is done and the message panel on top. In Arabic every screen
/// is mirrored. The builder yields its progress, so the loading scene shows it.
/// </summary>
public static class MainMenuHubBuilder
{
    /// <summary>
    /// The overlays of later work, by the name of the main screen's button that opens them ("friends", "ranks",
    /// "leagues", "gift"): each builds itself under the canvas and answers what the button does. A button whose
    /// overlay is not here is hidden.
    /// </summary>
    public static readonly Dictionary<string, Func<RectTransform, UIManagerMainMenu, Action>> Overlays = new(StringComparer.Ordinal)
    {
        ["leagues"] = LeagueScreenBuilder.Build,
    };

    public static IEnumerable<float> Build()
    {
        foreach (var share in PersistentObjects.Ensure()) yield return share * 0.2f;
        var rtl = Localization.IsArabicActive;
        var pictures = ShellPictures.Default;
        var canvas = Widgets.Canvas();
        var felt = Widgets.Background(canvas);
        felt.GameObject.AddComponent<BackgroundFader>().images = pictures.Backgrounds;
        var menu = new GameObject("UIManagerMainMenu").AddComponent<UIManagerMainMenu>();
        menu.canvasRoot = canvas;
        menu.backgroundUI = felt;
        menu.mainBG = pictures.Backgrounds[0];
        menu.configrationBG = pictures.Backgrounds[1];
        yield return 0.25f;

        // Behind every screen but the main one the felt is dimmed.
        var dim = Widgets.Fill(canvas, "ScreenBackground");
        Widgets.Picture(dim, pictures.Dim, new Color(1, 1, 1, 0.55f));
        menu.background = dim.GameObject;
        dim.GameObject.SetActive(false);

        var screens = Widgets.Fill(canvas, "Screens");
        foreach (var id in Enum.GetValues<screenIds>())
        {
            if (id is screenIds.MainMenu_settingsScreen or screenIds.MainMenu_friendsInviteScreen or screenIds.MainMenu_shopScreen) continue;
            var screen = Widgets.Fill(screens, id.ToString());
            screen.GameObject.SetActive(false);
            menu.mainMenuScreens[(int)id] = screen.GameObject;
        }
        RectTransform Screen(screenIds id) => (RectTransform)menu.mainMenuScreens[(int)id]!.Transform;

        var tiles = MainScreenBuilder.Build(Screen(screenIds.MainMenu_mainScreen), menu, rtl);
        yield return 0.45f;
        LoginScreensBuilder.Build(Screen(screenIds.Register_chooseNickNameScreen), Screen(screenIds.Register_forgetPasswordScreen),
            Screen(screenIds.Register_RecoverData), menu, rtl);
        TableScreenBuilder.Build(Screen(screenIds.MainMenu_configurationScreen), canvas, menu, rtl);
        yield return 0.6f;
        HelpScreenBuilder.Build(Screen(screenIds.MainMenu_helpScreen), menu, rtl);
        tiles["help"].GameObject.SetActive(menu.HasScreen(screenIds.MainMenu_helpScreen));
        WaitingScreensBuilder.Build(Screen(screenIds.MainMenu_challengesScreen), Screen(screenIds.MainMenu_challengeInviteWaiting), menu, rtl);
        SettingsOverlayBuilder.BuildEmailScreen(Screen(screenIds.MainMenu_setEmailPasswordScreen), menu, rtl);
        yield return 0.7f;

        menu.mainMenuScreens[(int)screenIds.MainMenu_settingsScreen] = SettingsOverlayBuilder.Build(canvas, menu, rtl);
        menu.mainMenuScreens[(int)screenIds.MainMenu_shopScreen] = ShopOverlayBuilder.Build(canvas, menu, rtl);
        foreach (var (name, build) in Overlays)
            MainScreenBuilder.Bind(tiles, name, build(canvas, menu));
        yield return 0.85f;

        PlayerInfoPanelBuilder.Build(canvas, menu, rtl);
        ExitPanelBuilder.Build(canvas, menu);
        BuildCover(canvas, menu);
        BuildMessagePanel(canvas, menu);
        menu.coinTemplate = CoinTemplate(canvas);

        // The screen that was open when the language changed is opened again in the new one.
        if (relayout is { } open && UIManagerMainMenu.gameStarted)
        {
            relayout = null;
            var reopen = menu.GameObject.AddComponent<ReopenScreen>();
            reopen.screen = open;
            reopen.settings = relayoutSettings;
        }
        yield return 1f;
    }

    /// <summary>The cover until the login is done: the title on the felt with a turning ring.</summary>
    private static void BuildCover(RectTransform canvas, UIManagerMainMenu menu)
    {
        var pictures = ShellPictures.Default;
        var cover = Widgets.Fill(canvas, "LoadingDataBackground");
        Widgets.Picture(cover, pictures.Backgrounds[0], raycast: true);
        StartupSceneBuilder.TitleCard(cover, new Vector2(0, 70));
        var ring = Widgets.Picture(cover, "Ring", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(46, 46), pictures.Ring);
        ring.GameObject.AddComponent<LoadingRing>();
        Widgets.Label(cover, "Status", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(800, 40), ShellText.Own(ShellText.SigningIn), 22, Widgets.TextMuted);
        menu.loadingDataBackground = cover.GameObject;
        cover.GameObject.SetActive(!UIManagerMainMenu.gameStarted);

        var busy = Widgets.Fill(canvas, "LoadingPanel");
        Widgets.Picture(busy, pictures.Dim, new Color(1, 1, 1, 0.5f), raycast: true);
        var spinner = Widgets.Picture(busy, "Ring", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84), pictures.Ring);
        spinner.GameObject.AddComponent<LoadingRing>();
        menu.loadingPanel = busy.GameObject;
        busy.GameObject.SetActive(false);
    }

    private static void BuildMessagePanel(RectTransform canvas, UIManagerMainMenu menu)
    {
        var (panel, message, buttons) = Widgets.MessagePanel(canvas);
        menu.Popup = panel;
        menu.popupText = message;
        menu.popupButton = Widgets.Button(buttons, "OK", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 64), ShellText.Localized(LEKeys.OK), null);
        menu.LoggingText = Widgets.Label(canvas, "LoggingText", new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(900, 20), "", 12,
            Widgets.TextMuted.WithAlpha(0f));
    }

    /// <summary>A coin that flies into the shop button (hidden; copies fly).</summary>
    private static GameObject CoinTemplate(RectTransform canvas)
    {
        var coin = Widgets.Picture(canvas, "FlyingCoin", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48), ShellPictures.Default.Coin);
        coin.GameObject.AddComponent<Tallomir.Game.Match.UIAnimatedCoin>();
        coin.GameObject.SetActive(false);
        return coin.GameObject;
    }
}

/// <summary>Opens a screen of the rebuilt menu once it has started (after a change of language).</summary>
public sealed class ReopenScreen : MonoBehaviour
{
    public screenIds screen;
    public bool settings;

    // After every start of the rebuilt scene, the menu's own included.
    protected override void Update()
    {
        Enabled = false;
        var menu = GetComponent<UIManagerMainMenu>();
        if (menu == null) return;
        switch (screen)
        {
            case screenIds.MainMenu_mainScreen: break;
            case screenIds.Register_chooseNickNameScreen: menu.ShowRegister_chooseNickNameScreen(); break;
            case screenIds.MainMenu_configurationScreen: menu.ShowMainMenu_configurationScreen(); break;
            default: menu.ShowScreen(screen); break;
        }
        if (settings) menu.ShowMainMenu_settingsScreen();
    }
}
