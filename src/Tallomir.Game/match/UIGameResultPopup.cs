using System.Collections;
using System.Globalization;
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rewards;
using Random = Tallomir.Engine.Random;

namespace Tallomir.Game.Match;

/// <summary>The result of the match: the player, the headline, the prize with its flying coins, share and back.</summary>
public sealed class UIGameResultPopup : MonoBehaviour
{
    public GameObject? winTitleAnimation;
    public Text? myName;
    public Image? myPic;
    public Image? resultPic;
    public Text? winText;
    public Text? loseText;
    public Text? drawText;
    public Text? winScore;
    public GameObject? coinTemplate;
    public GameObject? shopBtn;
    public int resultPrize;

    /// <summary>Everything of the popup over its dimmed backdrop; put away while the player looks at the board.</summary>
    public GameObject? content;

    /// <summary>The button that brings the result back from the board.</summary>
    public GameObject? boardView;

    /// <summary>Where a share says where its picture went: the text and the strip it sits on.</summary>
    public Text? shareNotice;
    public GameObject? shareNoticePanel;

    /// <summary>Coins that flew in so far (for tests and the look).</summary>
    public int CoinsFlown { get; private set; }

    public void InitData(bool won, int prize, bool draw, bool animate)
    {
        if (GameSettingsManager.vibration) Vibration.Vibrate();
        if (myName != null) myName.Value = MatchAccount.Current?.alternativeName ?? "";
        if (resultPic != null && myPic != null) resultPic.Sprite = myPic.Sprite;
        resultPrize = prize;
        winTitleAnimation?.SetActive(won);
        winText?.GameObject.SetActive(won);
        loseText?.GameObject.SetActive(!won && !draw);
        drawText?.GameObject.SetActive(!won && draw);
        if (winScore != null)
        {
            var text = prize.ToString(CultureInfo.InvariantCulture);
            winScore.Value = text;
        }
        if (animate) AnimateWinCoins();
    }

    public void AnimateWinCoins()
    {
        if (resultPrize > 0) AnimateGetCoins(resultPrize, Transform.Position);
    }

    /// <summary>From 20 to 30 coins: one per 20 of the prize.</summary>
    public static int CoinsFor(int coinsIncrement) => Math.Clamp(coinsIncrement / 20, 20, 30);

    public void AnimateGetCoins(int coinsIncrement, Vector3 initiatorPos)
    {
        if (!GameObject.ActiveInHierarchy) return;
        StartCoroutine(AnimateCoinsProcess(CoinsFor(coinsIncrement), initiatorPos));
    }

    public IEnumerator AnimateCoinsProcess(int increment, Vector3 startPos)
    {
        for (var i = 0; i < increment; i++)
        {
            if (coinTemplate != null && shopBtn != null)
            {
                var coin = Instantiate(coinTemplate, Transform.Parent);
                coin.SetActive(true);
                coin.GetComponent<UIAnimatedCoin>()?.Animate(startPos, shopBtn.Transform.Position, UIAnimatedCoin.Speed);
                CoinsFlown++;
            }
            yield return new WaitForSeconds(0.05f);
            if (shopBtn != null)
            {
                var s = Random.Range(0.7f, 1f);
                shopBtn.Transform.LocalScale = new Vector3(s, s, 1);
            }
            yield return new WaitForSeconds(0.01f);
        }
        if (shopBtn == null) yield break;
        if (shopBtn.Transform.ChildCount > 0 && shopBtn.Transform.GetChild(0).GameObject.GetComponent<Text>() is { } balance)
        {
            var text = Tallomir.Game.League.Name.coinsFormat((MatchAccount.Current?.coins ?? 0).ToString(CultureInfo.InvariantCulture));
            balance.Value = text;
        }
        shopBtn.Transform.LocalScale = Vector3.One;
    }

    protected override void OnEnable()
    {
        ShareManager.Shared += OnShared;
        shareNoticePanel?.SetActive(false);
    }

    protected override void OnDisable() => ShareManager.Shared -= OnShared;

    private void OnShared(string notice)
    {
        if (shareNotice == null || IsDestroyed) return;
        // Line by line: the picture's path reads left to right in either language.
        shareNotice.Value = notice;
        shareNoticePanel?.SetActive(true);
    }

    /// <summary>Puts the result aside so the board, with the line that won, shows whole; the coins go on flying.</summary>
    public void lookAtBoard()
    {
        content?.SetActive(false);
        if (GetComponent<Image>() is { } backdrop) backdrop.Enabled = false;
        boardView?.SetActive(true);
    }

    /// <summary>Brings the result back over the board.</summary>
    public void backToResult()
    {
        boardView?.SetActive(false);
        if (GetComponent<Image>() is { } backdrop) backdrop.Enabled = true;
        content?.SetActive(true);
    }

    /// <summary>Shares a picture of the result with the result message of the current language.</summary>
    public void ShareResult() =>
        ShareManager.ShareScreenShotWithMessage(this, ShareManager.ResultShareMessage(Localization.CurrentLanguageSet));

    public void gotoMainMenu() => SceneManager.LoadScene(GameManager.MainMenuSceneName);
}
