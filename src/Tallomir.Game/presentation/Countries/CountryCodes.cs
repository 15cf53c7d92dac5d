using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Presentation;

/// <summary>Maps a two-letter country code to its English name, and the name to its flag picture.</summary>
public sealed partial class CountryCodes : MonoBehaviour
{
    /// <summary>The name, and flag picture name, for a code outside the table.</summary>
    public const string UnknownName = "Unknown";

    public static CountryCodes? instance;

    /// <summary>Flag pictures set with the scene, each named like a country of the table (and one "Unknown").</summary>
    public Sprite[]? countryImages;

    public readonly Dictionary<string, Sprite> flags = new(StringComparer.Ordinal);

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        instance = this;
        foreach (var picture in countryImages ?? [])
        {
            if (picture == null) continue;
            if (!flags.TryAdd(picture.Name, picture)) PlatformLog.Sink($"Flags: a second picture named '{picture.Name}' is ignored.");
        }
        countryImages = null;
    }

    /// <summary>The name of the code in <see cref="codes"/>, or "Unknown" for a code not in the table.</summary>
    public static string GetCountryName(string? code) =>
        code != null && codes.TryGetValue(code, out var name) ? name : UnknownName;

    /// <summary>The flag picture named like the code's country ("Unknown" for other codes), or none.</summary>
    public static Sprite? GetCountrySprite(string? code) =>
        instance != null && instance.flags.TryGetValue(GetCountryName(code), out var flag) ? flag : null;

    /// <summary>
    /// The shipped flag file of a code, relative to the assets folder: the files carry the lower-case code, so no
    /// file name has to hold the table's spaces, accents or punctuation.
    /// </summary>
    public static string FlagAsset(string? code) =>
        code != null && codes.ContainsKey(code) ? $"flags/{code.ToLowerInvariant()}.png" : "flags/unknown.png";

    /// <summary>Every shipped flag, named after its country, and the "Unknown" flag: the start-up scene's pictures.</summary>
    public static Sprite[] LoadShippedFlags()
    {
        var pictures = new List<Sprite>(codes.Count + 1);
        foreach (var (code, name) in codes) pictures.Add(LoadFlag(FlagAsset(code), name));
        pictures.Add(LoadFlag(FlagAsset(null), UnknownName));
        return pictures.ToArray();
    }

    private static Sprite LoadFlag(string asset, string name)
    {
        var sprite = Sprite.FromFile(AssetPaths.Get(asset));
        sprite.Name = name;
        sprite.Texture.Name = name;
        return sprite;
    }
}
