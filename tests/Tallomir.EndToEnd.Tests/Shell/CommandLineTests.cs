/*
 * Pins down how the argument lists of the game and of its serve mode become settings, and how a
 * wrong flag is refused. Good input goes straight to LaunchSettings.Parse or ServeSettings.Parse,
 * and the parsed properties are compared. Bad input must end in an ArgumentException whose message
 * names the flag. The last test starts the built program through Run, to see which stream and exit
 * code a user gets.
 */
namespace Tallomir.EndToEnd.Tests.Shell;

public sealed class CommandLineTests
{
    [Fact]
    public void Good_flags_are_read_and_settings_flags_of_the_services_are_passed_on_as_given()
    {
        var none = LaunchSettings.Parse([]);
        Assert.Equal(("default", 1280, 720, false, false), (none.Profile, none.Width, none.Height, none.Mute, none.Help));
        Assert.Empty(none.ServiceSettings);

        // Both spellings of a value are mixed here, "--profile=p2" and "--size 1920x1080". No
        // argument gives a frame count, so the expected 30 for Frames is filled in by the parser.
        var all = LaunchSettings.Parse(["--server", "http://127.0.0.1:5280/", "--profile=p2", "--mute", "--size", "1920x1080",
            "--language", "ar", "--name", "Sara", "--screenshot", "a.png", "--game:TitleId=T1"]);
        Assert.Equal((new Uri("http://127.0.0.1:5280/"), "p2", true, 1920, 1080, "ar", "Sara", "a.png", (int?)30),
            (all.Server, all.Profile, all.Mute, all.Width, all.Height, all.Language, all.Name, all.Screenshot, all.Frames));
        Assert.Empty(all.ServiceSettings); // the game's own settings are the game's

        // Sections as the services' configuration reads them: any case, "=value" or the value after a blank.
        var local = LaunchSettings.Parse(["--Rooms:BotWaitSeconds=3", "--storage:Postgres", "Host=db;Database=t", "--mute"]);
        // Two settings make three entries: a value given after a blank stays an argument of its
        // own, behind its key. Order and letter case are kept as typed, and "--mute" is taken out
        // because it is the game's own flag.
        Assert.Equal(["--Rooms:BotWaitSeconds=3", "--storage:Postgres", "Host=db;Database=t"], local.ServiceSettings);
        Assert.True(local.Mute);

        Assert.True(LaunchSettings.Parse(["-h"]).Help);
        Assert.True(LaunchSettings.Parse(["--profile", "p", "--help"]).Help);

        var serve = ServeSettings.Parse(["--urls", "http://0.0.0.0:5300", "--data=/srv/t", "--Backend:Title=X"]);
        Assert.Equal(("http://0.0.0.0:5300", "/srv/t"), (serve.Urls, serve.DataFolder));
        Assert.Equal(["--Backend:Title=X"], serve.Settings);
        Assert.False(serve.Cluster);
        // The colon tells the two apart: "--cluster" is the switch, while
        // "--Cluster:SiloPort=11112" is a setting of a section and goes on unchanged.
        var node = ServeSettings.Parse(["--cluster", "--Cluster:SiloPort=11112"]);
        Assert.True(node.Cluster);
        Assert.Equal(["--Cluster:SiloPort=11112"], node.Settings);
    }

    /// <summary>
    /// Each reason is a fragment of the message, so text around it may change freely. Letter case
    /// counts for the game's own names: "--Mute" and "--Game:TitleId=X" are refused with a hint,
    /// although a service section such as "--storage:Postgres" is taken in lower case.
    /// </summary>
    [Theory]
    [InlineData("--langauge ar", "Unknown flag '--langauge' (did you mean --language?).")]
    [InlineData("--Mute", "Unknown flag '--Mute' (did you mean --mute?).")]
    [InlineData("--fullscreen", "Unknown flag '--fullscreen'.")]
    [InlineData("--Backnd:Key=1", "'Backnd' in '--Backnd:Key=1' is not a settings section (did you mean Backend?)")]
    [InlineData("--Nowhere:Key=1", "'Nowhere' in '--Nowhere:Key=1' is not a settings section; the sections are game, Storage,")]
    [InlineData("--Game:TitleId=X", "(did you mean game?)")]
    [InlineData("--Rooms:", "'--Rooms:' names no setting")]
    [InlineData("--Rooms:BotWaitSeconds", "--Rooms:BotWaitSeconds needs a value")]
    [InlineData("--profile", "--profile needs a value.")]
    [InlineData("--mute=yes", "--mute takes no value.")]
    [InlineData("--mute --mute", "--mute is given twice.")]
    [InlineData("play", "'play' is not a flag")]
    [InlineData("-l ar", "'-l' is not a flag")]
    [InlineData("--size 10x10", "--size takes WIDTHxHEIGHT")]
    [InlineData("--server http://127.0.0.1:5280/ --Rooms:BotWaitSeconds=3", "with --server it starts none")]
    public void A_flag_the_game_does_not_know_is_refused_by_name(string line, string reason)
    {
        // Each blank splits, so "--mute --mute" arrives as two arguments; a value containing a
        // blank cannot be written in this table.
        var e = Assert.Throws<ArgumentException>(() => LaunchSettings.Parse(line.Split(' ')));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The first two rows are good flags for LaunchSettings; serve has its own set and must not let
    /// them through.
    /// </summary>
    [Theory]
    [InlineData("--game:TitleId=X", "'game' in '--game:TitleId=X' is not a settings section")]
    [InlineData("--mute", "Unknown flag '--mute'.")]
    [InlineData("--url http://0.0.0.0:1", "Unknown flag '--url' (did you mean --urls?).")]
    public void Serve_refuses_the_games_flags_and_typos(string line, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => ServeSettings.Parse(line.Split(' ')));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public async Task The_executable_prints_the_usage_for_help_and_with_the_reason_for_a_typo()
    {
        var (helpCode, helpOut, _) = await Run("--help");
        Assert.Equal(0, helpCode);
        Assert.StartsWith("Usage: Tallomir", helpOut);
        Assert.Contains("--language ar|en", helpOut);
        Assert.Contains("Storage, Backend", helpOut); // the services' sections, from the services

        // The hint "--data" is a flag of ServeSettings, which shows that the leading word "serve"
        // leads to that parser. A refusal ends with code 2 and writes to the error stream alone,
        // so standard output must stay empty.
        var (typoCode, typoOut, typoError) = await Run("serve", "--dat", "/tmp/x");
        Assert.Equal(2, typoCode);
        Assert.Equal("", typoOut);
        Assert.StartsWith("Unknown flag '--dat' (did you mean --data?).", typoError);
        Assert.Contains("Usage: Tallomir", typoError);
    }

    /// <summary>Runs the built executable as a player would, in a process of its own.</summary>
    private static async Task<(int Code, string Out, string Error)> Run(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tallomir.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Both reads start before the wait. A child that fills a pipe nobody empties would block,
        // and the wait for its exit would run into the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // After a minute the wait throws, so a hanging program fails the test instead of stalling
        // the run.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output, await error);
    }
}
