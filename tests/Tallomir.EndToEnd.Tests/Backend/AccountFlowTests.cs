/*
 * Exercises registration, automatic login, bans, naming and password recovery by driving the
 * game's facade against services started for each test. A test starts the game thread, then a
 * world, and asks the world for runs: a second run under the same name stands for a restart on the
 * same device and finds the stored preferences and credentials, while another name is another
 * device. Facade calls answer through callbacks, and refusals are posted to the static
 * serverMessage, which the runs share. CallsBackOrPosts therefore yields true when the callback
 * came and false when a message came instead.
 */
using Microsoft.Extensions.DependencyInjection;
using Tallomir.Engine.Platform;
using Tallomir.Services.Backend;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Game.Backend;

namespace Tallomir.EndToEnd.Tests.Backend;

/// <summary>Accounts and logins of the game's facade against the real services.</summary>
[Collection(GameInThisProcess.Name)]
public class AccountFlowTests
{
    /// <summary>
    /// The first half checks what registration leaves in the facade, on the device and on the
    /// back-end. The second half starts the same device again and expects the same account, found
    /// without any input from the player.
    /// </summary>
    [Fact]
    public async Task A_new_device_registers_as_guest_and_the_next_start_logs_in_by_device()
    {
        // Declared before the world, so it is disposed after it: the world is torn down while the
        // game thread still exists.
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        var first = world.NewRun("phone");
        first.Register("Nadia_01");

        var facade = first.Facade;
        Assert.Equal("Nadia_01", facade.displayName);
        Assert.Equal(1, Prefs.GetInt(PlayerKeys.registered));
        Assert.Equal("Nadia_01", Prefs.GetString(PlayerKeys.displayname));
        Assert.Equal("EG", facade.userCountryCode);
        Assert.Equal(5000, facade.userCurrenciesData.userQuinrows);
        // The starting coins are held twice, in the facade and in the preferences. Both have to
        // agree, because the cached figure is compared with the back-end at a later start.
        Assert.Equal(5000, Prefs.GetInt(PlayerKeys.playerS0I));
        Assert.Equal(5000, facade.gameData.ConRe);
        Assert.Equal(500, facade.gameData.AdRe);
        Assert.Equal((0, 0), (facade.userMatches.wins, facade.userMatches.loses));
        Assert.False(first.LoadingShown);
        var playerId = facade.playerID;
        var firstAvatar = facade.avatarUrl;
        Assert.Matches("^[0-9A-F]{16}$", playerId);

        // The account carries the guest mark and the country; the secret itself stays on the device.
        var guest = Credentials.Get(PlayerKeys.password);
        // The guest secret lies under the same credential key that later takes the player's own
        // password once an e-mail is added.
        Assert.False(string.IsNullOrEmpty(guest));
        var data = first.Call<GetUserDataResult>((c, ok, fail) => c.GetUserData(new GetUserDataRequest(), ok, fail)).Data;
        // The mark is computed again from the device's secret, so this holds only if the back-end
        // stored the mark of exactly that secret.
        Assert.Equal(userManagerPlayfab.GuestMark(guest!), data[PlayerKeys.Guest].Value);
        Assert.DoesNotContain(guest!, data[PlayerKeys.Guest].Value);
        Assert.Equal("EG", data[PlayerKeys.country].Value);
        var statistics = first.Call<GetPlayerStatisticsResult>((c, ok, fail) => c.GetPlayerStatistics(new GetPlayerStatisticsRequest(), ok, fail))
            .Statistics.ToDictionary(s => s.StatisticName, s => s.Value);
        // The indexer throws on a missing name, so these lines also prove that registration
        // created both statistics rather than leaving them out.
        Assert.Equal(0, statistics[PlayerKeys.wins]);
        Assert.Equal(0, statistics[PlayerKeys.loses]);

        var second = world.NewRun("phone");
        second.Init();
        // The name is present after Init and before any login, so it comes from what the device
        // stored, not from the back-end.
        Assert.Equal("Nadia_01", second.Facade.displayName);
        var (calledBack, name) = second.AutoLogin();
        Assert.True(calledBack, userManagerPlayfab.serverMessage);
        Assert.Equal("Nadia_01", name);
        Assert.Equal(playerId, second.Facade.playerID);
        // A login by device leaves this flag at 0; adding an e-mail sets it to 1, as the next test
        // checks.
        Assert.Equal(0, Prefs.GetInt(PlayerKeys.loggedIn));
        // The new account's picture is one of the built-in avatars, and the account keeps it.
        var avatar = second.Facade.avatarUrl;
        Assert.True(Tallomir.Game.Presentation.AvatarManager.IsLocalAvatarUrl(avatar), avatar);
        Assert.Contains(Tallomir.Game.Presentation.AvatarManager.LocalAvatarName(avatar),
            Tallomir.Game.Presentation.AvatarManager.ShippedMaleAvatars.Concat(Tallomir.Game.Presentation.AvatarManager.ShippedFemaleAvatars));
        Assert.Equal(firstAvatar, avatar);
        Assert.Equal("", userManagerPlayfab.serverMessage);
    }

