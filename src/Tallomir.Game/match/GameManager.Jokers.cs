using System.Collections;
using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rules;

namespace Tallomir.Game.Match;

// The card store of the match: jacks and jokers bought with gems at a price that doubles with each purchase of the
// day, paid on the back-end and flown into the hand. A bought card is made up for by a later move that draws nothing.
public partial class GameManager
{
    public const string PriceRateKey = "PriceRate";
    public const string FirstBuyAttemptKey = "FirstBuyAttempt";
    public const string GemsCurrency = Tallomir.Services.Contracts.Backend.BackendCurrencies.Gems;

    /// <summary>The rate stops doubling here, so that three times it still fits a balance.</summary>
    public const int MaxPriceRate = 1 << 28;

    /// <summary>The store's price buttons, in label order: the first two carry the jack price, the others the joker price.</summary>
    public Button[] cardsBtns = [];
    public Button[] JacksCardsBtns = [];
    public Button[] JokersCardsBtns = [];
    public GameObject? errorPanel;
    public Text? errorMessage;
    public GameObject? loadingPanel;
    public GameObject? storePanel;

    /// <summary>The gem request now on its way, if any; the store takes one at a time.</summary>
    private GemRequest? gemRequest;

    /// <summary>Handed from the balance check to <see cref="deductGems"/>: what to undo when the gems cannot be taken.</summary>
    private Purchase? purchaseToPay;

    private readonly HashSet<Button[]> boughtGroups = [];

    /// <summary>Paid cards still in the hand that the room's hand property does not hold (the master never hears of a purchase).</summary>
    private readonly List<string> boughtInHand = [];

    /// <summary>Purchases counted in <see cref="ownedCheatingCards"/> whose gems are not yet taken.</summary>
    private int unpaidPurchases;

    /// <summary>The back-end's gem calls, offered by the registered account.</summary>
    private static IMatchGems? Gems => MatchAccount.Current as IMatchGems;

    /// <summary>The two store cards of the jack group; every other card is priced and grouped as a joker.</summary>
    public static bool IsStoreJack(string cardName) => cardName is BoardCard.redJack2Name or BoardCard.blackJack2Name;

    /// <summary>Gems a card costs at a rate: twice the rate for a jack, three times for a joker.</summary>
    public static int PriceOf(string cardName, int rate) => (IsStoreJack(cardName) ? 2 : 3) * rate;

    /// <summary>Today's day of the year on the device's local calendar.</summary>
    public static int DayOfYear() => Time.Now.DayOfYear;

    /// <summary>
    /// The rate of today. A purchase made on any other day no longer counts: comparing for a later day alone would
    /// keep December's rate through the whole of January.
    /// </summary>
    public static int CurrentPriceRate()
    {
        var today = DayOfYear();
        if (Prefs.HasKey(FirstBuyAttemptKey) && Prefs.GetInt(FirstBuyAttemptKey, today) != today && Prefs.GetInt(PriceRateKey, 1) != 1)
        {
            Prefs.SetInt(PriceRateKey, 1);
            Prefs.Save();
        }
        return Math.Clamp(Prefs.GetInt(PriceRateKey, 1), 1, MaxPriceRate);
    }

    /// <summary>Writes today's prices on the store's buttons.</summary>
    public void refreshPriceUi()
    {
        var rate = CurrentPriceRate();
        for (var i = 0; i < cardsBtns.Length; i++)
        {
            var button = cardsBtns[i];
            if (button == null || button.Transform.ChildCount == 0) continue;
            if (button.Transform.GetChild(0).GameObject.GetComponentInChildren<Text>(includeInactive: true) is not { } label) continue;
            var text = Tallomir.Game.League.Name.coinsFormat((rate * (i < 2 ? 2 : 3)).ToString(CultureInfo.InvariantCulture));
            label.Value = text;
        }
    }

