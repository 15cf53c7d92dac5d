using System.Globalization;

namespace Tallomir;

/// <summary>What the game was started with: where the services are, which profile (device) it plays as, and the CI flags.</summary>
internal sealed record LaunchSettings
{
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

    /// <summary>Reads the flags; a bad value is reported with the flag it came from.</summary>
    public static LaunchSettings Parse(string[] args)
    {
        var settings = new LaunchSettings();
        if (Program.Option(args, "--server") is { } server)
        {
            if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"--server needs an http:// or https:// address, not '{server}'.");
            settings = settings with { Server = uri };
        }
        if (Program.Option(args, "--profile") is { } profile)
        {
            // The name becomes a folder name: keep it to letters, digits, '-' and '_'.
            if (profile.Length is 0 or > 40 || !profile.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                throw new ArgumentException($"--profile takes 1 to 40 letters, digits, '-' or '_', not '{profile}'.");
            settings = settings with { Profile = profile };
        }
        if (Program.Option(args, "--frames") is { } frames)
        {
            if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                throw new ArgumentException($"--frames takes a whole number above zero, not '{frames}'.");
            settings = settings with { Frames = n };
        }
        if (Program.Option(args, "--screenshot") is { } shot)
            settings = settings with { Screenshot = shot, Frames = settings.Frames ?? 30 };
        if (args.Contains("--mute")) settings = settings with { Mute = true };
        if (Program.Option(args, "--name") is { } name)
        {
            // The back-end's own rule for display names, checked here so a bad flag is named at once.
            var ok = name.Length is >= 3 and <= 25 && name.Trim() == name && !name.Contains("  ", StringComparison.Ordinal)
                && name.All(c => char.IsLetterOrDigit(c) || c is ' ' or '_' or '-' or '.');
            if (!ok) throw new ArgumentException($"--name takes 3 to 25 letters, digits, spaces, '_', '-' or '.', not '{name}'.");
            settings = settings with { Name = name };
        }
        if (Program.Option(args, "--language") is { } language)
        {
            if (language is not ("ar" or "en")) throw new ArgumentException($"--language takes ar or en, not '{language}'.");
            settings = settings with { Language = language };
        }
        if (Program.Option(args, "--store-page") is { } store)
        {
            if (!Uri.TryCreate(store, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"--store-page needs an http:// or https:// address, not '{store}'.");
            settings = settings with { StorePage = uri };
        }
        if (Program.Option(args, "--size") is { } size)
        {
            var parts = size.Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 640 || h < 360 || w > 7680 || h > 4320)
                throw new ArgumentException($"--size takes WIDTHxHEIGHT from 640x360 up, such as 1920x1080, not '{size}'.");
            settings = settings with { Width = w, Height = h };
        }
        return settings;
    }
}
