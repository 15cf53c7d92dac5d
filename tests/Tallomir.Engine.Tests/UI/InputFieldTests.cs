/*
 * Drives an InputField through simulated keys and clicks on a headless host, and checks its text,
 * caret, focus, events and drawing. The Field helper builds the widget and a log that its three
 * events write to, and Focus clicks the field, which has to happen before typed text reaches it.
 * The order of the log entries is part of what is asserted. The host's input calls run frames, so
 * a test can read the draw list straight after a key press. The clipboard backend is static, so
 * the paste test swaps it and puts it back.
 */
using System.Numerics;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;

namespace Tallomir.Engine.Tests.UI;

[Collection(Tallomir.Engine.Tests.Platform.PlatformStatics.Name)] // the clipboard is class-wide
public class InputFieldTests
{
    /// <summary>
    /// The listeners are added after setup has run, so the log holds only what the test itself
    /// causes. The host is returned for the caller to dispose.
    /// </summary>
    private static (UiHost Ui, InputField Field, List<string> Log) Field(Action<InputField>? setup = null)
    {
        var ui = new UiHost();
        var box = ui.Image("login", Vector2.Zero, new Vector2(400, 50));
        var text = ui.Text("Text", "", Vector2.Zero, new Vector2(380, 50), box.Transform, fontSize: 24);
        var field = box.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        setup?.Invoke(field);
        var log = new List<string>();
        field.OnValueChanged.AddListener(v => log.Add($"changed:{v}"));
        field.OnSubmit.AddListener(v => log.Add($"submit:{v}"));
        field.OnEndEdit.AddListener(v => log.Add($"end:{v}"));
        return (ui, field, log);
    }

    private static void Focus(UiHost ui)
    {
        // The box is centred on the canvas, so its centre is the middle of the screen, (640, 360)
        // at the default size.
        var centre = UiHost.ScreenOf(Vector2.Zero);
        ui.Host.Click(centre.X, centre.Y);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.KeypadEnter)]
    public void Typing_then_Return_or_keypad_Enter_submits_and_ends_the_edit(KeyCode enter)
    {
        var (ui, field, log) = Field();
        using var _ = ui;
        Focus(ui);
        Assert.True(field.IsFocused);
        Assert.Same(field.GameObject, EventSystem.Current!.CurrentSelected);

        // Each Type call gives one change event however many characters it carries, so "ab" logs
        // once and the later "c" logs again.
        ui.Host.Type("ab");
        ui.Host.Type("c");
        ui.Host.Press(KeyCode.Backspace);
        ui.Host.Type("d");
        ui.Host.Press(enter);

        Assert.Equal(["changed:ab", "changed:abc", "changed:ab", "changed:abd", "submit:abd", "end:abd"], log);
        Assert.Equal("abd", field.Text);
        Assert.False(field.IsFocused);
        Assert.Null(EventSystem.Current.CurrentSelected);
        Assert.Equal("abd", ui.Drawn.Find("Text")!.Text);
        ui.Host.Type("x"); // no longer focused: typing goes nowhere
        Assert.Equal("abd", field.Text);
    }

    [Fact]
    public void The_caret_moves_and_edits_land_where_it_is_with_the_limit_kept()
    {
        var (ui, field, log) = Field(f => f.CharacterLimit = 6);
        using var _ = ui;
        Focus(ui);
        ui.Host.Type("hello");
        ui.Host.Press(KeyCode.Home);
        ui.Host.Type("oh, ");     // only one character fits the limit of 6
        // The text is now "ohello" with 6 characters. End puts the caret at 6, Left at 5, and
        // Delete removes the "o" after it, leaving "ohell" with the caret still at 5.
        ui.Host.Press(KeyCode.End);
        ui.Host.Press(KeyCode.LeftArrow);
        ui.Host.Press(KeyCode.Delete);

        Assert.Equal("ohell", field.Text);
        Assert.Equal(5, field.CaretPosition);
        Assert.Equal(["changed:hello", "changed:ohello", "changed:ohell"], log);
    }

    [Fact]
    public void Paste_replaces_the_selection_on_one_line_and_a_password_is_shown_masked_and_never_copied()
    {
        var (ui, field, _) = Field(f => f.ContentType = InputField.InputContentType.Password);
        using var __ = ui;
        // The backend is kept and restored in the finally block, because a failed assertion would
        // otherwise leave the in-memory one in place for later tests.
        var previous = Clipboard.Backend;
        Clipboard.Backend = new InMemoryClipboard();
        try
        {
            Clipboard.Text = "line one\nline two";
            Focus(ui);
            ui.Host.Type("secret");
            ui.Host.Hold(KeyCode.LeftControl);
            // Control is held across all three presses, so A selects the whole of "secret" and V
            // replaces it. The pasted line break becomes a blank, which keeps the field on one
            // line.
            ui.Host.Press(KeyCode.A);
            ui.Host.Press(KeyCode.C); // refused for a password: the clipboard keeps its text
            ui.Host.Press(KeyCode.V);
            ui.Host.Release(KeyCode.LeftControl);

            Assert.Equal("line one line two", field.Text);
            Assert.Equal("line one\nline two", Clipboard.Text);
            Assert.Equal(new string('•', field.Text.Length), ui.Drawn.Find("Text")!.Text);
        }
        finally
        {
            Clipboard.Backend = previous;
        }
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit_and_keeps_the_text()
    {
        var (ui, field, log) = Field(f => f.ContentType = InputField.InputContentType.IntegerNumber);
        using var _ = ui;
        Focus(ui);
        // An integer field accepts a minus only at the start, so the "a" and the second "-" are
        // dropped and "-123" arrives as a single change.
        ui.Host.Type("-1a2-3");
        var outside = UiHost.ScreenOf(new Vector2(0, 300));
        ui.Host.Click(outside.X, outside.Y);

        Assert.Equal("-123", field.Text);
        Assert.False(field.IsFocused);
        Assert.Equal(["changed:-123", "end:-123"], log);
    }

    [Fact]
    public void A_focused_field_draws_its_caret_where_the_layout_puts_it()
    {
        var (ui, field, _) = Field(f => f.CaretBlinkRate = 0);
        using var _ = ui;
        Focus(ui);
        ui.Host.Type("ab");
        ui.Host.Press(KeyCode.LeftArrow);

        // Single throws if the frame has no caret or more than one, so this also checks that the
        // caret is drawn.
        var caret = ui.Drawn.ScreenOps.Single(o => o.What == "caret");
        var text = ui.Drawn.Find("Text")!;
        // Left moves the caret from 2 to 1, which is just before "b", the glyph of index 1. The
        // caret's left edge must therefore meet that glyph's origin.
        var b = text.Glyphs.Single(g => g.Index == 1);
        Assert.Equal(b.Origin.X, caret.Bounds.X, 2);
        Assert.Equal(1, field.CaretPosition);
    }
}
