/*
 * Checks how a RectTransform turns anchors, offsets, pivot, rotation and scale into screen pixels,
 * and how a CanvasScaler changes the result. Canvas coordinates run up from the parent, while
 * screen pixels run down from the top-left, so expected y values are subtracted from the screen
 * height or centre. Corners come in the order bottom-left, top-left, top-right, bottom-right. Each
 * test builds its own UiScene and reads positions straight after setting them, without running a
 * frame. A scene replaces the current world and the screen size, so only the latest one built is
 * valid to measure against.
 */
using System.Numerics;
using Tallomir.Engine.UI;

namespace Tallomir.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Compares by distance between the points, so the tolerance covers both axes together and
    /// absorbs float rounding.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Adding_a_graphic_swaps_in_a_rect_transform_that_keeps_children_and_parent()
    {
        var ui = new UiScene();
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(ui.Root, false);
        var child = new GameObject("rank");
        child.Transform.SetParent(panel.Transform, false);

        // The panel's plain transform is replaced by a new object here. References to the panel's
        // transform must be read again afterwards, while the child and the root have to be
        // re-linked to the new one, as the assertions below check.
        var image = panel.AddComponent<Image>();

        Assert.IsType<RectTransform>(panel.Transform);
        Assert.Same(image.RectTransform, panel.Transform);
        Assert.Same(ui.Root, panel.Transform.Parent);
        Assert.Same(panel.Transform, child.Transform.Parent);
        Assert.Same(child.Transform, panel.Transform.Find("rank"));
        Assert.Same(panel.Transform, ui.Root.GetChild(0));
    }

    [Fact]
    public void Anchored_position_is_y_up_and_world_position_is_screen_pixels()
    {
        var ui = new UiScene(1280, 720);
        var image = ui.AddImage("card", new Vector2(100, 50), new Vector2(80, 120));

        // Centre of the screen is (640, 360); up 50 canvas units is up the screen.
        Near(new Vector2(740, 310), image.RectTransform.ScreenPosition);
        var corners = new Vector3[4];
        // The card is 80 by 120 around (740, 310), so x runs from 700 to 780 and y from 370 at the
        // bottom to 250 at the top.
        image.RectTransform.GetWorldCorners(corners);
        Near(new Vector2(700, 370), new Vector2(corners[0].X, corners[0].Y)); // bottom-left
        Near(new Vector2(780, 250), new Vector2(corners[2].X, corners[2].Y)); // top-right
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_rect_with_offsets()
    {
        var ui = new UiScene(1000, 500);
        var panel = ui.AddImage("panel", Vector2.Zero, Vector2.Zero).RectTransform;
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        // With anchors on opposite corners the offsets are margins: the width is 1000 - 10 - 30 =
        // 960 and the height 500 - 20 - 40 = 440. On screen the bottom is at 500 - 20 = 480 and
        // the top at 40.
        panel.OffsetMin = new Vector2(10, 20);
        panel.OffsetMax = new Vector2(-30, -40);

        Assert.Equal(new Vector2(960, 440), panel.Size);
        var corners = panel.GetScreenCorners();
        Near(new Vector2(10, 480), corners[0]);
        Near(new Vector2(970, 40), corners[2]);

        // A bottom-anchored bar of 100 units sits on the panel's bottom edge.
        var bar = ui.AddImage("bar", Vector2.Zero, Vector2.Zero, panel).RectTransform;
        // Each call fixes one axis only, so two are needed. The left edge lands at 10 + 5 = 15 and
        // the right at 65, and the top is 100 above the bottom edge, at 380.
        bar.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Bottom, 0, 100);
        bar.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 5, 50);
        var barCorners = bar.GetScreenCorners();
        Near(new Vector2(15, 480), barCorners[0]);
        Near(new Vector2(65, 380), barCorners[2]);
    }

    [Fact]
    public void Rotation_and_scale_turn_the_rect_around_its_pivot()
    {
        var ui = new UiScene(1280, 720);
        var rect = ui.AddImage("ring", Vector2.Zero, new Vector2(100, 50)).RectTransform;
        // The pivot is the middle of the left edge and stays at (640, 360). Scaled, the rect is
        // 200 by 100. The quarter turn takes its bottom-left corner from 50 below the pivot to 50
        // right of it, and the bottom-right corner 200 higher. The rect then covers x 590 to 690
        // and y 160 to 360.
        rect.Pivot = new Vector2(0, 0.5f);
        rect.LocalRotation = 90; // counter-clockwise: the right end points up the screen
        rect.LocalScale = new Vector3(2, 2, 1);

        var corners = rect.GetScreenCorners();
        // Left end at the centre; the far end 200 pixels above it.
        Near(new Vector2(640 + 50, 360), corners[0]);
        Near(new Vector2(640 + 50, 160), corners[3]);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(640, 200)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(700, 360 + 10)));
    }

    [Fact]
    public void Setting_world_position_moves_the_pivot_there()
    {
        var ui = new UiScene(1280, 720);
        var parent = ui.AddImage("hand", new Vector2(-200, -100), new Vector2(400, 100)).RectTransform;
        var card = ui.AddImage("card", Vector2.Zero, new Vector2(50, 70), parent).RectTransform;
        // The anchor is set before the position, since the anchored position checked below is
        // measured from it.
        card.AnchorMin = card.AnchorMax = new Vector2(0, 1);

        // World position is in screen pixels with y down, unlike the anchored position, which is y
        // up.
        card.Position = new Vector3(300, 200, 0);

        Near(new Vector2(300, 200), card.ScreenPosition);
        // Anchored to the hand's top-left corner (240, 410) in pixels; 60 right and 210 up from it.
        Near(new Vector2(60, 210), card.AnchoredPosition);
    }

    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(1920, 1080, 0f, 1.5f)]
    [InlineData(1920, 1080, 1f, 1.5f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    public void Canvas_scales_against_the_reference_resolution(int width, int height, float match, float expected)
    {
        var ui = new UiScene(width, height);
        var scaler = ui.CanvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;

        Assert.Equal(expected, ui.Canvas.ScaleFactor, 3);
        // A 1280x720 layout: the canvas rect stays 1280 units wide when the width is matched.
        Assert.Equal(width / expected, ui.Root.Size.X, 1);
        // A top-right badge anchored 20 units in keeps its place in proportion.
        var badge = ui.AddImage("badge", new Vector2(-20, -20), new Vector2(40, 40)).RectTransform;
        // Anchor and pivot both sit at the top-right, so the offset of -20 is the gap to the
        // corner. At a scale of 1.5 on 1920 wide, the badge's corner is at (1890, 30).
        badge.AnchorMin = badge.AnchorMax = Vector2.One;
        badge.Pivot = Vector2.One;
        var corners = badge.GetScreenCorners();
        Near(new Vector2(width - 20 * expected, 20 * expected), corners[2], 0.05f);
        Near(new Vector2(40 * expected, -40 * expected), corners[2] - corners[0], 0.05f);
    }
}
