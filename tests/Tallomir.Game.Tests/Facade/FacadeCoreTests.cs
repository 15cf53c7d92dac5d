/*
 * Exercises the facade userManagerPlayfab with no server behind it, since none of these checks
 * needs an answer. A test calls the facade and then reads what it left in its fields, in the
 * static serverMessage, in Prefs or in Credentials. FacadeFixture.Facade reads
 * userManagerPlayfab.instance on every access, so the fixture has to be open before the first call
 * and stay open through the assertions. Translated texts come from coreInterface, which a test
 * sets after opening the fixture when it needs them. The guest mark and country tests call static
 * functions and open no fixture.
 */
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Services.Contracts.Backend;
using Tallomir.Game.Backend;

namespace Tallomir.Game.Tests.Facade;

public class FacadeCoreTests
{
    /// <summary>
    /// The code alone does not pick the text: 1059 gives the funds message in the second row but
    /// the connection message in the third, whose wording speaks of the host. Texts that fit
    /// neither case pass through unchanged, whether the code is 1058 or 0. The "T:" prefix is added
    /// by the fixture's GetLocalizedString, so it proves that a key was looked up.
    /// </summary>
    [Theory]
    [InlineData("Cannot reach the back-end host 127.0.0.1:9: refused", 2, "T:InternetConnectionMessage")]
    [InlineData("Insufficient funds: the S0 balance is 10, 50 was asked for.", 1059, "T:InsufficientFunds")]
    [InlineData("The host said no funds", 1059, "T:InternetConnectionMessage")]
    [InlineData("The display name is taken.", 1058, "The display name is taken.")]
    [InlineData("Friend removed.", 0, "Friend removed.")]
    public void OnError_maps_an_unreachable_host_and_a_lack_of_money(string error, int code, string shown)
    {
        using var fixture = new FacadeFixture();
        fixture.Facade.coreInterface = FacadeFixture.Core();
        fixture.Facade.OnError(error, code);
        Assert.Equal(shown, userManagerPlayfab.serverMessage);
    }

    [Fact]
    public void Before_the_games_texts_are_given_messages_keep_their_own_words()
    {
        using var fixture = new FacadeFixture();
        // No coreInterface is set yet, so the error that would otherwise become
        // "T:InsufficientFunds" has no translation to turn into.
        fixture.Facade.OnError("Insufficient funds: the S0 balance is 10.", 1059);
        Assert.Equal("Insufficient funds: the S0 balance is 10.", userManagerPlayfab.serverMessage);
        fixture.Facade.coreInterface = FacadeFixture.Core();
        // FacadeFixture.Core leaves BanMessageKey unset, so Localized returns the fallback even
        // though coreInterface is present; LoginErrorKey is set and wins over the same fallback.
        Assert.Equal("fallback", fixture.Facade.Localized(c => c.BanMessageKey, "fallback"));
        Assert.Equal("T:loginError", fixture.Facade.Localized(c => c.LoginErrorKey, "fallback"));
    }

    /// <summary>A screen that shows the posted message once per frame, as the menu scenes do.</summary>
    private sealed class MessagePanel : MonoBehaviour
    {
        public readonly List<string> shown = [];

        protected override void Update()
        {
            // An empty string means that nothing is waiting.
            if (userManagerPlayfab.serverMessage.Length == 0) return;
            shown.Add(userManagerPlayfab.serverMessage);
            // Clearing marks the message as consumed; without it the two frames stepped below
            // would record "second" twice.
            userManagerPlayfab.serverMessage = "";
        }
    }

    [Fact]
    public void Of_two_messages_posted_before_the_screen_looks_only_the_second_is_shown()
    {
        using var fixture = new FacadeFixture();
        var panel = new GameObject("Panel").AddComponent<MessagePanel>();
        fixture.Facade.OnError("first", 0);
        // serverMessage holds one text and not a queue, so this overwrites "first" before a frame
        // has run.
        fixture.Facade.OnError("second", 0);
        fixture.Host.Step(2);
        fixture.Facade.OnError("third", 0);
        fixture.Host.Step();
        Assert.Equal(["second", "third"], panel.shown);
    }

