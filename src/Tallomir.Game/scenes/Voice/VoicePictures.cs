using Tallomir.Engine.UI;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The pictures of the voice buttons: the microphone off and on, the other players silenced and audible (white
/// glyphs), and the round button they sit on.
/// </summary>
public sealed record VoicePictures(Sprite MicOff, Sprite MicOn, Sprite SoundOff, Sprite SoundOn, Sprite Ground)
{
    /// <summary>The shipped icons of the match screen.</summary>
    public static VoicePictures Shipped()
    {
        var art = GameArt.Default;
        return new(art.Ui(UiArt.MicOff), art.Ui(UiArt.MicOn), art.Ui(UiArt.SpeakerOff), art.Ui(UiArt.SpeakerOn), art.Ui(UiArt.ButtonRound));
    }
}
