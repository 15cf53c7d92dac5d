using System.Collections;
using Tallomir.Engine;
using Tallomir.Game.Match;

namespace Tallomir.Game.Presentation;

/// <summary>
/// Plays every sound of the game on two fixed pools of channels, one for effects and one for music, obeying the
/// player's on/off and volume settings. One instance lives for the whole run; a copy in a scene entered again
/// removes itself. It also holds back the app's quit for two seconds so the player is logged out first, and during
/// a match until the player has answered the exit question.
/// </summary>
public sealed class SoundManager : MonoBehaviour
{
    public const int DefaultSfxChannels = 8;
    public const int DefaultMusicChannels = 2;

    private const float CleanUpInterval = 0.2f;
    private const float QuitDelay = 2f;
    private const string FinalSplashScene = "finalsplash";

    public AudioClip?[] sfxSounds = new AudioClip?[Enum.GetValues<GameSfx>().Length];
    public AudioClip?[] musicSounds = new AudioClip?[Enum.GetValues<GameMusic>().Length];
    public AudioSource[] sfxChannels = [];
    public AudioSource[] musicChannels = [];
    public bool allowQuitting;
    public float lastCheckChallensTime;

    /// <summary>
    /// Called before the deferred quit waits: the back-end facade's logout, once the facade exists
    /// (it sends nothing; the facade's own task wires it up).
    /// </summary>
    public static Action? logoutBeforeQuit
    {
        get => GameRun.Current.LogoutBeforeQuit;
        set => GameRun.Current.LogoutBeforeQuit = value;
    }

    private Coroutine? quitRoutine;
    private AudioListener? silencedListener;

    /// <summary>The live instance; none before the first scene that holds one has woken it.</summary>
    public static SoundManager? Instance { get; private set; }

