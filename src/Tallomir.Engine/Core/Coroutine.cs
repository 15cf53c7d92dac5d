using System.Collections;

namespace Tallomir.Engine;

/// <summary>
/// A running step routine, as returned by <see cref="MonoBehaviour.StartCoroutine"/>. Another routine can
/// <c>yield return</c> it to wait until it has finished; <see cref="MonoBehaviour.StopCoroutine(Coroutine)"/> ends it.
/// </summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal List<Coroutine>? Waiters;
    internal WaitKind Kind;
    internal int YieldFrame;
    internal double Due;
    internal CustomYieldInstruction? Custom;

    internal Coroutine(MonoBehaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
        Stack.Push(routine);
    }

    /// <summary>The behaviour the routine runs on; it stops when that behaviour is destroyed or its object deactivated.</summary>
    public MonoBehaviour Owner { get; }

    /// <summary>The enumerator it was started with.</summary>
    public IEnumerator Routine { get; }

    /// <summary>True once the routine has run to its end, was stopped, or failed.</summary>
    public bool IsDone { get; internal set; }

    internal enum WaitKind { Running, NextFrame, Seconds, Custom, Coroutine, EndOfFrame }
}
