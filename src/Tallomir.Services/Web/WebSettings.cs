using System.Reflection;

namespace Tallomir.Services.Web;

/// <summary>Settings of the game's web scripts (section "Web"). The defaults suit a first run on one machine.</summary>
public sealed record WebSettings
{
    public const string Section = "Web";

    /// <summary>Key that "add_coins.php" requires. Empty (the default) turns that script off.</summary>
    public string OperatorKey { get; init; } = "";

    /// <summary>The version "version.php" starts from; the stored one is raised to it when it is higher. Empty: this build's version.</summary>
    public string InitialVersion { get; init; } = "";

    /// <summary>The highest version a player's device may report through "version.php". Empty: this build's version.</summary>
    public string VersionCeiling { get; init; } = "";

    /// <summary>Longest accepted picture, in Base64 characters (about three quarters of that in JPEG bytes).</summary>
    public int MaxPictureChars { get; init; } = 400_000;

    /// <summary>Largest side of the thumbnail a picture is stored as, in pixels.</summary>
    public int ThumbnailPixels { get; init; } = 128;

    /// <summary>Longest stored picture shown in an answer, in Base64 characters; a longer one (kept from before) is left out.</summary>
    public int MaxThumbnailChars { get; init; } = 32_000;

    /// <summary>Largest body of one answer; rows that do not fit are left out.</summary>
    public int MaxAnswerBytes { get; init; } = 512 * 1024;

    /// <summary>The version this build carries (the services assembly's informational version).</summary>
    public static string BuildVersion { get; } = ReadBuildVersion();

    internal string EffectiveInitialVersion => InitialVersion.Length > 0 ? InitialVersion : BuildVersion;
    internal string EffectiveCeiling => VersionCeiling.Length > 0 ? VersionCeiling : BuildVersion;

    internal WebSettings Checked()
    {
        if (!WebFields.TryVersion(EffectiveInitialVersion, out _))
            throw new InvalidOperationException($"Web:InitialVersion '{EffectiveInitialVersion}' is not a decimal number such as 1.0.");
        if (!WebFields.TryVersion(EffectiveCeiling, out _))
            throw new InvalidOperationException($"Web:VersionCeiling '{EffectiveCeiling}' is not a decimal number such as 1.5.");
        if (MaxPictureChars < 1024) throw new InvalidOperationException("Web:MaxPictureChars must be at least 1024.");
        if (ThumbnailPixels is < 16 or > 512) throw new InvalidOperationException("Web:ThumbnailPixels must be between 16 and 512.");
        if (MaxThumbnailChars < 1024) throw new InvalidOperationException("Web:MaxThumbnailChars must be at least 1024.");
        if (MaxAnswerBytes < 4 * MaxThumbnailChars) throw new InvalidOperationException("Web:MaxAnswerBytes must hold at least four thumbnails.");
        return this;
    }

    private static string ReadBuildVersion()
    {
        var text = typeof(WebSettings).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
        var plus = text.IndexOf('+');
        if (plus >= 0) text = text[..plus];
        return WebFields.TryVersion(text, out _) ? text : "1.0";
    }
}
