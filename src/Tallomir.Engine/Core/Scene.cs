namespace Tallomir.Engine;

/// <summary>A loaded scene: a name and its ordered root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    public Scene(string name) => Name = name;

    public string Name { get; }

    /// <summary>False once the scene was unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => roots.Count;

    /// <summary>True while a builder fills the scene: its objects wake only when it is activated.</summary>
    internal bool Dormant { get; set; }

    private List<GameObject>? keptWhileDormant;

    internal void KeepWhileDormant(GameObject root) => (keptWhileDormant ??= new()).Add(root);

    internal List<GameObject> TakeKeptWhileDormant()
    {
        var list = keptWhileDormant ?? new();
        keptWhileDormant = null;
        return list;
    }

    public GameObject[] GetRootGameObjects() => roots.Where(r => !r.IsDestroyed).ToArray();

    internal IReadOnlyList<GameObject> Roots => roots;

    internal void AddRoot(GameObject go)
    {
        go.OwnScene = this;
        roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    public override string ToString() => $"Scene '{Name}'";
}
