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
}
