/*
 * Checks a vertical ScrollRect under dragging, gliding, springing back, clamping and the mouse
 * wheel. The List helper builds a viewport with taller content pinned to its top, so the content's
 * anchored y is the distance scrolled: 0 at the top and 1000 - 200 = 800 at the bottom. The
 * normalized position runs the other way, from 1 at the top to 0 at the bottom. Tests send pointer
 * input through the host and then step frames, because gliding and springing happen over time.
 */
using System.Numerics;
using Tallomir.Engine.UI;

namespace Tallomir.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 300x200 viewport at the canvas centre with a content 1000 high anchored to its top.</summary>
    private static (UiHost Ui, ScrollRect Scroll, RectTransform Content) List(ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic)
    {
        var ui = new UiHost();
        var view = ui.Image("view", Vector2.Zero, new Vector2(300, 200));
        view.GameObject.AddComponent<RectMask2D>();
        var content = ui.Image("content", Vector2.Zero, Vector2.Zero, view.Transform).RectTransform;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // The pivot is on the top edge, like the anchors, so an anchored y of 0 lines the
        // content's top up with the viewport's top.
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Movement = movement;
        return (ui, scroll, content);
    }

    [Fact]
    public void A_flick_glides_on_after_the_release_until_stopped()
    {
        var (ui, scroll, content) = List();
        using var _ = ui;
        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);
        // Starting 60 below the centre keeps the 120 pixel drag inside the viewport, which reaches
        // 100 either way.
        var at = UiHost.ScreenOf(new Vector2(0, -60));
        ui.Host.Drag(at.X, at.Y, at.X, at.Y - 120, steps: 4); // upwards: the content follows

        // The content follows the finger from where it was pressed, and the release frame glides already.
        var released = content.AnchoredPosition.Y;
        Assert.InRange(released, 120f, 150f);
        ui.Host.Step(5);
        var glided = content.AnchoredPosition.Y;
        Assert.True(glided > released + 20, $"glided only to {glided} from {released}");
        Assert.True(scroll.Velocity.Y > 0);

        // The speed is still above zero here, so without the stop the ten frames below would carry
        // the content past the recorded position.
        scroll.StopMovement();
        ui.Host.Step(10);
        Assert.Equal(glided, content.AnchoredPosition.Y, 3);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.NotEmpty(values);
        Assert.InRange(values[^1].Y, 0f, 1f);
    }

    [Fact]
    public void Pulled_past_the_top_it_springs_back_and_clamped_it_never_leaves()
    {
        var (ui, scroll, content) = List();
        using var _ = ui;
        var at = UiHost.ScreenOf(Vector2.Zero);
        ui.Host.Drag(at.X, at.Y, at.X, at.Y + 100, steps: 4); // downwards: past the top edge
        // A negative y means that the content's top has been pulled below the viewport's top,
        // which the elastic mode allows.
        Assert.True(content.AnchoredPosition.Y < -10);
        ui.Host.Advance(2);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        var (ui2, clampedScroll, clamped) = List(ScrollRect.MovementType.Clamped);
        using var __ = ui2;
        ui2.Host.Drag(at.X, at.Y, at.X, at.Y + 100, steps: 4);
        Assert.Equal(0, clamped.AnchoredPosition.Y, 3);
        // Setting the normalized position moves the content at once; no frame runs before the
        // check.
        clampedScroll.VerticalNormalizedPosition = 0; // the bottom end
        Assert.Equal(800, clamped.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_the_way_it_turns()
    {
        var (ui, scroll, content) = List(ScrollRect.MovementType.Clamped);
        using var _ = ui;
        var at = UiHost.ScreenOf(Vector2.Zero);
        // The wheel call carries no position, so the pointer is first placed over the list.
        ui.Host.PointerMove(at.X, at.Y);
        ui.Host.Scroll(-2); // towards the user: further down the list
        Assert.Equal(2 * scroll.ScrollSensitivity, content.AnchoredPosition.Y, 3);
        // Five notches back exceed the two scrolled, so the clamped list stops at 0 instead of
        // passing the top.
        ui.Host.Scroll(5);
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
    }
}
