/*
 * Checks that CredentialStore keeps secrets across restarts, unreadable on disk, and copes with a
 * lost key or damaged data. A restart is played by making a new store over the same files, so a
 * value read back must have come from disk. The store takes its key from a key source: a key file,
 * or a desktop secret service that a small shell script imitates. The tests also look at the files
 * themselves, at their permissions, contents and names, and at the captured log.
 */
using System.Text;
using Tallomir.Engine.Platform;

namespace Tallomir.Engine.Tests.Platform;

/// <summary>
/// Classes in one xunit collection do not run in parallel. That matters here because a test
/// replaces the static Profile.Roots for the whole process.
/// </summary>
[Collection(PlatformStatics.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class CredentialStoreTests : IDisposable
{
    private const string Password = "Sup3r-Secret-Passw0rd";
    private const string GuestPassword = "23122026guest";
    /// <summary>
    /// xunit makes a new instance of the class for each test, so tests do not share files.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Data and key go into separate folders. Calling it again with the default gives a second
    /// store over the same files; another key file name plays the loss of the key.
    /// </summary>
    private CredentialStore NewStore(string keyFile = "keys/p.key") =>
        new(temp.File("data/credentials.bin"), new KeyFileKeySource(temp.File(keyFile)));

    [Fact]
    public void Secrets_survive_a_restart_and_can_be_deleted()
    {
        var store = NewStore();
        store.Set("PlayfabPassword", Password);
        store.Set("ThisIsGuest", GuestPassword);
        store.Set("gone", "x");
        Assert.True(store.Delete("gone"));
        // Delete reports whether there was something to delete.
        Assert.False(store.Delete("gone"));

        var again = NewStore();
        Assert.Equal(Password, again.Get("PlayfabPassword"));
        Assert.Equal(GuestPassword, again.Get("ThisIsGuest"));
        Assert.Null(again.Get("gone"));

        again.DeleteAll();
        // Read through yet another store, which shows that the deletion reached the disk.
        Assert.Null(NewStore().Get("PlayfabPassword"));
    }

    [Fact]
    public void No_secret_is_readable_in_any_file_of_the_profile_or_the_key_folder()
    {
        // The roots are static, so they are put back in the finally block even when an assertion
        // fails. Otherwise later tests would work in this test's folder.
        var previousRoots = Profile.Roots;
        Profile.Roots = ProfileRoots.Under(temp.Path);
        using var log = new LogCapture();
        try
        {
            using (var profile = Profile.Open("scan"))
            {
                profile.Credentials.Set("PlayfabPassword", Password);
                profile.Credentials.Set("ThisIsGuest", GuestPassword);
                profile.Prefs.SetString("PlayfabEmail", "someone@example.com");
                // Changing the value and changing it back makes the store write several times, so
                // leftovers of earlier writes are scanned too. The changed value begins with the
                // original, so the same search finds both.
                profile.Credentials.Set("PlayfabPassword", Password + "2");
                profile.Credentials.Set("PlayfabPassword", Password);
            }
            using (var reopened = Profile.Open("scan"))
            {
                // Proves that the password was really stored; otherwise the scan below could pass
                // because nothing was written.
                Assert.Equal(Password, reopened.Credentials.Get("PlayfabPassword"));
            }
        }
        finally
        {
            Profile.Roots = previousRoots;
        }

        var files = Directory.EnumerateFiles(temp.Path, "*", SearchOption.AllDirectories).ToList();
        // Both kinds of file must be among those scanned, or an empty list would pass the loops
        // below.
        Assert.Contains(files, f => f.EndsWith("credentials.bin", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith(".key", StringComparison.Ordinal));
        foreach (var secret in new[] { Password, GuestPassword })
        {
            // Searches for the secret as UTF-8 and as UTF-16 in both byte orders, since plain text
            // in another encoding would slip past a single search.
            foreach (var needle in new[] { Encoding.UTF8.GetBytes(secret), Encoding.Unicode.GetBytes(secret), Encoding.BigEndianUnicode.GetBytes(secret) })
            {
                foreach (var file in files) Assert.True(File.ReadAllBytes(file).AsSpan().IndexOf(needle) < 0, $"{file} holds a secret");
            }
            Assert.DoesNotContain(log.Lines, l => l.Contains(secret));
        }
    }

    [Fact]
    public void The_key_file_is_private_to_the_user_and_not_beside_the_data()
    {
        var store = NewStore();
        store.Set("PlayfabPassword", Password);

        var keyFile = temp.File("keys/p.key");
        // Mode 0600 for the key file and the data, 0700 for the folder, which needs the execute
        // bit to be entered.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(temp.File("keys")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
        Assert.Empty(Directory.EnumerateFiles(temp.File("data"), "*.key"));

        // Loosened by someone: tightened again before use.
        File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Reading through a new store is what triggers the tightening, from 0644 back to 0600.
        Assert.Equal(Password, NewStore().Get("PlayfabPassword"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
    }

    [Fact]
    public void Credentials_under_a_lost_key_or_tampered_with_read_as_absent_and_are_kept_aside()
    {
        using var log = new LogCapture();
        NewStore().Set("PlayfabPassword", Password);
        var file = temp.File("data/credentials.bin");
        var bytes = File.ReadAllBytes(file);
        // Flips a single bit of the last byte. The length stays the same, so the damage has to be
        // noticed from the content.
        bytes[^1] ^= 0x40;
        File.WriteAllBytes(file, bytes);

        var tampered = NewStore();
        Assert.Null(tampered.Get("PlayfabPassword"));
        // The damaged file is set aside under a numbered name, so the Set below does not overwrite
        // it.
        Assert.True(File.Exists(file + ".unreadable-1"));
        tampered.Set("PlayfabPassword", "new one");
        Assert.Equal("new one", NewStore().Get("PlayfabPassword"));

        // Another key (the key file was lost): nothing readable, nothing thrown.
        Assert.Null(NewStore("keys/other.key").Get("PlayfabPassword"));
        Assert.Contains(log.Lines, l => l.Contains("could not be opened"));
        Assert.DoesNotContain(log.Lines, l => l.Contains(Password) || l.Contains("new one"));
    }

    [Fact]
    public void The_desktop_secret_service_keeps_the_key_when_it_runs()
    {
        var ring = temp.File("keyring");
        var tool = FakeSecretTool(ring);
        var keyFile = temp.File("keys/p.key");

        // Earlier runs had no secret service and used a key file.
        NewStore().Set("ThisIsGuest", GuestPassword);
        Assert.True(File.Exists(keyFile));

        // The script needs no session bus, so that requirement is switched off.
        var service = new SecretServiceKeySource("profile-1", tool, requireSessionBus: false);
        // Joins the service with the old key file, so a key from earlier runs can still be found
        // and moved.
        var source = new CredentialKeys.DesktopKeySource(service, new KeyFileKeySource(keyFile));
        var store = new CredentialStore(temp.File("data/credentials.bin"), source);

        // This read needs the key, so the move out of the key file has taken place by the next
        // line.
        Assert.Equal(GuestPassword, store.Get("ThisIsGuest"));
        Assert.False(File.Exists(keyFile));   // moved into the service
        Assert.Equal("the desktop secret service", source.Description);
        // The label with its blanks reached the tool as one argument: no shell string in between.
        Assert.Equal("--label=Tallomir credentials key", File.ReadAllText(Path.Combine(ring, "label")));

        // With the key file gone, the secret can be opened only if the service returns the same
        // key. The profile name has to match, because the script files its items by the arguments
        // it is given.
        var fresh = new CredentialStore(temp.File("data/credentials.bin"),
            new CredentialKeys.DesktopKeySource(new SecretServiceKeySource("profile-1", tool, requireSessionBus: false),
                new KeyFileKeySource(keyFile)));
        Assert.Equal(GuestPassword, fresh.Get("ThisIsGuest"));
        Assert.False(File.Exists(keyFile));
    }

    private string FakeSecretTool(string ring)
    {
        // Stands in for libsecret's secret-tool: lookup prints a stored secret or exits 1, store reads it from stdin.
        var script = temp.File("secret-tool");
        // In a raw string with two dollar signs a value is inserted by double braces, so the
        // shell's own dollar signs and single braces stay as they are. The script takes the label
        // off before it hashes the remaining arguments, so store and lookup with the same
        // attributes reach the same file.
        File.WriteAllText(script, $$"""
            #!/bin/sh
            ring='{{ring}}'
            mkdir -p "$ring"
            cmd="$1"; shift
            if [ "$cmd" = store ]; then printf '%s' "$1" > "$ring/label"; shift; fi
            item="$ring/$(printf '%s|' "$@" | sha256sum | cut -c1-16)"
            case "$cmd" in
              lookup) if [ -f "$item" ]; then cat "$item"; exit 0; fi; exit 1 ;;
              store) cat > "$item"; exit 0 ;;
            esac
            echo "unknown command" >&2
            exit 2
            """);
        // The script is started as a program of its own, which needs the execute bit.
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }
}
