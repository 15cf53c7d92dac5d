namespace Tallomir.Game.Presentation;

/// <summary>Maps a two-letter country code to its English name, and the name to its flag picture.</summary>
public sealed partial class CountryCodes
{
    /// <summary>The name, and flag picture name, for a code outside the table.</summary>
    public const string UnknownName = "Unknown";

    /// <summary>The name of the code in <see cref="codes"/>, or "Unknown" for a code not in the table.</summary>
    public static string GetCountryName(string? code) =>
        code != null && codes.TryGetValue(code, out var name) ? name : UnknownName;

    /// <summary>
    /// The shipped flag file of a code, relative to the assets folder: the files carry the lower-case code, so no
    /// file name has to hold the table's spaces, accents or punctuation.
    /// </summary>
    public static string FlagAsset(string? code) =>
        code != null && codes.ContainsKey(code) ? $"flags/{code.ToLowerInvariant()}.png" : "flags/unknown.png";
}
