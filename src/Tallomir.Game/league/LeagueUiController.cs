using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using NameService = Tallomir.Game.League.Name;

namespace Tallomir.Game.League;

/// <summary>
/// The league panel: the introduction pages for a player who has not joined yet, and the league table for one who
/// has. Joining happens here: an eligible player's league component is switched on and "joinedLeague" stored.
/// </summary>
public sealed class LeagueUiController : MonoBehaviour
{
    public const string JoinedLeagueKey = "joinedLeague";

    public Sprite[] leagePagesEn = [];
    public Sprite[] leagePagesAr = [];
    public Sprite[] leagePages = [];
    public GameObject? actualLeague;
    public GameObject? InfoPanel;
    public Image? infoBg;
    public Button? infoNextBtn;
    public Button? infoBackBtn;
    public Button? infoBtn;
    public int currentPage = 1;

    /// <summary>The sheet the panel sits on, shown and hidden with it.</summary>
    public GameObject? panelRoot;

    protected override void Start()
    {
        ChoosePages();
        if (InfoPanel != null)
        {
            var panel = InfoPanel.Transform.Find("LeagePanel");
            infoBg = panel?.GameObject.GetComponent<Image>();
            infoNextBtn = panel?.Find("next")?.GameObject.GetComponent<Button>();
            infoBackBtn = panel?.Find("back")?.GameObject.GetComponent<Button>();
            infoBtn = panel?.Find("info")?.GameObject.GetComponent<Button>();
        }
        infoNextBtn?.OnClick.AddListener(() => turnPage(true));
        infoBackBtn?.OnClick.AddListener(() => turnPage(false));
        infoBtn?.OnClick.AddListener(getInfo);
        Join();
    }

    /// <summary>Opens or closes the panel. A player who became eligible since the menu started joins on opening.</summary>
    public void showLeague(bool show)
    {
        ChoosePages();
        if (!show)
        {
            actualLeague?.SetActive(false);
            InfoPanel?.SetActive(false);
            panelRoot?.SetActive(false);
            return;
        }
        panelRoot?.SetActive(true);
        var joinedNow = Join();
        if (Prefs.GetInt(JoinedLeagueKey) == 1)
        {
            InfoPanel?.SetActive(false);
            actualLeague?.SetActive(true);
            // Joined on an earlier run: the table is the service's to refuse, not this device's record.
            var league = GetComponent<League>();
            if (league != null && !league.Enabled)
            {
                league.Enabled = true;
                joinedNow = true;
            }
            // The league button's own listener reads the table from now on; this first time the panel asks.
            if (joinedNow) league?.GetStatistics();
            return;
        }
        actualLeague?.SetActive(false);
        InfoPanel?.SetActive(true);
        currentPage = 0;
        ShowPage();
        infoNextBtn?.GameObject.SetActive(false);
        infoBackBtn?.GameObject.SetActive(false);
        infoBtn?.GameObject.SetActive(true);
    }

    public void getInfo()
    {
        turnPage(true);
        infoNextBtn?.GameObject.SetActive(true);
        infoBackBtn?.GameObject.SetActive(true);
        infoBtn?.GameObject.SetActive(false);
    }

    public void turnPage(bool next)
    {
        if (leagePages.Length == 0) return;
        currentPage = Math.Clamp(currentPage + (next ? 1 : -1), 0, leagePages.Length - 1);
        ShowPage();
        var last = currentPage == leagePages.Length - 1;
        if (next)
        {
            infoNextBtn?.GameObject.SetActive(!last);
            infoBackBtn?.GameObject.SetActive(true);
            return;
        }
        if (currentPage == 0)
        {
            infoNextBtn?.GameObject.SetActive(false);
            infoBackBtn?.GameObject.SetActive(false);
            infoBtn?.GameObject.SetActive(true);
            return;
        }
        infoNextBtn?.GameObject.SetActive(!last);
        infoBackBtn?.GameObject.SetActive(true);
    }

    /// <summary>Switches the league component on for an eligible player; true when that happened just now.</summary>
    private bool Join()
    {
        if (!NameService.isEligibleToJoinLeague()) return false;
        var league = GetComponent<League>();
        var first = league != null && !league.Enabled;
        if (league != null) league.Enabled = true;
        Prefs.SetInt(JoinedLeagueKey, 1);
        return first;
    }

    private void ChoosePages() => leagePages = Localization.IsArabicActive ? leagePagesAr : leagePagesEn;

    private void ShowPage()
    {
        if (infoBg != null && currentPage >= 0 && currentPage < leagePages.Length) infoBg.Sprite = leagePages[currentPage];
    }
}
