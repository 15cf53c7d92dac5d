using System.Numerics;

namespace Tallomir.Engine;

/// <summary>Keys the game and the widgets react to.</summary>
public enum KeyCode
{
    None,
    Escape, Return, KeypadEnter, Backspace, Delete, Tab, Space,
    LeftArrow, RightArrow, UpArrow, DownArrow, Home, End,
    LeftShift, RightShift, LeftControl, RightControl,
    A, C, V, X, Z,
}

/// <summary>What the pointer and keyboard did during one frame, as a host reports it.</summary>
public sealed class InputFrame
{
    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public float ScrollDelta { get; set; }
    public HashSet<KeyCode> KeysHeld { get; } = new();
    public HashSet<KeyCode> KeysPressed { get; } = new();
    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText { get; set; } = "";
}

/// <summary>
/// The current frame's input, read by the event system and by components. The host sets it at the start of
/// every frame (the window from the real devices, the headless host from a test's synthetic events).
/// </summary>
public static class Input
{
    private static InputFrame current = new();

    public static InputFrame Current => current;

    /// <summary>Called by the host before the frame's updates.</summary>
    public static void SetFrame(InputFrame frame) => current = frame ?? new InputFrame();

    public static Vector2 MousePosition => current.PointerPosition;
    public static bool GetMouseButton(int button) => button == 0 && current.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && current.PointerPressed;
    public static bool GetMouseButtonUp(int button) => button == 0 && current.PointerReleased;
    public static bool GetKey(KeyCode key) => current.KeysHeld.Contains(key);
    public static bool GetKeyDown(KeyCode key) => current.KeysPressed.Contains(key);
    public static string InputString => current.TypedText;
    public static float MouseScrollDelta => current.ScrollDelta;
}
