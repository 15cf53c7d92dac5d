namespace Tallomir.Engine;

/// <summary>
/// Finds the shipped <c>assets/</c> folder: beside the executable when installed, or at the top of the
/// source tree when run from a build or a test.
/// </summary>
public static class AssetPaths
{
    private static string? root;

    /// <summary>The folder holding <c>fonts/</c>, pictures and sounds.</summary>
    public static string Root => root ??= Locate();

    /// <summary>Points the engine at another assets folder (tools and tests).</summary>
    public static void Override(string folder) => root = Path.GetFullPath(folder);

    /// <summary>Full path of a file below the assets folder, given with forward slashes.</summary>
    public static string Get(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    private static string Locate()
    {
        var env = Environment.GetEnvironmentVariable("TALLOMIR_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "fonts"))) return candidate;
        }
        throw new DirectoryNotFoundException(
            "The assets folder was not found beside the executable or above it; set TALLOMIR_ASSETS to its path.");
    }
}
