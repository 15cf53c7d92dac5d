using System.Collections;
using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;
using Tallomir.Services.Client.Social;
using Tallomir.Services.Contracts.Backend;

namespace Tallomir.Game.Rewards;

/// <summary>
/// The main menu's one reward popup: a row per reward, a dismiss button with the action of the latest caller, and
/// an optional share button that posts the game on the social network for the share reward.
/// </summary>
public sealed class UIRewrdPopup : MonoBehaviour
{
    public const string EnglishShareTitle = "Quinrow";
    public const string ArabicShareTitle = "لعبة كينرو";
    public const string EnglishShareDescription = "Play Quinrow now and compete with friends!";
    public const string ArabicShareDescription = "العب كينرو وتنافس مع الاصدقاء!";

    /// <summary>The container of the reward rows.</summary>
    public Transform? list;
    public List<Reward>? currentRewards;
    public UIManagerMainMenu? uiManager;
    public Button? dismessBtn;
    public Button? facebookShareBtn;
    public Action? latestCallback;

    /// <summary>The row every reward is made from (hidden), and the pictures of the currencies.</summary>
    public GameObject? rowTemplate;
    public Sprite? coinIcon;
    public Sprite? gemIcon;

    /// <summary>Where the dismiss button stands beside the share button; alone it stands in the middle.</summary>
    public float dismissBeside;

    private Coroutine? filling;

    /// <summary>The reward rows shown (for the screen's tests and tools).</summary>
    public int shownRows => list == null ? 0 : Enumerable.Range(0, list.ChildCount).Count(i => !list.GetChild(i).GameObject.IsDestroyed);

    public void ShowRewards(IReadOnlyList<Reward> rewards, UIManagerMainMenu? uiMan, Action? callback, bool showShareBtn)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        if (facebookShareBtn != null)
        {
            facebookShareBtn.GameObject.SetActive(showShareBtn);
            var label = facebookShareBtn.GameObject.GetComponentInChildren<Text>(includeInactive: true);
            if (label != null) label.Value = "+" + userManagerPlayfab.instance.gameData.ShRe.ToString(CultureInfo.InvariantCulture);
        }
        if (dismessBtn != null)
            dismessBtn.RectTransform.AnchoredPosition = new System.Numerics.Vector2(showShareBtn ? dismissBeside : 0f, dismessBtn.RectTransform.AnchoredPosition.Y);
        GameObject.SetActive(true);
        SoundManager.Instance?.PlaySound(GameSfx.Wow);
        uiManager = uiMan;
        currentRewards = null;
        if (dismessBtn != null)
        {
            if (latestCallback != null) dismessBtn.OnClick.RemoveListener(latestCallback);
            latestCallback = null;
            if (callback != null)
            {
                latestCallback = () => callback();
                dismessBtn.OnClick.AddListener(latestCallback);
            }
        }
        currentRewards = rewards.ToList();
        if (filling != null) StopCoroutine(filling);
        filling = StartCoroutine(FillRows(currentRewards));
    }

    /// <summary>Closes the popup (the dismiss button does this before the caller's action).</summary>
    public void Hide()
    {
        SoundManager.Instance?.PlayClickSound();
        GameObject.SetActive(false);
    }

    private IEnumerator FillRows(List<Reward> rewards)
    {
        // The old rows go one per frame until the list is empty.
        while (list != null && list.ChildCount > 0)
        {
            Destroy(list.GetChild(0).GameObject);
            yield return null;
        }
        if (list == null || rowTemplate == null) yield break;
        foreach (var reward in rewards)
        {
            var row = Instantiate(rowTemplate, list);
            row.Name = "Reward " + reward.rewardId;
            row.SetActive(true);
            var item = row.GetComponent<UIRewardItem>();
            if (item?.rewardValue != null) item.rewardValue.Value = reward.rewardValue;
            if (item?.rewardIcon != null)
            {
                item.rewardIcon.Sprite = reward.rewardId == BackendCurrencies.Gems ? gemIcon : coinIcon;
            }
        }
        filling = null;
    }

    /// <summary>
    /// The share button: the social network's share dialog with the game's link; a post without an id is paid
    /// the share reward, which the popup then shows. A cancelled or failed share, or one that reports a post id,
    /// grants nothing.
    /// </summary>
    public void ShareResult()
    {
        var facade = userManagerPlayfab.instance;
        var social = BackendConnection.Current.Social;
        // The reward is paid for a post of the linked account: without one there is nothing to share from.
        if (!social.IsLoggedIn)
        {
            userManagerPlayfab.serverMessage = RewardsText.Get(RewardsText.LinkToShare);
            return;
        }
        social.SharePresenter ??= ShareDialogWindow.Present;
        facade.ShowLoading();
        var arabic = Localization.IsArabicActive;
        var picture = GameSettings.Current.SharePicture;
        social.ShareLink(new SocialShareContent(facade.gameData.shareAndroidLink,
            arabic ? ArabicShareTitle : EnglishShareTitle,
            arabic ? ArabicShareDescription : EnglishShareDescription,
            picture.Length > 0 ? picture : null), result =>
        {
            facade.HideLoading();
            if (result.Cancelled) return;
            if (result.Error != null)
            {
                PlatformLog.Sink("The share failed: " + result.Error);
                facade.OnError(result.Error, 0);
                return;
            }
            if (result.PostId != null)
            {
                PlatformLog.Sink("Shared as post " + result.PostId);
                return;
            }
            facade.SendSharReward(reward =>
            {
                facade.GetUserVCurrencyData(() => uiManager?.ShowMainMenuStatistics(true, true));
                if (IsDestroyed) return;
                ShowRewards([new Reward("", reward.ToString(CultureInfo.InvariantCulture))], uiManager, () => { }, false);
            });
        });
    }
}
