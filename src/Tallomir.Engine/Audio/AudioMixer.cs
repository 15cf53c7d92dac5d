namespace Tallomir.Engine;

/// <summary>
/// The world's sound: the device (real or silent), the listener's volume and pause, and the voices it serves once per
/// frame. A listener that exists but is disabled silences everything; with no listener at all sound is heard.
/// </summary>
internal sealed class AudioMixer
{
    private readonly World world;
    private readonly List<IAudioVoice> voices = new();
    private readonly List<(AudioSource Owner, IAudioVoice Voice)> oneShots = new();
    private readonly HashSet<IAudioVoice> pausedByListener = new();
    private IAudioDevice device;
    private float volume = 1f;
    private bool paused;
    private float appliedVolume = -1f;

    public AudioMixer(World world)
    {
        this.world = world;
        device = new SilentAudioDevice(world);
    }

    public bool IsDeviceReal => device.IsReal;

    public int ListenersAlive { get; set; }
    public int ListenersEnabled { get; set; }

    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            if (value)
            {
                foreach (var v in voices)
                    if (v.IsPlaying) { v.Pause(); pausedByListener.Add(v); }
            }
            else
            {
                foreach (var v in pausedByListener) v.Resume();
                pausedByListener.Clear();
            }
        }
    }

    /// <summary>The volume everything is heard at now.</summary>
    public float EffectiveVolume => ListenersAlive > 0 && ListenersEnabled == 0 ? 0f : volume;

    /// <summary>Switches to a device (the window host's); voices made before keep the old one until replayed.</summary>
    public void UseDevice(IAudioDevice newDevice)
    {
        device = newDevice;
        appliedVolume = -1f;
    }

    public IAudioDevice Device => device;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var voice = device.CreateVoice(clip);
        voices.Add(voice);
        return voice;
    }

    public void Release(IAudioVoice voice)
    {
        voices.Remove(voice);
        pausedByListener.Remove(voice);
        voice.Dispose();
    }

    /// <summary>Playing starts paused while the listener is paused.</summary>
    public void Started(IAudioVoice voice)
    {
        if (!paused) return;
        voice.Pause();
        pausedByListener.Add(voice);
    }

    public void PlayOneShot(AudioSource owner, AudioClip clip, float volumeScale)
    {
        var voice = CreateVoice(clip);
        voice.Volume = owner.Volume * volumeScale;
        voice.Play();
        Started(voice);
        oneShots.Add((owner, voice));
    }

    public bool HasOneShots(AudioSource owner)
    {
        foreach (var (o, v) in oneShots)
            if (o == owner && (v.IsPlaying || v.IsPaused)) return true;
        return false;
    }

    public void StopOneShots(AudioSource owner)
    {
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            if (oneShots[i].Owner != owner) continue;
            Release(oneShots[i].Voice);
            oneShots.RemoveAt(i);
        }
    }

    /// <summary>Once per frame: the master volume, stream refills, finished one-shots freed.</summary>
    public void Update()
    {
        var effective = EffectiveVolume;
        if (effective != appliedVolume)
        {
            device.SetMasterVolume(effective);
            appliedVolume = effective;
        }
        foreach (var v in voices.ToArray()) v.Update();
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            var (_, v) = oneShots[i];
            if (v.IsPlaying || v.IsPaused) continue;
            Release(v);
            oneShots.RemoveAt(i);
        }
    }

    /// <summary>Frees every voice (the host is closing).</summary>
    public void Shutdown()
    {
        foreach (var v in voices.ToArray()) v.Dispose();
        voices.Clear();
        oneShots.Clear();
        pausedByListener.Clear();
    }
}
