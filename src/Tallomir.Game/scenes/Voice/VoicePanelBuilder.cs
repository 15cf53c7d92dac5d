using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Voice;

namespace Tallomir.Game.Scenes;

/// <summary>
/// Builds the voice panel the match scene attaches: the microphone button and the speaker button side by side, and
/// the voice chat controller that drives them (reachable as <see cref="VoiceChatController.instance"/> once woken).
/// The panel is anchored to its parent's top right corner; the scene may move it.
/// </summary>
public static class VoicePanelBuilder
{
    public const string PanelName = "Voice Panel";
    public const string MuteButtonName = "Microphone Button";
    public const string SoundMuteButtonName = "Speaker Button";
    public const string IconName = "Icon";

    public const float ButtonSize = 64f;
    public const float IconSize = 40f;
    public const float Gap = 12f;

    /// <summary>Width and height of the panel.</summary>
    public static Vector2 PanelSize => new(2 * ButtonSize + Gap, ButtonSize);

    /// <summary>
    /// Creates the panel under <paramref name="parent"/> (the scene root when null). The controller wakes with it
    /// when the parent is active, and starts its voice engine on the next frame.
    /// </summary>
    public static VoiceChatController Build(Transform? parent = null, VoicePictures? pictures = null)
    {
        pictures ??= VoicePictures.Shipped();
        var panel = new GameObject(PanelName);
        panel.SetActive(false); // the controller finds its buttons when it wakes
        var rect = panel.AddComponent<RectTransform>();
        if (parent != null) panel.Transform.SetParent(parent);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(1, 1);
        rect.SizeDelta = PanelSize;
        rect.AnchoredPosition = new Vector2(-Gap, -Gap);

        // Before the join the microphone shows off and the others audible, as the join leaves them. The glyph is each
        // button's picture: the voice chat swaps it, and the button's tints (a disabled button fades) apply to it.
        var mute = Widgets.GlyphButton(panel.Transform, MuteButtonName, IconName, pictures.Ground, pictures.MicOff, ButtonSize, IconSize, 0);
        var sound = Widgets.GlyphButton(panel.Transform, SoundMuteButtonName, IconName, pictures.Ground, pictures.SoundOn, ButtonSize, IconSize, ButtonSize + Gap);

        var controller = panel.AddComponent<VoiceChatController>();
        controller.muteButton = mute;
        controller.muteSprite = pictures.MicOff;
        controller.voiceSprite = pictures.MicOn;
        controller.soundMuteButton = sound;
        controller.soundMuteSprite = pictures.SoundOff;
        controller.soundSprite = pictures.SoundOn;
        panel.SetActive(true);
        return controller;
    }
}
