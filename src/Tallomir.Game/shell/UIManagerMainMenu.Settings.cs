/*
 * Runs the settings overlay and the e-mail screen opened from it. Opening the overlay copies the
 * values held by GameSettingsManager, Prefs and the account facade into the widgets; the change
 * handlers go the other way and hand a widget's new state to the settings. Toggles and sliders are
 * filled through the WithoutNotify setters, so that filling them does not run those handlers.
 * UpdateSettingsScreenText is the shared refresh, run on opening, after a language change and
 * after an attempt to link the account. A widget field left null is skipped.
 */
using System.Collections;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Services.Contracts.Backend;
using NameService = Tallomir.Game.League.Name;

namespace Tallomir.Game.Shell;

/// <summary>The settings overlay and the e-mail screen.</summary>
public sealed partial class UIManagerMainMenu
{
    /// <summary>The toggle both sound settings read, looked up by name.</summary>
    public const string SoundToggleName = "SoundToggle";

    public Button? soundOnOffBtn;
    public Button? musicOnOffBtn;
    public Sprite? soundOnSprite;
    public Sprite? soundOffSprite;
    public Sprite? musicOnSprite;
    public Sprite? musicOffSprite;
    public Slider? soundsSlider;
    public Slider? musicSlider;
    public Toggle? receiveInvitationsToggle;
    public Toggle? weakQuality;
    public Toggle? mediumQuality;
    public Toggle? goodQuality;
    public Toggle? vibrationCheckBox;
    public Toggle? notificationCheckBox;
    public Toggle? requeststCheckBox;
    public Button? LanguageBtn;
    public Button? updateEmailPasswordBtn;
    public InputField? updateInfoEmail;
    public InputField? updateInfoPassword;
    public Button? linkAccountBtn;
    public Text? settingsGameNameTxt;
    public Text? settingsGameVersionTxt;
    public Text? settingsUsernameTxt;

    private static GameSettingsManager Settings => GameSettingsManager.instance;

    /// <summary>
    /// Tries the lookup by name first, then searches every Toggle, inactive ones included, for the
    /// same name. The result is null when neither finds one, and the two sound handlers then invert
    /// the stored setting instead.
    /// </summary>
    private static Toggle? SoundToggle() => GameObject.Find(SoundToggleName)?.GetComponent<Toggle>()
        ?? FindObjectsOfType<Toggle>(includeInactive: true).FirstOrDefault(t => t.GameObject.Name == SoundToggleName);

    /// <summary>
    /// UpdateSettingsScreenText does not touch these three boxes; they take their state here and in
    /// Flip.
    /// </summary>
    private void SetCheckBoxes()
    {
        vibrationCheckBox?.SetIsOnWithoutNotify(GameSettingsManager.vibration);
        notificationCheckBox?.SetIsOnWithoutNotify(GameSettingsManager.notification);
        requeststCheckBox?.SetIsOnWithoutNotify(GameSettingsManager.requests);
    }

    public void ShowMainMenu_settingsScreen()
    {
        Overlay(screenIds.MainMenu_settingsScreen, true);
        SoundToggle()?.SetIsOnWithoutNotify(Settings.musicOnOff);
        UpdateSettingsScreenText();
    }

    public void CloseSettingsScreen() => Overlay(screenIds.MainMenu_settingsScreen, false);

