using System.Numerics;

namespace Tallomir.Engine;

/// <summary>
/// Placement of a game object and its place in the tree: parent, ordered children, local position, rotation
/// (degrees around the view axis) and scale, composed with the parent's into world placement.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;

    public Transform? Parent => parent;

    /// <summary>The top-most ancestor (itself for a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    /// <summary>
    /// Raised after a child was added, removed or moved to another place among its siblings, so that whoever reads
    /// something from the children need not look again until they change.
    /// </summary>
    public event Action? ChildrenChanged;

    private void RaiseChildrenChanged() => ChildrenChanged?.Invoke();

    /// <summary>The children in order (destroyed ones leave at the end of the step in which they were destroyed).</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>The same list for the engine's own walks: a foreach over it allocates no enumerator.</summary>
    internal List<Transform> ChildList => children;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{Name}' has {children.Count} children; there is no child {index}.");
        return children[index];
    }

    /// <summary>A descendant by a path of child names, e.g. "Image/rank"; null when any step is missing. Finds inactive ones too.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.children)
                if (child.Name == part && !child.IsDestroyed) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? GameObject.Scene.RootIndex(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) { GameObject.Scene.MoveRoot(GameObject, index); return; }
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        parent.RaiseChildrenChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: to the root of its scene) as the last child.
    /// With <paramref name="worldPositionStays"/> the world position is kept; otherwise the local values are.
    /// Activation follows the new parent (OnEnable/OnDisable fire where it changes).
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == parent) { if (newParent != null) SetAsLastSibling(); return; }
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent.Name}'.");
        var world = Position;
        var wasActive = GameObject.ActiveInHierarchy;
        var scene = GameObject.Scene;
        var oldParent = parent;
        if (parent != null) parent.children.Remove(this);
        else scene.RemoveRoot(GameObject);
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            GameObject.OwnScene = null;
        }
        else scene.AddRoot(GameObject);
        oldParent?.RaiseChildrenChanged();
        newParent?.RaiseChildrenChanged();
        if (worldPositionStays) Position = world;
        OnParentChanged();
        World.Current.ActiveChanged(GameObject, wasActive);
    }

    /// <summary>Called after the parent changed; layout-aware transforms refresh here.</summary>
    protected virtual void OnParentChanged() { }

    public void DetachChildren()
    {
        foreach (var child in children.ToArray()) child.SetParent(null, true);
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    /// <summary>Rotation in degrees, counter-clockwise on screen.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set => localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>Local placement as a matrix (scale, then rotation, then translation), y pointing down the screen.</summary>
    public virtual Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateRotationZ(-localRotation * MathF.PI / 180f) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorldMatrix => parent == null ? LocalMatrix : LocalMatrix * parent.LocalToWorldMatrix;

    /// <summary>World position (screen pixels for UI under a screen canvas).</summary>
    public Vector3 Position
    {
        get => Vector3.Transform(Vector3.Zero, LocalToWorldMatrix);
        set
        {
            if (parent == null) { LocalPosition = LocalPositionFor(value, Matrix4x4.Identity); return; }
            Matrix4x4.Invert(parent.LocalToWorldMatrix, out var inverse);
            LocalPosition = LocalPositionFor(Vector3.Transform(value, inverse), Matrix4x4.Identity);
        }
    }

    /// <summary>The local position that puts the pivot at <paramref name="inParent"/>; rect transforms account for anchors.</summary>
    protected virtual Vector3 LocalPositionFor(Vector3 inParent, Matrix4x4 _) => inParent;

    /// <summary>Rotation in world degrees.</summary>
    public float Rotation => parent == null ? localRotation : localRotation + parent.Rotation;

    /// <summary>Scale in world terms (products of the local scales).</summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorldMatrix, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    /// <summary>Takes the place of another transform on the same object (a rect transform replacing a plain one).</summary>
    internal virtual void TakeOver(Transform old)
    {
        parent = old.parent;
        if (parent != null) parent.children[parent.children.IndexOf(old)] = this;
        children.AddRange(old.children);
        foreach (var child in children) child.parent = this;
        old.children.Clear();
        // Whoever watched the old one's children watches these now.
        ChildrenChanged += old.ChildrenChanged;
        old.ChildrenChanged = null;
        localPosition = old.localPosition;
        localRotation = old.localRotation;
        localScale = old.localScale;
    }

    internal void RemoveChildForDestroy(Transform child)
    {
        if (children.Remove(child)) RaiseChildrenChanged();
    }

    internal void InsertClonedChild(Transform child)
    {
        child.parent = this;
        children.Add(child);
        RaiseChildrenChanged();
    }

    internal void ClearParentForDestroy() => parent = null;

    /// <summary>Copies the placement values of another transform (cloning).</summary>
    internal virtual void CopyPlacementFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
    }
}
