using System.Globalization;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Services.Contracts.Backend;

namespace Tallomir.Game.Shell;

/// <summary>The shop overlay: the coin balance and the catalogue's packs, bought with coins or gems on the back-end.</summary>
public sealed partial class UIManagerMainMenu
{
    /// <summary>The shop's coin text.</summary>
    public Text? shopCoinsText;

    /// <summary>Fills the shop's rows with the packs on offer; set by the shop's builder.</summary>
    public Action<IReadOnlyList<CatalogItem>>? showShopItems;

    /// <summary>The packs the catalogue offers, in its order.</summary>
    public static IReadOnlyList<CatalogItem> shopItems => catalogue;

    public void ShowMainMenu_shopScreen(bool state)
    {
        UpdateShopItems();
        Overlay(screenIds.MainMenu_shopScreen, state);
    }

    /// <summary>The coin balance as the back-end has it, written into the shop.</summary>
    public void UpdateShopItems()
    {
        showShopItems?.Invoke(catalogue);
        Facade.getUserShopData(data =>
        {
            if (shopCoinsText != null && !shopCoinsText.IsDestroyed) shopCoinsText.Value = data.userQuinrows.ToString(CultureInfo.InvariantCulture);
        });
    }

    /// <summary>The one price of a pack: its coin price when it has one, else its gem price.</summary>
    public static (string Currency, int Price)? PriceOf(CatalogItem item)
    {
        foreach (var currency in new[] { BackendCurrencies.Coins, BackendCurrencies.Gems })
            if (item.VirtualCurrencyPrices.TryGetValue(currency, out var price)) return (currency, price);
        return null;
    }

    /// <summary>Buys a pack at the price shown; the congratulation names what came in.</summary>
    public void BuyShopItem(CatalogItem item)
    {
        if (PriceOf(item) is not { } price) return;
        Facade.PurchasePack(item.ItemId, price.Currency, price.Price, balances =>
        {
            if (IsDestroyed) return;
            var gems = item.BundledVirtualCurrencies.ContainsKey(BackendCurrencies.Gems);
            ShowTimedMessage(Localization.Get(gems ? LEKeys.GemsCongrats : LEKeys.CoinsCongrats));
            ShowMainMenuStatistics(true, true);
            UpdateShopItems();
        });
    }
}
