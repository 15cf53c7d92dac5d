using System.Collections;
using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Presentation;

/// <summary>
/// A localized text element whose wrapped lines read top to bottom in Arabic: it shows the text of its key and,
/// once the layout has settled, sets the line spacing for the language. The layout itself wraps Arabic in logical
/// order and puts each line in visual order, so the lines already stand first to last.
/// </summary>
public sealed class UITextArabicWrap : MonoBehaviour
{
    private const float SettleDelay = 0.2f;
    private const float MainMenuLineSpacing = 2f;

    public string key = string.Empty;
    public float overrideLineSpacing = 1f;
    public Text? uiText;

    private Coroutine? pending;

    protected override void OnEnable() => Refresh();

    /// <summary>Shows the key's text in the current language again (after a language change).</summary>
    public void Refresh()
    {
        uiText ??= GetComponent<Text>();
        if (uiText == null) return;
        uiText.Value = Localization.Get(key);
        if (pending != null) StopCoroutine(pending);
        pending = StartCoroutine(FixLater(uiText));
    }

    /// <summary>Shows another key's text.</summary>
    public void SetKey(string newKey)
    {
        key = newKey ?? string.Empty;
        Refresh();
    }

    private IEnumerator FixLater(Text target)
    {
        yield return new WaitForSeconds(SettleDelay);
        pending = null;
        FixTextUIArabicWarp(target, overrideLineSpacing);
    }

    /// <summary>
    /// Gives an element's wrapped Arabic lines their spacing; outside Arabic the spacing goes back to 1. The text is
    /// left as it is: it holds the logical text, whose wrapped lines the layout already draws top to bottom.
    /// </summary>
    public static void FixTextUIArabicWarp(Text uiText, float linespacing)
    {
        ArgumentNullException.ThrowIfNull(uiText);
        uiText.LineSpacing = GameSettingsManager.IsArabic ? linespacing : 1f;
    }

    /// <summary>The main menu's form: line spacing 2 in Arabic, 1 otherwise.</summary>
    public static void FixTextUIArabicWarpMainMenu(Text uiText) => FixTextUIArabicWarp(uiText, MainMenuLineSpacing);
}
