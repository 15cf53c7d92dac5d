/*
 * Plays mixed voice frames by streaming them through a single OpenAL source. Start opens the
 * device and creates a context, the source and a fixed set of buffers; Write takes back played
 * buffers, fills a free one and queues it; Stop releases everything through Close. A zero device
 * handle means not started, and Write and Stop then do nothing.
 */
namespace Tallomir.Services.Client.Voice;

/// <summary>
/// The speakers through OpenAL: one source fed with queued 20 ms buffers. At most a quarter of a second waits in
/// the queue; beyond that frames are dropped, so a stall never turns into growing delay.
/// </summary>
public sealed unsafe class OpenAlVoiceOutput(string? deviceName = null, string library = OpenAl.DefaultLibrary) : IVoiceOutput
{
    /// <summary>
    /// Twelve 20 ms frames make 240 ms, the longest sound that can wait.
    /// </summary>
    private const int BufferCount = 12;
    /// <summary>
    /// After a fresh Start the third Write begins playback, with 60 ms queued.
    /// </summary>
    private const int StartDepth = 3;

    /// <summary>
    /// Buffers not queued on the source; Write pops one to fill and pushes it back once it has been
    /// played.
    /// </summary>
    private readonly Stack<uint> free = new();
    private readonly uint[] buffers = new uint[BufferCount];
    private OpenAl? al;
    private nint device;
    private nint context;
    private uint source;
    private int sampleRate;

    public string? RouteDeviceName =>
        deviceName ?? VoiceDevices.GetDefaultPlaybackDevice(library);

    /// <summary>Frames dropped because the device did not keep up.</summary>
    public long DroppedFrames { get; private set; }

    public bool Start(int sampleRate)
    {
        if (device != 0) return true;
        al = OpenAl.Get(library);
        if (al == null) return false;
        this.sampleRate = sampleRate;
        lock (OpenAl.Gate)
        {
            var name = OpenAl.Name(deviceName);
            fixed (byte* p = name) device = al.alcOpenDevice(p);
            if (device == 0) return false;
            context = al.alcCreateContext(device, null);
            if (context == 0 || al.alcMakeContextCurrent(context) == 0)
            {
                Close();
                return false;
            }
            // Reading the error clears it, so the check below sees only failures from creating the
            // source and buffers.
            al.alGetError();
            uint s;
            al.alGenSources(1, &s);
            source = s;
            fixed (uint* b = buffers) al.alGenBuffers(BufferCount, b);
            if (al.alGetError() != 0)
            {
                Close();
                return false;
            }
            foreach (var buffer in buffers) free.Push(buffer);
        }
        return true;
    }

    public void Write(ReadOnlySpan<short> frame)
    {
        if (device == 0 || al == null) return;
        lock (OpenAl.Gate)
        {
            // The current context is shared by the process, so another output may have switched it
            // since the last call.
            al.alcMakeContextCurrent(context);
            int processed;
            al.alGetSourcei(source, OpenAl.BuffersProcessed, &processed);
            for (var i = 0; i < processed; i++)
            {
                uint done;
                al.alSourceUnqueueBuffers(source, 1, &done);
                free.Push(done);
            }
            if (free.Count == 0)
            {
                DroppedFrames++;
                return;
            }
            var buffer = free.Pop();
            // The size is in bytes: 960 samples are 1,920. OpenAL copies the data, so the frame
            // need not stay pinned afterwards.
            fixed (short* p = frame) al.alBufferData(buffer, OpenAl.FormatMono16, p, frame.Length * sizeof(short), sampleRate);
            al.alSourceQueueBuffers(source, 1, &buffer);
            int state, queued;
            al.alGetSourcei(source, OpenAl.SourceState, &state);
            al.alGetSourcei(source, OpenAl.BuffersQueued, &queued);
            // Start (or restart after running dry) only with a little sound in hand, so it does not stutter.
            if (state != OpenAl.Playing && queued >= StartDepth) al.alSourcePlay(source);
        }
    }

    public void Stop()
    {
        if (device == 0 || al == null) return;
        lock (OpenAl.Gate) Close();
    }

    /// <summary>
    /// Call with the gate held. Zero handles are skipped, so this also undoes a Start that failed
    /// halfway.
    /// </summary>
    private void Close()
    {
        if (context != 0)
        {
            al!.alcMakeContextCurrent(context);
            if (source != 0)
            {
                // The source goes before the buffers, since OpenAL refuses to delete buffers still
                // attached to one.
                al.alSourceStop(source);
                var s = source;
                al.alDeleteSources(1, &s);
                source = 0;
            }
            if (buffers[0] != 0)
            {
                fixed (uint* b = buffers) al.alDeleteBuffers(BufferCount, b);
                Array.Clear(buffers);
            }
            free.Clear();
            // A context must not be current when destroyed, and must be gone before its device
            // closes.
            al.alcMakeContextCurrent(0);
            al.alcDestroyContext(context);
            context = 0;
        }
        if (device != 0)
        {
            al!.alcCloseDevice(device);
            device = 0;
        }
    }

    public void Dispose() => Stop();
}
