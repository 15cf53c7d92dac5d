namespace Tallomir.Engine;

/// <summary>
/// Something a coroutine can <c>yield return</c> to wait on: the routine resumes on the first frame
/// where <see cref="KeepWaiting"/> is false. Web requests, scene loads and the like derive from it.
/// </summary>
public abstract class CustomYieldInstruction
{
    /// <summary>True while the waiting coroutine must stay suspended; polled once per frame on the main thread.</summary>
    public abstract bool KeepWaiting { get; }
}
