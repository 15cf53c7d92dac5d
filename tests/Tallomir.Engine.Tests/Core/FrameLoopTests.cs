/*
 * Fixes the order of work within a frame and how time, quitting and destruction behave across
 * frames. The tests open a headless host, add small recording components or hooks, and step the
 * host by hand, then compare what was recorded with the expected order. In one step the
 * BeforeUpdate hooks run first, then Start, Update, resumed waits, LateUpdate, pending destroys,
 * AfterUpdate, Render, end-of-frame waits and the EndOfFrame hooks. The random generator test
 * needs no host, as the generator is static.
 */
using System.Collections;

namespace Tallomir.Engine.Tests.Core;

public class FrameLoopTests
{
    private sealed class Recorder : MonoBehaviour
    {
        /// <summary>
        /// Replaceable, so that a test can put hooks and component on one list. Awake and OnEnable
        /// run inside AddComponent and so land on the list that was in place before the swap.
        /// </summary>
        public List<string> log = new();
        public bool cancelQuit;

        protected internal override void Awake() => log.Add("Awake");
        protected internal override void OnEnable() => log.Add("OnEnable");
        protected internal override void Start()
        {
            log.Add("Start");
            // The routine runs to its first yield inside Start on frame 1, so its null wait ends
            // on frame 2, after Update and before LateUpdate.
            StartCoroutine(Waits());
        }
        protected internal override void Update() => log.Add($"Update {Time.FrameCount}");
        protected internal override void LateUpdate() => log.Add($"LateUpdate {Time.FrameCount}");
        protected internal override void OnDisable() => log.Add("OnDisable");
        protected internal override void OnDestroy() => log.Add("OnDestroy");
        protected internal override void OnApplicationPause(bool paused) => log.Add($"Pause {paused}");
        protected internal override void OnApplicationQuit() => log.Add("Quit");
        protected internal override void OnQuitRequested(QuitRequest request)
        {
            log.Add("QuitRequested");
            if (cancelQuit) request.Cancel();
        }

        private IEnumerator Waits()
        {
            yield return null;
            log.Add($"null {Time.FrameCount}");
            yield return new WaitForEndOfFrame();
            log.Add($"end of frame {Time.FrameCount}");
        }
    }

    [Fact]
    public void One_frame_runs_hooks_lifecycle_and_waits_in_the_documented_order()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        host.Hooks.BeforeUpdate.Add("before", () => log.Add("BeforeUpdate"));
        host.Hooks.AfterUpdate.Add("after", () => log.Add("AfterUpdate"));
        host.Hooks.Render.Add("render", () => log.Add("Render"));
        host.Hooks.EndOfFrame.Add("end", () => log.Add("EndOfFrame"));
        var recorder = new GameObject("r").AddComponent<Recorder>();
        recorder.log = log;

        host.Step(2);