    /// <summary>
    /// Builds a sound manager on a new object with its channel pools and clips, as the start-up scene and the
    /// scenes that may be entered first hold it. The channels exist before the manager wakes, so it can switch
    /// them to the current settings.
    /// </summary>
    public static SoundManager Create(AudioClip?[] sfx, AudioClip?[] music,
        int sfxChannelCount = DefaultSfxChannels, int musicChannelCount = DefaultMusicChannels, string name = "SoundManager")
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var sfxPool = MakeChannels(go, "Sfx", sfxChannelCount, loop: false);
        var musicPool = MakeChannels(go, "Music", musicChannelCount, loop: true);
        go.AddComponent<AudioListener>();
        var manager = go.AddComponent<SoundManager>();
        manager.sfxChannels = sfxPool;
        manager.musicChannels = musicPool;
        Array.Copy(sfx, manager.sfxSounds, Math.Min(sfx.Length, manager.sfxSounds.Length));
        Array.Copy(music, manager.musicSounds, Math.Min(music.Length, manager.musicSounds.Length));
        go.SetActive(true);
        return manager;
    }

    /// <summary>Forgets the live instance (tests that start a new world).</summary>
    internal static void Forget() => Instance = null;

    protected override void Awake()
    {
        var settings = GameSettingsManager.instance;
        SetSoundState(settings.soundOnOff);
        SetMusicState(settings.musicOnOff);
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update() => CheckChannelsAndCleanUnused();

    // ---- sound effects ----------------------------------------------------------------------------------

    public void PlaySound(GameSfx sound) => PlaySound(ClipAt(sfxSounds, (int)sound));

    public void PlaySound(AudioClip? clip) => PlaySoundOnCustomChannel(clip, GetValidSfxChannel());

    public void PlayClickSound() => PlaySound(GameSfx.ButtonClick);

    public void PlaySoundOnCustomChannel(AudioClip? clip, AudioSource? channel)
    {
        if (clip == null || channel == null || !GameSettingsManager.instance.soundOnOff) return;
        channel.Volume = GameSettingsManager.instance.soundsVol;
        channel.Clip = clip;
        channel.Play();
    }

    public void StopSound(AudioClip? clip)
    {
        var channel = FirstHolding(sfxChannels, clip);
        if (channel == null) return;
        channel.Volume = GameSettingsManager.instance.soundsVol;
        channel.Stop();
    }

    // ---- music ------------------------------------------------------------------------------------------

    public void PlayMusic(GameMusic music) => PlayMusic(ClipAt(musicSounds, (int)music));

    public void PlayMusic(AudioClip? clip) => PlayMusicOnCustomChannel(clip, GetValidMusicChannel());

    public void PlayMainMenuMusic() => PlayMusic(GameMusic.MainMenuMusic);

    public void PlayMusicOnCustomChannel(AudioClip? clip, AudioSource? channel)
    {
        if (clip == null || channel == null || !GameSettingsManager.instance.musicOnOff) return;
        channel.Volume = GameSettingsManager.instance.musicVol;
        channel.Clip = clip;
        channel.Play();
    }

    public void StopMusic(AudioClip? clip)
    {
        var channel = FirstHolding(musicChannels, clip);
        if (channel == null) return;
        channel.Volume = GameSettingsManager.instance.musicVol;
        channel.Stop();
    }

    public void StopMainMenuMusic() => StopMusic(ClipAt(musicSounds, (int)GameMusic.MainMenuMusic));

    // ---- channels ---------------------------------------------------------------------------------------

    /// <summary>The first effect channel that holds no clip, or none when every one is busy.</summary>
    public AudioSource? GetValidSfxChannel() => FirstFree(sfxChannels);

    /// <summary>The first music channel that holds no clip, or none.</summary>
    public AudioSource? GetValidMusicChannel() => FirstFree(musicChannels);

    public void SetSoundState(bool enabled)
    {
        foreach (var channel in sfxChannels)
            if (channel != null) channel.Enabled = enabled;
    }

    public void SetMusicState(bool enabled)
    {
        foreach (var channel in musicChannels)
            if (channel != null) channel.Enabled = enabled;
    }

    public void OnMusicVolChanged(float vol)
    {
        var volume = GameSettingsManager.instance.musicVol;
        foreach (var channel in musicChannels)
            if (channel != null) channel.Volume = volume;
    }

    /// <summary>
    /// Frees the channels whose sound has ended, at most every 0.2 seconds of game time: until then a finished
    /// sound keeps its channel busy.
    /// </summary>
    public void CheckChannelsAndCleanUnused()
    {
        if (Time.GameTime - lastCheckChallensTime <= CleanUpInterval) return;
        lastCheckChallensTime = Time.GameTime;
        CleanPool(sfxChannels);
        CleanPool(musicChannels);
    }

    // ---- quitting and pausing ---------------------------------------------------------------------------

    protected override void OnQuitRequested(QuitRequest request)
    {
        // During a match the player is asked first, since leaving loses the stake; the quit waits for the answer.
        if (!allowQuitting && quitRoutine == null && UIExitPopup.AskBeforeQuit())
        {
            request.Cancel();
            return;
        }
        var scene = SceneManager.GetActiveScene().Name.ToLowerInvariant();
        if (scene != FinalSplashScene && !allowQuitting && quitRoutine == null)
            quitRoutine = StartCoroutine(DeferredQuit());
        if (!allowQuitting) request.Cancel();
    }

    private IEnumerator DeferredQuit()
    {
        logoutBeforeQuit?.Invoke();
        yield return new WaitForSeconds(QuitDelay);
        allowQuitting = true;
        Application.Quit();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            silencedListener = GetComponent<AudioListener>() ?? FindObjectOfType<AudioListener>();
            if (silencedListener != null) silencedListener.Enabled = false;
            else AudioListener.Pause = true;
        }
        else
        {
            if (silencedListener != null && !silencedListener.IsDestroyed) silencedListener.Enabled = true;
            else AudioListener.Pause = false;
            silencedListener = null;
        }
    }

    // ---- helpers ----------------------------------------------------------------------------------------

    private static AudioSource[] MakeChannels(GameObject parent, string prefix, int count, bool loop)
    {
        var channels = new AudioSource[Math.Max(0, count)];
        for (var i = 0; i < channels.Length; i++)
        {
            var child = new GameObject($"{prefix}Channel{i}");
            child.Transform.SetParent(parent.Transform);
            channels[i] = child.AddComponent<AudioSource>();
            channels[i].Loop = loop;
        }
        return channels;
    }

    private static AudioClip? ClipAt(AudioClip?[] clips, int index) =>
        index >= 0 && index < clips.Length ? clips[index] : null;

    private static AudioSource? FirstFree(AudioSource[] pool)
    {
        foreach (var channel in pool)
            if (channel != null && !channel.IsDestroyed && channel.Clip == null) return channel;
        return null;
    }

    private static AudioSource? FirstHolding(AudioSource[] pool, AudioClip? clip)
    {
        if (clip == null) return null;
        foreach (var channel in pool)
            if (channel != null && ReferenceEquals(channel.Clip, clip)) return channel;
        return null;
    }

    private static void CleanPool(AudioSource[] pool)
    {
        foreach (var channel in pool)
            if (channel != null && channel.Clip != null && !channel.IsPlaying) channel.Clip = null;
    }
}