    public void UpdateSettingsScreenText()
    {
        var facade = Facade;
        // The label follows the same PlayerHasEmail test that LogoutUpdatePasswordSettings
        // branches on, so the text matches what the button will do.
        SetFirstText(updateEmailPasswordBtn, Localization.Get(facade.PlayerHasEmail() ? LEKeys.DeleteUserData : LEKeys.ConnectWithEmail));
        RefreshSoundButtons();
        soundsSlider?.SetValueWithoutNotify(Settings.soundsVol);
        musicSlider?.SetValueWithoutNotify(Settings.musicVol);
        receiveInvitationsToggle?.SetIsOnWithoutNotify(Settings.receiveInviteChallenges);
        if (linkAccountBtn != null) linkAccountBtn.Interactable = Prefs.GetInt(PlayerKeys.isFacebookUser) != 1;
        SetFirstText(LanguageBtn, LanguageLabel());
        // A coroutine needs an active, enabled component to run on. When the menu is not, the
        // quality boxes keep their present state while the rest of the refresh goes on.
        if (IsActiveAndEnabled) StartCoroutine(ShowQualityLater());
        if (settingsGameNameTxt != null) settingsGameNameTxt.Value = Localization.Get(LEKeys.ApplicationName);
        if (settingsGameVersionTxt != null) settingsGameVersionTxt.Value = " v" + PlatformInfo.Version;
        if (settingsUsernameTxt != null) settingsUsernameTxt.Value = string.IsNullOrEmpty(NameService.alternativeName) ? facade.displayName : NameService.alternativeName;
    }

    private IEnumerator ShowQualityLater()
    {
        yield return new WaitForSeconds(0.1f);
        // Read after the wait, so a quality changed in the meantime is the one shown. Any value
        // other than Good or Medium selects the weak box.
        var toggle = Settings.quality switch
        {
            GameSettingsManager.GraphicsQuality.Good => goodQuality,
            GameSettingsManager.GraphicsQuality.Medium => mediumQuality,
            _ => weakQuality,
        };
        toggle?.SetIsOnWithoutNotify(true);
        // Skips the chosen box, which would otherwise be switched off again. With Medium stored,
        // mediumQuality goes on, then weakQuality and goodQuality go off.
        foreach (var other in new[] { weakQuality, mediumQuality, goodQuality })
            if (other != null && other != toggle) other.SetIsOnWithoutNotify(false);
    }

    private static void SetFirstText(Button? button, string text)
    {
        if (button?.GameObject.GetComponentInChildren<Text>() is { } label) label.Value = text;
    }

    private void RefreshSoundButtons()
    {
        if (soundOnOffBtn?.GameObject.GetComponent<Image>() is { } sound) sound.Sprite = Settings.soundOnOff ? soundOnSprite : soundOffSprite;
        if (musicOnOffBtn?.GameObject.GetComponent<Image>() is { } music) music.Sprite = Settings.musicOnOff ? musicOnSprite : musicOffSprite;
    }

    public void ToggleMusicSettings()
    {
        // The toggle has already changed when this reads it, so its state is the wanted one.
        // Without a toggle the stored value is inverted: music on gives false here.
        var on = SoundToggle()?.IsOn ?? !Settings.musicOnOff;
        Settings.SetMusicSettings(on);
        if (on) StartMenuMusic();
        RefreshSoundButtons();
    }

    public void ToggleSoundSettings()
    {
        var on = SoundToggle()?.IsOn ?? !Settings.soundOnOff;
        Settings.SetSoundSettings(on);
        RefreshSoundButtons();
    }

    public void OnSoundVolChanged()
    {
        if (soundsSlider == null) return;
        // The volume is handed over before the click plays; the other way round, the click could
        // still sound at the old level.
        Settings.setSoundVolSettings(soundsSlider.Value);
        SoundManager.Instance?.PlayClickSound();
    }

    public void OnMusicVolChanged()
    {
        if (musicSlider == null) return;
        Settings.setMusicVolSettings(musicSlider.Value);
    }

    public void ToggleReceiveInvitationSettings()
    {
        if (receiveInvitationsToggle != null) Settings.SetReceiveInvitationSettings(receiveInvitationsToggle.IsOn);
    }

