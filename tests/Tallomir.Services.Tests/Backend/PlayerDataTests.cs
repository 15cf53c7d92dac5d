/*
 * Checks what players may store in the back-end and what they and others may read back: user data,
 * statistics, avatar and combined profile reads. Every test starts its own BackendHost, creates
 * players on it and sends requests through a TestClient, where Ok yields the answer of a call that
 * must succeed and Fails the error of one that must be refused. The theories fed by
 * TestStores.Kinds repeat the same steps for each store kind; the other tests use Sqlite alone.
 */
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Tests.Support;

namespace Tallomir.Services.Tests.Backend;

public class PlayerDataTests
{
    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Another_player_reads_only_public_user_data(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        using var owner = await host.NewPlayerAsync("Owner");
        using var other = await host.NewPlayerAsync("Other");

        // No Permission is sent, so these keys show the default, which the owner's own read below
        // finds to be private.
        await owner.Ok<EmptyResult>((ok, fail) => owner.Backend.UpdateUserData(new UpdateUserDataRequest
        {
            Data = new() { ["ThisIsGuest"] = "private-value", ["Country"] = "EG", ["GftDat"] = "1800000000.5" },
        }, ok, fail));
        // Permission applies to the whole request, so the public key needs a call of its own. This
        // second write adds to the first: the owner then reads back four keys, not one.
        await owner.Ok<EmptyResult>((ok, fail) => owner.Backend.UpdateUserData(new UpdateUserDataRequest
        {
            Data = new() { ["OnlineState"] = "2027-01-15T10:00:00Z" },
            Permission = UserDataPermissions.Public,
        }, ok, fail));

        var mine = await owner.Ok<GetUserDataResult>((ok, fail) => owner.Backend.GetUserData(new GetUserDataRequest(), ok, fail));
        Assert.Equal(["Country", "GftDat", "OnlineState", "ThisIsGuest"], mine.Data.Keys.Order());
        Assert.Equal(UserDataPermissions.Private, mine.Data["Country"].Permission);

        var theirs = await other.Ok<GetUserDataResult>((ok, fail) => other.Backend.GetUserData(new GetUserDataRequest { PlayerId = owner.PlayerId }, ok, fail));
        // Assert.Single both proves that the three private keys are left out and hands back the
        // remaining entry.
        var item = Assert.Single(theirs.Data);
        Assert.Equal(("OnlineState", "2027-01-15T10:00:00Z", UserDataPermissions.Public), (item.Key, item.Value.Value, item.Value.Permission));

        // The combined read is a second way to the same data, so it must apply the same filter:
        // public keys only, and account info without the device.
        var combined = await other.Ok<GetPlayerCombinedInfoResult>((ok, fail) => other.Backend.GetPlayerCombinedInfo(new GetPlayerCombinedInfoRequest
        {
            PlayerId = owner.PlayerId,
            InfoRequestParameters = new() { GetUserData = true, GetUserAccountInfo = true },
        }, ok, fail));
        Assert.Equal(["OnlineState"], combined.InfoResultPayload.UserData!.Keys);
        Assert.Null(combined.InfoResultPayload.AccountInfo!.DeviceInfo);
        // Another player's currencies are refused as an error for the whole request, not returned
        // as an empty part.
        var balances = await other.Fails<GetPlayerCombinedInfoResult>((ok, fail) => other.Backend.GetPlayerCombinedInfo(new GetPlayerCombinedInfoRequest
        {
            PlayerId = owner.PlayerId,
            InfoRequestParameters = new() { GetUserVirtualCurrency = true },
        }, ok, fail));
        Assert.Equal(BackendErrorCodes.NotAllowed, balances.Error);

        // A request that only removes keys is valid without Data, unlike the wholly empty request
        // in RefusedWrites.
        await owner.Ok<EmptyResult>((ok, fail) => owner.Backend.UpdateUserData(new UpdateUserDataRequest { KeysToRemove = ["OnlineState"] }, ok, fail));
        Assert.Empty((await other.Ok<GetUserDataResult>((ok, fail) => other.Backend.GetUserData(new GetUserDataRequest { PlayerId = owner.PlayerId }, ok, fail))).Data);
    }

    /// <summary>
    /// Each row breaks one rule and is otherwise plain, so a refusal points to that rule: eleven
    /// keys (k0 to k10), a key with a space and an exclamation mark, a value of 10,001 characters,
    /// an unknown permission, and a request with nothing to do.
    /// </summary>
    public static TheoryData<UpdateUserDataRequest> RefusedWrites => new()
    {
        new UpdateUserDataRequest { Data = Enumerable.Range(0, 11).ToDictionary(i => "k" + i, _ => "v") },
        new UpdateUserDataRequest { Data = new() { ["bad key!"] = "v" } },
        new UpdateUserDataRequest { Data = new() { ["big"] = new string('x', 10_001) } },
        new UpdateUserDataRequest { Data = new() { ["k"] = "v" }, Permission = "Everyone" },
        new UpdateUserDataRequest(),
    };

