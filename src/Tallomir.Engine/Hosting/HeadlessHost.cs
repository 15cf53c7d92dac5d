using System.Numerics;

namespace Tallomir.Engine;

/// <summary>How a <see cref="HeadlessHost"/> starts.</summary>
public sealed class HeadlessHostOptions
{
    /// <summary>Screen size the game sees, in pixels.</summary>
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>The clock's step per frame, in seconds (1/60 by default).</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    /// <summary>Wall-clock time at the start (2026-01-01 12:00 UTC by default).</summary>
    public DateTimeOffset? StartUtc { get; set; }

    /// <summary>The local time zone (UTC by default, so results do not depend on the machine).</summary>
    public TimeZoneInfo? LocalTimeZone { get; set; }
}

/// <summary>
/// Runs a world without a window or sound, on a <see cref="ManualClock"/> that moves a fixed step per frame, so tests
/// run as fast as the machine allows. A test steps frames and time, sends pointer and key events (each event is one
/// frame), and reads what happened. Exceptions of components surface on the test's thread. The frame order is
/// <see cref="FrameLoop"/>'s. It makes the process's current world its own; several clients in one process each run
/// in their own <see cref="ClientLoadContext"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly HashSet<KeyCode> keysHeld = new();
    private Vector2 pointer;
    private bool pointerHeld;
    private bool disposed;

    public HeadlessHost(HeadlessHostOptions? options = null)
    {
        options ??= new HeadlessHostOptions();
        if (options.FrameSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(options), "A frame step must be above zero.");
        FrameSeconds = options.FrameSeconds;
        Clock = new ManualClock(options.StartUtc, options.LocalTimeZone);
        World = new World(Clock);
        World.App.Headless = true;
        // The thread that made the host is its main thread: a test touching the engine from another one fails.
        World.ChecksMainThread = true;
        World.App.FrameSource = () => FrameSource?.Invoke() ?? CapturedFrame.Blank(Screen.Width, Screen.Height);
        World.Current = World;
        Screen.SetSize(options.Width, options.Height);
        Input.SetFrame(new InputFrame());
        Draw = new RecordingDrawSurface();
        World.DrawSurface = Draw;
        PlatformBridge.Attach(World, clipboard: null);
        ui = Tallomir.Engine.Rendering.UiRendering.Install(World, drawWithRaylib: false);
    }

    private readonly IDisposable ui;

    public World World { get; }

    /// <summary>The clock frames are stepped on; advance it directly to let real time pass without frames (a suspended app).</summary>
    public ManualClock Clock { get; }

    public double FrameSeconds { get; }

    public FrameHooks Hooks => World.Hooks;

    /// <summary>Shapes drawn through the host's surface in the last frame.</summary>
    public RecordingDrawSurface Draw { get; }

    /// <summary>Pixels for screenshots; a black frame of the screen's size when null.</summary>
    public Func<CapturedFrame>? FrameSource { get; set; }

    /// <summary>True once a quit went through; further steps do nothing.</summary>
    public bool HasQuit => World.App.Quitting;

    /// <summary>Frames run so far.</summary>
    public int FrameCount => World.Timing.FrameCount;

    /// <summary>Runs frames, each after moving the clock one step.</summary>
    public void Step(int frames = 1)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        for (var i = 0; i < frames && !HasQuit; i++) RunFrame(new InputFrame());
    }

    /// <summary>Runs as many frames as make up <paramref name="seconds"/> (rounded up to whole frames).</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Step((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds (checked before every frame); throws
    /// <see cref="TimeoutException"/> when <paramref name="maxSeconds"/> of clock time pass first.
    /// </summary>
    public void Until(Func<bool> condition, double maxSeconds = 30, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        World.Current = World;
        var start = Clock.Seconds;
        while (!condition())
        {
            if (Clock.Seconds - start >= maxSeconds - 1e-9)
                throw new TimeoutException($"{what ?? "The condition"} did not hold within {maxSeconds} s ({FrameCount} frames run).");
            if (HasQuit) throw new InvalidOperationException($"The application quit before {what ?? "the condition"} held.");
            Step();
        }
    }

    /// <summary>Presses the pointer at a window position (one frame).</summary>
    public void PointerDown(float x, float y)
    {
        pointer = new Vector2(x, y);
        pointerHeld = true;
        RunFrame(new InputFrame { PointerPressed = true });
    }

    /// <summary>Moves the pointer, held or not (one frame).</summary>
    public void PointerMove(float x, float y)
    {
        pointer = new Vector2(x, y);
        RunFrame(new InputFrame());
    }

    /// <summary>Lets the pointer go where it is (one frame).</summary>
    public void PointerUp()
    {
        pointerHeld = false;
        RunFrame(new InputFrame { PointerReleased = true });
    }

    /// <summary>Press and release at a position (two frames).</summary>
    public void Click(float x, float y)
    {
        PointerDown(x, y);
        PointerUp();
    }

    /// <summary>Press at one point, move in <paramref name="steps"/> even steps to another, release there.</summary>
    public void Drag(float fromX, float fromY, float toX, float toY, int steps = 8)
    {
        PointerDown(fromX, fromY);
        for (var i = 1; i <= Math.Max(1, steps); i++)
        {
            var t = i / (float)Math.Max(1, steps);
            PointerMove(fromX + (toX - fromX) * t, fromY + (toY - fromY) * t);
        }
        PointerUp();
    }

    /// <summary>Turns the mouse wheel (one frame); positive scrolls up.</summary>
    public void Scroll(float delta) => RunFrame(new InputFrame { ScrollDelta = delta });

    /// <summary>Types characters (one frame, all of them in that frame's typed text).</summary>
    public void Type(string text) => RunFrame(new InputFrame { TypedText = text ?? "" });

    /// <summary>Presses and releases a key (the key is down for one frame).</summary>
    public void Press(KeyCode key)
    {
        var frame = new InputFrame();
        frame.KeysPressed.Add(key);
        frame.KeysHeld.Add(key);
        RunFrame(frame);
    }

    /// <summary>Holds a key down from the next frame until <see cref="Release"/>.</summary>
    public void Hold(KeyCode key) => keysHeld.Add(key);

    public void Release(KeyCode key) => keysHeld.Remove(key);

    /// <summary>Minimises (true) or restores (false) the imaginary window: the application pauses or resumes.</summary>
    public void SetMinimised(bool minimised)
    {
        World.Current = World;
        Application.SetPaused(minimised);
    }

    /// <summary>The imaginary window gains or loses the focus (this is not a pause).</summary>
    public void SetFocused(bool focused)
    {
        World.Current = World;
        Application.SetFocused(focused);
    }

    /// <summary>The imaginary window's close button: a quit request that components may cancel.</summary>
    public void Close()
    {
        World.Current = World;
        Application.Quit();
    }

    /// <summary>Resizes the imaginary screen.</summary>
    public void Resize(int width, int height)
    {
        World.Current = World;
        Screen.SetSize(width, height);
    }

    private void RunFrame(InputFrame frame)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (HasQuit) return;
        // Before the clock moves: a refused frame leaves no trace.
        World.AssertMainThread("A frame");
        World.Current = World;
        Clock.Advance(FrameSeconds);
        frame.PointerPosition = pointer;
        frame.PointerHeld = pointerHeld;
        foreach (var key in keysHeld) frame.KeysHeld.Add(key);
        Draw.BeginFrame();
        FrameLoop.Run(World, frame);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ui.Dispose();
        World.Audio.Shutdown();
        if (World.Current == World) World.Current = new World();
        Input.SetFrame(new InputFrame());
    }
}
