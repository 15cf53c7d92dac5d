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
    internal List<Coroutine>? routines;

    /// <summary>
    /// Starts a step routine on this behaviour: it runs at once up to its first <c>yield return</c>, then resumes as
    /// its waits say (<c>null</c>: next frame; <see cref="WaitForSeconds"/>; <see cref="WaitForSecondsRealtime"/>;
    /// <see cref="WaitForEndOfFrame"/>; <see cref="WaitUntil"/>/<see cref="WaitWhile"/> or any
    /// <see cref="CustomYieldInstruction"/>; a nested enumerator; another <see cref="Coroutine"/>; an
    /// <see cref="AsyncOperation"/>). It stops when this behaviour is destroyed or its object deactivated (not when the
    /// behaviour is merely disabled).
    /// </summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        World.Current.AssertMainThread(nameof(StartCoroutine));
        if (IsDestroyed) throw new InvalidOperationException($"{GetType().Name} was destroyed; it cannot start a coroutine.");
        if (!IsAttached || !GameObject.ActiveInHierarchy)
            throw new InvalidOperationException(
                $"{GetType().Name} on '{Name}' cannot start a coroutine while its game object is inactive; activate it first (SetActive(true)).");
        return World.Current.Routines.Start(this, routine);
    }

    /// <summary>Stops a routine started on this behaviour; nothing happens when it has already finished.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine == null) return;
        if (routine.Owner != this)
            throw new InvalidOperationException($"That coroutine runs on {routine.Owner}; stop it there.");
        World.Current.Routines.Stop(routine);
    }

    /// <summary>Stops the routine started with this enumerator.</summary>
    public void StopCoroutine(System.Collections.IEnumerator routine)
    {
        var running = routines?.FirstOrDefault(r => ReferenceEquals(r.Routine, routine));
        if (running != null) World.Current.Routines.Stop(running);
    }

    /// <summary>Stops every routine running on this behaviour.</summary>
    public void StopAllCoroutines() => World.Current.Routines.StopAll(this);

    /// <summary>Calls the parameterless method of that name after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => World.Current.Invokes.Schedule(this, methodName, delay, 0);

    /// <summary>Calls the method after <paramref name="delay"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0) throw new ArgumentOutOfRangeException(nameof(repeatRate), "The repeat rate must be above zero; use Invoke for a single call.");
        World.Current.Invokes.Schedule(this, methodName, delay, repeatRate);
    }

    /// <summary>Cancels every pending invoke of this behaviour.</summary>
    public void CancelInvoke() => World.Current.Invokes.Cancel(this, null);

    /// <summary>Cancels the pending invokes of that method.</summary>
    public void CancelInvoke(string methodName) => World.Current.Invokes.Cancel(this, methodName);

    /// <summary>True while any invoke of this behaviour is pending.</summary>
    public bool IsInvoking() => World.Current.Invokes.IsInvoking(this, null);

    /// <summary>True while an invoke of that method is pending.</summary>
    public bool IsInvoking(string methodName) => World.Current.Invokes.IsInvoking(this, methodName);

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
    internal bool WantsUpdate => (Overrides & 1) != 0;
    internal bool WantsLateUpdate => (Overrides & 2) != 0;

    private int overrides = -1;

    private int Overrides
    {
        get
        {
            if (overrides < 0)
            {
                var (update, late) = UpdateOverrides.For(GetType());
                overrides = (update ? 1 : 0) | (late ? 2 : 0);
            }
            return overrides;
        }
    }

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
