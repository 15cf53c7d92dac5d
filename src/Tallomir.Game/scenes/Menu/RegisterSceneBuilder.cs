/*
 * Builds the registration scene step by step as an iterator that yields the share done, up to 1.
 * It first makes sure of the persistent objects, then creates the canvas, the UIManagerRegister
 * and one hidden screen per screenIds value, fills the screens, and lays the message panel over
 * them. The input fields and popup parts go into the register's fields, and the buttons call its
 * methods, so the register has to exist before the widgets. The builder itself opens no screen.
 * The text direction is read once, so the layout is mirrored only by building again.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;
using static Tallomir.Game.Shell.UIManagerRegister;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The registration scene: the emblem on the felt and five screens (the choice, a new guest, the nickname, the
/// e-mail login and the reset mail), the language button and the message panel. Mirrored in Arabic.
/// </summary>
public static class RegisterSceneBuilder
{
    /// <summary>
    /// Nothing runs until the caller enumerates, and stopping before the last value leaves the
    /// scene half built.
    /// </summary>
    public static IEnumerable<float> Build()
    {
        // Squeezes the first stage into the first 0.3 of the progress: a share of 0.5 is reported
        // as 0.15. The rest of the scene waits until this loop has ended.
        foreach (var share in PersistentObjects.Ensure()) yield return share * 0.3f;
        var rtl = Localization.IsArabicActive;
        var pictures = ShellPictures.Default;
        var canvas = Widgets.Canvas();
        Widgets.Background(canvas, 1);
        var register = new GameObject("UIManagerRegister").AddComponent<UIManagerRegister>();
        var screens = Widgets.Fill(canvas, "Screens");
        // The numeric value of an id is its place in mainMenuScreens, so the register can look a
        // screen up by id. A value added to screenIds gets an empty screen here until it is filled
        // below.
        foreach (var id in Enum.GetValues<screenIds>())
        {
            var screen = Widgets.Fill(screens, id.ToString());
            // All screens lie on top of one another at full size, so they start hidden and one is
            // shown later.
            screen.GameObject.SetActive(false);
            register.mainMenuScreens[(int)id] = screen.GameObject;
        }
        // Usable only after the loop above, which fills the slots it reads.
        RectTransform Screen(screenIds id) => (RectTransform)register.mainMenuScreens[(int)id]!.Transform;
        // Yielding between the stages gives control back to the caller, which can show the
        // progress before the next stage starts.
        yield return 0.5f;

        var choice = Screen(screenIds.Register_mainScreen);
        Widgets.Picture(choice, "Emblem", new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(190, 190), pictures.Emblem);
        // The name is drawn as a picture at 80 and shown at 0.7 of its size; scaling both sides
        // alike keeps the proportions.
        var word = pictures.Word(ShellText.Localized(LEKeys.ApplicationName), 80, title: true);
        Widgets.Picture(choice, "Name", new Vector2(0.5f, 0.5f), new Vector2(0, 60), word.Size * 0.7f, word, preserveAspect: true);
        Widgets.Button(choice, "Register", new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(380, 80), ShellText.Localized(LEKeys.Register),
            register.ShowResgister_registerScreen, fontSize: 30);
        Widgets.Button(choice, "Login", new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(380, 70), ShellText.Localized(LEKeys.Login),
            register.ShowRegister_loginScreen, gold: false, fontSize: 26);
        // In Arabic the button moves to the right corner and takes the forward arrow, so that the
        // arrow still points out of the screen.
        Widgets.IconButton(choice, "Back", new Vector2(rtl ? 1f : 0f, 1f), new Vector2(rtl ? -56 : 56, -60), 64, rtl ? MenuIcons.Forward : MenuIcons.Back,
            register.ShowMainMenu_mainScreen, gold: false);
        register.LanguageBtn = Widgets.Button(choice, "Language", new Vector2(rtl ? 0f : 1f, 1f), new Vector2(rtl ? 110 : -110, -56), new Vector2(180, 74),
            UIManagerMainMenu.LanguageLabel(), register.ChangeLanguage, gold: false, fontSize: 18);

        var guest = Widgets.TitledPanel(Screen(screenIds.Resgister_registerScreen), "Panel", new Vector2(720, 420), ShellText.Localized(LEKeys.Register));
        var hint = Widgets.Label(guest, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(600, 100), MenuText.Get(MenuText.NewHere), 22, Widgets.TextMuted);
        hint.HorizontalOverflow = Text.WrapMode.Wrap;
        // The main action stands on the trailing side and Back on the leading one. Left to right,
        // Back covers -255 to -65 and this button -40 to 260, a gap of 25, so widening either
        // means moving it as well.
        Widgets.Button(guest, "Guest", new Vector2(0.5f, 0f), new Vector2(rtl ? -110 : 110, 70), new Vector2(300, 72), MenuText.Get(MenuText.PlayAsGuest),
            register.GuestRegister, fontSize: 26);
        Widgets.Button(guest, "Back", new Vector2(0.5f, 0f), new Vector2(rtl ? 160 : -160, 70), new Vector2(190, 72), ShellText.Localized(LEKeys.Back),
            register.ShowRegister_mainScreen, gold: false);

        // The player reaches this screen without a Back button: Save is its only way on.
        var nickname = Widgets.TitledPanel(Screen(screenIds.Register_chooseNickNameScreen), "Panel", new Vector2(720, 420), ShellText.Localized(LEKeys.ChooseDisplayName));
        register.registerDisplayName = Widgets.TextField(nickname, "Nickname", new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(540, 66),
            ShellText.Localized(LEKeys.EnterDisplayName), InputField.InputContentType.Standard, rtl, 25);
        Widgets.Label(nickname, "Note", new Vector2(0.5f, 1f), new Vector2(0, -198), new Vector2(600, 30), ShellText.Localized(LEKeys.DisplayNameNote), 18, Widgets.TextMuted);
        Widgets.Button(nickname, "Save", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(300, 72), ShellText.Localized(LEKeys.Save), register.SetDisplayName, fontSize: 30);
        yield return 0.75f;

        var login = Widgets.TitledPanel(Screen(screenIds.Register_loginScreen), "Panel", new Vector2(720, 480), ShellText.Localized(LEKeys.Login));
        register.loginUsername = Widgets.TextField(login, "Email", new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(540, 64),
            ShellText.Localized(LEKeys.EnterEmail), InputField.InputContentType.EmailAddress, rtl);
        register.loginPassword = Widgets.TextField(login, "Password", new Vector2(0.5f, 1f), new Vector2(0, -212), new Vector2(540, 64),
            ShellText.Localized(LEKeys.EnterPassword), InputField.InputContentType.Password, rtl);
        // The button's ground is made fully transparent, so only its caption shows and it reads
        // like a link. The Image itself stays on the button.
        Widgets.Button(login, "Forget", new Vector2(0.5f, 1f), new Vector2(0, -272), new Vector2(420, 40), ShellText.Localized(LEKeys.ForgetPassword),
            register.ShowRegister_forgetPasswordScreen, gold: false, fontSize: 18).GameObject.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0f);
        Widgets.Button(login, "Login", new Vector2(0.5f, 0f), new Vector2(rtl ? -120 : 120, 66), new Vector2(240, 70), ShellText.Localized(LEKeys.Login), register.Login, fontSize: 28);
        Widgets.Button(login, "Back", new Vector2(0.5f, 0f), new Vector2(rtl ? 120 : -120, 66), new Vector2(200, 70), ShellText.Localized(LEKeys.Back),
            register.ShowRegister_mainScreen, gold: false);

        var forget = Widgets.TitledPanel(Screen(screenIds.Register_forgetPasswordScreen), "Panel", new Vector2(720, 460), ShellText.Localized(LEKeys.Reset));
        var note = Widgets.Label(forget, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -126), new Vector2(600, 70), ShellText.Localized(LEKeys.recoveryHint), 20, Widgets.TextMuted);
        note.HorizontalOverflow = Text.WrapMode.Wrap;
        register.forgetPasswordEmail = Widgets.TextField(forget, "Email", new Vector2(0.5f, 1f), new Vector2(0, -214), new Vector2(540, 64),
            ShellText.Localized(LEKeys.EnterEmail), InputField.InputContentType.EmailAddress, rtl);
        Widgets.Button(forget, "Reset", new Vector2(0.5f, 0f), new Vector2(rtl ? -120 : 120, 70), new Vector2(240, 70), ShellText.Localized(LEKeys.Reset), register.ResetPassword, fontSize: 28);
        // Leads back to the login screen and not to the choice, because the login screen is where
        // this one is opened from.
        Widgets.Button(forget, "Back", new Vector2(0.5f, 0f), new Vector2(rtl ? 120 : -120, 70), new Vector2(200, 70), ShellText.Localized(LEKeys.Back),
            register.ShowRegister_loginScreen, gold: false);

        // Created after the screens so that a message lies over whichever of them is showing.
        var (panel, message, buttons) = Widgets.MessagePanel(canvas);
        register.Popup = panel;
        register.popupText = message;
        // Made without an action; the register holds the button and can give it one to suit the
        // message.
        register.popupButton = Widgets.Button(buttons, "OK", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 64), ShellText.Localized(LEKeys.OK), null);
        // Alpha 0 keeps this text invisible while the register can still write to it.
        register.LoggingText = Widgets.Label(canvas, "LoggingText", new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(900, 20), "", 12, Widgets.TextMuted.WithAlpha(0f));
        // By now the register's widget fields set here are all filled, so 1 also means that the
        // scene is ready to use.
        yield return 1f;
    }
}
