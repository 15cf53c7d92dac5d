using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Text;
using Tallomir.Engine.UI;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The pieces every screen is made of: the scaled canvas, rectangles (anchored boxes, fills, bare nodes placed at
/// an anchor), pictures, coloured boxes and texts. Buttons, rows and windows are in the other parts of this class.
/// Positions are canvas units from the anchor, y up.
/// </summary>
public static partial class Widgets
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);
    public static readonly Color TextLight = Palette.ToColor(Palette.Cream);
    public static readonly Color TextMuted = Color.FromHex("#C9D6D3");
    public static readonly Color TextDark = Color.FromHex("#2A1A05");
    public static readonly Color GoldText = Palette.ToColor(Palette.Gold);

    /// <summary>
    /// The scene's canvas, named "Canvas" as the loading indicator expects: 1280 by 720 units, scaled to the window
    /// by the mean of width and height.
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

    /// <summary>A bare rectangle at its parent's centre (of <paramref name="size"/> when given), to be placed after.</summary>
    public static GameObject Node(string name, Transform parent, Vector2? size = null)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent);
        if (size is { } s) rect.SizeDelta = s;
        return go;
    }

    /// <summary>Puts an object at an anchor point of its parent with an offset (and a size when given).</summary>
    public static void Place(GameObject go, Vector2 anchor, Vector2 offset, Vector2? size = null)
    {
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.AnchoredPosition = offset;
        if (size is { } s) rect.SizeDelta = s;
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

    /// <summary>A picture on a bare node, not taking the pointer.</summary>
    public static Image Picture(string name, Transform parent, Sprite sprite, bool sliced = false)
    {
        var image = Node(name, parent).AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = sliced ? Image.ImageType.Sliced : Image.ImageType.Simple;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A box of one colour on a bare node (it takes the pointer unless told otherwise).</summary>
    public static Image Panel(string name, Transform parent, Color colour)
    {
        var image = Node(name, parent).AddComponent<Image>();
        image.Color = colour;
        return image;
    }

    /// <summary>A box of one colour, centred in its parent at <paramref name="position"/>.</summary>
    public static Image Panel(string name, Transform parent, Vector2 position, Vector2 size, Color colour)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        image.RectTransform.SizeDelta = size;
        image.RectTransform.AnchoredPosition = position;
        image.Color = colour;
        return image;
    }

    /// <summary>A cover over the whole of <paramref name="parent"/> in one colour, taking the pointer.</summary>
    public static GameObject Cover(string name, Transform parent, Color colour)
    {
        var cover = Node(name, parent);
        ((RectTransform)cover.Transform).StretchToParent();
        cover.AddComponent<Image>().Color = colour;
        return cover;
    }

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

    /// <summary>A text on a bare node, in the font's regular weight, not taking the pointer.</summary>
    public static Text Label(string name, Transform parent, string text, int size, Color colour, TextAnchor alignment)
    {
        var label = Node(name, parent).AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = colour;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A text centred in its parent at <paramref name="position"/>, <paramref name="size"/> big.</summary>
    public static Text Label(string name, Transform parent, Vector2 position, Vector2 size, string value, int fontSize, Color colour, TextAnchor alignment)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var text = go.AddComponent<Text>();
        text.RectTransform.SizeDelta = size;
        text.RectTransform.AnchoredPosition = position;
        text.FontSize = fontSize;
        text.Color = colour;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        text.Value = value;
        return text;
    }

    /// <summary>Puts a message that may wrap into a text element (its layout puts Arabic lines in reading order).</summary>
    public static void SetWrapped(Text text, string message) => text.Value = message ?? "";

    /// <summary>The standard full-screen background: a table felt (a fader may cross-fade it with the others).</summary>
    public static Image Background(RectTransform canvas, int first = 0)
    {
        var pictures = ShellPictures.Default;
        var rect = Fill(canvas, "Background");
        var image = Picture(rect, pictures.Backgrounds[first]);
        return image;
    }

    /// <summary>A list row keeps its height in a list (a picture's own size would be its preferred height otherwise).</summary>
    public static void RowHeight(GameObject row, float height)
    {
        var element = row.AddComponent<LayoutElement>();
        element.MinHeight = height;
        element.PreferredHeight = height;
    }
}
