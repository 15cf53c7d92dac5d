namespace Tallomir.Engine;

/// <summary>
/// One frame of a world, the same in the window and the headless host:
/// <list type="number">
/// <item>input for the frame is set (<see cref="Input"/>), the clock read (<see cref="Time"/>);</item>
/// <item><see cref="FrameHooks.BeforeUpdate"/> (event system, network pumps);</item>
/// <item>Start of every behaviour enabled since the last frame;</item>
/// <item>Update;</item>
/// <item>the scene step: one chunk of a background scene load, and its activation once built;</item>
/// <item>the coroutine step: invokes that are due, then routines waiting for the next frame, seconds, a condition or a custom wait;</item>
/// <item>LateUpdate;</item>
/// <item>destroys requested so far are carried out (the end of the update step);</item>
/// <item><see cref="FrameHooks.AfterUpdate"/>, then the sound sources are served;</item>
/// <item><see cref="FrameHooks.Render"/>, then queued screenshots are taken;</item>
/// <item>routines waiting for the end of the frame resume, then <see cref="FrameHooks.EndOfFrame"/>;</item>
/// <item>destroys requested since are carried out.</item>
/// </list>
/// Exceptions of components and hooks go to <see cref="World.ExceptionHandler"/> (or up, when it is null).
/// </summary>
public static class FrameLoop
{
    /// <summary>Everything up to the render: input, hooks, lifecycle, scene step, coroutines, destroys, audio.</summary>
    public static void Update(World world, InputFrame input)
    {
        World.Current = world;
        world.AssertMainThread("A frame");
        world.Timing.BeginFrame();
        Input.SetFrame(input);
        world.Hooks.BeforeUpdate.Run(world);
        world.RunStarts();
        world.RunUpdates();
        world.SceneLoads.Step();
        world.Invokes.Run();
        world.Routines.RunFrameStep();
        world.RunLateUpdates();
        world.FlushDestroys();
        world.Hooks.AfterUpdate.Run(world);
        world.Guard(world.AudioStep);
    }

    /// <summary>The render hooks, then screenshots asked for during the frame.</summary>
    public static void Render(World world)
    {
        world.Hooks.Render.Run(world);
        world.Guard(world.ScreenshotStep);
    }

    /// <summary>End-of-frame waits, the end-of-frame hooks, and the destroys they asked for.</summary>
    public static void EndFrame(World world)
    {
        world.Routines.RunEndOfFrame();
        world.Hooks.EndOfFrame.Run(world);
        world.FlushDestroys();
    }

    /// <summary>A whole frame with nothing drawn between the steps (the headless host).</summary>
    public static void Run(World world, InputFrame input)
    {
        Update(world, input);
        Render(world);
        EndFrame(world);
    }
}
