using System.Numerics;

namespace Tallomir.Engine.UI;

/// <summary>
/// Turns the frame's pointer and keyboard input into UI events. Each frame (<see cref="Process"/>, which the host
/// calls through <see cref="Step"/> in its BeforeUpdate phase) it lays the canvases out, raycasts from the top-most
/// element down (the reverse of the draw order; canvases by sorting order) and delivers, through the handler
/// interfaces, bubbling to the nearest ancestor that handles each event:
/// <list type="bullet">
/// <item>exit and enter as the pointer moves from one object to another;</item>
/// <item>at a press: down, and initialize-potential-drag to the object that would be dragged;</item>
/// <item>when the held pointer has moved <see cref="PixelDragThreshold"/> pixels from the press: begin drag (the press
/// is then no longer a click), and drag on every move;</item>
/// <item>at the release: up; click when the release is over the pressed object and no drag began; drop to the object under
/// the pointer when a drag was running (raycast then, so a dragged object whose group does not block raycasts lets the
/// drop reach what lies under it), then end drag;</item>
/// <item>scroll when the wheel turns; to the selected object (keyboard focus, <see cref="CurrentSelected"/>) an update
/// every frame and a submit on Return or keypad Enter that it did not use itself.</item>
/// </list>
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    private PointerEventData? pointer;
    private Vector2? lastPosition;
    private bool selecting;

    /// <summary>The event system of the running world: the one enabled last. <see cref="Step"/> makes one when there is none.</summary>
    public static EventSystem? Current
    {
        get
        {
            var es = UiWorldState.Current.EventSystem;
            return es == null || es.IsDestroyed ? null : es;
        }
        set => UiWorldState.Current.EventSystem = value;
    }

    /// <summary>How far, in pixels, the pointer must move from the press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>The object with keyboard focus (an input field being typed in), or null.</summary>
    public GameObject? CurrentSelected { get; private set; }

    /// <summary>The pointer's state after the last frame.</summary>
    public PointerEventData PointerData => pointer ??= new PointerEventData(this);

    /// <summary>The input of the frame being processed (what widgets read while handling its events).</summary>
    public InputFrame CurrentInput { get; private set; } = new();

    /// <summary>True when the pointer is over a raycast target now.</summary>
    public bool IsPointerOverGameObject() => PointerData.PointerCurrentRaycast.IsValid;

    /// <summary>
    /// The host's per-frame step: processes the frame's input with the current event system, creating one (kept across
    /// scene loads) the first time it is needed.
    /// </summary>
    public static void Step()
    {
        var es = Current;
        if (es == null)
        {
            var go = new GameObject("EventSystem");
            DontDestroyOnLoad(go);
            es = go.AddComponent<EventSystem>();
        }
        // Once a frame, however many hooks call it: a scene that hooks the step again on top of the host's own
        // would otherwise raycast twice and hand the selected field every typed character twice.
        var frame = World.Current.Timing.FrameCount;
        if (es.steppedFrame == frame) return;
        es.steppedFrame = frame;
        if (es.IsActiveAndEnabled) es.Process(Input.Current);
    }

    private int steppedFrame = -1;

    /// <summary>Every raycast hit at a screen point, top-most first (lays the canvases out first).</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint) => CanvasFrame.Build(World.Current).Raycast(screenPoint);

    /// <summary>Gives the keyboard focus to <paramref name="selected"/> (null: to nobody), with deselect and select events.</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? data = null)
    {
        if (selecting) return; // a select or deselect handler asked again: the first request wins
        if (selected == CurrentSelected) return;
        selecting = true;
        try
        {
            data ??= new BaseEventData(this);
            var old = CurrentSelected;
            CurrentSelected = selected;
            ExecuteEvents.Execute(old, data, ExecuteEvents.DeselectHandler);
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            selecting = false;
        }
    }

    /// <summary>One frame of event processing for <paramref name="input"/>; the host's step calls it, tests may too.</summary>
    public void Process(InputFrame input)
    {
        ArgumentNullException.ThrowIfNull(input);
        CurrentInput = input;
        if (CurrentSelected != null && (CurrentSelected.IsDestroyed || !CurrentSelected.ActiveInHierarchy)) SetSelectedGameObject(null);

        var keyboardUsed = SendUpdateToSelected();
        if (!keyboardUsed && CurrentSelected != null
            && (input.KeysPressed.Contains(KeyCode.Return) || input.KeysPressed.Contains(KeyCode.KeypadEnter)))
            ExecuteEvents.Execute(CurrentSelected, new BaseEventData(this), ExecuteEvents.SubmitHandler);

        var frame = CanvasFrame.Build(World.Current, UiWorldState.Current.EventsFrame);
        RaycastResult top;
        try
        {
            top = frame.RaycastTop(input.PointerPosition);
        }
        finally
        {
            frame.Release();
        }
        var p = PointerData;
        p.Reset();
        var position = input.PointerPosition;
        p.Delta = lastPosition is { } last ? position - last : Vector2.Zero;
        lastPosition = position;
        p.Position = position;
        p.ScrollDelta = new Vector2(0, input.ScrollDelta);
        p.PointerCurrentRaycast = top;
        var over = p.PointerCurrentRaycast.GameObject;

        if (p.PointerDrag != null && p.PointerDrag.IsDestroyed)
        {
            p.PointerDrag = null;
            p.Dragging = false;
        }

        if (input.PointerPressed) Press(p, over);
        // A release the host missed (the button came up while the window had no focus) still ends the gesture.
        var released = input.PointerReleased || (!input.PointerHeld && !input.PointerPressed && (p.PointerPress != null || p.PointerDrag != null));
        if (released) Release(p, over);
        else
        {
            HandleEnterExit(p, over);
            if (input.PointerHeld) Drag(p);
        }

        if (input.ScrollDelta != 0 && over != null)
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.ScrollHandler);
    }

    private bool SendUpdateToSelected()
    {
        if (CurrentSelected == null) return false;
        var data = new BaseEventData(this);
        ExecuteEvents.Execute(CurrentSelected, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    private void Press(PointerEventData p, GameObject? over)
    {
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = p.PointerCurrentRaycast;

        // Pressing anywhere that cannot take the focus takes it from the field that had it.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectable != CurrentSelected) SetSelectedGameObject(null, p);

        HandleEnterExit(p, over);
        var pressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.PointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        p.ClickCount = 1;
        p.PointerPress = pressed;
        p.RawPointerPress = over;
        p.LastPress = pressed;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.PointerDrag != null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDragHandler);
    }

    private void Drag(PointerEventData p)
    {
        if (p.PointerDrag == null || !p.IsPointerMoving()) return;
        if (!p.Dragging)
        {
            var moved = Vector2.Distance(p.PressPosition, p.Position);
            if (p.UseDragThreshold && moved < PixelDragThreshold) return;
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDragHandler);
            p.Dragging = true;
            p.EligibleForClick = false;
        }
        if (p.PointerPress != null && p.PointerPress != p.PointerDrag)
        {
            // The press turned into a drag of something else (a button in a scroll view): the button lets go.
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        if (p.PointerDrag != null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.DragHandler);
    }

    private void Release(PointerEventData p, GameObject? over)
    {
        ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (p.PointerPress != null && p.PointerPress == clickHandler && p.EligibleForClick)
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerClickHandler);
        var dragged = p.PointerDrag;
        if (dragged != null && p.Dragging && over != null)
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.DropHandler);
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        if (dragged != null && p.Dragging) ExecuteEvents.Execute(dragged, p, ExecuteEvents.EndDragHandler);
        p.Dragging = false;
        p.PointerDrag = null;
        HandleEnterExit(p, over);
    }

    private void HandleEnterExit(PointerEventData p, GameObject? target)
    {
        if (target != null && target.IsDestroyed) target = null;
        if (target == null || p.PointerEnter == null || p.PointerEnter.IsDestroyed)
        {
            foreach (var hovered in p.Hovered.ToArray()) ExecuteEvents.Execute(hovered, p, ExecuteEvents.PointerExitHandler);
            p.Hovered.Clear();
            p.PointerEnter = null;
            if (target == null) return;
        }
        if (p.PointerEnter == target) return;

        var common = CommonRoot(p.PointerEnter, target);
        if (p.PointerEnter != null)
        {
            for (var t = p.PointerEnter.Transform; t != null && t.GameObject != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.GameObject, p, ExecuteEvents.PointerExitHandler);
                p.Hovered.Remove(t.GameObject);
            }
        }
        p.PointerEnter = target;
        var entered = new List<GameObject>();
        for (var t = target.Transform; t != null && t.GameObject != common; t = t.Parent) entered.Add(t.GameObject);
        foreach (var go in entered)
        {
            ExecuteEvents.Execute(go, p, ExecuteEvents.PointerEnterHandler);
            if (!p.Hovered.Contains(go)) p.Hovered.Add(go);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.Transform; t != null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.GameObject;
        return null;
    }

    /// <summary>An event system needs no rect transform.</summary>
    protected internal override void Awake() { }

    protected internal override void OnEnable() => Current = this;

    protected internal override void OnDisable()
    {
        if (Current == this) Current = null;
    }
}
