using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rooms;

namespace Tallomir.Game.Match;

/// <summary>
/// The question before leaving a match, which says what leaving costs: the stake. Closing the window, Ctrl+C or the
/// system's request to end during a match open it too; "yes" then leaves and the app quits afterwards.
/// </summary>
public sealed class UIExitPopup : MonoBehaviour
{
    // The localization data has no keys for these; like the swap message, they come in both languages here.
    public const string LeaveEnglish = "Leave the match?";
    public const string LeaveArabic = "مغادرة المباراة؟";
    public const string StakeLostEnglish = "Your stake of {0} coins will be lost.";
    public const string StakeLostArabic = "ستخسر رهانك البالغ {0} عملة.";

    /// <summary>The question's title and the line about the stake.</summary>
    public Text? question;
    public Text? stakeLine;

    private bool quitAfterLeaving;
    private bool leaving;

    /// <summary>
    /// A quit asked for in the match scene: while the match runs, the question opens instead and true is returned;
    /// false (let the quit go on) outside a match, after its end, or once the player chose to leave.
    /// </summary>
    public static bool AskBeforeQuit()
    {
        var popup = FindObjectOfType<UIExitPopup>(includeInactive: true);
        return popup != null && popup.AskOnQuit();
    }

    private bool AskOnQuit()
    {
        if (leaving || GameManager.instance is not { isGameEnded: false }) return false;
        quitAfterLeaving = true;
        GameObject.SetActive(true);
        return true;
    }

    protected override void OnEnable() => ShowTexts();

    public void OnYesClicked()
    {
        leaving = true;
        var quit = quitAfterLeaving;
        void Left(bool _)
        {
            SceneManager.LoadScene(GameManager.MainMenuSceneName);
            // The quit asked for before the question now runs its normal course (the logout and its wait).
            if (quit) Application.Quit();
        }
        if (PhotonController.instance is { } photon) photon.leaveRoom(Left);
        else Left(true);
    }

    public void OnNoClicked()
    {
        quitAfterLeaving = false;
        GameObject.SetActive(false);
    }

    /// <summary>The stake this player loses by leaving: the coins put on this match.</summary>
    private static int Stake() =>
        PhotonController.MyPupCoins > 0 ? PhotonController.MyPupCoins : PhotonController.instance?.getRoomGoldBet() ?? 0;

    private void ShowTexts()
    {
        var arabic = GameSettingsManager.IsArabic;
        if (question != null) question.Value = arabic ? LeaveArabic : LeaveEnglish;
        if (stakeLine == null) return;
        var stake = Stake();
        var amount = Tallomir.Game.League.Name.coinsFormat(stake.ToString(CultureInfo.InvariantCulture));
        var text = stake <= 0 ? "" : string.Format(CultureInfo.InvariantCulture, arabic ? StakeLostArabic : StakeLostEnglish, amount);
        stakeLine.Value = text;
    }
}
