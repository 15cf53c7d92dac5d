using Tallomir.Engine.UI;

namespace Tallomir.Engine.Rendering;

/// <summary>
/// Plugs the UI into a host's frame: the event system in BeforeUpdate, the draw list (and the cameras' render
/// textures) in AfterUpdate, and the screen's drawing in Render. Headless, only the draw list is made, for tests to
/// read; in a window it is drawn with Raylib.
/// </summary>
public static class UiRendering
{
    /// <summary>Hook names, so a host can see or remove them.</summary>
    public const string EventsHook = "ui.events";
    public const string DrawListHook = "ui.drawlist";
    public const string DrawHook = "ui.draw";

    /// <summary>
    /// Installs the UI's hooks into <paramref name="world"/>'s host. With <paramref name="drawWithRaylib"/> (a window is
    /// open) the frame is drawn; disposing the result removes the hooks and frees the fonts and textures it uploaded
    /// (do it before the window closes).
    /// </summary>
    public static IDisposable Install(World world, bool drawWithRaylib)
    {
        ArgumentNullException.ThrowIfNull(world);
        var hooks = world.Hooks;
        var renderer = drawWithRaylib ? new RaylibUiRenderer() : null;
        var registrations = new List<IDisposable>
        {
            hooks.BeforeUpdate.Add(EventsHook, EventSystem.Step),
            hooks.AfterUpdate.Add(DrawListHook, () =>
            {
                var list = BuildDrawList(world);
                renderer?.DrawTextures(list);
            }),
        };
        if (renderer != null)
            registrations.Add(hooks.Render.Add(DrawHook, () =>
            {
                var list = UiWorldState.Of(world).LastDrawList;
                if (list != null) renderer.DrawScreen(list);
            }));
        return new Installation(registrations, renderer);
    }

    /// <summary>Lays out the canvases and builds what the frame draws now, without drawing it; kept as <see cref="LastDrawList"/>.</summary>
    public static DrawList BuildDrawList(World world)
    {
        var list = DrawListBuilder.Build(world);
        UiWorldState.Of(world).LastDrawList = list;
        return list;
    }

    /// <summary>What the running world's last frame drew (null before the first).</summary>
    public static DrawList? LastDrawList => UiWorldState.Current.LastDrawList;

    private sealed class Installation(List<IDisposable> registrations, RaylibUiRenderer? renderer) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in registrations) r.Dispose();
            registrations.Clear();
            renderer?.Dispose();
        }
    }
}