        Assert.Equal(
        [
            "BeforeUpdate", "Start", "Update 1", "LateUpdate 1", "AfterUpdate", "Render", "EndOfFrame",
            "BeforeUpdate", "Update 2", "null 2", "LateUpdate 2", "AfterUpdate", "Render", "end of frame 2", "EndOfFrame",
        ], log);
    }

    [Fact]
    public void Pause_and_quit_reach_components_and_a_component_can_cancel_the_quit()
    {
        using var host = new HeadlessHost();
        var recorder = new GameObject("r").AddComponent<Recorder>();
        recorder.cancelQuit = true;
        host.Step();
        // Drops the entries of frame 1; the routine begun in Start is still at its null wait and
        // therefore shows up in frame 2.
        recorder.log.Clear();

        host.SetFocused(false); // losing focus is not a pause
        host.SetMinimised(true);
        // Repeating the state already set sends nothing, hence one Pause True in the log.
        host.SetMinimised(true);
        host.SetMinimised(false);
        host.Close();
        Assert.False(host.HasQuit);
        host.Step();
        recorder.cancelQuit = false;
        // Quit asks the component again and, with no refusal, ends the application within this
        // call, without another frame.
        Application.Quit();

        Assert.True(host.HasQuit);
        Assert.False(Application.IsFocused);
        Assert.Equal(["Pause True", "Pause False", "QuitRequested", "Update 2", "null 2", "LateUpdate 2", "end of frame 2", "QuitRequested", "Quit"], recorder.log);
        var frames = host.FrameCount;
        host.Step(5);
        Assert.Equal(frames, host.FrameCount); // nothing runs once the application has quit
    }

    /// <summary>Refuses the first quit, then quits by itself two seconds later (a deferred quit).</summary>
    private sealed class DeferredQuitter : MonoBehaviour
    {
        public bool allowQuitting;

        protected internal override void OnQuitRequested(QuitRequest request)
        {
            if (!allowQuitting) StartCoroutine(QuitLater());
            if (!allowQuitting) request.Cancel();
        }

        private IEnumerator QuitLater()
        {
            yield return new WaitForSeconds(2);
            // Has to come before Quit, which calls OnQuitRequested straight away; with the flag
            // still false that request would be refused too.
            allowQuitting = true;
            Application.Quit();
        }
    }

    [Fact]
    public void A_cancelled_quit_can_be_carried_out_later_by_the_component_that_cancelled_it()
    {
        using var host = new HeadlessHost();
        new GameObject("sound").AddComponent<DeferredQuitter>();
        host.Step();
        host.Close();
        host.Advance(1.95);
        Assert.False(host.HasQuit);
        host.Advance(0.1);
        Assert.True(host.HasQuit);
    }

    private sealed class Destroyer : MonoBehaviour
    {
        public GameObject? victim;
        public readonly List<string> seen = new();

        protected internal override void Update()
        {
            if (Time.FrameCount != 1) return;
            // Destroy merely queues the object: Watch, started in the same call, and LateUpdate
            // still see it alive. The queue is flushed after LateUpdate, before the AfterUpdate
            // hooks.
            Destroy(victim);
            StartCoroutine(Watch());
        }

        protected internal override void LateUpdate() => seen.Add($"late {Alive}");

        /// <summary>
        /// Reads IsDestroyed from the C# object, which stays usable after the engine has destroyed
        /// it.
        /// </summary>
        private string Alive => victim!.IsDestroyed ? "destroyed" : "alive";

        private IEnumerator Watch()
        {
            seen.Add($"same call {Alive}");
            yield return new WaitForEndOfFrame();
            seen.Add($"end of frame {Alive}");
        }
    }

    [Fact]
    public void A_destroy_takes_effect_at_the_end_of_the_update_step_before_end_of_frame_waits()
    {
        using var host = new HeadlessHost();
        var destroyer = new GameObject("d").AddComponent<Destroyer>();
        destroyer.victim = new GameObject("victim");
        var atAfterUpdate = "";
        host.Hooks.AfterUpdate.Add("check", () => atAfterUpdate = destroyer.victim.IsDestroyed ? "destroyed" : "alive");

        host.Step();

        Assert.Equal(["same call alive", "late alive", "end of frame destroyed"], destroyer.seen);
        Assert.Equal("destroyed", atAfterUpdate);
        Assert.Null(GameObject.Find("victim"));
    }

    private sealed class EndOfFrameDestroyer : MonoBehaviour
    {
        public GameObject? victim;

        protected internal override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            yield return new WaitForEndOfFrame();
            // Runs after the destroys that follow LateUpdate have been carried out, so this
            // request depends on a later flush.
            Destroy(victim);
        }
    }

    [Fact]
    public void Destroys_asked_for_after_the_render_are_flushed_before_the_next_frame()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("d").AddComponent<EndOfFrameDestroyer>();
        go.victim = new GameObject("late victim");
        var seenAtNextFrame = false;
        host.Step();
        // Added after the first step, so it first runs on frame 2, ahead of Update; seeing the
        // victim destroyed there shows that the flush came no later than the start of that frame.
        host.Hooks.BeforeUpdate.Add("check", () => seenAtNextFrame = go.victim.IsDestroyed);
        host.Step();
        Assert.True(seenAtNextFrame);
    }

    [Fact]
    public void Timed_destroy_and_delta_time_follow_the_manual_clock()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.1 });
        var go = new GameObject("timed");
        EngineObject.Destroy(go, 1f);

        // Nine frames make 0.9 s, short of the 1 s delay; the tenth reaches it. Sums of 0.1 are
        // inexact in binary, so the time is compared to six decimals.
        host.Step(9);
        Assert.False(go.IsDestroyed);
        Assert.Equal(0.9, Time.GameTimeAsDouble, 6);
        host.Step();
        Assert.True(go.IsDestroyed);
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        Assert.Equal(10, Time.FrameCount);
    }

    [Fact]
    public void Time_scale_slows_game_time_and_a_clock_jump_moves_real_time_only()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.1 });
        Time.TimeScale = 0.5f;
        host.Step(10);
        Assert.Equal(0.5, Time.GameTimeAsDouble, 6);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);

        Time.TimeScale = 1f;
        // Moves the clock without running a frame, so the next step sees 81 + 0.1 s. Real time
        // since the start is then 1 + 81.1 = 82.1 s, counting the ten earlier frames unscaled.
        host.Clock.Advance(81); // the app was suspended for 81 s
        host.Step();
        Assert.Equal(81.1f, Time.UnscaledDeltaTime, 3);
        Assert.Equal(1.0 / 3.0, Time.DeltaTime, 5); // game time takes at most a third of a second per frame
        Assert.Equal(82.1, Time.RealtimeSinceStartupAsDouble, 6);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
    }

    [Fact]
    public void Local_dates_come_from_the_clock_and_its_injected_zone()
    {
        // A custom zone with a fixed offset of three hours keeps the result independent of the
        // machine: 22:30 UTC on 31 December becomes 01:30 on 1 January.
        var riyadh = TimeZoneInfo.CreateCustomTimeZone("Test/Plus3", TimeSpan.FromHours(3), "Plus3", "Plus3");
        using var host = new HeadlessHost(new HeadlessHostOptions
        {
            StartUtc = new DateTimeOffset(2026, 12, 31, 22, 30, 0, TimeSpan.Zero),
            LocalTimeZone = riyadh,
        });

        Assert.Equal(new DateTime(2026, 12, 31, 22, 30, 0), Time.UtcNow);
        // DateTime equality ignores Kind, so the kind is checked by itself.
        Assert.Equal(DateTimeKind.Utc, Time.UtcNow.Kind);
        Assert.Equal(new DateTime(2027, 1, 1, 1, 30, 0), Time.Now);
        Assert.Equal(1, Time.Now.DayOfYear);
        Assert.Equal("01:30 AM", Time.Now.ToString("hh:mm tt", System.Globalization.CultureInfo.InvariantCulture));

        host.Clock.Advance(3600 * 12);
        Assert.Equal("01:30 PM", Time.Now.ToString("hh:mm tt", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_random_generator_repeats_a_seeded_sequence_and_keeps_to_its_ranges()
    {
        Random.InitState(42);
        // ToArray draws the numbers now; a lazy sequence would draw them after the second
        // InitState.
        var first = Enumerable.Range(0, 20).Select(_ => Random.Range(0, 99999)).ToArray();
        Random.InitState(42);
        var second = Enumerable.Range(0, 20).Select(_ => Random.Range(0, 99999)).ToArray();
        Assert.Equal(first, second);

        var ints = Enumerable.Range(0, 2000).Select(_ => Random.Range(0, 20)).ToArray();
        Assert.Equal(0, ints.Min());
        // The upper bound of the integer form is excluded. With 2000 draws over 20 values both
        // ends turn up, and the seed set above makes the run repeatable.
        Assert.Equal(19, ints.Max());
        var floats = Enumerable.Range(0, 2000).Select(_ => Random.Range(0.7f, 1f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, 0.7f, 1f));
        // An empty range gives back its lower bound and does not throw.
        Assert.Equal(5, Random.Range(5, 5));
    }
}
