/*
 * Captures microphone sound from an OpenAL device for the voice engine. Start opens the device and
 * sets it recording, Read drains what has gathered in its ring, and Stop closes it. A zero device
 * handle means not capturing: Read then gives 0 and Stop does nothing.
 */
namespace Tallomir.Services.Client.Voice;

/// <summary>The microphone through OpenAL capture: 16-bit mono, half a second of room in the device's ring.</summary>
public sealed unsafe class OpenAlVoiceInput(string? deviceName = null, string library = OpenAl.DefaultLibrary) : IVoiceInput
{
    private readonly string? requested = deviceName;
    private OpenAl? al;
    private nint device;

    /// <summary>The device asked for, or the default one once capture has started.</summary>
    public string? DeviceName { get; private set; } = deviceName;

    public bool Start(int sampleRate)
    {
        if (device != 0) return true;
        al = OpenAl.Get(library);
        if (al == null) return false;
        var name = OpenAl.Name(requested);
        // Pinning a null name gives a null pointer, which OpenAL takes as the default device.
        fixed (byte* p = name)
            device = al.alcCaptureOpenDevice(p, (uint)sampleRate, OpenAl.FormatMono16, sampleRate / 2);
        if (device == 0) return false;
        DeviceName = requested ?? VoiceDevices.GetDefaultRecordingDevice(library);
        al.alcCaptureStart(device);
        return true;
    }

    public int Read(Span<short> destination)
    {
        if (device == 0 || al == null) return 0;
        int available;
        al.alcGetIntegerv(device, OpenAl.CaptureSamples, 1, &available);
        // OpenAL rejects a request for more samples than it holds, so with 300 available and room
        // for 960 only 300 are taken.
        var count = Math.Min(available, destination.Length);
        if (count <= 0) return 0;
        fixed (short* p = destination) al.alcCaptureSamples(device, p, count);
        return count;
    }

    public void Stop()
    {
        if (device == 0 || al == null) return;
        al.alcCaptureStop(device);
        al.alcCaptureCloseDevice(device);
        // The zero lets a later Start open the device again.
        device = 0;
    }

    public void Dispose() => Stop();
}
