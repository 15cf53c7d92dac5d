/*
 * Exercises HeadlessHost, which runs the engine frame by frame without a window. The tests drive
 * it through synthetic input, simulated time and calls from a foreign thread, and read the outcome
 * from small probe components whose Update runs inside the stepped frames. The last test loads the
 * engine twice through IsolatedClient and calls ClientEntry by name in both copies, to show that
 * statics are kept apart and that the copies can be collected after disposal.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tallomir.Engine.Tests.Hosting;

public class HeadlessHostTests
{
    /// <summary>
    /// Turns the input of a frame into readable lines, in the fixed order of the checks below, so
    /// one list comparison covers both the content and the order of events.
    /// </summary>
    private sealed class InputProbe : MonoBehaviour
    {
        public readonly List<string> seen = new();

        protected internal override void Update()
        {
            var i = Input.Current;
            if (i.PointerPressed) seen.Add($"down {i.PointerPosition.X},{i.PointerPosition.Y}");
            if (i.PointerReleased) seen.Add($"up {i.PointerPosition.X},{i.PointerPosition.Y}");
            // The frame of the press is left out, so it gives a "down" line and no "held" line
            // besides.
            if (i.PointerHeld && !i.PointerPressed) seen.Add($"held {i.PointerPosition.X},{i.PointerPosition.Y}");
            if (i.TypedText.Length > 0) seen.Add($"typed {i.TypedText}");
            foreach (var key in i.KeysPressed) seen.Add($"key {key}");
            if (Input.GetKey(KeyCode.LeftShift)) seen.Add("shift held");
        }
    }

    [Fact]
    public void The_engine_refuses_to_be_touched_from_a_thread_other_than_the_one_that_made_the_host()
    {
        using var host = new HeadlessHost();
        var component = new GameObject("Routines").AddComponent<InputProbe>();
        SceneManager.Register("Elsewhere", _ => new GameObject("Elsewhere"));
        var refused = new List<string>();
        // Exceptions are caught inside the thread, since an unhandled one there would end the
        // whole test process.
        var other = new Thread(() =>
        {
            foreach (var (what, touch) in new (string, Action)[]
            {
                ("a frame", () => host.Step()),
                ("a scene load", () => SceneManager.LoadScene("Elsewhere")),
                ("a routine", () => component.StartCoroutine(Nothing())),
                ("a destroy", () => EngineObject.Destroy(component.GameObject)),
            })
            {
                try { touch(); }
                catch (Exception e) { refused.Add(e.Message.Contains("off the main thread", StringComparison.Ordinal) ? what : what + ": " + e.Message); }
            }
        });
        other.Start();
        // The list is read after the other thread has ended, so it needs no lock.
        other.Join();

        Assert.Equal(["a frame", "a scene load", "a routine", "a destroy"], refused);
        // The host must still work on its own thread, and this frame would carry out a destroy
        // that had been queued in spite of the refusal.
        host.Step();
        Assert.False(component.IsDestroyed);

        static System.Collections.IEnumerator Nothing() { yield break; }
    }

    [Fact]
    public void Synthetic_pointer_and_key_events_arrive_one_frame_each()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("probe").AddComponent<InputProbe>();
        host.Step();

        host.Click(10, 20);
        // Two steps from 0,0 to 100,50 give a press at the start, moves to 50,25 and 100,50, and a
        // release at the end point.
        host.Drag(0, 0, 100, 50, steps: 2);
        host.Type("سلام ok");
        host.Press(KeyCode.KeypadEnter);
        host.Hold(KeyCode.LeftShift);
        host.Step();
        // After the release the next frame adds no second "shift held" line.
        host.Release(KeyCode.LeftShift);
        host.Step();

        Assert.Equal(
        [
            "down 10,20", "up 10,20",
            "down 0,0", "held 50,25", "held 100,50", "up 100,50",
            "typed سلام ok", "key KeypadEnter", "shift held",
        ], probe.seen);
        Assert.Equal(new Vector2(100, 50), Input.MousePosition);
    }

    [Fact]
    public void Advance_steps_whole_frames_and_until_fails_once_its_bound_passes()
    {
        using var host = new HeadlessHost();
        host.Advance(1);
        // One second is 60 frames, so a frame lasts a sixtieth of a second of simulated time.
        Assert.Equal(60, host.FrameCount);

        var flag = false;
        new GameObject("x").AddComponent<Flagger>().onFrame = () => flag = Time.GameTime >= 2f;
        host.Until(() => flag, maxSeconds: 5);
        // The upper limit leaves three frames of slack (3 / 60 = 0.05) after the flag is set.
        Assert.InRange(Time.GameTime, 2f, 2.05f);

        var timeout = Assert.Throws<TimeoutException>(() => host.Until(() => false, maxSeconds: 0.5, what: "the rematch"));
        Assert.Contains("the rematch", timeout.Message);
        // The failed wait used up its whole bound: about 2 seconds from before plus 0.5.
        Assert.InRange(Time.RealtimeSinceStartup, 2.5f, 2.6f);
    }

    private sealed class Flagger : MonoBehaviour
    {
        public Action? onFrame;

        protected internal override void Update() => onFrame?.Invoke();
    }

    [Fact]
    public void Two_clients_in_one_process_keep_their_own_class_wide_state()
    {
        var (first, second) = RunTwoClients();
        Assert.Equal(0, ClientEntry.runs); // the test's own copy was never touched

        // Unloading a load context is cooperative and may take several collections, so the loop
        // tries up to 20 times and stops early once both are gone.
        for (var i = 0; i < 20 && (first.IsAlive || second.IsAlive); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(first.IsAlive || second.IsAlive); // a client's copies are collected once it is disposed
    }

    // Kept out of the test's own frame so that nothing of the clients stays reachable from it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference, WeakReference) RunTwoClients()
    {
        using var first = new IsolatedClient("client 1");
        using var second = new IsolatedClient("client 2");
        // The entry point is named by strings because the client loads its own copy of the
        // assembly, whose types differ from the ones this code is compiled against.
        const string asm = "Tallomir.Engine.Tests", entry = "Tallomir.Engine.Tests.Hosting.ClientEntry";

        Assert.Equal("1 runs, frame 3", first.Invoke<string>(asm, entry, nameof(ClientEntry.Run), 3));
        Assert.Equal("1 runs, frame 5", second.Invoke<string>(asm, entry, nameof(ClientEntry.Run), 5));
        // The first client goes on from its own state: 3 frames plus 1 is 4, in its second run.
        // The 5 frames of the other client do not show.
        Assert.Equal("2 runs, frame 4", first.Invoke<string>(asm, entry, nameof(ClientEntry.Run), 1));
        Assert.False(first.GetType("Tallomir.Engine", "Tallomir.Engine.World") == typeof(World));
        Assert.False(first.GetType("Tallomir.Engine", "Tallomir.Engine.World") == second.GetType("Tallomir.Engine", "Tallomir.Engine.World"));
        // The weak references are read before the using declarations dispose the clients on the
        // way out.
        return (first.Unloaded, second.Unloaded);
    }
}

/// <summary>Runs inside a client's load context: its statics are that client's.</summary>
public static class ClientEntry
{
    public static int runs;
    /// <summary>
    /// Made by the first Run and kept for later ones, so the frame count adds up across calls.
    /// </summary>
    private static HeadlessHost? host;

    public static string Run(int frames)
    {
        runs++;
        host ??= new HeadlessHost();
        host.Step(frames);
        return $"{runs} runs, frame {Time.FrameCount}";
    }
}
