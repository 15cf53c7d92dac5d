/*
 * Checks that the text components draw Arabic shaped and in the right line order while their
 * values keep the logical text. A test builds boxes or input fields under one canvas, triggers the
 * component by a call, an enable or a host step, and compares both the value and the glyphs
 * reported by DrawnText. PresentationHost supplies the engine and is disposed after each test.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Text;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Tests.Presentation;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which is needed because the language set
/// they change is static.
/// </summary>
[Collection(PresentationStatics.Name)]
public sealed class ArabicTextComponentTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists before the canvas
    /// object is created.
    /// </summary>
    private readonly PresentationHost game = new();
    private readonly RectTransform canvas;

    public ArabicTextComponentTests()
    {
        var go = new GameObject("Canvas");
        go.AddComponent<Canvas>();
        // Read only after the Canvas has been added, because the cast needs the object's transform
        // to be a RectTransform.
        canvas = (RectTransform)go.Transform;
    }

    public void Dispose() => game.Dispose();

    private Text TextBox(string name, float width, int fontSize = 20, bool active = true)
    {
        var go = new GameObject(name);
        // Set before the Text is added, so a box asked for as inactive never has a live text.
        // Callers can then finish the setup and switch it on themselves.
        go.SetActive(active);
        go.Transform.SetParent(canvas, false);
        var text = go.AddComponent<Text>();
        text.RectTransform.SizeDelta = new Vector2(width, 200);
        text.FontSize = fontSize;
        return text;
    }

    /// <summary>
    /// Adds up the advance of each character in the face that the family picks for it, so box
    /// widths follow the font and no pixel numbers are fixed.
    /// </summary>
    private static float Width(string s, int size) => s.Sum(c => FontFamily.Default.FaceFor(c).Advance(c, size));

    // مرحبا and بالعالم, each drawn end first
    private const string Marhaba = "FE8E FE92 FEA3 FEAE FEE3";
    private const string Bilalam = "FEE2 FEDF FE8E FECC FEDF FE8E FE91";

    [Fact]
    public void A_two_line_arabic_text_keeps_its_logical_text_and_draws_the_first_word_on_top_without_the_blank()
    {
        // The wider of the two shaped words plus 2 lets either word fit on a line, but not both,
        // which forces exactly two lines.
        var text = TextBox("greeting", Math.Max(Width(ArabicFixer.Fix("مرحبا"), 20), Width(ArabicFixer.Fix("بالعالم"), 20)) + 2);
        text.Value = "مرحبا بالعالم";
        Assert.Equal(2, text.LineCount);

        UITextArabicWrap.FixTextUIArabicWarp(text, 1.4f);

        Assert.Equal("مرحبا بالعالم", text.Value);
        Assert.Equal(1.4f, text.LineSpacing);
        // 000A marks the line break in the drawn text. No 0020 stands beside it, so the blank at
        // the wrap is gone.
        Assert.Equal(Marhaba + " 000A " + Bilalam, DrawnText.Of(text));
    }

    [Fact]
    public void In_english_the_text_stays_and_the_line_spacing_goes_back_to_one()
    {
        Localization.CurrentLanguageSet = Localization.EnglishSet;
        var text = TextBox("english", Width("Hello", 20) + 2);
        text.Value = "Hello world";
        // Starts away from 1, so the reset to 1 can be seen.
        text.LineSpacing = 2f;

        UITextArabicWrap.FixTextUIArabicWarp(text, 1.4f);
        UITextArabicWrap.FixTextUIArabicWarpMainMenu(text);

        Assert.Equal("Hello world", text.Value);
        Assert.Equal(1f, text.LineSpacing);
    }

    [Fact]
    public void A_one_line_text_keeps_its_text_and_takes_the_spacing()
    {
        var text = TextBox("short", 600);
        text.Value = "نعم";

        UITextArabicWrap.FixTextUIArabicWarpMainMenu(text);

        Assert.Equal("نعم", text.Value);
        // The main-menu call takes no spacing argument and sets 2 by itself, even when there is
        // only one line.
        Assert.Equal(2f, text.LineSpacing);
    }

    [Fact]
    public void The_wrap_component_shows_its_key_and_sets_the_spacing_a_fifth_of_a_second_later()
    {
        var text = TextBox("message", 220);
        // Switched off while the component is added and given its key, because it works on enable
        // and would otherwise start without them.
        text.GameObject.SetActive(false);
        var wrap = text.GameObject.AddComponent<UITextArabicWrap>();
        wrap.key = LEKeys.InternetConnectionMessage;
        wrap.overrideLineSpacing = 1.2f;
        text.GameObject.SetActive(true);

        var message = Localization.GetLogical(Localization.ArabicSet, LEKeys.InternetConnectionMessage);
        Assert.Equal(message, text.Value);
        Assert.True(text.LineCount > 2);
        // At 0.15 seconds the delay of 0.2 is still running and the spacing is untouched; the next
        // 0.1 brings the total to 0.25, past it.
        game.Host.Advance(0.15);
        Assert.Equal(1f, text.LineSpacing);
        game.Host.Advance(0.1);
        Assert.Equal(message, text.Value);
        Assert.Equal(1.2f, text.LineSpacing);
        // The first drawn line holds the first words: the text's start is at the right end of the top line.
        var firstWord = message[..message.IndexOf(' ')];
        var top = DrawnText.Of(text).Split(" 000A ")[0];
        Assert.EndsWith(DrawnText.Hex(ArabicFixer.Fix(firstWord)), top);

        // English, on the next enable: the plain text and spacing 1.
        GameSettingsManager.instance.SetLanguage(1);
        text.GameObject.SetActive(false);
        text.GameObject.SetActive(true);
        game.Host.Advance(0.3);
        Assert.Equal(Localization.Get(LEKeys.InternetConnectionMessage), text.Value);
        Assert.Equal(1f, text.LineSpacing);
    }

    [Fact]
    public void Typed_arabic_shows_joined_in_the_copy_while_the_field_keeps_the_logical_text()
    {
        var field = BuildField("login");
        // The step lets InputArabicFix set up its copy before a text is typed.
        game.Host.Step();

        field.Text = "سلام";
        Assert.Equal("سلام", field.Text);
        var copy = field.GetComponent<InputArabicFix>()!.fakeDisplay!;
        Assert.Equal("سلام", copy.Value);
        // seen initial, lam medial, alef final, meem isolated: drawn end first
        Assert.Equal("FEE1 FEFC FEB3", DrawnText.Of(copy));
        // The field's own text is made fully transparent so that only the copy is seen. The copy
        // carries the visible colour instead.
        Assert.Equal(0f, field.TextComponent!.Color.A);
        Assert.Equal(Color.Black, copy.Color);
        Assert.Same(field.Transform, copy.Transform.Parent);

        Localization.CurrentLanguageSet = Localization.EnglishSet;
        field.Text = "سلام";
        // The change from Arabic to Latin text must still reach the copy when the language is
        // English.
        field.Text = "hello";
        Assert.Equal("hello", copy.Value);
    }

    [Fact]
    public void A_password_field_shows_dots_in_the_copy_never_the_password()
    {
        var field = BuildField("password");
        // Set before the first step, so the copy is masked from its start.
        field.ContentType = InputField.InputContentType.Password;
        game.Host.Step();

        field.Text = "كلمة123";
        var copy = field.GetComponent<InputArabicFix>()!.fakeDisplay!;
        // Four letters and three digits make seven characters, hence seven dots.
        Assert.Equal(new string(field.AsteriskChar, 7), copy.Value);
        Assert.Equal("كلمة123", field.Text);
    }

    private InputField BuildField(string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(canvas, false);
        go.AddComponent<Image>();
        var field = go.AddComponent<InputField>();
        var label = new GameObject("Text");
        label.Transform.SetParent(go.Transform, false);
        field.TextComponent = label.AddComponent<Text>();
        // Added last, when the field already has its text component to work with.
        go.AddComponent<InputArabicFix>();
        return field;
    }

    [Fact]
    public void Localized_texts_follow_the_language_and_fonts_change_on_every_text_hidden_or_not()
    {
        var title = TextBox("title", 300, active: false);
        title.GameObject.AddComponent<LocalizedText>().key = LEKeys.Settings;
        title.GameObject.SetActive(true);
        // Stays inactive to the end, so the font change has to find texts on hidden objects too.
        var hidden = TextBox("hidden", 300, active: false);
        Assert.Equal(Localization.Get(LEKeys.Settings), title.Value);
        // No enable or step follows, so the live title must react to the language change itself.
        Localization.CurrentLanguageSet = Localization.EnglishSet;
        Assert.Equal("Settings", title.Value);

        var bold = FontFamily.DefaultBold;
        var swapper = new GameObject("fonts");
        // Kept off until the font is given, since the swap happens when the object is switched on.
        swapper.SetActive(false);
        swapper.AddComponent<changeSceneFonts>().myfont = bold;
        swapper.SetActive(true);
        Assert.Same(bold, title.Font);
        Assert.Same(bold, hidden.Font);
    }

    /// <summary>
    /// The first row keeps the mark 064E and draws the digit 3 as 0663; the second drops the mark
    /// and leaves the digit as 0033.
    /// </summary>
    [Theory]
    // the kept fatha comes just left of its letter
    [InlineData(true, true, "0663 0020 FE94 FEDF FEEE 064E FEA0 FEDF FE8D")]
    [InlineData(false, false, "0033 0020 FE94 FEDF FEEE FEA0 FEDF FE8D")]
    public void A_fixed_gui_text_is_shaped_with_its_own_options(bool tashkeel, bool hindu, string drawn)
    {
        var text = TextBox("gui", 400);
        var fix = text.GameObject.AddComponent<FixGUITextCS>();
        fix.text = "الجَولة 3";
        fix.tashkeel = tashkeel;
        fix.hinduNumbers = hindu;
        game.Host.Step();
        Assert.Equal("الجَولة 3", text.Value);
        Assert.Equal(drawn, DrawnText.Of(text));
    }
}
