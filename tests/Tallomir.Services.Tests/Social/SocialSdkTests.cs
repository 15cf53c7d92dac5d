/*
 * Drives the client SDK against running services the way a game would, with the test playing both
 * the game's windows and the player. SDK calls return at once and deliver their results through
 * the host's callback queue, so each step stores its result in a local and waits with UntilAsync,
 * which drains that queue. Presenter callbacks receive prompts that the test submits, posts or
 * cancels. Where the outcome on the server matters, posts are counted directly in the database.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Services.Client;
using Tallomir.Services.Client.Social;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Social;
using Tallomir.Services.Storage;
using Tallomir.Services.Tests.Support;

namespace Tallomir.Services.Tests.Social;

public class SocialSdkTests
{
    private const string Password = "correct horse 1";
    private const string GameLink = "https://play.tallomir.example/get";

    /// <summary>
    /// Stands in for the game's saved token. Giving one instance to two SDKs in turn imitates two
    /// runs of the same game.
    /// </summary>
    private sealed class MemoryTokenStore : ISocialTokenStore
    {
        public string? Saved { get; private set; }
        public string? Load() => Saved;
        public void Save(string? token) => Saved = token;
    }

    [Fact]
    public async Task Signs_in_through_the_game_window_keeps_the_token_and_reads_the_graph()
    {
        await using var host = await ServicesUnderTest.StartAsync(TestStores.Sqlite, new Dictionary<string, string?> { ["Social:TokenLifetimeSeconds"] = "7200" });
        var tokens = new MemoryTokenStore();
        using var sdk = NewSdk(host, tokens);
        var visibility = new List<bool>();
        var initialized = false;
        // The second callback receives false when a window covers the game and true when the game
        // is visible again. The list records the order of those calls.
        sdk.Init(() => initialized = true, visibility.Add);
        await host.UntilAsync(() => initialized, "init");
        Assert.True(sdk.IsInitialized);
        // The token store is still empty, so initialization has nothing to restore.
        Assert.False(sdk.IsLoggedIn);
        await SocialProviderTests.RegisterAsync(host, "Yusuf", "yusuf@example.org");

        SocialSignInPrompt? prompt = null;
        // Only keeps the prompt, which leaves the window open until the test answers it further
        // down.
        sdk.SignInPresenter = p => prompt = p;
        SocialLoginResult? result = null;
        // Email is asked for twice on purpose; the prompt below must list it once.
        sdk.LogInWithReadPermissions([SocialPermissions.Email, SocialPermissions.UserPhotos, SocialPermissions.Email], r => result = r);
        await host.UntilAsync(() => prompt != null, "the sign-in window");
        Assert.Equal([SocialPermissions.Email, SocialPermissions.UserPhotos], prompt!.Permissions);
        Assert.Equal([false], visibility);

        string? refusal = null;
        prompt.Submit("yusuf@example.org", "wrong password", m => refusal = m);
        await host.UntilAsync(() => refusal != null, "the refusal");
        Assert.Equal("Wrong e-mail address or password.", refusal);
        // A wrong password leaves the window open and the login undecided, so the player can try
        // again in the same prompt.
        Assert.True(prompt.IsOpen);
        Assert.Null(result);

        prompt.Submit("yusuf@example.org", Password);
        await host.UntilAsync(() => result != null, "the sign-in");
        Assert.True(result!.Succeeded);
        Assert.False(prompt.IsOpen);
        // The game becomes visible again only after the successful sign-in; the refused attempt
        // added nothing to the list.
        Assert.Equal([false, true], visibility);
        Assert.True(sdk.IsLoggedIn);
        Assert.Equal(result.AccessToken, sdk.CurrentAccessToken);
        // Checked with Contains because the saved text holds more than the token: the next run
        // gets its permissions back from it too.
        Assert.Contains(result.AccessToken!.TokenString, tokens.Saved);

        SocialGraphResult? me = null;
        sdk.Api("/me?fields=name,email,profile_pic", g => me = g);
        await host.UntilAsync(() => me != null, "the graph read");
        Assert.Null(me!.Error);
        Assert.Equal("Yusuf", me.Values["name"]);
        Assert.Equal("yusuf@example.org", me.Values["email"]);
        // The SDK builds the picture address by itself, and it has to equal the one the network
        // reports.
        Assert.Equal(sdk.ProfilePictureAddress(result.UserId), me.Values["profile_pic"]);
        Assert.Contains("\"email\"", me.RawResult);

        // The next run starts signed in with the saved token, until the token runs out.
        using var nextRun = NewSdk(host, tokens);
        // This SDK never signs in, so the token it ends up with can only come from the shared
        // store.
        var again = false;
        nextRun.Init(() => again = true);
        await host.UntilAsync(() => again, "init of the next run");
        Assert.Equal(result.AccessToken.TokenString, nextRun.CurrentAccessToken?.TokenString);
        Assert.Equal(result.AccessToken.Permissions, nextRun.CurrentAccessToken!.Permissions);
        Assert.True(nextRun.IsLoggedIn);

        // The SDK reads the same fake clock as the services, so the token's whole lifetime of 7200
        // seconds passes for both at once.
        host.Clock.Advance(TimeSpan.FromSeconds(7200));
        Assert.False(nextRun.IsLoggedIn);
        SocialGraphResult? expired = null;
        // Reading with the expired token must still call back, with an error, and not leave the
        // game waiting.
        nextRun.Api("/me?fields=name", g => expired = g);
        await host.UntilAsync(() => expired != null, "the refused read");
        Assert.Equal("The access token is invalid or has expired.", expired!.Error);
    }

    [Fact]
    public async Task A_cancelled_or_impossible_sign_in_yields_no_token_and_sign_up_signs_in()
    {
        await using var host = await ServicesUnderTest.StartAsync(TestStores.Sqlite);
        using var sdk = NewSdk(host);

        SocialLoginResult? noWindow = null;
        // No presenter is set yet, so nobody could answer a prompt. The login has to end with an
        // error instead of never calling back.
        sdk.LogInWithReadPermissions([SocialPermissions.Email], r => noWindow = r);
        await host.UntilAsync(() => noWindow != null, "the result without a window");
        Assert.False(noWindow!.Succeeded);
        Assert.NotNull(noWindow.Error);

        // Cancels from inside the presenter call, so the SDK must cope with a prompt that is
        // answered before the presenter returns.
        sdk.SignInPresenter = p => p.Cancel();
        SocialLoginResult? cancelled = null;
        sdk.LogInWithReadPermissions([SocialPermissions.Email], r => cancelled = r);
        await host.UntilAsync(() => cancelled != null, "the cancel");
        Assert.True(cancelled!.Cancelled);
        Assert.Null(sdk.CurrentAccessToken);

        string? refusal = null;
        // The password is too short, so the reason goes to the prompt's own refusal callback.
        sdk.SignInPresenter = p => p.SignUp("Rana", "rana@example.org", "short", m => refusal = m);
        SocialLoginResult? signedUp = null;
        sdk.LogInWithReadPermissions([SocialPermissions.Email], r => signedUp = r);
        await host.UntilAsync(() => refusal != null, "the refused sign-up");
        Assert.Contains("password", refusal);

        // A valid sign-up also completes the login, without a separate sign-in afterwards.
        sdk.SignInPresenter = p => p.SignUp("Rana", "rana@example.org", Password);
        sdk.LogInWithReadPermissions([SocialPermissions.Email], r => signedUp = r);
        await host.UntilAsync(() => signedUp != null, "the sign-up");
        Assert.True(signedUp!.Succeeded);
        Assert.True(sdk.IsLoggedIn);
    }

    [Fact]
    public async Task Reports_an_unreachable_network_as_a_host_error()
    {
        // There is no host in this test, so it owns its queue and drains it in a loop like the one
        // in UntilAsync.
        var queue = new CallbackQueue();
        // Points at a local port where nothing is expected to listen, so the connection itself
        // fails and there is no HTTP answer to read.
        using var offline = new SocialSdk(new SocialSdkOptions { ServicesAddress = new Uri("http://127.0.0.1:1/") }, queue);
        SocialLoginResult? result = null;
        offline.LogIn("a@example.org", Password, [], r => result = r);
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (result == null && DateTime.UtcNow < deadline)
        {
            queue.Drain();
            await Task.Delay(2);
        }
        Assert.Contains("host", result!.Error);
    }

    /// <summary>
    /// Pairs each row with each store kind. Together the rows show when a post id is handed out:
    /// with the publish permission and a public audience, but not without that permission and not
    /// when only the player can see the post. The last two rows use a link that is not a web
    /// address and an empty link.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> ShareCases()
    {
        // kind, permission at sign-in, link, decision, audience, expected outcome
        var rows = new (string, string, string, string, string)[]
        {
            ("", GameLink, "cancel", "", "cancelled"),
            ("", GameLink, "post", ShareAudience.Friends, "posted without id"),
            (SocialPermissions.PublishActions, GameLink, "post", ShareAudience.Public, "posted with id"),
            (SocialPermissions.PublishActions, GameLink, "post", ShareAudience.OnlyMe, "posted without id"),
            ("", "ftp://play.tallomir.example/get", "post", ShareAudience.Public, "error"),
            ("", "", "post", ShareAudience.Public, "error"),
        };
        var data = new TheoryData<string, string, string, string, string, string>();
        foreach (var kind in TestStores.Kinds())
            foreach (var (permission, link, decision, audience, outcome) in rows)
                data.Add(kind, permission, link, decision, audience, outcome);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShareCases))]
    public async Task A_share_ends_as_the_player_and_the_network_decide(string kind, string permission, string link, string decision, string audience, string expected)
    {
        await using var host = await ServicesUnderTest.StartAsync(kind);
        using var sdk = await SignedInSdkAsync(host, permission);
        var shown = false;
        // Must be set before ShareLink is called. It answers the dialog at once and notes that it
        // was shown, which the error cases rely on staying false.
        sdk.SharePresenter = prompt =>
        {
            shown = true;
            Assert.Equal("Quinrow", prompt.Dialog.Title);
            Assert.Equal("Asma", prompt.Dialog.SharerName);
            if (decision == "cancel") prompt.Cancel();
            else prompt.Post(audience, "Join me");
        };

        SocialShareResult? result = null;
        sdk.ShareLink(new SocialShareContent(link, "Quinrow", "Play Quinrow now and compete with friends!"), r => result = r);
        await host.UntilAsync(() => result != null, "the share result");

        // Boils the result down to one word for the table. Errors are tested first, and a post
        // with an id before one without, since both count as posted. \"nothing\" matches no row,
        // so an empty result fails the test.
        var outcome = result!.Error != null ? "error"
            : result.Cancelled ? "cancelled"
            : result.Posted && result.PostId != null ? "posted with id"
            : result.Posted ? "posted without id"
            : "nothing";
        Assert.Equal(expected, outcome);
        // A bad link is refused before any window opens, while the other cases must show one.
        Assert.Equal(expected != "error", shown);
        var posts = await CountAsync(host, "SELECT COUNT(*) FROM social_posts");
        // Whether or not an id was returned, a post is stored exactly once. A cancelled or refused
        // share stores none.
        Assert.Equal(expected.StartsWith("posted", StringComparison.Ordinal) ? 1 : 0, posts);
    }

    [Theory]
    [MemberData(nameof(TestStores.Kinds), MemberType = typeof(TestStores))]
    public async Task A_share_dialog_closes_once_and_expires_on_the_services_clock(string kind)
    {
        await using var host = await ServicesUnderTest.StartAsync(kind);
        using var sdk = await SignedInSdkAsync(host, "");
        SocialSharePrompt? prompt = null;
        // Holds the dialog open so that time can pass before the player answers.
        sdk.SharePresenter = p => prompt = p;
        SocialShareResult? late = null;
        sdk.ShareLink(new SocialShareContent(GameLink), r => late = r);
        await host.UntilAsync(() => prompt != null, "the share dialog");

        // The dialog was opened at the current fake time, so this puts the clock 900 seconds after
        // it, at which point posting is already too late.
        host.Clock.Advance(TimeSpan.FromSeconds(900));
        prompt!.Post(ShareAudience.Public);
        await host.UntilAsync(() => late != null, "the late post");
        Assert.Equal("This share dialog has expired.", late!.Error);
        Assert.False(late.Posted);

        // Deciding a closed dialog again is refused; so is sharing without a token.
        using var again = new HttpRequestMessage(HttpMethod.Post, SocialRoutes.ShareDialog(prompt.Dialog.DialogId))
        {
            Content = JsonContent.Create(new ShareDecisionRequest(ShareDecisionRequest.Actions.Post, null, null), options: Wire.Json),
        };
        // Sent as a raw request with the same player's token, so the refusal is about the dialog's
        // state and not about who is asking.
        again.Headers.Authorization = new AuthenticationHeaderValue("Bearer", sdk.CurrentAccessToken!.TokenString);
        Assert.Equal(HttpStatusCode.Gone, (await host.Http.SendAsync(again)).StatusCode);

        // A second SDK without a token store or a login, so it has no token to send.
        using var anonymous = NewSdk(host);
        SocialShareResult? refused = null;
        anonymous.ShareLink(new SocialShareContent(GameLink), r => refused = r);
        await host.UntilAsync(() => refused != null, "the share without a token");
        Assert.Equal("An access token is required.", refused!.Error);
        // Neither the late post, the repeated decision nor the share without a token may leave a
        // row behind.
        Assert.Equal(0, await CountAsync(host, "SELECT COUNT(*) FROM social_posts"));
    }

    /// <summary>
    /// SDKs made here share the host's clock and callback queue, so advancing Clock ages their
    /// tokens and UntilAsync delivers their results. The caller disposes the SDK.
    /// </summary>
    private static SocialSdk NewSdk(ServicesUnderTest host, ISocialTokenStore? tokens = null) =>
        new(new SocialSdkOptions { ServicesAddress = host.Services.BaseAddress, Time = host.Clock, TokenStore = tokens }, host.Callbacks);

    /// <summary>
    /// Signs in directly with LogIn, without a prompt. An empty permission means none is asked for,
    /// which is how the share cases describe a player who did not grant publishing.
    /// </summary>
    private static async Task<SocialSdk> SignedInSdkAsync(ServicesUnderTest host, string permission)
    {
        await SocialProviderTests.RegisterAsync(host, "Asma", "asma@example.org");
        var sdk = NewSdk(host);
        SocialLoginResult? result = null;
        sdk.LogIn("asma@example.org", Password, permission.Length > 0 ? [permission] : [], r => result = r);
        await host.UntilAsync(() => result != null, "the sign-in");
        // Passes the SDK's error as the assertion message, so a failed setup says why.
        Assert.True(result!.Succeeded, result.Error);
        return sdk;
    }

    /// <summary>
    /// Asks the host's own store for a connection, so the count comes from the database the
    /// services under test are using.
    /// </summary>
    private static async Task<long> CountAsync(ServicesUnderTest host, string sql)
    {
        await using var connection = await host.Services.Services.GetRequiredService<IStore>().OpenAsync();
        return await connection.ExecuteScalarAsync<long>(sql);
    }
}
