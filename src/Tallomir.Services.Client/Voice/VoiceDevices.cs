namespace Tallomir.Services.Client.Voice;

/// <summary>
/// The sound devices this machine offers through OpenAL. Every list is empty, and every default null, on a machine
/// without the library or without devices.
/// </summary>
public static class VoiceDevices
{
    /// <summary>Microphones and other capture devices.</summary>
    public static IReadOnlyList<string> GetRecordingDevices(string library = OpenAl.DefaultLibrary)
    {
        var al = OpenAl.Get(library);
        if (al == null) return [];
        lock (OpenAl.Gate) return al.GetStringList(OpenAl.CaptureDeviceSpecifier);
    }

    /// <summary>Speakers, headsets and other playback devices.</summary>
    public static IReadOnlyList<string> GetPlaybackDevices(string library = OpenAl.DefaultLibrary)
    {
        var al = OpenAl.Get(library);
        if (al == null) return [];
        lock (OpenAl.Gate)
            return al.HasExtension(0, "ALC_ENUMERATE_ALL_EXT")
                ? al.GetStringList(OpenAl.AllDevicesSpecifier)
                : al.GetStringList(OpenAl.DeviceSpecifier);
    }

    /// <summary>The system's default capture device, or null.</summary>
    public static string? GetDefaultRecordingDevice(string library = OpenAl.DefaultLibrary)
    {
        var al = OpenAl.Get(library);
        if (al == null) return null;
        lock (OpenAl.Gate) return NullIfEmpty(al.GetString(0, OpenAl.CaptureDefaultDeviceSpecifier));
    }

    /// <summary>The system's default playback device (where the sound goes), or null.</summary>
    public static string? GetDefaultPlaybackDevice(string library = OpenAl.DefaultLibrary)
    {
        var al = OpenAl.Get(library);
        if (al == null) return null;
        lock (OpenAl.Gate)
            return NullIfEmpty(al.HasExtension(0, "ALC_ENUMERATE_ALL_EXT")
                ? al.GetString(0, OpenAl.DefaultAllDevicesSpecifier)
                : al.GetString(0, OpenAl.DefaultDeviceSpecifier));
    }

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;
}
