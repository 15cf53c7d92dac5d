/*
 * Keeps a list of pending by-name calls and makes those that are due once per frame. Schedule
 * resolves the method by reflection and stores an entry with its due game time. Run walks the
 * entries, calls the due ones and drops those marked cancelled. Cancel and one-shot calls only
 * mark entries; removal waits until no Run is walking the list.
 */
using System.Reflection;

namespace Tallomir.Engine;

/// <summary>Calls behaviour methods by name after a delay of game time, once or repeatedly (runs with the coroutine step).</summary>
internal sealed class InvokeScheduler
{
    private const BindingFlags Methods = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly World world;
    private readonly List<Entry> entries = new();
    /// <summary>
    /// Depth of Run calls in progress; while above zero, entries must not be removed, because Run
    /// indexes into the list.
    /// </summary>
    private int running;

    public InvokeScheduler(World world) => this.world = world;

    public void Schedule(MonoBehaviour owner, string methodName, double delay, double repeatRate)
    {
        var method = Find(owner.GetType(), methodName) ?? throw new ArgumentException(
            $"{owner.GetType().Name} has no method '{methodName}' without parameters to invoke.", nameof(methodName));
        entries.Add(new Entry(owner, methodName, method, world.Timing.GameTime + Math.Max(0, delay), repeatRate));
    }

    public void Cancel(MonoBehaviour owner, string? methodName)
    {
        foreach (var e in entries)
            if (e.Owner == owner && (methodName == null || e.Name == methodName)) e.Cancelled = true;
        if (running == 0) entries.RemoveAll(e => e.Cancelled);
    }

    public bool IsInvoking(MonoBehaviour owner, string? methodName) =>
        entries.Any(e => !e.Cancelled && e.Owner == owner && (methodName == null || e.Name == methodName));

    public void Run()
    {
        if (entries.Count == 0) return;
        var now = world.Timing.GameTime;
        running++;
        try
        {
            // The count is fixed first, so a call scheduled by an invoked method waits for the
            // next Run, even with zero delay.
            var count = entries.Count;
            for (var i = 0; i < count; i++)
            {
                var e = entries[i];
                if (e.Cancelled || e.Due > now + FrameTime.Epsilon) continue;
                if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
                // Updated before the call, so the method can cancel its own repeat. Due moves one
                // step per Run: due 1.0, rate 0.5, now 2.1 calls once and leaves 1.5, caught up in
                // later frames.
                if (e.RepeatRate > 0) e.Due += e.RepeatRate;
                else e.Cancelled = true;
                try { e.Method.Invoke(e.Owner, null); }
                catch (TargetInvocationException t) when (t.InnerException != null) { world.Report(t.InnerException); }
            }
        }
        finally
        {
            running--;
            if (running == 0) entries.RemoveAll(e => e.Cancelled);
        }
    }

    private static MethodInfo? Find(Type? type, string name)
    {
        // DeclaredOnly makes each level search itself, which also finds private methods of base
        // classes; the most derived match wins.
        for (; type != null && type != typeof(MonoBehaviour); type = type.BaseType)
        {
            var method = type.GetMethod(name, Methods, Type.EmptyTypes);
            if (method != null) return method;
        }
        return null;
    }

    private sealed class Entry(MonoBehaviour owner, string name, MethodInfo method, double due, double repeatRate)
    {
        public MonoBehaviour Owner { get; } = owner;
        public string Name { get; } = name;
        public MethodInfo Method { get; } = method;
        public double Due { get; set; } = due;
        public double RepeatRate { get; } = repeatRate;
        public bool Cancelled { get; set; }
    }
}
