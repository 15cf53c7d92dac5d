/*
 * Runs the registration scene by itself, first with working services and then with a probe page
 * that does not answer. The scene waits about a second before its automatic login, so the tests
 * move time forward by hand to look at both sides of that delay. The static autoLoginStarted
 * belongs to the run and not to the scene object, which is how a second load of the scene in the
 * same run goes without another login.
 */
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;
using static Tallomir.Game.Shell.UIManagerRegister;

namespace Tallomir.EndToEnd.Tests.Menu;

/// <summary>The registration scene: its own start and automatic login, once per run, and its answer without a network.</summary>
[Collection(GameInThisProcess.Name)]
public sealed class RegisterSceneTests
{
    /// <summary>
    /// Looked up on every use, because each load of the scene makes a new object and a kept
    /// reference would point at the old one.
    /// </summary>
    private static UIManagerRegister Register => EngineObject.FindObjectOfType<UIManagerRegister>()!;

    /// <summary>
    /// Counts login calls of every kind by their common prefix, so a second login fails the test
    /// whichever method it uses.
    /// </summary>
    private static int Logins(MenuRun m) => m.World.Scripts.Calls.Count(c => c.StartsWith("backend/Login", StringComparison.Ordinal));

    [Fact]
    public async Task The_first_entry_logs_in_a_second_after_its_start_and_a_second_entry_shows_its_first_screen_without_another_login()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        m.NewRun("register");
        SceneManager.LoadScene(UIScenes.UI_RegisterSceneName);
        m.Run.Host.Step();
        Assert.Equal(screenIds.Register_mainScreen, Register.currentSubscreen);
        // 0.5 and then 0.6 seconds stand on either side of the one-second delay: nothing has
        // started at 0.5, and the login has by 1.1.
        m.Run.Host.Advance(0.5);
        Assert.False(autoLoginStarted);
        m.Run.Host.Advance(0.6);
        Assert.True(autoLoginStarted);
        // No account on the device: a guest is made and the nickname is asked for.
        m.Until(() => Register.currentSubscreen == screenIds.Register_chooseNickNameScreen, "the nickname screen");
        Assert.Equal(1, Prefs.GetInt(PlayerKeys.registered));

        m.Type(Register.registerDisplayName!, "Reem");
        Assert.True(m.Press("Canvas/Screens/Register_chooseNickNameScreen/Panel/Save"));
        m.Until(() => SceneManager.GetActiveScene().Name == UIScenes.UI_MainMenuSceneName && UIManagerMainMenu.instance is { menuReady: true },
            "the main menu");
        Assert.Equal("Reem", userManagerPlayfab.instance.displayName);

        // Counted once the main menu is ready, so the first entry's logins are all in the
        // baseline.
        var logins = Logins(m);
        SceneManager.LoadScene(UIScenes.UI_RegisterSceneName);
        m.Run.Host.Step();
        // Twice the delay, so a second automatic login would have had time to start and be
        // counted.
        m.Run.Host.Advance(2);
        m.Run.Settle();
        Assert.Equal(screenIds.Register_mainScreen, Register.currentSubscreen);
        Assert.True(m.Run.Host.World.ActiveScene.Name == UIScenes.UI_RegisterSceneName);
        Assert.Equal(logins, Logins(m));
    }

    [Fact]
    public async Task Without_a_network_the_registration_scene_says_so_and_its_button_quits()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        // The probe page on a port nobody listens on: the scene finds no connection.
        m.NewRun("cut", tune: s => s with { ProbePage = "http://127.0.0.1:9/" });
        SceneManager.LoadScene(UIScenes.UI_RegisterSceneName);
        // Just past the one-second delay, after which the scene looks for a connection.
        m.Run.Host.Advance(1.1);
        m.Until(() => Register.shownMessage.Length > 0, "the message");
        Assert.Equal(Localization.Get(LEKeys.InternetConnectionMessage), Register.shownMessage);
        Assert.True(m.Press("Canvas/MessagePanel/Panel/Buttons/OK"));
        m.Run.Host.Until(() => m.Run.Host.HasQuit, 10, "the quit");
    }
}
