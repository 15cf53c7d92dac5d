namespace Tallomir.Engine;

/// <summary>
/// Base of everything that lives in a scene: game objects and their components. Holds the name and the
/// class-wide operations (destroy, clone, find) so that components can call them unqualified.
/// </summary>
public abstract class EngineObject
{
    private string name = "";

    /// <summary>The object's name; for a component, the name of its game object.</summary>
    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    private bool destroyed;

    /// <summary>True once the object has been destroyed (the destroy step has run).</summary>
    public bool IsDestroyed
    {
        get => destroyed;
        internal set
        {
            if (destroyed == value) return;
            destroyed = value;
            if (value) OnMarkedDestroyed();
        }
    }

    /// <summary>Runs once when the object is marked destroyed, whether or not it ever woke.</summary>
    private protected virtual void OnMarkedDestroyed() { }

    /// <summary>
    /// True when the reference is null or the object is destroyed: the check to use before touching an object
    /// that another routine may have destroyed.
    /// </summary>
    public static bool IsNullOrDestroyed(EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>
    /// Destroys a game object (with its children and components) or one component, at the end of the
    /// current update step, or after <paramref name="delay"/> seconds of game time.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        World.Current.AssertMainThread(nameof(Destroy));
        World.Current.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once, inside the current call. Prefer <see cref="Destroy"/> from running code.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        World.Current.DestroyNow(obj);
    }

    /// <summary>
    /// Clones a live object or a template with its children and components (fields copied by value,
    /// references into the cloned tree remapped to the clone), placed under <paramref name="parent"/>.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject =>
        Cloner.Clone(original, parent);

    /// <summary>Keeps a root game object (or a component's game object) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject
                 ?? throw new ArgumentException("Only game objects and components can be kept across scenes.", nameof(obj));
        World.Current.KeepAcrossScenes(go.Transform.Root.GameObject);
    }

    /// <summary>The first component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
        World.Current.AllObjects(includeInactive).Select(g => g.GetComponent<T>()).FirstOrDefault(c => c != null);

    /// <summary>Every component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        World.Current.AllObjects(includeInactive).SelectMany(g => g.GetComponents<T>()).ToArray();

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
