/*
 * Covers the social-network login and link through the in-game sign-in window, the files a profile
 * leaves on the device, and the league scripts that insert a player and add coins. Each test
 * starts its own services and registers or logs in through the facade; flows that open the window
 * wait for it, act on it, and then run frames until the facade calls back or posts a message.
 * Starting another run ends the one before, so moving to a second device or restarting on the same
 * one takes only a new run. The league test also writes to the services' store directly, to set up
 * states the game does not produce there.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Text;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Services.Contracts.Web;
using Tallomir.Game.Backend;
using Tallomir.Game.League;
using Tallomir.Game.Social;

namespace Tallomir.EndToEnd.Tests.Backend;

/// <summary>The social-network login and link through the in-game sign-in window, and what the device keeps.</summary>
[Collection(GameInThisProcess.Name)]
public class SocialAndStorageTests
{
    /// <summary>
    /// Shared between tests without clashing, because each test's services start with a fresh data
    /// folder.
    /// </summary>
    private const string SocialEmail = "nadia.s@example.org";
    private const string SocialPassword = "social-pass-123";

    /// <summary>
    /// Needs a login or link already started, since that is what opens the window. The caller gets
    /// the window with the game paused, and each flow has to set the time scale back to 1 when it
    /// ends.
    /// </summary>
    private static SocialSignInWindow WaitForWindow(FacadeRun run)
    {
        run.Until(() => SocialSignInWindow.current != null, "the sign-in window");
        // The game pauses while the window covers it.
        Assert.Equal(0f, Time.TimeScale);
        return SocialSignInWindow.current!;
    }

    [Fact]
    public async Task A_linked_account_logs_in_on_another_device_through_the_window_and_then_with_its_kept_token()
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        var phone = world.NewRun("phone");
        phone.Register("Nadia_01");
        var playerId = phone.Facade.playerID;

        // Null means no answer yet, so that a refused link ends the wait too and then fails with
        // its message.
        bool? linked = null;
        phone.Facade.LinkAccountWithFacebook(ok => linked = ok);
        WaitForWindow(phone).SignUp("Nadia S", SocialEmail, SocialPassword);
        phone.Until(() => linked != null, "the link");
        Assert.True(linked, userManagerPlayfab.serverMessage);
        // The callback can come before the window is gone, so two more frames run before its
        // absence is checked.
        phone.Host.Step(2);
        Assert.Null(SocialSignInWindow.current);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, Prefs.GetInt(PlayerKeys.isFacebookUser));
        var socialId = BackendConnection.Current.Social.CurrentAccessToken!.UserId;
        // The picture's address is built from the social user id, and the facade's two fields and
        // the stored preference all have to hold this same text.
        var picture = world.Services.BaseAddress.AbsoluteUri + "social/" + Uri.EscapeDataString(socialId) + "/picture?type=square&width=150&height=150";
        Assert.Equal(picture, phone.Facade.avatarUrl);
        Assert.Equal(picture, phone.Facade.fbImageUrl);
        Assert.Equal(picture, Prefs.GetString(userManagerPlayfab.FbAvatarKey));

        // The avatar comes through the download cache: the second time without asking the network.
        var picturePath = "social/" + socialId + "/picture";
        for (var load = 0; load < 2; load++)
        {
            // The bytes are copied inside the callback, and a separate flag ends the wait, so a
            // missing download fails in the decoding check and not by timeout.
            byte[]? bytes = null;
            var done = false;
            phone.Facade.LoadAvatarImage(phone.Runner, download => { bytes = download?.bytes.ToArray(); done = true; });
            phone.Until(() => done, "the avatar picture");
            Assert.True(ImageCodec.TryDecode(bytes, out var image));
            Assert.Equal(150, image!.Width);
            Assert.False(phone.LoadingShown);
        }
        // Two loads but one request: the second was served from the cache file checked next.
        Assert.Equal(1, world.Scripts.Count(picturePath));
        Assert.True(File.Exists(CachedWWW.CachePath(picture, CachedWWW.CachingType.TEXTURE)));
        // The link's callback does not wait for the e-mail to be written to the user data, so
        // frames run before it is read back.
        phone.Settle();
        var data = phone.Call<GetUserDataResult>((c, ok, fail) => c.GetUserData(new GetUserDataRequest(), ok, fail)).Data;
        Assert.Equal(SocialEmail, data[PlayerKeys.FBEmail].Value);

        int? reward = null;
        // Adds 5000 to the 5000 of a new account, which is the 10,000 the laptop sees after
        // logging in.
        phone.Facade.SendConReward(r => reward = r);
        phone.Until(() => reward != null, "the connect reward");
        Assert.Equal(5000, reward);

        // A different device has its own profile and so none of the phone's kept credentials; the
        // account can be reached only through the window.
        var laptop = world.NewRun("laptop");
        laptop.Init();
        string? name = null;
        laptop.Facade.LoginWithFacebook(n => name = n, false);
        // The player types into the window and presses its button.
        var window = WaitForWindow(laptop);
        // Focuses the field at this height, given from the canvas centre with y up: 55 is pixel
        // row 360 - 55 = 305. End followed by 40 backspaces empties it, which is enough for the
        // texts typed here, the longest being the 19 characters of the e-mail address.
        void Type(float y, string text)
        {
            laptop.ClickAt(0, y);
            laptop.Host.Press(KeyCode.End);
            foreach (var _ in Enumerable.Range(0, 40)) laptop.Host.Press(KeyCode.Backspace);
            laptop.Host.Type(text);
        }
        Type(55, SocialEmail);
        Type(-10, "not the password");
        Assert.Equal(SocialEmail, window.emailField!.Text);
        // One dot for each of the 16 characters typed, so the password itself is not displayed.
        Assert.Equal(new string('•', 16), window.passwordField!.DisplayText);
        laptop.ClickAt(-130, -130);
        laptop.Until(() => window.refusal.Length > 0, "the refusal in the window");
        // A wrong password leaves the same window open with the refusal shown, so the player can
        // correct it in place.
        Assert.Same(window, SocialSignInWindow.current);
        Assert.Equal(window.refusal, window.refusalText!.Value);
        Type(-10, SocialPassword);
        laptop.ClickAt(-130, -130);
        laptop.Until(() => name != null, "the social login");
        Assert.Equal("Nadia_01", name);
        // The same player id as on the phone: the social login found the linked account and did
        // not make a new one.
        Assert.Equal(playerId, laptop.Facade.playerID);
        Assert.Equal(10_000, laptop.Facade.userCurrenciesData.userQuinrows);

        // The next start finds the token in the protected storage: no window at all.
        var again = world.NewRun("laptop");
        again.Init();
        // The profile is kept between runs on one device, so the automatic login calls back with
        // the display name, whereas on a new device it calls back with null.
        var (calledBack, second) = again.AutoLogin();
        Assert.True(calledBack, userManagerPlayfab.serverMessage);
        Assert.Equal("Nadia_01", second);
        Assert.Null(SocialSignInWindow.current);
    }

    [Fact]
    public async Task A_cancelled_social_login_shows_its_text_and_unpauses_the_game()
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        var run = world.NewRun("phone");
        run.Init();
        var called = false;
        run.Facade.LoginWithFacebook(_ => called = true, true);
        WaitForWindow(run);
        // Hits the window's cancel button, at pixel (640, 565) of the screen.
        run.ClickAt(0, -205);
        run.Until(() => userManagerPlayfab.serverMessage.Length > 0, "the cancel notice");
        Assert.Equal(FacadeRun.Text("FacebookLoginError"), userManagerPlayfab.serverMessage);
        // A cancelled login is reported only through the message; the login callback stays silent.
        Assert.False(called);
        Assert.Equal(1f, Time.TimeScale);
        run.Host.Step(2);
        Assert.Null(SocialSignInWindow.current);
        Assert.False(run.LoadingShown);
    }

    [Fact]
    public async Task A_new_social_player_gets_an_account_when_registering()
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        var run = world.NewRun("phone");
        run.Init();
        string? name = null;
        run.Facade.LoginWithFacebook(n => name = n, true);
        // Signs up with the social network first; the facade then makes the game account for that
        // new user.
        WaitForWindow(run).SignUp("Yara", "yara@example.org", SocialPassword);
        run.Until(() => name != null, "the social registration");
        // No display name yet: none is kept, and the screens ask for one.
        Assert.Equal("", name);
        Assert.False(Prefs.HasKey(PlayerKeys.displayname));
        Assert.Matches("^[0-9A-F]{16}$", run.Facade.playerID);
        Assert.Equal(1, Prefs.GetInt(PlayerKeys.isFacebookUser));
    }

    [Fact]
    public async Task No_password_token_or_ticket_is_kept_in_the_clear_on_the_device()
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        var run = world.NewRun("phone");
        run.Register("Careful_01");
        // The guest password made at registration is read here, while this profile is the current
        // one, to be searched for later.
        var guest = Credentials.Get(PlayerKeys.password)!;
        const string password = "very-secret-password-1";
        var added = false;
        run.Facade.UpdateInfoEmailPassword("careful@example.org", password, () => added = true);
        Assert.True(run.CallsBackOrPosts(() => added, "adding e-mail and password"));
        bool? linked = null;
        run.Facade.LinkAccountWithFacebook(ok => linked = ok);
        WaitForWindow(run).SignUp("Careful", "careful.s@example.org", SocialPassword);
        run.Until(() => linked != null, "the link");
        // Token and ticket are taken before the run is disposed, because the search below needs
        // their exact text.
        var token = BackendConnection.Current.Social.CurrentAccessToken!.TokenString;
        var ticket = BackendConnection.Current.Client.SessionTicket!;
        // Everything pending has to be on disk and the run closed before the files are read, or
        // the search would miss late writes.
        run.Profile.Flush();
        run.Dispose();

        var files = Directory.EnumerateFiles(run.Profile.DataFolder, "*", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(run.Profile.CacheFolder, "*", SearchOption.AllDirectories))
            // The profile's empty lock file, held open while the profile is in use.
            .Where(f => Path.GetFileName(f) != ".in-use").ToList();
        // Finding both files, and the e-mail address as readable text, shows that the search
        // covers real, written data and would not pass on an empty folder.
        Assert.Contains(files, f => f.EndsWith("prefs.json", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith("credentials.bin", StringComparison.Ordinal));
        Assert.Contains("careful@example.org", File.ReadAllText(run.Profile.PrefsFile));
        foreach (var file in files)
        {
            // Binary files are decoded as well, so a secret stored as plain text among other bytes
            // would still be found.
            var text = Encoding.UTF8.GetString(File.ReadAllBytes(file));
            foreach (var secret in new[] { guest, password, SocialPassword, token, ticket })
                Assert.False(text.Contains(secret, StringComparison.Ordinal), $"{Path.GetFileName(file)} holds a secret in the clear.");
        }
    }

    [Fact]
    public async Task The_league_insert_is_signed_and_the_coin_script_needs_the_operator_key_and_follows_the_balance()
    {
        using var thread = await GameThread.Start();
        const string key = "operator-key-for-tests-0123";
        // Gives the services the operator key at the start; the game's settings get it only near
        // the end, so the coin script can be tried without it first.
        await using var world = await FacadeWorld.StartAsync(new Dictionary<string, string?> { ["Web:OperatorKey"] = key });
        var run = world.NewRun("phone");
        run.Register("League_01");
        // A league player, as earlier seasons left it.
        var store = world.Services.Services.GetRequiredService<Tallomir.Services.Storage.IStore>();
        var id = run.Facade.playerID;
        await using (var connection = await store.OpenAsync())
            await Dapper.SqlMapper.ExecuteAsync(connection, "INSERT INTO backend_statistics (player_id, name, value, updated_at) VALUES (@id, 'League', 1, 0)", new { id });

        // Asks the web script for the player's coins and blocks until it answers. No frames run
        // meanwhile, so the game has to be settled before the call.
        long Coins()
        {
            using var http = new HttpClient();
            var answer = http.PostAsync(new Uri(world.Services.BaseAddress, "web/" + WebForm.SendSelf), new FormUrlEncodedContent(new Dictionary<string, string>
            {
                [WebForm.Username] = "League_01",
                [WebForm.ReqId] = "3",
            })).GetAwaiter().GetResult().Content.ReadAsStringAsync().GetAwaiter().GetResult();
            return System.Text.Json.JsonDocument.Parse(answer).RootElement.GetProperty("coins").GetInt64();
        }

        var insert = new GameObject("Insert");
        // Inactive while the component is added and filled: activating the object is what starts
        // the request, and by then the name and picture have to be set.
        insert.SetActive(false);
        var inserter = insert.AddComponent<InsertUser>();
        inserter.thisPlayerName = "League_01";
        inserter.thisPlayerPic = Texture2D.Solid(8, 8, Color.White);
        insert.SetActive(true);
        // The log joins script and flag with a colon, and this script sends no flag, so the entry
        // ends at the colon.
        run.Until(() => world.Scripts.Calls.Contains("InsertUser.php:"), "the league insert");
        run.Settle();
        var start = Coins();

        // The same pattern of filling while inactive, then activating. It waits for one more
        // logged call than before, since the log keeps the entries of earlier calls.
        void AddCoins(int amount)
        {
            var go = new GameObject("AddCoins");
            go.SetActive(false);
            var adder = go.AddComponent<AddCoins>();
            adder.thisPlayerName = "League_01";
            adder.coinsToAdd = amount;
            go.SetActive(true);
            var calls = world.Scripts.Count("add_coins.php:");
            run.Until(() => world.Scripts.Count("add_coins.php:") > calls, "the coin script");
            run.Settle();
        }

        AddCoins(700);
        // The call reached the script, as the log shows, but without the operator key the balance
        // did not move.
        Assert.Equal(start, Coins());
        // With the key the script brings the row to the balance the back-end holds; the amount sent is not taken.
        await using (var connection = await store.OpenAsync())
            await Dapper.SqlMapper.ExecuteAsync(connection, "UPDATE backend_balances SET balance = balance + 1234 WHERE player_id = @id AND currency = 'S0'", new { id });
        // Changes the settings of the run in progress, so the next component sends the key without
        // a restart.
        GameSettings.Current = GameSettings.Current with { OperatorKey = key };
        AddCoins(700);
        // Up by the 1234 added to the stored balance, not by the 700 sent.
        Assert.Equal(start + 1234, Coins());
    }
}
