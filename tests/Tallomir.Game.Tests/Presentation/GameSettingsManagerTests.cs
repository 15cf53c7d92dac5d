/*
 * Checks how the player's settings are loaded, changed and saved. Each test opens a
 * PresentationHost, filling its store first where needed, because the settings object reads the
 * store when instance is first used and serves values from memory after that. Changes go through
 * the setters, which write to the store and also pass language on to Localization and quality on
 * to QualitySettings, so the tests look at all of these places.
 */
using Tallomir.Engine;
using Tallomir.Game.Presentation;
using static Tallomir.Game.Presentation.GameSettingsManager;

namespace Tallomir.Game.Tests.Presentation;

[Collection(PresentationStatics.Name)]
public sealed class GameSettingsManagerTests
{
    [Fact]
    public void First_start_with_an_empty_store_takes_the_defaults_and_writes_nothing()
    {
        using var game = new PresentationHost();
        var s = instance;

        Assert.Equal((true, true, 1f, 1f, true), (s.soundOnOff, s.musicOnOff, s.soundsVol, s.musicVol, s.receiveInviteChallenges));
        Assert.Equal((0, GraphicsQuality.Weak, 0), (s.currentLanguageSet, s.quality, QualitySettings.GetQualityLevel()));
        Assert.Equal((true, false, false), (requests, vibration, notification));
        // The stored language is an index into this list, so its order is part of the saved data:
        // 0 is Arabic and 1 is English. Swapping the entries would switch the language of players
        // who have saved a choice.
        Assert.Equal(["Arabic - ar", "English - en"], s.languageSets);
        Assert.Equal("Arabic - ar", Localization.CurrentLanguageSet);
        Assert.True(IsArabic);
        Assert.Equal(Application.Version, s.installedVersion);
        // Loading defaults must not save them, so a setting the player never touched stays absent
        // from the store.
        Assert.Empty(game.Store.Keys);
        Assert.Same(s, instance);
    }

    [Fact]
    public void Stored_preferences_are_loaded_and_any_non_zero_integer_is_true()
    {
        using var game = new PresentationHost(store =>
        {
            store.SetInt("SoundSettings", 0);
            store.SetInt("musicSettings", 7);
            store.SetFloat("soundVol", 0.25f);
            store.SetFloat("musicVol", 0.5f);
            // The unusual capitals belong to the key. Spelling it differently would lose the
            // language that players have already saved.
            store.SetInt("CurrentLAnguageSet", 1);
            store.SetInt("inviteChallenges", 0);
            store.SetInt("quality", 2);
            store.SetInt("notification", 1);
            // Only 0 means false, so -1 here and 7 above both load as true.
            store.SetInt("vibration", -1);
            store.SetInt("requests", 0);
        });
        var s = instance;

        Assert.Equal((false, true, 0.25f, 0.5f, false), (s.soundOnOff, s.musicOnOff, s.soundsVol, s.musicVol, s.receiveInviteChallenges));
        Assert.Equal((1, GraphicsQuality.Good, 2), (s.currentLanguageSet, s.quality, QualitySettings.GetQualityLevel()));
        Assert.Equal((false, true, true), (requests, vibration, notification));
        Assert.Equal("English - en", Localization.CurrentLanguageSet);
        Assert.False(IsArabic);
    }

    [Fact]
    public void Every_change_is_written_at_once_under_its_key_and_survives_a_restart()
    {
        using var game = new PresentationHost();
        var s = instance;
        s.SetSoundSettings(false);
        s.SetMusicSettings(false);
        s.setSoundVolSettings(0.3f);
        s.setMusicVolSettings(0.6f);
        s.SetReceiveInvitationSettings(false);
        s.SetLanguage(1);
        s.SetQualitySettings(GraphicsQuality.Medium);

        // The fallback of -9 is a value no setter writes, so a key that was never saved cannot
        // pass for a stored 0.
        Assert.Equal(0, game.Store.GetInt("SoundSettings", -9));
        Assert.Equal(0, game.Store.GetInt("musicSettings", -9));
        Assert.Equal(0.3f, game.Store.GetFloat("soundVol"));
        Assert.Equal(0.6f, game.Store.GetFloat("musicVol"));
        Assert.Equal(0, game.Store.GetInt("inviteChallenges", -9));
        Assert.Equal(1, game.Store.GetInt("CurrentLAnguageSet", -9));
        Assert.Equal(1, game.Store.GetInt("quality", -9));
        Assert.Equal(1, QualitySettings.GetQualityLevel());

        // Drops the object held in memory, so the next use of instance builds a new one from the
        // store, as a restart of the game would.
        Forget();
        var again = instance;
        Assert.NotSame(s, again);
        Assert.Equal((false, false, 0.3f, 0.6f, false, 1, GraphicsQuality.Medium),
            (again.soundOnOff, again.musicOnOff, again.soundsVol, again.musicVol, again.receiveInviteChallenges,
                again.currentLanguageSet, again.quality));
    }

    [Fact]
    public void Language_switches_toggle_and_the_next_language_word_names_the_other_one()
    {
        using var game = new PresentationHost();
        var s = instance;

        // The trailing space is part of the expected word.
        Assert.Equal("English ", s.GetNextLangWord());
        s.SetToNextLangSet();
        Assert.Equal((1, "English - en"), (s.currentLanguageSet, Localization.CurrentLanguageSet));
        Assert.Equal("العربية", s.GetNextLangWord());
        // There are two sets, so the step after index 1 wraps round to 0.
        s.SetToNextLangSet();
        Assert.Equal((0, "Arabic - ar"), (s.currentLanguageSet, Localization.CurrentLanguageSet));
    }

    /// <summary>
    /// The two nearest invalid indexes: 2 is one past the end of the two sets and -1 is one before
    /// the start.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_language_index_outside_the_sets_is_ignored(int index)
    {
        using var game = new PresentationHost();
        // Starts from 1, not the default 0, so a setter that reset the language on bad input would
        // be caught.
        instance.SetLanguage(1);
        instance.SetLanguage(index);
        Assert.Equal(1, instance.currentLanguageSet);
        Assert.Equal(1, game.Store.GetInt("CurrentLAnguageSet"));
        Assert.Equal("English - en", Localization.CurrentLanguageSet);
    }

    [Fact]
    public void A_broken_stored_language_index_starts_in_arabic_instead_of_failing()
    {
        // A bad index in the store has no earlier choice to keep, so loading falls back to 0,
        // whereas SetLanguage leaves the current language alone.
        using var game = new PresentationHost(store => store.SetInt("CurrentLAnguageSet", 5));
        Assert.Equal(0, instance.currentLanguageSet);
        Assert.True(IsArabic);
    }
}
