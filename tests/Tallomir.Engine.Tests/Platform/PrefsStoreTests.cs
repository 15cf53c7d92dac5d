/*
 * Checks that the preference store keeps typed values on disk through restarts, delayed writes,
 * crashes and failed saves. The usual pattern is to fill one store, dispose it, and open a second
 * one on the same path, so that what is read back must have come from the file. Each test has its
 * own temporary folder, which Dispose removes. The log is captured where a failure has to be
 * reported.
 */
using Microsoft.Extensions.Time.Testing;
using Tallomir.Engine.Platform;

namespace Tallomir.Engine.Tests.Platform;

[Collection(PlatformStatics.Name)]
public class PrefsStoreTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Values_survive_a_restart()
    {
        var file = temp.File("prefs.json");
        using (var first = new PrefsStore(file))
        {
            // The values are awkward on purpose: the lowest int, NaN, which JSON has no number
            // for, and Arabic text with a quote and a newline that need escaping.
            first.SetInt("S0I", int.MinValue);
            first.SetInt("registered", 1);
            first.SetFloat("soundVol", 0.35f);
            first.SetFloat("odd", float.NaN);
            first.SetString("PlayfabDisplayName", "لاعب \"one\"\n");
            first.SetString("gone", "x");
            // Nobody calls Save here; leaving the using block is what writes the file, including
            // this deletion.
            first.DeleteKey("gone");
        }

        using var second = new PrefsStore(file);
        Assert.Equal(int.MinValue, second.GetInt("S0I"));
        Assert.Equal(1, second.GetInt("registered"));
        Assert.Equal(0.35f, second.GetFloat("soundVol"));
        Assert.True(float.IsNaN(second.GetFloat("odd")));
        Assert.Equal("لاعب \"one\"\n", second.GetString("PlayfabDisplayName"));
        Assert.False(second.HasKey("gone"));
    }

    [Fact]
    public void Missing_keys_and_keys_of_another_kind_give_the_default()
    {
        using var store = new PrefsStore(temp.File("prefs.json"));
        store.SetString("quality", "2");

        // The key exists but holds the string "2", which is not parsed: asking for an int gives
        // the caller's 7, not 2.
        Assert.Equal(7, store.GetInt("quality", 7));
        Assert.Equal(1.5f, store.GetFloat("quality", 1.5f));
        Assert.Equal("", store.GetString("nothing"));
        Assert.Equal(0, store.GetInt("nothing"));
        Assert.True(store.HasKey("quality"));
    }

    [Fact]
    public void Changes_are_written_soon_after_they_are_made_without_a_save()
    {
        var clock = new FakeTimeProvider();
        var file = temp.File("prefs.json");
        // The write delay of one second runs on the fake clock, so nothing reaches the disk until
        // the test moves time.
        using var store = new PrefsStore(file, clock, TimeSpan.FromSeconds(1));

        store.SetInt("vibration", 1);
        Assert.False(File.Exists(file));
        Assert.True(store.HasUnsavedChanges);

        // Advance runs due timers before it returns, so the file can be checked straight away.
        clock.Advance(TimeSpan.FromSeconds(1));

        Assert.False(store.HasUnsavedChanges);
        using var reader = new PrefsStore(file);
        Assert.Equal(1, reader.GetInt("vibration"));
    }

    [Fact]
    public void Delete_all_is_saved_too()
    {
        var file = temp.File("prefs.json");
        using (var store = new PrefsStore(file))
        {
            store.SetInt("a", 1);
            store.SetString("b", "2");
            // Both entries are put on disk first; otherwise an empty store after reopening would
            // not show that the deletion itself was written.
            store.Save();
            store.DeleteAll();
        }

        using var again = new PrefsStore(file);
        Assert.Empty(again.Keys);
    }

    [Fact]
    public void A_torn_temporary_file_from_a_crash_is_ignored_and_cleared()
    {
        var file = temp.File("prefs.json");
        using (var store = new PrefsStore(file))
        {
            store.SetInt("registered", 1);
        }
        // What a crash in the middle of the next save leaves behind: half a file under a temporary name.
        var torn = file + ".0123456789abcdef.tmp";
        // The text stops in the middle of an entry. The real file beside it is whole, so its value
        // must win, and opening the store must remove the leftover.
        File.WriteAllText(torn, "{\"format\":1,\"entries\":{\"registered\":{\"int\":");

        using var after = new PrefsStore(file);
        Assert.Equal(1, after.GetInt("registered"));
        Assert.False(File.Exists(torn));
    }

    [Fact]
    public void A_damaged_store_file_starts_empty_but_is_kept_aside_and_logged()
    {
        using var log = new LogCapture();
        var file = temp.File("prefs.json");
        File.WriteAllText(file, "{\"format\":1,\"entries\":{\"regis");

        using var store = new PrefsStore(file);

        Assert.Empty(store.Keys);
        // The damaged content is kept byte for byte under a numbered name, so it can still be
        // examined after the store has started afresh.
        Assert.Equal("{\"format\":1,\"entries\":{\"regis", File.ReadAllText(file + ".unreadable-1"));
        Assert.Contains(log.Lines, l => l.Contains("could not be read") && l.Contains(file));
    }

    [Fact]
    public void A_save_that_cannot_write_says_so_and_keeps_the_changes()
    {
        using var log = new LogCapture();
        var file = temp.File("prefs.json");
        using var store = new PrefsStore(file);
        // A folder at the store's own path makes the write fail. It is created after the store was
        // opened, so loading is not affected.
        Directory.CreateDirectory(file); // something in the way of the file

        store.SetInt("a", 1);

        Assert.False(store.Save());
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Contains(log.Lines, l => l.Contains("could not be saved"));
        Directory.Delete(file);
        // No value was set since the failed save, so this succeeds by writing the change that was
        // kept.
        Assert.True(store.Save());
    }
}
