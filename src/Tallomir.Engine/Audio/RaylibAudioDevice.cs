using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tallomir.Engine;

/// <summary>
/// Sounds through Raylib's audio device. Each voice is a music stream decoded from the clip's bytes (kept in native
/// memory for the stream's life), so looping is seamless and long clips do not sit decoded in memory.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private static int opened;

    private RaylibAudioDevice() { }

    /// <summary>
    /// Opens the device; null when the machine has none (no sound server), which means silence. Looking for a device
    /// where there is none prints nothing: the caller says in one line that sound is off.
    /// </summary>
    public static RaylibAudioDevice? TryOpen()
    {
        try
        {
            if (Interlocked.Increment(ref opened) == 1)
            {
                // Without a device the sound library's ALSA probe writes dozens of lines and Raylib two warnings.
                var alsaQuiet = AlsaMessages.Silence();
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                try
                {
                    Raylib.InitAudioDevice();
                }
                finally
                {
                    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                }
                // With no device ALSA has nothing to say to the player later either (the voice output probes it
                // again); with one, its messages about real trouble are worth seeing.
                if (alsaQuiet && Raylib.IsAudioDeviceReady()) AlsaMessages.Restore();
            }
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
            // Nothing was opened, so there is nothing to close (Raylib warns about closing a closed device).
            Interlocked.Decrement(ref opened);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Interlocked.Decrement(ref opened);
            return null;
        }
    }

    public bool IsReal => true;

    public IAudioVoice CreateVoice(AudioClip clip) => new Voice(clip);

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));

    public void Dispose() => Release();

    private static void Release()
    {
        if (Interlocked.Decrement(ref opened) == 0) Raylib.CloseAudioDevice();
    }

    private sealed class Voice : IAudioVoice
    {
        private Music music;
        private byte* data;
        private bool playing;
        private bool paused;

        public Voice(AudioClip clip)
        {
            var bytes = clip.Encoded;
            data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.AsSpan().CopyTo(new Span<byte>(data, bytes.Length));
            var type = System.Text.Encoding.ASCII.GetBytes(clip.FileType + "\0");
            fixed (byte* t = type) music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, data, bytes.Length);
            if (!Raylib.IsMusicValid(music))
            {
                NativeMemory.Free(data);
                data = null;
                throw new InvalidDataException($"Raylib could not decode '{clip.Name}'.");
            }
            music.Looping = false;
        }

        public void Play()
        {
            Raylib.StopMusicStream(music);
            Raylib.PlayMusicStream(music);
            playing = true;
            paused = false;
        }

        public void Stop()
        {
            Raylib.StopMusicStream(music);
            playing = paused = false;
        }

        public void Pause()
        {
            if (!playing || paused) return;
            Raylib.PauseMusicStream(music);
            paused = true;
        }

        public void Resume()
        {
            if (!paused) return;
            Raylib.ResumeMusicStream(music);
            paused = false;
        }

        public bool IsPlaying => playing && !paused && Raylib.IsMusicStreamPlaying(music);

        public bool IsPaused => paused;

        public float Position => Raylib.GetMusicTimePlayed(music);

        public float Volume { set => Raylib.SetMusicVolume(music, Math.Clamp(value, 0f, 1f)); }

        public float Pitch { set => Raylib.SetMusicPitch(music, Math.Max(0.01f, value)); }

        public bool Loop { set => music.Looping = value; }

        public void Update()
        {
            if (!playing || paused) return;
            Raylib.UpdateMusicStream(music);
            if (!Raylib.IsMusicStreamPlaying(music)) playing = false;
        }

        public void Dispose()
        {
            if (data == null) return;
            Raylib.UnloadMusicStream(music);
            NativeMemory.Free(data);
            data = null;
        }
    }
}
