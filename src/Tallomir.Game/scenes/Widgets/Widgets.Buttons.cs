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

    /// <summary>
    /// A menu tile: a glassy square with a round gold disc carrying a dark icon, and its label under the disc.
    /// </summary>
    public static Button IconTile(Transform parent, string name, Vector2 anchor, Vector2 position, Sprite icon, string label, Action? onClick,
        float size = 124)
    {
        var pictures = ShellPictures.Default;
        var rect = Box(parent, name, anchor, position, new Vector2(size, size));
        var background = Picture(rect, pictures.Card, sliced: true, raycast: true);
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        button.Colors = ShellPress;
        if (onClick != null) button.OnClick.AddListener(onClick);
        var disc = Picture(rect, "Disc", new Vector2(0.5f, 1f), new Vector2(0, -size * 0.36f), new Vector2(size * 0.52f, size * 0.52f), pictures.Round, sliced: true);
        Picture(disc.RectTransform, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.32f, size * 0.32f), icon, TextDark);
        Label(rect, "Label", new Vector2(0.5f, 0f), new Vector2(0, size * 0.17f), new Vector2(size + 20, 30), label, 19, TextLight, bold: true);
        return button;
    }

    /// <summary>A round button of any size with an icon, gold with a dark icon or dark with a light one.</summary>
    public static Button IconButton(Transform parent, string name, Vector2 anchor, Vector2 position, float size, Sprite icon, Action? onClick,
        bool gold = true)
    {
        var pictures = ShellPictures.Default;
        var rect = Box(parent, name, anchor, position, new Vector2(size, size));
        var image = Picture(rect, gold ? pictures.Round : pictures.ButtonDark, sliced: true, raycast: true);
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = ShellPress;
        if (onClick != null) button.OnClick.AddListener(onClick);
        Picture(rect, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.56f, size * 0.56f), icon, gold ? TextDark : TextLight);
        return button;
    }

    /// <summary>
    /// A currency badge: a dark pill with the currency's picture at its reading start, the amount, and a small gold
    /// plus at its end when <paramref name="onPlus"/> is given. The amount text is returned.
    /// </summary>
    public static Text CurrencyBadge(Transform parent, string name, Vector2 anchor, Vector2 position, float width, Sprite currency, Action? onPlus,
        bool rtl)
    {
        var pictures = ShellPictures.Default;
        var rect = Box(parent, name, anchor, position, new Vector2(width, 54));
        Picture(rect, pictures.Pill, sliced: true);
        var start = rtl ? 1f : 0f;
        var sign = rtl ? -1f : 1f;
        Picture(rect, "Icon", new Vector2(start, 0.5f), new Vector2(sign * 28, 0), new Vector2(44, 44), currency, preserveAspect: true);
        var amount = Label(rect, "Amount", new Vector2(0.5f, 0.5f), new Vector2(onPlus != null ? -sign * 4 : sign * 14, 0), new Vector2(width - 110, 44), "", 24,
            GoldText, TextAnchor.MiddleCenter, bold: true);
        if (onPlus != null)
        {
            IconButton(rect, "Plus", new Vector2(1f - start, 0.5f), new Vector2(-sign * 27, 0), 40, pictures.Plus, onPlus);
        }
        return amount;
    }

    /// <summary>
    /// A check box with its label beside it, the box on the reading side's end (right in English, left in Arabic).
    /// The tick shows while it is on.
    /// </summary>
    public static Toggle CheckBox(Transform parent, string name, Vector2 anchor, Vector2 position, float width, string label, bool rtl, int fontSize = 22)
    {
        var pictures = ShellPictures.Default;
        var row = Box(parent, name, anchor, position, new Vector2(width, 52));
        var end = rtl ? 0f : 1f;
        var sign = rtl ? 1f : -1f;
        var box = Box(row, "Box", new Vector2(end, 0.5f), new Vector2(sign * 26, 0), new Vector2(46, 46));
        var ground = Picture(box, pictures.ButtonDark, sliced: true, raycast: true);
        var tick = Picture(box, "Tick", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(38, 38), MenuIcons.Tick, GoldText);
        Label(row, "Label", new Vector2(0.5f, 0.5f), new Vector2(sign * 30, 0), new Vector2(width - 60, 46), label, fontSize, TextLight,
            rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        var toggle = row.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = ground;
        toggle.Graphic = tick;
        toggle.Colors = ShellPress;
        return toggle;
    }

    /// <summary>A volume slider: a dark track, a gold fill and a round gold handle.</summary>
    public static Slider VolumeSlider(Transform parent, string name, Vector2 anchor, Vector2 position, float width)
    {
        var pictures = ShellPictures.Default;
        var track = Box(parent, name, anchor, position, new Vector2(width, 40));
        var ground = Picture(Box(track, "Track", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 14)), pictures.Pill, sliced: true);
        var area = Fill(track, "Fill Area");
        area.OffsetMin = new Vector2(4, 13);
        area.OffsetMax = new Vector2(-4, -13);
        var fill = Node("Fill", area.Transform, Vector2.Zero);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Sprite = pictures.ButtonGold;
        fillImage.Type = Image.ImageType.Sliced;
        fillImage.RaycastTarget = false;
        var handleArea = Fill(track, "Handle Area");
        handleArea.OffsetMin = new Vector2(18, 3);
        handleArea.OffsetMax = new Vector2(-18, -3);
        // The slider stretches the handle over the area's height; its own size is only its width.
        var handle = Node("Handle", handleArea.Transform, new Vector2(34, 0));
        var handleImage = handle.AddComponent<Image>();
        handleImage.Sprite = pictures.Round;
        handleImage.Type = Image.ImageType.Sliced;
        var slider = track.GameObject.AddComponent<Slider>();
        slider.FillRect = (RectTransform)fill.Transform;
        slider.HandleRect = (RectTransform)handle.Transform;
        slider.TargetGraphic = handleImage;
        ground.RaycastTarget = true;
        return slider;
    }
}
