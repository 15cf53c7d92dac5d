/*
 * Works through the settings overlay and the e-mail screen of a signed-in player: the defaults,
 * the language switch, the sound toggle, the e-mail or delete button and the reward for linking an
 * account. Each test registers a player on a new device, opens the settings from the main screen
 * and clicks controls by their path in the scene. What follows is checked both on the menu and
 * behind it, in the settings manager, the preferences, the credentials or the player's balance.
 */
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Social;
using static Tallomir.Game.Shell.UIManagerMainMenu;

namespace Tallomir.EndToEnd.Tests.Menu;

/// <summary>The settings overlay and the e-mail screen, pressed with the pointer on the menu of a signed-in player.</summary>
[Collection(GameInThisProcess.Name)]
public sealed class MainMenuSettingsTests
{
    /// <summary>
    /// Ends in a slash, so a control's name can be appended directly.
    /// </summary>
    private const string Settings = "Canvas/MainMenu_settingsScreen/Panel/";

    /// <summary>
    /// Reads the overlay's own active flag, unlike MenuRun.Shown, which also needs the parents to
    /// be active. A missing entry counts as closed.
    /// </summary>
    private static bool Open(MenuRun m, screenIds overlay) => m.Menu.mainMenuScreens[(int)overlay] is { ActiveSelf: true };

    private static string Label(Button? button) => button!.GameObject.GetComponentInChildren<Text>()!.Value;

    [Fact]
    public async Task A_fresh_install_shows_the_defaults_and_a_language_switch_lays_the_open_screens_out_again_in_arabic()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        var menu = m.Register("fresh", "Yusuf");
        Assert.True(m.Press("Canvas/Screens/MainMenu_mainScreen/Settings"));
        m.Run.Host.Advance(0.2);
        Assert.True(Open(m, screenIds.MainMenu_settingsScreen));
        Assert.True(GameObject.Find(Settings + SoundToggleName)!.GetComponent<Toggle>()!.IsOn);
        // Values are compared as tuples, so a failure prints the whole group at once.
        Assert.Equal((1f, 1f), (menu.musicSlider!.Value, menu.soundsSlider!.Value));
        Assert.Equal((true, false, false, true), (menu.receiveInvitationsToggle!.IsOn, menu.vibrationCheckBox!.IsOn, menu.notificationCheckBox!.IsOn,
            menu.requeststCheckBox!.IsOn));
        Assert.Equal((true, false, false), (menu.weakQuality!.IsOn, menu.mediumQuality!.IsOn, menu.goodQuality!.IsOn));
        // The button offers the language to change to, not the one in use: Arabic while the menu
        // is English, and English after the switch.
        Assert.Equal(Localization.Get(LEKeys.Language) + "\nالعربية", Label(menu.LanguageBtn));
        Assert.Equal(" v" + PlatformInfo.Version, menu.settingsGameVersionTxt!.Value);
        Assert.Equal("Yusuf", menu.settingsUsernameTxt!.Value);

