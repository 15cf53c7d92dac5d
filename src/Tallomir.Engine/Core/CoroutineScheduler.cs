using System.Collections;

namespace Tallomir.Engine;

/// <summary>
/// Runs the world's step routines. A routine runs at once up to its first yield when started; afterwards it resumes
/// in the coroutine step of a later frame (after Update) or, for <see cref="WaitForEndOfFrame"/>, after the frame was
/// drawn. A nested enumerator runs inside its parent; a yielded <see cref="Coroutine"/> resumes its waiter the moment
/// it finishes.
/// </summary>
internal sealed class CoroutineScheduler
{
    private readonly World world;
    private readonly List<Coroutine> routines = new();
    private List<Coroutine> endOfFrame = new();
    private int stepping;

    public CoroutineScheduler(World world) => this.world = world;

    public int Count => routines.Count(r => !r.IsDone);

    public Coroutine Start(MonoBehaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        (owner.routines ??= new()).Add(co);
        routines.Add(co);
        Step(co);
        return co;
    }

    /// <summary>Resumes every routine whose wait is over (the per-frame coroutine step).</summary>
    public void RunFrameStep()
    {
        var frame = world.Timing.FrameCount;
        var now = world.Timing.GameTime;
        stepping++;
        try
        {
            // Routines started during this step are not looked at until the next frame.
            var count = routines.Count;
            for (var i = 0; i < count; i++)
            {
                var co = routines[i];
                if (co.IsDone || co.YieldFrame >= frame) continue;
                bool ready;
                switch (co.Kind)
                {
                    case Coroutine.WaitKind.NextFrame: ready = true; break;
                    case Coroutine.WaitKind.Seconds: ready = now + FrameTime.Epsilon >= co.Due; break;
                    case Coroutine.WaitKind.Custom:
                        try { ready = !co.Custom!.KeepWaiting; }
                        catch (Exception e) { Fail(co, e); continue; }
                        break;
                    default: continue;
                }
                if (ready) Step(co);
            }
        }
        finally
        {
            stepping--;
            Compact();
        }
    }

    /// <summary>Resumes the routines that wait for the end of the frame (the frame has been drawn).</summary>
    public void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        var batch = endOfFrame;
        endOfFrame = new();
        stepping++;
        try
        {
            foreach (var co in batch)
                if (!co.IsDone && co.Kind == Coroutine.WaitKind.EndOfFrame) Step(co);
        }
        finally
        {
            stepping--;
            Compact();
        }
    }

    public void Stop(Coroutine co) => Finish(co);

    public void StopAll(MonoBehaviour owner)
    {
        if (owner.routines == null) return;
        foreach (var co in owner.routines.ToArray()) Finish(co);
    }

    private void Step(Coroutine co)
    {
        stepping++;
        try
        {
            while (!co.IsDone)
            {
                var top = co.Stack.Peek();
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception e) { Fail(co, e); return; }
                // The routine may have stopped itself, or destroyed its own object, while it ran.
                if (co.IsDone) return;
                if (!moved)
                {
                    co.Stack.Pop();
                    if (co.Stack.Count == 0) { Finish(co); return; }
                    continue;
                }
                if (Suspend(co, top.Current)) return;
            }
        }
        finally
        {
            stepping--;
        }
    }

    /// <summary>Records what the routine waits for; false when it goes on at once (a nested routine, a finished one).</summary>
    private bool Suspend(Coroutine co, object? yielded)
    {
        co.YieldFrame = world.Timing.FrameCount;
        co.Custom = null;
        switch (yielded)
        {
            case null:
                co.Kind = Coroutine.WaitKind.NextFrame;
                return true;
            case WaitForSeconds wait:
                co.Kind = Coroutine.WaitKind.Seconds;
                co.Due = world.Timing.GameTime + wait.Seconds;
                return true;
            case WaitForEndOfFrame:
                co.Kind = Coroutine.WaitKind.EndOfFrame;
                endOfFrame.Add(co);
                return true;
            case CustomYieldInstruction custom:
                co.Kind = Coroutine.WaitKind.Custom;
                co.Custom = custom;
                custom.OnYielded();
                return true;
            case Coroutine other:
                if (other == co) throw new InvalidOperationException("A coroutine cannot wait for itself.");
                if (other.IsDone) return false;
                co.Kind = Coroutine.WaitKind.Coroutine;
                (other.Waiters ??= new()).Add(co);
                return true;
            case IEnumerator nested:
                co.Stack.Push(nested);
                return false;
            default:
                // Anything else (a number, a string) just waits one frame.
                co.Kind = Coroutine.WaitKind.NextFrame;
                return true;
        }
    }

    private void Fail(Coroutine co, Exception e)
    {
        Finish(co);
        world.Report(e);
    }

    private void Finish(Coroutine co)
    {
        if (co.IsDone) return;
        co.IsDone = true;
        co.Stack.Clear();
        co.Owner.routines?.Remove(co);
        if (stepping == 0) Compact();
        if (co.Waiters == null) return;
        var waiters = co.Waiters;
        co.Waiters = null;
        foreach (var waiter in waiters)
            if (!waiter.IsDone && waiter.Kind == Coroutine.WaitKind.Coroutine) Step(waiter);
    }

    private void Compact() { if (stepping == 0) routines.RemoveAll(r => r.IsDone); }
}
