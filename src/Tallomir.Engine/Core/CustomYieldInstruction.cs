namespace Tallomir.Engine;

/// <summary>
/// Something a coroutine can <c>yield return</c> to wait on: the routine resumes on the first frame
/// where <see cref="KeepWaiting"/> is false. Web requests, scene loads and the like derive from it.
/// It is first polled on the frame after the yield, in the coroutine step (after Update).
/// </summary>
public abstract class CustomYieldInstruction
{
    /// <summary>True while the waiting coroutine must stay suspended; polled once per frame on the main thread.</summary>
    public abstract bool KeepWaiting { get; }

    /// <summary>Called when a coroutine yields this instruction (timed waits start counting here).</summary>
    internal virtual void OnYielded() { }
}
