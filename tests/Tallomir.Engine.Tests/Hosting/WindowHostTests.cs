/*
 * Runs the real WindowHost and checks drawing, frame capture and the ways a run can end.
 * Components created in the Run callback act from inside the loop, by capturing, quitting or
 * signalling, and the assertions come after Run has returned. ExitAfterFrames is a bound that ends
 * the loop even if the expected quit does not come. The last test needs no display, because it
 * hands signal contexts to TerminationSignals directly.
 */
using System.Collections;

namespace Tallomir.Engine.Tests.Hosting;

/// <summary>A test that opens a real window; skipped where there is no display (run-tests.sh starts Xvfb).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // Setting Skip makes xunit report the test as skipped instead of failed. An empty DISPLAY
        // counts as no display.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "No display for a window.";
    }
}

public class WindowHostTests
{
    private sealed class Grabber : MonoBehaviour
    {
        public readonly List<CapturedFrame> frames = new();
        public int quitRequests;

        protected internal override void Start() => StartCoroutine(Grab());

        protected internal override void OnQuitRequested(QuitRequest request)
        {
            quitRequests++;
            // Vetoes the first request and lets the second pass, so a completed run has counted
            // two.
            if (quitRequests == 1) request.Cancel();
        }

        private IEnumerator Grab()
        {
            // The capture has to wait until the frame is drawn; earlier in the frame the picture
            // would not be complete.
            yield return new WaitForEndOfFrame();
            frames.Add(ScreenCapture.CaptureFrame());
            QualitySettings.SetQualityLevel(0); // drawn at three quarters of the size from now on, then stretched
            // Moves on to the next frame, so the second capture shows a picture drawn wholly at
            // the new quality.
            yield return null;
            yield return new WaitForEndOfFrame();
            frames.Add(ScreenCapture.CaptureFrame());
            Application.Quit(); // refused once
            yield return null;
            Application.Quit();
        }
    }

    [WindowFact]
    public void The_window_draws_the_render_hooks_captures_the_frame_and_quits_when_allowed()
    {
        var shot = Path.Combine(Directory.CreateTempSubdirectory("tallomir-window").FullName, "last.png");
        using var host = new WindowHost(new WindowHostOptions
        {
            Width = 400, Height = 300, Audio = false, Background = Color.FromHex("#102030"),
            ExitAfterFrames = 600, ScreenshotPath = shot,
        });
        Grabber? grabber = null;
        // The square covers 100 to 200 on both axes. The probe at 150,150 is its middle, and those
        // at 20,20 and 390,290 lie far enough from its edges that stretching cannot blend the
        // colours there.
        host.Hooks.Render.Add("red square", () => host.World.DrawSurface!.FillRectangle(100, 100, 100, 100, Color.Red));

        host.Run(() => grabber = new GameObject("grabber").AddComponent<Grabber>());

        Assert.True(host.World.App.Quitting);
        Assert.Equal(2, grabber!.quitRequests);
        Assert.InRange(host.FrameCount, 3, 10); // the quit ended the loop long before the frame limit
        // A screenshot path was given, yet a run ended by a quit leaves no file there.
        Assert.False(File.Exists(shot));
        foreach (var frame in grabber.frames)
        {
            // Both captures have the window's size, although the second was drawn at 300 by 225.
            // The probe near the lower right corner shows that the stretched picture fills the
            // window.
            Assert.Equal((400, 300), (frame.Width, frame.Height));
            Assert.Equal(Color.Red, frame.GetPixel(150, 150));
            Assert.Equal(Color.FromHex("#102030"), frame.GetPixel(20, 20));
            Assert.Equal(Color.FromHex("#102030"), frame.GetPixel(390, 290));
        }
        Assert.False(Application.IsHeadless);
    }

    private sealed class SignalTarget : MonoBehaviour
    {
        public int quitRequests;
        /// <summary>
        /// Stays at -1 until a request arrives, which the range check would reject.
        /// </summary>
        public int quitFrame = -1;

        protected internal override void Update()
        {
            // The system's signal, to this very process, as a shutdown would send it.
            if (Time.FrameCount == 3) Assert.Equal(0, Kill(Environment.ProcessId, 15));
        }

        /// <summary>
        /// Does not cancel, so the one request is enough to end the run.
        /// </summary>
        protected internal override void OnQuitRequested(QuitRequest request)
        {
            quitRequests++;
            quitFrame = Time.FrameCount;
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
        private static extern int Kill(int pid, int signal);
    }

    [WindowFact]
    public void A_termination_signal_is_a_quit_request_on_the_main_thread()
    {
        using var host = new WindowHost(new WindowHostOptions { Width = 200, Height = 150, Audio = false, ExitAfterFrames = 600 });
        SignalTarget? target = null;

        host.Run(() => target = new GameObject("target").AddComponent<SignalTarget>());

        Assert.True(host.World.App.Quitting);
        Assert.Equal(1, target!.quitRequests);
        // The signal is sent in frame 3 but may be noticed some frames later, hence the wide
        // range. It still ends far below the limit of 600, which proves that the signal stopped
        // the loop.
        Assert.InRange(target.quitFrame, 3, 60);
        Assert.InRange(host.FrameCount, 3, 60);
    }

    [Fact]
    public void Only_the_first_termination_signal_is_held_back_for_the_game()
    {
        // With listen off the test plays the system's part itself and passes the contexts to
        // Handle.
        using var signals = new TerminationSignals(listen: false);
        Assert.False(signals.TakeRequest());
        var first = new System.Runtime.InteropServices.PosixSignalContext(System.Runtime.InteropServices.PosixSignal.SIGTERM);
        signals.Handle(first);
        // Cancel suppresses the system's default action, so the process lives on and the game can
        // answer the request.
        Assert.True(first.Cancel);
        Assert.True(signals.TakeRequest());
        // Taking the request clears it, so one signal leads to one quit request.
        Assert.False(signals.TakeRequest());
        var second = new System.Runtime.InteropServices.PosixSignalContext(System.Runtime.InteropServices.PosixSignal.SIGINT);
        signals.Handle(second);
        // The second signal keeps its default action, which ends the process, even though the
        // first was already taken and was of another kind.
        Assert.False(second.Cancel);
        Assert.False(signals.TakeRequest());
    }
}
