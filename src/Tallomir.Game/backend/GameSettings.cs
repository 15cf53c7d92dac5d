using System.Globalization;
using System.Text.Json;

namespace Tallomir.Game.Backend;

/// <summary>
/// Where the game finds its services and how it names itself to them. Read once per run from the settings file
/// "tallomir.game.json" (beside the executable, then in the working folder), then environment variables
/// (TALLOMIR_GAME_&lt;Key&gt;, and TALLOMIR_SERVER for the services), then flags (--server URL, --game:Key=value).
/// Addresses left empty follow the services' address. Nothing secret has a built-in value.
/// </summary>
public sealed record GameSettings
{
    public const string FileName = "tallomir.game.json";
    public const string EnvironmentPrefix = "TALLOMIR_GAME_";
    public const string ServerVariable = "TALLOMIR_SERVER";
    public const string ServerFlag = "--server";
    public const string FlagPrefix = "--game:";


    /// <summary>The services' base address; every other address defaults to a path under it.</summary>
    public Uri Services { get; init; } = new("http://127.0.0.1:5280/");

    /// <summary>The back-end title every login names.</summary>
    public string TitleId { get; init; } = "TALLOMIR";

    /// <summary>Folder of the game's web scripts; empty: "{services}/web/".</summary>
    public string WebBase { get; init; } = "";

    /// <summary>A page whose answer carries the Date header used as the presence clock; empty: a services page.</summary>
    public string TimeSource { get; init; } = "";

    /// <summary>The page the connectivity probe asks for (it must answer 200 or 302); empty: a services page.</summary>
    public string ProbePage { get; init; } = "";

    /// <summary>
    /// A linked player's square 150 by 150 picture, "{0}" standing for the social id; empty: the social network's
    /// own picture address.
    /// </summary>
    public string ProfilePicturePattern { get; init; } = "";

    /// <summary>Avatar address every new account starts with; empty (the default): a built-in picture drawn for each account.</summary>
    public string DefaultAvatar { get; init; } = "";

    /// <summary>Two-letter country reported when a device account is made; empty: the machine's region.</summary>
    public string Country { get; init; } = "";

    /// <summary>Key the coins script of the web service wants; empty (the default) leaves that script refused.</summary>
    public string OperatorKey { get; init; } = "";

    /// <summary>The chat service's application id; empty: the room service's.</summary>
    public string ChatAppId { get; init; } = "";

    /// <summary>The ads id the rewarded videos are shown for.</summary>
    public string AdsId { get; init; } = "tallomir-house";

    /// <summary>Address of the picture the game's share posts carry; empty: none (the dialog shows the game's title card).</summary>
    public string SharePicture { get; init; } = "";

