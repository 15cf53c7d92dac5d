/*
 * Checks buttons, toggles and sliders by clicking and dragging at screen points on a headless
 * host. Each test adds widgets to the canvas, attaches listeners that count or record, sends
 * pointer input and then compares what was recorded with the widget's state. Widgets made through
 * the host's Add get an image, which the pointer can hit. ScreenOf converts the canvas position
 * used to place a widget into the pixel to click.
 */
using System.Numerics;
using Tallomir.Engine.UI;

namespace Tallomir.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Keeps its count on the component, so that a template and its clone can be told apart by
    /// which one was clicked.
    /// </summary>
    private sealed class Counter : MonoBehaviour
    {
        public int clicks;
        public void Count() => clicks++;
    }

    [Fact]
    public void A_button_clicks_only_while_interactable_and_not_switched_off_by_a_group()
    {
        using var ui = new UiHost();
        var button = ui.Add<Button>("play", Vector2.Zero, new Vector2(200, 80));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var at = UiHost.ScreenOf(Vector2.Zero);

        ui.Host.Click(at.X, at.Y);
        button.Interactable = false;
        ui.Host.Click(at.X, at.Y);
        button.Interactable = true;
        var group = ui.CanvasObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.Host.Click(at.X, at.Y);
        ui.Host.Advance(0.2); // the tint fades over a tenth of a second
        // Read while the group is still off, because switching it on again changes the state that
        // the tint shows.
        var disabledTint = button.TargetGraphic!.TransitionTint;
        group.Interactable = true;
        ui.Host.Click(at.X, at.Y);

        // Only the first and the last of the four clicks count. The button's own flag blocks the
        // second and the group blocks the third.
        Assert.Equal(2, clicks);
        Assert.Equal(ColorBlock.Default.DisabledColor, disabledTint);
    }

    [Fact]
    public void A_cloned_button_keeps_its_listeners_bound_to_its_own_clone()
    {
        using var ui = new UiHost();
        var template = ui.Add<Button>("row", Vector2.Zero, new Vector2(200, 80));
        var counter = template.GameObject.AddComponent<Counter>();
        var shared = 0;
        // This listener belongs to a component on the template, so the clone must call its own
        // Counter instead. The lambda below belongs to no component and is shared by both.
        template.OnClick.AddListener(counter.Count);
        template.OnClick.AddListener(() => shared++);

        // An anchor other than the default shows that cloning copies the rect's values.
        template.RectTransform.AnchorMin = new Vector2(0.5f, 0.25f);
        var copy = EngineObject.Instantiate(template.GameObject, ui.Root);
        var copyRect = copy.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(200, 80), new Vector2(0.5f, 0.25f)), (copyRect.SizeDelta, copyRect.AnchorMin));
        template.RectTransform.AnchorMin = new Vector2(0.5f, 0.5f);
        // The anchor goes back to the centre so that the position set next matches the point
        // ScreenOf gives for the click.
        copyRect.AnchorMin = new Vector2(0.5f, 0.5f);
        copyRect.AnchoredPosition = new Vector2(0, 200);
        var copyButton = copy.GetComponent<Button>()!;
        copyButton.OnClick.AddListener(() => shared += 100);
        var at = UiHost.ScreenOf(new Vector2(0, 200));
        ui.Host.Click(at.X, at.Y);

        Assert.Equal(1, copy.GetComponent<Counter>()!.clicks);
        Assert.Equal(0, counter.clicks);
        // One click on the copy runs the shared lambda for 1 and the copy's own listener for 100.
        Assert.Equal(101, shared);
        Assert.Equal(2, template.OnClick.ListenerCount); // the clone's own listener did not reach the template
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        using var ui = new UiHost();
        var group = ui.CanvasObject.AddComponent<ToggleGroup>();
        var arabic = ui.Add<Toggle>("arabic", new Vector2(-100, 0), new Vector2(80, 80));
        var english = ui.Add<Toggle>("english", new Vector2(100, 0), new Vector2(80, 80));
        arabic.Group = group;
        english.Group = group;
        // Switched on before the listeners are added, so the log holds only what the clicks
        // change.
        arabic.IsOn = true;
        var log = new List<string>();
        arabic.OnValueChanged.AddListener(v => log.Add($"arabic:{v}"));
        english.OnValueChanged.AddListener(v => log.Add($"english:{v}"));

        var onEnglish = UiHost.ScreenOf(new Vector2(100, 0));
        ui.Host.Click(onEnglish.X, onEnglish.Y);
        ui.Host.Click(onEnglish.X, onEnglish.Y); // the only one on stays on

        // The toggle that goes off reports before the one that comes on, and the second click
        // reports nothing.
        Assert.Equal(["arabic:False", "english:True"], log);
        Assert.True(english.IsOn);
        Assert.False(arabic.IsOn);
        Assert.Equal([english], group.ActiveToggles());
    }

    [Fact]
    public void A_slider_follows_the_pointer_within_its_range_and_shows_the_fill()
    {
        using var ui = new UiHost();
        var slider = ui.Add<Slider>("volume", Vector2.Zero, new Vector2(400, 40));
        var fill = ui.Image("fill", Vector2.Zero, Vector2.Zero, slider.Transform).RectTransform;
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        // Added after the range is set, so only values from the pointer are recorded.
        slider.OnValueChanged.AddListener(values.Add);

        var left = UiHost.ScreenOf(new Vector2(-200, 0));
        // The slider is 400 wide for a range of 10, so 40 pixels make one unit: 100 gives 2.5 and
        // 320 gives 8.
        ui.Host.PointerDown(left.X + 100, left.Y);   // a quarter along: 2.5 rounds to 2
        ui.Host.PointerMove(left.X + 320, left.Y);   // no threshold for a slider: 8
        ui.Host.PointerMove(left.X + 900, left.Y);   // past the end: 10
        ui.Host.PointerUp();

        Assert.Equal([2f, 8f, 10f], values);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        slider.Value = 5;
        // The fill's right anchor is the value's share of the range, here 5 / 10, and it follows a
        // value set in code without a frame being run.
        Assert.Equal(0.5f, fill.AnchorMax.X, 3);
    }
}
