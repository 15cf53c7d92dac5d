using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tallomir.Services.Backend;

/// <summary>
/// Salted PBKDF2-SHA256 for passwords and device secrets. The stored form names its iteration count, so raising
/// the setting later still verifies the old hashes. Not sealed so a test can count the verifications it is asked for.
/// </summary>
public class PasswordHasher(BackendSettings settings)
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // Verifying against this when no account matched keeps a refusal as slow as a wrong password.
    private readonly Lazy<string> decoy = new(() => Hash("decoy-" + Guid.NewGuid(), settings.PasswordIterations));

    public virtual string Hash(string secret) => Hash(secret, settings.PasswordIterations);

    public virtual bool Verify(string secret, string? stored)
    {
        if (string.IsNullOrEmpty(stored))
        {
            Verify(secret, decoy.Value);
            return false;
        }
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Spends the time of one verification (for callers that found nothing to verify).</summary>
    public void Waste(string secret) => Verify(secret, decoy.Value);

    private static string Hash(string secret, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Create(CultureInfo.InvariantCulture, $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}");
    }
}

/// <summary>Random tokens (session tickets, recovery links) and the digest under which they are stored.</summary>
public static class Tokens
{
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string Digest(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
