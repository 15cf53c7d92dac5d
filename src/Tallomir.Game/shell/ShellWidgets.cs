using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Text;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;

namespace Tallomir.Game;

/// <summary>
/// Builds the pieces the way-in screens are made of: the scaled canvas (laid out for 1280 by 720 and scaled to the
/// window), rectangles anchored in their parent, pictures, texts, buttons and the modal message panel.
/// Positions are canvas units from the anchor, y up.
/// </summary>
public static class ShellWidgets
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);
    public static readonly Color TextLight = Color.FromHex("#FBF4E4");
    public static readonly Color TextMuted = Color.FromHex("#C9D6D3");
    public static readonly Color TextDark = Color.FromHex("#2A1A05");
    public static readonly Color GoldText = Color.FromHex("#F2C14E");

    /// <summary>
    /// The scene's canvas, named "Canvas" as the loading indicator expects: 1280 by 720 units, scaled to the window
    /// by the mean of width and height, with a background filling it.
    /// </summary>
    public static RectTransform Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = ReferenceSize;
        scaler.MatchWidthOrHeight = 0.5f;
        return rect;
    }

    /// <summary>An empty rectangle anchored at <paramref name="anchor"/> of its parent, <paramref name="size"/> big.</summary>
    public static RectTransform Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A rectangle covering its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(Transform parent, string name, float inset = 0f)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent, false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(inset, inset);
        rect.OffsetMax = new Vector2(-inset, -inset);
        return rect;
    }

    public static Image Picture(RectTransform rect, Sprite? sprite, Color? tint = null, bool sliced = false, bool preserveAspect = false, bool raycast = false)
    {
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = tint ?? Color.White;
        image.Type = sliced ? Image.ImageType.Sliced : Image.ImageType.Simple;
        image.PreserveAspect = preserveAspect;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Image Picture(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Sprite? sprite,
        Color? tint = null, bool sliced = false, bool preserveAspect = false) =>
        Picture(Box(parent, name, anchor, position, size), sprite, tint, sliced, preserveAspect);

    /// <summary>A text element; <paramref name="value"/> is shown as given (shape it first).</summary>
    public static Text Label(RectTransform rect, string value, int size, Color? colour = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var text = rect.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = colour ?? TextLight;
        text.Alignment = alignment;
        text.Font = bold ? FontFamily.DefaultBold : FontFamily.Default;
        text.RaycastTarget = false;
        return text;
    }

    public static Text Label(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string value, int fontSize,
        Color? colour = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false) =>
        Label(Box(parent, name, anchor, position, size), value, fontSize, colour, alignment, bold);

    /// <summary>A button with a sliced background and a centred label.</summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string label,
        Action? onClick, bool gold = true, int fontSize = 26)
    {
        var rect = Box(parent, name, anchor, position, size);
        var pictures = ShellPictures.Default;
        var background = Picture(rect, gold ? pictures.ButtonGold : pictures.ButtonDark, sliced: true, raycast: true);
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        button.Colors = new ColorBlock(Color.White, Color.FromHex("#FFF4D6"), Color.FromHex("#D8C8A0"), Color.White, new Color(1f, 1f, 1f, 0.45f), 1f, 0.08f);
        if (onClick != null) button.OnClick.AddListener(onClick);
        if (label.Length > 0)
            Label(Fill(rect, "Label", 6), label, fontSize, gold ? TextDark : TextLight, TextAnchor.MiddleCenter, bold: true);
        return button;
    }

    /// <summary>
    /// A modal message panel over the whole canvas (hidden): the darkened screen, the panel, its text and a button
    /// row. The caller adds the buttons under the returned row.
    /// </summary>
    public static (GameObject Panel, Text Message, RectTransform Buttons) MessagePanel(RectTransform canvas, string name = "MessagePanel")
    {
        var pictures = ShellPictures.Default;
        var root = Fill(canvas, name);
        Picture(root, pictures.Dim, raycast: true);
        var panel = Box(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 330));
        Picture(panel, pictures.Panel, sliced: true, raycast: true);
        var message = Label(Box(panel, "Message", new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(620, 170)), "", 26, TextLight);
        message.HorizontalOverflow = Text.WrapMode.Wrap;
        var buttons = Box(panel, "Buttons", new Vector2(0.5f, 0f), new Vector2(0, 62), new Vector2(640, 70));
        root.GameObject.SetActive(false);
        return (root.GameObject, message, buttons);
    }

    /// <summary>Puts a message that may wrap into a text element (its layout puts Arabic lines in reading order).</summary>
    public static void SetWrapped(Text text, string message) => text.Value = message ?? "";

    /// <summary>The standard full-screen background: a table felt that cross-fades between felts now and then.</summary>
    public static Image Background(RectTransform canvas, int first = 0)
    {
        var pictures = ShellPictures.Default;
        var rect = Fill(canvas, "Background");
        var image = Picture(rect, pictures.Backgrounds[first]);
        return image;
    }
}
