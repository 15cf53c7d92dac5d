/*
 * Drives the main menu through its ways of logging in, pressing buttons on a headless host while
 * in-process services answer. A test starts a GameThread and a MenuRun, then begins a run with
 * NewRun and Enter, or with Register, which does both and names a guest. Using a device name a
 * second time keeps that device's store, which is how a later start finds its stored login.
 * Outcomes are read from the menu's fields, the ordered log in World.Scripts.Calls, the static
 * loginSteps list and the recorded room calls.
 */
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Game.Backend;
using Tallomir.Game.Shell;
using Tallomir.Game.Social;
using static Tallomir.Game.Shell.UIManagerMainMenu;

namespace Tallomir.EndToEnd.Tests.Menu;

/// <summary>
/// The way into an account from the main menu: a first start, the stored logins of later starts, an account without
/// a nickname, the offline menu and its way back, and the menu met again after a match.
/// </summary>
[Collection(GameInThisProcess.Name)]
public sealed class MainMenuLoginTests
{
    /// <summary>
    /// Gives the position of a call's first occurrence, so that two positions can be compared for
    /// order. A missing call fails here and prints the whole log; left as -1 it would be smaller
    /// than any real position and would pass a "came before" check.
    /// </summary>
    private static int Index(IReadOnlyList<string> calls, string call)
    {
        var i = calls.ToList().IndexOf(call);
        Assert.True(i >= 0, $"no {call} among {string.Join(", ", calls)}");
        return i;
    }

    [Fact]
    public async Task A_first_start_ends_on_the_nickname_screen_and_the_nickname_makes_the_guest_then_names_it()
    {
        using var thread = await GameThread.Start();
        // Declared after the thread and so disposed before it: the world is taken down while the
        // game thread is still there.
        await using var m = await MenuRun.StartAsync();
        m.NewRun("first");
        var menu = m.Enter();
        // Enter runs a single frame, so the loading cover is still up here and goes once the first
        // screen is ready.
        Assert.True(menu.loadingDataBackground!.ActiveSelf);
        m.Until(() => m.Shown(screenIds.Register_chooseNickNameScreen), "the nickname screen");
        Assert.False(menu.loadingDataBackground.ActiveSelf);
        // Reaching the nickname screen creates no account; the device login is sent only after
        // Save.
        Assert.DoesNotContain("backend/LoginWithDevice", m.World.Scripts.Calls);

        m.Type(menu.registerDisplayName!, "Nour");
        Assert.True(m.Press("Canvas/Screens/Register_chooseNickNameScreen/Panel/Save"));
        m.Until(() => menu.menuReady && m.Shown(screenIds.MainMenu_mainScreen), "the main screen");

        var calls = m.World.Scripts.Calls;
        // An account has to exist before it can be named, so the login must stand earlier in the
        // log than the display name update.
        Assert.True(Index(calls, "backend/LoginWithDevice") < Index(calls, "backend/UpdateUserTitleDisplayName"));
        Assert.Equal("Nour", userManagerPlayfab.instance.displayName);
        // The lists are compared element by element, so a missing, repeated or reordered step
        // fails.
        Assert.Equal(["presence", "insert", "nickname", "rooms"], loginSteps);
        // NewRun empties this record, so the entry shows exactly one connection in this run, made
        // under the nickname.
        Assert.Equal(["connect Nour"], m.Rooms.Calls);
        // The invitation channel: the chat client connects as the player.
        Assert.NotEqual(Tallomir.Services.Client.Chat.ChatState.Disconnected, Tallomir.Game.Social.InvitationsManager.chatClient!.State);
        Assert.Equal("Nour", Tallomir.Game.Social.InvitationsManager.chatClient.UserId);
        Assert.Equal("Nour", menu.userName!.Value);
        Assert.Equal("5 k", menu.coinTexts[0]!.Value);
    }

    [Fact]
    public async Task A_stored_email_login_goes_straight_to_the_main_screen_and_the_menu_after_a_match_logs_in_no_more()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        var menu = m.Register("phone", "Salma");
        var linked = false;
        // The e-mail is added to the guest account Register has just made, which gives the next
        // run on "phone" an e-mail login to find in its store.
        userManagerPlayfab.instance.UpdateInfoEmailPassword("salma@example.org", "a-long-pass-7", () => linked = true);
        m.Until(() => linked, "the e-mail added");

