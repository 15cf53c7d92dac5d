using System.Globalization;

namespace Tallomir;

/// <summary>What the game was started with: where the services are, which profile (device) it plays as, and the CI flags.</summary>
public sealed record LaunchSettings
{
    private static readonly string[] ValueFlags =
        ["--server", "--profile", "--frames", "--screenshot", "--name", "--language", "--store-page", "--size"];

    private static readonly string[] Switches = ["--mute"];

    /// <summary>The services' address; null starts them in-process on loopback.</summary>
    public Uri? Server { get; init; }

    /// <summary>The per-device profile (data folder, key-value store, credentials, device id); "default" unless given.</summary>
    public string Profile { get; init; } = "default";

    /// <summary>Saves the last frame here (with <see cref="Frames"/>).</summary>
    public string? Screenshot { get; init; }

    /// <summary>Stops after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>Runs without sound.</summary>
    public bool Mute { get; init; }

    /// <summary>The display name a new guest account takes (or an existing one is renamed to); null: generated or kept.</summary>
    public string? Name { get; init; }

    /// <summary>"ar" or "en" to start in that language (and keep it); null: the language chosen before.</summary>
    public string? Language { get; init; }

    /// <summary>The page that offers a newer version; null: the services' download page.</summary>
    public Uri? StorePage { get; init; }

    /// <summary>The window's size at start.</summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>-h or --help: print the usage and stop.</summary>
    public bool Help { get; init; }

    /// <summary>Settings flags for the services started in this process, as given (<c>--Section:Key=value</c>).</summary>
    public IReadOnlyList<string> ServiceSettings { get; init; } = [];

    /// <summary>What a refused command line is answered with, after the reason.</summary>
    public static string Usage => CommandLine.UsageText;

    /// <summary>
    /// Reads the flags; an unknown flag or settings section, a missing value or a bad one is reported with the flag
    /// it came from. The game's own settings (<c>--game:Key=value</c>) are left to <see cref="Game.Backend.GameSettings"/>.
    /// </summary>
    public static LaunchSettings Parse(string[] args)
    {
        var line = CommandLine.Read(args, ValueFlags, Switches, Services.ServicesHost.SettingsSections, Game.Backend.GameSettings.FlagPrefix);
        var settings = new LaunchSettings { Help = line.Help, ServiceSettings = line.ServiceSettings };
        if (line.Value("--server") is { } server)
        {
            if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"--server needs an http:// or https:// address, not '{server}'.");
            settings = settings with { Server = uri };
        }
        if (line.Value("--profile") is { } profile)
        {
            // The name becomes a folder name: keep it to letters, digits, '-' and '_'.
            if (profile.Length is 0 or > 40 || !profile.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                throw new ArgumentException($"--profile takes 1 to 40 letters, digits, '-' or '_', not '{profile}'.");
            settings = settings with { Profile = profile };
        }
        if (line.Value("--frames") is { } frames)
        {
            if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                throw new ArgumentException($"--frames takes a whole number above zero, not '{frames}'.");
            settings = settings with { Frames = n };
        }
        if (line.Value("--screenshot") is { } shot)
            settings = settings with { Screenshot = shot, Frames = settings.Frames ?? 30 };
        if (line.Has("--mute")) settings = settings with { Mute = true };
        if (line.Value("--name") is { } name)
        {
            // The back-end's own rule for display names, checked here so a bad flag is named at once.
            var ok = name.Length is >= 3 and <= 25 && name.Trim() == name && !name.Contains("  ", StringComparison.Ordinal)
                && name.All(c => char.IsLetterOrDigit(c) || c is ' ' or '_' or '-' or '.');
            if (!ok) throw new ArgumentException($"--name takes 3 to 25 letters, digits, spaces, '_', '-' or '.', not '{name}'.");
            settings = settings with { Name = name };
        }
        if (line.Value("--language") is { } language)
        {
            if (language is not ("ar" or "en")) throw new ArgumentException($"--language takes ar or en, not '{language}'.");
            settings = settings with { Language = language };
        }
        if (line.Value("--store-page") is { } store)
        {
            if (!Uri.TryCreate(store, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"--store-page needs an http:// or https:// address, not '{store}'.");
            settings = settings with { StorePage = uri };
        }
        if (line.Value("--size") is { } size)
        {
            var parts = size.Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 640 || h < 360 || w > 7680 || h > 4320)
                throw new ArgumentException($"--size takes WIDTHxHEIGHT from 640x360 up, such as 1920x1080, not '{size}'.");
            settings = settings with { Width = w, Height = h };
        }
        if (settings.Server != null && settings.ServiceSettings.Count > 0)
            throw new ArgumentException($"{settings.ServiceSettings[0]} sets the services this game starts, and with --server it starts none: " +
                "give it to 'Tallomir serve' where the services run.");
        return settings;
    }
}

/// <summary>What <c>Tallomir serve</c> was started with.</summary>
public sealed record ServeSettings
{
    /// <summary>Where the services listen.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:5280";

    /// <summary>The services' data folder; null: their default.</summary>
    public string? DataFolder { get; init; }

    public bool Help { get; init; }

    /// <summary>A node of a cluster rather than one process on its own.</summary>
    public bool Cluster { get; init; }

    /// <summary>Settings flags for the services' configuration, as given.</summary>
    public IReadOnlyList<string> Settings { get; init; } = [];

    /// <summary>Reads the flags after "serve".</summary>
    /// <exception cref="ArgumentException">An unknown flag or settings section, or a missing value.</exception>
    public static ServeSettings Parse(string[] args)
    {
        var line = CommandLine.Read(args, ["--urls", "--data"], ["--cluster"], Services.ServicesHost.SettingsSections);
        var settings = new ServeSettings { Help = line.Help, Cluster = line.Has("--cluster"), Settings = line.ServiceSettings };
        if (line.Value("--urls") is { } urls) settings = settings with { Urls = urls };
        if (line.Value("--data") is { } data) settings = settings with { DataFolder = data };
        return settings;
    }
}
