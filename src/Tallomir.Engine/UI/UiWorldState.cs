using System.Runtime.CompilerServices;

namespace Tallomir.Engine.UI;

/// <summary>
/// The UI's class-wide state, kept per world (the current event system, the enabled cameras), so a fresh world
/// in a test or a second client starts clean.
/// </summary>
internal sealed class UiWorldState
{
    private static readonly ConditionalWeakTable<World, UiWorldState> states = new();

    public static UiWorldState Of(World world) => states.GetValue(world, _ => new UiWorldState());

    public static UiWorldState Current => Of(World.Current);

    public EventSystem? EventSystem { get; set; }

    public List<Camera> Cameras { get; } = new();

    /// <summary>The canvas frames the event system and the draw list fill each frame, kept for the next.</summary>
    public CanvasFrame EventsFrame { get; } = new();

    public CanvasFrame DrawFrame { get; } = new();

    /// <summary>The draw list of the last frame built (headless tests read it).</summary>
    public Rendering.DrawList? LastDrawList { get; set; }
}
