/*
 * Exercises the social network over HTTP and through its in-process services: accounts, tokens,
 * graph reads, friendships, share dialogs and pictures. Each test starts its own host, usually
 * registers accounts and signs in through the helpers at the end, and then checks status codes,
 * bodies or stored rows. The helpers that return a parsed body assert success first, so tests that
 * expect a refusal use the ones returning the raw response. Expiry and throttling are tested by
 * advancing the host's fake clock, never by waiting.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Social;
using Tallomir.Services.Sessions;
using Tallomir.Services.Tests.Support;

namespace Tallomir.Services.Tests.Social;

public class SocialProviderTests
{
    /// <summary>
    /// Shared by RegisterAsync and SignInAsync, so an account made by one can be signed in by the
    /// other without passing a password around.
    /// </summary>
    private const string Password = "correct horse 1";

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Registers_signs_in_and_reads_the_graph_with_the_token(string kind)
    {
        await using var host = await ServicesUnderTest.StartAsync(kind);
        // Registered in mixed case and signed in with lower case below: the address matches
        // regardless of case, yet comes back as it was typed.
        var account = await RegisterAsync(host, "Layla Hassan", "Layla@Example.org");

        var withEmail = await SignInAsync(host, "layla@example.org", SocialPermissions.Email, SocialPermissions.UserPhotos);
        Assert.Equal(account.Id, withEmail.UserId);
        // The public profile is granted although the sign-in did not ask for it.
        Assert.Contains(SocialPermissions.PublicProfile, withEmail.GrantedPermissions);

        var me = await GetMeAsync(host, withEmail.AccessToken, "name,email,profile_pic");
        Assert.Equal(account.Id, me["id"]);
        Assert.Equal("Layla Hassan", me["name"]);
        Assert.Equal("Layla@Example.org", me["email"]);
        Assert.Equal(account.PictureUrl, me["profile_pic"]);

        // The picture address opens a real PNG of the asked size.
        var picture = await host.Http.GetAsync(me["profile_pic"]);
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        var png = await picture.Content.ReadAsByteArrayAsync();
        // These four bytes open the PNG signature.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
        // The width is a big-endian integer at offset 16, after the 8-byte signature and the
        // 4-byte length and 4-byte type of the header chunk.
        Assert.Equal(150, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));

        // A token granted without "email" never shows the address, neither in the graph nor to the back-end.
        var withoutEmail = await SignInAsync(host, "layla@example.org");
        Assert.False((await GetMeAsync(host, withoutEmail.AccessToken, "name,email")).ContainsKey("email"));
        var accounts = host.Services.Services.GetRequiredService<ISocialAccounts>();
        // The token itself is still valid, so an identity comes back and only its address is null.
        Assert.Null((await accounts.ValidateAccessTokenAsync(withoutEmail.AccessToken))!.Email);
        var identity = await accounts.ValidateAccessTokenAsync(withEmail.AccessToken);
        Assert.Equal(new SocialIdentity(account.Id, "Layla Hassan", "Layla@Example.org", account.PictureUrl), identity);
        Assert.Null(await accounts.ValidateAccessTokenAsync("not-a-token"));
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task A_token_runs_out_on_the_services_clock_and_a_revoked_one_at_once(string kind)
    {
        await using var host = await ServicesUnderTest.StartAsync(kind, new Dictionary<string, string?> { ["Social:TokenLifetimeSeconds"] = "3600" });
        await RegisterAsync(host, "Omar", "omar@example.org");
        var token = await SignInAsync(host, "omar@example.org");
        // The expiry is in Unix seconds: 1,800,000,000 + 3600 = 1,800,003,600.
        Assert.Equal(ServicesUnderTest.Start.ToUnixTimeSeconds() + 3600, token.ExpiresAt);
        var accounts = host.Services.Services.GetRequiredService<ISocialAccounts>();

        // One second before the expiry the token must still work, both in process and over HTTP.
        host.Clock.Advance(TimeSpan.FromSeconds(3599));
        Assert.NotNull(await accounts.ValidateAccessTokenAsync(token.AccessToken));
        Assert.Equal(HttpStatusCode.OK, (await MeRequestAsync(host, token.AccessToken, "name")).StatusCode);

        // The clock now stands exactly on the expiry, 3600 seconds after the sign-in. The token is
        // refused at that moment and not one second later.
        host.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Null(await accounts.ValidateAccessTokenAsync(token.AccessToken));
        var refused = await MeRequestAsync(host, token.AccessToken, "name");
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Equal(SocialErrorCodes.InvalidToken, (await ErrorOf(refused)).Code);

        // The first token has already run out, so revocation needs a new one. The clock does not
        // move between revoking and checking, which leaves revocation as the only reason for the
        // refusal.
        var fresh = await SignInAsync(host, "omar@example.org");
        using var revoke = new HttpRequestMessage(HttpMethod.Post, SocialRoutes.Revoke);
        revoke.Headers.Authorization = new AuthenticationHeaderValue("Bearer", fresh.AccessToken);
        Assert.Equal(HttpStatusCode.NoContent, (await host.Http.SendAsync(revoke)).StatusCode);
        Assert.Null(await accounts.ValidateAccessTokenAsync(fresh.AccessToken));
    }

    /// <summary>
    /// Sends many guesses at once to show that the attempt limit is claimed before the costly hash
    /// check. If attempts were counted only after a failed check, parallel guesses could all pass
    /// the limit together.
    /// </summary>
    [Fact]
    public async Task Parallel_wrong_passwords_reach_the_hash_no_more_often_than_the_limit()
    {
        var gate = new HashGate();
        // Swaps in a password checker that passes through the gate on each Verify, so the test can
        // count how many guesses got as far as the hash.
        await using var host = await ServicesUnderTest.StartAsync(TestStores.Sqlite, configure: services =>
            services.AddSingleton<Tallomir.Services.Social.SocialPasswords>(sp => new GatedPasswords(sp.GetRequiredService<Tallomir.Services.Social.SocialSettings>(), gate)));
        await RegisterAsync(host, "Nour", "nour@example.org");

        var throttle = host.Services.Services.GetRequiredService<Tallomir.Services.Social.SocialNetwork>().SignInThrottle;
        // 100 guesses against one address, with a limit of 5. Each guess has its own text, so no
        // two requests are the same.
        var answers = await gate.GuessAllAtOnceAsync(100, 5, throttle,
            i => PostJsonAsync(host, SocialRoutes.SignIn, new SocialSignInRequest("nour@example.org", "guess " + i, null)));

        // The numbers have to add up: 5 guesses reach the hash and fail with 401, and the other 95
        // get 429 without a hash check.
        Assert.Equal(5, gate.Calls);
        Assert.Equal(5, answers.Count(a => a.StatusCode == HttpStatusCode.Unauthorized));
        Assert.Equal(95, answers.Count(a => a.StatusCode == HttpStatusCode.TooManyRequests));
    }

    [Fact]
    public async Task Registrations_are_limited_per_address_and_minute()
    {
        // ServicesUnderTest switches this limit off with 0 because all test clients share one
        // address. Here it is set back to 3.
        await using var host = await ServicesUnderTest.StartAsync(TestStores.Sqlite,
            new Dictionary<string, string?> { ["Social:AccountsPerAddressPerMinute"] = "3" });
        var answers = new List<HttpStatusCode>();
        // Sent one after another so the order of the answers is fixed: three accounts are created
        // and the fourth and fifth requests are refused.
        for (var i = 0; i < 5; i++)
            answers.Add((await PostJsonAsync(host, SocialRoutes.Accounts, new SocialRegisterRequest("Crowd " + i, $"crowd{i}@example.org", Password))).StatusCode);
        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], answers);
        // A full minute on the fake clock frees the allowance again for the same client address.
        host.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Created, (await PostJsonAsync(host, SocialRoutes.Accounts, new SocialRegisterRequest("Late", "late@example.org", Password))).StatusCode);
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Wrong_passwords_are_refused_and_throttled_per_address(string kind)
    {
        await using var host = await ServicesUnderTest.StartAsync(kind);
        await RegisterAsync(host, "Sami", "sami@example.org");

        var unknown = await PostJsonAsync(host, SocialRoutes.SignIn, new SocialSignInRequest("nobody@example.org", Password, null));
        // This is the first failed attempt for this address, and it counts towards the limit
        // reached below.
        var wrong = await PostJsonAsync(host, SocialRoutes.SignIn, new SocialSignInRequest("sami@example.org", "not the password", null));
        Assert.Equal(HttpStatusCode.Unauthorized, unknown.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        // The same words for both, so the answer does not tell which addresses have accounts.
        Assert.Equal((await ErrorOf(unknown)).Message, (await ErrorOf(wrong)).Message);

        // Starts at 1 because one wrong password was already sent, so these four bring the total
        // to five. The upper-case spelling shows that changing the case does not open a separate
        // count.
        for (var i = 1; i < 5; i++)
            await PostJsonAsync(host, SocialRoutes.SignIn, new SocialSignInRequest("SAMI@example.org", "guess " + i, null));
        // The password is right this time, so the refusal can only come from the throttle.
        var locked = await PostJsonAsync(host, SocialRoutes.SignIn, new SocialSignInRequest("sami@example.org", Password, null));
        Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
        Assert.Equal(SocialErrorCodes.TooManyAttempts, (await ErrorOf(locked)).Code);

        // After 900 seconds the lock is over and the right password works again.
        host.Clock.Advance(TimeSpan.FromSeconds(900));
        Assert.NotEmpty((await SignInAsync(host, "sami@example.org")).AccessToken);

        // The credentials are valid here, so the 400 comes from the unknown permission name.
        var badPermission = await PostJsonAsync(host, SocialRoutes.SignIn, new SocialSignInRequest("sami@example.org", Password, ["read_minds"]));
        Assert.Equal(HttpStatusCode.BadRequest, badPermission.StatusCode);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the other fields acceptable, so a refusal points at that
    /// rule. The last row differs from the registered address only in case and must count as a
    /// conflict, not as bad input.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> BadRegistrations => new()
    {
        { "", "a@example.org", Password, HttpStatusCode.BadRequest },
        { new string('n', 51), "a@example.org", Password, HttpStatusCode.BadRequest },
        { "<script>", "a@example.org", Password, HttpStatusCode.BadRequest },
        { "Nour", "not-an-address", Password, HttpStatusCode.BadRequest },
        { "Nour", "a b@example.org", Password, HttpStatusCode.BadRequest },
        { "Nour", "a@example.org", "short", HttpStatusCode.BadRequest },
        { "Nour", "a@example.org", new string('p', 129), HttpStatusCode.BadRequest },
        { "Nour", "TAKEN@example.org", Password, HttpStatusCode.Conflict },
    };

    [Theory]
    [MemberData(nameof(BadRegistrations))]
    public async Task Refuses_registrations_that_break_a_rule(string name, string email, string password, HttpStatusCode expected)
    {
        await using var host = await ServicesUnderTest.StartAsync(TestStores.Sqlite);
        // Takes the address that the conflict row tries to register again. The other rows are not
        // affected by it.
        await RegisterAsync(host, "First", "taken@example.org");

        var answer = await PostJsonAsync(host, SocialRoutes.Accounts, new SocialRegisterRequest(name, email, password));

        Assert.Equal(expected, answer.StatusCode);
        // A refusal has to carry a message as well as a status, whichever rule was broken.
        Assert.NotEmpty((await ErrorOf(answer)).Message);
    }

    [Fact]
    public async Task Accepts_arabic_names_and_refuses_malformed_json()
    {
        await using var host = await ServicesUnderTest.StartAsync(TestStores.Sqlite);
        // The name has to survive the JSON request, storage and the JSON answer unchanged.
        Assert.Equal("ليلى حسن", (await RegisterAsync(host, "ليلى حسن", "layla@example.org")).Name);

        // The JSON stops in the middle of a property. That must be answered as a bad request and
        // not surface as a server error.
        var broken = await host.Http.PostAsync(SocialRoutes.Accounts, new StringContent("{\"name\":", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, broken.StatusCode);
        // Blanks alone are not valid JSON either, so getting 413 instead of 400 shows that the
        // size limit decides before the content does.
        var huge = await host.Http.PostAsync(SocialRoutes.Accounts, new StringContent(new string(' ', 20_000), System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task Friendships_need_both_sides_go_both_ways_and_reach_the_back_end(string kind)
    {
        await using var host = await ServicesUnderTest.StartAsync(kind);
        var a = await RegisterAsync(host, "Amal", "amal@example.org");
        var b = await RegisterAsync(host, "Badr", "badr@example.org");
        var c = await RegisterAsync(host, "Dina", "dina@example.org");
        var token = (await SignInAsync(host, "amal@example.org", SocialPermissions.UserFriends)).AccessToken;
        var accounts = host.Services.Services.GetRequiredService<ISocialAccounts>();

        // One side's ask alone makes nobody a friend; the other's ask back does.
        Assert.Equal(new SocialFriendAdded(false, Pending: true), await AddFriendAsync(host, token, b.Id));
        // Asking again changes nothing: the same side asking twice does not count as both sides,
        // and the answer stays pending.
        Assert.Equal(new SocialFriendAdded(false, Pending: true), await AddFriendAsync(host, token, b.Id));
        Assert.Empty(await accounts.GetFriendIdsAsync(a.Id));
        Assert.Empty(await accounts.GetFriendIdsAsync(b.Id));
        var badr = (await SignInAsync(host, "badr@example.org")).AccessToken;
        var dina = (await SignInAsync(host, "dina@example.org")).AccessToken;
        // Badr's ask meets Amal's waiting one, so this call completes the friendship and reports
        // it as added.
        Assert.Equal(new SocialFriendAdded(true), await AddFriendAsync(host, badr, a.Id));
        // They are friends already, so nothing is added and nothing is left pending. That differs
        // from the pending answer to a one-sided ask.
        Assert.Equal(new SocialFriendAdded(false), await AddFriendAsync(host, token, b.Id));
        // The same steps the other way round: Dina asks first and Amal's ask completes it, so
        // either side can be the one who starts.
        Assert.Equal(new SocialFriendAdded(false, Pending: true), await AddFriendAsync(host, dina, a.Id));
        Assert.Equal(new SocialFriendAdded(true), await AddFriendAsync(host, token, c.Id));

        // Sorted on both sides, because the order of the ids is not part of what is checked.
        Assert.Equal(new[] { b.Id, c.Id }.Order(), (await accounts.GetFriendIdsAsync(a.Id)).Order());
        // Badr sees Amal only. Dina is a friend of Amal, and that does not make her a friend of
        // Badr.
        Assert.Equal([a.Id], await accounts.GetFriendIdsAsync(b.Id));

        using var list = new HttpRequestMessage(HttpMethod.Get, SocialRoutes.MyFriends);
        list.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var friends = await (await host.Http.SendAsync(list)).Content.ReadFromJsonAsync<SocialFriendList>(Wire.Json);
        // Unlike the ids above, the names are compared in order.
        Assert.Equal(["Badr", "Dina"], friends!.Data.Select(f => f.Name));

        // Listing needs the permission; befriending yourself or nobody is refused.
        var plain = (await SignInAsync(host, "amal@example.org")).AccessToken;
        using var noPermission = new HttpRequestMessage(HttpMethod.Get, SocialRoutes.MyFriends);
        noPermission.Headers.Authorization = new AuthenticationHeaderValue("Bearer", plain);
        Assert.Equal(HttpStatusCode.Forbidden, (await host.Http.SendAsync(noPermission)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await AddFriendRequestAsync(host, token, a.Id)).StatusCode);
        // The id has the form of an account id but belongs to nobody registered here, so the
        // answer is not found instead of a bad request.
        Assert.Equal(HttpStatusCode.NotFound, (await AddFriendRequestAsync(host, token, "1234567890123456")).StatusCode);
    }

    /// <summary>
    /// Opens far more share dialogs than the limit allows and then looks at the rows left in the
    /// table, since the limit is about what stays stored.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task One_token_keeps_only_a_few_share_dialogs(string kind)
    {
        await using var host = await ServicesUnderTest.StartAsync(kind, new Dictionary<string, string?> { ["Social:MaxOpenShareDialogs"] = "3" });
        var account = await RegisterAsync(host, "Sahar", "sahar@example.org");
        // Built by hand because the network is called directly here, without an HTTP request or a
        // token. The account id must be a registered one, as the rows are looked up by it at the
        // end.
        var owner = new Tallomir.Services.Social.TokenOwner(account.Id, "Sahar", "sahar@example.org", new HashSet<string>());
        var network = host.Services.Services.GetRequiredService<Tallomir.Services.Social.SocialNetwork>();
        var opened = new List<string>();
        // The clock moves one second after each opening, so the dialogs have distinct times and
        // their order of age is clear.
        for (var i = 0; i < 40; i++, host.Clock.Advance(TimeSpan.FromSeconds(1)))
            opened.Add((await network.OpenShareAsync(owner, new ShareLinkRequest("https://play.tallomir.example/get", "t", "d", null))).DialogId);
        // A cancelled one goes at the next opening; a posted one stays with its post.
        await network.DecideShareAsync(owner, opened[^1], new ShareDecisionRequest(ShareDecisionRequest.Actions.Cancel, null, null));
        // The two newest dialogs are decided, which also shows that the limit did not drop them in
        // favour of older ones.
        await network.DecideShareAsync(owner, opened[^2], new ShareDecisionRequest(ShareDecisionRequest.Actions.Post, null, null));
        await network.OpenShareAsync(owner, new ShareLinkRequest("https://play.tallomir.example/get", "t", "d", null));

        var store = host.Services.Services.GetRequiredService<Tallomir.Services.Storage.IStore>();
        await using var connection = await store.OpenAsync();
        // Read straight from the table, so dialogs that are closed but still stored would show up
        // too.
        var states = (await Dapper.SqlMapper.QueryAsync<string>(connection, "SELECT state FROM social_share_dialogs WHERE account_id = @id ORDER BY state",
            new { id = account.Id })).ToList();
        // Three dialogs were left after the loop. One was cancelled and one posted, leaving one
        // open. The last opening removed the cancelled one and added its own, which gives two open
        // and one posted.
        Assert.Equal(["open", "open", "posted"], states);
    }

    [Fact]
    public async Task Serves_pictures_only_for_accounts_and_in_bounded_sizes()
    {
        await using var host = await ServicesUnderTest.StartAsync(TestStores.Sqlite);
        var account = await RegisterAsync(host, "Hala", "hala@example.org");

        // A named size gives 50 pixels, a width of 9999 is cut to 512, one of 4 is raised to 16,
        // and no query at all gives 150.
        foreach (var (query, size) in new[] { ("?type=small", 50), ("?width=9999", 512), ("?width=4&height=4", 16), ("", 150) })
        {
            var png = await host.Http.GetByteArrayAsync($"social/{account.Id}/picture{query}");
            // Reads the width from the PNG header, at the same offset as in the first test.
            Assert.Equal(size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        }
        Assert.Equal(HttpStatusCode.NotFound, (await host.Http.GetAsync("social/1234567890123456/picture")).StatusCode);
        // The encoded slashes and dots must be treated as an unknown account, not as a path to
        // some other resource.
        Assert.Equal(HttpStatusCode.NotFound, (await host.Http.GetAsync("social/..%2F..%2Fetc/picture")).StatusCode);
    }

    /// <summary>
    /// Asserts that the account was created, so a failed setup stops the test here and not at some
    /// later, misleading assertion. Registrations meant to fail go through PostJsonAsync instead.
    /// </summary>
    internal static async Task<SocialAccountInfo> RegisterAsync(ServicesUnderTest host, string name, string email)
    {
        var answer = await PostJsonAsync(host, SocialRoutes.Accounts, new SocialRegisterRequest(name, email, Password));
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<SocialAccountInfo>(Wire.Json))!;
    }

    /// <summary>
    /// Works only for accounts made with the shared password. Without permissions it sends an empty
    /// list, and a refusal fails the assertion, so tests of refused sign-ins post the request
    /// themselves.
    /// </summary>
    internal static async Task<SocialTokenResponse> SignInAsync(ServicesUnderTest host, string email, params string[] permissions)
    {
        var answer = await PostJsonAsync(host, SocialRoutes.SignIn, new SocialSignInRequest(email, Password, permissions));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<SocialTokenResponse>(Wire.Json))!;
    }

    /// <summary>
    /// Serializes with the same Wire.Json options the helpers use to read answers. The status is
    /// left to the caller to check.
    /// </summary>
    internal static Task<HttpResponseMessage> PostJsonAsync<T>(ServicesUnderTest host, string path, T body) =>
        host.Http.PostAsJsonAsync(path, body, Wire.Json);

    /// <summary>
    /// Meant for refused requests: it reads the body as an error envelope and returns the error
    /// inside, without looking at the status.
    /// </summary>
    internal static async Task<SocialError> ErrorOf(HttpResponseMessage answer) =>
        (await answer.Content.ReadFromJsonAsync<SocialErrorBody>(Wire.Json))!.Error;

    /// <summary>
    /// Returns the raw response so callers can check refusals as well as successes. The call is
    /// awaited here, not returned as a task, so the request is not disposed while it is still being
    /// sent.
    /// </summary>
    private static async Task<HttpResponseMessage> MeRequestAsync(ServicesUnderTest host, string token, string fields)
    {
        // The field list goes into the query as it stands, so it must already be fit for an
        // address, such as names joined by commas.
        using var request = new HttpRequestMessage(HttpMethod.Get, SocialRoutes.Me + "?fields=" + fields);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await host.Http.SendAsync(request);
    }

    /// <summary>
    /// Reads the answer as a plain map, which lets a test tell a field that was left out from one
    /// that is present.
    /// </summary>
    private static async Task<Dictionary<string, string>> GetMeAsync(ServicesUnderTest host, string token, string fields)
    {
        var answer = await MeRequestAsync(host, token, fields);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<Dictionary<string, string>>(Wire.Json))!;
    }

    /// <summary>
    /// Sets the token on this one request and not on the shared HttpClient, because the friendship
    /// test acts as several people in turn.
    /// </summary>
    private static async Task<HttpResponseMessage> AddFriendRequestAsync(ServicesUnderTest host, string token, string id)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, SocialRoutes.MyFriends)
        {
            Content = JsonContent.Create(new SocialFriendRequest(id), options: Wire.Json),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await host.Http.SendAsync(request);
    }

    /// <summary>
    /// For asks that should be accepted. A pending ask is also answered with 200, so callers tell
    /// the outcomes apart by the returned record.
    /// </summary>
    private static async Task<SocialFriendAdded> AddFriendAsync(ServicesUnderTest host, string token, string id)
    {
        var answer = await AddFriendRequestAsync(host, token, id);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<SocialFriendAdded>(Wire.Json))!;
    }

    /// <summary>
    /// Keeps the real password check and only makes it pass through the gate, so the answers under
    /// test are the ones the services would give anyway. Hashing for a registration is not
    /// overridden.
    /// </summary>
    private sealed class GatedPasswords(Tallomir.Services.Social.SocialSettings settings, HashGate gate) : Tallomir.Services.Social.SocialPasswords(settings)
    {
        public override bool Verify(string password, string stored)
        {
            // Entered before the real check, so a guess is counted whether or not its password
            // turns out to be right.
            gate.Enter();
            return base.Verify(password, stored);
        }
    }
}