    /// <summary>The settings of this run (<see cref="GameRun.Settings"/>).</summary>
    public static GameSettings Current
    {
        get => GameRun.Current.Settings;
        set => GameRun.Current.Settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string EffectiveWebBase => Folder(Or(WebBase, Under("web/")));

    public string EffectiveTimeSource => Or(TimeSource, Under("social/app"));

    public string EffectiveProbePage => Or(ProbePage, Under("social/app"));

    /// <summary>The picture address for a social id.</summary>
    public string ProfilePicture(string socialId)
    {
        // Appended as text: an address object would escape the placeholder's braces.
        var pattern = Or(ProfilePicturePattern, Services.AbsoluteUri + "social/{0}/picture?type=square&width=150&height=150");
        return string.Format(CultureInfo.InvariantCulture, pattern, Uri.EscapeDataString(socialId));
    }

    /// <summary>Reads the file, the environment and the flags, later sources overriding earlier ones.</summary>
    /// <exception cref="ArgumentException">A value that does not fit its setting, naming the setting.</exception>
    public static GameSettings Load(IReadOnlyList<string> args, string? settingsFile = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var files = settingsFile != null
            ? [settingsFile]
            : new[] { Path.Combine(AppContext.BaseDirectory, FileName), Path.Combine(Environment.CurrentDirectory, FileName) }.Distinct();
        foreach (var file in files) ReadFile(file, values);

        var env = environment ?? Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? "");
        foreach (var (key, value) in env)
        {
            if (key == ServerVariable) values[nameof(Services)] = value;
            else if (key.StartsWith(EnvironmentPrefix, StringComparison.Ordinal)) values[key[EnvironmentPrefix.Length..]] = value;
        }

        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == ServerFlag && i + 1 < args.Count) values[nameof(Services)] = args[++i];
            else if (arg.StartsWith(ServerFlag + "=", StringComparison.Ordinal)) values[nameof(Services)] = arg[(ServerFlag.Length + 1)..];
            else if (arg.StartsWith(FlagPrefix, StringComparison.Ordinal))
            {
                var pair = arg[FlagPrefix.Length..];
                var eq = pair.IndexOf('=');
                if (eq <= 0) throw new ArgumentException($"'{arg}' is not of the form {FlagPrefix}Key=value.");
                values[pair[..eq]] = pair[(eq + 1)..];
            }
        }
        return From(values);
    }

    private static GameSettings From(IReadOnlyDictionary<string, string> values)
    {
        var settings = new GameSettings();
        string Text(string key, string fallback) => values.TryGetValue(key, out var v) ? v.Trim() : fallback;
        foreach (var key in values.Keys)
            if (!Known.Contains(key)) throw new ArgumentException($"'{key}' is not a game setting; the settings are {string.Join(", ", Known)}.");

        var services = settings.Services;
        if (values.TryGetValue(nameof(Services), out var address) && address.Trim().Length > 0)
            services = HttpAddress(address.Trim(), nameof(Services));
        var country = Text(nameof(Country), "");
        if (country.Length != 0 && (country.Length != 2 || !country.All(char.IsAsciiLetter)))
            throw new ArgumentException($"Country '{country}' is not a two-letter country code.");

        var result = settings with
        {
            Services = new Uri(Folder(services.AbsoluteUri)),
            TitleId = Text(nameof(TitleId), settings.TitleId),
            WebBase = Text(nameof(WebBase), ""),
            TimeSource = Text(nameof(TimeSource), ""),
            ProbePage = Text(nameof(ProbePage), ""),
            ProfilePicturePattern = Text(nameof(ProfilePicturePattern), ""),
            DefaultAvatar = Text(nameof(DefaultAvatar), settings.DefaultAvatar),
            Country = country.ToUpperInvariant(),
            OperatorKey = Text(nameof(OperatorKey), ""),
            ChatAppId = Text(nameof(ChatAppId), ""),
            AdsId = Text(nameof(AdsId), settings.AdsId),
            SharePicture = Text(nameof(SharePicture), ""),
        };
        if (result.TitleId.Length == 0) throw new ArgumentException("TitleId may not be empty.");
        foreach (var (name, value) in new[] { (nameof(WebBase), result.WebBase), (nameof(TimeSource), result.TimeSource),
                     (nameof(ProbePage), result.ProbePage), (nameof(SharePicture), result.SharePicture) })
            if (value.Length > 0) HttpAddress(value, name);
        return result;
    }

    private static readonly string[] Known =
    [
        nameof(Services), nameof(TitleId), nameof(WebBase), nameof(TimeSource), nameof(ProbePage),
        nameof(ProfilePicturePattern), nameof(DefaultAvatar), nameof(Country), nameof(OperatorKey), nameof(ChatAppId),
        nameof(AdsId), nameof(SharePicture),
    ];

    private static void ReadFile(string file, Dictionary<string, string> values)
    {
        if (!File.Exists(file)) return;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(file));
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"The settings file {file} is not valid JSON: {e.Message}");
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new ArgumentException($"The settings file {file} must hold one JSON object of settings.");
            foreach (var property in document.RootElement.EnumerateObject())
                values[property.Name] = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : property.Value.GetRawText();
        }
    }

    private static Uri HttpAddress(string text, string setting)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ArgumentException($"{setting} '{text}' is not an http or https address.");
        return uri;
    }

    private string Under(string path) => new Uri(Services, path).AbsoluteUri;

    private static string Or(string value, string fallback) => value.Length > 0 ? value : fallback;

    private static string Folder(string address) => address.EndsWith('/') ? address : address + "/";
}
