namespace Tallomir.Engine;

/// <summary>
/// A background scene load. Yield it from a coroutine to wait until the scene is active; read
/// <see cref="Progress"/> every frame to show how far the build has come.
/// </summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    internal AsyncOperation(string sceneName) => SceneName = sceneName;

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>
    /// 0 to 0.9 while the scene's builder works (its own fractions of the work done), 0.9 when built and waiting for
    /// <see cref="AllowSceneActivation"/>, 1 once the scene is active.
    /// </summary>
    public float Progress { get; internal set; }

    /// <summary>True once the scene is active (or the build failed, see <see cref="Error"/>).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>When false, a built scene waits at 0.9 progress until it is set to true. True by default.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>What made the build fail; null when all went well.</summary>
    public Exception? Error { get; internal set; }

    /// <summary>The loaded scene, once active.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Raised once, on the main thread, when the load is done.</summary>
    public event Action<AsyncOperation>? Completed;

    public override bool KeepWaiting => !IsDone;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}
