/*
 * Checks that profiles act as separate devices, with their own identity, preferences, cache and
 * key file. The constructor points Profile.Roots at a temporary folder before any profile is
 * opened, and Dispose restores the roots before deleting that folder. Opening, disposing and
 * reopening a profile is how the tests tell what is stored on disk from what is only held in
 * memory.
 */
using Tallomir.Engine.Platform;

namespace Tallomir.Engine.Tests.Platform;

[Collection(PlatformStatics.Name)]
public class ProfileTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly ProfileRoots previousRoots = Profile.Roots;

    /// <summary>
    /// Field initializers run before this body, so previousRoots already holds the old value when
    /// the roots are replaced.
    /// </summary>
    public ProfileTests() => Profile.Roots = ProfileRoots.Under(temp.Path);

    public void Dispose()
    {
        Profile.Roots = previousRoots;
        temp.Dispose();
    }

    [Fact]
    public void Two_profiles_are_two_devices_and_a_profile_keeps_its_identity()
    {
        using var one = Profile.Open("player1");
        var two = Profile.Open("player2");
        var twoId = two.DeviceId;
        two.Prefs.SetString("GS", "stamp-of-two");
        // Disposing is essential: a profile that is still open is handed out again as the same
        // object, which would prove nothing about the disk.
        two.Dispose();

        Assert.NotEqual(one.DeviceId, twoId);
        // An identity is 40 lowercase hexadecimal digits.
        Assert.Matches("^[0-9a-f]{40}$", one.DeviceId);
        Assert.NotEqual(one.DataFolder, two.DataFolder);
        Assert.NotEqual(one.CacheFolder, Profile.Open("player2").CacheFolder);
        Assert.StartsWith(Path.Combine(temp.Path, "data", "profiles"), one.DataFolder);
        Assert.StartsWith(Path.Combine(temp.Path, "cache", "profiles"), one.CacheFolder);
        Assert.StartsWith(Path.Combine(temp.Path, "keys"), one.KeyFile);

        using var twoAgain = Profile.Open("player2");
        Assert.Equal(twoId, twoAgain.DeviceId);
        Assert.Equal("stamp-of-two", twoAgain.Prefs.GetString("GS"));
        // While the profile is open, opening it by name again gives the same instance.
        Assert.Same(twoAgain, Profile.Open("player2"));
    }

    [Fact]
    public void A_profile_given_as_a_folder_keeps_its_key_outside_that_folder()
    {
        // A path instead of a plain name makes that folder the data folder, and its last segment,
        // client-b, becomes the profile's name.
        var folder = Path.Combine(temp.Path, "elsewhere", "client-b");
        using var profile = Profile.Open(folder);

        Assert.Equal(folder, profile.DataFolder);
        Assert.Equal("client-b", profile.Name);
        Assert.StartsWith(folder, profile.CacheFolder);
        Assert.False(profile.KeyFile.StartsWith(folder, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("..")]
    [InlineData(".hidden")]
    [InlineData("two words")]
    [InlineData("semi;colon")]
    [InlineData("   ")]
    public void Names_that_are_not_plain_names_are_refused(string name)
    {
        Assert.ThrowsAny<ArgumentException>(() => Profile.Open(name));
    }

    [Theory]
    [InlineData(new[] { "--profile", "p2" }, "p2")]
    [InlineData(new[] { "serve", "--profile=/tmp/c3" }, "/tmp/c3")]
    public void The_profile_flag_chooses_the_profile(string[] args, string expected)
    {
        // The value may follow as the next argument or be joined with an equals sign, and an
        // unrelated argument such as "serve" is passed over.
        Assert.Equal(expected, Profile.Choose(args));
    }

    [Fact]
    public void A_second_client_on_the_same_profile_is_warned_about()
    {
        using var log = new LogCapture();
        var folder = Path.Combine(temp.Path, "shared");
        // Opening and closing once first shows that Dispose gives the folder up: the reopening
        // below must not warn.
        Profile.Open(folder).Dispose();
        using (Profile.Open(folder))
        {
            Assert.DoesNotContain(log.Lines, l => l.Contains("already in use"));
        }

        // Another client holds the folder.
        using var other = new FileStream(Path.Combine(folder, ".in-use"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        // The exclusive handle on the marker file stands for another client. Opening still
        // succeeds; the conflict is only logged.
        using var second = Profile.Open(folder);
        Assert.Contains(log.Lines, l => l.Contains("already in use") && l.Contains(folder));
    }

    [Fact]
    public void The_facades_use_the_current_profile()
    {
        // Select makes this profile the current one, so the static facades below must read and
        // write the same data as the instance.
        var profile = Profile.Select("facade");
        try
        {
            Prefs.SetInt("vibration", 1);
            Credentials.Set("PlayfabPassword", "pw-1");
            Assert.Equal(1, profile.Prefs.GetInt("vibration"));
            Assert.Equal("pw-1", profile.Credentials.Get("PlayfabPassword"));
            Assert.Equal(profile.CacheFolder, TemporaryCache.Folder);
            Assert.True(Directory.Exists(TemporaryCache.Folder));
            Assert.Equal(profile.DeviceId, PlatformInfo.DeviceUniqueIdentifier);
        }
        finally
        {
            profile.Dispose();
        }
    }
}
