using System.Globalization;
using System.Reflection;

namespace Tallomir.Engine;

/// <summary>
/// The running application: its version, quitting (a request components may refuse), pause (a minimised window),
/// focus and frame rate.
/// </summary>
public static class Application
{
    private static string? version;

    private static ApplicationState State => World.Current.App;

    /// <summary>
    /// The app's version as a plain decimal such as "1.0", from the entry assembly's informational version
    /// (the build's own version when the entry assembly is a test runner or carries no decimal).
    /// </summary>
    public static string Version => version ??= ReadVersion();

    /// <summary>True while the game runs without a window (tests, load generators).</summary>
    public static bool IsHeadless => State.Headless;

    /// <summary>True once a quit went through; the host stops after the current frame.</summary>
    public static bool IsQuitting => State.Quitting;

    /// <summary>True while the application is in the background (on a desktop: the window is minimised).</summary>
    public static bool IsPaused => State.Paused;

    /// <summary>True while the window has the keyboard focus. Losing it does not pause the game.</summary>
    public static bool IsFocused => State.Focused;

    /// <summary>Frames per second the window aims at (60 by default). The headless host steps its own fixed frame.</summary>
    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }

    /// <summary>Raised once, after every component's <c>OnApplicationQuit</c>, when a quit goes through.</summary>
    public static event Action? Quitting
    {
        add => State.QuitAccepted += value;
        remove => State.QuitAccepted -= value;
    }

    /// <summary>
    /// Asks to quit, as the window's close button does. Every active behaviour is asked first
    /// (<c>OnQuitRequested</c>); if none cancels, each gets <c>OnApplicationQuit</c> and the host ends after this frame.
    /// A request made while another is being asked is ignored; once quitting, further requests are ignored.
    /// </summary>
    public static void Quit()
    {
        var world = World.Current;
        world.AssertMainThread(nameof(Quit));
        var state = world.App;
        if (state.Quitting || state.HandlingQuitRequest) return;
        var request = new QuitRequest();
        state.HandlingQuitRequest = true;
        try { world.Broadcast(mb => mb.OnQuitRequested(request)); }
        finally { state.HandlingQuitRequest = false; }
        if (request.IsCancelled) return;
        state.Quitting = true;
        world.Broadcast(mb => mb.OnApplicationQuit());
        world.Guard(state.RaiseQuitAccepted);
    }

    /// <summary>The host reports the window minimised (true) or restored (false); behaviours get <c>OnApplicationPause</c>.</summary>
    internal static void SetPaused(bool paused)
    {
        var world = World.Current;
        if (world.App.Paused == paused) return;
        world.App.Paused = paused;
        world.Broadcast(mb => mb.OnApplicationPause(paused));
    }

    internal static void SetFocused(bool focused) => State.Focused = focused;

    private static string ReadVersion()
    {
        foreach (var assembly in new[] { Assembly.GetEntryAssembly(), typeof(Application).Assembly })
        {
            var text = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (text == null) continue;
            var plain = text.Split('+', 2)[0].Trim();
            if (decimal.TryParse(plain, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _)) return plain;
        }
        return "1.0";
    }
}
