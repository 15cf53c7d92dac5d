namespace Tallomir.Services.Client.Voice;

/// <summary>Where the other members' voices come out.</summary>
public enum VoiceAudioRoute
{
    /// <summary>Nothing particular known (no playback device).</summary>
    Default = -1,
    /// <summary>A wired headset with a microphone.</summary>
    Headset = 0,
    /// <summary>The phone's earpiece.</summary>
    Earpiece = 1,
    /// <summary>Headphones without a microphone.</summary>
    HeadsetNoMic = 2,
    /// <summary>The device's speakerphone.</summary>
    Speakerphone = 3,
    /// <summary>Loudspeakers: on a desktop, the speakers, the monitor or any output that is not worn.</summary>
    Loudspeaker = 4,
    /// <summary>A Bluetooth headset.</summary>
    HeadsetBluetooth = 5,
}

/// <summary>A desktop has no route switch: the route is whatever the default output device looks like by its name.</summary>
public static class VoiceAudioRoutes
{
    private static readonly string[] Bluetooth = ["bluez", "bluetooth", "a2dp", "hands-free", "handsfree", "hfp", "hsp"];
    private static readonly string[] Headphones = ["headphone", "earphone", "earbud"];

    public static VoiceAudioRoute FromDeviceName(string? device)
    {
        if (string.IsNullOrWhiteSpace(device)) return VoiceAudioRoute.Default;
        var name = device.ToLowerInvariant();
        if (Bluetooth.Any(name.Contains)) return VoiceAudioRoute.HeadsetBluetooth;
        if (name.Contains("headset")) return VoiceAudioRoute.Headset;
        if (Headphones.Any(name.Contains)) return VoiceAudioRoute.HeadsetNoMic;
        return VoiceAudioRoute.Loudspeaker;
    }
}
