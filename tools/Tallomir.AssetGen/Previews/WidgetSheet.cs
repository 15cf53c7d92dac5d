/*
 * Builds a grid of sample widgets on one canvas and has it saved as a picture. Run checks the
 * sheet name, sets the language and passes Build to WindowSheets.Show, which calls it once the
 * window is open and the UI installed. Build makes the canvas, then calls its local function Tile
 * for each sample. Tile works out the next grid position from a shared index, draws the card, lets
 * the callback fill it and adds the caption, so the order of the calls is the order on the sheet.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Scenes;
using Tallomir.Game.Shell;

namespace Tallomir.AssetGen.Previews;

/// <summary>
/// Opens the game's window with one of every widget of the kit, built by the kit in one language, each on a tile
/// with its name, and saves a screenshot: the contact sheet of what the screens are made of.
/// Run under a display (a virtual one will do).
/// </summary>
public static class WidgetSheet
{
    /// <summary>
    /// The ending picks the language in Run: a new name has to end in "-ar" to come out in Arabic,
    /// and any other listed name gives English. Program looks a sheet up in this list to decide
    /// whether it is drawn here.
    /// </summary>
    public static readonly IReadOnlyList<string> Sheets = ["widgets-en", "widgets-ar"];

    /// <summary>
    /// Chosen for a window of 1280 by 720: four columns take 10 + 4 * 310 = 1250, and four rows of
    /// 166 end at 40 + 3 * 166 + 148 = 686.
    /// </summary>
    private const float TileWidth = 300, TileHeight = 148, Gap = 10, Top = 40;
    private const float PanelScale = 0.42f;

    public static void Run(string sheet, string output)
    {
        if (!Sheets.Contains(sheet)) throw new ArgumentException($"Unknown sheet '{sheet}': use {string.Join(" or ", Sheets)}.");
        // Set before the window opens, because Build reads the texts while it makes the widgets.
        // The setting is static and stays as it is after Run returns.
        Localization.CurrentLanguageSet = sheet.EndsWith("-ar", StringComparison.Ordinal) ? Localization.ArabicSet : Localization.EnglishSet;
        WindowSheets.Show("Tallomir widget sheet", output, Build);
    }

    private static void Build()
    {
        var canvas = Widgets.Canvas();
        Widgets.Background(canvas);
        var pictures = ShellPictures.Default;
        Widgets.Label(canvas, "Heading", new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(1240, 36),
            $"The widget kit ({(Localization.IsArabicActive ? "Arabic" : "English")})", 22, Widgets.TextMuted);
        var index = 0;

        // The way-in's widgets.
        Tile("Panel and title", t =>
        {
            Widgets.Picture(Widgets.Box(t, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 110)), pictures.Panel, sliced: true);
            // The word is a picture with a size of its own, so the box takes its size from Rect
            // and the letters aren't stretched.
            var title = pictures.Word(ShellText.Localized(LEKeys.ApplicationName), 40, title: true);
            Widgets.Picture(t, "Title", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(title.Rect.Width, title.Rect.Height), title);
        });
        Tile("Labels", t =>
        {
            Widgets.Label(t, "Light", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(280, 30), ShellText.Localized(LEKeys.Balance), 22);
            Widgets.Label(t, "Muted", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(280, 30), ShellText.Own(ShellText.Bet), 20, Widgets.TextMuted);
            Widgets.Label(t, "Gold", new Vector2(0.5f, 0.5f), new Vector2(0, -32), new Vector2(280, 34), "5 k", 26, Widgets.GoldText, bold: true);
        });
        Tile("Text buttons", t =>
        {
            Widgets.Button(t, "Gold", new Vector2(0.5f, 0.5f), new Vector2(0, 28), new Vector2(240, 52), ShellText.Localized(LEKeys.StartPlay), null);
            Widgets.Button(t, "Dark", new Vector2(0.5f, 0.5f), new Vector2(0, -34), new Vector2(240, 52), ShellText.Localized(LEKeys.Cancel), null, gold: false);
        });
        Tile("Round icon buttons", t =>
        {
            Widgets.RoundButton(t, "Minus", new Vector2(-70, 0), pictures.Minus, () => { });
            Widgets.RoundButton(t, "Plus", new Vector2(20, 0), pictures.Plus, () => { });
            var close = Widgets.Button(t, "Close", new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(52, 52), "", null, gold: false);
            Widgets.Picture(close.RectTransform, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30), pictures.Cross, Widgets.TextLight);
        });

        // The match screen's widgets.
        Tile("Match buttons", t =>
        {
            Place(Widgets.TextButton("Wood", t, new Vector2(130, 52), Localization.Get(LEKeys.Send)), new Vector2(-70, 30));
            Place(Widgets.TextButton("Green", t, new Vector2(130, 52), Localization.Get(LEKeys.Yes), UiArt.ButtonGreen), new Vector2(70, 30));
            Place(Widgets.TextButton("Red", t, new Vector2(130, 52), Localization.Get(LEKeys.No), UiArt.ButtonRed), new Vector2(-70, -32));
            Place(Widgets.PlainButton("Plain", t, new Vector2(130, 46), Localization.Get(LEKeys.OK), GamePlayLook.ButtonFace, UiArt.ButtonWood), new Vector2(70, -32));
        });
        Tile("Round match buttons", t =>
        {
            var icons = new[] { UiArt.Chat, UiArt.Emoji, UiArt.Players, UiArt.CardStore };
            // The offsets run from -105 in steps of 70 to 105, so four buttons sit evenly about
            // the middle. Another icon would need a new start.
            for (var i = 0; i < icons.Length; i++)
                Place(Widgets.RoundButton(icons[i], t, GamePlayLook.RoundButtonSize, icons[i]), new Vector2(-105 + i * 70, 0));
        });
        Tile("Toggles (voice)", t =>
        {
            var voice = VoicePictures.Shipped();
            var row = Widgets.Box(t, "Row", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 60));
            Widgets.GlyphButton(row, "Mic", "Icon", voice.Ground, voice.MicOff, 60, 34, 0);
            Widgets.GlyphButton(row, "Sound", "Icon", voice.Ground, voice.SoundOn, 60, 34, 76);
        });
        Tile("Bars (slider rows)", t =>
        {
            var level = Widgets.Bar("Level", t, GamePlayLook.Gold, GamePlayLook.BarTrack);
            Widgets.Place(level.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 24), new Vector2(240, 10));
            level.Value = 0.35f;
            // The second colour is the track, so the part that the 0.7 fill leaves free shows the
            // losses.
            var share = Widgets.Bar("Share", t, GamePlayLook.WinShare, GamePlayLook.LossShare);
            Widgets.Place(share.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -24), new Vector2(240, 10));
            share.Value = 0.7f;
        });
        Tile("Input rows and flat button", t =>
        {
            Widgets.InputRow("Email", t, new Vector2(0, 48), new Vector2(260, 38), Localization.Get(LEKeys.Email), InputField.InputContentType.EmailAddress,
                Color.FromHex("#F4F6FA"), Color.FromHex("#1B1F2A"), Color.FromHex("#8A93A6"), 20);
            var field = Widgets.Field("Typing", t);
            Widgets.Place(field.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(260, 38));
            Widgets.FlatButton("SignIn", t, new Vector2(0, -36), new Vector2(200, 34), Localization.Get(LEKeys.OK), 20, Color.FromHex("#2F80ED"), () => { });
        });
        Tile("Cover", t =>
        {
            Widgets.Cover("Cover", t, new Color(0, 0, 0, 0.6f));
            Widgets.Label(t, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 40), Localization.Get(LEKeys.Loading), 22);
        });
        Tile("Window with title", t =>
        {
            var window = Widgets.Window("Window", t);
            Widgets.Place(window.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 140));
            Widgets.WindowTitle(window.Transform, LEKeys.Chat);
        });
        Tile("Scrolling list", t =>
        {
            var window = Widgets.Window("Window", t);
            Widgets.Place(window.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 140));
            var list = Widgets.ScrollList("List", window.Transform, new Vector2(250, 110), Vector2.Zero);
            // The group stacks the rows, so it must sit on the list's content, where the clones
            // are parented. Four rows of 34 with three gaps of 4 come to 148, more than the list's
            // height of 110, which leaves something to scroll.
            var layout = list.Content!.GameObject.AddComponent<VerticalLayoutGroup>();
            layout.Spacing = 4;
            layout.ChildForceExpandHeight = false;
            // The template hangs on the tile rather than in the content and is switched off, so it
            // is neither seen nor given a place among the rows. Its clones start switched off too,
            // hence the SetActive(true) once each is filled.
            var template = Widgets.TextButton("Row", t, new Vector2(250, 34), "", UiArt.ListCell);
            Widgets.RowHeight(template, 34);
            template.SetActive(false);
            foreach (var key in new[] { LEKeys.OK, LEKeys.Yes, LEKeys.No, LEKeys.Cancel })
            {
                var row = EngineObject.Instantiate(template, list.Content.Transform);
                // Relies on TextButton making its label the button's first child.
                row.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value = Localization.Get(key);
                row.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Color = GamePlayLook.Ink;
                row.SetActive(true);
            }
        });

        // The modal panels, shown small.
        Tile("Message panel, OK and cancel", t =>
        {
            var (panel, message, buttons) = Widgets.MessagePanel(Scaled(t), "MessagePanel");
            message.Value = Localization.Get(LEKeys.Loading);
            Widgets.Button(buttons, "OK", new Vector2(0.5f, 0.5f), new Vector2(-130, 0), new Vector2(240, 64), ShellText.Localized(LEKeys.OK), null);
            Widgets.Button(buttons, "Cancel", new Vector2(0.5f, 0.5f), new Vector2(130, 0), new Vector2(240, 64), ShellText.Localized(LEKeys.Cancel), null, gold: false);
            panel.SetActive(true);
        }, wide: true);
        Tile("Loading cover", t =>
        {
            var (panel, message, _) = Widgets.MessagePanel(Scaled(t), "WaitingPanel");
            message.Value = Localization.Get(LEKeys.Loading);
            // The ring joins the message's own parent, 70 below its top edge, and the message
            // moves down 40 from where the kit put it to make room.
            Widgets.Picture(message.Transform.Parent!, "Ring", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(64, 64), pictures.Ring);
            ((RectTransform)message.Transform).AnchoredPosition += new Vector2(0, -40);
            panel.SetActive(true);
        }, wide: true);

        // Cells fill left to right, four to a row. The sixth tile has index 5, so column 1 and row
        // 1: x = 10 + 310 + 150 - 640 = -170 and y = -(40 + 166 + 74) = -280, its centre measured
        // from the canvas's top middle. A wide tile takes two cells and isn't moved to a new row,
        // so it mustn't start in column 3. The twelve narrow tiles before them put the two wide
        // ones in columns 0 and 2.
        void Tile(string caption, Action<RectTransform> build, bool wide = false)
        {
            var width = wide ? TileWidth * 2 + Gap : TileWidth;
            const int columns = 4;
            var column = index % columns;
            var row = index / columns;
            index += wide ? 2 : 1;
            var x = Gap + column * (TileWidth + Gap) + width / 2 - 640;
            var y = -(Top + row * (TileHeight + Gap + 8) + TileHeight / 2);
            var tile = Widgets.Box(canvas, caption, new Vector2(0.5f, 1f), new Vector2(x, y), new Vector2(width, TileHeight));
            Widgets.Picture(tile, pictures.Card, sliced: true);
            build(tile);
            // Over the widget, so a cover or a dimmed panel leaves it readable.
            Widgets.Label(tile, "Caption", new Vector2(0.5f, 0f), new Vector2(0, 11), new Vector2(width, 20), caption, 13, Widgets.TextMuted);
        }
    }

    private static void Place(GameObject go, Vector2 offset) => Widgets.Place(go, new Vector2(0.5f, 0.5f), offset);

    /// <summary>A box for a full-canvas panel, shown at <see cref="PanelScale"/> of its size.</summary>
    private static RectTransform Scaled(RectTransform tile)
    {
        // Dividing by the scale cancels it: a wide tile of 610 by 148 gets a box of about 1452 by
        // 352, which at 0.42 covers the tile's size again, while the panel inside is laid out at
        // full size. The offset is in the tile's units, so it lifts the box by 6 whatever the
        // scale.
        var box = Widgets.Box(tile, "Scaled", new Vector2(0.5f, 0.5f), new Vector2(0, 6), tile.SizeDelta / PanelScale);
        box.LocalScale = new Vector3(PanelScale, PanelScale, 1);
        return box;
    }
}
