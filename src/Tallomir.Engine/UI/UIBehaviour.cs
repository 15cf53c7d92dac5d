using System.Reflection;

namespace Tallomir.Engine.UI;

/// <summary>
/// Base of the UI components. A clone gets its own copy of every <see cref="UIEventBase"/> field (a field copy
/// alone would make original and clone share one listener list), with listeners bound to the clone.
/// </summary>
public abstract class UIBehaviour : MonoBehaviour
{
    private static readonly Dictionary<Type, FieldInfo[]> eventFields = new();

    /// <summary>The rect transform of the object (added on first use: UI objects always have one).</summary>
    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnCloned(Component original, Func<EngineObject?, EngineObject?> map)
    {
        base.OnCloned(original, map);
        foreach (var field in EventFields(GetType()))
            if (field.GetValue(original) is UIEventBase e) field.SetValue(this, e.CloneFor(map));
    }

    private static FieldInfo[] EventFields(Type type)
    {
        lock (eventFields)
        {
            if (eventFields.TryGetValue(type, out var known)) return known;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(UIBehaviour); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => typeof(UIEventBase).IsAssignableFrom(f.FieldType)));
            return eventFields[type] = list.ToArray();
        }
    }
}
