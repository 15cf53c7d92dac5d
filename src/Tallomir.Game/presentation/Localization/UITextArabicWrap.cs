using System.Collections;
using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Presentation;

/// <summary>
/// A localized text element whose wrapped lines read top to bottom in Arabic: it shows the text of its key and,
/// once the layout has settled, reverses the wrapped lines (see <see cref="ArabicLineOrder"/>).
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
    /// Reorders the wrapped lines of an element whose text is already shaped: last line first. Outside Arabic it
    /// only sets the line spacing to 1.
    /// </summary>
    public static void FixTextUIArabicWarp(Text uiText, float linespacing)
    {
        ArgumentNullException.ThrowIfNull(uiText);
        if (!GameSettingsManager.IsArabic)
        {
            uiText.LineSpacing = 1f;
            return;
        }
        uiText.LineSpacing = linespacing;
        var starts = uiText.LineStarts;
        if (starts.Count <= 1) return;
        uiText.Value = ArabicLineOrder.Reverse(uiText.Value, starts);
    }

    /// <summary>
    /// The main menu's form: line spacing 2, an empty last line left out and a line break after every line.
    /// </summary>
    public static void FixTextUIArabicWarpMainMenu(Text uiText)
    {
        ArgumentNullException.ThrowIfNull(uiText);
        if (!GameSettingsManager.IsArabic)
        {
            uiText.LineSpacing = 1f;
            return;
        }
        uiText.LineSpacing = MainMenuLineSpacing;
        var starts = uiText.LineStarts;
        if (starts.Count <= 1) return;
        uiText.Value = ArabicLineOrder.Reverse(uiText.Value, starts, menuVariant: true);
    }
}