    [Fact]
    public void One_loading_indicator_is_shown_under_the_canvas_and_any_hide_removes_it()
    {
        using var fixture = new FacadeFixture();
        fixture.Facade.ShowLoading();
        fixture.Facade.ShowLoading();
        fixture.Host.Step();
        // Two ShowLoading calls must leave one child. The template stays outside the canvas and is
        // inactive, so an active child here is a separate object that ShowLoading switched on.
        var shown = Assert.Single(fixture.Canvas.Transform.Children);
        Assert.True(shown.GameObject.ActiveInHierarchy);
        Assert.Same(shown.GameObject, fixture.Facade.currentLoadingObject);

        // Reporting an error also takes the indicator down, with no HideLoading call from the
        // test.
        fixture.Facade.OnError("failed", 0);
        fixture.Host.Step();
        Assert.Empty(fixture.Canvas.Transform.Children);
        Assert.Null(fixture.Facade.currentLoadingObject);
        // Hiding when nothing is shown must be harmless; the check is that this call does not
        // throw.
        fixture.Facade.HideLoading();
    }

    [Theory]
    [InlineData(false, "abc")]
    [InlineData(true, "cba")]
    public void BuildSentence_joins_last_to_first_in_Arabic(bool arabic, string sentence)
    {
        using var fixture = new FacadeFixture();
        // The flag makes GetCurrentLocSet return "Arabic - ar", the same text GetCurrentLangSet
        // gives for index 0; otherwise it returns "English - en".
        fixture.Facade.coreInterface = FacadeFixture.Core(arabic);
        Assert.Equal(sentence, fixture.Facade.BuildSentence(["a", "b", "c"]));
    }

    [Fact]
    public void The_guest_password_is_a_random_secret_kept_only_in_protected_storage()
    {
        using var fixture = new FacadeFixture();
        // The first call creates the secret and stores it under PlayerKeys.Guest, which is why the
        // later call returns the same value.
        var guest = fixture.Facade.GetGenerateGuestP();
        Assert.True(guest.Length >= 40);
        Assert.Equal(guest, Credentials.Get(PlayerKeys.Guest));
        Assert.Equal(guest, fixture.Facade.GetGenerateGuestP());
        Assert.False(Prefs.HasKey(PlayerKeys.Guest));

        // The second fixture brings its own device profile, so the secret stored on the first
        // device is not found and a different one is generated.
        using (var other = new FacadeFixture())
            Assert.NotEqual(guest, other.Facade.GetGenerateGuestP());

        // Once an account password is stored it is the one the device logs in with.
        Credentials.Set(PlayerKeys.password, "stored-password");
        Assert.Equal("stored-password", fixture.Facade.GetGenerateGuestP());
    }

    [Fact]
    public void The_guest_mark_matches_its_password_only_and_reveals_nothing()
    {
        var mark = userManagerPlayfab.GuestMark("s3cret-guest");
        Assert.DoesNotContain("s3cret-guest", mark);
        Assert.True(userManagerPlayfab.GuestMarkMatches(mark, "s3cret-guest"));
        // Only the case of the last letter differs, so the match is case-sensitive.
        Assert.False(userManagerPlayfab.GuestMarkMatches(mark, "s3cret-guesT"));
        // An empty mark is refused even against an empty password, so a missing mark cannot pair
        // with a missing password; a null mark gives false instead of throwing.
        Assert.False(userManagerPlayfab.GuestMarkMatches("", ""));
        Assert.False(userManagerPlayfab.GuestMarkMatches(null, "s3cret-guest"));
    }

    [Fact]
    public void The_device_stamp_is_the_device_id_and_the_local_time_on_the_twelve_hour_clock_made_once()
    {
        using var fixture = new FacadeFixture(new DateTimeOffset(2026, 3, 4, 13, 5, 9, TimeSpan.Zero));
        var stamp = fixture.Facade.GetGenerateGameStamp();
        // 13:05:09 is written as 010509, after the date 20260304; the afternoon hour 13 becomes 01
        // and nothing in the stamp tells it from one in the morning.
        Assert.Equal(PlatformInfo.DeviceUniqueIdentifier + "20260304010509", stamp);
        // The clock has to move on here, or a stamp computed afresh would equal the stored one and
        // the next check would prove nothing.
        fixture.Host.Advance(5);
        Assert.Equal(stamp, fixture.Facade.GetGenerateGameStamp());
        Assert.Equal(stamp, Prefs.GetString(PlayerKeys.GameStamp));
    }

