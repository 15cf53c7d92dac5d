/*
 * Drives a SoundManager inside a headless host and checks how it hands out sound and music
 * channels, follows the settings and holds back a quit. Opening a PresentationHost clears the
 * static settings and sound state; a test then usually builds a manager with NewManager and steps
 * the host once before acting. A channel counts as taken while its Clip is set, even when playback
 * has ended, and a timed clean-up clears it. Time moves only when a test steps or advances the
 * host, so the time limits can be checked closely.
 */
using Tallomir.Engine;
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Tests.Presentation;

[Collection(PresentationStatics.Name)]
public sealed class SoundManagerTests
{
    private static SoundManager NewManager(int sfxChannels = 3, int musicChannels = 2)
    {
        // One clip per enum name, in value order, so that an index such as (int)GameSfx.GameLose
        // finds the clip of that name. Effects last half a second and music 30 seconds, long
        // enough not to end within the few frames a test steps.
        var sfx = Enum.GetNames<GameSfx>().Select(n => PresentationHost.Clip(n, 0.5)).ToArray();
        var music = Enum.GetNames<GameMusic>().Select(n => PresentationHost.Clip(n, 30)).ToArray();
        return SoundManager.Create(sfx, music, sfxChannels, musicChannels);
    }

    [Fact]
    public void Sounds_take_free_channels_in_order_and_a_full_pool_drops_the_next_one()
    {
        using var game = new PresentationHost();
        var sm = NewManager(sfxChannels: 2);
        game.Host.Step();

        sm.PlaySound(GameSfx.DealingCard);
        sm.PlaySound(GameSfx.MatchCard);
        // With both channels taken, this third sound is dropped; it neither waits nor cuts off an
        // earlier one.
        sm.PlaySound(GameSfx.Wow);
        game.Host.Step();

        Assert.Equal(["DealingCard", "MatchCard"], sm.sfxChannels.Select(c => c.Clip?.Name));
        Assert.All(sm.sfxChannels, c => Assert.True(c.IsPlaying));
        Assert.Null(sm.GetValidSfxChannel());
    }

    [Fact]
    public void A_finished_sound_keeps_its_channel_until_the_next_clean_up_at_most_a_fifth_of_a_second_later()
    {
        using var game = new PresentationHost();
        var sm = NewManager(sfxChannels: 1);
        game.Host.Step();
        // The blip lasts 0.05 s, about three frames of 1/60 s, so it ends well before the half
        // second of an ordinary effect.
        var blip = PresentationHost.Clip("blip", 0.05);

        sm.PlaySound(blip);
        game.Host.Until(() => !sm.sfxChannels[0].IsPlaying, maxSeconds: 1, what: "the blip to end");
        var ended = Time.GameTime;
        // Playback is over but the clip is still set, and that alone keeps the channel taken.
        Assert.Same(blip, sm.sfxChannels[0].Clip);
        sm.PlaySound(GameSfx.ButtonClick);
        Assert.Same(blip, sm.sfxChannels[0].Clip); // still busy: the click is dropped

        game.Host.Until(() => sm.sfxChannels[0].Clip == null, maxSeconds: 1, what: "the clean-up");
        // The limit is the 0.2 s interval, plus one frame because the check happens on frame
        // steps, plus a little for float rounding: about 0.217 s.
        Assert.InRange(Time.GameTime - ended, 0f, 0.2f + 1 / 60f + 1e-4f);
        Assert.Same(sm.sfxChannels[0], sm.GetValidSfxChannel());
    }

