using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Text;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

public static partial class Widgets
{
    /// <summary>
    /// A modal message panel over the whole canvas (hidden): the darkened screen, the panel, its text and a button
    /// row. The caller adds the buttons (OK, cancel, retry) under the returned row.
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

    /// <summary>
    /// A window of the match screen over a backdrop that dims the screen under it; a tap beside the window closes it.
    /// The backdrop is what opens and closes.
    /// </summary>
    public static (GameObject Panel, Image Box) Backdropped(string name, Transform root)
    {
        var panel = Panel(name + " Backdrop", root, GamePlayLook.Dim);
        panel.RectTransform.StretchToParent();
        var close = panel.GameObject.AddComponent<Button>();
        close.TargetGraphic = panel;
        close.TransitionMode = Selectable.Transition.None;
        close.OnClick.AddListener(() => panel.GameObject.SetActive(false));
        var box = Window(name, panel.Transform);
        box.GameObject.AddComponent<SwallowClicks>();
        return (panel.GameObject, box);
    }

    /// <summary>
    /// A match popup: a backdrop dimming the whole screen (it takes the pointer; it is what opens and closes) and the
    /// light box in its middle, <paramref name="size"/> big, that the caller fills with its question and buttons.
    /// </summary>
    public static (Image Backdrop, Image Box) Popup(string name, Transform root, Vector2 size)
    {
        var backdrop = Panel(name, root, GamePlayLook.Dim);
        backdrop.RectTransform.StretchToParent();
        backdrop.RaycastTarget = true;
        var box = Picture("Box", backdrop.Transform, GamePlayLook.Ui(UiArt.Popup), sliced: true);
        Place(box.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return (backdrop, box);
    }

    /// <summary>A window of the match screen: the dark panel with its gold rim; it takes the pointer.</summary>
    public static Image Window(string name, Transform parent)
    {
        var image = Picture(name, parent, GamePlayLook.Ui(UiArt.PanelDark), sliced: true);
        image.RaycastTarget = true;
        return image;
    }

    /// <summary>A match window's heading along its top edge.</summary>
    public static Text WindowTitle(Transform window, string key)
    {
        var title = Label("Title", window, Localization.Get(key), GamePlayLook.BodyFontSize + 4, GamePlayLook.Gold, TextAnchor.MiddleCenter);
        title.Font = FontFamily.DefaultBold;
        Place(title.GameObject, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(360, 40));
        return title;
    }

    /// <summary>The match screen's typing field picture; it takes the pointer.</summary>
    public static Image Field(string name, Transform parent)
    {
        var image = Picture(name, parent, GamePlayLook.Ui(UiArt.InputField), sliced: true);
        image.RaycastTarget = true;
        return image;
    }

    /// <summary>
    /// An input row: a light field of one colour with its typed text and its hint, centred in its parent at
    /// <paramref name="position"/>.
    /// </summary>
    public static InputField InputRow(string name, Transform parent, Vector2 position, Vector2 size, string hint, InputField.InputContentType type,
        Color field, Color ink, Color hintInk, int fontSize = 22, int characterLimit = 128)
    {
        var box = Panel(name, parent, position, size, field);
        var inner = size - new Vector2(30, 6);
        var text = Label("Text", box.Transform, Vector2.Zero, inner, "", fontSize, ink, TextAnchor.MiddleLeft);
        var placeholder = Label("Placeholder", box.Transform, Vector2.Zero, inner, hint, fontSize, hintInk, TextAnchor.MiddleLeft);
        var input = box.GameObject.AddComponent<InputField>();
        input.TextComponent = text;
        input.Placeholder = placeholder;
        input.ContentType = type;
        input.CharacterLimit = characterLimit;
        return input;
    }

    /// <summary>
    /// A vertical scrolling list clipped to <paramref name="size"/>: rows (made from a template by the owner) go
    /// under its content, which is as wide as the list and grows downwards from its top.
    /// </summary>
    public static ScrollRect ScrollList(string name, Transform parent, Vector2 size, Vector2 offset)
    {
        var view = Node(name, parent, size);
        Place(view, new Vector2(0.5f, 0.5f), offset);
        view.AddComponent<RectMask2D>();
        var content = Node("Content", view.Transform, new Vector2(size.X, size.Y));
        var rect = (RectTransform)content.Transform;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, size.Y);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = rect;
        scroll.Viewport = (RectTransform)view.Transform;
        scroll.Horizontal = false;
        return scroll;
    }

