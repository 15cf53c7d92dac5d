using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tallomir.Engine;

/// <summary>
/// Runs a world in a resizable Raylib window at the target frame rate (60 by default), frame by frame in
/// <see cref="FrameLoop"/>'s order. Escape is left to the game as its back key; the close button and a termination
/// signal from the system are quit requests that components may cancel; minimising the window pauses the application
/// (losing the focus does not). The frame is drawn at the quality level's render scale and moved by the view shake.
/// Exceptions on the loop are logged and the loop carries on.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private static readonly (KeyboardKey Raylib, KeyCode Key)[] keyMap =
    [
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
        (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Tab, KeyCode.Tab),
        (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
        (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Home, KeyCode.Home),
        (KeyboardKey.End, KeyCode.End), (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
        (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
        (KeyboardKey.A, KeyCode.A), (KeyboardKey.C, KeyCode.C), (KeyboardKey.V, KeyCode.V), (KeyboardKey.X, KeyCode.X), (KeyboardKey.Z, KeyCode.Z),
    ];

    private readonly WindowHostOptions options;
    private readonly Action<string> log;
    private RenderTexture2D target;
    private bool hasTarget;
    private int appliedFps = -1;
    private IAudioDevice? audio;
    private bool open;
    private IDisposable? ui;
    private readonly TerminationSignals signals = new();

    public WindowHost(WindowHostOptions? options = null)
    {
        this.options = options ?? new WindowHostOptions();
        log = this.options.Log ?? (line => Console.Error.WriteLine(line));
        World = new World(this.options.Clock ?? new SystemClock());
        World.App.Headless = false;
        World.ExceptionHandler = e => log($"Error on the game loop: {e}");
        World.Current = World;
        Screen.SetSize(this.options.Width, this.options.Height);
        PlatformBridge.Attach(World, Clipboard);
    }

    public World World { get; }

    public FrameHooks Hooks => World.Hooks;

    /// <summary>The system clipboard through the window (valid while the window is open).</summary>
    public RaylibClipboard Clipboard { get; } = new();

    /// <summary>Frames run so far.</summary>
    public int FrameCount => World.Timing.FrameCount;

    /// <summary>
    /// Opens the window, calls <paramref name="started"/> (load the first scene there: textures need the window), and
    /// runs frames until a quit goes through, the window is gone, or <see cref="WindowHostOptions.ExitAfterFrames"/>.
    /// </summary>
    public void Run(Action? started = null)
    {
        World.Current = World;
        World.MainThreadId = Environment.CurrentManagedThreadId;
#if DEBUG
        World.ChecksMainThread = true;
#endif
        Open();
        if (started != null) World.Guard(started);
        while (!World.App.Quitting)
        {
            try
            {
                if (RunFrame()) break;
            }
            catch (Exception e)
            {
                log($"Error in the frame: {e}");
            }
        }
    }

    private void Open()
    {
        // Raylib crashes the process when it finds no display, so look first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("The window could not be opened: there is no display (DISPLAY is not set).");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Always run: a minimised window keeps the network and timers going; it only reports the pause.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        if (options.Audio)
        {
            audio = RaylibAudioDevice.TryOpen();
            if (audio != null) World.Audio.UseDevice(audio);
            else log("No sound device found: sound is off.");
        }
        // Muted, the device search happens later, in the voice output; where there is no device it would fill the
        // terminal with the sound library's probe, which a muted player has no use for.
        else AlsaMessages.Silence();
        World.DrawSurface = new RaylibDrawSurface();
        World.App.FrameSource = GrabScreen;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        ui = Tallomir.Engine.Rendering.UiRendering.Install(World, drawWithRaylib: true);
    }

    /// <summary>One frame; true when the loop should end.</summary>
    private bool RunFrame()
    {
        World.Current = World;
        if (Raylib.WindowShouldClose() | signals.TakeRequest()) Application.Quit();
        Application.SetPaused(Raylib.IsWindowMinimized());
        Application.SetFocused(Raylib.IsWindowFocused());
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (Application.TargetFrameRate != appliedFps)
        {
            appliedFps = Application.TargetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, appliedFps));
        }

        FrameLoop.Update(World, ReadInput());

        Raylib.BeginDrawing();
        DrawFrame();
        var last = options.ExitAfterFrames is { } n && FrameCount >= n;
        if (last && options.ScreenshotPath != null)
        {
            ScreenCapture.CaptureFrame().SavePng(options.ScreenshotPath);
            log($"Saved frame {FrameCount} to {Path.GetFullPath(options.ScreenshotPath)}");
        }
        // Before the buffers swap, so end-of-frame routines read the frame just drawn.
        FrameLoop.EndFrame(World);
        Raylib.EndDrawing();
        return last;
    }

    private void DrawFrame()
    {
        var quality = QualitySettings.Current;
        var scale = quality.RenderScale;
        int width = Screen.Width, height = Screen.Height;
        int targetWidth = Math.Max(1, (int)(width * scale)), targetHeight = Math.Max(1, (int)(height * scale));
        if (!hasTarget || target.Texture.Width != targetWidth || target.Texture.Height != targetHeight)
        {
            if (hasTarget) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(targetWidth, targetHeight);
            hasTarget = true;
        }
        Raylib.SetTextureFilter(target.Texture, quality.Filtering == TextureFiltering.Point ? TextureFilter.Point : TextureFilter.Bilinear);

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(ToRaylib(options.Background));
        Raylib.BeginMode2D(new Camera2D { Zoom = targetWidth / (float)width });
        FrameLoop.Render(World);
        Raylib.EndMode2D();
        Raylib.EndTextureMode();

        var shake = Screen.ShakeOffset;
        Raylib.ClearBackground(ToRaylib(options.Background));
        var source = new Rectangle(0, 0, targetWidth, -targetHeight); // render textures are stored upside down
        Raylib.DrawTexturePro(target.Texture, source, new Rectangle(shake.X, shake.Y, width, height), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    private static InputFrame ReadInput()
    {
        var frame = new InputFrame
        {
            PointerPosition = Raylib.GetMousePosition(),
            PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left),
            PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left),
            ScrollDelta = Raylib.GetMouseWheelMove(),
        };
        foreach (var (raylib, key) in keyMap)
        {
            if (Raylib.IsKeyDown(raylib)) frame.KeysHeld.Add(key);
            // Held editing keys repeat, as in any text box.
            if (Raylib.IsKeyPressed(raylib) || Raylib.IsKeyPressedRepeat(raylib)) frame.KeysPressed.Add(key);
        }
        var typed = new System.Text.StringBuilder();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF) typed.Append(char.ConvertFromUtf32(c));
        frame.TypedText = typed.ToString();
        return frame;
    }

    private static unsafe CapturedFrame GrabScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)image.Data, bytes, 0, bytes.Length);
            for (var i = 3; i < bytes.Length; i += 4) bytes[i] = 255; // the window is opaque whatever the buffer's alpha
            return new CapturedFrame(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    internal static Raylib_cs.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public void Dispose()
    {
        signals.Dispose();
        World.Audio.Shutdown();
        audio?.Dispose();
        audio = null;
        if (!open) return;
        open = false;
        // The UI's fonts and textures live on the GPU: free them while the window still exists.
        ui?.Dispose();
        ui = null;
        PlatformBridge.Detach(Clipboard);
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        hasTarget = false;
        Raylib.CloseWindow();
    }
}
