namespace Tallomir.Engine;

/// <summary>
/// Scenes by name. Each scene is registered with a builder, the code that creates its objects. A builder is either
/// one call, or an iterator that yields the fraction of its work done (0 to 1) between chunks; a background load runs
/// one chunk per frame, so its progress is real. Objects created by a builder wake (Awake, OnEnable) together once the
/// whole scene is built, then start on the next frame, as a loaded scene does. Loading a scene replaces the loaded
/// ones; objects kept with <see cref="EngineObject.DontDestroyOnLoad"/> stay.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Func<Scene, IEnumerable<float>>> builders = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    /// <summary>Registers (or replaces) a scene built in one call.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Register(name, scene => Once(scene, build));
    }

    /// <summary>Registers (or replaces) a scene whose builder yields its progress (0 to 1) between chunks of work.</summary>
    public static void Register(string name, Func<Scene, IEnumerable<float>> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (gate) builders[name] = build;
    }

    public static bool IsRegistered(string name)
    {
        lock (gate) return builders.ContainsKey(name);
    }

    /// <summary>The names of the registered scenes, sorted.</summary>
    public static IReadOnlyList<string> RegisteredNames
    {
        get { lock (gate) return builders.Keys.Order(StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>
    /// Loads a scene at once: builds it, unloads the loaded scenes (their objects are destroyed), wakes the new one
    /// and makes it active, then raises <see cref="SceneLoaded"/>. When the builder fails, the old scenes stay.
    /// </summary>
    public static Scene LoadScene(string name) => World.Current.SceneLoads.LoadNow(name, Builder(name));

    /// <summary>Starts loading a scene in the background, from the next frame on; the old scenes stay until it activates.</summary>
    public static AsyncOperation LoadSceneAsync(string name) => World.Current.SceneLoads.Queue(name, Builder(name));

    /// <summary>The scene new objects go to, and whose name the game checks.</summary>
    public static Scene GetActiveScene() => World.Current.ActiveScene;

    /// <summary>A loaded scene by name; null when none is loaded under it.</summary>
    public static Scene? GetSceneByName(string name) => World.Current.LoadedScenes.FirstOrDefault(s => s.Name == name);

    /// <summary>Number of loaded scenes (the kept-objects scene not counted).</summary>
    public static int SceneCount => World.Current.LoadedScenes.Count;

    /// <summary>Raised after a scene's objects woke and before they start.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => World.Current.SceneLoads.Loaded += value;
        remove => World.Current.SceneLoads.Loaded -= value;
    }

    /// <summary>Raised after a scene's objects were destroyed.</summary>
    public static event Action<Scene>? SceneUnloaded
    {
        add => World.Current.SceneLoads.Unloaded += value;
        remove => World.Current.SceneLoads.Unloaded -= value;
    }

    private static Func<Scene, IEnumerable<float>> Builder(string name)
    {
        lock (gate)
        {
            if (builders.TryGetValue(name, out var build)) return build;
            var known = builders.Count == 0 ? "none" : string.Join(", ", builders.Keys.Order(StringComparer.Ordinal).Select(k => $"\"{k}\""));
            throw new ArgumentException($"No scene is registered as \"{name}\" (registered: {known}); call SceneManager.Register first.", nameof(name));
        }
    }

    private static IEnumerable<float> Once(Scene scene, Action<Scene> build)
    {
        build(scene);
        yield break;
    }
}
