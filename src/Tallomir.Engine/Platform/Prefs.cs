namespace Tallomir.Engine.Platform;

/// <summary>
/// The persistent key-value store of the current profile, class-wide: settings and cached values under short
/// string keys. See <see cref="PrefsStore"/> for when it is written.
/// </summary>
public static class Prefs
{
    private static PrefsStore Store => Profile.Current.Prefs;

    /// <summary>Stores an integer.</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>The stored integer, or <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <summary>Stores a float.</summary>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <summary>The stored float, or <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    /// <summary>Stores a text.</summary>
    public static void SetString(string key, string? value) => Store.SetString(key, value);

    /// <summary>The stored text, or <paramref name="defaultValue"/>.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <summary>True when anything is stored under the key.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>Removes one key.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the store now; false (logged) when the file could not be written.</summary>
    public static bool Save() => Store.Save();
}
