using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Match;

/// <summary>
/// The card store's window: each time it opens it shows the prices of the moment (a match can run past midnight,
/// when the rate starts again), the player's gems, and no longer the message or question of an earlier attempt.
/// Gems are spent only after the player said yes to the card and its price.
/// </summary>
public sealed class UICardStore : MonoBehaviour
{
    public GameManager? gameManager;

    /// <summary>The gem balance in the store's header.</summary>
    public Text? gemsText;

    /// <summary>The question asked before a card is bought, with the card's picture and its price.</summary>
    public GameObject? confirmPanel;
    public Image? confirmCard;
    public Text? confirmPrice;

    /// <summary>The card the question is about; null when none is asked.</summary>
    public string? pendingCard { get; private set; }

    private GameManager? Game => gameManager ?? GameManager.instance;

    protected override void OnEnable()
    {
        var game = Game;
        if (game == null) return;
        game.refreshPriceUi();
        game.errorPanel?.SetActive(false);
        CancelPurchase();
        ReadGems();
    }

    /// <summary>A card of the store was pressed: asks whether to buy it at today's price.</summary>
    public void AskToBuy(string cardName)
    {
        var game = Game;
        if (game == null) return;
        pendingCard = cardName;
        if (confirmCard != null) confirmCard.Sprite = game.getCardSpriteForName(cardName);
        if (confirmPrice != null)
        {
            var text = Tallomir.Game.League.Name.coinsFormat(GameManager.PriceOf(cardName, GameManager.CurrentPriceRate()).ToString(CultureInfo.InvariantCulture));
            confirmPrice.Value = text;
        }
        game.errorPanel?.SetActive(false);
        confirmPanel?.SetActive(true);
    }

    /// <summary>Yes: the purchase goes ahead (the balance is checked and the gems are taken).</summary>
    public void ConfirmPurchase()
    {
        var card = pendingCard;
        CancelPurchase();
        if (card != null) Game?.buyCheatingCard(card);
    }

    /// <summary>No: nothing is bought and nothing is spent.</summary>
    public void CancelPurchase()
    {
        pendingCard = null;
        confirmPanel?.SetActive(false);
    }

    /// <summary>Shows a gem balance in the header.</summary>
    public void ShowGems(int gems)
    {
        if (gemsText == null) return;
        gemsText.Value = Tallomir.Game.League.Name.coinsFormat(gems.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Reads the balance quietly: a failed read leaves the dots and takes nothing from a purchase on its way.</summary>
    private void ReadGems()
    {
        if (gemsText == null || MatchAccount.Current is not IMatchGems gems) return;
        gemsText.Value = "…";
        gems.ReadGems(balance =>
        {
            if (!IsDestroyed) ShowGems(balance);
        });
    }
}
