using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The loading scene: the felt, the emblem, the loading text with its percentage over a filling bar, and a tip for
/// the match underneath while the next scene builds in the background.
/// </summary>
public static class LoadingSceneBuilder
{
    public static void Build()
    {
        var pictures = ShellPictures.Default;
        var canvas = Widgets.Canvas();
        Widgets.Background(canvas, 1);
        Widgets.Picture(canvas, "Emblem", new Vector2(0.5f, 0.5f), new Vector2(0, 140), new Vector2(220, 220), pictures.Emblem);

        var loader = new GameObject("LevelLoader").AddComponent<LevelLoader>();
        loader.loadingText = Widgets.Label(canvas, "LoadingText", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(600, 90), "", 30,
            Widgets.TextLight, bold: true);

        var track = Widgets.Box(canvas, "Bar", new Vector2(0.5f, 0.5f), new Vector2(0, -100), new Vector2(520, 22));
        Widgets.Picture(track, pictures.Pill, sliced: true);
        var fill = Widgets.Picture(Widgets.Fill(track, "Fill", 4), pictures.ButtonGold);
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethodKind.Horizontal;
        fill.FillOrigin = Localization.IsArabicActive ? 1 : 0;
        fill.FillAmount = 0f;
        var bar = loader.GameObject.AddComponent<LoadingBar>();
        bar.loader = loader;
        bar.fill = fill;

        var tip = Widgets.Label(canvas, "Tip", new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(900, 70), "", 22, Widgets.TextMuted);
        tip.HorizontalOverflow = Text.WrapMode.Wrap;
        tip.GameObject.AddComponent<UITipsDisplay>().textComponent = tip;
    }
}
