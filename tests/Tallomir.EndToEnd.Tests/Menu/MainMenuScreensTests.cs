/*
 * Checks how the main menu behaves around a player: choosing a table, showing messages, the back
 * key, the player panel, the shop and invitations. Most tests sign a new player in with
 * MenuRun.Register, which returns with the main screen showing; the emulator test calls NewRun and
 * Enter itself because its start is meant to stop early. Time moves only as the test asks, by
 * frames with Step or by seconds with Advance, and Until waits for answers from the services.
 * Static hooks are set after the run begins, and those that would outlast the test are put back.
 */
using Tallomir.Engine;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;
using static Tallomir.Game.Shell.UIManagerMainMenu;

namespace Tallomir.EndToEnd.Tests.Menu;

/// <summary>The main menu's screens once the player is in: the tables, the messages, the back key.</summary>
[Collection(GameInThisProcess.Name)]
public sealed class MainMenuScreensTests
{
    [Fact]
    public async Task Play_opens_the_row_of_tables_whose_tile_opens_the_stake_panel_and_the_start_asks_for_a_table()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        var menu = m.Register("tables", "Hadi");
        Assert.True(m.Press("Canvas/Screens/MainMenu_mainScreen/Play"));
        m.Run.Host.Step(2);
        Assert.True(m.Shown(screenIds.MainMenu_configurationScreen));
        Assert.True(menu.background!.ActiveSelf);
        Assert.True(m.Press("Canvas/Screens/MainMenu_configurationScreen/Row/Content/Mode2/Play"));
        m.Run.Host.Step(2);
        Assert.True(menu.tables!.gameConfigurationPanel!.ActiveSelf);
        m.Until(() => userManagerPlayfab.instance.currentLoadingObject == null, "the balance");
        Assert.True(m.Press("Canvas/GameConfigurationPanel/Panel/Start"));
        // The balance is read first.
        m.Until(() => m.Rooms.Calls.Count > 1, "the search");
        // Register already left the connect entry, so the wait for more than one call ended on the
        // table request. It is recorded as the number of players, then the bet: two players at a
        // stake of 500.
        Assert.Equal(["connect Hadi", "room 2 500"], m.Rooms.Calls);
    }

    [Fact]
    public async Task A_backend_message_is_shown_once_for_ten_seconds()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        var menu = m.Register("told", "Farah");
        // The menu takes the text from this static field within one frame and empties it, which is
        // why the same message is not shown again.
        userManagerPlayfab.serverMessage = "The table closed.";
        m.Run.Host.Step();
        Assert.Equal("The table closed.", menu.shownMessage);
        Assert.Equal("", userManagerPlayfab.serverMessage);
        // The two advances stand on either side of the ten seconds: the message is still there
        // after 9.8 and gone after 10.2.
        m.Run.Host.Advance(9.8);
        Assert.Equal("The table closed.", menu.shownMessage);
        m.Run.Host.Advance(0.4);
        Assert.Equal("", menu.shownMessage);
        // Longer than a message stays up, so a second showing would have had time to begin.
        m.Run.Host.Advance(12);
        Assert.Equal("", menu.shownMessage);
        // The label keeps its last text after the message ends. Whether a message is up has to be
        // read from shownMessage, not from the label.
        Assert.Equal("The table closed.", menu.LoggingText!.Value);
    }

    [Fact]
    public async Task The_back_key_quits_on_the_main_screen_and_does_nothing_elsewhere()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        var menu = m.Register("back", "Ziad");
        menu.ShowMainMenu_configurationScreen();
        m.Run.Host.Hold(KeyCode.Escape);
        m.Run.Host.Step(3);
        // Released before the second half, so that the later Hold counts as a new press of the
        // key.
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

    [Fact]
    public async Task On_an_emulator_the_warning_is_shown_and_the_start_goes_no_further()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        m.NewRun("emulated");
        // Replaces the check with one that answers yes. It has to be in place before Enter,
        // because the start itself asks it.
        UIManagerMainMenu.emulatorCheck = () => true;
        var menu = m.Enter();
        m.Run.Settle();
        Assert.Equal(Localization.Get(LEKeys.EmulatorWarning), menu.shownMessage);
        // No back-end call at all means the start stopped ahead of the login, and the loading
        // cover stays up behind the warning.
        Assert.DoesNotContain(m.World.Scripts.Calls, c => c.StartsWith("backend/", StringComparison.Ordinal));
        Assert.True(menu.loadingDataBackground!.ActiveSelf);
    }

    [Fact]
    public async Task The_player_panel_saves_an_edited_nickname_when_it_closes_and_asks_nothing_otherwise()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        var menu = m.Register("panel", "Mona");
        // Counts the script call that saves an edited nickname. Being a function, it reads the log
        // afresh each time, so the same expression serves before and after the edit.
        int Renames() => m.World.Scripts.Count("insert_to_players.php:3");
        Assert.True(m.Press("Canvas/Screens/MainMenu_mainScreen/Profile/Portrait"));
        m.Run.Host.Step();
        Assert.True(menu.playerInfoPanel!.ActiveSelf);
        Assert.Equal("Mona", menu.info_userName!.Text);
        // A player who has not played yet gets a plain zero rate.
        Assert.Equal("0%", menu.info_winLoseRate!.Value);
        Assert.True(m.Press("Canvas/PlayerInfoPanel/Panel/Close"));
        // Settling first gives a rename sent late the time to reach the log before the count is
        // taken.
        m.Run.Settle();
        Assert.False(menu.playerInfoPanel.ActiveSelf);
        Assert.Equal(0, Renames());

        Assert.True(m.Press("Canvas/Screens/MainMenu_mainScreen/Profile/Portrait"));
        m.Type(menu.info_userName, "Mona the Bold");
        Assert.True(m.Press("Canvas/PlayerInfoPanel/Panel/Close"));
        m.Until(() => !menu.playerInfoPanel.ActiveSelf, "the panel closed after the rename");
        Assert.Equal(1, Renames());
        Assert.Equal("Mona the Bold", menu.userName!.Value);
        // The edit reaches the menu's label and the nickname script, while the facade's
        // displayName still holds the name given at registration. The two can differ after a
        // rename.
        Assert.Equal("Mona", userManagerPlayfab.instance.displayName);
    }

    [Fact]
    public async Task The_shop_buys_a_pack_of_the_catalogue_at_its_price_on_the_back_end_and_congratulates()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        var menu = m.Register("shopper", "Adel");
        Assert.True(m.Press("Canvas/Screens/MainMenu_mainScreen/Dock/Shop"));
        m.Run.Host.Step();
        Assert.True(menu.mainMenuScreens[(int)screenIds.MainMenu_shopScreen]!.ActiveSelf);
        Assert.Equal("5000", menu.shopCoinsText!.Value);
        // Takes the first pack that is priced in gems and contains coins. The pattern is false for
        // an item without a price, so taking .Value on the next line cannot fail for the chosen
        // pack.
        var pack = shopItems.First(i => PriceOf(i) is { Currency: "G0" } && i.BundledVirtualCurrencies.ContainsKey("S0"));
        var (_, price) = PriceOf(pack)!.Value;
        var coins = pack.BundledVirtualCurrencies["S0"];
        // -1 means that no answer has come yet; a balance of 0 is an answer too and ends the wait.
        var gems = -1;
        // A grant of 0 changes nothing and brings the current balance to the callback.
        Tallomir.Game.League.Name.GrantGems("G0", 0, g => gems = g);
        m.Until(() => gems >= 0, "the gem balance");
        // Checked before buying, so that too small a balance fails here with both numbers and not
        // later as a wait that runs out.
        Assert.True(gems >= price, $"{gems} gems for a pack of {price}");

        Assert.True(m.Press("Canvas/MainMenu_shopScreen/Panel/Packs/" + pack.ItemId + "/Buy"));
        m.Until(() => menu.shownMessage.Length > 0, "the congratulation");
        Assert.Equal(Localization.Get(LEKeys.CoinsCongrats), menu.shownMessage);
        // The price is paid in gems, so the coins only grow: a pack of 1000 would make 6000.
        Assert.Equal(5000 + coins, userManagerPlayfab.instance.userCurrenciesData.userQuinrows);
        Assert.Contains("backend/PurchaseItem", m.World.Scripts.Calls);
        // The label is waited for separately, because it may follow the stored balance by some
        // frames.
        m.Until(() => menu.shopCoinsText.Value == (5000 + coins).ToString(System.Globalization.CultureInfo.InvariantCulture), "the shop's balance");
    }

    [Fact]
    public async Task A_challenge_invitation_pops_up_under_the_current_screen_only_while_requests_are_accepted()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        var menu = m.Register("invited", "Sami");
        var templates = LocalizedTemplatesManager.instance!;
        var template = new GameObject("Invite Popup");
        // The template is inactive, so the check at the end can only be met by a copy the menu has
        // switched on. The name is compared by its start, which allows for a suffix on the copy.
        template.SetActive(false);
        templates.templates_EN[(int)TemplateType.ChallengeInvitePopupTemplate] = template;
        var filled = new List<object>();
        // An iterator's body does not run until it is first advanced, so an entry in the list
        // proves that the menu ran the routine and did not merely create it.
        static System.Collections.IEnumerator Fill(List<object> into, object invitation)
        {
            into.Add(invitation);
            yield return null;
        }
        fillInvitePopup = (_, invitation) => Fill(filled, invitation);
        try
        {
            GameSettingsManager.requests = false;
            menu.ShowChallengeInvitePopUp("from Omar");
            m.Run.Host.Step(3);
            Assert.Empty(filled);

            GameSettingsManager.requests = true;
            menu.ShowChallengeInvitePopUp("from Omar");
            m.Run.Host.Step(3);
            // A single entry also shows that the refused invitation was dropped: had it been kept
            // for later, the list would hold two.
            Assert.Equal(["from Omar"], filled);
            var screen = menu.mainMenuScreens[(int)screenIds.MainMenu_mainScreen]!.Transform;
            Assert.Contains(Enumerable.Range(0, screen.ChildCount).Select(screen.GetChild), c => c.GameObject.Name.StartsWith("Invite Popup", StringComparison.Ordinal) && c.GameObject.ActiveSelf);
        }
        finally
        {
            // Both hooks would outlive this test, so they are cleared even when an assertion
            // fails.
            fillInvitePopup = null;
            templates.templates_EN[(int)TemplateType.ChallengeInvitePopupTemplate] = null;
        }
    }
}
