/*
 * Drives pointer and keyboard input through a UiHost and checks which objects the event system
 * reaches and in what order. Handlers on the scene's objects write to lists or counters, and the
 * tests compare these after a gesture; the raycast tests ask EventSystem.RaycastAll directly
 * instead. DraggedCard and Cell play the two sides of a drag and drop, while EventProbe logs
 * events as "object:event". The active event system is reached through the static
 * EventSystem.Current, so a test must create its host, and step it, before reading that.
 */
using System.Numerics;
using Tallomir.Engine.UI;

namespace Tallomir.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>A hand card that lifts itself onto the canvas while dragged and lets the pointer through to the cells.</summary>
    private sealed class DraggedCard : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Set by the test before the drag; when false the card stays in the way of raycasts and
        /// hides the cell beneath it.
        /// </summary>
        public bool passThroughWhileDragged = true;
        public Transform? returnTo;
        public int siblingIndex;
        public List<string> log = new();

        public void OnBeginDrag(PointerEventData e)
        {
            log.Add("begin");
            // Parent and sibling index must be read before SetParent, which changes both.
            returnTo = Transform.Parent;
            siblingIndex = Transform.GetSiblingIndex();
            Transform.SetParent(GetComponentInParent<Canvas>()!.RootCanvas.Transform, true);
            // With raycasts let through, the search under the pointer goes past the card and finds
            // the cell; otherwise the card would be found first.
            if (passThroughWhileDragged) GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        }

        /// <summary>
        /// Keeps the card right under the pointer for the whole drag, so it covers any cell it is
        /// held over.
        /// </summary>
        public void OnDrag(PointerEventData e) => Transform.Position = new Vector3(e.Position, 0);

        public void OnEndDrag(PointerEventData e)
        {
            log.Add("end");
            // The parent comes first, because the sibling index counts places among that parent's
            // children.
            Transform.SetParent(returnTo, false);
            Transform.SetSiblingIndex(siblingIndex);
            // Done whether or not the drag switched it off, so the card can be picked up again
            // after either kind of drag.
            GetComponent<CanvasGroup>()!.BlocksRaycasts = true;
        }
    }

    private sealed class Cell : MonoBehaviour, IDropHandler
    {
        public List<string> drops = new();
        public DraggedCard? logTo;

        public void OnDrop(PointerEventData e)
        {
            drops.Add(e.PointerDrag!.Name);
            // Also written to the card's own log, so that one list shows the drop's place between
            // "begin" and "end". Without a card set, just the drops list is filled.
            logTo?.log.Add($"drop on {Name}");
        }
    }

    private sealed class ClickCounter : MonoBehaviour, IPointerClickHandler
    {
        public int clicks;

        public void OnPointerClick(PointerEventData e) => clicks++;
    }

    /// <summary>
    /// A scene may hook the event step on top of the host's own (the match scene does): the frame's input must
    /// still be handled once, or every typed character lands twice.
    /// </summary>
    [Fact]
    public void A_scene_that_hooks_the_event_step_again_still_gets_one_event_pass_a_frame()
    {
        using var ui = new UiHost();
        // Adds the same step a second time to the hook. Being declared after the host, it is
        // disposed before it.
        using var again = ui.Host.Hooks.BeforeUpdate.Add("event system again", EventSystem.Step);
        var button = ui.Image("button", new Vector2(0, 150), new Vector2(200, 60)).GameObject.AddComponent<ClickCounter>();
        var box = ui.Image("chat", Vector2.Zero, new Vector2(400, 50));
        var field = box.GameObject.AddComponent<InputField>();
        field.TextComponent = ui.Text("Text", "", Vector2.Zero, new Vector2(380, 50), box.Transform, fontSize: 24);
        ui.Host.Step();

        var buttonCentre = UiHost.ScreenOf(new Vector2(0, 150));
        ui.Host.Click(buttonCentre.X, buttonCentre.Y);
        var fieldCentre = UiHost.ScreenOf(Vector2.Zero);
        // The click gives the field the focus; without it the typed text would have no receiver.
        ui.Host.Click(fieldCentre.X, fieldCentre.Y);
        ui.Host.Type("hi");

        Assert.Equal(1, button.clicks);
        // Handling the frame's input twice would give doubled characters, such as "hhii", and two
        // clicks above.
        Assert.Equal("hi", field.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dragged_card_drops_on_the_cell_under_the_pointer_only_while_it_lets_raycasts_through(bool passThrough)
    {
        using var ui = new UiHost();
        var cell = ui.Image("cell", new Vector2(0, 150), new Vector2(80, 110)).GameObject.AddComponent<Cell>();
        var hand = ui.Image("hand", new Vector2(0, -280), new Vector2(600, 140)).GameObject;
        var cardImage = ui.Image("User Card", new Vector2(0, 0), new Vector2(80, 110), hand.Transform, sprite: "10-tree");
        var card = cardImage.GameObject.AddComponent<DraggedCard>();
        cardImage.GameObject.AddComponent<CanvasGroup>();
        card.passThroughWhileDragged = passThrough;
        cell.logTo = card;

        var from = UiHost.ScreenOf(new Vector2(0, -280));
        var to = UiHost.ScreenOf(new Vector2(0, 150));
        // Goes from the card in the hand, at y -280, to the cell's centre at y 150, in several
        // moves so that a drag begins on the way.
        ui.Host.Drag(from.X, from.Y, to.X, to.Y, steps: 6);

        if (passThrough)
        {
            Assert.Equal(["User Card"], cell.drops);
            Assert.Equal(["begin", "drop on cell", "end"], card.log); // the drop comes before the end of the drag
        }
        else
        {
            Assert.Empty(cell.drops); // the card itself was under the pointer
            Assert.Equal(["begin", "end"], card.log);
        }
        // Holds for both cases: the end of the drag puts the card back in the hand even when
        // nothing took the drop.
        Assert.Same(hand.Transform, card.Transform.Parent);
        Assert.True(card.GetComponent<CanvasGroup>()!.BlocksRaycasts);
    }

    [Fact]
    public void Raycasts_hit_the_top_most_element_by_draw_order_and_canvas_sorting_order()
    {
        using var ui = new UiHost();
        var back = ui.Image("back", Vector2.Zero, new Vector2(300, 300));
        var front = ui.Image("front", Vector2.Zero, new Vector2(100, 100));
        var es = EventSystemOf(ui);
        Vector2 centre = UiHost.ScreenOf(Vector2.Zero);

        // Hits come top-most first, the reverse of drawing order. The raycasts below run right
        // after each change with no frame in between, so they must read the current hierarchy and
        // sorting orders.
        Assert.Equal(["front", "back"], Names(es.RaycastAll(centre)));

        // A later sibling draws on top; moving the back one last puts it in front.
        back.Transform.SetAsLastSibling();
        Assert.Equal(["back", "front"], Names(es.RaycastAll(centre)));

        // A second canvas with a higher sorting order is on top whatever the hierarchy order.
        var popupCanvas = new GameObject("Popup");
        popupCanvas.AddComponent<Canvas>().SortingOrder = 5;
        var popup = ui.Image("popup", Vector2.Zero, new Vector2(50, 50), popupCanvas.Transform);
        // First in the hierarchy would mean lowest, so the popup can win here only by its sorting
        // order.
        popupCanvas.Transform.SetAsFirstSibling();
        Assert.Equal("popup", es.RaycastAll(centre)[0].GameObject!.Name);
        popupCanvas.GetComponent<Canvas>()!.SortingOrder = -1;
        // At -1 the popup falls below the main canvas, and "back" is on top there because it was
        // made the last sibling.
        Assert.Equal("back", es.RaycastAll(centre)[0].GameObject!.Name);

        // A nested canvas that overrides sorting lifts its branch above siblings drawn later.
        var badge = ui.Image("badge", Vector2.Zero, new Vector2(20, 20), front.Transform);
        // The badge is a child of "front", which now lies under "back"; without its own sorting it
        // would be covered too.
        var nested = badge.GameObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        Assert.Equal("badge", es.RaycastAll(centre)[0].GameObject!.Name);
        Assert.Equal("popup", popup.Name);
    }

    [Fact]
    public void Raycast_blocking_lets_the_pointer_through_non_targets_groups_and_masks()
    {
        using var ui = new UiHost();
        var below = ui.Image("below", Vector2.Zero, new Vector2(400, 400));
        var decoration = ui.Image("decoration", Vector2.Zero, new Vector2(400, 400));
        // Lies over "below" with the same size but takes no raycasts, so it is missing from the
        // hits.
        decoration.RaycastTarget = false;
        var panel = ui.Image("panel", Vector2.Zero, new Vector2(400, 400));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var child = ui.Image("child", Vector2.Zero, new Vector2(100, 100), panel.Transform);
        var es = EventSystemOf(ui);
        var centre = UiHost.ScreenOf(Vector2.Zero);

        Assert.Equal(["child", "panel", "below"], Names(es.RaycastAll(centre)));
        group.BlocksRaycasts = false;
        // The group's setting covers the panel and the child inside it, so both drop out together.
        Assert.Equal(["below"], Names(es.RaycastAll(centre)));
        group.BlocksRaycasts = true;

        // A mask on the panel clips its children to the panel's rectangle.
        panel.RectTransform.SizeDelta = new Vector2(40, 40);
        panel.GameObject.AddComponent<RectMask2D>();
        Assert.Equal(["child", "panel", "below"], Names(es.RaycastAll(centre)));
        // 35 to the right is within the child's half width of 50 but beyond the panel's 20, so the
        // mask drops the child and "below" is hit.
        Assert.Equal(["below"], Names(es.RaycastAll(centre + new Vector2(35, 0)))); // on the child, outside the mask
        Assert.Equal("decoration", decoration.Name);
    }

    [Theory]
    [InlineData(4f, true)]
    [InlineData(9f, true)]
    [InlineData(30f, false)]
    public void A_press_is_a_click_until_the_pointer_moves_past_the_drag_threshold(float distance, bool clicked)
    {
        using var ui = new UiHost();
        var probe = ui.Image("card", Vector2.Zero, new Vector2(200, 200)).GameObject.AddComponent<EventProbe>();
        var start = UiHost.ScreenOf(Vector2.Zero);

        ui.Host.Drag(start.X, start.Y, start.X + distance, start.Y, steps: 3);

        // Drag events repeat with the moves, so they are left out of the order here and counted at
        // the end.
        var log = probe.log.Where(e => e != "card:drag").ToList();
        if (clicked) Assert.Equal(["card:enter", "card:down", "card:up", "card:click"], log);
        else Assert.Equal(["card:enter", "card:down", "card:beginDrag", "card:up", "card:drop(card)", "card:endDrag"], log);
        // Three steps of a 30-pixel drag give three drag events, so the first step both begins the
        // drag and reports one. After a drag the release brings a drop and an end, but no click.
        Assert.Equal(clicked ? 0 : 3, probe.log.Count(e => e == "card:drag"));
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_enter_exit_follow_the_hierarchy()
    {
        using var ui = new UiHost();
        var row = ui.Image("row", Vector2.Zero, new Vector2(400, 100)).GameObject.AddComponent<EventProbe>();
        var icon = ui.Image("icon", new Vector2(-150, 0), new Vector2(50, 50), row.Transform);
        var other = ui.Image("other", new Vector2(0, 200), new Vector2(100, 100)).GameObject.AddComponent<EventProbe>();
        // Both probes write to one list, so the order of events across the two objects can be
        // checked.
        other.log = row.log;
        var onIcon = UiHost.ScreenOf(new Vector2(-150, 0));
        var onRow = UiHost.ScreenOf(new Vector2(100, 0));
        var onOther = UiHost.ScreenOf(new Vector2(0, 200));

        ui.Host.PointerMove(onIcon.X, onIcon.Y);
        ui.Host.PointerMove(onRow.X, onRow.Y); // still inside the row: no exit
        ui.Host.Click(onIcon.X, onIcon.Y);
        ui.Host.PointerMove(onOther.X, onOther.Y);
        ui.Host.Scroll(1);

        // The icon has no handler, so its events go up to the row. Moving between icon and row
        // stays inside the row's branch and gives a single enter and a single exit.
        Assert.Equal(["row:enter", "row:down", "row:up", "row:click", "row:exit", "other:enter", "other:scroll(1)"], row.log);
        Assert.Equal("icon", icon.Name);
    }

    [Fact]
    public void Destroying_the_pressed_object_mid_gesture_ends_it_quietly()
    {
        using var ui = new UiHost();
        var probe = ui.Image("card", Vector2.Zero, new Vector2(200, 200)).GameObject.AddComponent<EventProbe>();
        var start = UiHost.ScreenOf(Vector2.Zero);
        ui.Host.PointerDown(start.X, start.Y);
        // 40 pixels is past the threshold, so a drag is under way when the object is destroyed.
        ui.Host.PointerMove(start.X + 40, start.Y);
        EngineObject.DestroyImmediate(probe.GameObject);
        ui.Host.PointerMove(start.X + 80, start.Y);
        ui.Host.PointerUp();
        ui.Host.Step();

        // The later move and release add nothing: no drag, up or end for an object that is gone.
        // The log is a plain list and can still be read.
        Assert.Equal(["card:enter", "card:down", "card:beginDrag", "card:drag"], probe.log);
        Assert.Null(EventSystem.Current!.PointerData.PointerDrag);
    }

    /// <summary>
    /// Runs one frame first, so that the event system is in place and the scene is laid out before
    /// the first raycast.
    /// </summary>
    private static EventSystem EventSystemOf(UiHost ui)
    {
        ui.Host.Step();
        return EventSystem.Current!;
    }

    /// <summary>
    /// Keeps the order of the hits, so the expected lists read from the top-most element down.
    /// </summary>
    private static string[] Names(List<RaycastResult> hits) => hits.Select(h => h.GameObject!.Name).ToArray();
}
