/*
 * Backs the static Application class, which reaches it through World.Current.App. The setters only
 * store: whoever changes a value must also raise the matching event or broadcast, as
 * Application.Quit does after setting Quitting. Screenshot requests instead wait in a queue until
 * TakeQueuedScreenshots saves them in the order they were queued.
 */
using System.Numerics;

namespace Tallomir.Engine;

/// <summary>The application-level state of one world: quitting, pause, focus, screen, quality, screenshots.</summary>
internal sealed class ApplicationState
{
    private readonly List<(string Path, Action<Exception?>? Done)> queuedShots = new();

    public bool Quitting { get; set; }
    public bool HandlingQuitRequest { get; set; }
    public bool Paused { get; set; }
    public bool Focused { get; set; } = true;
    public bool Headless { get; set; } = true;
    public int TargetFrameRate { get; set; } = 60;
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public int QualityLevel { get; set; } = 2;
    public double ShakeStart { get; set; } = double.NegativeInfinity;
    public double ShakeDuration { get; set; }
    public int ShakeCount { get; set; }
    public Vector2 ShakeAmplitude { get; set; } = new(10, 6);

    /// <summary>Reads the frame drawn so far; the host sets it (the window's back buffer, or a blank frame headless).</summary>
    public Func<CapturedFrame>? FrameSource { get; set; }

    public event Action? QuitAccepted;
    public event Action<int>? QualityChanged;

    public void RaiseQuitAccepted() => QuitAccepted?.Invoke();
    public void RaiseQualityChanged(int level) => QualityChanged?.Invoke(level);

    public void QueueScreenshot(string path, Action<Exception?>? done) => queuedShots.Add((path, done));

    public void TakeQueuedScreenshots()
    {
        if (queuedShots.Count == 0) return;
        var shots = queuedShots.ToArray();
        // Emptied before the loop, so a callback that queues another shot leaves it for the next
        // call instead of joining this batch.
        queuedShots.Clear();
        CapturedFrame? frame = null;
        foreach (var (path, done) in shots)
        {
            try
            {
                // Captured at the first shot and reused, so three queued paths get the same
                // picture; after a failed capture it is still null and the next shot tries again.
                frame ??= ScreenCapture.CaptureFrame();
                frame.SavePng(path);
                done?.Invoke(null);
            }
            catch (Exception e) when (done != null)
            {
                done(e);
            }
        }
    }
}
