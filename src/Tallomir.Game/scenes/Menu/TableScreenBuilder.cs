using System.Globalization;
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The configuration screen: a row of the table kinds (one against one, three players, two against two) that
/// scrolls and settles on whole tiles, each leading to the table panel with the stake chooser; the balance along the
/// top and the way back to the main screen.
/// </summary>
public static class TableScreenBuilder
{
    private static readonly string[] ModeKeys = [LEKeys.OneVsOne, LEKeys.OneVsOneVsOne, LEKeys.TwoVsTwo];

    /// <summary>The tiles' height in the row; their width follows their picture's shape.</summary>
    public const float TileHeight = 330f;

    public static void Build(RectTransform screen, RectTransform canvas, UIManagerMainMenu menu, bool rtl)
    {
        var pictures = ShellPictures.Default;
        var tables = new GameObject("Tables").AddComponent<MainMenuSceneController>();
        tables.embedded = true;
        menu.tables = tables;

        var start = rtl ? 1f : 0f;
        var sign = rtl ? -1f : 1f;
        Widgets.IconButton(screen, "Back", new Vector2(start, 1f), new Vector2(sign * 56, -60), 64, rtl ? MenuIcons.Forward : MenuIcons.Back,
            menu.ShowMainMenu_mainScreen, gold: false);
        var title = pictures.Word(ShellText.Own(ShellText.ChooseTable), 56);
        Widgets.Picture(screen, "Title", new Vector2(0.5f, 1f), new Vector2(0, -62), title.Size * 0.8f, title, preserveAspect: true);
        var coins = Widgets.CurrencyBadge(screen, "Coins", new Vector2(1f - start, 1f), new Vector2(-sign * 150, -60), 220, pictures.Coin, null, rtl);

        // The row: a clipped view over the screen's width and its content of tiles.
        var view = Widgets.Box(screen, "Row", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(Widgets.ReferenceSize.X, TileHeight + 40));
        view.GameObject.AddComponent<RectMask2D>();
        Widgets.Picture(view, pictures.Dim, new Color(1, 1, 1, 0f), raycast: true);
        var content = Widgets.Box(view, "Content", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(Widgets.ReferenceSize.X, TileHeight));
        content.Pivot = new Vector2(0f, 0.5f);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = view;
        scroll.Vertical = false;
        scroll.Movement = ScrollRect.MovementType.Elastic;

        var words = new Sprite?[3];
        var order = rtl ? new[] { 2, 1, 0 } : new[] { 0, 1, 2 };
        foreach (var i in order)
        {
            var players = i + 2;
            words[i] = pictures.Word(ShellText.Localized(ModeKeys[i]), 46);
            var tile = Widgets.Box(content, "Mode" + players, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(TileHeight, TileHeight));
            Widgets.Picture(tile, pictures.Card, sliced: true);
            Widgets.Picture(tile, "Picture", new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(260, 144), pictures.ModePictures[i], preserveAspect: true);
            Widgets.Picture(tile, "Word", new Vector2(0.5f, 0.5f), new Vector2(0, -26), words[i]!.Size * 0.8f, words[i], preserveAspect: true);
            Widgets.Label(tile, "Count", new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(280, 30),
                players.ToString(CultureInfo.InvariantCulture) + " " + ShellText.Raw(ShellText.Players), 20, Widgets.TextMuted);
            var n = players;
            Widgets.Button(tile, "Play", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(230, 62), ShellText.Localized(LEKeys.StartPlay),
                () => tables.onPlayButtonClicked(n));
        }
        tables.multiplayerTypeWordSprites = words;
        tables.multiplayerTypeImageSprites = pictures.ModePictures.Cast<Sprite?>().ToArray();
        view.GameObject.AddComponent<MenuScrollViewController>();

        // Snaps a tile and a gap at a time, within the row's length.
        var (_, width) = MenuScrollViewController.Layout(Widgets.ReferenceSize.X, [(TileHeight, 1f), (TileHeight, 1f), (TileHeight, 1f)]);
        var snap = content.GameObject.AddComponent<SnappingScroll>();
        snap.scrollRect = scroll;
        snap.itemSize = TileHeight + 0.125f * Widgets.ReferenceSize.X;
        snap.XMinBoundaryPos = -(width - Widgets.ReferenceSize.X);
        snap.XMaxBoundaryPos = 0;
        // Arabic reads the row from the right: it starts scrolled to its end.
        if (rtl)
        {
            content.AnchoredPosition = new Vector2(snap.XMinBoundaryPos, 0);
            snap.lastPos = snap.XMinBoundaryPos;
        }
        scroll.OnValueChanged.AddListener(_ => snap.OnValueChanged());

        Widgets.Label(screen, "Hint", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1000, 30),
            ShellText.Localized(LEKeys.PlayInstructions), 18, Widgets.TextMuted.WithAlpha(0.8f));

        var panelCoins = MainMenuSceneBuilder.BuildConfigurationPanel(canvas, tables, rtl);
        MainMenuSceneBuilder.BuildWaitingPanel(canvas, tables);
        menu.coinTexts = [.. menu.coinTexts, coins, panelCoins];
    }
}