    /// <summary>A store button was pressed: checks the gem balance, then buys and delivers the card.</summary>
    public void buyCheatingCard(string cardName)
    {
        // One request at a time (the loading panel covers the store meanwhile), and only while the match runs:
        // gems paid before the deal or after the end would buy nothing.
        if (gemRequest != null || !gameStarted || isGameEnded) return;
        var group = IsStoreJack(cardName) ? JacksCardsBtns : JokersCardsBtns;
        if (boughtGroups.Contains(group)) return;
        var rate = CurrentPriceRate();
        errorPanel?.SetActive(false);
        loadingPanel?.SetActive(true);
        SetUsable(group, false);

        var request = Send(failure => Refused(group, failure));
        if (request == null) return;
        Gems!.GrantGems(GemsCurrency, 0, balance =>
        {
            if (!Answered(request)) return;
            var price = PriceOf(cardName, rate);
            if (balance < price)
            {
                loadingPanel?.SetActive(false);
                ShowStoreError(Localization.Get(LEKeys.InsufficientGems));
                SetUsable(group, true);
                return;
            }
            var purchase = new Purchase(cardName, group, rate,
                Prefs.HasKey(PriceRateKey) ? Prefs.GetInt(PriceRateKey) : null,
                Prefs.HasKey(FirstBuyAttemptKey) ? Prefs.GetInt(FirstBuyAttemptKey) : null);
            ownedCheatingCards++;
            unpaidPurchases++;
            boughtGroups.Add(group);
            storePanel?.SetActive(false);
            // Noted before the gems are asked for, so that a refusal finds the rate and day to put back.
            Book(purchase);
            purchaseToPay = purchase;
            deductGems(price, cardName);
        });
    }

    /// <summary>Takes the gems; once the back-end confirms, the card flies into the hand.</summary>
    public void deductGems(int gemsToDeduct, string neededCard)
    {
        var purchase = purchaseToPay;
        purchaseToPay = null;
        loadingPanel?.SetActive(true);
        var request = Send(failure => NotPaid(purchase, failure));
        if (request == null) return;
        // The purchase names its room, whose referee then admits the card; without a room it is a plain spend.
        var roomName = Photon?.CurrentRoom?.Name ?? "";
        Action<int> delivered = _ =>
        {
            if (IsDestroyed) return;
            var late = request.Failed;
            Answered(request);
            if (late)
            {
                // The refusal was not this request's after all, and the gems are gone: the card is due.
                PlatformLog.Sink($"store: the gems for {neededCard} were taken after the request was given up; delivering it");
                if (purchase != null) Rebook(purchase);
                errorPanel?.SetActive(false);
            }
            else if (purchase != null) unpaidPurchases--;
            // Kept on the device before it flies: an app closed now must still find the card it paid for.
            boughtInHand.Add(neededCard);
            SaveBoughtCards();
            if (gemRequest == null) loadingPanel?.SetActive(false);
            if (players.Length > 0) StartCoroutine(addCheatingCardToPlayer(players[0], getCardSpriteForName(neededCard)));
        };
        if (roomName.Length > 0) Gems!.DeductGemsForCard(GemsCurrency, gemsToDeduct, neededCard, roomName, delivered);
        else Gems!.DeductGems(GemsCurrency, gemsToDeduct, delivered);
    }

    /// <summary>Flies a bought card into a seat's hand; during the local player's turn it can be played at once.</summary>
    public IEnumerator addCheatingCardToPlayer(Player player, Sprite? cardSprite)
    {
        yield return FlyFromPile(player, cardSprite);
        var card = player.addCard(cardSprite);
        if (card != null && room != null && room.getCurrentPlayerIndex() == currentPlayerIndex) card.setCardDraggability(true);
    }

    private sealed record Purchase(string CardName, Button[] Group, int Rate, int? StoredRate, int? StoredDay);

    /// <summary>Today's purchase counts: the day is noted and the rate doubles.</summary>
    private void Book(Purchase purchase)
    {
        Prefs.SetInt(FirstBuyAttemptKey, DayOfYear());
        Prefs.SetInt(PriceRateKey, (int)Math.Min((long)purchase.Rate * 2, MaxPriceRate));
        Prefs.Save();
        refreshPriceUi();
    }

