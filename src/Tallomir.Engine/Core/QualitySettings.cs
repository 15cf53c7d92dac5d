namespace Tallomir.Engine;

/// <summary>How textures are sampled when drawn larger or smaller than their size.</summary>
public enum TextureFiltering
{
    /// <summary>Nearest texel: sharp and cheap, blocky when scaled.</summary>
    Point,
    /// <summary>Linear between texels.</summary>
    Bilinear,
    /// <summary>Linear between texels and between mipmap levels: smoothest when drawn small.</summary>
    Trilinear,
}

/// <summary>What one graphics-quality level changes.</summary>
/// <param name="Name">Shown in settings.</param>
/// <param name="Filtering">Sampling of sprites and of the scaled frame.</param>
/// <param name="RenderScale">The frame is drawn at this fraction of the window size, then stretched to it.</param>
public sealed record QualityLevel(string Name, TextureFiltering Filtering, float RenderScale);

/// <summary>
/// Graphics quality levels 0 (weak) to 2 (good), changeable while running: the window host and the renderer read
/// <see cref="Current"/> every frame.
/// </summary>
public static class QualitySettings
{
    /// <summary>The levels by index.</summary>
    public static IReadOnlyList<QualityLevel> Levels { get; } =
    [
        new("Weak", TextureFiltering.Bilinear, 0.75f),
        new("Medium", TextureFiltering.Bilinear, 1f),
        new("Good", TextureFiltering.Trilinear, 1f),
    ];

    /// <summary>The level names, in index order.</summary>
    public static IReadOnlyList<string> Names => Levels.Select(l => l.Name).ToArray();

    public static int GetQualityLevel() => World.Current.App.QualityLevel;

    /// <summary>Applies a level; an index outside 0 to 2 is clamped into it.</summary>
    public static void SetQualityLevel(int level)
    {
        var app = World.Current.App;
        level = Math.Clamp(level, 0, Levels.Count - 1);
        if (app.QualityLevel == level) return;
        app.QualityLevel = level;
        World.Current.Guard(() => app.RaiseQualityChanged(level));
    }

    /// <summary>The settings of the applied level.</summary>
    public static QualityLevel Current => Levels[GetQualityLevel()];

    /// <summary>Raised with the new index when the level changes.</summary>
    public static event Action<int>? Changed
    {
        add => World.Current.App.QualityChanged += value;
        remove => World.Current.App.QualityChanged -= value;
    }
}
