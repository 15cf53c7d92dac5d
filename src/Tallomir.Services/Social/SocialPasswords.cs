/*
 * Turns a password into one self-describing string, and checks a password by deriving the key
 * again with the salt and round count that string carries. Hashing and checking meet in Derive, so
 * a change to its encoding, digest or output length stops stored hashes from matching.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tallomir.Services.Social;

/// <summary>
/// Salted PBKDF2-SHA256 password hashes, stored as <c>pbkdf2-sha256$iterations$salt$hash</c>. Not sealed so a test
/// can count the verifications it is asked for.
/// </summary>
public class SocialPasswords(SocialSettings settings)
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public virtual string Hash(string password) => Hash(password, settings.PasswordIterations);

    public virtual bool Verify(string password, string stored) => VerifyHash(password, stored);

    private static string Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(password, salt, iterations);
        // Base64 never contains '$', so splitting on it gives back exactly these four parts.
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    private static bool VerifyHash(string password, string stored)
    {
        var parts = stored.Split('$');
        // NumberStyles.None admits digits only, so "+5" and "-1" fail to parse, while "0" parses
        // and falls to the last test.
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1)
            return false;
        var salt = Convert.FromBase64String(parts[2]);
        var expected = Convert.FromBase64String(parts[3]);
        // The comparison's time does not depend on where the bytes first differ.
        return CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), expected);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
