/*
 * Builds the logo screen in a single pass: a dark background, a studio card and a title card, both
 * cards then handed to a SplashScreenSceneController. The studio card starts switched on and the
 * title card off. Nothing here changes from one to the other; that is left to the controller,
 * which needs both references.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

/// <summary>The timed logo screen: the studio's mark for a moment and a half, then the game's title, then the menu.</summary>
public static class LogoSceneBuilder
{
    public static void Build()
    {
        var pictures = ShellPictures.Default;
        var canvas = Widgets.Canvas();
        Widgets.Picture(Widgets.Fill(canvas, "Dark"), pictures.Backgrounds[1]);

        var company = Widgets.Box(canvas, "CompanySplash", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(700, 420));
        Widgets.Picture(company, "Mark", new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(240, 240), pictures.StudioMark);
        Widgets.Label(company, "Name", new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(700, 44),
            ShellText.Own(ShellText.Studio), 28, Widgets.TextLight, bold: true);
        company.GameObject.AddComponent<RiseIn>();

        var game = StartupSceneBuilder.TitleCard(canvas, new Vector2(0, 40));
        game.GameObject.AddComponent<RiseIn>().seconds = 0.45f;
        // Both cards sit around the middle of the canvas, so they would overlap if this one
        // started switched on.
        game.GameObject.SetActive(false);

        var controller = new GameObject("SplashScreenSceneController").AddComponent<SplashScreenSceneController>();
        controller.companySplashScreen = company.GameObject;
        controller.gameSplashScreen = game.GameObject;
    }
}
