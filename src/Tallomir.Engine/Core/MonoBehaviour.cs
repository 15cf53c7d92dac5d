namespace Tallomir.Engine;

/// <summary>
/// A behaviour with the full lifecycle. Each step runs once, on the main thread, in this order:
/// <list type="number">
/// <item><c>Awake</c>: when the component is added to an active object, or when its object first becomes active.</item>
/// <item><c>OnEnable</c>: after Awake, and every time the component or its object becomes enabled/active again.</item>
/// <item><c>Start</c>: once, before the component's first <c>Update</c>.</item>
/// <item><c>Update</c>, then <c>LateUpdate</c>: every frame while enabled and active.</item>
/// <item><c>OnDisable</c>: when it is disabled, its object deactivated, or before it is destroyed.</item>
/// <item><c>OnDestroy</c>: once, when it or its object is destroyed (only if it had awoken).</item>
/// </list>
/// Besides: <c>OnApplicationPause</c> (window minimised or restored), <c>OnApplicationQuit</c>, and
/// <c>OnQuitRequested</c>, where a component may cancel a quit.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>True when the application goes to the background (a minimised window), false when it comes back.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>The application is about to quit; nothing can stop it any more.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Someone asked to quit (the window's close button, <c>Application.Quit</c>); call <c>request.Cancel()</c> to refuse.</summary>
    protected internal virtual void OnQuitRequested(QuitRequest request) { }

    /// <summary>True when this type overrides <c>Update</c> or <c>LateUpdate</c> (the frame loop skips the others).</summary>
    internal bool WantsUpdate => UpdateOverrides.For(GetType()).Update;
    internal bool WantsLateUpdate => UpdateOverrides.For(GetType()).LateUpdate;

    private static class UpdateOverrides
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> cache = new();

        public static (bool Update, bool LateUpdate) For(Type type) => cache.GetOrAdd(type, t =>
        {
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
            bool Overrides(string method) => t.GetMethod(method, flags, Type.EmptyTypes)?.DeclaringType != typeof(MonoBehaviour);
            return (Overrides(nameof(Update)), Overrides(nameof(LateUpdate)));
        });
    }
}

/// <summary>A quit that is about to happen; components may cancel it (a deferred quit, a confirmation).</summary>
public sealed class QuitRequest
{
    /// <summary>True once a component refused the quit.</summary>
    public bool IsCancelled { get; private set; }

    public void Cancel() => IsCancelled = true;
}
