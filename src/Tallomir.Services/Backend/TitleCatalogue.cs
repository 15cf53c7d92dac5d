/*
 * Builds the game's title data, reward amounts, gift table and shop items from the settings, and
 * refuses to be constructed when a value breaks a rule. The constructor does all the checking,
 * through Reward and ToItem, so later readers need not repeat it. The properties have no setters,
 * and the rewards are parsed once, from the merged title data. Select is the lookup for clients
 * that ask for some or all of the title data.
 */
using System.Globalization;
using System.Reflection;
using Tallomir.Services.Contracts.Backend;

namespace Tallomir.Services.Backend;

/// <summary>The title data, the gift table and the catalogue, fixed from the settings when the service starts.</summary>
public sealed class TitleCatalogue
{
    public TitleCatalogue(BackendSettings settings)
    {
        // Defaults go in first and the settings are written over them, so a deployment may
        // override one key and keep the rest.
        var data = new Dictionary<string, string>(BackendSettings.DefaultTitleData(BuildVersion), StringComparer.Ordinal);
        foreach (var (key, value) in settings.TitleData) data[key] = value;
        TitleData = data;
        // Rewards are read after the merge, so an overridden "ConRe" changes both the title data
        // clients see and the amount paid.
        ConnectReward = Reward(data, "ConRe");
        ShareReward = Reward(data, "ShRe");
        VideoReward = Reward(data, "AdRe");

        // An empty table in the settings means the default one, not a game without gifts.
        GiftEntries = (settings.GiftTable.Count > 0 ? settings.GiftTable : BackendSettings.DefaultGiftTable).ToArray();
        // The set drops repeats and the list keeps them: entries 10, 10, 50 give the set {10, 50},
        // while a draw from the list has 10 twice as likely as 50.
        GiftTable = GiftEntries.ToHashSet();
        if (GiftTable.Any(a => a <= 0)) throw new InvalidOperationException("Backend:GiftTable holds only positive amounts.");

        var items = settings.Catalogue.Count > 0 ? settings.Catalogue : BackendSettings.DefaultCatalogue;
        // ToDictionary throws on a repeated item id, so two items with one id stop the
        // construction. Ids are compared by exact case.
        Items = items.Select(ToItem).ToDictionary(i => i.ItemId, StringComparer.Ordinal);
    }

    /// <summary>The version this build carries (the informational version, a plain decimal).</summary>
    public static string BuildVersion =>
        typeof(TitleCatalogue).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0";

    public IReadOnlyDictionary<string, string> TitleData { get; }
    public int ConnectReward { get; }
    public int ShareReward { get; }
    public int VideoReward { get; }
    public IReadOnlySet<int> GiftTable { get; }

    /// <summary>The gift table's entries, each equally likely: an amount that stands n times is n times as likely.</summary>
    public IReadOnlyList<int> GiftEntries { get; }
    public IReadOnlyDictionary<string, CatalogItem> Items { get; }

    /// <summary>
    /// Null keys return a copy of everything; unknown keys are left out silently. Distinct is
    /// needed because ToDictionary throws when a key comes twice.
    /// </summary>
    public Dictionary<string, string> Select(IEnumerable<string>? keys) =>
        keys == null
            ? new Dictionary<string, string>(TitleData, StringComparer.Ordinal)
            : keys.Where(TitleData.ContainsKey).Distinct().ToDictionary(k => k, k => TitleData[k], StringComparer.Ordinal);

    private static int Reward(IReadOnlyDictionary<string, string> data, string key)
    {
        // NumberStyles.None accepts digits alone: "250" passes, while "-5", "+5", "1,000" and "
        // 250" throw.
        if (!int.TryParse(data[key], NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < 0)
            throw new InvalidOperationException($"Backend:TitleData:{key} must be a whole number of coins.");
        return value;
    }

    private static CatalogItem ToItem(CatalogueItemSettings item)
    {
        // An item may be free, since a price of 0 passes, but it must contain something. The sum
        // is taken as long, so two large int amounts cannot overflow.
        if (string.IsNullOrWhiteSpace(item.ItemId) || item.Price < 0 || item.Coins < 0 || item.Gems < 0
            || item.PriceCurrency is not (BackendCurrencies.Coins or BackendCurrencies.Gems) || item.Coins + (long)item.Gems == 0)
            throw new InvalidOperationException($"Backend:Catalogue item '{item.ItemId}' needs an id, a price in S0 or G0 and some coins or gems.");
        // Only currencies with an amount above zero are listed, so a coin pack has no gem entry at
        // all instead of one with 0.
        var bundle = new Dictionary<string, int>(StringComparer.Ordinal);
        if (item.Coins > 0) bundle[BackendCurrencies.Coins] = item.Coins;
        if (item.Gems > 0) bundle[BackendCurrencies.Gems] = item.Gems;
        return new CatalogItem
        {
            ItemId = item.ItemId,
            ItemClass = item.ItemClass,
            DisplayName = item.DisplayName,
            Description = item.Description,
            VirtualCurrencyPrices = new Dictionary<string, int>(StringComparer.Ordinal) { [item.PriceCurrency] = item.Price },
            BundledVirtualCurrencies = bundle,
        };
    }
}
