using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Rendering;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;

namespace Tallomir.AssetGen.Previews;

/// <summary>
/// Opens the game's own window with one sheet of presentation assets (avatars, flags or wrapped texts) built from
/// the game's components, and saves a screenshot after a few frames: what a player would see, drawn by the engine.
/// Run under a display (a virtual one will do).
/// </summary>
public static class WindowSheets
{
    public static void Run(string sheet, string output) => Show("Tallomir presentation sheet", output, () =>
    {
        var canvas = NewCanvas();
        switch (sheet)
        {
            case "avatars": Avatars(canvas); break;
            case "flags": Flags(canvas); break;
            case "texts": Texts(canvas); break;
            default: throw new ArgumentException($"Unknown sheet '{sheet}': use avatars, flags or texts.");
        }
    });

    /// <summary>Opens a window of the sheet's size, builds the sheet once the window is open, saves its 30th frame.</summary>
    internal static void Show(string title, string output, Action build)
    {
        using var host = new WindowHost(new WindowHostOptions
        {
            Title = title,
            Width = 1280,
            Height = 720,
            Audio = false,
            ExitAfterFrames = 30,
            ScreenshotPath = output,
            Background = Color.FromHex("#1E2633"),
        });
        IDisposable? ui = null;
        host.Run(() =>
        {
            // The window is open now: the UI may upload fonts and textures.
            ui = UiRendering.Install(host.World, drawWithRaylib: true);
            build();
        });
        ui?.Dispose();
        Console.WriteLine(output);
    }

    private static RectTransform NewCanvas()
    {
        var go = new GameObject("Canvas");
        go.AddComponent<Canvas>();
        return (RectTransform)go.Transform;
    }

    /// <summary>An element placed from the canvas's top-left corner, y downwards.</summary>
    private static T Place<T>(RectTransform parent, string name, float x, float y, float w, float h) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var element = go.AddComponent<T>();
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, -y);
        return element;
    }

    private static Text Label(RectTransform parent, string value, float x, float y, float w, float h, int size,
        TextAnchor anchor = TextAnchor.UpperLeft, Color? colour = null)
    {
        var text = Place<Text>(parent, "label", x, y, w, h);
        text.Value = value;
        text.FontSize = size;
        text.Alignment = anchor;
        text.Color = colour ?? Color.White;
        return text;
    }

    private static void Avatars(RectTransform canvas)
    {
        var (male, female) = AvatarManager.LoadShippedAvatars();
        var order = UIAvatarSelectorManager.PanelOrder(male, female);
        Label(canvas, "Built-in avatars, in the order of the avatar panel", 40, 12, 1200, 40, 24);
        for (var i = 0; i < order.Count; i++)
        {
            var x = 40 + i % 6 * 205;
            var y = 60 + i / 6 * 215;
            Place<Image>(canvas, order[i].Name, x, y, 180, 180).Sprite = order[i];
            Label(canvas, order[i].Name, x, y + 182, 180, 26, 18, TextAnchor.UpperCenter);
        }
    }

    private static void Flags(RectTransform canvas)
    {
        var flags = CountryCodes.LoadShippedFlags();
        Label(canvas, $"{flags.Length} flags: every country of the table, and Unknown last", 20, 8, 1200, 36, 22);
        const int cols = 21;
        for (var i = 0; i < flags.Length; i++)
        {
            var x = 20 + i % cols * 59;
            var y = 48 + i / cols * 56;
            var image = Place<Image>(canvas, flags[i].Name, x, y, 54, 36);
            image.Sprite = flags[i];
            image.PreserveAspect = true;
        }
        // A few by name, to check the names travel with the pictures.
        var y0 = 48 + (flags.Length / cols + 1) * 56 + 4;
        var x0 = 20f;
        foreach (var code in new[] { "EG", "SA", "MA", "CD", "AX", "XX" })
        {
            Place<Image>(canvas, code, x0, y0, 54, 36).Sprite = flags.First(f => f.Name == CountryCodes.GetCountryName(code));
            Label(canvas, $"{code}  {CountryCodes.GetCountryName(code)}", x0 + 60, y0 + 6, 140, 30, 13);
            x0 += 205;
        }
    }

    private static void Texts(RectTransform canvas)
    {
        var paper = Place<Image>(canvas, "paper", 20, 20, 1240, 680);
        paper.Sprite = Sprite.Solid("paper", Color.FromHex("#FAF6EE"));
        var ink = Color.FromHex("#1F2430");
        string[] keys = [LEKeys.Explain02, LEKeys.Explain06, LEKeys.InternetConnectionMessage, LEKeys.AcceptingChallengeAndJoiningRoom];

        Label(canvas, "English", 50, 34, 540, 36, 24, TextAnchor.UpperLeft, ink);
        Label(canvas, Localization.Get(Localization.EnglishSet, LEKeys.Language), 50, 34, 540, 36, 24, TextAnchor.UpperRight, ink);
        var y = 84f;
        foreach (var key in keys)
        {
            Label(canvas, Localization.Get(Localization.EnglishSet, key), 50, y, 540, 150, 22, TextAnchor.UpperLeft, ink);
            y += 150;
        }

        // The Arabic column goes through the game's own component: the key's shaped text, lines reordered later.
        Localization.CurrentLanguageSet = Localization.ArabicSet;
        Label(canvas, Localization.Get(LEKeys.GameLanguage), 690, 34, 540, 36, 24, TextAnchor.UpperRight, ink);
        y = 84f;
        foreach (var key in keys)
        {
            var text = Label(canvas, "", 690, y, 540, 150, 22, TextAnchor.UpperRight, ink);
            text.GameObject.SetActive(false);
            text.GameObject.AddComponent<UITextArabicWrap>().key = key;
            text.GameObject.SetActive(true);
            y += 150;
        }
    }
}
