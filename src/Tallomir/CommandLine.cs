using Tallomir.Services;

namespace Tallomir;

/// <summary>
/// Splits the command line into flags, with their values, and settings flags (<c>--Section:Key=value</c>), and
/// refuses anything else by name, so a typo is reported rather than quietly ignored.
/// </summary>
public sealed class CommandLine
{
    public const string Usage = """
        Usage: Tallomir [flags]          play (the services run inside the game unless --server names them)
               Tallomir serve [flags]    run the services alone

        Flags of the game:
          --server URL            the services to play on, http:// or https://
          --profile NAME          the device to play as: its own account, settings and store ("default")
          --name DISPLAYNAME      the display name of a new guest account
          --language ar|en        start in Arabic or English, and keep it
          --size WIDTHxHEIGHT     the window's size at start (1280x720)
          --mute                  no sound
          --store-page URL        the page an outdated game sends the player to
          --screenshot FILE.png   save the last frame and stop (after 30 frames unless --frames says)
          --frames N              stop after N frames
          --game:Key=value        a setting of the game (Services, TitleId, WebBase, Country, ...)
          --Section:Key=value     a setting of the services the game starts (not with --server)

        Flags of serve:
          --urls URL              where the services listen (http://127.0.0.1:5280)
          --data DIR              the services' data folder
          --cluster               run as a node of a cluster on PostgreSQL (--Storage:Postgres; --Cluster:SiloPort,
                                  GatewayPort, AdvertisedAddress, ClusterId)
          --Section:Key=value     a setting of the services, e.g. --Storage:Postgres "<connection string>"

          -h, --help              this text

        The services' settings sections: {sections}.
        """;

    private readonly Dictionary<string, string?> flags = new(StringComparer.Ordinal);
    private readonly List<string> settings = [];

    private CommandLine() { }

    /// <summary>The usage with the services' settings sections filled in.</summary>
    public static string UsageText => Usage.Replace("{sections}", string.Join(", ", ServicesHost.SettingsSections), StringComparison.Ordinal);

    /// <summary>True when -h or --help was given.</summary>
    public bool Help => flags.ContainsKey("--help");

    /// <summary>The services' settings flags, as given, ready for their configuration.</summary>
    public IReadOnlyList<string> ServiceSettings => settings;

    /// <summary>The value of a flag, or null when it was not given.</summary>
    public string? Value(string flag) => flags.GetValueOrDefault(flag);

    /// <summary>True when a switch (a flag without a value) was given.</summary>
    public bool Has(string flag) => flags.ContainsKey(flag);

    /// <summary>
    /// Reads <paramref name="args"/> against the flags that take a value, the switches, and the services' settings
    /// sections allowed (compared without regard to case, as their configuration does). Flags starting with
    /// <paramref name="ownSettings"/> (exactly) are someone else's to read and are only let through.
    /// </summary>
    /// <exception cref="ArgumentException">An unknown flag or section, a flag without its value, or one given twice.</exception>
    public static CommandLine Read(IReadOnlyList<string> args, IReadOnlyCollection<string> valueFlags,
        IReadOnlyCollection<string> switches, IReadOnlyCollection<string> sections, string? ownSettings = null)
    {
        var line = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "-h" or "--help")
            {
                line.flags["--help"] = null;
                continue;
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new ArgumentException($"'{arg}' is not a flag; flags start with --.");

            if (ownSettings != null && arg.StartsWith(ownSettings, StringComparison.Ordinal)) continue;
            var eq = arg.IndexOf('=');
            var name = eq < 0 ? arg : arg[..eq];
            var colon = name.IndexOf(':');
            if (colon >= 0)
            {
                var section = name[2..colon];
                if (!sections.Contains(section, StringComparer.OrdinalIgnoreCase))
                {
                    var all = ownSettings != null ? sections.Prepend(ownSettings[2..^1]).ToArray() : sections.ToArray();
                    throw new ArgumentException(
                        $"'{section}' in '{arg}' is not a settings section{Suggest(section, all, ignoreCase: true)}; the sections are {string.Join(", ", all)}.");
                }
                if (colon == name.Length - 1) throw new ArgumentException($"'{arg}' names no setting; write --{section}:Key=value.");
                line.settings.Add(arg);
                if (eq < 0)
                {
                    // "--Storage:Postgres <value>", as the services' configuration reads it too.
                    if (i + 1 >= args.Count) throw new ArgumentException($"{arg} needs a value: {arg}=value or {arg} value.");
                    line.settings.Add(args[++i]);
                }
                continue;
            }

            if (switches.Contains(name))
            {
                if (eq >= 0) throw new ArgumentException($"{name} takes no value.");
                Add(line, name, null);
                continue;
            }
            if (!valueFlags.Contains(name))
                throw new ArgumentException($"Unknown flag '{name}'{Suggest(name, valueFlags.Concat(switches).Append("--help"), ignoreCase: false)}.");
            string value;
            if (eq >= 0) value = arg[(eq + 1)..];
            else if (i + 1 < args.Count) value = args[++i];
            else throw new ArgumentException($"{name} needs a value.");
            Add(line, name, value);
        }
        return line;
    }

    private static void Add(CommandLine line, string name, string? value)
    {
        if (!line.flags.TryAdd(name, value)) throw new ArgumentException($"{name} is given twice.");
    }

    /// <summary>" (did you mean X?)" for the closest known name within two edits, else nothing.</summary>
    private static string Suggest(string given, IEnumerable<string> known, bool ignoreCase)
    {
        var best = known.Select(k => (Name: k, Distance: Distance(ignoreCase ? given.ToLowerInvariant() : given, ignoreCase ? k.ToLowerInvariant() : k)))
            .OrderBy(k => k.Distance).FirstOrDefault();
        return best.Name != null && best.Distance <= 2 ? $" (did you mean {best.Name}?)" : "";
    }

    /// <summary>Edits (insert, delete, replace, swap of neighbours) between two words.</summary>
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++) d[0, j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }
        return d[a.Length, b.Length];
    }
}
