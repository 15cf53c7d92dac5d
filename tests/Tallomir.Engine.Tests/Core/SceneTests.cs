/*
 * Checks how scenes are loaded, at once and in the background, by running real frames on a
 * HeadlessHost. A test registers builders by name, loads one of them, steps the host and then
 * looks at which objects can be found and what they logged. Member writes its lifecycle calls into
 * a static log, which makes the order across objects visible, and Loader samples a running
 * AsyncOperation from Update while a coroutine waits on it. Scenes have to be registered before
 * they are loaded, and work that belongs to a frame shows up after Step.
 */
using System.Collections;

namespace Tallomir.Engine.Tests.Core;

public class SceneTests
{
    private sealed class Member : MonoBehaviour
    {
        /// <summary>
        /// Static, so calls from different objects land in one ordered list. It outlives a host,
        /// which is why the test that reads it clears it first.
        /// </summary>
        public static readonly List<string> Log = new();
        public string label = "";

        protected internal override void Awake() => Log.Add($"{label}:Awake");
        protected internal override void Start() => Log.Add($"{label}:Start");
        protected internal override void OnDestroy() => Log.Add($"{label}:OnDestroy");
    }

    private sealed class Loader : MonoBehaviour
    {
        public AsyncOperation? op;
        public readonly List<float> progress = new();
        public bool resumed;

        protected internal override void Update()
        {
            // Sampled while the load is unfinished, so the final value of 1 does not enter the
            // list.
            if (op != null && !op.IsDone) progress.Add(op.Progress);
        }

        /// <summary>
        /// The routine reads op when it reaches the yield, so op has to be assigned before the
        /// coroutine is started.
        /// </summary>
        public IEnumerator Await()
        {
            yield return op;
            resumed = true;
        }
    }

    /// <summary>
    /// The object is switched off before the component is added, because otherwise Awake would log
    /// ":Awake" with an empty label. Switching it on again wakes it, except inside a scene builder,
    /// where waking is held back until the build has ended.
    /// </summary>
    private static Member Add(string name, string label, string tag = "Untagged")
    {
        var go = new GameObject(name) { Tag = tag };
        go.SetActive(false); // so that Awake sees the label
        var m = go.AddComponent<Member>();
        m.label = label;
        go.SetActive(true);
        return m;
    }

    [Fact]
    public void Loading_at_once_replaces_the_scene_wakes_it_after_building_and_keeps_kept_objects()
    {
        using var host = new HeadlessHost();
        Member.Log.Clear();
        SceneManager.Register("Menu", _ => Add("menuRoot", "menu"));
        SceneManager.Register("GamePlay", _ =>
        {
            var board = Add("Board", "board", "Board");
            var cell = new GameObject("cell");
            cell.Transform.SetParent(board.Transform);
            Assert.DoesNotContain("board:Awake", Member.Log); // nothing wakes while the builder works
        });
        SceneManager.LoadScene("Menu");
        var kept = Add("SoundManager", "kept");
        EngineObject.DontDestroyOnLoad(kept);
        // This frame runs Start on both objects. Without it the log would hold no Start entries
        // before the next load.
        host.Step();
        var events = new List<string>();
        // Subscribed after Menu was loaded, so one event is expected. The handler reads the last
        // log entry at the moment it fires, which proves that the new scene was already awake.
        SceneManager.SceneLoaded += s => events.Add($"loaded {s.Name} after {Member.Log[^1]}");

        var scene = SceneManager.LoadScene("GamePlay");

        Assert.Equal("GamePlay", SceneManager.GetActiveScene().Name);
        Assert.Same(scene, SceneManager.GetActiveScene());
        // The old scene is destroyed before the new one wakes. The kept object has no OnDestroy
        // entry, and board:Start is still missing because Start waits for the next frame.
        Assert.Equal(["menu:Awake", "kept:Awake", "menu:Start", "kept:Start", "menu:OnDestroy", "board:Awake"], Member.Log);
        Assert.Equal(["loaded GamePlay after board:Awake"], events);
        Assert.Null(GameObject.Find("menuRoot"));
        Assert.NotNull(GameObject.Find("Board/cell"));
        Assert.Equal("Board", GameObject.FindWithTag("Board")!.Name);
        Assert.Equal(2, EngineObject.FindObjectsOfType<Member>().Length); // the board's and the kept one
        Assert.False(kept.IsDestroyed);
        host.Step();
        Assert.Equal("board:Start", Member.Log[^1]);
    }

