namespace Tallomir.Engine.Platform;

/// <summary>
/// The three folders profiles live under: data (profiles' stores and device identifiers), cache (their temporary
/// cache folders) and keys (the credential key files, kept apart from the data so that a copied data folder
/// carries no key).
/// </summary>
/// <param name="DataRoot">Holds <c>profiles/&lt;name&gt;</c> data folders.</param>
/// <param name="CacheRoot">Holds <c>profiles/&lt;name&gt;</c> cache folders.</param>
/// <param name="KeyRoot">Holds <c>&lt;profile id&gt;.key</c> files.</param>
public sealed record ProfileRoots(string DataRoot, string CacheRoot, string KeyRoot)
{
    /// <summary>Environment variable that puts all three roots under one folder (<see cref="Under"/>).</summary>
    public const string HomeVariable = "TALLOMIR_HOME";

    /// <summary>
    /// The desktop's usual places: <c>$XDG_DATA_HOME/Tallomir</c> (else <c>~/.local/share/Tallomir</c>),
    /// <c>$XDG_CACHE_HOME/Tallomir</c> (else <c>~/.cache/Tallomir</c>) and <c>$XDG_CONFIG_HOME/Tallomir/keys</c>
    /// (else <c>~/.config/Tallomir/keys</c>); or all under <c>$TALLOMIR_HOME</c> when that is set.
    /// </summary>
    public static ProfileRoots FromEnvironment()
    {
        var home = Environment.GetEnvironmentVariable(HomeVariable);
        if (!string.IsNullOrWhiteSpace(home)) return Under(home);
        var user = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string variable, string fallback)
        {
            var value = Environment.GetEnvironmentVariable(variable);
            // The XDG rules ignore relative paths.
            return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(user, fallback);
        }
        return new ProfileRoots(
            Path.Combine(Xdg("XDG_DATA_HOME", Path.Combine(".local", "share")), "Tallomir"),
            Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), "Tallomir"),
            Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), "Tallomir", "keys"));
    }

    /// <summary>All three roots below one folder: <c>data</c>, <c>cache</c> and <c>keys</c> (tests, portable installs).</summary>
    public static ProfileRoots Under(string folder)
    {
        var root = Path.GetFullPath(folder);
        return new ProfileRoots(Path.Combine(root, "data"), Path.Combine(root, "cache"), Path.Combine(root, "keys"));
    }
}
