using System.Security.Cryptography;
using System.Text.Json;

namespace Tallomir.Engine.Platform;

/// <summary>
/// Protected storage for a profile's secrets (passwords): a map of keys to secrets kept in one file encrypted
/// with AES-256-GCM. The key comes from an <see cref="ICredentialKeySource"/> and never lies beside the file.
/// Neither a secret nor the key is ever written in the clear or logged.
/// </summary>
/// <remarks>File layout: "TMCR", format 1, a 12-byte nonce, a 16-byte tag, then the encrypted JSON map.</remarks>
public sealed class CredentialStore
{
    private static readonly byte[] Magic = "TMCR"u8.ToArray();
    private const byte Format = 1;
    private const int NonceLength = 12;
    private const int TagLength = 16;
    private const int HeaderLength = 4 + 1 + NonceLength + TagLength;

    private readonly object gate = new();
    private readonly ICredentialKeySource keySource;
    private Dictionary<string, string>? secrets;
    private byte[]? key;

    /// <summary>A store kept in <paramref name="filePath"/>, encrypted with the key of <paramref name="keySource"/>.</summary>
    public CredentialStore(string filePath, ICredentialKeySource keySource)
    {
        FilePath = Path.GetFullPath(filePath);
        this.keySource = keySource ?? throw new ArgumentNullException(nameof(keySource));
    }

    /// <summary>The encrypted file.</summary>
    public string FilePath { get; }

    /// <summary>Stores <paramref name="secret"/> under <paramref name="key"/> and writes the file at once.</summary>
    /// <exception cref="InvalidOperationException">No key could be had, so nothing can be stored safely.</exception>
    public void Set(string key, string secret)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(secret);
        lock (gate)
        {
            var map = Secrets();
            if (map.TryGetValue(key, out var old) && old == secret) return;
            map[key] = secret;
            Write(map);
        }
    }

    /// <summary>The secret stored under <paramref name="key"/>, or null when there is none.</summary>
    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return Secrets().GetValueOrDefault(key);
    }

    /// <summary>True when a secret is stored under <paramref name="key"/>.</summary>
    public bool Has(string key) => Get(key) != null;

    /// <summary>Removes the secret under <paramref name="key"/>; false when there was none.</summary>
    public bool Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            var map = Secrets();
            if (!map.Remove(key)) return false;
            Write(map);
            return true;
        }
    }

    /// <summary>Removes every secret.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            var map = Secrets();
            if (map.Count == 0 && !File.Exists(FilePath)) return;
            map.Clear();
            Write(map);
        }
    }

    private byte[] Key()
    {
        if (key != null) return key;
        key = keySource.GetOrCreateKey();
        if (key is not { Length: CredentialKeys.KeyLength })
            throw new InvalidOperationException($"No key for the credentials could be had from {keySource.Description}.");
        return key;
    }

    private Dictionary<string, string> Secrets()
    {
        if (secrets != null) return secrets;
        secrets = new Dictionary<string, string>(StringComparer.Ordinal);
        AtomicFile.RemoveLeftovers(FilePath);
        if (!File.Exists(FilePath)) return secrets;

        var data = File.ReadAllBytes(FilePath);
        var k = Key();
        byte[]? plain = null;
        try
        {
            if (data.Length < HeaderLength || !data.AsSpan(0, 4).SequenceEqual(Magic) || data[4] != Format)
                throw new CryptographicException("not a credentials file of this format");
            plain = new byte[data.Length - HeaderLength];
            using (var aes = new AesGcm(k, TagLength))
            {
                aes.Decrypt(data.AsSpan(5, NonceLength), data.AsSpan(HeaderLength), data.AsSpan(5 + NonceLength, TagLength),
                    plain, data.AsSpan(0, 5));
            }
            using var doc = JsonDocument.Parse(plain);
            foreach (var item in doc.RootElement.EnumerateObject()) secrets[item.Name] = item.Value.GetString() ?? "";
        }
        catch (Exception e) when (e is CryptographicException or JsonException or InvalidOperationException)
        {
            // Wrong key (another machine, a lost key file) or damage: keep the file aside rather than destroy it.
            secrets.Clear();
            var aside = AtomicFile.SetAside(FilePath, "unreadable");
            PlatformLog.Write($"Stored credentials in {FilePath} could not be opened with {keySource.Description}; "
                + "they are treated as absent" + (aside != null ? $" and kept as {aside}." : "."));
        }
        finally
        {
            if (plain != null) CryptographicOperations.ZeroMemory(plain);
        }
        return secrets;
    }

    private void Write(Dictionary<string, string> map)
    {
        var plain = JsonSerializer.SerializeToUtf8Bytes(map);
        var file = new byte[HeaderLength + plain.Length];
        try
        {
            Magic.CopyTo(file, 0);
            file[4] = Format;
            RandomNumberGenerator.Fill(file.AsSpan(5, NonceLength));
            using (var aes = new AesGcm(Key(), TagLength))
            {
                aes.Encrypt(file.AsSpan(5, NonceLength), plain, file.AsSpan(HeaderLength), file.AsSpan(5 + NonceLength, TagLength),
                    file.AsSpan(0, 5));
            }
            AtomicFile.Write(FilePath, file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }
}
