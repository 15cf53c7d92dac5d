namespace Tallomir.Engine;

/// <summary>
/// Everything alive in one game process: the loaded scenes, the bookkeeping that runs the component
/// lifecycle, the frame time, the step routines, the per-frame hooks and the application state. One per process
/// (each test client runs in its own load context, so each has its own); a host makes a fresh one when it starts.
/// The host's frame loop (<see cref="FrameLoop"/>) calls <see cref="RunStarts"/>, <see cref="RunUpdates"/>,
/// <see cref="RunLateUpdates"/> and <see cref="FlushDestroys"/> in that order, with the coroutine steps in between.
/// </summary>
public sealed class World
{
    private readonly List<Scene> scenes = new();
    private readonly List<MonoBehaviour?> running = new();
    private readonly List<MonoBehaviour> pendingStart = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject Target, double Due)> timedDestroys = new();
    private int iterating;

    /// <param name="clock">Where time comes from; the machine's clock when omitted.</param>
    public World(IClock? clock = null)
    {
        Timing = new FrameTime(clock ?? new SystemClock());
        Routines = new CoroutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        SceneLoads = new SceneLoader(this);
        App = new ApplicationState();
        Audio = new AudioMixer(this);
        DontDestroyScene = new Scene("DontDestroyOnLoad");
        ActiveScene = new Scene("Untitled");
        scenes.Add(ActiveScene);
        AudioStep = Audio.Update;
        ScreenshotStep = App.TakeQueuedScreenshots;
    }

    // Made once: the frame loop runs them every frame.
    internal Action AudioStep { get; }
    internal Action ScreenshotStep { get; }

    /// <summary>The thread the host runs frames on, pinned when the host starts; game state is touched only there.</summary>
    internal int MainThreadId { get; set; } = Environment.CurrentManagedThreadId;

    /// <summary>Whether touching the world from another thread throws (headless hosts always, the window in debug builds).</summary>
    internal bool ChecksMainThread { get; set; }

    /// <summary>Catches code that touches the world from another thread (a network callback not queued).</summary>
    internal void AssertMainThread(string what)
    {
        if (ChecksMainThread && Environment.CurrentManagedThreadId != MainThreadId)
            throw new InvalidOperationException($"{what} was called off the main thread; queue it and run it from a frame hook or a component.");
    }

    internal FrameTime Timing { get; }
    internal CoroutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }
    internal SceneLoader SceneLoads { get; }
    internal ApplicationState App { get; }
    internal AudioMixer Audio { get; }

    /// <summary>The per-frame hooks of this world's host (event system, renderer, network pumps).</summary>
    public FrameHooks Hooks { get; } = new();

    /// <summary>The host's surface for plain shapes during the render phase (null before a host runs).</summary>
    public IDrawSurface? DrawSurface { get; internal set; }

    /// <summary>Where new objects go while a scene is being built (null: the active scene).</summary>
    internal Scene? BuildTarget { get; set; }

    /// <summary>Number of step routines running.</summary>
    public int CoroutineCount => Routines.Count;

    /// <summary>The process's world. Hosts replace it when they start.</summary>
    public static World Current { get; set; } = new();

    /// <summary>New objects are created in this scene.</summary>
    public Scene ActiveScene { get; set; }

    /// <summary>The scene of objects kept across scene loads.</summary>
    public Scene DontDestroyScene { get; }

    /// <summary>Loaded scenes in load order; the kept-objects scene is not among them.</summary>
    public IReadOnlyList<Scene> LoadedScenes => scenes;

    /// <summary>The game time the current frame runs at, in seconds (moved by the host's clock every frame).</summary>
    public double GameTime
    {
        get => Timing.GameTime;
        set => Timing.GameTime = value;
    }

    /// <summary>
    /// Receives exceptions thrown by lifecycle methods. When null (headless tests) they propagate to the caller of
    /// the frame step, so a failure surfaces on the test thread; the window host logs and carries on.
    /// </summary>
    public Action<Exception>? ExceptionHandler { get; set; }

    /// <summary>Number of behaviours that get Update calls.</summary>
    public int RunningCount => running.Count(b => b != null);

    public void AddScene(Scene scene)
    {
        if (!scenes.Contains(scene)) scenes.Add(scene);
    }

    /// <summary>Destroys every root object of the scene at once and forgets it.</summary>
    public void UnloadScene(Scene scene)
    {
        foreach (var root in scene.GetRootGameObjects()) DestroyNow(root);
        scene.IsLoaded = false;
        scenes.Remove(scene);
    }

    /// <summary>Brings a scene built dormant to life: it joins the loaded scenes and its active objects wake, in tree order.</summary>
    internal void ActivateBuiltScene(Scene scene, bool makeActive)
    {
        scene.Dormant = false;
        AddScene(scene);
        if (makeActive) ActiveScene = scene;
        foreach (var root in scene.GetRootGameObjects())
            if (root.ActiveSelf) ActivateTree(root);
        foreach (var kept in scene.TakeKeptWhileDormant())
            if (!kept.IsDestroyed && kept.ActiveSelf) ActivateTree(kept);
    }

    /// <summary>An object whose scene is still being built: its lifecycle waits for the scene's activation.</summary>
    private static bool IsDormant(GameObject go) => go.Transform.Root.GameObject.OwnScene?.Dormant == true;

    /// <summary>Root objects of the loaded scenes, then the kept ones.</summary>
    public IEnumerable<GameObject> RootObjects()
    {
        foreach (var scene in scenes.ToArray())
            foreach (var root in scene.Roots.ToArray())
                if (!root.IsDestroyed) yield return root;
        foreach (var root in DontDestroyScene.Roots.ToArray())
            if (!root.IsDestroyed) yield return root;
    }

    /// <summary>Every object, depth-first in child order, root by root.</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        var stack = new Stack<Transform>();
        foreach (var root in RootObjects())
        {
            if (!includeInactive && !root.ActiveSelf) continue;
            stack.Push(root.Transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                if (t.IsDestroyed) continue;
                yield return t.GameObject;
                for (var i = t.ChildCount - 1; i >= 0; i--)
                {
                    var child = t.Children[i];
                    if (includeInactive || child.GameObject.ActiveSelf) stack.Push(child);
                }
            }
        }
    }

    internal void Register(GameObject go) => (BuildTarget ?? ActiveScene).AddRoot(go);

    internal void KeepAcrossScenes(GameObject root)
    {
        if (root.Transform.Parent != null) return;
        var from = root.OwnScene;
        if (from == DontDestroyScene) return;
        from?.RemoveRoot(root);
        DontDestroyScene.AddRoot(root);
        // Kept from inside a scene builder: it wakes with the rest of that scene.
        if (from is { Dormant: true }) from.KeepWhileDormant(root);
    }

    internal void ComponentAdded(Component component)
    {
        if (component is MonoBehaviour mb && component.GameObject.ActiveInHierarchy && !IsDormant(component.GameObject))
        {
            Awake(mb);
            if (mb.EnabledFlag && !mb.IsDestroyed) Enable(mb);
        }
    }

    internal void ActiveChanged(GameObject go, bool wasActive)
    {
        var now = go.ActiveInHierarchy;
        if (now == wasActive || IsDormant(go)) return;
        if (now) ActivateTree(go);
        else DeactivateTree(go);
    }

    internal void BehaviourEnabledChanged(Behaviour behaviour, bool enabled)
    {
        if (behaviour is not MonoBehaviour mb || IsDormant(mb.GameObject)) return;
        if (enabled)
        {
            Awake(mb);
            Enable(mb);
        }
        else Disable(mb);
    }

    private void ActivateTree(GameObject go)
    {
        foreach (var component in go.Components.ToArray())
        {
            if (component is not MonoBehaviour mb || mb.IsDestroyed) continue;
            Awake(mb);
            if (mb.EnabledFlag && go.ActiveInHierarchy) Enable(mb);
        }
        foreach (var child in go.Transform.Children.ToArray())
            if (child.GameObject.ActiveSelf && go.ActiveInHierarchy) ActivateTree(child.GameObject);
    }

    private void DeactivateTree(GameObject go)
    {
        foreach (var component in go.Components.ToArray())
        {
            if (component is not MonoBehaviour mb) continue;
            // Routines end with their object's activity; a merely disabled behaviour keeps them.
            Routines.StopAll(mb);
            Disable(mb);
        }
        foreach (var child in go.Transform.Children.ToArray())
            if (child.GameObject.ActiveSelf) DeactivateTree(child.GameObject);
    }

    private void Awake(MonoBehaviour mb)
    {
        if (mb.awoken) return;
        mb.awoken = true;
        Invoke(mb.Awake);
    }

    private void Enable(MonoBehaviour mb)
    {
        if (mb.enabledCalled || mb.IsDestroyed) return;
        mb.enabledCalled = true;
        if (!mb.started && !pendingStart.Contains(mb)) pendingStart.Add(mb);
        if (mb.WantsUpdate || mb.WantsLateUpdate) running.Add(mb);
        Invoke(mb.OnEnable);
    }

    private void Disable(MonoBehaviour mb)
    {
        if (!mb.enabledCalled) return;
        mb.enabledCalled = false;
        var index = running.IndexOf(mb);
        if (index >= 0)
        {
            if (iterating > 0) running[index] = null;
            else running.RemoveAt(index);
        }
        Invoke(mb.OnDisable);
    }

    /// <summary>Runs Start for every behaviour enabled since the last call, in the order they were enabled.</summary>
    public void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var mb in batch)
            {
                if (mb.started || mb.IsDestroyed || !mb.enabledCalled) continue;
                mb.started = true;
                Invoke(mb.Start);
            }
        }
    }

    /// <summary>Update for every running behaviour that has started. Behaviours enabled meanwhile wait for the next frame.</summary>
    public void RunUpdates() => RunPass(late: false);

    public void RunLateUpdates() => RunPass(late: true);

    private void RunPass(bool late)
    {
        iterating++;
        try
        {
            var count = running.Count;
            for (var i = 0; i < count; i++)
            {
                var mb = running[i];
                if (mb == null || !mb.started || mb.IsDestroyed || !mb.enabledCalled) continue;
                if (late ? !mb.WantsLateUpdate : !mb.WantsUpdate) continue;
                // Called directly rather than through a delegate: this runs for every behaviour every frame.
                if (ExceptionHandler == null)
                {
                    if (late) mb.LateUpdate();
                    else mb.Update();
                    continue;
                }
                try
                {
                    if (late) mb.LateUpdate();
                    else mb.Update();
                }
                catch (Exception e)
                {
                    ExceptionHandler(e);
                }
            }
        }
        finally
        {
            iterating--;
            if (iterating == 0) running.RemoveAll(b => b == null);
        }
    }

    /// <summary>Calls a hook on every live behaviour of the loaded and kept scenes (pause, quit).</summary>
    public void Broadcast(Action<MonoBehaviour> hook)
    {
        foreach (var go in AllObjects(includeInactive: false).ToArray())
            foreach (var component in go.Components.ToArray())
                if (component is MonoBehaviour { IsActiveAndEnabled: true } mb) Invoke(() => hook(mb));
    }

    internal void ScheduleDestroy(EngineObject target, double delay)
    {
        if (delay > 0) timedDestroys.Add((target, GameTime + delay));
        else if (!destroyQueue.Contains(target)) destroyQueue.Add(target);
    }

    /// <summary>Number of destroys waiting for the end of the step or for their delay.</summary>
    internal int PendingDestroys => destroyQueue.Count + timedDestroys.Count;

    /// <summary>Carries out the destroys requested during this step, and the delayed ones that are due.</summary>
    public void FlushDestroys()
    {
        for (var i = timedDestroys.Count - 1; i >= 0; i--)
        {
            if (timedDestroys[i].Due > GameTime + FrameTime.Epsilon) continue;
            ScheduleDestroy(timedDestroys[i].Target, 0);
            timedDestroys.RemoveAt(i);
        }
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var target in batch) DestroyNow(target);
        }
    }

    internal void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed) return;
        switch (target)
        {
            case GameObject go:
                if (go.ActiveInHierarchy) DeactivateTree(go);
                DestroyTree(go);
                var parent = go.Transform.Parent;
                if (parent != null)
                {
                    parent.RemoveChildForDestroy(go.Transform);
                    go.Transform.ClearParentForDestroy();
                }
                else go.OwnScene?.RemoveRoot(go);
                break;
            case Transform t:
                DestroyNow(t.GameObject);
                break;
            case Component c:
                if (c is MonoBehaviour mb)
                {
                    Routines.StopAll(mb);
                    Invokes.Cancel(mb, null);
                    Disable(mb);
                    if (mb.awoken) Invoke(mb.OnDestroy);
                }
                c.DestroyStep();
                c.IsDestroyed = true;
                c.GameObject.RemoveComponent(c);
                break;
        }
    }

    private void DestroyTree(GameObject go)
    {
        foreach (var child in go.Transform.Children.ToArray()) DestroyTree(child.GameObject);
        foreach (var component in go.Components.ToArray())
        {
            if (component is MonoBehaviour mb)
            {
                Routines.StopAll(mb);
                Invokes.Cancel(mb, null);
                if (mb.awoken) Invoke(mb.OnDestroy);
            }
            component.DestroyStep();
            component.IsDestroyed = true;
        }
        go.IsDestroyed = true;
    }

    private void Invoke(Action step)
    {
        if (ExceptionHandler == null) { step(); return; }
        try { step(); }
        catch (Exception e) { ExceptionHandler(e); }
    }

    /// <summary>Runs a step the way lifecycle methods run: a failure goes to <see cref="ExceptionHandler"/>, or up when there is none.</summary>
    internal void Guard(Action step) => Invoke(step);

    /// <summary>Hands an exception caught on the game loop to <see cref="ExceptionHandler"/>, or rethrows it when there is none.</summary>
    internal void Report(Exception e)
    {
        if (ExceptionHandler == null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        ExceptionHandler(e);
    }
}
