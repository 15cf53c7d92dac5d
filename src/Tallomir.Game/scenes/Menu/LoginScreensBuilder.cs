/*
 * Fills three login screens, whose empty containers the caller has already made, with fields and
 * buttons that work on the menu. Build runs one method per screen, and none of them needs another
 * to have run first. Text fields are stored on the menu, which also owns the methods the buttons
 * call, so nothing is kept here. The nickname screen leads to the recovery login and that one to
 * the reset mail; each Back button goes one step back along this path.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The main menu's login screens: the nickname (with the language button, the way to an existing account and the
/// social sign-in), the e-mail login that recovers an account, and the reset mail.
/// </summary>
public static class LoginScreensBuilder
{
    /// <summary>
    /// The three containers have the same type, so a swapped pair would compile and put the
    /// contents on the wrong screens. The order is nickname, forget, recover.
    /// </summary>
    public static void Build(RectTransform nickname, RectTransform forget, RectTransform recover, UIManagerMainMenu menu, bool rtl)
    {
        BuildNickname(nickname, menu, rtl);
        BuildRecover(recover, menu, rtl);
        BuildForget(forget, menu, rtl);
    }

    private static void BuildNickname(RectTransform screen, UIManagerMainMenu menu, bool rtl)
    {
        // The prompt, field and note are measured from the panel's top, the buttons from its
        // bottom. At a height of 500 the note ends 237 down and Save begins 304 down, so a panel
        // lower by more than 67 makes them overlap.
        var panel = Widgets.TitledPanel(screen, "Panel", new Vector2(720, 500), ShellText.Localized(LEKeys.Welcome), new Vector2(0, -6));
        Widgets.Label(panel, "Prompt", new Vector2(0.5f, 1f), new Vector2(0, -104), new Vector2(620, 36), ShellText.Localized(LEKeys.ChooseDisplayName), 26,
            Widgets.TextLight, bold: true);
        // Stored on the menu, whose SetDisplayName is what the Save button calls.
        menu.registerDisplayName = Widgets.TextField(panel, "Nickname", new Vector2(0.5f, 1f), new Vector2(0, -166), new Vector2(540, 66),
            ShellText.Localized(LEKeys.EnterDisplayName), InputField.InputContentType.Standard, rtl, 25);
        Widgets.Label(panel, "Note", new Vector2(0.5f, 1f), new Vector2(0, -222), new Vector2(600, 30), ShellText.Localized(LEKeys.DisplayNameNote), 18,
            Widgets.TextMuted);
        Widgets.Button(panel, "Save", new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(300, 72), ShellText.Localized(LEKeys.Save),
            () => menu.SetDisplayName(), fontSize: 30);
        Widgets.Button(panel, "Social", new Vector2(0.5f, 0f), new Vector2(0, 86), new Vector2(420, 56), MenuText.Get(MenuText.SocialSignIn),
            menu.FacebookLogin, gold: false, fontSize: 20);
        // The button's picture is made fully transparent, so only its text is seen. This relies on
        // the Image being on the same object as the button.
        Widgets.Button(panel, "Recover", new Vector2(0.5f, 0f), new Vector2(0, 32), new Vector2(420, 44), MenuText.Get(MenuText.HaveAccount),
            menu.ShowRegister_recoverDataLogin, gold: false, fontSize: 18).GameObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.0f);
        // Belongs to the screen, not the panel, and sits in the upper corner where reading ends:
        // right in English, left in Arabic. With a width of 180 and its middle 110 from the edge,
        // 20 stays free beside it.
        menu.StartupLanguageBtn = Widgets.Button(screen, "Language", new Vector2(rtl ? 0f : 1f, 1f), new Vector2(rtl ? 110 : -110, -56), new Vector2(180, 74),
            UIManagerMainMenu.LanguageLabel(), menu.ChangeStartupLanguage, gold: false, fontSize: 18);
    }

    private static void BuildRecover(RectTransform screen, UIManagerMainMenu menu, bool rtl)
    {
        var panel = Widgets.TitledPanel(screen, "Panel", new Vector2(720, 500), ShellText.Localized(LEKeys.Recover), new Vector2(0, -6));
        // This field and the password are both stored on the menu before the Login button that
        // goes with them is made.
        menu.recoverInfoEmail = Widgets.TextField(panel, "Email", new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(540, 64),
            ShellText.Localized(LEKeys.EnterEmail), InputField.InputContentType.EmailAddress, rtl);
        menu.recoverInfoPassword = Widgets.TextField(panel, "Password", new Vector2(0.5f, 1f), new Vector2(0, -212), new Vector2(540, 64),
            ShellText.Localized(LEKeys.EnterPassword), InputField.InputContentType.Password, rtl);
        // Shown as bare text in the same way as the links on the other login screens.
        Widgets.Button(panel, "Forget", new Vector2(0.5f, 1f), new Vector2(0, -272), new Vector2(420, 40), ShellText.Localized(LEKeys.ForgetPassword),
            menu.ShowRegister_forgetPasswordScreen, gold: false, fontSize: 18).GameObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0f);
        // Login and Back change sides with the reading direction. In English Login covers 0 to 240
        // and Back -220 to -20, which leaves 20 between them.
        Widgets.Button(panel, "Login", new Vector2(0.5f, 0f), new Vector2(rtl ? -120 : 120, 70), new Vector2(240, 70), ShellText.Localized(LEKeys.Login),
            menu.RecoverDataLogin, fontSize: 28);
        Widgets.Button(panel, "Back", new Vector2(0.5f, 0f), new Vector2(rtl ? 120 : -120, 70), new Vector2(200, 70), ShellText.Localized(LEKeys.Back),
            menu.ShowRegister_chooseNickNameScreen, gold: false);
        // The registration scene offers the same ways in on screens of its own.
        Widgets.Button(screen, "Register", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(360, 40), MenuText.Get(MenuText.MoreWaysIn),
            menu.ShowRegister_mainScreen, gold: false, fontSize: 18).GameObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0f);
    }

    private static void BuildForget(RectTransform screen, UIManagerMainMenu menu, bool rtl)
    {
        var panel = Widgets.TitledPanel(screen, "Panel", new Vector2(720, 460), ShellText.Localized(LEKeys.Reset), new Vector2(0, -6));
        var hint = Widgets.Label(panel, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -126), new Vector2(600, 70), ShellText.Localized(LEKeys.recoveryHint), 20,
            Widgets.TextMuted);
        // Lets a long hint break into lines within its width of 600 instead of running on in a
        // single one.
        hint.HorizontalOverflow = Text.WrapMode.Wrap;
        // A field of its own: nothing here carries over an address already typed on the recovery
        // screen.
        menu.forgetPasswordEmail = Widgets.TextField(panel, "Email", new Vector2(0.5f, 1f), new Vector2(0, -214), new Vector2(540, 64),
            ShellText.Localized(LEKeys.EnterEmail), InputField.InputContentType.EmailAddress, rtl);
        // Uses the same offsets as the recovery screen, so the main button and Back keep their
        // places when the player moves between the two.
        Widgets.Button(panel, "Reset", new Vector2(0.5f, 0f), new Vector2(rtl ? -120 : 120, 70), new Vector2(240, 70), ShellText.Localized(LEKeys.Reset),
            menu.ResetPassword, fontSize: 28);
        // Returns to the recovery login, the screen whose link leads here, not to the nickname.
        Widgets.Button(panel, "Back", new Vector2(0.5f, 0f), new Vector2(rtl ? 120 : -120, 70), new Vector2(200, 70), ShellText.Localized(LEKeys.Back),
            menu.ShowRegister_recoverDataLogin, gold: false);
    }
}
