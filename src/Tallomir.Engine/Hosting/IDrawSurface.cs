using System.Numerics;

namespace Tallomir.Engine;

/// <summary>
/// Plain shapes drawn in window pixels during the render phase, for hosts' own overlays and simple scenes that need no
/// widgets. The window draws them with Raylib; the headless host records them so tests can read what would be drawn.
/// </summary>
public interface IDrawSurface
{
    void FillRectangle(float x, float y, float width, float height, Color color);

    /// <summary>A rectangle with rounded corners; <paramref name="roundness"/> 0 (square) to 1 (fully round ends).</summary>
    void FillRoundedRectangle(float x, float y, float width, float height, float roundness, Color color);

    void FillCircle(Vector2 centre, float radius, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
}

/// <summary>One recorded shape of a <see cref="RecordingDrawSurface"/>: its kind ("rectangle", "rounded", "circle" or
/// "line"), its bounds in window pixels (a line's start and extent) and its colour.</summary>
public readonly record struct DrawCommand(string Kind, float X, float Y, float Width, float Height, Color Color);

/// <summary>Keeps the shapes of the last frame (the headless host's surface).</summary>
public sealed class RecordingDrawSurface : IDrawSurface
{
    private readonly List<DrawCommand> commands = new();

    /// <summary>The shapes drawn in the last frame, in order.</summary>
    public IReadOnlyList<DrawCommand> Commands => commands;

    internal void BeginFrame() => commands.Clear();

    public void FillRectangle(float x, float y, float width, float height, Color color) => commands.Add(new("rectangle", x, y, width, height, color));

    public void FillRoundedRectangle(float x, float y, float width, float height, float roundness, Color color) =>
        commands.Add(new("rounded", x, y, width, height, color));

    public void FillCircle(Vector2 centre, float radius, Color color) =>
        commands.Add(new("circle", centre.X - radius, centre.Y - radius, radius * 2, radius * 2, color));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        commands.Add(new("line", from.X, from.Y, to.X - from.X, to.Y - from.Y, color));
}