    [Fact]
    public void Clearing_the_data_at_initialization_forgets_the_store_and_both_passwords()
    {
        using var fixture = new FacadeFixture();
        Prefs.SetInt(PlayerKeys.registered, 1);
        Prefs.SetString(PlayerKeys.displayname, "Nadia");
        Prefs.SetString(PlayerKeys.email, "n@example.org");
        Credentials.Set(PlayerKeys.password, "pw-1");
        Credentials.Set(PlayerKeys.Guest, "guest-1");
        Prefs.SetString(userManagerPlayfab.FbAvatarKey, "https://pic");

        // With false as its first argument InitData keeps the store and copies it into the
        // facade's fields: the password comes from Credentials, the other three values from Prefs.
        fixture.Facade.InitData(false, fixture.Template, null, null, null);
        Assert.Equal(("Nadia", "n@example.org", "pw-1", "https://pic"),
            (fixture.Facade.displayName, fixture.Facade.playerEmail, fixture.Facade.playerPassword, fixture.Facade.fbImageUrl));
        // No coins were stored beforehand, so the balance starts at 0.
        Assert.Equal(0, fixture.Facade.userMatches.GetLatestCoins());
        Assert.True(Prefs.HasKey(PlayerKeys.playerS0I));

        // The same call with true wipes what the first one had loaded, in Prefs as well as in
        // Credentials, so both stores have to be checked.
        fixture.Facade.InitData(true, fixture.Template, null, null, null);
        Assert.False(Prefs.HasKey(PlayerKeys.registered));
        Assert.False(Credentials.Has(PlayerKeys.password));
        Assert.False(Credentials.Has(PlayerKeys.Guest));
        Assert.True(fixture.Facade.clearStoredData);
    }

    [Fact]
    public void The_country_view_keeps_the_players_first_location_country_and_drops_entries_without_one()
    {
        static LeaderboardEntry Entry(string name, params string[] countries) => new()
        {
            DisplayName = name,
            Profile = new PlayerProfile { Locations = countries.Select(c => new LocationInfo { CountryCode = c }).ToList() },
        };
        var entries = new[]
        {
            Entry("a", "EG"), Entry("b", "SA", "EG"), Entry("c"), new LeaderboardEntry { DisplayName = "d" }, Entry("e", "eg", "SA"),
        };
        // Only the first location counts, so "b" (SA, then EG) is dropped while "e" (eg, then SA)
        // stays, which also shows that case is ignored. "c" has an empty location list and "d" is
        // given no profile; both are skipped without an error.
        Assert.Equal(["a", "e"], userManagerPlayfab.FromCountry(entries, "EG").Select(e => e.DisplayName));
    }

    [Fact]
    public void Replacing_a_cached_list_empties_the_one_held_before_in_place()
    {
        using var fixture = new FacadeFixture();
        var first = new List<LeaderboardEntry> { new() { DisplayName = "a" } };
        fixture.Facade.SetCurrentHeigherScoresList(first);
        // Setting the list that is already held must not clear it, or the caller would lose the
        // entries it has just handed over.
        fixture.Facade.SetCurrentHeigherScoresList(first);
        Assert.Single(first);
        var second = new List<LeaderboardEntry> { new() { DisplayName = "b" } };
        fixture.Facade.SetCurrentHeigherScoresList(second);
        // The old list object itself is emptied, so whoever still holds a reference to it sees no
        // entries; the new list is kept by reference and not copied.
        Assert.Empty(first);
        Assert.Same(second, fixture.Facade.currentheigherScores);
    }

    [Fact]
    public void The_daily_gift_stamp_reads_0_before_any_gift()
    {
        using var fixture = new FacadeFixture();
        // With no stamp set the getter gives the text "0"; a value in dailyGiftStamp is returned
        // as it stands.
        Assert.Equal("0", fixture.Facade.GetPlayerDailyGiftStamp());
        fixture.Facade.dailyGiftStamp = "1800000000";
        Assert.Equal("1800000000", fixture.Facade.GetPlayerDailyGiftStamp());
    }
}
