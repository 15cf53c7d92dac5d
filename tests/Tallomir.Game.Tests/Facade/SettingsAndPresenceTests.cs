/*
 * Covers how GameSettings.Load merges its sources and how OnlineStatusManager judges and parses
 * times. Load receives the flags, the file path and the environment as arguments, so a test
 * controls all three. The online check compares a stamp with the static currentTime, which the
 * test sets itself, while the parsing and formatting functions are static and need no host.
 */
using Tallomir.Engine;
using Tallomir.Game.Backend;
using Tallomir.Game.Social;

namespace Tallomir.Game.Tests.Facade;

public class SettingsAndPresenceTests
{
    /// <summary>
    /// Passed in place of real variables, so the machine's own settings cannot change a result.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string> NoEnvironment = new Dictionary<string, string>();

    [Fact]
    public void Addresses_follow_the_services_unless_set()
    {
        // The file does not exist and that is no error: TitleId and OperatorKey keep their
        // defaults, and the other addresses are built from Services.
        var settings = GameSettings.Load(["--server", "http://play.example.org:8080"], "/nonexistent.json", NoEnvironment);
        Assert.Equal("http://play.example.org:8080/", settings.Services.AbsoluteUri);
        Assert.Equal("http://play.example.org:8080/web/", settings.EffectiveWebBase);
        Assert.Equal("http://play.example.org:8080/social/app", settings.EffectiveProbePage);
        Assert.Equal("http://play.example.org:8080/social/app", settings.EffectiveTimeSource);
        // The player id is escaped as a path segment, so the space becomes %20.
        Assert.Equal("http://play.example.org:8080/social/a%20b/picture?type=square&width=150&height=150", settings.ProfilePicture("a b"));
        Assert.Equal("TALLOMIR", settings.TitleId);
        Assert.Equal("", settings.OperatorKey);
    }

    [Fact]
    public void Flags_override_the_environment_which_overrides_the_file()
    {
        var file = Path.Combine(Path.GetTempPath(), "tallomir-settings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, """{ "Services": "http://file.example.org/", "TitleId": "FROMFILE", "WebBase": "http://web.example.org/scripts", "Country": "sa" }""");
        try
        {
            var environment = new Dictionary<string, string> { ["TALLOMIR_SERVER"] = "http://env.example.org/", ["TALLOMIR_GAME_TitleId"] = "FROMENV" };
            // TitleId is set in all three sources and the flag wins; Services is in the file and
            // the environment, and the environment wins. WebBase and Country come from the file
            // alone, and are normalised by an added slash and by upper case.
            var settings = GameSettings.Load(["--game:TitleId=FROMFLAG"], file, environment);
            Assert.Equal("http://env.example.org/", settings.Services.AbsoluteUri);
            Assert.Equal("FROMFLAG", settings.TitleId);
            Assert.Equal("http://web.example.org/scripts/", settings.EffectiveWebBase);
            Assert.Equal("SA", settings.Country);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The rows are an unknown name, a scheme that is not accepted, an unreadable address, a
    /// three-letter country and a flag without a value. The error names the setting, so --server is
    /// reported as Services; the last row names the flag itself.
    /// </summary>
    [Theory]
    [InlineData("--game:Colour=blue", "Colour")]
    [InlineData("--game:ProbePage=ftp://x", "ProbePage")]
    [InlineData("--server=not an address", "Services")]
    [InlineData("--game:Country=EGY", "Country")]
    [InlineData("--game:TitleId", "--game:TitleId")]
    public void A_setting_that_does_not_fit_is_refused_by_name(string flag, string named)
    {
        var error = Assert.Throws<ArgumentException>(() => GameSettings.Load([flag], "/nonexistent.json", NoEnvironment));
        Assert.Contains(named, error.Message);
    }

    /// <summary>
    /// Age is counted in whole minutes: 299 seconds is 4 and still online, 300 is 5 and offline. 62
    /// minutes guards against looking at only the minutes part of the age, which would be 2. A
    /// negative age is a stamp ahead of currentTime and counts as online.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(4 * 60 + 59, true)]
    [InlineData(5 * 60, false)]
    [InlineData(62 * 60, false)]
    [InlineData(-90, true)]
    public void A_stamp_counts_as_online_for_four_whole_minutes(int ageSeconds, bool online)
    {
        using var host = new HeadlessHost();
        var manager = new GameObject("Presence").AddComponent<OnlineStatusManager>();
        OnlineStatusManager.currentTime = new DateTime(2027, 1, 15, 8, 0, 0, DateTimeKind.Utc);
        Assert.Equal(online, manager.isOnline(OnlineStatusManager.currentTime.AddSeconds(-ageSeconds)));
        GameRun.Reset();
    }

    [Fact]
    public void Stamps_and_date_headers_are_read_back_exactly()
    {
        Assert.True(OnlineStatusManager.TryParseDateHeader("Fri, 15 Jan 2027 08:00:05 GMT", out var time));
        Assert.Equal(new DateTime(2027, 1, 15, 8, 0, 5, DateTimeKind.Utc), time);
        // Checked separately because DateTime equality ignores Kind.
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        Assert.False(OnlineStatusManager.TryParseDateHeader("15/01/2027 08:00", out _));

        var text = OnlineStatusManager.FormatStamp(time);
        Assert.True(OnlineStatusManager.TryParseStamp(text, out var back));
        // The time has no fraction of a second, so this proves the round trip to the second.
        Assert.Equal(time, back);
        Assert.False(OnlineStatusManager.TryParseStamp("yesterday", out _));
    }
}
