using System.Reflection;

namespace Tallomir.Engine.UI;

/// <summary>
/// Listeners of a widget event (a click, a changed value). Listeners run in the order they were added; one
/// that throws does not stop the others (the exception goes to the world's handler, or is rethrown after all
/// ran when there is none).
/// </summary>
public abstract class UIEventBase
{
    /// <summary>Number of listeners.</summary>
    public abstract int ListenerCount { get; }

    /// <summary>Removes every listener.</summary>
    public abstract void RemoveAllListeners();

    /// <summary>
    /// A copy for a cloned widget: the same listeners, except that a listener bound to a component or object of
    /// the cloned tree is bound to its clone instead (a cloned button calls its own clone's handlers).
    /// </summary>
    internal abstract UIEventBase CloneFor(Func<EngineObject?, EngineObject?> map);

    internal static TDelegate Rebind<TDelegate>(TDelegate listener, Func<EngineObject?, EngineObject?> map) where TDelegate : Delegate
    {
        if (listener.Target is not EngineObject target || listener.Method.IsStatic) return listener;
        var mapped = map(target);
        if (mapped == null || ReferenceEquals(mapped, target)) return listener;
        return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, listener.Method);
    }

    internal static void Run<T>(List<T> listeners, Action<T> call)
    {
        if (listeners.Count == 0) return;
        List<Exception>? failures = null;
        // A listener may add or remove listeners: run over a snapshot.
        foreach (var listener in listeners.ToArray())
        {
            try { call(listener); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                var handler = World.Current.ExceptionHandler;
                if (handler != null) handler(e is TargetInvocationException { InnerException: { } inner } ? inner : e);
                else (failures ??= new()).Add(e);
            }
        }
        if (failures is { Count: 1 }) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failures[0]).Throw();
        if (failures != null) throw new AggregateException("Several listeners of a UI event failed.", failures);
    }
}

/// <summary>An event without arguments (a button's click).</summary>
public sealed class UIEvent : UIEventBase
{
    private readonly List<Action> listeners = new();

    public override int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes the first registration of this listener (equal delegates: same method and target).</summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public override void RemoveAllListeners() => listeners.Clear();

    public void Invoke() => Run(listeners, l => l());

    internal override UIEventBase CloneFor(Func<EngineObject?, EngineObject?> map)
    {
        var copy = new UIEvent();
        foreach (var l in listeners) copy.listeners.Add(Rebind(l, map));
        return copy;
    }
}

/// <summary>An event with one argument (a toggle's new state, an input field's text, a scroll position).</summary>
public sealed class UIEvent<T> : UIEventBase
{
    private readonly List<Action<T>> listeners = new();

    public override int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public override void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value) => Run(listeners, l => l(value));

    internal override UIEventBase CloneFor(Func<EngineObject?, EngineObject?> map)
    {
        var copy = new UIEvent<T>();
        foreach (var l in listeners) copy.listeners.Add(Rebind(l, map));
        return copy;
    }
}
