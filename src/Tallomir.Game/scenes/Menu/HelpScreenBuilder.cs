using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The help screen: the shipped pages of the rules in both languages (the asset tool paints them), turned with the
/// arrows beside the page, and the way back. Without shipped pages the help tile stays hidden.
/// </summary>
public static class HelpScreenBuilder
{
    /// <summary>The size every help page is painted at.</summary>
    public static readonly Vector2 PageSize = new(960, 540);

    /// <summary>The shipped page of a language ("en" or "ar"), counted from 1, relative to the assets folder.</summary>
    public static string PageAsset(string language, int page) => $"help/help-{language}-{page}.png";

    public static void Build(RectTransform screen, UIManagerMainMenu menu, bool rtl)
    {
        var en = LoadPages("en");
        var ar = LoadPages("ar");
        if (en.Count == 0 && ar.Count == 0) return;

        var host = Widgets.Fill(screen, "Help");
        var page = Widgets.Box(host, "HelpPanel", new Vector2(0.5f, 0.5f), new Vector2(0, 10), PageSize * 0.98f);
        Widgets.Picture(page, null, preserveAspect: true, raycast: true);
        // Next points the way the pages are read: to the right in English, to the left in Arabic.
        var side = rtl ? -1f : 1f;
        Widgets.IconButton(page, "next", new Vector2(0.5f, 0.5f), new Vector2(side * (PageSize.X * 0.49f + 16), 0), 72, rtl ? MenuIcons.Back : MenuIcons.Forward, null);
        Widgets.IconButton(page, "back", new Vector2(0.5f, 0.5f), new Vector2(-side * (PageSize.X * 0.49f + 16), 0), 72, rtl ? MenuIcons.Forward : MenuIcons.Back, null);
        var help = host.GameObject.AddComponent<HelpScreenUIController>();
        help.helpPagesEn = en;
        help.helpPagesAr = ar.Count > 0 ? ar : en;
        Widgets.IconButton(screen, "Close", new Vector2(rtl ? 0f : 1f, 1f), new Vector2(rtl ? 44 : -44, -40), 56, ShellPictures.Default.Cross,
            menu.ShowMainMenu_mainScreen, gold: false);
    }

    private static List<Sprite?> LoadPages(string language)
    {
        var pages = new List<Sprite?>();
        for (var i = 1; ; i++)
        {
            var path = AssetPaths.Get(PageAsset(language, i));
            if (!File.Exists(path)) break;
            try
            {
                var image = ImageCodec.Decode(File.ReadAllBytes(path));
                var texture = new Texture2D(image.Width, image.Height, image.Pixels) { Name = "help-" + language + i };
                pages.Add(Sprite.Create(texture, new Rect(0, 0, image.Width, image.Height), new Vector2(0.5f, 0.5f), 100f, texture.Name, default));
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                PlatformLog.Sink($"The help page {path} could not be read: {e.Message}");
                break;
            }
        }
        return pages;
    }
}
