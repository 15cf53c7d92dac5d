using System.Numerics;

namespace Tallomir.Game.Scenes;

/// <summary>One shipped picture of the match screen: its name, its size in pixels and its nine-slice borders.</summary>
/// <param name="Name">The sprite's name and the file's name.</param>
/// <param name="Border">Left, bottom, right, top in pixels; zero for a picture that is never sliced.</param>
public sealed record UiPicture(string Name, int Width, int Height, Vector4 Border = default)
{
    public bool Sliced => Border != Vector4.Zero;
}
