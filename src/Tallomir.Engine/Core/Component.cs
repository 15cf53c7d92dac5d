namespace Tallomir.Engine;

/// <summary>A part attached to a game object. Plain components have no lifecycle; behaviours do.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    /// <summary>The game object this component is attached to.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached to a game object; create components with GameObject.AddComponent<T>().");

    /// <summary>The game object's transform.</summary>
    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => gameObject?.Name ?? base.Name;
        set { if (gameObject != null) gameObject.Name = value; else base.Name = value; }
    }

    /// <summary>The game object's tag.</summary>
    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    /// <summary>True once attached; false for a component built with <c>new</c> and never added.</summary>
    public bool IsAttached => gameObject != null;

    internal void Attach(GameObject owner) => gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>
    /// Called on a fresh clone after its fields were copied from <paramref name="original"/>; <paramref name="map"/>
    /// turns an object of the original tree into its clone (others map to themselves). Components holding
    /// state that a field copy cannot carry (listener lists, caches) fix it here.
    /// </summary>
    protected internal virtual void OnCloned(Component original, Func<EngineObject?, EngineObject?> map) { }

    /// <summary>Internal lifecycle hook: the component is being destroyed (after its disable).</summary>
    internal virtual void DestroyStep() { }
}
