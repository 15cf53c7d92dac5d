/*
 * Clones in passes, because a reference can only be remapped once its target has a copy. CopyTree
 * first builds the whole object tree recursively and records each source and its copy in a shared
 * map. CopyFields then fills the components by reflection, looking references up in that map, and
 * OnCloned lets components repair what fields cannot carry. Only after that is the root named,
 * parented and activated.
 */
using System.Collections;
using System.Reflection;

namespace Tallomir.Engine;

/// <summary>
/// Copies a game object tree: objects, components and their fields. References to objects inside the copied tree
/// point to their copies; lists and arrays are copied (so clones never share a list); other references are shared.
/// The copy is built with no lifecycle step, then placed and activated, so Awake sees a complete tree.
/// </summary>
internal static class Cloner
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static T Clone<T>(T original, Transform? parent) where T : EngineObject
    {
        var sourceRoot = original switch
        {
            GameObject go => go,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"Cannot clone a {original.GetType().Name}.", nameof(original)),
        };
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copyRoot = CopyTree(sourceRoot, map);
        EngineObject? Map(EngineObject? o) => o != null && map.TryGetValue(o, out var m) ? m : o;

        // Needs the finished map: a field on the first child may point to the last one. Transforms
        // are left out because CopyTree already gave them their placement.
        foreach (var (source, copy) in map.ToArray())
            if (source is Component sc && copy is Component cc && source is not Transform) CopyFields(sc, cc, map);
        // A separate loop, so each hook sees the fields of the whole copied tree filled in, not
        // just its own; transforms get the hook too.
        foreach (var (source, copy) in map.ToArray())
            if (source is Component sc && copy is Component cc) cc.OnCloned(sc, Map);

        copyRoot.Name = sourceRoot.Name + "(Clone)";
        if (parent != null)
        {
            // The copy leaves its scene's root list before it becomes a child, so that it is not
            // held as both.
            copyRoot.OwnScene?.RemoveRoot(copyRoot);
            copyRoot.OwnScene = null;
            parent.InsertClonedChild(copyRoot.Transform);
        }
        // Built without lifecycle: bring it to life as a whole now.
        if (copyRoot.ActiveInHierarchy) World.Current.ActiveChanged(copyRoot, false);
        // Cloning a component copies its entire game object, yet the caller gets back the matching
        // component copy.
        return (T)map[original];
    }

    private static GameObject CopyTree(GameObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = CreateDormant(source);
        map[source] = copy;
        // A derived transform type must be swapped in before placement and mapping, or both would
        // go to the discarded default transform.
        if (source.Transform.GetType() != typeof(Transform))
            copy.ReplaceTransform((Transform)Activator.CreateInstance(source.Transform.GetType())!);
        copy.Transform.CopyPlacementFrom(source.Transform);
        map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            if (component is Transform || component.IsDestroyed) continue;
            // Component types need a public parameterless constructor here, otherwise
            // CreateInstance throws.
            var c = (Component)Activator.CreateInstance(component.GetType())!;
            copy.AttachComponent(c);
            map[component] = c;
        }
        foreach (var child in source.Transform.Children)
        {
            if (child.IsDestroyed) continue;
            var childCopy = CopyTree(child.GameObject, map);
            childCopy.OwnScene?.RemoveRoot(childCopy);
            childCopy.OwnScene = null;
            copy.Transform.InsertClonedChild(childCopy.Transform);
        }
        return copy;
    }

    private static GameObject CreateDormant(GameObject source)
    {
        // Created inactive so that no Awake runs while the copy is half built; the flag is restored right after.
        var copy = new GameObject(source.Name) { Tag = source.Tag };
        copy.SetActiveSilently(source.ActiveSelf);
        return copy;
    }

    private static void CopyFields(Component source, Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        // Reflection does not return a base class's private fields, so each level is read by
        // itself. The walk ends before Component, which leaves the copy its own owner, name and
        // destroyed flag.
        for (var type = source.GetType(); type != null && type != typeof(Component) && type != typeof(EngineObject); type = type.BaseType)
        {
            if (type == typeof(Behaviour) || type == typeof(MonoBehaviour)) continue;
            foreach (var field in type.GetFields(Fields))
            {
                if (field.IsInitOnly && field.FieldType.IsValueType) { field.SetValue(copy, field.GetValue(source)); continue; }
                field.SetValue(copy, CopyValue(field.GetValue(source), map));
            }
        }
        // Set silently, since the Enabled setter could fire OnEnable or OnDisable on a tree that
        // is not ready yet.
        if (source is Behaviour sb && copy is Behaviour cb) cb.SetEnabledSilently(sb.EnabledFlag);
    }

    /// <summary>
    /// Works through arrays and lists element by element: a list holding a child of the tree and an
    /// outside object becomes a new list with the child's copy and the same outside object. Values
    /// reaching the default case, such as dictionaries and delegates, stay shared with the source.
    /// </summary>
    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject o: return map.TryGetValue(o, out var m) ? m : o;
            case string: return value;
            case Array array:
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) newList.Add(CopyValue(item, map));
                return newList;
            default: return value;
        }
    }
}
