/*
 * Exercises the server scripts, the clock shown in answers and password recovery by mailed link,
 * against a real host with a clock that the tests move by hand. Each test starts its own
 * BackendHost, so the accounts, the outbox folder and the clock are not shared between tests. The
 * recovery tests follow one path: add an email and password, ask for a mail, await
 * RecoveryMailsAsync, then read the mail from the outbox or from HeldMailer. That wait matters
 * because the answer to an ask comes before the mail work is done.
 */
using Microsoft.Extensions.DependencyInjection;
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

        // The stamp counts seconds with a fraction, so 250 ms on the fake clock must show as .25.
        // That fraction is exact in binary, which lets the next assertion compare doubles without
        // a tolerance.
        host.Time.Advance(TimeSpan.FromMilliseconds(250));
        var stamp = await player.Script(ServerScriptNames.GetServerStamp);
        Assert.Equal(1_800_000_000.25, stamp.FunctionResult!.Value.GetDouble());

        // Asked in three states: refused before a social account is linked, paid once after the
        // link, and refused again because the reward was already given.
        Assert.Equal(BackendErrorCodes.GrantNotDue, (await player.ScriptFails(ServerScriptNames.GiveConnectReward)).Error);
        await player.Ok<LinkSocialAccountResult>((ok, fail) => player.Backend.LinkSocialAccount(new() { AccessToken = host.Social.Register("s-script", "S") }, ok, fail));
        Assert.Equal(5000, (await player.Script(ServerScriptNames.GiveConnectReward)).FunctionResult!.Value.GetInt32());
        Assert.Equal(BackendErrorCodes.GrantNotDue, (await player.ScriptFails(ServerScriptNames.GiveConnectReward)).Error);

        // No share was recorded for the linked account: nothing is paid for one (see RewardTests).
        Assert.Equal(BackendErrorCodes.GrantNotDue, (await player.ScriptFails(ServerScriptNames.GiveShareReward)).Error);
        // 5,000 coins of a new account plus the 5,000 connect reward; a second connect reward or a
        // paid share would raise the sum.
        Assert.Equal(10_000, await player.Balance());

        // An unknown script name has its own error code, so a caller can tell it from a known
        // script whose reward is not due.
        Assert.Equal(BackendErrorCodes.ServerScriptNotFound, (await player.ScriptFails("GiveMeCoins")).Error);
        // Runs last so that it covers the grants and refusals above.
        await EconomyTests.AssertLedgerExplainsBalances(host);
    }

    [Fact]
    public async Task Every_answer_carries_the_services_clock_in_its_Date_header()
    {
        await using var host = await BackendHost.StartAsync(TestStores.Sqlite);
        // Moves the services' clock well away from where it started, so a Date header taken from
        // another clock, or fixed at start, would not match.
        host.Time.Advance(TimeSpan.FromDays(3));
        using var http = new HttpClient { BaseAddress = host.Services.BaseAddress };
        // Sent without a session on purpose: the 401 shows that refused requests carry the header
        // too.
        var answer = await http.PostAsync(BackendRoutes.GetTitleData, new StringContent("{}"));
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        // The header holds whole seconds only. Formatting both sides with "R" drops any fraction
        // from the fake clock before they are compared.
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
        // Written with a capital F, unlike the stored address: the lookup ignores case, and the
        // mail goes to the address as it was registered.
        await player.Ok<EmptyResult>((ok, fail) => player.Backend.SendAccountRecoveryEmail(new() { Email = "Forgetful@example.org" }, ok, fail));
        // The mail is produced after the answer, so reading the outbox without this wait could
        // find it empty.
        await host.RecoveryMailsAsync();
        var outbox = Path.Combine(host.Options.DataFolder, "outbox");
        // Single also proves that the stranger's request left no mail: two asks, one file.
        var mail = File.ReadAllText(Directory.GetFiles(outbox).Single());
        Assert.Contains("To: forgetful@example.org", mail);
        // Trim removes a carriage return that splitting on the line feed would leave at the end of
        // the link, and so of the token.
        var link = mail.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith("http", StringComparison.Ordinal));
        Assert.StartsWith(host.Services.BaseAddress + BackendRoutes.ResetPasswordPage + "?token=", link);
        var token = link.Split("token=")[1];

        using var browser = new HttpClient();
        // Opening the link only shows the form. It does not use up the token, since the posts
        // below still need it.
        var page = await browser.GetAsync(link);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("name=\"password\"", await page.Content.ReadAsStringAsync());
        // The token is part of the page's address, and this policy stops the browser from passing
        // that address on in a Referer header.
        Assert.Equal("no-referrer", page.Headers.GetValues("Referrer-Policy").Single());

        var form = (string password, string confirm) => new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token, ["password"] = password, ["confirm"] = confirm });
        var resetAddress = new Uri(host.Services.BaseAddress, BackendRoutes.ResetPasswordPage);
        // The two rejected forms, one with differing passwords and one too short, must leave the
        // token usable: the post after them succeeds with the same one.
        Assert.Equal(HttpStatusCode.BadRequest, (await browser.PostAsync(resetAddress, form("new password", "other password"))).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await browser.PostAsync(resetAddress, form("short", "short"))).StatusCode);
        var done = await browser.PostAsync(resetAddress, form("new password", "new password"));
        Assert.Equal(HttpStatusCode.OK, done.StatusCode);
        Assert.Contains("Password changed", await done.Content.ReadAsStringAsync());
        // The successful reset used up the token, so both a further post and the link itself now
        // answer 404.
        Assert.Equal(HttpStatusCode.NotFound, (await browser.PostAsync(resetAddress, form("third password", "third password"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await browser.GetAsync(link)).StatusCode);

        // The old session ended with the reset; the new password logs in, the old one no longer does.
        host.Time.Advance(TimeSpan.FromSeconds(6));
        // The amount is zero, so the call would not change the balance even if the session were
        // still accepted; only the refusal is of interest.
        Assert.Equal(BackendErrorCodes.NotAuthenticated, (await player.AddFails("S0", 0)).Error);
        var old = await player.Fails<LoginResult>((ok, fail) => player.Backend.LoginWithEmailAddress(new() { Email = "forgetful@example.org", Password = "old password" }, ok, fail));
        Assert.Equal(BackendErrorCodes.InvalidUsernameOrPassword, old.Error);
        await player.Ok<LoginResult>((ok, fail) => player.Backend.LoginWithEmailAddress(new() { Email = "forgetful@example.org", Password = "new password" }, ok, fail));
    }

    [Fact]
    public async Task A_recovery_link_expires_and_mails_are_spaced()
    {
        // Sets a public address that differs from the one the host listens on, to show that the
        // mailed link is built from the setting.
        await using var host = await BackendHost.StartAsync(TestStores.Sqlite, new Dictionary<string, string?> { ["Backend:PublicBaseAddress"] = "https://play.tallomir.test/" });
        using var player = await host.NewPlayerAsync("Late");
        await player.Ok<AddUsernamePasswordResult>((ok, fail) => player.Backend.AddUsernamePassword(
            new() { Username = player.PlayerId, Email = "late@example.org", Password = "old password" }, ok, fail));
        await player.Ok<EmptyResult>((ok, fail) => player.Backend.SendAccountRecoveryEmail(new() { Email = "late@example.org" }, ok, fail));
        // Asked again with the clock unmoved. The answer is the same success, but Single below
        // finds one mail, so the second ask was dropped silently.
        await player.Ok<EmptyResult>((ok, fail) => player.Backend.SendAccountRecoveryEmail(new() { Email = "late@example.org" }, ok, fail));
        await host.RecoveryMailsAsync();
        var outbox = Path.Combine(host.Options.DataFolder, "outbox");
        var link = File.ReadAllText(Directory.GetFiles(outbox).Single()).Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith("http", StringComparison.Ordinal));
        Assert.StartsWith("https://play.tallomir.test/backend/reset-password?token=", link);

        // One second more than an hour. The link must be dead by then; the test does not pin down
        // the exact moment it expires.
        host.Time.Advance(TimeSpan.FromSeconds(3601));
        using var browser = new HttpClient();
        // Keeps the path and token of the mailed link but sends them to the test host, because the
        // public address in the link does not lead there.
        var page = await browser.GetAsync(new Uri(host.Services.BaseAddress, new Uri(link).PathAndQuery));
        Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
        Assert.Contains("expired", await page.Content.ReadAsStringAsync());
    }

    /// <summary>Counts the mails it is given and, while held, keeps them from going out.</summary>
    private sealed class HeldMailer : Tallomir.Services.Backend.IRecoveryMailer
    {
        /// <summary>
        /// Starts closed. Once set it stays open, so after Release later mails pass straight
        /// through, which the second half of the test relies on.
        /// </summary>
        private readonly ManualResetEventSlim open = new();
        /// <summary>
        /// Also serves as the lock for its own reads and writes, because mails may be sent on
        /// another thread than the test's.
        /// </summary>
        private readonly List<string> sent = [];

        public IReadOnlyList<string> Sent
        {
            get
            {
                // Returns a copy, so an assertion can walk the list while another mail is being
                // added.
                lock (sent) return [.. sent];
            }
        }

        public void Release() => open.Set();

        /// <summary>
        /// Blocks the calling thread instead of returning a pending task, so an answer that
        /// depended on the mail would visibly be held up. If the 30 seconds run out, the result of
        /// the wait is ignored and the mail is counted anyway.
        /// </summary>
        public Task SendAsync(string to, string subject, string body, CancellationToken cancellationToken)
        {
            // A bound, so a broken test ends instead of hanging.
            open.Wait(TimeSpan.FromSeconds(30), cancellationToken);
            lock (sent) sent.Add(to);
            return Task.CompletedTask;
        }
    }

    [Fact]
    public async Task Known_and_unknown_addresses_get_their_answer_before_any_mail_work_and_the_interval_never_forgets_a_recent_ask()
    {
        var mailer = new HeldMailer();
        // Registers the instance itself, so the test holds the same object that the services send
        // through.
        await using var host = await BackendHost.StartAsync(TestStores.Sqlite, configure: services =>
            services.AddSingleton<Tallomir.Services.Backend.IRecoveryMailer>(mailer));
        using var player = await host.NewPlayerAsync("Known");
        await player.Ok<AddUsernamePasswordResult>((ok, fail) => player.Backend.AddUsernamePassword(
            new() { Username = player.PlayerId, Email = "known@example.org", Password = "old password" }, ok, fail));

        // With the mail held, both answers still come: neither waits on the link's record or its mail.
        await player.Ok<EmptyResult>((ok, fail) => player.Backend.SendAccountRecoveryEmail(new() { Email = "known@example.org" }, ok, fail));
        await player.Ok<EmptyResult>((ok, fail) => player.Backend.SendAccountRecoveryEmail(new() { Email = "unknown@example.org" }, ok, fail));
        // An address is recorded only after the gate opens, so the list has to be empty here.
        Assert.Empty(mailer.Sent);
        // Must come before the wait for the mails, which would otherwise sit behind the closed
        // gate until its time limit.
        mailer.Release();
        await host.RecoveryMailsAsync();
        Assert.Equal(["known@example.org"], mailer.Sent);

        // A flood of fresh addresses does not reopen the interval of the address under attack.
        var recovery = host.Services.Services.GetRequiredService<Tallomir.Services.Backend.RecoveryService>();
        // Calls the service directly instead of through the client. The clock stands still during
        // the loop, so the first ask for the known address is still recent when it is repeated
        // afterwards.
        for (var i = 0; i < 10_050; i++)
            await recovery.SendAsync(new SendAccountRecoveryEmailRequest { TitleId = "TALLOMIR", Email = $"flood{i}@example.org" }, CancellationToken.None);
        await recovery.SendAsync(new SendAccountRecoveryEmailRequest { TitleId = "TALLOMIR", Email = "known@example.org" }, CancellationToken.None);
        await host.RecoveryMailsAsync();
        // Still one entry: the repeated ask was suppressed, and the made-up addresses, having no
        // account, got no mail.
        Assert.Equal(["known@example.org"], mailer.Sent);
        // By 61 seconds the interval is over, so the next ask adds a second mail to the same
        // address.
        host.Time.Advance(TimeSpan.FromSeconds(61));
        await recovery.SendAsync(new SendAccountRecoveryEmailRequest { TitleId = "TALLOMIR", Email = "known@example.org" }, CancellationToken.None);
        await host.RecoveryMailsAsync();
        Assert.Equal(["known@example.org", "known@example.org"], mailer.Sent);
    }

    [Fact]
    public async Task The_outbox_mails_and_the_database_file_are_for_the_services_user_alone()
    {
        await using var host = await BackendHost.StartAsync(TestStores.Sqlite);
        using var player = await host.NewPlayerAsync("Private");
        await player.Ok<AddUsernamePasswordResult>((ok, fail) => player.Backend.AddUsernamePassword(
            new() { Username = player.PlayerId, Email = "private@example.org", Password = "old password" }, ok, fail));
        await player.Ok<EmptyResult>((ok, fail) => player.Backend.SendAccountRecoveryEmail(new() { Email = "private@example.org" }, ok, fail));
        await host.RecoveryMailsAsync();

        var mail = Directory.GetFiles(Path.Combine(host.Options.DataFolder, "outbox")).Single();
        // The pattern takes only names that end in .db, so a journal beside the database, such as
        // one ending in .db-wal, does not upset Single.
        var database = Directory.GetFiles(host.Options.DataFolder, "*.db").Single();
        // Unix file modes do not exist on Windows, where the test only proves that one mail and
        // one database file are there. Elsewhere the comparison is exact: any extra bit for group
        // or others fails it.
        if (!OperatingSystem.IsWindows())
            foreach (var file in new[] { mail, database }) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }
}
