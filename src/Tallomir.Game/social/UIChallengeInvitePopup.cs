using System.Collections;
using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using NameService = Tallomir.Game.League.Name;

namespace Tallomir.Game.Social;

/// <summary>
/// An incoming challenge: the challenger's picture, flag and nickname, who else is invited and the stake, with
/// Accept and Reject. It slides in from above and goes by itself after twenty seconds without an answer.
/// </summary>
public sealed class UIChallengeInvitePopup : MonoBehaviour
{
    /// <summary>Seconds the popup waits for an answer.</summary>
    public const float DismissSeconds = 20f;

    /// <summary>Units the popup moves down each frame while it slides in.</summary>
    public const float SlideStep = 5f;

    public ChallengeInviteData? challengeData;
    public Text? nicknameText;
    public Image? picture;
    public Image? flag;
    public Text? playersText;
    public Text? betText;
    public Button? acceptButton;
    public Button? rejectButton;

    /// <summary>The part that slides in; the popup's own rectangle when none is set.</summary>
    public RectTransform? slider;

    private float shownAt = float.NaN;

    /// <summary>Step routine: fills the popup from the invitation; ends once the challenger's nickname is in.</summary>
    public IEnumerator UpdateUI(ChallengeInviteData data)
    {
        challengeData = data;
        var nickname = data.challengeSenderDisplayname;
        if (NameService.instance is { } names)
        {
            yield return names.GetPlayerNickname(data.challengeSenderDisplayname);
            if (NameService.alternativeFriendName.Length > 0) nickname = NameService.alternativeFriendName;
        }
        if (IsDestroyed) yield break;
        if (nicknameText != null)
        {
            nicknameText.Value = nickname;
            nicknameText.ArabicDigits = Localization.IsArabicActive;
        }
        AvatarManager.instance?.GetAvatarFromUrl(data.challengeSenderImageURl, sprite =>
        {
            if (picture != null && !IsDestroyed && sprite != null) picture.Sprite = sprite;
        });
        if (flag != null) flag.Sprite = CountryCodes.GetCountrySprite(data.challengeSenderCountryCode);
        if (playersText != null) playersText.Value = PlayersText(data, userManagerPlayfab.instance.displayName);
        if (betText != null) betText.Value = data.challengeSenderBid.ToString(CultureInfo.InvariantCulture);
        acceptButton?.OnClick.RemoveAllListeners();
        acceptButton?.OnClick.AddListener(AcceptChallenge);
        rejectButton?.OnClick.RemoveAllListeners();
        rejectButton?.OnClick.AddListener(RejectChallenge);
        shownAt = Time.RealtimeSinceStartup;
    }

    /// <summary>Who else is invited: nothing for a challenge of one; otherwise "With" and the other friends' names.</summary>
    public static string PlayersText(ChallengeInviteData data, string ownDisplayName)
    {
        if (data.challengePlayers.Count <= 1) return "";
        var others = data.challengePlayers.Where(p => p != ownDisplayName);
        return Localization.Get(LEKeys.With) + "\n" + string.Join(", ", others);
    }

    protected override void Start()
    {
        // Placed under the current screen, it would sit behind an open overlay (the friends list, the settings):
        // an invitation is shown over everything the menu has open.
        if (Shell.UIManagerMainMenu.instance?.canvasRoot is { } canvas && Transform.Parent != canvas) Transform.SetParent(canvas, false);
    }

    /// <summary>Whether the popup is waiting for an answer (filled, not yet answered or gone).</summary>
    public bool waitingForAnswer => !float.IsNaN(shownAt);

    protected override void Update()
    {
        var rect = slider ?? RectTransform;
        if (rect != null && rect.AnchoredPosition.Y > 0)
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = MathF.Max(0, rect.AnchoredPosition.Y - SlideStep) };
        if (waitingForAnswer && Time.RealtimeSinceStartup - shownAt >= DismissSeconds) AutoDismess();
    }

    private RectTransform? RectTransform => Transform as RectTransform;

    public void AcceptChallenge()
    {
        if (challengeData == null || !waitingForAnswer) return;
        shownAt = float.NaN;
        var facade = userManagerPlayfab.instance;
        if (facade.userCurrenciesData.userQuinrows < challengeData.challengeSenderBid)
        {
            facade.OnError(Localization.Get(LEKeys.InsufficientFunds), 0);
            InvitationsManager.SendRejectChallengeInvite(challengeData);
        }
        else InvitationsManager.SendAcceptChallengeInvite(challengeData);
        Destroy(GameObject);
    }

    public void RejectChallenge()
    {
        if (challengeData == null || !waitingForAnswer) return;
        shownAt = float.NaN;
        InvitationsManager.SendRejectChallengeInvite(challengeData);
        Destroy(GameObject);
    }

    /// <summary>Nobody answered: the popup goes and the challenger hears nothing.</summary>
    public void AutoDismess()
    {
        shownAt = float.NaN;
        Destroy(GameObject);
    }
}
