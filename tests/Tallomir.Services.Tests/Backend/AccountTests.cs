/*
 * Checks player accounts through a running backend: device, email and social logins, display
 * names, bans, session tickets, throttling and what reaches the log. Each test starts its own
 * BackendHost, and its client keeps the ticket from a login for the calls that follow, so the
 * order of steps matters. Ok and Fails hand back the result or the error of a call. Tests that
 * take a store kind run once for each kind in TestStores.Kinds, while the others use SQLite.
 * Expiry is reached by advancing host.Time, and two private hashers replace the host's own where a
 * test must count or hold hashing.
 */
using System.Net.Http.Json;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Sessions;
using Tallomir.Services.Storage;
using Tallomir.Services.Tests.Support;

namespace Tallomir.Services.Tests.Backend;

public class AccountTests
{
    /// <summary>
    /// Account creation is off unless asked for, so a plain Device(...) call can only log in. The
    /// country is given in lower case on purpose of the later check, which expects it back as EG.
    /// </summary>
    private static LoginWithDeviceRequest Device(string id, string secret, bool create = false) =>
        new() { DeviceId = id, DeviceName = "Pixel 9", DeviceSecret = secret, CreateAccount = create, CountryCode = "eg" };

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Device_login_creates_the_account_once_and_refuses_a_wrong_secret(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        using var client = host.NewClient();

        // Without the create flag an unknown device is an error, and no account appears as a side
        // effect.
        var unknown = await client.Fails<LoginResult>((ok, fail) => client.Backend.LoginWithDevice(Device("device-1", "guest-secret-1"), ok, fail));
        Assert.Equal(BackendErrorCodes.AccountNotFound, unknown.Error);

        var created = await client.Ok<LoginResult>((ok, fail) => client.Backend.LoginWithDevice(Device("device-1", "guest-secret-1", create: true), ok, fail));
        Assert.True(created.NewlyCreated);
        // The client has stored the ticket itself, which is why later calls in these tests pass
        // none.
        Assert.Equal(created.SessionTicket, client.Backend.SessionTicket);

        // The create flag is still set, but the device is known now: the same player comes back
        // with a fresh ticket.
        var again = await client.Ok<LoginResult>((ok, fail) => client.Backend.LoginWithDevice(Device("device-1", "guest-secret-1", create: true), ok, fail));
        Assert.False(again.NewlyCreated);
        Assert.Equal(created.PlayerId, again.PlayerId);
        Assert.NotEqual(created.SessionTicket, again.SessionTicket);

        // Asking for creation does not get round the secret: a known device id with another secret
        // is refused rather than given a second account.
        var wrong = await client.Fails<LoginResult>((ok, fail) => client.Backend.LoginWithDevice(Device("device-1", "someone-else", create: true), ok, fail));
        Assert.Equal(BackendErrorCodes.InvalidUsernameOrPassword, wrong.Error);
        Assert.Equal(400, wrong.HttpStatus);

        // The new account: starting balances, zeroed match record, coin statistics, country from the client's region, the device id.
        var info = await client.Ok<GetPlayerCombinedInfoResult>((ok, fail) => client.Backend.GetPlayerCombinedInfo(new GetPlayerCombinedInfoRequest
        {
            PlayerId = created.PlayerId,
            InfoRequestParameters = new() { GetUserAccountInfo = true, GetUserVirtualCurrency = true, GetPlayerStatistics = true, GetPlayerProfile = true },
        }, ok, fail));
        var payload = info.InfoResultPayload;
        Assert.Equal(new Dictionary<string, int> { ["S0"] = 5000, ["G0"] = 20 }, payload.UserVirtualCurrency);
        Assert.Equal("device-1", payload.AccountInfo!.DeviceInfo!.DeviceId);
        Assert.Equal("EG", Assert.Single(payload.PlayerProfile!.Locations).CountryCode);
        var stats = payload.PlayerStatistics!.ToDictionary(s => s.StatisticName, s => s.Value);
        // The whole dictionary is compared, so an additional statistic on new accounts fails this
        // test too. The starting 5000 coins appear both in the overall figure and in the one that
        // ends with the country code.
        Assert.Equal(new Dictionary<string, int> { ["Loses"] = 0, ["S0I"] = 5000, ["S0IEG"] = 5000, ["Wins"] = 0 }, stats);

        // Secrets are stored only as slow salted hashes.
        var store = host.Services.Services.GetRequiredService<IStore>();
        await using var connection = await store.OpenAsync();
        var hash = await connection.ExecuteScalarAsync<string>("SELECT device_secret_hash FROM backend_accounts WHERE id = @id", new { id = created.PlayerId });
        Assert.StartsWith("pbkdf2-sha256$1000$", hash);
        Assert.DoesNotContain("guest-secret-1", hash);
        // Searching the hash column for the ticket as the client holds it finds no row, so the
        // ticket is not stored in its plain form.
        Assert.Equal(0, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM session_tickets WHERE ticket_hash = @t", new { t = created.SessionTicket }));
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Email_and_password_are_added_once_and_then_log_in(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        using var player = await host.NewPlayerAsync("Layla");
        // The email is in mixed case here and in other cases below, to show that address matching
        // ignores case while CustomData comes back exactly as sent.
        var add = new AddUsernamePasswordRequest { Username = player.PlayerId, Email = "Layla@Example.org", Password = "correct horse", CustomData = "Layla@Example.org" };
        var added = await player.Ok<AddUsernamePasswordResult>((ok, fail) => player.Backend.AddUsernamePassword(add, ok, fail));
        Assert.Equal("Layla@Example.org", added.CustomData);

        // Repeating even the identical request is refused, so credentials already set cannot be
        // overwritten by this call.
        var twice = await player.Fails<AddUsernamePasswordResult>((ok, fail) => player.Backend.AddUsernamePassword(add, ok, fail));
        Assert.Equal(BackendErrorCodes.AccountAlreadyHasCredentials, twice.Error);
        using var other = await host.NewPlayerAsync("Omar");
        // Only the case differs from Layla's address. If the two counted as different, one mailbox
        // could belong to two accounts.
        var taken = await other.Fails<AddUsernamePasswordResult>((ok, fail) => other.Backend.AddUsernamePassword(
            add with { Username = other.PlayerId, Email = "layla@example.ORG" }, ok, fail));
        Assert.Equal(BackendErrorCodes.EmailAddressNotAvailable, taken.Error);

        using var fresh = host.NewClient();
        var login = await fresh.Ok<LoginResult>((ok, fail) => fresh.Backend.LoginWithEmailAddress(
            new LoginWithEmailAddressRequest { Email = "layla@example.org", Password = "correct horse" }, ok, fail));
        Assert.Equal(player.PlayerId, login.PlayerId);
        var bad = await fresh.Fails<LoginResult>((ok, fail) => fresh.Backend.LoginWithEmailAddress(
            new LoginWithEmailAddressRequest { Email = "layla@example.org", Password = "wrong horse" }, ok, fail));
        Assert.Equal(BackendErrorCodes.InvalidUsernameOrPassword, bad.Error);
        // An unknown address gives the same error as a wrong password, so the answer does not tell
        // whether an account exists.
        var nobody = await fresh.Fails<LoginResult>((ok, fail) => fresh.Backend.LoginWithEmailAddress(
            new LoginWithEmailAddressRequest { Email = "nobody@example.org", Password = "correct horse" }, ok, fail));
        Assert.Equal(BackendErrorCodes.InvalidUsernameOrPassword, nobody.Error);
        // The email and password are right here, which leaves the title as the only reason for the
        // refusal.
        var title = await fresh.Fails<LoginResult>((ok, fail) => fresh.Backend.LoginWithEmailAddress(
            new LoginWithEmailAddressRequest { TitleId = "OTHER", Email = "layla@example.org", Password = "correct horse" }, ok, fail));
        Assert.Equal(BackendErrorCodes.InvalidTitleId, title.Error);
    }

    [Fact]
    public async Task Parallel_wrong_passwords_reach_the_hash_no_more_often_than_the_limit()
    {
        var gate = new HashGate();
        // The gated hasher takes the place of the host's PasswordHasher, so the verifications done
        // by the server can be counted from the test.
        await using var host = await BackendHost.StartAsync(TestStores.Sqlite, configure: services =>
            services.AddSingleton<Tallomir.Services.Backend.PasswordHasher>(sp => new GatedHasher(sp.GetRequiredService<Tallomir.Services.Backend.BackendSettings>(), gate)));
        using var player = await host.NewPlayerAsync("Nour");
        await player.Ok<AddUsernamePasswordResult>((ok, fail) => player.Backend.AddUsernamePassword(
            new AddUsernamePasswordRequest { Username = player.PlayerId, Email = "nour@example.org", Password = "right password" }, ok, fail));

        using var guesser = host.NewClient();
        var throttle = host.Services.Services.GetRequiredService<LoginThrottle>();
        // SendAsync returns each answer as a task, which suits many requests in flight at once.
        // The guesser has never logged in, hence needsSession: false.
        var answers = await gate.GuessAllAtOnceAsync(100, 5, throttle, i => guesser.Backend.SendAsync<LoginWithEmailAddressRequest, LoginResult>(
            BackendRoutes.LoginWithEmailAddress,
            new LoginWithEmailAddressRequest { TitleId = "TALLOMIR", Email = "nour@example.org", Password = "guess " + i }, needsSession: false));

        // An attempt has to be counted before its hash is checked. If only finished failures
        // counted, all 100 parallel guesses could start hashing before the first one was recorded.
        // As it is, 5 are hashed and the other 95 are turned away.
        Assert.Equal(5, gate.Calls);
        Assert.Equal(5, answers.Count(a => a.Error?.Error == BackendErrorCodes.InvalidUsernameOrPassword));
        Assert.Equal(95, answers.Count(a => a.Error?.Error == BackendErrorCodes.TooManyRequests));
    }

    [Fact]
    public async Task Failed_logins_are_throttled_until_the_window_passes()
    {
        await using var host = await BackendHost.StartAsync(TestStores.Sqlite);
        using var client = host.NewClient();
        await client.Ok<LoginResult>((ok, fail) => client.Backend.LoginWithDevice(Device("device-t", "right-secret", create: true), ok, fail));
        // Five failures use up the limit; each still gets the ordinary wrong-secret error, not the
        // throttling one.
        for (var i = 0; i < 5; i++)
            Assert.Equal(BackendErrorCodes.InvalidUsernameOrPassword,
                (await client.Fails<LoginResult>((ok, fail) => client.Backend.LoginWithDevice(Device("device-t", "wrong-secret"), ok, fail))).Error);

        // The secret is correct this time, so the refusal shows that the throttle decides before
        // the secret does.
        var throttled = await client.Fails<LoginResult>((ok, fail) => client.Backend.LoginWithDevice(Device("device-t", "right-secret"), ok, fail));
        Assert.Equal(BackendErrorCodes.TooManyRequests, throttled.Error);
        Assert.Equal(429, throttled.HttpStatus);

        // Moves the host's clock, not real time. Exactly 900 seconds is enough for the failures to
        // stop counting.
        host.Time.Advance(TimeSpan.FromSeconds(900));
        await client.Ok<LoginResult>((ok, fail) => client.Backend.LoginWithDevice(Device("device-t", "right-secret"), ok, fail));
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Social_login_and_forced_linking_follow_the_link_rules(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        using var client = host.NewClient();
        var token = host.Social.Register("s-100", "Sara Social", "sara@social.test");

        var invalid = await client.Fails<LoginResult>((ok, fail) => client.Backend.LoginWithSocialAccount(new LoginWithSocialAccountRequest { AccessToken = "forged" }, ok, fail));
        Assert.Equal(BackendErrorCodes.InvalidSocialToken, invalid.Error);
        // The token is valid but belongs to no account yet, so this error differs from the one for
        // a forged token.
        var none = await client.Fails<LoginResult>((ok, fail) => client.Backend.LoginWithSocialAccount(new LoginWithSocialAccountRequest { AccessToken = token }, ok, fail));
        Assert.Equal(BackendErrorCodes.AccountNotFound, none.Error);
        var created = await client.Ok<LoginResult>((ok, fail) => client.Backend.LoginWithSocialAccount(
            new LoginWithSocialAccountRequest { AccessToken = token, CreateAccount = true, CountryCode = "JO" }, ok, fail));
        Assert.True(created.NewlyCreated);

        using var guest = await host.NewPlayerAsync("Guest One");
        // The social account already belongs to the player created above; without ForceLink the
        // guest cannot take it.
        var claimed = await guest.Fails<LinkSocialAccountResult>((ok, fail) => guest.Backend.LinkSocialAccount(new LinkSocialAccountRequest { AccessToken = token }, ok, fail));
        Assert.Equal(BackendErrorCodes.LinkedAccountAlreadyClaimed, claimed.Error);
        await guest.Ok<LinkSocialAccountResult>((ok, fail) => guest.Backend.LinkSocialAccount(new LinkSocialAccountRequest { AccessToken = token, ForceLink = true }, ok, fail));

        // The link moved: the social login now lands on the guest's account.
        var moved = await client.Ok<LoginResult>((ok, fail) => client.Backend.LoginWithSocialAccount(new LoginWithSocialAccountRequest { AccessToken = token }, ok, fail));
        Assert.Equal(guest.PlayerId, moved.PlayerId);

        var second = host.Social.Register("s-200", "Other Social");
        // ForceLink can take a social account from another player, but it does not replace the
        // link the caller already has. The guest holds s-100, so adding s-200 fails even though
        // nobody has claimed it.
        var already = await guest.Fails<LinkSocialAccountResult>((ok, fail) => guest.Backend.LinkSocialAccount(new LinkSocialAccountRequest { AccessToken = second, ForceLink = true }, ok, fail));
        Assert.Equal(BackendErrorCodes.AccountAlreadyLinked, already.Error);
    }

    /// <summary>
    /// Go by the real lengths, not by the words in the names: the "twenty-six" name has 25
    /// characters, the longest allowed, and the "twenty-seven" one has 27. The other refusals are
    /// too short, start with a space, contain angle brackets or hide a zero-width space. The Arabic
    /// name shows that letters outside ASCII are accepted.
    /// </summary>
    [Theory]
    [InlineData("ab", false)]
    [InlineData(" Leading", false)]
    [InlineData("has<tag>", false)]
    [InlineData("twenty-six-characters-xyz", true)]
    [InlineData("twenty-seven-characters-xyz", false)]
    [InlineData("ليلى الأولى", true)]
    [InlineData("Zero\u200Bwidth", false)]
    public async Task Display_names_follow_the_stated_rules(string name, bool accepted)
    {
        await using var host = await BackendHost.StartAsync(TestStores.Sqlite);
        using var player = await host.NewPlayerAsync("Starter");
        // Invoke hands back both result and error, since which of them is set depends on the case.
        var (result, error) = await player.Invoke<UpdateUserTitleDisplayNameResult>((ok, fail) =>
            player.Backend.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = name }, ok, fail));
        if (accepted)
        {
            Assert.Equal(name, result!.DisplayName);
        }
        else
        {
            Assert.Equal(BackendErrorCodes.InvalidParams, error!.Error);
            // The same message is expected for every refused name, including those whose length is
            // fine.
            Assert.Contains("3 to 25 characters", error.ErrorMessage);
        }
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Display_names_are_unique_without_regard_to_case(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        using var first = await host.NewPlayerAsync("Falcon");
        using var second = await host.NewPlayerAsync("Eagle");
        // The name differs from Falcon only in case and must still count as taken.
        var taken = await second.Fails<UpdateUserTitleDisplayNameResult>((ok, fail) =>
            second.Backend.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = "FALCON" }, ok, fail));
        Assert.Equal(BackendErrorCodes.NameNotAvailable, taken.Error);
        // Keeping one's own name is no conflict, and the session sees the new name of a renamed player.
        await first.Ok<UpdateUserTitleDisplayNameResult>((ok, fail) =>
            first.Backend.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = "Falcon" }, ok, fail));
        await second.Ok<UpdateUserTitleDisplayNameResult>((ok, fail) =>
            second.Backend.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest { DisplayName = "Hawk" }, ok, fail));
        // Hawk did not log in again after the rename, so the validator has to give the current
        // name, not the one from when the ticket was issued.
        var account = await host.Services.Services.GetRequiredService<ISessionValidator>().ValidateAsync(second.Backend.SessionTicket!);
        Assert.Equal(new SessionAccount(second.PlayerId, "Hawk"), account);
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Bans_refuse_logins_and_tickets_until_revoked(string kind)
    {
        await using var host = await BackendHost.StartAsync(kind);
        using var client = host.NewClient();
        var login = await client.Ok<LoginResult>((ok, fail) => client.Backend.LoginWithDevice(Device("device-b", "banned-secret", create: true), ok, fail));
        var validator = host.Services.Services.GetRequiredService<ISessionValidator>();
        // Shows that the ticket is valid before the ban, so the null below can be put down to the
        // ban.
        Assert.NotNull(await validator.ValidateAsync(login.SessionTicket));

        // A player can only ask for a ban of their own account.
        var banned = await client.Script(ServerScriptNames.BanRequest);
        Assert.True(banned.FunctionResult!.Value.GetBoolean());
        Assert.Null(await validator.ValidateAsync(login.SessionTicket));
        // Adding zero coins serves only as a request that needs a session; the test cares about
        // its error alone.
        Assert.Equal(BackendErrorCodes.AccountBanned, (await client.AddFails("S0", 0)).Error);
        Assert.Equal(BackendErrorCodes.AccountBanned,
            (await client.Fails<LoginResult>((ok, fail) => client.Backend.LoginWithDevice(Device("device-b", "banned-secret"), ok, fail))).Error);

        using var admin = new HttpClient { BaseAddress = host.Services.BaseAddress };
        // The first try carries no operator key and must be refused, leaving the ban in place.
        var refused = await admin.PostAsJsonAsync(BackendRoutes.RevokeBan, new RevokeBanRequest { PlayerId = login.PlayerId });
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, refused.StatusCode);
        // Set as a default header, the key goes with the later requests of this client as well,
        // both the revocation and the new ban.
        admin.DefaultRequestHeaders.Add(BackendHeaders.OperatorKey, BackendHost.OperatorKey);
        (await admin.PostAsJsonAsync(BackendRoutes.RevokeBan, new RevokeBanRequest { PlayerId = login.PlayerId })).EnsureSuccessStatusCode();
        await client.Ok<LoginResult>((ok, fail) => client.Backend.LoginWithDevice(Device("device-b", "banned-secret"), ok, fail));

        (await admin.PostAsJsonAsync(BackendRoutes.BanPlayer, new BanPlayerRequest { PlayerId = login.PlayerId, DurationSeconds = 3600 })).EnsureSuccessStatusCode();
        Assert.Equal(BackendErrorCodes.AccountBanned, (await client.AddFails("S0", 0)).Error);
        // One second past the 3600 of the ban, so it has run out by itself without being revoked.
        host.Time.Advance(TimeSpan.FromSeconds(3601));
        // There was no login since the ban was set, so the ticket from before it works again: a
        // timed ban suspends a ticket and does not destroy it.
        await client.Balance();
    }

    [Fact]
    public async Task Tickets_are_needed_renewed_in_use_and_expire_when_left_alone()
    {
        await using var host = await BackendHost.StartAsync(TestStores.Sqlite);
        using var anonymous = host.NewClient();
        Assert.Equal(BackendErrorCodes.NotAuthenticated, (await anonymous.AddFails("S0", 0)).Error);

        // A plain HttpClient is used because the test sets the ticket header by hand, to a value
        // no login produced.
        using var http = new HttpClient { BaseAddress = host.Services.BaseAddress };
        http.DefaultRequestHeaders.Add(BackendHeaders.SessionTicket, "made-up-ticket");
        var forged = await http.PostAsJsonAsync(BackendRoutes.AddUserVirtualCurrency, new AddUserVirtualCurrencyRequest { VirtualCurrency = "S0" });
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, forged.StatusCode);
        // The body must carry the numeric code as well as the 401 status, so the raw JSON is
        // checked here.
        Assert.Contains("\"errorCode\":1074", await forged.Content.ReadAsStringAsync());

        // A ticket in use is renewed; one left alone for the whole lifetime is gone.
        using var player = await host.NewPlayerAsync("Timely");
        // Two steps of 86,399 seconds add up to 172,798, far more than one lifetime. The second
        // Balance works only because the first one renewed the ticket.
        host.Time.Advance(TimeSpan.FromSeconds(86_399));
        await player.Balance();
        host.Time.Advance(TimeSpan.FromSeconds(86_399));
        await player.Balance();
        // Counted from the last Balance, this idle time is just over the lifetime, so the ticket
        // has expired.
        host.Time.Advance(TimeSpan.FromSeconds(86_401));
        Assert.Equal(BackendErrorCodes.NotAuthenticated, (await player.AddFails("S0", 0)).Error);
    }

    [Fact]
    public async Task No_password_secret_or_ticket_reaches_the_log()
    {
        await using var host = await BackendHost.StartAsync(TestStores.Sqlite);
        using var player = host.NewClient();
        var login = await player.Ok<LoginResult>((ok, fail) => player.Backend.LoginWithDevice(Device("device-log", "device-secret-log", create: true), ok, fail));
        await player.Ok<AddUsernamePasswordResult>((ok, fail) => player.Backend.AddUsernamePassword(
            new AddUsernamePasswordRequest { Username = login.PlayerId, Email = "log@example.org", Password = "password-log" }, ok, fail));
        // A failed login is included because error paths are a likely place for a request to end
        // up in the log.
        await player.Fails<LoginResult>((ok, fail) => player.Backend.LoginWithEmailAddress(
            new LoginWithEmailAddressRequest { Email = "log@example.org", Password = "wrong-password-log" }, ok, fail));
        await player.Ok<EmptyResult>((ok, fail) => player.Backend.SendAccountRecoveryEmail(new SendAccountRecoveryEmailRequest { Email = "log@example.org" }, ok, fail));
        await player.Script(ServerScriptNames.BanRequest);
        // The mail has to be written before the outbox is read below.
        await host.RecoveryMailsAsync();

        // Single also requires that exactly one mail was written. The token is the 43 characters
        // that follow "token=" in its text.
        var token = File.ReadAllText(Directory.GetFiles(Path.Combine(host.Options.DataFolder, "outbox")).Single()).Split("token=")[1][..43];
        using var browser = new HttpClient { BaseAddress = host.Services.BaseAddress };
        (await browser.GetAsync(BackendRoutes.ResetPasswordPage + "?token=" + token)).EnsureSuccessStatusCode();
        (await browser.PostAsync(BackendRoutes.ResetPasswordPage, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["token"] = token, ["password"] = "password-log-2", ["confirm"] = "password-log-2",
        }))).EnsureSuccessStatusCode();

        // Proves that the reset took place and that log lines are being captured; with an empty
        // log the checks below would pass without meaning anything.
        Assert.Contains(host.Logs.Lines, line => line.Contains("reset through a recovery link", StringComparison.Ordinal));
        // The search is for substrings, so "password-log" also catches "wrong-password-log" and
        // "password-log-2". The token is looked for in its URL-escaped form too, as it might
        // appear in a logged address.
        foreach (var secret in (string[])["device-secret-log", "password-log", login.SessionTicket, token, Uri.EscapeDataString(token)])
            Assert.DoesNotContain(host.Logs.Lines, line => line.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task New_accounts_are_limited_per_address_and_their_hashes_queue_behind_each_other_not_before_logins()
    {
        // Filled in when the host first resolves the hasher, so it stays null until a request
        // needs one. The bystander's sign-up below takes care of that.
        var hasher = (HeldHasher?)null;
        await using var host = await BackendHost.StartAsync(TestStores.Sqlite,
            new Dictionary<string, string?> { ["Backend:AccountsPerAddressPerMinute"] = "20", ["Backend:ConcurrentCreationHashes"] = "2" },
            services => services.AddSingleton<Tallomir.Services.Backend.PasswordHasher>(sp =>
                hasher = new HeldHasher(sp.GetRequiredService<Tallomir.Services.Backend.BackendSettings>())));
        using var bystander = host.NewClient();
        // This sign-up counts towards the address's 20 for the minute, which leaves 19 for the
        // crowd. It must come before Hold, or its own hash would be kept waiting.
        await bystander.Ok<LoginResult>((ok, fail) => bystander.Backend.LoginWithDevice(Device("device-old", "old-secret", create: true), ok, fail));

        // 30 sign-ups at once from one address, while every creation hash is held: 19 more fit in the minute.
        hasher!.Hold();
        using var crowd = host.NewClient();
        // All 30 come from one address: 19 are let in and 11 refused, and a refused one can finish
        // while the hashes are held.
        var signUps = Enumerable.Range(0, 30).Select(i => Task.Run(() => crowd.Backend.SendAsync<LoginWithDeviceRequest, LoginResult>(
            BackendRoutes.LoginWithDevice, Device("device-new-" + i, "new-secret", create: true) with { TitleId = "TALLOMIR" }, needsSession: false))).ToArray();
        var gate = host.Services.Services.GetRequiredService<CreationGate>();
        // Uses real time, since host.Time moves only when a test advances it. If the expected
        // state never comes, the loop ends and the assertions below report the counts.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while ((hasher.Held < 2 || signUps.Count(t => t.IsCompleted) < 11) && DateTime.UtcNow < deadline) await Task.Delay(2);
        // Two sign-ups are inside Hash, and the other 17 admitted ones wait outside it for a
        // creation slot.
        Assert.Equal(2, hasher.Held);
        Assert.Equal(11, signUps.Count(t => t.IsCompleted));
        Assert.All(signUps.Where(t => t.IsCompleted), t => Assert.Equal(BackendErrorCodes.TooManyRequests, t.Result.Error?.Error));

        // The sign-ups wait for their slots; an existing player's login is not behind them.
        await bystander.Ok<LoginResult>((ok, fail) => bystander.Backend.LoginWithDevice(Device("device-old", "old-secret"), ok, fail));
        Assert.Equal(2, hasher.Held);

        // Lets the two held hashes finish, after which the waiting 17 take the freed slots.
        hasher.Release();
        var answers = await Task.WhenAll(signUps);
        Assert.Equal(19, answers.Count(a => a.Error == null && a.Result!.NewlyCreated));
        // The gate's own peak and the hasher's separate count must agree. If a creation hash
        // bypassed the gate, only the second figure could show it.
        Assert.Equal(2, gate.PeakHashes);
        Assert.Equal(2, hasher.MostAtOnce);

        // The next minute lets the address create again.
        Assert.Equal(BackendErrorCodes.TooManyRequests, (await crowd.Backend.SendAsync<LoginWithDeviceRequest, LoginResult>(
            BackendRoutes.LoginWithDevice, Device("device-late", "new-secret", create: true) with { TitleId = "TALLOMIR" }, needsSession: false)).Error?.Error);
        // The same device was refused just before, so success now shows that the address's limit
        // is counted anew after a minute.
        host.Time.Advance(TimeSpan.FromMinutes(1));
        Assert.Null((await crowd.Backend.SendAsync<LoginWithDeviceRequest, LoginResult>(
            BackendRoutes.LoginWithDevice, Device("device-late", "new-secret", create: true) with { TitleId = "TALLOMIR" }, needsSession: false)).Error);
    }

    /// <summary>Counts the new hashes running at once and, while held, keeps them from finishing.</summary>
    private sealed class HeldHasher(Tallomir.Services.Backend.BackendSettings settings) : Tallomir.Services.Backend.PasswordHasher(settings)
    {
        /// <summary>
        /// Starts open, so hashes run freely until Hold is called. Hold stops only those that reach
        /// the wait afterwards.
        /// </summary>
        private readonly ManualResetEventSlim open = new(true);
        private int inside;
        private int most;

        /// <summary>
        /// Includes the calls that are blocked, because Hash counts itself in before it waits.
        /// </summary>
        public int Held => Volatile.Read(ref inside);
        public int MostAtOnce => Volatile.Read(ref most);
        public void Hold() => open.Reset();
        public void Release() => open.Set();

        public override string Hash(string secret)
        {
            var now = Interlocked.Increment(ref inside);
            int seen;
            // Raises the maximum without a lock. With most at 1 and now at 2, the exchange returns
            // 1 and the loop ends. If another thread has meanwhile stored 3, the exchange returns
            // 3, the loop reads again and stops, since 2 is not above 3.
            while (now > (seen = Volatile.Read(ref most)) && Interlocked.CompareExchange(ref most, now, seen) != seen) { }
            try
            {
                // A bound, so a broken test ends instead of hanging.
                open.Wait(TimeSpan.FromSeconds(30));
                return base.Hash(secret);
            }
            finally
            {
                // In a finally block, so a hash that throws does not stay in the count and distort
                // Held for the rest of the test.
                Interlocked.Decrement(ref inside);
            }
        }
    }

    /// <summary>
    /// Only Verify is overridden. Hash stays as it is, so storing the player's password earlier in
    /// the test is not held up by the gate.
    /// </summary>
    private sealed class GatedHasher(Tallomir.Services.Backend.BackendSettings settings, HashGate gate) : Tallomir.Services.Backend.PasswordHasher(settings)
    {
        public override bool Verify(string secret, string? stored)
        {
            // Entered before the real check, so an attempt is registered whether or not the
            // password turns out to be right.
            gate.Enter();
            return base.Verify(secret, stored);
        }
    }
}