    [Fact]
    public void A_background_load_spreads_its_build_over_frames_and_reports_real_progress()
    {
        using var host = new HeadlessHost();
        var built = 0;
        SceneManager.Register("loading", _ => new GameObject("loading marker"));
        SceneManager.Register("Big", Build);
        SceneManager.LoadScene("loading");
        var loader = new GameObject("loader").AddComponent<Loader>();
        EngineObject.DontDestroyOnLoad(loader);

        loader.op = SceneManager.LoadSceneAsync("Big");
        loader.StartCoroutine(loader.Await());
        Assert.Equal(0f, loader.op.Progress);
        host.Step(3);
        Assert.Equal(3, built); // one chunk per frame, from the frame after the call
        Assert.NotNull(GameObject.Find("loading marker")); // the old scene lives until the new one activates
        Assert.Null(GameObject.Find("chunk 0")); // objects of a scene being built cannot be found yet
        // The fourth chunk and the switch to the new scene both fall within these two frames.
        host.Step(2);

        Assert.True(loader.op.IsDone);
        Assert.Equal(1f, loader.op.Progress);
        // The build's own share is scaled by 0.9: 0.25, 0.5 and 0.75 become 0.225, 0.45 and 0.675.
        // The leading 0 was sampled before the first chunk was built.
        Assert.Equal([0f, 0.225f, 0.45f, 0.675f], loader.progress.Select(p => MathF.Round(p, 4)));
        Assert.True(loader.resumed);
        Assert.Null(GameObject.Find("loading marker"));
        Assert.Equal("Big", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("chunk 3"));

        // Yields the share that is done after a chunk, which ends the work for that frame. The
        // last chunk yields nothing, so the iterator finishes in the same call that builds it.
        IEnumerable<float> Build(Scene scene)
        {
            for (var i = 0; i < 4; i++)
            {
                new GameObject($"chunk {i}");
                built++;
                if (i < 3) yield return (i + 1) / 4f;
            }
        }
    }

    [Fact]
    public void A_built_scene_waits_for_activation_when_told_to()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("Next", _ => new GameObject("next thing"));
        var op = SceneManager.LoadSceneAsync("Next");
        // Cleared before the first step, so that no frame runs with activation allowed.
        op.AllowSceneActivation = false;
        host.Step(5);
        // Building fills the first 0.9 of the progress and the rest comes with activation, so a
        // finished but held scene stays at 0.9 however many frames pass.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("next thing"));

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.NotNull(GameObject.Find("next thing"));
    }

    [Fact]
    public void Unknown_scenes_and_failing_builders_leave_the_current_scene_as_it_was()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("Good", _ => new GameObject("good"));
        SceneManager.Register("Broken", _ =>
        {
            // Created before the throw, so the test can tell whether a partial build is cleaned
            // up.
            new GameObject("half built");
            throw new InvalidDataException("missing picture");
        });
        SceneManager.LoadScene("Good");

        var unknown = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
        Assert.Contains("\"Good\"", unknown.Message);
        Assert.Throws<InvalidDataException>(() => SceneManager.LoadScene("Broken"));

        Assert.Equal("Good", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("good"));
        // This search also covers inactive objects, which rules out that the leftover is merely
        // switched off.
        Assert.Null(GameObject.FindIncludingInactive("half built"));

        var caught = new List<Exception>();
        // In a background load the exception goes to this handler instead of out of Step. The
        // operation still counts as done and carries the exception in Error, so a waiting caller
        // has to look at Error too.
        host.World.ExceptionHandler = caught.Add;
        var op = SceneManager.LoadSceneAsync("Broken");
        host.Step(3);
        Assert.True(op.IsDone);
        Assert.IsType<InvalidDataException>(op.Error);
        Assert.Single(caught);
        Assert.Equal("Good", SceneManager.GetActiveScene().Name);
    }
}