    [Fact]
    public void The_clean_up_runs_at_most_every_fifth_of_a_second()
    {
        using var game = new PresentationHost();
        var sm = NewManager(sfxChannels: 1);
        game.Host.Step();
        var checks = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            // A changed lastCheckChallensTime is the sign that a clean-up ran during the step.
            var before = sm.lastCheckChallensTime;
            game.Host.Step();
            if (sm.lastCheckChallensTime != before) checks.Add(sm.lastCheckChallensTime);
        }
        // Sixty frames make one second. A gap just over 0.2 s takes 12 or 13 frames depending on
        // float rounding, which gives 60 / 12 = 5 or 60 / 13 = 4 clean-ups.
        Assert.InRange(checks.Count, 4, 5);
        Assert.All(checks.Zip(checks.Skip(1)), pair => Assert.True(pair.Second - pair.First > 0.2f));
    }

    [Fact]
    public void Sound_and_music_switches_act_on_the_pools_and_music_on_does_not_restart_the_menu_music()
    {
        using var game = new PresentationHost();
        var sm = NewManager();
        var settings = GameSettingsManager.instance;
        game.Host.Step();
        sm.PlayMainMenuMusic();
        Assert.True(sm.musicChannels[0].IsPlaying);

        // Switching music off disables the sources, which ends playback. Switching it on only
        // enables them again, so the menu music stays silent until it is asked for anew.
        settings.SetMusicSettings(false);
        Assert.All(sm.musicChannels, c => Assert.False(c.Enabled));
        Assert.False(sm.musicChannels[0].IsPlaying);
        settings.SetMusicSettings(true);
        game.Host.Step();
        Assert.All(sm.musicChannels, c => Assert.True(c.Enabled));
        Assert.DoesNotContain(sm.musicChannels, c => c.IsPlaying);

        settings.SetSoundSettings(false);
        sm.PlaySound(GameSfx.ButtonClick);
        // A sound asked for while effects are off takes no channel, so channel 0 is still free for
        // the click below.
        Assert.All(sm.sfxChannels, c => Assert.False(c.Enabled || c.Clip != null));
        settings.SetSoundSettings(true);
        sm.PlayClickSound();
        Assert.Equal("ButtonClick", sm.sfxChannels[0].Clip?.Name);
    }

    [Fact]
    public void Effect_volume_applies_to_the_next_sound_and_music_volume_at_once()
    {
        using var game = new PresentationHost();
        var sm = NewManager();
        var settings = GameSettingsManager.instance;
        game.Host.Step();
        sm.PlaySound(GameSfx.GameWin);
        sm.PlayMainMenuMusic();

        settings.setSoundVolSettings(0.4f);
        settings.setMusicVolSettings(0.3f);
        // Channel 0 keeps the volume of 1 it got when its sound began, as the effect volume is
        // applied on play. The music setter reaches both music channels, including the idle one.
        Assert.Equal(1f, sm.sfxChannels[0].Volume);
        Assert.All(sm.musicChannels, c => Assert.Equal(0.3f, c.Volume));
        sm.PlaySound(GameSfx.CoinDrop);
        Assert.Equal(0.4f, sm.sfxChannels[1].Volume);
    }

    [Fact]
    public void Stopping_finds_the_channel_holding_the_clip_and_resets_its_volume()
    {
        using var game = new PresentationHost();
        var sm = NewManager();
        game.Host.Step();
        sm.PlaySound(GameSfx.GameLose);
        // Set by hand to a value that is neither the old volume nor the new setting, so the 0.8
        // below can only come from StopSound.
        sm.sfxChannels[0].Volume = 0.1f;
        GameSettingsManager.instance.setSoundVolSettings(0.8f);

        sm.StopSound(sm.sfxSounds[(int)GameSfx.GameLose]);
        sm.StopMainMenuMusic(); // nothing holds it: nothing happens
        Assert.False(sm.sfxChannels[0].IsPlaying);
        Assert.Equal(0.8f, sm.sfxChannels[0].Volume);
        Assert.NotNull(sm.sfxChannels[0].Clip); // freed by the next clean-up, not at once
    }

    [Fact]
    public void A_quit_is_held_back_two_seconds_after_logging_out_then_goes_through()
    {
        using var game = new PresentationHost();
        NewManager();
        var logouts = 0;
        SoundManager.logoutBeforeQuit = () => logouts++;
        game.Host.Step();

        game.Host.Close();
        game.Host.Close(); // a second click on the close button starts no second wait
        Assert.False(game.Host.HasQuit);
        Assert.Equal(1, logouts);
        // 1.9 s stops just short of the two-second hold; the next 0.2 s brings the total to 2.1 s
        // and past it.
        game.Host.Advance(1.9);
        Assert.False(game.Host.HasQuit);
        game.Host.Advance(0.2);
        Assert.True(game.Host.HasQuit);
        Assert.True(SoundManager.Instance!.allowQuitting);
        Assert.Equal(1, logouts);
    }

    [Fact]
    public void In_the_final_splash_scene_a_quit_is_refused_and_nothing_follows()
    {
        using var game = new PresentationHost();
        SceneManager.Register("FinalSplash", _ => { });
        NewManager();
        SceneManager.LoadScene("FinalSplash");
        game.Host.Step();

        game.Host.Close();
        // Three seconds outlast the two-second hold, so a delayed quit started by this close would
        // have shown.
        game.Host.Advance(3);
        Assert.False(game.Host.HasQuit);
        Assert.False(SoundManager.Instance!.allowQuitting);
    }

    [Fact]
    public void Pausing_silences_the_listener_and_resuming_brings_it_back()
    {
        using var game = new PresentationHost();
        NewManager();
        game.Host.Step();
        Assert.Equal(1f, AudioListener.EffectiveVolume);

        game.Host.SetMinimised(true);
        Assert.Equal(0f, AudioListener.EffectiveVolume);
        game.Host.SetMinimised(false);
        Assert.Equal(1f, AudioListener.EffectiveVolume);
    }

    [Fact]
    public void Entering_the_start_up_scene_again_leaves_the_first_manager_alone()
    {
        using var game = new PresentationHost();
        // The scene builds a manager each time it is entered, so the second load creates a rival
        // to the first.
        SceneManager.Register("presentation-startup", _ => NewManager());
        SceneManager.Register("presentation-menu", _ => { });

        SceneManager.LoadScene("presentation-startup");
        game.Host.Step();
        var first = SoundManager.Instance;
        SceneManager.LoadScene("presentation-menu");
        SceneManager.LoadScene("presentation-startup");
        game.Host.Step(2);

        Assert.NotNull(first);
        Assert.Same(first, SoundManager.Instance);
        // Inactive objects are included, so a duplicate that was merely switched off would also be
        // counted.
        Assert.Single(EngineObject.FindObjectsOfType<SoundManager>(includeInactive: true));
        Assert.False(first!.IsDestroyed);
    }

    [Fact]
    public void Auto_play_plays_its_own_source_at_the_effect_volume_only_when_effects_are_on()
    {
        using var game = new PresentationHost();
        GameSettingsManager.instance.setSoundVolSettings(0.5f);
        var on = AutoPlayer("on");
        game.Host.Step();
        // The first player must have started before this switch, hence the step above. Its source
        // belongs to no manager pool, so switching effects off does not silence it.
        GameSettingsManager.instance.SetSoundSettings(false);
        var off = AutoPlayer("off");
        game.Host.Step();

        Assert.True(on.IsPlaying);
        Assert.Equal(0.5f, on.Volume);
        Assert.False(off.IsPlaying);
    }

    private static AudioSource AutoPlayer(string name)
    {
        // The source gets its clip before SoundAutoPlay is added, so there is something to play
        // when that component starts.
        var go = new GameObject(name);
        var source = go.AddComponent<AudioSource>();
        source.Clip = PresentationHost.Clip(name, 1);
        go.AddComponent<SoundAutoPlay>();
        return source;
    }
}
