namespace Tallomir.Engine.Platform;

/// <summary>
/// The protected credential storage of the current profile, class-wide: secrets encrypted at rest
/// (see <see cref="CredentialStore"/>).
/// </summary>
public static class Credentials
{
    private static CredentialStore Store => Profile.Current.Credentials;

    /// <summary>Stores a secret under a key.</summary>
    public static void Set(string key, string secret) => Store.Set(key, secret);

    /// <summary>The secret under the key, or null when there is none.</summary>
    public static string? Get(string key) => Store.Get(key);

    /// <summary>True when a secret is stored under the key.</summary>
    public static bool Has(string key) => Store.Has(key);

    /// <summary>Removes the secret under the key; false when there was none.</summary>
    public static bool Delete(string key) => Store.Delete(key);

    /// <summary>Removes every secret of the profile.</summary>
    public static void DeleteAll() => Store.DeleteAll();
}
