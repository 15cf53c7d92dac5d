namespace Tallomir.Engine;

/// <summary>
/// Plays a clip on its game object: volume, pitch, looping, play, pause, stop, and one-shots on top. A disabled source
/// (or one on an inactive object) is silent: disabling stops it and <see cref="Play"/> does nothing.
/// Where the machine has no audio device nothing is heard, but <see cref="IsPlaying"/> still lasts the clip's length.
/// </summary>
public class AudioSource : MonoBehaviour
{
    private AudioClip? clip;
    private IAudioVoice? voice;
    private AudioClip? voiceClip;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;

    /// <summary>The clip <see cref="Play"/> plays; changing it stops the current sound.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            clip = value;
        }
    }

    /// <summary>0 to 1; applied at once, also to a sound that is playing.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (voice != null) voice.Volume = Mute ? 0 : volume;
        }
    }

    /// <summary>Playback speed (1 normal); also changes the pitch.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = Math.Max(0.01f, value);
            if (voice != null) voice.Pitch = pitch;
        }
    }

    /// <summary>Starts over at the end instead of stopping.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice != null) voice.Loop = value;
        }
    }

    /// <summary>Plays the clip when the component wakes (off by default: scenes start sounds explicitly).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Silences this source without changing <see cref="Volume"/>.</summary>
    public bool Mute { get; set; }

    /// <summary>True while the clip (or a one-shot) is playing; false when stopped, paused or finished.</summary>
    public bool IsPlaying => (voice?.IsPlaying ?? false) || World.Current.Audio.HasOneShots(this);

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime => voice?.Position ?? 0f;

    /// <summary>Plays the clip from the start (restarting it when it plays already).</summary>
    public void Play()
    {
        if (clip == null || !IsActiveAndEnabled) return;
        var mixer = World.Current.Audio;
        if (voice == null || !ReferenceEquals(voiceClip, clip))
        {
            ReleaseVoice();
            voice = mixer.CreateVoice(clip);
            voiceClip = clip;
        }
        voice.Volume = Mute ? 0 : volume;
        voice.Pitch = pitch;
        voice.Loop = loop;
        voice.Play();
        mixer.Started(voice);
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        voice?.Stop();
        World.Current.Audio.StopOneShots(this);
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> or <see cref="Play"/> go on.</summary>
    public void Pause() => voice?.Pause();

    public void UnPause() => voice?.Resume();

    /// <summary>Plays a clip once over whatever this source plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !IsActiveAndEnabled) return;
        World.Current.Audio.PlayOneShot(this, oneShot, Mute ? 0 : Math.Clamp(volumeScale, 0f, 1f));
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => ReleaseVoice();

    private void ReleaseVoice()
    {
        World.Current.Audio.StopOneShots(this);
        if (voice == null) return;
        World.Current.Audio.Release(voice);
        voice = null;
        voiceClip = null;
    }

    protected internal override void OnCloned(Component original, Func<EngineObject?, EngineObject?> map)
    {
        // A copy plays on its own voice.
        voice = null;
        voiceClip = null;
    }
}
