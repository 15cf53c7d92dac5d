using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Text;
using Tallomir.Engine.UI;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

public static partial class Widgets
{
    /// <summary>How the way-in's buttons light up and press.</summary>
    private static readonly ColorBlock ShellPress = new(Color.White, Color.FromHex("#FFF4D6"), Color.FromHex("#D8C8A0"), Color.White,
        new Color(1f, 1f, 1f, 0.45f), 1f, 0.08f);

    /// <summary>How the match screen's wooden buttons light up and press.</summary>
    public static readonly ColorBlock Pressable = new(Color.White, Color.FromHex("#FFF4D6"), Color.FromHex("#C8B890"), Color.White,
        new Color(1f, 1f, 1f, 0.45f), 1f, 0.08f);

    /// <summary>A way-in button: a gold or dark sliced background and a centred label.</summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string label,
        Action? onClick, bool gold = true, int fontSize = 26)
    {
        var rect = Box(parent, name, anchor, position, size);
        var pictures = ShellPictures.Default;
        var background = Picture(rect, gold ? pictures.ButtonGold : pictures.ButtonDark, sliced: true, raycast: true);
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        button.Colors = ShellPress;
        if (onClick != null) button.OnClick.AddListener(onClick);
        if (label.Length > 0)
            Label(Fill(rect, "Label", 6), label, fontSize, gold ? TextDark : TextLight, TextAnchor.MiddleCenter, bold: true);
        return button;
    }

    /// <summary>A round gold way-in button with a dark icon (a disabled one greys out).</summary>
    public static Button RoundButton(RectTransform parent, string name, Vector2 position, Sprite icon, Action onClick)
    {
        var pictures = ShellPictures.Default;
        var rect = Box(parent, name, new Vector2(0.5f, 0.5f), position, new Vector2(70, 70));
        var image = Picture(rect, pictures.Round, sliced: true, raycast: true);
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = new ColorBlock(Color.White, Color.FromHex("#FFF4D6"), Color.FromHex("#D8C8A0"), Color.White, new Color(0.55f, 0.55f, 0.55f, 0.6f), 1f, 0.08f);
        button.OnClick.AddListener(onClick);
        Picture(rect, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44), icon, TextDark);
        return button;
    }

    /// <summary>A match button on a sliced picture with its bold label (child 0) filling it.</summary>
    public static GameObject TextButton(string name, Transform parent, Vector2 size, string label, string face = UiArt.ButtonWood)
    {
        var go = Node(name, parent, size);
        var image = go.AddComponent<Image>();
        image.Sprite = GamePlayLook.Ui(face);
        image.Type = Image.ImageType.Sliced;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = Pressable;
        var text = Label("Label", go.Transform, label, GamePlayLook.BodyFontSize, GamePlayLook.Paper, TextAnchor.MiddleCenter);
        text.Font = FontFamily.DefaultBold;
        text.RectTransform.StretchToParent();
        text.RectTransform.OffsetMin = new Vector2(10, 4);
        text.RectTransform.OffsetMax = new Vector2(-10, -4);
        return go;
    }

    /// <summary>A quiet match button: a tinted sliced picture and a regular label edge to edge, with the plain tints.</summary>
    public static GameObject PlainButton(string name, Transform parent, Vector2 size, string label, Color tint, string face)
    {
        var go = Node(name, parent, size);
        var image = go.AddComponent<Image>();
        image.Sprite = GamePlayLook.Ui(face);
        image.Type = Image.ImageType.Sliced;
        image.Color = tint;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = Label("Label", go.Transform, label, GamePlayLook.BodyFontSize, GamePlayLook.Paper, TextAnchor.MiddleCenter);
        text.RectTransform.StretchToParent();
        return go;
    }

    /// <summary>
    /// A round wooden match button carrying a white icon inset by <paramref name="inset"/> of its size; a quiet one
    /// keeps the plain tints.
    /// </summary>
    public static GameObject RoundButton(string name, Transform parent, Vector2 size, string icon, float inset = 0.22f, bool quiet = false)
    {
        var go = Node(name, parent, size);
        var image = go.AddComponent<Image>();
        image.Sprite = GamePlayLook.Ui(UiArt.ButtonRound);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        if (!quiet) button.Colors = Pressable;
        var glyph = Picture("Icon", go.Transform, GamePlayLook.Ui(icon));
        glyph.RectTransform.StretchToParent();
        glyph.RectTransform.OffsetMin = size * inset;
        glyph.RectTransform.OffsetMax = -size * inset;
        return go;
    }

    /// <summary>
    /// A toggle-like button whose glyph is its picture: the owner swaps the glyph, and the button's tints (a disabled
    /// button fades) apply to it. Anchored by its left edge at <paramref name="x"/>.
    /// </summary>
    public static Button GlyphButton(Transform parent, string name, string glyphName, Sprite ground, Sprite glyph, float size, float glyphSize, float x)
    {
        var button = new GameObject(name);
        var rect = button.AddComponent<RectTransform>();
        button.Transform.SetParent(parent);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 0.5f);
        rect.SizeDelta = new Vector2(size, size);
        rect.AnchoredPosition = new Vector2(x, 0);
        var background = button.AddComponent<Image>();
        background.Sprite = ground;
        background.PreserveAspect = true;

        var icon = new GameObject(glyphName);
        var iconRect = icon.AddComponent<RectTransform>();
        icon.Transform.SetParent(button.Transform);
        iconRect.AnchorMin = iconRect.AnchorMax = iconRect.Pivot = new Vector2(0.5f, 0.5f);
        iconRect.SizeDelta = new Vector2(glyphSize, glyphSize);
        var image = icon.AddComponent<Image>();
        image.Sprite = glyph;
        image.PreserveAspect = true;
        image.RaycastTarget = false;

        var widget = button.AddComponent<Button>();
        widget.Image = image;
        return widget;
    }

    /// <summary>A flat button of one colour with a white label, centred in its parent at <paramref name="position"/>.</summary>
    public static Button FlatButton(string name, Transform parent, Vector2 position, Vector2 size, string label, int fontSize, Color colour, Action onClick)
    {
        var box = Panel(name, parent, position, size, colour);
        Label("Label", box.Transform, Vector2.Zero, size - new Vector2(10, 4), label, fontSize, Color.White, TextAnchor.MiddleCenter);
        var button = box.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }
}