    /// <summary>The gems could not be taken: the card is not owed, the rate and day are as before, the group sells again.</summary>
    private void Unbook(Purchase purchase)
    {
        ownedCheatingCards--;
        unpaidPurchases--;
        boughtGroups.Remove(purchase.Group);
        Restore(PriceRateKey, purchase.StoredRate);
        Restore(FirstBuyAttemptKey, purchase.StoredDay);
        Prefs.Save();
        // A move made while the payment was out may have kept the group as sold.
        if (Prefs.HasKey(BoughtRoomKey)) SaveBoughtCards();
        refreshPriceUi();
        SetUsable(purchase.Group, true);
    }

    private void Rebook(Purchase purchase)
    {
        ownedCheatingCards++;
        boughtGroups.Add(purchase.Group);
        SetUsable(purchase.Group, false);
        storePanel?.SetActive(false);
        Book(purchase with { Rate = CurrentPriceRate() });
    }

    private static void Restore(string key, int? value)
    {
        if (value is { } v) Prefs.SetInt(key, v);
        else Prefs.DeleteKey(key);
    }

    private sealed class GemRequest(Action<string> onFailure)
    {
        public bool Answered;
        public bool Failed;
        public Action<string> OnFailure { get; } = onFailure;
    }

    /// <summary>
    /// Starts watching a request. The back-end calls back only on success; a failure shows up as a text in the
    /// facade's message channel, which nothing else in the match reads, so the store takes it and shows it.
    /// </summary>
    private GemRequest? Send(Action<string> onFailure)
    {
        var request = new GemRequest(onFailure);
        gemRequest = request;
        if (Gems is not { } gems)
        {
            request.Failed = true;
            gemRequest = null;
            onFailure(Localization.Get(LEKeys.InternetConnectionMessage));
            return null;
        }
        // A notice left from before would be taken for this request's failure; the match never shows it anyway.
        if (gems.serverMessage.Length > 0)
        {
            PlatformLog.Sink("store: an earlier notice was waiting and is dropped: " + gems.serverMessage);
            gems.serverMessage = "";
        }
        StartCoroutine(WatchGemRequest(request));
        return request;
    }

    private IEnumerator WatchGemRequest(GemRequest request)
    {
        while (!request.Answered)
        {
            if (Gems is { serverMessage.Length: > 0 } gems)
            {
                var text = gems.serverMessage;
                gems.serverMessage = "";
                request.Failed = true;
                if (gemRequest == request) gemRequest = null;
                request.OnFailure(text);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Marks the request answered; false when it had already been given up as failed, or the match is gone.</summary>
    private bool Answered(GemRequest request)
    {
        request.Answered = true;
        if (gemRequest == request) gemRequest = null;
        return !request.Failed && !IsDestroyed;
    }

    /// <summary>The balance could not be read: nothing was bought, the group sells again.</summary>
    private void Refused(Button[] group, string failure)
    {
        loadingPanel?.SetActive(false);
        SetUsable(group, true);
        ShowStoreError(failure);
    }

    /// <summary>The gems could not be taken: the purchase is undone and the store shows why.</summary>
    private void NotPaid(Purchase? purchase, string failure)
    {
        if (purchase != null) Unbook(purchase);
        loadingPanel?.SetActive(false);
        // The facade words a refused deduction for coins; in the store it is gems that are short.
        var text = failure == Localization.Get(LEKeys.InsufficientFunds) ? Localization.Get(LEKeys.InsufficientGems) : failure;
        ShowStoreError(text);
    }

    /// <summary>Shows a message (display-ready, as the localization and the facade give it) in the store's error panel, opening the store when it was closed.</summary>
    private void ShowStoreError(string text)
    {
        if (storePanel is { ActiveSelf: false } store)
        {
            // Through the screen's own toggle, so that the other windows make way.
            var ui = FindObjectOfType<GamePlaySceneUIController>();
            if (ui != null && ui.cardsStore == store) ui.onStoreButtonClicked();
            else store.SetActive(true);
        }
        if (errorMessage != null) errorMessage.Value = text;
        errorPanel?.SetActive(true);
    }

    private static void SetUsable(Button[] group, bool usable)
    {
        foreach (var button in group)
            if (button != null) button.Interactable = usable;
    }
}