    /// <summary>
    /// Once an e-mail is stored, the next start has to use it. The test proves this by spoiling the
    /// device stamp, so that a login by device could not reach the old account.
    /// </summary>
    [Fact]
    public async Task After_an_email_is_added_the_next_automatic_login_is_by_email()
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        var first = world.NewRun("tablet");
        first.Register("Samir_22");
        var playerId = first.Facade.playerID;
        var added = false;
        first.Facade.UpdateInfoEmailPassword("samir@example.org", "correct horse 22", () => added = true);
        Assert.True(first.CallsBackOrPosts(() => added, "adding e-mail and password"), userManagerPlayfab.serverMessage);
        Assert.True(first.Facade.PlayerHasEmail());
        // The facade's own field is emptied once the password is set; the credential store is
        // where the next automatic login finds it.
        Assert.Equal("", first.Facade.playerPassword);
        Assert.Equal(1, Prefs.GetInt(PlayerKeys.loggedIn));
        Assert.Equal("samir@example.org", Prefs.GetString(PlayerKeys.email));
        Assert.Equal("correct horse 22", Credentials.Get(PlayerKeys.password));

        // A device stamp the back-end has never seen: only the e-mail login can still succeed.
        Prefs.SetString(PlayerKeys.GameStamp, "unknown-device-stamp");
        var second = world.NewRun("tablet");
        second.Init();
        var (calledBack, name) = second.AutoLogin();
        Assert.True(calledBack, userManagerPlayfab.serverMessage);
        Assert.Equal("Samir_22", name);
        Assert.Equal(playerId, second.Facade.playerID);
        Assert.Equal("samir@example.org", second.Facade.playerEmail);
    }

    /// <summary>
    /// The strings name the cases and also select the branch in the test: "device secret" spoils
    /// the device's side, and any other value spoils the mark on the back-end.
    /// </summary>
    public static TheoryData<string> WrongGuestSecrets => new() { "device secret", "guest mark" };

    [Theory]
    [MemberData(nameof(WrongGuestSecrets))]
    public async Task A_wrong_guest_password_is_refused_with_the_login_error_and_loads_nothing(string whereWrong)
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        var first = world.NewRun("phone");
        first.Register("Layla_33");
        // A guest login needs the device's secret and the back-end's mark to match. Each branch
        // breaks one side and leaves the other as registered, so both kinds of mismatch must end
        // in the same refusal.
        if (whereWrong == "device secret")
            Credentials.Set(PlayerKeys.password, "not-the-device-secret");
        else
            first.Call<EmptyResult>((c, ok, fail) => c.UpdateUserData(new UpdateUserDataRequest
            {
                Data = new() { [PlayerKeys.Guest] = userManagerPlayfab.GuestMark("another-secret") },
            }, ok, fail));

        var second = world.NewRun("phone");
        second.Init();
        var (calledBack, _) = second.AutoLogin();
        Assert.False(calledBack);
        Assert.Equal(FacadeRun.Text("loginError"), userManagerPlayfab.serverMessage);
        // An empty id and zero coins show that the refusal came before any account data was
        // loaded. The registered account itself holds 5000 coins.
        Assert.Equal("", second.Facade.playerID);
        Assert.Equal(0, second.Facade.userCurrenciesData.userQuinrows);
        Assert.False(second.LoadingShown);
    }

    /// <summary>
    /// Without an e-mail the restart logs in by device, with one by e-mail. Both ways have to end
    /// in the ban text rather than the general login error.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_banned_account_is_told_so_at_login(bool withEmail)
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        var first = world.NewRun("phone");
        first.Register("Omar_44");
        if (withEmail)
        {
            var added = false;
            first.Facade.UpdateInfoEmailPassword("omar@example.org", "omar-password-44", () => added = true);
            Assert.True(first.CallsBackOrPosts(() => added, "adding e-mail and password"));
        }
        // The ban is made through the account service itself, not through the facade, so the first
        // run learns nothing of it and the next login is the first to meet it.
        await world.Services.Services.GetRequiredService<AccountService>().BanAsync(first.Facade.playerID, "test", null, CancellationToken.None);

        var second = world.NewRun("phone");
        second.Init();
        var (calledBack, _) = second.AutoLogin();
        Assert.False(calledBack);
        Assert.Equal(FacadeRun.Text("BanMessage"), userManagerPlayfab.serverMessage);
        Assert.False(second.LoadingShown);
    }

    [Fact]
    public async Task A_display_name_someone_has_is_refused_and_nothing_is_kept()
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        world.NewRun("first").Register("Karim");

        var other = world.NewRun("second");
        other.Init();
        // Login, guest registration and naming are called one by one here instead of through
        // Register, so that the first two can be seen to succeed and the refusal belongs to the
        // naming step alone.
        Assert.True(other.AutoLogin().CalledBack);
        var registered = false;
        other.Facade.GuestRegister(() => registered = true);
        Assert.True(other.CallsBackOrPosts(() => registered, "the guest registration"));
        var named = false;
        // Lower case on purpose: "karim" has to collide with "Karim", so names are compared
        // without regard to case.
        other.Facade.SetUserDisplayName("karim", () => named = true);
        Assert.False(other.CallsBackOrPosts(() => named, "the display name"));
        Assert.Equal(FacadeRun.Text("UserNameTaken"), userManagerPlayfab.serverMessage);
        Assert.Equal("", other.Facade.displayName);
        // The refused name must not reach the preferences either, or the next start would show a
        // name the account does not have.
        Assert.False(Prefs.HasKey(PlayerKeys.displayname));
        Assert.False(other.LoadingShown);
    }

    [Fact]
    public async Task Guest_registration_of_a_device_account_that_has_a_guest_mark_is_refused()
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        var run = world.NewRun("phone");
        run.Register("Huda_55");
        var registered = false;
        run.Facade.GuestRegister(() => registered = true);
        // Register has already made this account a guest, so a repeat must post the login error
        // and leave the callback uncalled.
        Assert.False(run.CallsBackOrPosts(() => registered, "a second guest registration"));
        Assert.Equal(FacadeRun.Text("loginError"), userManagerPlayfab.serverMessage);
    }

    [Fact]
    public async Task Without_the_games_texts_keyed_messages_show_the_services_words()
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        var first = world.NewRun("phone");
        first.Register("Rami_66");
        await world.Services.Services.GetRequiredService<AccountService>().BanAsync(first.Facade.playerID, "test", null, CancellationToken.None);

        var second = world.NewRun("phone");
        var ready = false;
        // Calling InitData directly with nulls replaces the usual Init, which leaves the facade
        // without the game's texts. The message expected below is therefore the service's own
        // sentence and not a FacadeRun.Text entry.
        second.Facade.InitData(false, second.LoadingTemplate, null, null, () => ready = true);
        // Initialization reports through its callback, and the login may only start after that.
        second.Until(() => ready, "the initialization");
        Assert.False(second.AutoLogin().CalledBack);
        Assert.Equal("The account is banned.", userManagerPlayfab.serverMessage);
    }

    [Fact]
    public async Task A_password_recovery_mail_is_sent_and_said_so()
    {
        using var thread = await GameThread.Start();
        await using var world = await FacadeWorld.StartAsync();
        var run = world.NewRun("phone");
        run.Register("Mona_77");
        var added = false;
        run.Facade.UpdateInfoEmailPassword("mona@example.org", "mona-password-77", () => added = true);
        Assert.True(run.CallsBackOrPosts(() => added, "adding e-mail and password"));

        run.Facade.ResetPassword("mona@example.org");
        // Success is announced through the same channel as errors, so the wait is for any text and
        // the next line decides which one it was.
        run.Until(() => userManagerPlayfab.serverMessage.Length > 0, "the recovery notice");
        Assert.Equal(FacadeRun.Text("RecoverEmailSent"), userManagerPlayfab.serverMessage);
        // The mail goes out after the answer.
        await Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions
            .GetRequiredService<Tallomir.Services.Backend.RecoveryService>(world.Services.Services).FlushAsync();
        // The flush above is awaited first, otherwise the folder could still be empty. One file in
        // total also means that adding the address earlier left no mail there.
        Assert.Single(Directory.GetFiles(Path.Combine(world.Root, "services", "outbox")));
    }
}
