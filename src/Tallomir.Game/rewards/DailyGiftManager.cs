using System.Collections;
using System.Globalization;
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;
using Tallomir.Services.Contracts.Backend;
using Random = Tallomir.Engine.Random;

namespace Tallomir.Game.Rewards;

/// <summary>
/// The gift box of the main menu. Once more than a full day of the back-end's clock has passed since the player's
/// last gift the box comes alive; pressed, it opens the gift window, where an amount rolls like a reel while the
/// back-end draws and pays the gift, and stops on the amount it paid; coins then fly to the shop button.
/// </summary>
public sealed class DailyGiftManager : MonoBehaviour
{
    /// <summary>The gift table as the reel shows it: 250 ten times, 500 five times, 1000 three times, 10000 twice, 50000 once.</summary>
    public static readonly IReadOnlyList<int> GiftTable =
        [250, 250, 250, 250, 250, 250, 250, 250, 250, 250, 500, 500, 500, 500, 500, 1000, 1000, 1000, 10000, 10000, 50000];

    public const float ReelSeconds = 3f;
    public const double DaySeconds = 86400;

    public Button? giftButton;
    public GameObject? giftWindow;
    public Animator? buttonBoxAnimator;
    public Animator? windowBoxAnimator;
    public ParticleEffect? particles;
    public Text? giftAmountText;
    public Text? giftCaption;
    public Button? shopBtn;
    public GameObject? coinTemplate;
    public Transform? coinsParent;
    public Image? boxImage;
    public Color normalColor = Color.White;
    public Color disabledColor = new(0.55f, 0.55f, 0.55f, 0.8f);

    /// <summary>The menu the gift belongs to (its coins, music and reward popup).</summary>
    public UIManagerMainMenu? menu;

    public string playfabStamp = "";
    public float stampReceivedTime;
    public bool processing;

    /// <summary>Asks the back-end for the gift; the callback hears the amount it paid, 0 when none.</summary>
    public Action<Action<int>> claimGift = callback => userManagerPlayfab.instance.RewardTheDailyGift(callback);

    /// <summary>Asks the back-end for its clock (stamp, error text).</summary>
    public Action<Action<string?, string>> serverTime = callback => userManagerPlayfab.instance.GetServerUTCTime(callback);

    /// <summary>The amount the last gift paid (0 when it was refused).</summary>
    public int servedAmount { get; private set; }

    protected override void Awake() => SetAvailable(false);

    /// <summary>Disables the box and asks the back-end's clock whether a full day has passed since the last gift.</summary>
    public void UpdateDailyGiftState()
    {
        if (processing) return;
        SetAvailable(false);
        serverTime((stamp, error) =>
        {
            if (IsDestroyed || processing) return;
            playfabStamp = stamp ?? "";
            stampReceivedTime = Time.RealtimeSinceStartup;
            if (error.Length != 0 || !TryStamp(playfabStamp, out _)) return;
            SetAvailable(IsDue(GetTimeStamp(), userManagerPlayfab.instance.GetPlayerDailyGiftStamp()));
        });
    }

    /// <summary>True when more than a full day lies between <paramref name="lastGift"/> and <paramref name="now"/> (seconds).</summary>
    public static bool IsDue(double now, string lastGift) =>
        TryStamp(lastGift, out var last) && (now - last) / DaySeconds > 1;

    /// <summary>The back-end's clock now: the last stamp plus the real time since it came.</summary>
    public double GetTimeStamp() =>
        TryStamp(playfabStamp, out var stamp) ? stamp + (Time.RealtimeSinceStartup - stampReceivedTime) : 0;

    /// <summary>How many coins fly for a gift: a twentieth of it, at least 20 and at most 30.</summary>
    public static int FlyingCoins(int amount) => UIManagerMainMenu.FlyingCoins(amount);

    public void OnGetGiftBtnClicked()
    {
        if (processing) return;
        buttonBoxAnimator?.Play("giftBoxOpenClose");
        SoundManager.Instance?.PlaySound(GameSfx.DailyGiftCardClick);
        DrawAGift();
    }

    public void DrawAGift()
    {
        if (processing) return;
        SoundManager.Instance?.StopMainMenuMusic();
        processing = true;
        StartCoroutine(AnimateTakeGift());
    }

