using Tallomir.Engine;
using Tallomir.Engine.Platform;

namespace Tallomir.Game.Presentation;

/// <summary>The shipped sound files, one per effect and music piece, named after them.</summary>
public static class GameSounds
{
    /// <summary>The file of an effect or music piece, relative to the assets folder.</summary>
    public static string Asset(string name) => $"sounds/{name}.wav";

    /// <summary>Every effect, indexed by its <see cref="GameSfx"/> number; a missing file leaves its entry empty.</summary>
    public static AudioClip?[] LoadEffects() => Load(Enum.GetNames<GameSfx>());

    /// <summary>Every music piece, indexed by its <see cref="GameMusic"/> number.</summary>
    public static AudioClip?[] LoadMusic() => Load(Enum.GetNames<GameMusic>());

    private static AudioClip?[] Load(string[] names)
    {
        var clips = new AudioClip?[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var path = AssetPaths.Get(Asset(names[i]));
            // A missing clip only makes its sound silent; the log says which one.
            if (File.Exists(path)) clips[i] = AudioClip.Load(path);
            else PlatformLog.Sink($"Sound file missing: {path}");
        }
        return clips;
    }
}
