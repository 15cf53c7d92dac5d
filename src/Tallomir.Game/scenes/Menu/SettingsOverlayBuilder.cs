/*
 * Builds the settings sheet and fills the e-mail screen, leaving the real work to
 * UIManagerMainMenu: the controls are stored in its fields and their listeners call its methods.
 * Build sets out two columns that change sides in Arabic, with VolumeRow for the two volumes and
 * Flag for three of the check boxes. Both speaker buttons act through the one sound box, so music
 * and effects are switched together. BuildEmailScreen is called on its own with an existing
 * screen, and its Back button returns to the settings.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The settings overlay: sound with the two volumes and graphics quality on the reading side; vibration,
/// notifications, challenge requests and invitations, the language, the account's e-mail and link on the other;
/// the game's name, version and the player's nickname along the bottom. And the e-mail screen it leads to.
/// </summary>
public static class SettingsOverlayBuilder
{
    public static GameObject Build(RectTransform canvas, UIManagerMainMenu menu, bool rtl)
    {
        var (root, panel, close) = Widgets.Sheet(canvas, "MainMenu_settingsScreen", new Vector2(1040, 620), ShellText.Localized(LEKeys.Settings), rtl);
        close.OnClick.AddListener(menu.CloseSettingsScreen);
        // The columns' centres. At 440 wide each runs from 30 to 470 off the middle, within the
        // panel's half width of 520.
        var first = rtl ? 250f : -250f;
        var second = -first;

        // The reading side: sound.
        var sound = Widgets.CheckBox(panel, UIManagerMainMenu.SoundToggleName, new Vector2(0.5f, 1f), new Vector2(first, -118), 440,
            MenuText.Get(MenuText.Sound), rtl);
        // One box drives both channels. The new value is not passed on, so the box has to agree
        // with the menu's own state before the player first clicks it.
        sound.OnValueChanged.AddListener(_ =>
        {
            menu.ToggleMusicSettings();
            menu.ToggleSoundSettings();
        });
        menu.musicOnSprite = GamePlayLook.Ui(UiArt.SpeakerOn);
        menu.musicOffSprite = GamePlayLook.Ui(UiArt.SpeakerOff);
        // Music and effects share the same pair of speaker pictures.
        menu.soundOnSprite = menu.musicOnSprite;
        menu.soundOffSprite = menu.musicOffSprite;
        (menu.musicOnOffBtn, menu.musicSlider) = VolumeRow(panel, "Music", first, -186, ShellText.Localized(LEKeys.Music), rtl);
        // The handler is not given the slider's value, so the menu needs musicSlider, assigned
        // just above, to get at it.
        menu.musicSlider.OnValueChanged.AddListener(_ => menu.OnMusicVolChanged());
        (menu.soundOnOffBtn, menu.soundsSlider) = VolumeRow(panel, "Effects", first, -258, ShellText.Localized(LEKeys.Sounds), rtl);
        menu.soundsSlider.OnValueChanged.AddListener(_ => menu.OnSoundVolChanged());
        // A speaker does not mute its own channel alone: it flips the sound box, and that change
        // raises the listener above, which toggles both. Calling the menu directly here would
        // leave the box out of step.
        foreach (var button in new[] { menu.musicOnOffBtn, menu.soundOnOffBtn })
            button.OnClick.AddListener(() => sound.IsOn = !sound.IsOn);

        Widgets.Label(panel, "QualityLabel", new Vector2(0.5f, 1f), new Vector2(first, -322), new Vector2(440, 30), ShellText.Localized(LEKeys.GraphicsQuality), 20,
            Widgets.TextMuted, rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        // The group makes the three boxes exclusive, so ticking one clears the other.
        var group = panel.GameObject.AddComponent<ToggleGroup>();
        var keys = new[] { LEKeys.Weak, LEKeys.Medium, LEKeys.Good };
        var qualities = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            // Left to right the boxes stand at -400, -250 and -100; in Arabic at 400, 250 and 100,
            // so the weakest quality is always read first. At 146 wide they are 4 apart.
            var x = first + (i - 1) * 150f * (rtl ? -1 : 1);
            qualities[i] = Widgets.CheckBox(panel, "Quality" + i, new Vector2(0.5f, 1f), new Vector2(x, -366), 146, ShellText.Localized(keys[i]), rtl, 19);
            qualities[i].Group = group;
            // Each short word stands next to its own box, so the three pairs read apart.
            if (qualities[i].Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } word)
                word.Alignment = rtl ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
            // A change of choice raises this twice, once for the box that goes off and once for
            // the one that comes on. Reacting only to the second applies the quality once.
            qualities[i].OnValueChanged.AddListener(on =>
            {
                if (on) menu.OnGraphicsQualityChanged();
            });
        }
        (menu.weakQuality, menu.mediumQuality, menu.goodQuality) = (qualities[0], qualities[1], qualities[2]);
        menu.LanguageBtn = Widgets.Button(panel, "Language", new Vector2(0.5f, 1f), new Vector2(first, -448), new Vector2(300, 78), UIManagerMainMenu.LanguageLabel(),
            menu.ChangeLanguage, gold: false, fontSize: 20);

        // The other side: flags, invitations and the account.
        menu.vibrationCheckBox = Flag(panel, "Vibration", second, -118, LEKeys.Vibration, rtl, menu.vibrationTggle);
        menu.notificationCheckBox = Flag(panel, "Notification", second, -176, LEKeys.Notification, rtl, menu.notificationToggle);
        menu.requeststCheckBox = Flag(panel, "Requests", second, -234, LEKeys.bodyRequest, rtl, menu.requestsToggle);
        // Made directly and not through Flag, because Flag looks its caption up in ShellText and
        // this one comes from MenuText.
        menu.receiveInvitationsToggle = Widgets.CheckBox(panel, "Invitations", new Vector2(0.5f, 1f), new Vector2(second, -292), 440,
            MenuText.Get(MenuText.AcceptChallenges), rtl);
        menu.receiveInvitationsToggle.OnValueChanged.AddListener(_ => menu.ToggleReceiveInvitationSettings());
        menu.updateEmailPasswordBtn = Widgets.Button(panel, "EmailPassword", new Vector2(0.5f, 1f), new Vector2(second, -372), new Vector2(400, 64),
            ShellText.Localized(LEKeys.ConnectWithEmail), menu.LogoutUpdatePasswordSettings, gold: false, fontSize: 22);
        menu.linkAccountBtn = Widgets.Button(panel, "LinkAccount", new Vector2(0.5f, 1f), new Vector2(second, -448), new Vector2(400, 64),
            MenuText.Get(MenuText.LinkSocial), menu.LinkAccount, fontSize: 20);
        Widgets.Label(panel, "LinkHint", new Vector2(0.5f, 1f), new Vector2(second, -496), new Vector2(440, 28), ShellText.Localized(LEKeys.ConnectHint), 15,
            Widgets.TextMuted);

        // The three labels fill the width of 960 without touching: 0 to 240, 380 to 580 and 660 to
        // 960, counted from the reading side. They start empty and are written through the menu's
        // fields.
        var footer = Widgets.Box(panel, "Footer", new Vector2(0.5f, 0f), new Vector2(0, 38), new Vector2(960, 34));
        menu.settingsGameNameTxt = Widgets.Label(footer, "GameName", new Vector2(rtl ? 1f : 0f, 0.5f), new Vector2(rtl ? -120 : 120, 0), new Vector2(240, 30), "", 18,
            Widgets.GoldText, rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, bold: true);
        menu.settingsGameVersionTxt = Widgets.Label(footer, "Version", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 30), "", 18, Widgets.TextMuted);
        menu.settingsUsernameTxt = Widgets.Label(footer, "Username", new Vector2(rtl ? 0f : 1f, 0.5f), new Vector2(rtl ? 150 : -150, 0), new Vector2(300, 30), "", 18,
            Widgets.TextLight, rtl ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight);
        return root;
    }

    /// <summary>
    /// Makes one row of speaker, caption and slider and returns the two live parts. Neither has a
    /// listener yet; Build adds them once the menu's fields are set.
    /// </summary>
    private static (Button Icon, Slider Slider) VolumeRow(RectTransform panel, string name, float x, float y, string label, bool rtl)
    {
        var row = Widgets.Box(panel, name, new Vector2(0.5f, 1f), new Vector2(x, y), new Vector2(440, 56));
        var start = rtl ? 1f : 0f;
        var sign = rtl ? -1f : 1f;
        var icon = Widgets.IconButton(row, "Icon", new Vector2(start, 0.5f), new Vector2(sign * 26, 0), 50, GamePlayLook.Ui(UiArt.SpeakerOn), null, gold: false);
        // The button's picture is the on or off speaker itself.
        var ground = icon.GameObject.GetComponent<Image>()!;
        // IconButton puts its picture on a child named Icon. That child is hidden and the button's
        // ground is set to show a whole picture in its own proportions, where slicing would
        // distort a speaker.
        icon.Transform.Find("Icon")!.GameObject.SetActive(false);
        ground.Type = Image.ImageType.Simple;
        ground.PreserveAspect = true;
        // Measured from the reading edge, the caption covers 54 to 218 and the slider 230 to 430,
        // so a longer caption has only 12 to grow into.
        Widgets.Label(row, "Label", new Vector2(start, 0.5f), new Vector2(sign * 136, 0), new Vector2(164, 40), label, 20, Widgets.TextLight,
            rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        var slider = Widgets.VolumeSlider(row, "Slider", new Vector2(1f - start, 0.5f), new Vector2(-sign * 110, 0), 200);
        // Turns the slider with the layout, so its low end is next to the caption in Arabic too.
        if (rtl) slider.Direction = Slider.SliderDirection.RightToLeft;
        return (icon, slider);
    }

    /// <summary>
    /// key is looked up in ShellText for the caption. flip runs on each change of the box and is
    /// not told the new value, so the box must show the stored flag before the player uses it.
    /// </summary>
    private static Toggle Flag(RectTransform panel, string name, float x, float y, string key, bool rtl, Action flip)
    {
        var box = Widgets.CheckBox(panel, name, new Vector2(0.5f, 1f), new Vector2(x, y), 440, ShellText.Localized(key), rtl);
        // The click flips the box; the flag follows it and is stored.
        box.OnValueChanged.AddListener(_ => flip());
        return box;
    }

    /// <summary>The e-mail screen: an address and a password to add to the account.</summary>
    public static void BuildEmailScreen(RectTransform screen, UIManagerMainMenu menu, bool rtl)
    {
        // The screen belongs to the caller; this only adds a panel to it and passes the two input
        // fields to the menu, from where the Save action can reach them.
        var panel = Widgets.TitledPanel(screen, "Panel", new Vector2(720, 460), ShellText.Localized(LEKeys.SetEmailPassword));
        menu.updateInfoEmail = Widgets.TextField(panel, "Email", new Vector2(0.5f, 1f), new Vector2(0, -134), new Vector2(540, 64),
            ShellText.Localized(LEKeys.EnterEmail), InputField.InputContentType.EmailAddress, rtl);
        menu.updateInfoPassword = Widgets.TextField(panel, "Password", new Vector2(0.5f, 1f), new Vector2(0, -216), new Vector2(540, 64),
            ShellText.Localized(LEKeys.EnterPassword), InputField.InputContentType.Password, rtl);
        Widgets.Button(panel, "Save", new Vector2(0.5f, 0f), new Vector2(rtl ? -120 : 120, 70), new Vector2(240, 70), ShellText.Localized(LEKeys.Save),
            menu.UpdateInfoEmailPassword, fontSize: 28);
        Widgets.Button(panel, "Back", new Vector2(0.5f, 0f), new Vector2(rtl ? 120 : -120, 70), new Vector2(200, 70), ShellText.Localized(LEKeys.Back), () =>
        {
            // The settings sheet is built on the canvas and not on a screen, so Back first brings
            // the main screen up and then opens the sheet over it.
            menu.ShowScreen(UIManagerMainMenu.screenIds.MainMenu_mainScreen);
            menu.ShowMainMenu_settingsScreen();
        }, gold: false);
    }
}
