/*
 * Builds scenes while dormant, with the world's BuildTarget pointing at them so new objects land
 * there, then swaps them in for the loaded ones. LoadNow runs a whole builder in one call, while
 * Queue stores a Pending that Step advances from the head of the queue, one MoveNext per frame.
 * Both paths end in Activate when the build succeeds and in Discard when it throws, so the old
 * scenes stay until a build has finished.
 */
namespace Tallomir.Engine;

/// <summary>The world's scene loads: at once, or queued background loads run one chunk per frame in the scene step.</summary>
internal sealed class SceneLoader
{
    private readonly World world;
    private readonly Queue<Pending> queue = new();

    public SceneLoader(World world) => this.world = world;

    public event Action<Scene>? Loaded;
    public event Action<Scene>? Unloaded;

    public bool IsLoading => queue.Count > 0;

    public Scene LoadNow(string name, Func<Scene, IEnumerable<float>> build)
    {
        world.AssertMainThread(nameof(SceneManager.LoadScene));
        var scene = new Scene(name) { Dormant = true };
        var previous = world.BuildTarget;
        world.BuildTarget = scene;
        try
        {
            // Enumerating is what runs an iterator builder; the progress it yields is ignored
            // here.
            foreach (var _ in build(scene)) { }
        }
        catch
        {
            Discard(scene);
            throw;
        }
        finally
        {
            world.BuildTarget = previous;
        }
        Activate(scene);
        return scene;
    }

    public AsyncOperation Queue(string name, Func<Scene, IEnumerable<float>> build)
    {
        world.AssertMainThread(nameof(SceneManager.LoadSceneAsync));
        var op = new AsyncOperation(name);
        queue.Enqueue(new Pending(op, build, world.Timing.FrameCount));
        return op;
    }

    /// <summary>The per-frame scene step: the first queued load does one chunk of its build, and activates when built.</summary>
    public void Step()
    {
        if (queue.Count == 0) return;
        var load = queue.Peek();
        // Queued in frame 10, a load is skipped while FrameCount is 10 and can start in frame 11.
        if (load.QueuedFrame >= world.Timing.FrameCount) return; // a load starts on the frame after it was asked for

        if (!load.Built)
        {
            load.Scene ??= new Scene(load.Op.SceneName) { Dormant = true };
            var previous = world.BuildTarget;
            world.BuildTarget = load.Scene;
            try
            {
                load.Chunks ??= load.Build(load.Scene).GetEnumerator();
                // Building fills only the first 0.9: a yielded 0.5 shows as 0.45, and 1 is set
                // after activation.
                if (load.Chunks.MoveNext()) load.Op.Progress = 0.9f * Math.Clamp(load.Chunks.Current, 0f, 1f);
                else
                {
                    load.Built = true;
                    load.Chunks.Dispose();
                    load.Op.Progress = 0.9f;
                }
            }
            catch (Exception e)
            {
                // Leaves the queue before Report, which rethrows when the world has no handler;
                // otherwise the failed load would stay at the head.
                queue.Dequeue();
                Discard(load.Scene);
                load.Op.Error = e;
                load.Op.Complete();
                world.Report(e);
                return;
            }
            finally
            {
                world.BuildTarget = previous;
            }
        }

        // A built load held back by AllowSceneActivation stays at the head, so later loads wait
        // behind it.
        if (!load.Built || !load.Op.AllowSceneActivation) return;
        queue.Dequeue();
        Activate(load.Scene!);
        load.Op.Scene = load.Scene;
        load.Op.Progress = 1f;
        load.Op.Complete();
    }

    private void Activate(Scene scene)
    {
        // Iterates over a copy because UnloadScene removes from this list.
        foreach (var old in world.LoadedScenes.ToArray())
        {
            world.UnloadScene(old);
            Unloaded?.Invoke(old);
        }
        world.ActivateBuiltScene(scene, makeActive: true);
        Loaded?.Invoke(scene);
    }

    private void Discard(Scene scene)
    {
        // A failed build leaves nothing behind: its objects never woke, so they go without any lifecycle step.
        foreach (var root in scene.GetRootGameObjects()) world.DestroyNow(root);
        // Objects the builder marked to be kept have already moved to the kept scene, so the root
        // walk misses them.
        foreach (var kept in scene.TakeKeptWhileDormant()) world.DestroyNow(kept);
        scene.IsLoaded = false;
    }

    private sealed class Pending(AsyncOperation op, Func<Scene, IEnumerable<float>> build, int queuedFrame)
    {
        public AsyncOperation Op { get; } = op;
        public Func<Scene, IEnumerable<float>> Build { get; } = build;
        public int QueuedFrame { get; } = queuedFrame;
        public Scene? Scene { get; set; }
        public IEnumerator<float>? Chunks { get; set; }
        public bool Built { get; set; }
    }
}