    [Theory]
    [MemberData(nameof(RefusedWrites))]
    public async Task User_data_writes_outside_the_limits_are_refused(UpdateUserDataRequest request)
    {
        await using var host = await BackendHost.StartAsync(TestStores.Sqlite);
        using var player = await host.NewPlayerAsync("Limited");
        var refusal = await player.Fails<EmptyResult>((ok, fail) => player.Backend.UpdateUserData(request, ok, fail));
        Assert.Equal(BackendErrorCodes.InvalidParams, refusal.Error);
        // A refused request must leave nothing behind; the row with eleven keys, for instance, may
        // not store the first few before it fails.
        Assert.Empty((await player.Ok<GetUserDataResult>((ok, fail) => player.Backend.GetUserData(new GetUserDataRequest(), ok, fail))).Data);
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Statistics_take_only_what_a_client_may_write(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        using var player = await host.NewPlayerAsync("Statistician");
        // Two writable names go in one request first, so the refusals below cannot come from
        // statistics writes failing in general.
        await player.Ok<EmptyResult>((ok, fail) => player.Backend.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest
        {
            Statistics = [new() { StatisticName = "Warning", Value = 31 }, new() { StatisticName = "Pause", Value = 2 }],
        }, ok, fail));
        var stats = await player.Statistics();
        Assert.Equal((31, 2), (stats["Warning"], stats["Pause"]));

        foreach (var name in (string[])["S0I", "S0IEG", "Jackpot"])
        {
            // Each name is sent alone, so the error belongs to that name and not to a neighbour in
            // the same request.
            var refused = await player.Fails<EmptyResult>((ok, fail) => player.Backend.UpdatePlayerStatistics(
                new UpdatePlayerStatisticsRequest { Statistics = [new() { StatisticName = name, Value = 1_000_000 }] }, ok, fail));
            Assert.Equal(BackendErrorCodes.StatisticNotWritable, refused.Error);
        }
        // S0I still shows the starting 5000 and not the 1,000,000 sent, so the refusal came
        // without a write.
        Assert.Equal(5000, (await player.Statistics())["S0I"]);
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Combined_read_holds_account_currencies_title_data_statistics_and_profile(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        using var player = await host.NewPlayerAsync("Combined", country: "SA");
        await player.Ok<EmptyResult>((ok, fail) => player.Backend.UpdateAvatarUrl(new UpdateAvatarUrlRequest { ImageUrl = "LocalTallomirAvatar_3" }, ok, fail));
        // The refused address comes after a valid one, so the profile check below also shows that
        // a refusal keeps the earlier avatar.
        var bad = await player.Fails<EmptyResult>((ok, fail) => player.Backend.UpdateAvatarUrl(new UpdateAvatarUrlRequest { ImageUrl = "javascript://alert(1)" }, ok, fail));
        Assert.Equal(BackendErrorCodes.InvalidParams, bad.Error);

        var info = await player.Ok<GetPlayerCombinedInfoResult>((ok, fail) => player.Backend.GetPlayerCombinedInfo(new GetPlayerCombinedInfoRequest
        {
            PlayerId = player.PlayerId,
            InfoRequestParameters = new()
            {
                GetUserAccountInfo = true, GetUserInventory = true, GetUserVirtualCurrency = true, GetUserData = true,
                GetTitleData = true, GetPlayerStatistics = true, GetPlayerProfile = true,
            },
        }, ok, fail));
        var p = info.InfoResultPayload;
        Assert.Equal("Combined", p.AccountInfo!.TitleDisplayName);
        Assert.Equal(5000, p.UserVirtualCurrency!["S0"]);
        // Ordinal order puts capitals before small letters, so ShRe comes before androidPushId and
        // shareAndroidLink before shareiOSLink. A culture-aware sort could order them otherwise
        // and break the comparison.
        Assert.Equal(["AdRe", "ConRe", "LatestVersion", "ShRe", "androidPushId", "shareAndroidLink", "shareiOSLink"], p.TitleData!.Keys.Order(StringComparer.Ordinal));
        Assert.All((string[])["AdRe", "ConRe", "ShRe"], key => Assert.True(int.TryParse(p.TitleData[key], out _)));
        Assert.Equal("1.0", p.TitleData["LatestVersion"]);
        Assert.Equal(("LocalTallomirAvatar_3", "SA", "Combined"), (p.PlayerProfile!.AvatarUrl, p.PlayerProfile.Locations[0].CountryCode, p.PlayerProfile.DisplayName));
        // The country code is appended to the statistic's name: S0I for a player from SA becomes
        // S0ISA, with the same starting 5000.
        Assert.Contains(p.PlayerStatistics!, s => s.StatisticName == "S0ISA" && s.Value == 5000);
        // User data was asked for but never written, so it must come back as an empty set; a null
        // here would fail the assertion.
        Assert.Empty(p.UserData!);

        var unknown = await player.Fails<GetPlayerProfileResult>((ok, fail) => player.Backend.GetPlayerProfile(new GetPlayerProfileRequest { PlayerId = "00000000000000AA" }, ok, fail));
        Assert.Equal(BackendErrorCodes.AccountNotFound, unknown.Error);
    }

    [Fact]
    public async Task The_country_setting_overrides_the_clients_region()
    {
        await using var host = await BackendHost.StartAsync(TestStores.Sqlite, new Dictionary<string, string?> { ["Backend:CountryOverride"] = "MA" });
        // The client reports FR while the host is set to MA, so the two sources disagree and the
        // result shows which one wins.
        using var player = await host.NewPlayerAsync("Moroccan", country: "FR");
        var profile = await player.Ok<GetPlayerProfileResult>((ok, fail) => player.Backend.GetPlayerProfile(new GetPlayerProfileRequest(), ok, fail));
        Assert.Equal("MA", profile.PlayerProfile.Locations.Single().CountryCode);
        // The override must reach the per-country statistic too, not just the profile: the entry
        // is S0IMA.
        Assert.Equal(5000, (await player.Statistics())["S0IMA"]);
    }
}
