using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Presentation;

/// <summary>
/// The package's own component for the static texts of a scene: shows its key's text in the current language
/// and follows language changes while it is enabled.
/// </summary>
public sealed class LocalizedText : MonoBehaviour
{
    public string key = string.Empty;

    protected override void OnEnable()
    {
        Localization.LanguageChanged += Show;
        Show();
    }

    protected override void OnDisable() => Localization.LanguageChanged -= Show;

    public void Show()
    {
        var text = GetComponent<Text>();
        if (text != null) text.Value = Localization.Get(key);
    }
}
