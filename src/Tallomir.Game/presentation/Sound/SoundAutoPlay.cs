using Tallomir.Engine;

namespace Tallomir.Game.Presentation;

/// <summary>Plays the sound source on its own object once when it starts, if sound effects are on.</summary>
public sealed class SoundAutoPlay : MonoBehaviour
{
    protected override void Start()
    {
        var settings = GameSettingsManager.instance;
        if (!settings.soundOnOff) return;
        var source = GetComponent<AudioSource>();
        if (source == null) return;
        source.Volume = settings.soundsVol;
        source.Play();
    }
}
