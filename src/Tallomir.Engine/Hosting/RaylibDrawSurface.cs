/*
 * Passes each shape straight to Raylib and keeps no state, so shapes land in whatever target and
 * camera are active, such as the scaled texture WindowHost.DrawFrame sets up.
 */
using System.Numerics;
using Raylib_cs;

namespace Tallomir.Engine;

/// <summary>Plain shapes through Raylib, in window pixels (the window host's surface).</summary>
internal sealed class RaylibDrawSurface : IDrawSurface
{
    public void FillRectangle(float x, float y, float width, float height, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), WindowHost.ToRaylib(color));

    /// <summary>
    /// Roundness is a fraction, not a radius in pixels: 0 gives square corners, and 1.5 is clamped
    /// to 1, fully rounded ends.
    /// </summary>
    public void FillRoundedRectangle(float x, float y, float width, float height, float roundness, Color color) =>
        Raylib.DrawRectangleRounded(new Rectangle(x, y, width, height), Math.Clamp(roundness, 0f, 1f), 8, WindowHost.ToRaylib(color));

    public void FillCircle(Vector2 centre, float radius, Color color) => Raylib.DrawCircleV(centre, radius, WindowHost.ToRaylib(color));

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Raylib.DrawLineEx(from, to, thickness, WindowHost.ToRaylib(color));
}
