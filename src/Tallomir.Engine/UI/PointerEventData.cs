using System.Numerics;

namespace Tallomir.Engine.UI;

/// <summary>What every UI event carries: the event system, and whether a handler used it up.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }

    /// <summary>True once a handler called <see cref="Use"/>: the event system stops treating it further.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    /// <summary>The selected object at the time of the event.</summary>
    public GameObject? SelectedObject => EventSystem.CurrentSelected;
}

/// <summary>One raycast hit: the object hit, and where it sits in the draw order.</summary>
public readonly record struct RaycastResult
{
    public GameObject? GameObject { get; init; }

    /// <summary>The graphic that was hit.</summary>
    public Graphic? Graphic { get; init; }

    /// <summary>The sorting order of the canvas it is drawn in.</summary>
    public int SortingOrder { get; init; }

    /// <summary>Its place in the draw order (higher is drawn later, on top).</summary>
    public int Depth { get; init; }

    /// <summary>0 for the top-most hit, then 1, 2...</summary>
    public int Index { get; init; }

    /// <summary>The screen point that was tested.</summary>
    public Vector2 ScreenPosition { get; init; }

    /// <summary>The point hit in world space (screen pixels for a screen canvas).</summary>
    public Vector3 WorldPosition { get; init; }

    public bool IsValid => GameObject != null;

    public override string ToString() => IsValid ? $"hit '{GameObject!.Name}' (order {SortingOrder}, depth {Depth})" : "no hit";
}

/// <summary>The state of the pointer for one event: where it is, where it was pressed, and what it is pressing or dragging.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    /// <summary>The pointer: -1 the mouse's primary button (the only one the desktop reports).</summary>
    public int PointerId { get; set; } = -1;

    /// <summary>Screen pixels, y down from the top-left corner.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press started.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement this frame; y positive when the wheel turns away from the user.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object under the pointer (the top-most raycast hit's handler of enter events, or the hit itself).</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The object that received the press (its down or click handler).</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object the raycast hit at the press, whatever handled it.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The last object pressed, kept after the release.</summary>
    public GameObject? LastPress { get; set; }

    /// <summary>The object being dragged (its drag handler), from the press on.</summary>
    public GameObject? PointerDrag { get; set; }

    /// <summary>The top-most hit now.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The top-most hit at the press.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>True between begin drag and end drag.</summary>
    public bool Dragging { get; set; }

    /// <summary>A release now would be a click (no drag started since the press).</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Clicks in a row.</summary>
    public int ClickCount { get; set; }

    /// <summary>Whether a drag starts only past the threshold; a handler of the potential drag may turn it off.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The objects the pointer is over, innermost first.</summary>
    public List<GameObject> Hovered { get; } = new();

    /// <summary>True when the pointer moved this frame.</summary>
    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    /// <summary>True when the mouse wheel turned this frame.</summary>
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer at {Position}, press {PointerPress?.Name ?? "-"}, drag {PointerDrag?.Name ?? "-"}{(Dragging ? " (dragging)" : "")}, over {PointerEnter?.Name ?? "-"}";
}
