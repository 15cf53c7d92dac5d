/*
 * Shows one help picture at a time from a list copied for the active language. Awake finds widgets
 * left unassigned, then Start picks the list and wires both buttons to turnPage, which moves
 * currentPage, draws through Show and updates the buttons.
 */
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Shell;

/// <summary>The help screen: pages of the rules as pictures in the current language, turned with next and back.</summary>
public sealed class HelpScreenUIController : MonoBehaviour
{
    public List<Sprite?> helpPagesAr = [];
    public List<Sprite?> helpPagesEn = [];
    public List<Sprite?> helpPages = [];
    public Image? infoBg;
    public Button? infoNextBtn;
    public Button? infoBackBtn;
    /// <summary>
    /// Starts at -1 so that the forward turn in Start lands on page 0.
    /// </summary>
    public int currentPage = -1;

    protected override void Awake()
    {
        infoBg ??= Transform.Find("HelpPanel")?.GameObject.GetComponent<Image>();
        infoNextBtn ??= Transform.Find("HelpPanel/next")?.GameObject.GetComponent<Button>();
        infoBackBtn ??= Transform.Find("HelpPanel/back")?.GameObject.GetComponent<Button>();
    }

    protected override void Start()
    {
        setHelpLanguage();
        infoNextBtn?.OnClick.AddListener(() => turnPage(true));
        infoBackBtn?.OnClick.AddListener(() => turnPage(false));
        infoNextBtn?.GameObject.SetActive(true);
        // Hidden here because a forward turn can show this button but never hides it.
        infoBackBtn?.GameObject.SetActive(false);
        turnPage(true);
    }

    public void setHelpLanguage() => helpPages = [.. Localization.IsArabicActive ? helpPagesAr : helpPagesEn];

    /// <summary>Reads the current page again in the current language.</summary>
    public void InitializeRead()
    {
        setHelpLanguage();
        // Stepping back first cancels the increment in turnPage: page 2 goes to 1, then 2 again.
        currentPage--;
        turnPage(true);
    }

    public void turnPage(bool next)
    {
        // The index isn't clamped; hiding a button at its end keeps clicks in range.
        var last = helpPages.Count - 1;
        if (next)
        {
            currentPage++;
            Show();
            infoNextBtn?.GameObject.SetActive(currentPage < last);
            if (currentPage > 0) infoBackBtn?.GameObject.SetActive(true);
        }
        else
        {
            currentPage--;
            Show();
            if (currentPage < last) infoNextBtn?.GameObject.SetActive(true);
            infoBackBtn?.GameObject.SetActive(currentPage != 0);
        }
    }

    private void Show()
    {
        // Out of range, the old picture stays.
        if (infoBg != null && currentPage >= 0 && currentPage < helpPages.Count) infoBg.Sprite = helpPages[currentPage];
    }
}