    public void OnGraphicsQualityChanged()
    {
        // The boxes are tested from weak to good and the first one that is on wins. With none on,
        // chosen is null and the stored quality stays.
        GameSettingsManager.GraphicsQuality? chosen = weakQuality is { IsOn: true } ? GameSettingsManager.GraphicsQuality.Weak
            : mediumQuality is { IsOn: true } ? GameSettingsManager.GraphicsQuality.Medium
            : goodQuality is { IsOn: true } ? GameSettingsManager.GraphicsQuality.Good
            : null;
        if (chosen is { } quality) Settings.SetQualitySettings(quality);
    }

    public void vibrationTggle() => Flip(ref GameSettingsManager.vibration, vibrationCheckBox, SettingsKeys.Vibration);

    public void notificationToggle() => Flip(ref GameSettingsManager.notification, notificationCheckBox, SettingsKeys.Notification);

    public void requestsToggle() => Flip(ref GameSettingsManager.requests, requeststCheckBox, SettingsKeys.Requests);

    /// <summary>
    /// Inverts the stored flag and makes the box follow, without reading the box. A flag of true
    /// becomes false, the box goes off and 0 is saved under the key. A notifying setter could call
    /// the handler again and flip the flag back.
    /// </summary>
    private static void Flip(ref bool flag, Toggle? box, string key)
    {
        flag = !flag;
        box?.SetIsOnWithoutNotify(flag);
        Prefs.SetInt(key, flag ? 1 : 0);
        Prefs.Save();
    }

    /// <summary>The next language; every open screen is laid out again in it.</summary>
    public void ChangeLanguage()
    {
        // The language has to change before the refresh, which looks its labels up in the current
        // one.
        Settings.SetToNextLangSet();
        UpdateSettingsScreenText();
    }

    /// <summary>Without an e-mail: the e-mail screen. With one: this device forgets everything and the game quits.</summary>
    public void LogoutUpdatePasswordSettings()
    {
        if (!Facade.PlayerHasEmail())
        {
            ShowMainMenu_setEmailPasswordScreen();
            return;
        }
        // Quit comes last, once both Prefs and the two credentials are cleared. The wipe also
        // removes the isFacebookUser mark, so the next automatic login does not take the device id
        // branch.
        Prefs.DeleteAll();
        Prefs.Save();
        Credentials.Delete(PlayerKeys.password);
        Credentials.Delete(PlayerKeys.Guest);
        Application.Quit();
    }

    public void ShowMainMenu_setEmailPasswordScreen()
    {
        if (updateInfoEmail != null) updateInfoEmail.Text = "";
        if (updateInfoPassword != null) updateInfoPassword.Text = "";
        Overlay(screenIds.MainMenu_settingsScreen, false);
        ShowScreen(screenIds.MainMenu_setEmailPasswordScreen);
    }

    public void UpdateInfoEmailPassword() =>
        Facade.UpdateInfoEmailPassword(updateInfoEmail?.Text ?? "", updateInfoPassword?.Text ?? "", () =>
        {
            // The answer can arrive after the menu is gone. Otherwise the main screen comes back
            // first and the settings overlay is opened over it, which also refreshes the e-mail
            // button's label.
            if (IsDestroyed) return;
            ShowScreen(screenIds.MainMenu_mainScreen);
            ShowMainMenu_settingsScreen();
        });

    /// <summary>Links the social network; on success the one-time reward is paid and told.</summary>
    public void LinkAccount() =>
        Facade.LinkAccountWithFacebook(linked =>
        {
            if (IsDestroyed) return;
            // Set before the refresh, which reads this mark to disable the link button. A failed
            // link still refreshes the screen but asks for no reward.
            if (linked) Prefs.SetInt(PlayerKeys.isFacebookUser, 1);
            UpdateSettingsScreenText();
            if (!linked) return;
            Facade.SendConReward(granted =>
            {
                if (IsDestroyed) return;
                // The granted amount goes into the local balance before ShowCoins is called, so
                // the display can pick up the new total.
                Facade.userCurrenciesData.userQuinrows += granted;
                ShowCoins();
                ShowRewards_PopUp([(BackendCurrencies.Coins, Facade.gameData.ConRe)]);
            });
        });
}
