using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;
using static Tallomir.Game.Shell.UIManagerMainMenu;

namespace Tallomir.EndToEnd.Tests.Menu;

/// <summary>The main menu's screens once the player is in: the tables, the messages, the back key.</summary>
public sealed class MainMenuScreensTests
{
    [Fact]
    public async Task Play_opens_the_row_of_tables_whose_tile_opens_the_stake_panel_and_the_start_asks_for_a_table()
    {
        await using var m = await MenuRun.StartAsync();
        var menu = m.Register("tables", "Hadi");
        Assert.True(m.Press("Canvas/Screens/MainMenu_mainScreen/Play"));
        m.Run.Host.Step(2);
        Assert.True(m.Shown(screenIds.MainMenu_configurationScreen));
        Assert.True(menu.background!.ActiveSelf);
        Assert.True(m.Press("Canvas/Screens/MainMenu_configurationScreen/Row/Content/Mode2/Play"));
        m.Run.Host.Step(2);
        Assert.True(menu.tables!.gameConfigurationPanel!.ActiveSelf);
        Assert.True(m.Press("Canvas/GameConfigurationPanel/Panel/Start"));
        m.Run.Host.Step(2);
        Assert.Equal(["connect Hadi", "room 2 1000"], m.Rooms.Calls);
    }

    [Fact]
    public async Task A_backend_message_is_shown_once_for_ten_seconds()
    {
        await using var m = await MenuRun.StartAsync();
        var menu = m.Register("told", "Farah");
        userManagerPlayfab.serverMessage = "The table closed.";
        m.Run.Host.Step();
        Assert.Equal("The table closed.", menu.shownMessage);
        Assert.Equal("", userManagerPlayfab.serverMessage);
        m.Run.Host.Advance(9.8);
        Assert.Equal("The table closed.", menu.shownMessage);
        m.Run.Host.Advance(0.4);
        Assert.Equal("", menu.shownMessage);
        m.Run.Host.Advance(12);
        Assert.Equal("", menu.shownMessage);
        Assert.Equal("The table closed.", menu.LoggingText!.Value);
    }

    [Fact]
    public async Task The_back_key_quits_on_the_main_screen_and_does_nothing_elsewhere()
    {
        await using var m = await MenuRun.StartAsync();
        var menu = m.Register("back", "Ziad");
        menu.ShowMainMenu_configurationScreen();
        m.Run.Host.Hold(KeyCode.Escape);
        m.Run.Host.Step(3);
        m.Run.Host.Release(KeyCode.Escape);
        // A quit is carried out a few seconds after it is asked for: long enough to see none was.
        m.Run.Host.Advance(5);
        Assert.False(m.Run.Host.HasQuit);
        Assert.True(m.Shown(screenIds.MainMenu_configurationScreen));
        menu.ShowMainMenu_mainScreen();
        m.Run.Host.Hold(KeyCode.Escape);
        m.Run.Host.Step();
        m.Run.Host.Until(() => m.Run.Host.HasQuit, 10, "the quit");
    }
}
