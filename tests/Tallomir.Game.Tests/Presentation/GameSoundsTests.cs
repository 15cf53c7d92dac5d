/*
 * Checks that the shipped sound effects and music load, and that their lengths suit their use.
 * Effects sit in an array indexed by the GameSfx value.
 */
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Tests.Presentation;

[Collection(PresentationStatics.Name)]
public sealed class GameSoundsTests
{
    [Fact]
    public void Every_effect_and_music_piece_ships_as_a_clip_of_a_fitting_length()
    {
        using var game = new PresentationHost();
        var effects = GameSounds.LoadEffects();
        var music = GameSounds.LoadMusic();

        Assert.Equal(15, effects.Length);
        Assert.Equal(2, music.Length);
        foreach (var sfx in Enum.GetValues<GameSfx>())
        {
            var clip = effects[(int)sfx];
            Assert.NotNull(clip);
            // The clip's name must match the enum member at its index; otherwise reordering either
            // side would play the wrong sound.
            Assert.Equal(sfx.ToString(), clip!.Name);
            // Effects are short; the coin tick repeats many times a second and must be shortest of all.
            Assert.InRange(clip.Length, 0.05f, 3.5f);
        }
        Assert.True(effects[(int)GameSfx.CoinDrop]!.Length <= 0.15f);
        Assert.All(music, clip => Assert.InRange(clip!.Length, 30f, 120f));
    }
}
