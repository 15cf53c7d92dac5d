/*
 * Builds the shop sheet once and leaves the menu a delegate for filling it. Build makes the frame,
 * the balance badge, the grid and the notice for an empty shop, then stores the badge's text and
 * showShopItems on the menu. Each call of showShopItems runs Fill, which clears the grid and lays
 * out the priced packs through Card. A card's button leads back to the menu's BuyShopItem with its
 * item. The direction is captured at build time and holds for later fills.
 */
using System.Globalization;
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Game.Shell;
using Tallomir.Services.Contracts.Backend;
using NameService = Tallomir.Game.League.Name;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The shop overlay: the coin balance, and the catalogue's packs as cards (what the pack holds, with its picture,
/// and a gold price button with the currency it is paid in), three to a row.
/// </summary>
public static class ShopOverlayBuilder
{
    private const int Columns = 3;
    private static readonly Vector2 CardSize = new(270, 176);

    public static GameObject Build(RectTransform canvas, UIManagerMainMenu menu, bool rtl)
    {
        var (root, panel, close) = Widgets.Sheet(canvas, "MainMenu_shopScreen", new Vector2(960, 600), ShellText.Localized(LEKeys.Shop), rtl);
        close.OnClick.AddListener(() => menu.ShowMainMenu_shopScreen(false));
        var pictures = ShellPictures.Default;
        menu.shopCoinsText = Widgets.CurrencyBadge(panel, "Balance", new Vector2(rtl ? 1f : 0f, 1f), new Vector2(rtl ? -150 : 150, -44), 240, pictures.Coin, null, rtl);
        // Room for two full rows, each card with 24 of spacing: 3 * 294 = 882 wide and 2 * 200 =
        // 400 high, inside the 960 by 600 sheet.
        var grid = Widgets.Box(panel, "Packs", new Vector2(0.5f, 0.5f), new Vector2(0, -36), new Vector2(Columns * (CardSize.X + 24), 2 * (CardSize.Y + 24)));
        var empty = Widgets.Label(panel, "Empty", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(700, 40), MenuText.Get(MenuText.NoPacks), 22, Widgets.TextMuted);
        menu.showShopItems = items => Fill(grid, empty.GameObject, items, menu, rtl);
        return root;
    }

    private static void Fill(RectTransform grid, GameObject empty, IReadOnlyList<CatalogItem> items, UIManagerMainMenu menu, bool rtl)
    {
        // Goes from the last child to the first, so a removal cannot shift the children still to
        // be visited.
        for (var i = grid.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(grid.GetChild(i).GameObject);
        // Packs without a price are dropped before the limit of six is applied, so they take up no
        // place. Card relies on this filter when it reads the price.
        var shown = items.Where(i => UIManagerMainMenu.PriceOf(i) != null).Take(Columns * 2).ToList();
        empty.SetActive(shown.Count == 0);
        for (var n = 0; n < shown.Count; n++)
        {
            var column = n % Columns;
            var row = n / Columns;
            // A short last row is centred by its own count: with five packs the first row stands
            // at -294, 0 and 294, the second at -147 and 147.
            var inRow = Math.Min(Columns, shown.Count - row * Columns);
            var x = (column - (inRow - 1) / 2f) * (CardSize.X + 24) * (rtl ? -1 : 1);
            // Up to three packs make one row in the middle; with more, the rows lie at 100 and
            // -100.
            var y = shown.Count > Columns ? (row == 0 ? 1 : -1) * (CardSize.Y + 24) / 2f : 0;
            Card(grid, shown[n], new Vector2(x, y), menu);
        }
    }

    private static void Card(RectTransform grid, CatalogItem item, Vector2 position, UIManagerMainMenu menu)
    {
        var pictures = ShellPictures.Default;
        var card = Widgets.Box(grid, item.ItemId, new Vector2(0.5f, 0.5f), position, CardSize);
        Widgets.Picture(card, pictures.Card, sliced: true);
        // A currency the pack does not list counts as zero and adds nothing to the amount below.
        var gems = item.BundledVirtualCurrencies.TryGetValue(BackendCurrencies.Gems, out var gemCount) ? gemCount : 0;
        var coins = item.BundledVirtualCurrencies.TryGetValue(BackendCurrencies.Coins, out var coinCount) ? coinCount : 0;
        // A pack that holds both currencies shows the coin.
        var main = coins > 0 ? pictures.Coin : GamePlayLook.Ui(UiArt.Gem);
        Widgets.Picture(card, "Picture", new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(62, 62), main, preserveAspect: true);
        // The picture says which currency; the amount stands alone, as the badges show it.
        var holds = new List<string>();
        if (coins > 0) holds.Add(NameService.coinsFormat(coins.ToString(CultureInfo.InvariantCulture)));
        if (gems > 0) holds.Add(NameService.coinsFormat(gems.ToString(CultureInfo.InvariantCulture)));
        var amount = Widgets.Label(card, "Holds", new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(CardSize.X - 20, 32), string.Join(" + ", holds), 26,
            Widgets.GoldText, bold: true);
        amount.ArabicDigits = false;
        // Throws for an item without a price, so a new caller has to filter as Fill does.
        var (currency, price) = UIManagerMainMenu.PriceOf(item)!.Value;
        var buy = Widgets.Button(card, "Buy", new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(190, 52), "", () => menu.BuyShopItem(item));
        // Any currency other than gems is shown as coins. The picture stays left of the price in
        // both languages.
        Widgets.Picture(buy.RectTransform, "Currency", new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(34, 34),
            currency == BackendCurrencies.Gems ? GamePlayLook.Ui(UiArt.Gem) : pictures.Coin, preserveAspect: true);
        Widgets.Label(buy.RectTransform, "Price", new Vector2(0.5f, 0.5f), new Vector2(16, 0), new Vector2(130, 44),
            NameService.coinsFormat(price.ToString(CultureInfo.InvariantCulture)), 24, Widgets.TextDark, bold: true);
    }
}
