using System.Collections;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using NameService = Tallomir.Game.League.Name;

namespace Tallomir.Game.Shell;

/// <summary>The player panel: the picture with the avatar choice, flag, nickname (editable), account name and record.</summary>
public sealed partial class UIManagerMainMenu
{
    public GameObject? playerInfoPanel;
    public InputField? info_userName;
    public Text? info_userId;
    public Image? info_userImage;
    public Image? info_userFlag;
    public Text? info_userFlagName;
    public Text? info_wins;
    public Text? info_loses;
    public Text? info_winLoseRate;
    public Text? info_userGems;
    public Text? info_userLevelHigh;

    /// <summary>
    /// Opens or closes the panel; closing it with an edited nickname saves the nickname with the web service
    /// first, and the panel closes once the new name is in.
    /// </summary>
    public void togglePlayerInfoPanel()
    {
        if (playerInfoPanel == null) return;
        var edited = info_userName?.Text ?? "";
        if (playerInfoPanel.ActiveSelf && edited.Length > 0 && edited != (userName?.Value ?? ""))
        {
            StartCoroutine(Rename(edited));
            return;
        }
        playerInfoPanel.SetActive(!playerInfoPanel.ActiveSelf);
    }

    private IEnumerator Rename(string nickname)
    {
        loadingPanel?.SetActive(true);
        if (NameService.instance != null)
            yield return NameService.instance.ChangePlayerNickname(Facade.displayName, nickname);
        var shown = string.IsNullOrEmpty(NameService.alternativeName) ? Facade.displayName : NameService.alternativeName;
        if (userName != null) userName.Value = shown;
        if (info_userName != null) info_userName.Text = shown;
        loadingPanel?.SetActive(false);
        playerInfoPanel?.SetActive(false);
    }
}
