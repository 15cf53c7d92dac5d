using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rules;
using Tallomir.Game.Tests.Presentation;

namespace Tallomir.Game.Tests.Match;

/// <summary>
/// Logical texts handed to the match screen's text elements, and the glyphs they draw, written out as code points
/// from the left of each line. Every element goes through the same layout, so one text reads the same everywhere.
/// </summary>
public sealed class ArabicOnMatchScreenTests
{
    public enum Surface { Label, PlayersRow, ChatLine, Bubble, InputField, QuickMessage }

    // فوز: feh initial, waw final, zain isolated; drawn end first.
    private const string Fawz = "FEAF FEEE FED3";

    public static TheoryData<Surface, string, string> Cases()
    {
        var data = new TheoryData<Surface, string, string>();
        foreach (var surface in Enum.GetValues<Surface>())
        {
            data.Add(surface, "فوز", Fawz);
            // digits after Arabic letters become Arabic-Indic and keep reading left to right, on the right
            data.Add(surface, "فوز 12", "0661 0662 0020 " + Fawz);
            // a nickname of both scripts: the Arabic part comes first from the right, the Latin part reads on
            data.Add(surface, "Sam سامي", "FEF2 FEE3 FE8E FEB3 0020 0053 0061 006D");
        }
        // Two words that do not fit side by side: the first word is the top line, each line drawn end first.
        // ليلة: lam initial, yeh medial, lam medial, teh marbuta final; سعيدة: seen, ain, yeh, dal and a teh marbuta
        // standing alone, as dal never joins onwards
        const string layla = "FE94 FEE0 FEF4 FEDF", saeeda = "FE93 FEAA FEF4 FECC FEB3";
        // Four of the six words fit the label's and the bubble's width.
        var wrapped = string.Join(" 0020 ", saeeda, layla, saeeda, layla) + " 000A " + saeeda + " 0020 " + layla;
        data.Add(Surface.Label, "ليلة سعيدة ليلة سعيدة ليلة سعيدة", wrapped);
        data.Add(Surface.Bubble, "ليلة سعيدة ليلة سعيدة ليلة سعيدة", wrapped);
        // A single-line field keeps them on one line (scrolled to its caret).
        data.Add(Surface.InputField, "ليلة سعيدة ليلة سعيدة", string.Join(" 0020 ", saeeda, layla, saeeda, layla));
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_logical_text_is_drawn_shaped_and_right_to_left_on_every_element(Surface surface, string logical, string visual)
    {
        using var m = new MatchScene(2, 0, Localization.ArabicSet);
        var text = Show(m, surface, logical);
        m.Host.Step();

        Assert.Equal(logical, surface == Surface.InputField ? m.Scene.Ui.chatTyping!.Text : text.Value);
        Assert.Equal(visual, DrawnText.Of(text));
    }

    [Fact]
    public void The_built_in_quick_messages_draw_from_the_right_and_each_fits_its_row()
    {
        using var m = new MatchScene(2, 0, Localization.ArabicSet);
        var ui = m.Scene.Ui;
        ui.onChatButtonClicked();
        m.Host.Step();
        var labels = ui.messagesScrollRect!.Content!.Children.Where(r => !r.IsDestroyed)
            .Select(r => r.GetComponentInChildren<Text>(includeInactive: true)!).ToArray();
        Assert.Equal(GamePlaySceneUIController.ArabicMessages, labels.Select(l => l.Value));

        // حظ سعيد! : the exclamation mark ends the sentence on the left
        Assert.Equal("0021 FEAA FEF4 FECC FEB3 0020 FEC6 FEA3", DrawnText.Of(labels[4]));
        foreach (var label in labels)
        {
            var layout = label.Layout();
            Assert.Equal(1, layout.LineCount);
            Assert.True(layout.Width <= label.RectTransform.Rect.Width, $"\"{label.Value}\" is wider than its row");
        }
    }

    [Theory]
    [InlineData(Localization.EnglishSet)]
    [InlineData(Localization.ArabicSet)]
    public void A_chat_line_shows_the_senders_name_above_the_message_on_the_reading_side(string language)
    {
        using var m = new MatchScene(2, 0, language);
        m.Game.onPlayerListChanged();
        m.Scene.Ui.onChatButtonClicked();
        m.Game.addMessageToChatBox("P1", "Good Luck!");
        m.Host.Step();

        var line = m.Game.messagesBox!.GetChild(m.Game.messagesBox.ChildCount - 1);
        var name = line.Find("Name")!.GameObject.GetComponent<Text>()!;
        var message = line.Find("Message")!.GameObject.GetComponent<Text>()!;
        var (nameMin, nameMax) = Bounds(name.RectTransform);
        var (messageMin, messageMax) = Bounds(message.RectTransform);
        var (lineMin, lineMax) = Bounds((RectTransform)line);
        // The canvas's world runs y down the screen.
        Assert.True(nameMax.Y <= messageMin.Y + 0.01f, $"name {nameMin}-{nameMax} is not above message {messageMin}-{messageMax}");
        Assert.True(nameMin.Y >= lineMin.Y - 0.01f && messageMax.Y <= lineMax.Y + 0.01f, "the name and message leave their line");
        var rightSide = language == Localization.ArabicSet;
        Assert.All(new[] { name, message }, t => Assert.Equal(rightSide, t.Alignment is TextAnchor.LowerRight or TextAnchor.UpperRight));
    }

    [Fact]
    public void Typing_starts_inside_the_field_and_a_long_arabic_line_keeps_its_caret_end_in_view()
    {
        using var m = new MatchScene(2, 0, Localization.ArabicSet);
        var ui = m.Scene.Ui;
        ui.onChatButtonClicked();
        var field = ui.chatTyping!;
        var shown = field.TextComponent!;
        var (fieldMin, fieldMax) = Bounds((RectTransform)field.Transform);
        var (textMin, textMax) = Bounds(shown.RectTransform);
        Assert.True(textMin.X >= fieldMin.X + 8 && textMax.X <= fieldMax.X - 8, "the typed text touches the field's rim");

        field.ActivateInputField();
        field.Text = string.Join(" ", Enumerable.Repeat("مرحبا", 12));
        field.CaretPosition = field.Text.Length;
        m.Host.Step();

        var op = Tallomir.Engine.Rendering.UiRendering.BuildDrawList(World.Current).Ops
            .First(o => o.Kind == Tallomir.Engine.Rendering.DrawOpKind.Text && ReferenceEquals(o.Source, shown.GameObject));
        var caret = Tallomir.Engine.Rendering.UiRendering.BuildDrawList(World.Current).Ops
            .FirstOrDefault(o => o.What == "caret" && ReferenceEquals(o.Source, shown.GameObject));
        Assert.NotNull(op.Clip);
        var leftmost = op.Glyphs.Min(g => g.Origin.X);
        // The end of a right-to-left line is on the left: it is the part in view, starting at the text box's edge.
        Assert.InRange(leftmost, op.Bounds.XMin - 1, op.Bounds.XMin + 1);
        Assert.True(op.Glyphs.Max(g => g.Origin.X) > op.Bounds.XMax, "the beginning is scrolled out on the right");
        if (caret != null) Assert.InRange(caret.Bounds.XMin, op.Bounds.XMin - 2, op.Bounds.XMin + 2);
    }

    private static Text Show(MatchScene m, Surface surface, string logical)
    {
        var ui = m.Scene.Ui;
        switch (surface)
        {
            case Surface.Label:
            {
                var go = new GameObject("Label");
                go.Transform.SetParent(m.Scene.Canvas.Transform, false);
                var label = go.AddComponent<Text>();
                label.RectTransform.SizeDelta = new Vector2(200, 80);
                label.FontSize = 20;
                label.Value = logical;
                return label;
            }
            case Surface.PlayersRow:
            {
                var row = EngineObject.Instantiate(ui.userInfoCellTemplate!, m.Scene.Canvas.Transform);
                row.SetActive(true);
                var cell = row.GetComponent<UIUserCellInfo>()!;
                var player = new BotPhotonPlayer(true, 101, logical);
                player.SetCustomProperties("LocalTallomirAvatar_male1", 0, 0, 2500);
                cell.UpdateUI(player, false, false);
                return cell.playerName!;
            }
            case Surface.ChatLine:
                ui.onChatButtonClicked();
                m.Game.addMessageToChatBox("P1", logical);
                return m.Game.messagesBox!.GetChild(m.Game.messagesBox.ChildCount - 1).Find("Message")!.GameObject.GetComponent<Text>()!;
            case Surface.Bubble:
                m.Game.onPlayerListChanged();
                var seat = m.Scene.Seats[0];
                seat.StartCoroutine(seat.showTextMessage(logical));
                return seat.messageText!;
            case Surface.InputField:
                ui.onChatButtonClicked();
                ui.chatTyping!.Text = logical;
                return ui.chatTyping.TextComponent!;
            default:
            {
                ui.onChatButtonClicked();
                var row = EngineObject.Instantiate(ui.messageButtonTemplate!, ui.messagesScrollRect!.Content!);
                row.SetActive(true);
                var label = row.GetComponentInChildren<Text>()!;
                label.Value = logical;
                return label;
            }
        }
    }

    private static (Vector2 Min, Vector2 Max) Bounds(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return (new(corners.Min(c => c.X), corners.Min(c => c.Y)), new(corners.Max(c => c.X), corners.Max(c => c.Y)));
    }
}
