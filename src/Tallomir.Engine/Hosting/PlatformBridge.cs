using Tallomir.Engine.Platform;

namespace Tallomir.Engine;

/// <summary>
/// Connects the platform services to a host's world: web results and network callbacks reach the main thread
/// once per frame, vibration shakes the view, the window's clipboard is the platform's, and the profile's store is
/// flushed when the world shuts down.
/// </summary>
internal static class PlatformBridge
{
    public static void Attach(World world, IClipboardBackend? clipboard)
    {
        world.Hooks.BeforeUpdate.Add("web-requests", WebRequest.PumpMainThread);
        Vibration.Backend = new ShakeVibration();
        if (clipboard != null) Clipboard.Backend = clipboard;
        PlatformInfo.Version = Application.Version;
    }

    /// <summary>Undoes what <see cref="Attach"/> pointed at a closing window: its clipboard is gone with it.</summary>
    public static void Detach(IClipboardBackend? clipboard)
    {
        if (clipboard != null && ReferenceEquals(Clipboard.Backend, clipboard)) Clipboard.Backend = new InMemoryClipboard();
        if (Vibration.Backend is ShakeVibration) Vibration.Backend = null;
    }

    private sealed class ShakeVibration : IVibrationBackend
    {
        public void Vibrate() => Screen.Shake();
    }
}
