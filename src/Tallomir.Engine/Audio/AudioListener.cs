namespace Tallomir.Engine;

/// <summary>
/// Where sound is heard. The class-wide <see cref="Volume"/> and <see cref="Pause"/> act on every sound; when listeners
/// exist but none is enabled, everything is silent (a scene without any listener is heard normally).
/// </summary>
public sealed class AudioListener : MonoBehaviour
{
    /// <summary>Master volume, 0 to 1.</summary>
    public static float Volume
    {
        get => World.Current.Audio.Volume;
        set => World.Current.Audio.Volume = value;
    }

    /// <summary>Holds every sound where it is while true.</summary>
    public static bool Pause
    {
        get => World.Current.Audio.Paused;
        set => World.Current.Audio.Paused = value;
    }

    /// <summary>True when the machine's audio device is open (false: silent, headless or no sound server).</summary>
    public static bool IsDeviceReady => World.Current.Audio.IsDeviceReal;

    /// <summary>The volume everything is heard at now (0 when every listener is disabled).</summary>
    public static float EffectiveVolume => World.Current.Audio.EffectiveVolume;

    protected internal override void Awake() => World.Current.Audio.ListenersAlive++;

    protected internal override void OnEnable() => World.Current.Audio.ListenersEnabled++;

    protected internal override void OnDisable() => World.Current.Audio.ListenersEnabled--;

    protected internal override void OnDestroy() => World.Current.Audio.ListenersAlive--;
}