        m.NewRun("phone");
        menu = m.Enter();
        m.Until(() => menu.menuReady, "the main screen");
        Assert.True(m.Shown(screenIds.MainMenu_mainScreen));
        Assert.False(m.Shown(screenIds.Register_chooseNickNameScreen));
        Assert.Contains("backend/LoginWithEmailAddress", m.World.Scripts.Calls);
        // Presence started, the nickname table written then read, and only then the rooms.
        Assert.Equal(["presence", "insert", "nickname", "rooms"], loginSteps);
        var calls = m.World.Scripts.Calls.ToList();
        // The last insert is taken so that an earlier login's entry cannot stand in for it, and
        // the read is searched from there on. The check for zero or more comes first because
        // IndexOf throws on a negative start.
        var insert = calls.LastIndexOf("insert_to_players.php:1");
        Assert.True(insert >= 0 && calls.IndexOf("insert_to_players.php:2", insert) > insert, string.Join(", ", calls));

        // Back from a match: the main screen in the first frame, no login, no cover, no second initialization.
        var before = m.World.Scripts.Calls.Count(c => c.StartsWith("backend/Login", StringComparison.Ordinal));
        // There is no NewRun here, so the state of the run is kept; that is what makes this a
        // return to the menu and not a new start.
        SceneManager.LoadScene(UIScenes.UI_MainMenuSceneName);
        m.Run.Host.Step();
        Assert.True(m.Shown(screenIds.MainMenu_mainScreen));
        // Read through m.Menu, which looks up the current instance, because the variable was
        // filled before the scene was loaded again.
        Assert.False(m.Menu.loadingDataBackground!.ActiveSelf);
        m.Run.Settle();
        Assert.Equal(before, m.World.Scripts.Calls.Count(c => c.StartsWith("backend/Login", StringComparison.Ordinal)));
        // Both entries belong to this run: one from the login and one from the return, which skips
        // the login but still connects to the rooms.
        Assert.Equal(["connect Salma", "connect Salma"], m.Rooms.Calls);
    }

    [Fact]
    public async Task An_email_login_of_an_account_without_a_nickname_shows_the_nickname_screen()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        m.NewRun("old-phone");
        m.Enter();
        m.Until(() => m.Shown(screenIds.Register_chooseNickNameScreen), "the nickname screen");
        var facade = userManagerPlayfab.instance;
        var made = false;
        // The facade is called directly because the screen's Save would also give a nickname. The
        // e-mail is added inside the callback, when the guest account exists.
        facade.GuestRegister(() => facade.UpdateInfoEmailPassword("nameless@example.org", "a-long-pass-8", () => made = true));
        m.Until(() => made, "an account with an e-mail and no nickname");

        // Another device name means another store, so only the e-mail and password typed below
        // lead to the account.
        m.NewRun("new-phone");
        var menu = m.Enter();
        m.Until(() => m.Shown(screenIds.Register_chooseNickNameScreen), "the nickname screen");
        Assert.True(m.Press("Canvas/Screens/Register_chooseNickNameScreen/Panel/Recover"));
        Assert.True(m.Shown(screenIds.Register_RecoverData));
        m.Type(menu.recoverInfoEmail!, "nameless@example.org");
        m.Type(menu.recoverInfoPassword!, "a-long-pass-8");
        Assert.True(m.Press("Canvas/Screens/Register_RecoverData/Panel/Login"));
        m.Until(() => m.Shown(screenIds.Register_chooseNickNameScreen), "the nickname screen again");
        // A new player sees the same screen, so it is the log that proves the e-mail login ran.
        // The login steps stay empty while the account has no nickname.
        Assert.Contains("backend/LoginWithEmailAddress", m.World.Scripts.Calls);
        Assert.Empty(loginSteps);
    }

    [Fact]
    public async Task Offline_the_online_buttons_do_not_answer_and_the_same_start_with_the_network_reaches_the_main_screen()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        m.Register("laptop", "Rami");

        // The address has to change after NewRun, which points it at the running services and
        // would overwrite an earlier value, and before Enter, which starts the menu.
        m.NewRun("laptop");
        // A port nobody listens on: the device has no network.
        PlatformInfo.ServicesAddress = "127.0.0.1:9";
        var menu = m.Enter();
        m.Until(() => menu.menuReady, "the offline menu");
        Assert.True(menu.NoInternet!.ActiveSelf);
        Assert.True(m.Shown(screenIds.MainMenu_mainScreen));
        Assert.All(new[] { menu.settingsBtn, menu.shopBtn, menu.friendsBtn, menu.ranksBtn, menu.prizesBtn }, b => Assert.False(b!.Interactable));
        // Press answers true when the button is active in the hierarchy and its middle was
        // clicked, even if the button is not interactable. The closed overlays below show that the
        // clicks had no effect.
        Assert.True(m.Press("Canvas/Screens/MainMenu_mainScreen/Dock/Shop"));
        Assert.True(m.Press("Canvas/Screens/MainMenu_mainScreen/Settings"));
        m.Run.Host.Step(2);
        Assert.False(menu.mainMenuScreens[(int)screenIds.MainMenu_shopScreen]!.ActiveSelf);
        Assert.False(menu.mainMenuScreens[(int)screenIds.MainMenu_settingsScreen]!.ActiveSelf);
        Assert.Empty(loginSteps);

        m.NewRun("laptop");
        menu = m.Enter();
        // menuReady also becomes true offline, as seen above, so the wait asks for the "rooms"
        // step too, the last of the login.
        m.Until(() => menu.menuReady && loginSteps.Contains("rooms"), "the main screen with the network back");
        Assert.False(menu.NoInternet!.ActiveSelf);
        Assert.True(menu.shopBtn!.Interactable);
    }

    [Fact]
    public async Task A_name_asked_for_at_launch_skips_the_nickname_screen_and_a_taken_one_gets_a_number()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        m.Register("first", "Basma");

        m.NewRun("second");
        // Set before Enter, so that the name is there when the menu starts.
        UIManagerMainMenu.requestedDisplayName = "Basma";
        var menu = m.Enter();
        m.Until(() => menu.menuReady && loginSteps.Contains("rooms"), "the main screen");
        var name = userManagerPlayfab.instance.displayName;
        Assert.StartsWith("Basma", name);
        // The bare name must not pass, but the suffix is left open: the test does not depend on
        // which number is given.
        Assert.NotEqual("Basma", name);
        Assert.Equal("", menu.shownMessage);
    }

    [Fact]
    public async Task The_social_sign_in_marks_the_device_and_its_next_start_logs_in_without_the_window()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        m.NewRun("social");
        var menu = m.Enter();
        m.Until(() => m.Shown(screenIds.Register_chooseNickNameScreen), "the nickname screen");
        Assert.True(m.Press("Canvas/Screens/Register_chooseNickNameScreen/Panel/Social"));
        m.Until(() => SocialSignInWindow.current != null, "the sign-in window");
        // The nickname screen alone would not show that the sign-up is over, since Social was
        // pressed from that screen. The wait below therefore also needs the window gone and no
        // loading object left.
        SocialSignInWindow.current!.SignUp("Tala S", "tala@example.org", "a-long-social-pass");
        // A new social account has no nickname yet.
        m.Until(() => m.Shown(screenIds.Register_chooseNickNameScreen) && SocialSignInWindow.current == null && userManagerPlayfab.instance.currentLoadingObject == null,
            "the nickname screen again");
        m.Type(menu.registerDisplayName!, "Tala");
        Assert.True(m.Press("Canvas/Screens/Register_chooseNickNameScreen/Panel/Save"));
        m.Until(() => menu.menuReady && loginSteps.Contains("rooms"), "the main screen");
        // The mark is kept in the device's preferences, so the next run under the same device name
        // can find it.
        Assert.Equal(1, Prefs.GetInt(PlayerKeys.isFacebookUser));

        // The next start: the device login finds no account of the device's own and the kept token logs in.
        m.NewRun("social");
        menu = m.Enter();
        m.Until(() => menu.menuReady && loginSteps.Contains("rooms"), "the main screen of the next start");
        Assert.Equal("Tala", userManagerPlayfab.instance.displayName);
        Assert.Null(SocialSignInWindow.current);
        Assert.Equal("", menu.shownMessage);
    }
}
