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
        return settings;
    }
}