        Assert.True(m.Press(Settings + "Language"));
        m.Run.Host.Step(3);
        Assert.True(Localization.IsArabicActive);
        // The switch builds a new menu, so the earlier reference no longer describes what is on
        // screen. The new one must come up with the settings still open over the main screen.
        var rebuilt = m.Menu;
        Assert.NotSame(menu, rebuilt);
        Assert.True(Open(m, screenIds.MainMenu_settingsScreen));
        Assert.True(m.Shown(screenIds.MainMenu_mainScreen));
        Assert.Equal(Localization.Get(LEKeys.Language) + "\nEnglish ", Label(rebuilt.LanguageBtn));
        Assert.Equal(Localization.Get(LEKeys.StartPlay), GameObject.Find("Canvas/Screens/MainMenu_mainScreen/Play/Label")!.GetComponent<Text>()!.Value);
        Assert.Equal("Yusuf", rebuilt.userName!.Value);
        m.Until(() => rebuilt.menuReady, "the rebuilt menu ready");
    }

    [Fact]
    public async Task The_sound_toggle_turned_on_starts_the_menu_music_and_turned_off_silences_it()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        m.Register("music", "Lamia");
        var sound = SoundManager.Instance!;
        // True only when a channel is playing and its clip is the menu music, so another sound on
        // a channel does not count.
        bool Playing() => sound.musicChannels.Any(c => c.IsPlaying && c.Clip == sound.musicSounds[(int)GameMusic.MainMenuMusic]);
        Assert.True(m.Press("Canvas/Screens/MainMenu_mainScreen/Settings"));
        m.Run.Host.Step();
        // The toggle is on in a fresh install, so this first press turns it off and the second
        // turns it on again.
        Assert.True(m.Press(Settings + SoundToggleName + "/Box"));
        m.Run.Host.Step();
        Assert.False(GameSettingsManager.instance.musicOnOff);
        Assert.False(Playing());
        Assert.True(m.Press(Settings + SoundToggleName + "/Box"));
        m.Run.Host.Step();
        Assert.True(GameSettingsManager.instance.musicOnOff);
        Assert.True(Playing());
    }

    [Fact]
    public async Task Without_an_email_the_delete_or_connect_button_adds_one_and_with_one_it_wipes_the_device_and_quits()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        var menu = m.Register("wipe", "Karim");
        Assert.True(m.Press("Canvas/Screens/MainMenu_mainScreen/Settings"));
        m.Run.Host.Step();
        // One button has two jobs, chosen by whether the account has an e-mail, and its label
        // tells which one a press will do.
        Assert.Equal(Localization.Get(LEKeys.ConnectWithEmail), Label(menu.updateEmailPasswordBtn));
        Assert.True(m.Press(Settings + "EmailPassword"));
        m.Run.Host.Step();
        Assert.True(m.Shown(screenIds.MainMenu_setEmailPasswordScreen));
        Assert.False(m.Run.Host.HasQuit);
        // Still registered and still running: the press opened the e-mail screen and did not take
        // the branch that wipes the device.
        Assert.Equal(1, Prefs.GetInt(PlayerKeys.registered));

        m.Type(menu.updateInfoEmail!, "karim@example.org");
        m.Type(menu.updateInfoPassword!, "a-long-pass-9");
        Assert.True(m.Press("Canvas/Screens/MainMenu_setEmailPasswordScreen/Panel/Save"));
        m.Until(() => Open(m, screenIds.MainMenu_settingsScreen) && m.Shown(screenIds.MainMenu_mainScreen), "the settings again");
        // With the e-mail saved, the same button has changed over to deleting.
        Assert.Equal(Localization.Get(LEKeys.DeleteUserData), Label(menu.updateEmailPasswordBtn));

        Assert.True(m.Press(Settings + "EmailPassword"));
        m.Run.Host.Until(() => m.Run.Host.HasQuit, 10, "the quit");
        // Read after the quit, when the wipe has to be complete. Preferences and credentials are
        // separate stores, so both are checked: the flag and e-mail in one, the password and guest
        // login in the other.
        Assert.Equal(0, Prefs.GetInt(PlayerKeys.registered));
        Assert.Equal("", Prefs.GetString(PlayerKeys.email));
        Assert.Null(Credentials.Get(PlayerKeys.password));
        Assert.Null(Credentials.Get(PlayerKeys.Guest));
    }

    [Fact]
    public async Task The_link_reward_is_paid_once_and_told_and_the_link_button_answers_no_more()
    {
        using var thread = await GameThread.Start();
        await using var m = await MenuRun.StartAsync();
        var menu = m.Register("link", "Huda");
        var facade = userManagerPlayfab.instance;
        // Taken before linking, so the test checks the gain and does not depend on the starting
        // balance.
        var before = facade.userCurrenciesData.userQuinrows;
        Assert.True(m.Press("Canvas/Screens/MainMenu_mainScreen/Settings"));
        m.Run.Host.Step();
        Assert.True(menu.linkAccountBtn!.Interactable);
        Assert.True(m.Press(Settings + "LinkAccount"));
        m.Until(() => SocialSignInWindow.current != null, "the sign-in window");
        SocialSignInWindow.current!.SignUp("Huda K", "huda@example.org", "a-long-social-pass");
        var popup = menu.rewardUIManager!;
        m.Until(() => popup.shownRows == 1 && facade.currentLoadingObject == null, "the reward told");
        var reward = facade.gameData.ConRe;
        // Without this, a reward of 0 would let the balance check below pass with nothing paid.
        Assert.True(reward > 0);
        Assert.Equal(before + reward, facade.userCurrenciesData.userQuinrows);
        // The reward popup tells it: one row of coins, and no share button.
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture),
            popup.list!.GetChild(0).GameObject.GetComponent<Tallomir.Game.Rewards.UIRewardItem>()!.rewardValue!.Value);
        Assert.False(popup.facebookShareBtn!.GameObject.ActiveSelf);
        Assert.False(menu.linkAccountBtn.Interactable);

        // The popup is dismissed through its button's handler, then the link button is clicked
        // once more. Press still answers true for a button that is not interactable, so the proof
        // is that no window opens and the balance stays the same.
        popup.dismessBtn!.OnClick.Invoke();
        Assert.True(m.Press(Settings + "LinkAccount"));
        m.Run.Settle();
        Assert.Null(SocialSignInWindow.current);
        Assert.Equal(before + reward, facade.userCurrenciesData.userQuinrows);
    }
}
