using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

/// <summary>
/// What stands in the main menu's place until the menus and the registration screens exist: the title on the felt
/// while the device signs in to its guest account, then on to the timed logo screen.
/// </summary>
public static class SignInSceneBuilder
{
    public const string CanvasName = "SignIn Canvas";

    public static IEnumerable<float> Build()
    {
        foreach (var share in PersistentObjects.Ensure()) yield return share * 0.5f;
        var pictures = ShellPictures.Default;
        // Named apart from "Canvas": this screen shows its own ring and status line, so the back-end's loading
        // indicator, which goes under the scene's "Canvas", would only add a second ring over the title.
        var canvas = Widgets.Canvas(CanvasName);
        Widgets.Background(canvas);
        StartupSceneBuilder.TitleCard(canvas, new Vector2(0, 70));
        yield return 0.8f;

        var login = new GameObject("AutoGuestLogin").AddComponent<AutoGuestLogin>();
        var ring = Widgets.Picture(canvas, "Ring", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(46, 46), pictures.Ring);
        ring.GameObject.AddComponent<LoadingRing>();
        login.statusText = Widgets.Label(canvas, "Status", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(800, 40), "", 22, Widgets.TextMuted);
        var (panel, message, buttons) = Widgets.MessagePanel(canvas, "ErrorPanel");
        login.errorPanel = panel;
        login.errorText = message;
        login.retryButton = Widgets.Button(buttons, "Retry", new Vector2(0.5f, 0.5f), new Vector2(-150, 0), new Vector2(260, 64),
            ShellText.Own(ShellText.TryAgain), null);
        Widgets.Button(buttons, "Exit", new Vector2(0.5f, 0.5f), new Vector2(150, 0), new Vector2(260, 64),
            ShellText.Localized(LEKeys.Exit), Application.Quit, gold: false);
        yield return 1f;
    }
}
