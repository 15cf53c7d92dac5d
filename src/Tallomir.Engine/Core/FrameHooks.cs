namespace Tallomir.Engine;

/// <summary>
/// Per-frame hooks of a host, so that systems the host does not know (the UI event system, the renderer, network
/// pumps) run at a fixed place in the frame. See <see cref="FrameLoop"/> for where each phase runs.
/// </summary>
public sealed class FrameHooks
{
    /// <summary>After input is read, before Start and Update: the event system, network pumps that deliver callbacks.</summary>
    public FramePhase BeforeUpdate { get; } = new(nameof(BeforeUpdate));

    /// <summary>After LateUpdate and the destroys of the update step: layout, work that reads the frame's final state.</summary>
    public FramePhase AfterUpdate { get; } = new(nameof(AfterUpdate));

    /// <summary>
    /// Drawing. In the window the frame's render texture is bound and a 2D camera scales window pixels to the quality
    /// level's render scale: hooks draw in window pixels, pass scissor rectangles through
    /// <see cref="Screen.ToRenderPixels"/>, and neither end texture mode nor start a camera of their own. Passes that
    /// draw into textures of their own (a camera's view) belong in <see cref="AfterUpdate"/>.
    /// </summary>
    public FramePhase Render { get; } = new(nameof(Render));

    /// <summary>After the frame was drawn and the end-of-frame waits resumed.</summary>
    public FramePhase EndOfFrame { get; } = new(nameof(EndOfFrame));

    /// <summary>The hooks of the running world's host.</summary>
    public static FrameHooks Current => World.Current.Hooks;
}

/// <summary>One phase of the frame: named hooks called in the order they were added.</summary>
public sealed class FramePhase
{
    private readonly List<(string Name, Action Hook)> hooks = new();

    internal FramePhase(string name) => Name = name;

    public string Name { get; }

    /// <summary>The hooks' names, in call order.</summary>
    public IReadOnlyList<string> Names => hooks.Select(h => h.Name).ToArray();

    /// <summary>Adds a hook; disposing the result removes it again.</summary>
    public IDisposable Add(string name, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        var entry = (name ?? hook.Method.Name, hook);
        hooks.Add(entry);
        return new Registration(() => hooks.Remove(entry));
    }

    /// <summary>Removes every hook of that name; true when there was one.</summary>
    public bool Remove(string name) => hooks.RemoveAll(h => h.Name == name) > 0;

    internal void Run(World world)
    {
        if (hooks.Count == 0) return;
        foreach (var (_, hook) in hooks.ToArray()) world.Guard(hook);
    }

    private sealed class Registration(Action remove) : IDisposable
    {
        private Action? remove = remove;

        public void Dispose()
        {
            remove?.Invoke();
            remove = null;
        }
    }
}
