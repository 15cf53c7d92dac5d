using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tallomir.Engine.Platform;

namespace Tallomir.Game.Backend;

public sealed partial class MatchsData
{
    /// <summary>Key-value store item beside the cached balance: an HMAC-SHA256 of it under this device's key.</summary>
    public const string CoinsCheckKey = PlayerKeys.playerS0I + "H";

    /// <summary>Protected-storage item holding this device's key for the check; it never enters the key-value store.</summary>
    public const string CoinsCheckSecretKey = "S0IKey";

    /// <summary>
    /// Told when the cached balance fails its check (edited by hand, or its check or key is gone). The back-end
    /// facade bans the player there; <see cref="GetLatestCoins"/> returns 0 either way.
    /// </summary>
    public Action? onCoinsCheckFailed;

    /// <summary>Caches the coin balance on the device together with its check value.</summary>
    public void SetSafeCoins(int newCoins)
    {
        Prefs.SetInt(PlayerKeys.playerS0I, newCoins);
        Prefs.SetString(CoinsCheckKey, Check(newCoins, DeviceKey(create: true)!));
    }

    /// <summary>The cached coin balance when its check holds; 0 when nothing is cached or the check fails.</summary>
    public int GetLatestCoins()
    {
        if (!Prefs.HasKey(PlayerKeys.playerS0I)) return 0;
        var coins = Prefs.GetInt(PlayerKeys.playerS0I);
        var stored = Prefs.GetString(CoinsCheckKey);
        var key = DeviceKey(create: false);
        if (key != null && CheckHolds(coins, stored, key)) return coins;
        onCoinsCheckFailed?.Invoke();
        return 0;
    }

    private static bool CheckHolds(int coins, string stored, byte[] key)
    {
        byte[] given;
        try
        {
            given = Convert.FromHexString(stored);
        }
        catch (FormatException)
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(given, Convert.FromHexString(Check(coins, key)));
    }

    private static string Check(int coins, byte[] key) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(coins.ToString(CultureInfo.InvariantCulture))));

    private static byte[]? DeviceKey(bool create)
    {
        var text = Credentials.Get(CoinsCheckSecretKey);
        if (!string.IsNullOrEmpty(text))
        {
            try
            {
                var key = Convert.FromBase64String(text);
                if (key.Length >= 32) return key;
            }
            catch (FormatException)
            {
                // An unreadable key is as good as none: a new one is made on the next write.
            }
        }
        if (!create) return null;
        var fresh = RandomNumberGenerator.GetBytes(32);
        Credentials.Set(CoinsCheckSecretKey, Convert.ToBase64String(fresh));
        return fresh;
    }
}
