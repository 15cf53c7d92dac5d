/*
 * Tests the cached coin balance of MatchsData, which is kept in Prefs beside a check value made
 * with a secret key from Credentials. SetSafeCoins writes the balance and its check;
 * GetLatestCoins returns the balance while the check matches, and otherwise returns 0 and calls
 * onCoinsCheckFailed. The constructor points that callback at a counter, since a real balance of 0
 * and a failed check return the same number. Each test runs on its own DeviceProfile, and
 * switching it changes the store and the key that are read.
 */
using System.Text;
using Tallomir.Engine.Platform;
using Tallomir.Game.Backend;

namespace Tallomir.Game.Tests.Backend;

public sealed class CoinCacheTests : IDisposable
{
    private readonly DeviceProfile device = new();
    private int failures;
    private readonly MatchsData record = new();

    public CoinCacheTests() => record.onCoinsCheckFailed = () => failures++;

    public void Dispose() => device.Dispose();

    [Fact]
    public void A_cached_balance_reads_back_while_its_check_holds()
    {
        Assert.Equal(0, record.GetLatestCoins()); // nothing cached yet is no failure
        record.SetSafeCoins(125_000);
        Assert.Equal(125_000, record.GetLatestCoins());
        // A stored zero must pass its check like any other balance; only the failure count tells
        // it from a rejected cache.
        record.SetSafeCoins(0);
        Assert.Equal(0, record.GetLatestCoins());
        Assert.Equal(0, failures);

        // The balance sits under "S0I" as an integer; the device key stays out of the key-value store.
        Assert.Equal(0, Prefs.GetInt("S0I", -1));
        Assert.False(Prefs.HasKey(MatchsData.CoinsCheckSecretKey));
        Assert.True(Credentials.Has(MatchsData.CoinsCheckSecretKey));
    }

    [Fact]
    public void The_balance_survives_a_restart_of_the_device()
    {
        record.SetSafeCoins(9_999);
        // Writes the store out before the profile is closed, because the reopened profile must
        // read the balance back from disk.
        Prefs.Save();
        var name = Profile.Current.Name;
        Profile.Current.Dispose();
        device.Switch(name);
        // A new record holds no balance in memory, so the value can only come from the profile.
        Assert.Equal(9_999, new MatchsData().GetLatestCoins());
    }

    /// <summary>
    /// Each row damages one of the three parts, balance, check or key, and leaves the others as
    /// SetSafeCoins wrote them.
    /// </summary>
    [Theory]
    [InlineData("balance")]
    [InlineData("check")]
    [InlineData("check removed")]
    [InlineData("key removed")]
    public void An_edited_cache_reads_as_zero_and_is_reported(string edit)
    {
        record.SetSafeCoins(500);
        switch (edit)
        {
            case "balance": Prefs.SetInt("S0I", 5_000_000); break;
            // 64 digits is the length of a real check, 32 bytes in hex, so this fails by its value
            // and not by its length.
            case "check": Prefs.SetString(MatchsData.CoinsCheckKey, new string('0', 64)); break;
            case "check removed": Prefs.DeleteKey(MatchsData.CoinsCheckKey); break;
            case "key removed": Credentials.Delete(MatchsData.CoinsCheckSecretKey); break;
        }

        Assert.Equal(0, record.GetLatestCoins());
        Assert.Equal(1, failures);
    }

    [Fact]
    public void A_cache_copied_from_another_device_fails_the_check()
    {
        record.SetSafeCoins(777);
        var coins = Prefs.GetInt("S0I");
        var check = Prefs.GetString(MatchsData.CoinsCheckKey);

        device.Switch("device-b");
        // Saving once gives device b a key, so the copied check fails because the keys differ and
        // not because one is missing.
        new MatchsData().SetSafeCoins(1); // device b has a key of its own
        Prefs.SetInt("S0I", coins);
        Prefs.SetString(MatchsData.CoinsCheckKey, check);

        // The record was made on the first device but reads the profile that is current now.
        Assert.Equal(0, record.GetLatestCoins());
        Assert.Equal(1, failures);
    }

    [Fact]
    public void The_check_value_is_an_hmac_and_no_file_holds_the_key_in_the_clear()
    {
        record.SetSafeCoins(42);
        Prefs.Save();
        var key = Credentials.Get(MatchsData.CoinsCheckSecretKey)!;
        // The check is the HMAC-SHA256 of the balance as decimal text, here the two bytes of "42",
        // under the key decoded from Base64, written as lowercase hex.
        var expected = Convert.ToHexStringLower(System.Security.Cryptography.HMACSHA256.HashData(Convert.FromBase64String(key), "42"u8));
        Assert.Equal(expected, Prefs.GetString(MatchsData.CoinsCheckKey));

        foreach (var file in Directory.EnumerateFiles(device.Root, "*", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(file) == ".in-use") continue; // the profile's empty lock, held open
            var bytes = File.ReadAllBytes(file);
            Assert.False(Contains(bytes, Encoding.UTF8.GetBytes(key)), $"{file} holds the key in the clear");
            Assert.False(Contains(bytes, Convert.FromBase64String(key)), $"{file} holds the raw key");
        }
    }

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
