using Tallomir.Engine;

namespace Tallomir.Game.Presentation;

/// <summary>
/// Hands out screen templates in the current language: rows, popups and cells are laid out right to left in
/// Arabic and left to right in English, so each comes in two versions.
/// </summary>
public sealed class LocalizedTemplatesManager : MonoBehaviour
{
    public static LocalizedTemplatesManager? instance;

    /// <summary>The loading and disconnected overlays handed to the back-end client.</summary>
    public GameObject? loadingTemplate;
    public GameObject? disconnectedTemplate;

    public GameObject?[] templates_Ar = new GameObject?[Enum.GetValues<TemplateType>().Length];
    public GameObject?[] templates_EN = new GameObject?[Enum.GetValues<TemplateType>().Length];

    protected override void Awake()
    {
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>The template of that type for the current language set; none for a set that is neither.</summary>
    public GameObject? GetTemplate(TemplateType template)
    {
        var set = Localization.CurrentLanguageSet;
        var list = set == Localization.ArabicSet ? templates_Ar : set == Localization.EnglishSet ? templates_EN : null;
        var index = (int)template;
        return list != null && index >= 0 && index < list.Length ? list[index] : null;
    }
}
