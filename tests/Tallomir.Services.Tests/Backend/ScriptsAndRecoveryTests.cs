using System.Globalization;
using System.Net;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Tests.Support;

namespace Tallomir.Services.Tests.Backend;

public class ScriptsAndRecoveryTests
{
    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task The_server_scripts_grant_their_rewards_only_when_due(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        using var player = await host.NewPlayerAsync("Scripted");

        host.Time.Advance(TimeSpan.FromMilliseconds(250));
        var stamp = await player.Script(ServerScriptNames.GetServerStamp);
        Assert.Equal(1_800_000_000.25, stamp.FunctionResult!.Value.GetDouble());

        Assert.Equal(BackendErrorCodes.GrantNotDue, (await player.ScriptFails(ServerScriptNames.GiveConnectReward)).Error);
        await player.Ok<LinkSocialAccountResult>((ok, fail) => player.Backend.LinkSocialAccount(new() { AccessToken = host.Social.Register("s-script", "S") }, ok, fail));
        Assert.Equal(5000, (await player.Script(ServerScriptNames.GiveConnectReward)).FunctionResult!.Value.GetInt32());
        Assert.Equal(BackendErrorCodes.GrantNotDue, (await player.ScriptFails(ServerScriptNames.GiveConnectReward)).Error);

        Assert.Equal("1000", (await player.Script(ServerScriptNames.GiveShareReward)).FunctionResult!.Value.GetRawText());
        Assert.Equal(BackendErrorCodes.GrantNotDue, (await player.ScriptFails(ServerScriptNames.GiveShareReward)).Error);
        Assert.Equal(11_000, await player.Balance());

        Assert.Equal(BackendErrorCodes.ServerScriptNotFound, (await player.ScriptFails("GiveMeCoins")).Error);
        await EconomyTests.AssertLedgerExplainsBalances(host);
    }

    [Fact]
    public async Task Every_answer_carries_the_services_clock_in_its_Date_header()
    {
        await using var host = await BackendHost.StartAsync(TestStores.Sqlite);
        host.Time.Advance(TimeSpan.FromDays(3));
        using var http = new HttpClient { BaseAddress = host.Services.BaseAddress };
        var answer = await http.PostAsync(BackendRoutes.GetTitleData, new StringContent("{}"));
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        Assert.Equal(host.Time.GetUtcNow().ToString("R", CultureInfo.InvariantCulture), answer.Headers.Date!.Value.ToString("R", CultureInfo.InvariantCulture));
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task The_recovery_link_sets_a_new_password_once(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        using var player = await host.NewPlayerAsync("Forgetful");
        await player.Ok<AddUsernamePasswordResult>((ok, fail) => player.Backend.AddUsernamePassword(
            new() { Username = player.PlayerId, Email = "forgetful@example.org", Password = "old password" }, ok, fail));

        // Unknown addresses get the same answer and no mail.
        await player.Ok<EmptyResult>((ok, fail) => player.Backend.SendAccountRecoveryEmail(new() { Email = "stranger@example.org" }, ok, fail));
        await player.Ok<EmptyResult>((ok, fail) => player.Backend.SendAccountRecoveryEmail(new() { Email = "Forgetful@example.org" }, ok, fail));
        var outbox = Path.Combine(host.Options.DataFolder, "outbox");
        var mail = File.ReadAllText(Directory.GetFiles(outbox).Single());
        Assert.Contains("To: forgetful@example.org", mail);
        var link = mail.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith("http", StringComparison.Ordinal));
        Assert.StartsWith(host.Services.BaseAddress + BackendRoutes.ResetPasswordPage + "?token=", link);
        var token = link.Split("token=")[1];

        using var browser = new HttpClient();
        var page = await browser.GetAsync(link);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("name=\"password\"", await page.Content.ReadAsStringAsync());
        Assert.Equal("no-referrer", page.Headers.GetValues("Referrer-Policy").Single());

        var form = (string password, string confirm) => new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token, ["password"] = password, ["confirm"] = confirm });
        var resetAddress = new Uri(host.Services.BaseAddress, BackendRoutes.ResetPasswordPage);
        Assert.Equal(HttpStatusCode.BadRequest, (await browser.PostAsync(resetAddress, form("new password", "other password"))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await browser.PostAsync(resetAddress, form("short", "short"))).StatusCode);
        var done = await browser.PostAsync(resetAddress, form("new password", "new password"));
        Assert.Equal(HttpStatusCode.OK, done.StatusCode);
        Assert.Contains("Password changed", await done.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.NotFound, (await browser.PostAsync(resetAddress, form("third password", "third password"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await browser.GetAsync(link)).StatusCode);

        // The old session ended with the reset; the new password logs in, the old one no longer does.
        host.Time.Advance(TimeSpan.FromSeconds(6));
        Assert.Equal(BackendErrorCodes.NotAuthenticated, (await player.AddFails("S0", 0)).Error);
        var old = await player.Fails<LoginResult>((ok, fail) => player.Backend.LoginWithEmailAddress(new() { Email = "forgetful@example.org", Password = "old password" }, ok, fail));
        Assert.Equal(BackendErrorCodes.InvalidUsernameOrPassword, old.Error);
        await player.Ok<LoginResult>((ok, fail) => player.Backend.LoginWithEmailAddress(new() { Email = "forgetful@example.org", Password = "new password" }, ok, fail));
    }

    [Fact]
    public async Task A_recovery_link_expires_and_mails_are_spaced()
    {
        await using var host = await BackendHost.StartAsync(TestStores.Sqlite, new Dictionary<string, string?> { ["Backend:PublicBaseAddress"] = "https://play.tallomir.test/" });
        using var player = await host.NewPlayerAsync("Late");
        await player.Ok<AddUsernamePasswordResult>((ok, fail) => player.Backend.AddUsernamePassword(
            new() { Username = player.PlayerId, Email = "late@example.org", Password = "old password" }, ok, fail));
        await player.Ok<EmptyResult>((ok, fail) => player.Backend.SendAccountRecoveryEmail(new() { Email = "late@example.org" }, ok, fail));
        await player.Ok<EmptyResult>((ok, fail) => player.Backend.SendAccountRecoveryEmail(new() { Email = "late@example.org" }, ok, fail));
        var outbox = Path.Combine(host.Options.DataFolder, "outbox");
        var link = File.ReadAllText(Directory.GetFiles(outbox).Single()).Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith("http", StringComparison.Ordinal));
        Assert.StartsWith("https://play.tallomir.test/backend/reset-password?token=", link);

        host.Time.Advance(TimeSpan.FromSeconds(3601));
        using var browser = new HttpClient();
        var page = await browser.GetAsync(new Uri(host.Services.BaseAddress, new Uri(link).PathAndQuery));
        Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
        Assert.Contains("expired", await page.Content.ReadAsStringAsync());
    }
}
