namespace Tallomir.Engine;

/// <summary>
/// A node of a scene: a name, a tag, an active flag, a transform with ordered children, and components.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private string tag = "Untagged";

    /// <summary>Creates an active game object at the root of the active scene, with the given components added.</summary>
    public GameObject(string name = "GameObject", params Type[] componentTypes)
    {
        Name = name;
        Transform = new Transform();
        AttachComponent(Transform);
        World.Current.Register(this);
        foreach (var type in componentTypes) AddComponent(type);
    }

    /// <summary>The transform: parent, children and placement. Replaced by a rect transform for UI objects.</summary>
    public Transform Transform { get; private set; }

    /// <summary>The components, transform first, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>The same list for the engine's own walks: a foreach over it allocates no enumerator.</summary>
    internal List<Component> ComponentList => components;

    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active: only then do its behaviours run.</summary>
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy);

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene Scene => Transform.Root.GameObject.OwnScene!;

    internal Scene? OwnScene { get; set; }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var was = ActiveInHierarchy;
        activeSelf = value;
        World.Current.ActiveChanged(this, was);
    }

    public bool CompareTag(string value) => tag == value;

    /// <summary>Sets the flag without any lifecycle step (a clone under construction).</summary>
    internal void SetActiveSilently(bool value) => activeSelf = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type; on an active object its Awake and OnEnable run before this returns.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == Transform.GetType()) return Transform;
            if (Transform.GetType() != typeof(Transform))
                throw new InvalidOperationException($"'{Name}' already has a {Transform.GetType().Name}.");
            var replacement = (Transform)Activator.CreateInstance(type)!;
            ReplaceTransform(replacement);
            return replacement;
        }
        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component);
        World.Current.ComponentAdded(component);
        return component;
    }

    /// <summary>Attaches without running any lifecycle step (cloning builds the tree first, then activates it).</summary>
    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
    }

    internal void ReplaceTransform(Transform replacement)
    {
        var old = Transform;
        replacement.Attach(this);
        replacement.TakeOver(old);
        components[components.IndexOf(old)] = replacement;
        Transform = replacement;
        old.IsDestroyed = true;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class => components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>This object's component, or the first one found depth-first among its (active, unless asked) children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.ActiveInHierarchy) return;
            into.AddRange(go.GetComponents<T>());
            foreach (var child in go.Transform.ChildList) Collect(child.GameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// The first active object with this name, or with this path of names from a root ("Canvas/Panel/Title").
    /// </summary>
    public static GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var first = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var root in World.Current.RootObjects())
            {
                if (root.Name != first[0] || !root.ActiveInHierarchy) continue;
                var found = first.Length == 1 ? root.Transform : root.Transform.Find(first[1]);
                if (found != null && found.GameObject.ActiveInHierarchy) return found.GameObject;
            }
            return null;
        }
        return World.Current.AllObjects(includeInactive: false).FirstOrDefault(g => g.Name == nameOrPath);
    }

    /// <summary>The first object with this name, active or not.</summary>
    public static GameObject? FindIncludingInactive(string name) =>
        World.Current.AllObjects(includeInactive: true).FirstOrDefault(g => g.Name == name);

    /// <summary>The first active object with the tag.</summary>
    public static GameObject? FindWithTag(string tag) =>
        World.Current.AllObjects(includeInactive: false).FirstOrDefault(g => g.tag == tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        World.Current.AllObjects(includeInactive: false).Where(g => g.tag == tag).ToArray();
}
