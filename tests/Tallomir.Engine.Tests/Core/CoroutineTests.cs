/*
 * Pins down when coroutines and timed invocations resume, stop and fail. Start builds a host with
 * 0.1 s frames and a Runner in its world; a test hands the Runner a local iterator function and
 * steps the host. Runner logs entries as text@frame, so the expected lists state both order and
 * frame. The host returned by Start belongs to the caller, which disposes it at the end of the
 * test.
 */
using System.Collections;

namespace Tallomir.Engine.Tests.Core;

public class CoroutineTests
{
    /// <summary>A behaviour that runs whatever routine a test gives it and notes frames.</summary>
    private sealed class Runner : MonoBehaviour
    {
        public readonly List<string> log = new();
        public int invoked;

        public void Note(string what) => log.Add($"{what}@{Time.FrameCount}");

        /// <summary>
        /// Tick and Once run through InvokeRepeating and Invoke by name, so the compiler does not
        /// see the link: a rename must change the strings too.
        /// </summary>
        private void Tick() => invoked++;
        private void Once() => Note("invoked");
    }

    private static (HeadlessHost Host, Runner Runner) Start(double frameSeconds = 0.1)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = frameSeconds });
        var runner = new GameObject("runner").AddComponent<Runner>();
        return (host, runner);
    }

    /// <summary>
    /// A 1 s game-time wait takes ten frames at scale 1, twenty at 0.5, and does not end at 0; the
    /// realtime wait ignores the scale. -1 stands for no resumption, and a zero delay still costs
    /// one frame.
    /// </summary>
    public static TheoryData<string, float, int> TimedWaits => new()
    {
        // wait, time scale, frame (of 0.1 s) on which the routine resumes
        { "seconds", 1f, 10 },
        { "seconds", 0.5f, 20 },
        { "seconds", 0f, -1 },
        { "realtime", 0f, 10 },
        { "realtime", 2f, 10 },
        { "zero seconds", 1f, 1 },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void Timed_waits_resume_on_the_frame_their_clock_reaches_the_delay(string wait, float scale, int expectedFrame)
    {
        var (host, runner) = Start();
        using var _ = host;
        Time.TimeScale = scale;
        runner.StartCoroutine(Routine());
        // Thirty frames reach past the latest expected one, 20, so a routine that resumes late
        // still shows up with its wrong frame.
        host.Step(30);
        Assert.Equal(expectedFrame < 0 ? [] : [$"resumed@{expectedFrame}"], runner.log);

        IEnumerator Routine()
        {
            yield return wait switch
            {
                "seconds" => new WaitForSeconds(1),
                "realtime" => new WaitForSecondsRealtime(1),
                _ => new WaitForSeconds(0),
            };
            runner.Note("resumed");
        }
    }

    [Fact]
    public void Null_until_while_nested_and_awaited_routines_resume_as_documented()
    {
        var (host, runner) = Start();
        using var _ = host;
        var flag = false;
        var inner = runner.StartCoroutine(Inner());
        runner.StartCoroutine(Outer());
        Assert.Equal(["outer begins@0", "nested begins@0"], runner.log); // both ran to their first yield at once

        host.Step(2);
        // The flag turns true after frame 2, so WaitUntil passes on 3. Inner was started before
        // Outer and ends on 4, letting Outer go on in that same frame; the WaitWhile then holds
        // until 5.
        flag = true;
        host.Step(4);

        Assert.Equal(
        [
            "outer begins@0", "nested begins@0", "nested ends@1", "null@2",
            "until@3", "inner done@4", "outer saw inner@4", "while@5",
        ], runner.log);
        Assert.True(inner.IsDone);

        IEnumerator Nested()
        {
            runner.Note("nested begins");
            yield return null;
            runner.Note("nested ends");
        }

        IEnumerator Outer()
        {
            runner.Note("outer begins");
            yield return Nested();
            // Nested ends in frame 1 and Outer goes straight on to this wait in the same frame,
            // which is why null is logged at 2.
            yield return null;
            runner.Note("null");
            yield return new WaitUntil(() => flag);
            runner.Note("until");
            yield return inner;
            runner.Note("outer saw inner");
            yield return new WaitWhile(() => !flag || Time.FrameCount < 5);
            runner.Note("while");
        }

        IEnumerator Inner()
        {
            while (Time.FrameCount < 4) yield return null;
            runner.Note("inner done");
        }
    }

    [Fact]
    public void Routines_stop_when_told_when_destroyed_and_when_deactivated_but_not_when_disabled()
    {
        var (host, runner) = Start();
        using var _ = host;
        var counts = new int[4];
        var one = runner.StartCoroutine(Count(0));
        runner.StartCoroutine(Count(1));
        var other = new GameObject("other").AddComponent<Runner>();
        other.StartCoroutine(Count(2));
        var third = new GameObject("third").AddComponent<Runner>();
        third.StartCoroutine(Count(3));

        host.Step(2);
        // Stopping and deactivating act at once, leaving slots 0 and 2 at the 2 counted so far,
        // while the slot 1 routine goes on to 5.
        runner.StopCoroutine(one);
        runner.Enabled = false; // a disabled behaviour keeps its routines
        other.GameObject.SetActive(false);
        EngineObject.Destroy(third);
        host.Step(3);

        Assert.Equal([2, 5, 2, 3], counts); // the destroyed one ran through the frame in which it was destroyed
        runner.StopAllCoroutines();
        host.Step();
        Assert.Equal(5, counts[1]);
        Assert.Equal(0, host.World.CoroutineCount);
        // The object of this runner is still inactive, and an inactive object refuses new
        // routines.
        Assert.Throws<InvalidOperationException>(() => other.StartCoroutine(Count(2)));

        IEnumerator Count(int slot)
        {
            while (true)
            {
                yield return null;
                counts[slot]++;
            }
        }
    }

    [Fact]
    public void An_exception_in_a_routine_ends_it_and_reaches_the_handler_or_the_test()
    {
        var (host, runner) = Start();
        using var _ = host;
        runner.StartCoroutine(Fails());
        var thrown = Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.Equal("boom", thrown.Message);

        var caught = new List<Exception>();
        host.World.ExceptionHandler = caught.Add;
        runner.StartCoroutine(Fails());
        // The extra frames show that the failed routine is dropped and not resumed: the handler
        // gets one exception.
        host.Step(3);
        Assert.Single(caught);
        Assert.Equal(0, host.World.CoroutineCount);

        static IEnumerator Fails()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Invoke_by_method_name_once_repeating_and_cancelled()
    {
        var (host, runner) = Start();
        using var _ = host;
        runner.Invoke("Once", 0.5f);
        runner.InvokeRepeating("Tick", 1f, 0.5f);
        Assert.True(runner.IsInvoking("Tick"));

        host.Step(20); // 2 s: ticks at 1.0, 1.5, 2.0
        Assert.Equal(["invoked@5"], runner.log);
        Assert.Equal(3, runner.invoked);
        Assert.False(runner.IsInvoking("Once"));

        runner.CancelInvoke("Tick");
        // One more second would have added ticks at 2.5 and 3.0 s had the repetition gone on.
        host.Step(10);
        Assert.Equal(3, runner.invoked);
        Assert.False(runner.IsInvoking());
        Assert.Throws<ArgumentException>(() => runner.Invoke("NoSuchMethod", 1));
    }
}