    /// <summary>A bar the player cannot move: its fill stretches over the share it is given.</summary>
    public static Slider Bar(string name, Transform parent, Color fillColour, Color trackColour)
    {
        var bar = Node(name, parent);
        var track = bar.AddComponent<Image>();
        track.Color = trackColour;
        track.RaycastTarget = false;
        // The slider stretches the fill over the share; a size of its own would be added to that.
        var fill = Node("Fill", bar.Transform, Vector2.Zero);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = fillColour;
        fillImage.RaycastTarget = false;
        var slider = bar.AddComponent<Slider>();
        slider.FillRect = (RectTransform)fill.Transform;
        slider.Interactable = false;
        return slider;
    }

    /// <summary>
    /// A menu sheet over the whole canvas (hidden): the darkened screen, the gold-rimmed panel of
    /// <paramref name="size"/>, its title along the top and a round close button in the corner on the reading
    /// side's end. The caller fills the panel and binds the close button.
    /// </summary>
    public static (GameObject Root, RectTransform Panel, Button Close) Sheet(RectTransform canvas, string name, Vector2 size, string title, bool rtl)
    {
        var pictures = ShellPictures.Default;
        var root = Fill(canvas, name);
        Picture(root, pictures.Dim, raycast: true);
        var panel = Box(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Picture(panel, pictures.Panel, sliced: true, raycast: true);
        var heading = pictures.Word(title, 44);
        Picture(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -42), heading.Size * 0.8f, heading, preserveAspect: true);
        var close = IconButton(panel, "Close", new Vector2(rtl ? 0f : 1f, 1f), new Vector2(rtl ? 40 : -40, -40), 54, pictures.Cross, null, gold: false);
        root.GameObject.SetActive(false);
        return (root.GameObject, panel, close);
    }

    /// <summary>
    /// A menu text field: a dark pill with a gold rim, the typed text and a muted hint, written from the reading
    /// side.
    /// </summary>
    public static InputField TextField(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string hint,
        InputField.InputContentType type, bool rtl, int characterLimit = 64)
    {
        var pictures = ShellPictures.Default;
        var box = Box(parent, name, anchor, position, size);
        var ground = Picture(box, pictures.Pill, sliced: true, raycast: true);
        var alignment = rtl ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        var text = Label(Fill(box, "Text", 0), "", 24, TextLight, alignment);
        text.RectTransform.OffsetMin = new Vector2(26, 4);
        text.RectTransform.OffsetMax = new Vector2(-26, -4);
        var placeholder = Label(Fill(box, "Placeholder", 0), hint, 22, TextMuted.WithAlpha(0.7f), alignment);
        placeholder.RectTransform.OffsetMin = new Vector2(26, 4);
        placeholder.RectTransform.OffsetMax = new Vector2(-26, -4);
        var input = box.GameObject.AddComponent<InputField>();
        input.TargetGraphic = ground;
        input.TextComponent = text;
        input.Placeholder = placeholder;
        input.ContentType = type;
        input.CharacterLimit = characterLimit;
        return input;
    }

    /// <summary>A gold-rimmed panel of <paramref name="size"/> in the middle of its screen, its title painted along the top.</summary>
    public static RectTransform TitledPanel(Transform parent, string name, Vector2 size, string title, Vector2? position = null)
    {
        var pictures = ShellPictures.Default;
        var panel = Box(parent, name, new Vector2(0.5f, 0.5f), position ?? Vector2.Zero, size);
        Picture(panel, pictures.Panel, sliced: true, raycast: true);
        var heading = pictures.Word(title, 44);
        Picture(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -44), heading.Size * 0.8f, heading, preserveAspect: true);
        return panel;
    }
}
