/*
 * Starts one host with overridden settings and checks through a player's calls that the overrides
 * reach the answers. Lists are given by index, as in GiftTable:0 and Catalogue:0, the usual .NET
 * configuration form.
 */
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Tests.Support;

namespace Tallomir.Services.Tests.Backend;

public class BackendSettingsTests
{
    [Fact]
    public async Task Settings_replace_the_title_data_catalogue_gift_table_and_starting_balances()
    {
        await using var host = await BackendHost.StartAsync(TestStores.Sqlite, new Dictionary<string, string?>
        {
            ["Backend:StartingCoins"] = "800",
            ["Backend:StartingGems"] = "3",
            ["Backend:TitleData:AdRe"] = "750",
            ["Backend:TitleData:LatestVersion"] = "2.5",
            ["Backend:GiftTable:0"] = "100",
            ["Backend:Catalogue:0:ItemId"] = "starter",
            ["Backend:Catalogue:0:PriceCurrency"] = "S0",
            ["Backend:Catalogue:0:Price"] = "500",
            ["Backend:Catalogue:0:Gems"] = "2",
        });
        using var player = await host.NewPlayerAsync("Configured");
        Assert.Equal((800, 3), (await player.Balance(), await player.Balance("G0")));

        var title = await player.Ok<GetTitleDataResult>((ok, fail) => player.Backend.GetTitleData(new GetTitleDataRequest { Keys = ["AdRe", "LatestVersion", "ShRe"] }, ok, fail));
        // ShRe is not in the settings, yet comes back as 1000: title data is merged key by key
        // over the defaults.
        Assert.Equal(new Dictionary<string, string> { ["AdRe"] = "750", ["LatestVersion"] = "2.5", ["ShRe"] = "1000" }, title.Data);

        var catalogue = await player.Ok<GetCatalogItemsResult>((ok, fail) => player.Backend.GetCatalogItems(new GetCatalogItemsRequest(), ok, fail));
        // Single shows that a configured catalogue replaces the default packs instead of joining
        // them.
        Assert.Equal("starter", Assert.Single(catalogue.Catalog).ItemId);

        var gift = (await player.Script(ServerScriptNames.GiveDailyGift)).FunctionResult!.Value;
        // The configured gift is 100, so the balance becomes 800 + 100 = 900.
        Assert.Equal((100, 900), (gift.GetProperty("amount").GetInt32(), gift.GetProperty("balance").GetInt32()));
    }
}