    private IEnumerator AnimateTakeGift()
    {
        processing = true;
        SetAvailable(false);
        int? served = null;
        claimGift(amount => served = amount);

        var window = giftWindow?.Transform;
        if (window != null)
        {
            window.LocalScale = Vector3.Zero;
            giftWindow!.SetActive(true);
        }
        windowBoxAnimator?.Play("giftBoxIdle");
        // The reel shows an amount from the first frame: an empty pill is how a refused gift ends.
        ShowAmount(GiftTable[Random.Range(0, GiftTable.Count)]);
        if (giftCaption != null) giftCaption.Value = RewardsText.Get(RewardsText.GiftHint);
        yield return null;
        while (window != null && window.LocalScale.Length() < Vector3.One.Length())
        {
            window.LocalScale = GameManager.MoveTowards(window.LocalScale, Vector3.One, Time.DeltaTime * 1.6f);
            yield return null;
        }

        // The reel slows down as it rolls, and rolls on until the back-end has answered.
        var start = Time.RealtimeSinceStartup;
        var delay = 0.02f;
        while (Time.RealtimeSinceStartup - start < ReelSeconds || served == null)
        {
            SoundManager.Instance?.PlaySound(GameSfx.CoinDrop);
            ShowAmount(GiftTable[Random.Range(0, GiftTable.Count)]);
            delay = Math.Clamp(delay + Time.UnscaledDeltaTime, 0f, 1f);
            yield return new WaitForSeconds(delay);
        }
        servedAmount = served.Value;

        if (servedAmount <= 0)
        {
            // Refused or failed: no amount, the box stays shut; the back-end's text is on the message panel.
            if (giftAmountText != null) giftAmountText.Value = "";
            if (giftCaption != null) giftCaption.Value = RewardsText.Get(RewardsText.GiftRefused);
            yield return new WaitForSeconds(2f);
            Finish();
            yield break;
        }

        ShowAmount(servedAmount);
        windowBoxAnimator?.Play("giftBoxOpen");
        yield return new WaitForSeconds(0.5f);

        if (particles != null)
        {
            particles.GameObject.SetActive(true);
            particles.Play();
        }
        SoundManager.Instance?.PlaySound(GameSfx.GameWin);
        menu?.ShowCoins();

        var from = particles != null ? particles.Transform.Position : window?.Position ?? Vector3.Zero;
        var to = shopBtn != null ? shopBtn.Transform.Position : from;
        for (var i = 0; i < FlyingCoins(servedAmount); i++)
        {
            if (coinTemplate != null)
            {
                var coin = Instantiate(coinTemplate, coinsParent ?? Transform);
                coin.SetActive(true);
                coin.GetComponent<UIAnimatedCoin>()?.Animate(from, to, Tallomir.Engine.Screen.Width / 80f);
            }
            yield return new WaitForSeconds(0.05f);
            if (shopBtn != null) shopBtn.Transform.LocalScale = Vector3.One * Random.Range(0.7f, 1f);
            yield return new WaitForSeconds(0.01f);
        }
        if (shopBtn != null) shopBtn.Transform.LocalScale = Vector3.One;
        UIManagerMainMenu.StartMenuMusic();
        yield return new WaitForSeconds(5f);
        Finish();
        menu?.ShowRewards([new Reward(BackendCurrencies.Coins, servedAmount.ToString(CultureInfo.InvariantCulture))], null, true);
    }

    private void Finish()
    {
        giftWindow?.SetActive(false);
        particles?.GameObject.SetActive(false);
        SetAvailable(false);
        processing = false;
        UIManagerMainMenu.StartMenuMusic();
    }

    private void ShowAmount(int amount)
    {
        // Plain digits, as the gift has always shown them; the text element shapes Arabic digits.
        if (giftAmountText != null) giftAmountText.Value = amount.ToString(CultureInfo.InvariantCulture);
    }

    private void SetAvailable(bool available)
    {
        if (giftButton != null) giftButton.Interactable = available;
        if (boxImage != null) boxImage.Color = available ? normalColor : disabledColor;
        if (buttonBoxAnimator != null)
        {
            if (available) buttonBoxAnimator.Play("giftBoxIdle");
            else buttonBoxAnimator.Play("none");
        }
    }

    private static bool TryStamp(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
