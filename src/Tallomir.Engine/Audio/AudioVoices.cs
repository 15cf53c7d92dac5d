namespace Tallomir.Engine;

/// <summary>Where sounds go: the machine's audio device, or nowhere (no device, the headless host).</summary>
internal interface IAudioDevice : IDisposable
{
    /// <summary>True when sounds are really heard.</summary>
    bool IsReal { get; }

    IAudioVoice CreateVoice(AudioClip clip);

    void SetMasterVolume(float volume);
}

/// <summary>One playing copy of a clip.</summary>
internal interface IAudioVoice : IDisposable
{
    void Play();
    void Stop();
    void Pause();
    void Resume();
    bool IsPlaying { get; }
    bool IsPaused { get; }
    /// <summary>Seconds into the clip.</summary>
    float Position { get; }
    float Volume { set; }
    float Pitch { set; }
    bool Loop { set; }
    /// <summary>Called once per frame while the voice lives (streams refill their buffers here).</summary>
    void Update();
}

/// <summary>No sound at all; voices still take their clip's length of engine real time, so pool logic behaves.</summary>
internal sealed class SilentAudioDevice(World world) : IAudioDevice
{
    public bool IsReal => false;

    public IAudioVoice CreateVoice(AudioClip clip) => new SilentVoice(world, clip.Length);

    public void SetMasterVolume(float volume) { }

    public void Dispose() { }

    private sealed class SilentVoice(World world, double length) : IAudioVoice
    {
        private enum State { Stopped, Playing, Paused }

        private State state;
        private double played;
        private double since;
        private float pitch = 1f;
        private bool loop;

        private double Now => world.Timing.Realtime;

        private double Raw => state == State.Playing ? played + (Now - since) * pitch : played;

        public void Play()
        {
            played = 0;
            since = Now;
            state = State.Playing;
        }

        public void Stop()
        {
            state = State.Stopped;
            played = 0;
        }

        public void Pause()
        {
            if (state != State.Playing) return;
            played = Raw;
            state = State.Paused;
        }

        public void Resume()
        {
            if (state != State.Paused) return;
            since = Now;
            state = State.Playing;
        }

        public bool IsPlaying => state == State.Playing && (loop || Raw < length);

        public bool IsPaused => state == State.Paused;

        public float Position => (float)(length <= 0 ? 0 : loop ? Raw % length : Math.Min(Raw, length));

        public float Volume { set { } }

        public float Pitch
        {
            set
            {
                if (state == State.Playing) { played = Raw; since = Now; }
                pitch = Math.Max(0.01f, value);
            }
        }

        public bool Loop
        {
            set
            {
                if (state == State.Playing) { played = Raw; since = Now; }
                loop = value;
            }
        }

        public void Update()
        {
            if (state == State.Playing && !loop && Raw >= length) { state = State.Stopped; played = 0; }
        }

        public void Dispose() => state = State.Stopped;
    }
}
