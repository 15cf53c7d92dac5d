/*
 * Tests the download cache against a local server that counts requests, so a load served from the
 * cache shows as an unchanged count. Each test has its own device profile, server and headless
 * host, and the constructor hooks the web request pump into the host's frames. Load starts the
 * coroutine on a runner object, steps the host until the callback answers, and returns what the
 * callback got. Nothing advances the coroutine between steps, so a test that waits without Load
 * would see no progress.
 */
using System.Diagnostics;
using System.Text;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using static Tallomir.Game.Backend.CachedWWW;

namespace Tallomir.Game.Tests.Backend;

public sealed class CachedWWWTests : IDisposable
{
    private static readonly byte[] Picture = [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4, 5, 0xFF, 0xD9];

    /// <summary>
    /// Field initialisers run from top to bottom, so the temporary profile is current before the
    /// host is created.
    /// </summary>
    private readonly DeviceProfile device = new();
    private readonly CountingHttpServer server = new();
    private readonly HeadlessHost host = new();
    private readonly MonoBehaviour runner;

    /// <summary>
    /// A concrete component whose only job is to own the coroutines that Load starts.
    /// </summary>
    private sealed class Runner : MonoBehaviour { }

    public CachedWWWTests()
    {
        // Runs the request pump on the main thread ahead of the updates in each step, so that
        // answers from the network can reach the waiting coroutine.
        host.Hooks.BeforeUpdate.Add("web requests", WebRequest.PumpMainThread);
        runner = new GameObject("Avatar loader").AddComponent<Runner>();
        server.Files["/avatars/1.jpg"] = Picture;
        server.Files["/avatars/2.jpg"] = [9, 8, 7];
        server.Files["/notes.txt"] = Encoding.UTF8.GetBytes("مرحبا, hello");
    }

    /// <summary>
    /// The host goes first, while the server and the profile that its coroutines use still exist.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
        device.Dispose();
    }

    private sealed record Result(byte[]? Content, string Path, List<float> Progress);

    /// <summary>Runs one load to its end, frame by frame, with the network working in real time between frames.</summary>
    private Result Load(string url, CachingType type)
    {
        var progress = new List<float>();
        Result? result = null;
        // The callback ends the loop below by setting the result. A failed load passes null
        // content, which stays null; otherwise the bytes are copied out, so the result does not
        // depend on the loader's object.
        runner.StartCoroutine(LoadFromCacheOrDownload(url, type, progress.Add,
            (content, path) => result = new Result(content?.bytes.ToArray(), path, progress)));
        var clock = Stopwatch.StartNew();
        while (result == null)
        {
            // A callback that is never made fails the test after 20 seconds of real time instead
            // of hanging it.
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException($"No answer for {url}.");
            host.Step();
            // The pause gives the server's background task time to answer between two frames.
            Thread.Sleep(1);
        }
        return result;
    }

    [Fact]
    public void A_cached_address_is_served_from_the_cache_file_without_a_request()
    {
        var url = server.Url("/avatars/1.jpg");

        var first = Load(url, CachingType.TEXTURE);
        Assert.Equal(Picture, first.Content);
        Assert.Equal(CachePath(url, CachingType.TEXTURE), first.Path);
        // Spells out the file name: the MD5 of the address followed by "1", then the extension of
        // the kind. A change to this scheme would leave files cached by earlier runs unfound.
        Assert.Equal(TemporaryCache.Folder + "/" + Md5Sum(url + "1") + ".jpg", first.Path);
        Assert.Equal(Picture, File.ReadAllBytes(first.Path));
        Assert.Equal(1, server.Requests);
        Assert.Equal(1f, first.Progress[^1]);

        server.Files.Remove("/avatars/1.jpg"); // the network could not serve it any more
        var second = Load(url, CachingType.TEXTURE);
        Assert.Equal(Picture, second.Content);
        Assert.Equal(first.Path, second.Path);
        // Still one request, so the second load did not even ask the server, which would have
        // answered 404 by now.
        Assert.Equal(1, server.Requests);
        Assert.All(second.Progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(1f, second.Progress[^1]);
    }

    [Fact]
    public void The_cache_outlives_the_run()
    {
        var url = server.Url("/avatars/2.jpg");
        Load(url, CachingType.TEXTURE);
        // The name is read before the profile is disposed; opening the same name again stands for
        // a restart of the game.
        var name = Profile.Current.Name;
        Profile.Current.Dispose();
        device.Switch(name);

        Assert.Equal([9, 8, 7], Load(url, CachingType.TEXTURE).Content);
        // One request in total shows that the bytes came from the file kept by the first run.
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void A_failed_download_calls_back_with_nothing_writes_nothing_and_is_tried_again_later()
    {
        var url = server.Url("/avatars/late.jpg");

        var failed = Load(url, CachingType.TEXTURE);
        Assert.Null(failed.Content);
        Assert.Equal("", failed.Path);
        Assert.False(File.Exists(CachePath(url, CachingType.TEXTURE)));

        server.Files["/avatars/late.jpg"] = Picture;
        var retried = Load(url, CachingType.TEXTURE);
        Assert.Equal(Picture, retried.Content);
        // The 404 counts as the first request and the retry as the second, so a failure is not
        // remembered in the cache.
        Assert.Equal(2, server.Requests);

        // The next port is expected to have no listener, so this covers a refused connection where
        // the load above got an answer of 404. Both end in null content and an empty path.
        var unreachable = Load($"http://127.0.0.1:{server.Port + 1}/x.jpg", CachingType.TEXTURE);
        Assert.Equal((null, ""), (unreachable.Content, unreachable.Path));
    }

    [Fact]
    public void Kinds_share_the_key_of_their_address_and_differ_in_extension()
    {
        var url = server.Url("/notes.txt");
        var asText = Load(url, CachingType.TEXTASSET);
        var asPicture = Load(url, CachingType.TEXTURE);
        var other = Load(server.Url("/avatars/1.jpg"), CachingType.TEXTURE);

        // One address gives one file name, and the extension keeps the kinds apart, so loading the
        // text as a picture does not overwrite the text file.
        Assert.Equal(Path.ChangeExtension(asText.Path, "jpg"), asPicture.Path);
        Assert.EndsWith(".txt", asText.Path);
        Assert.Equal("مرحبا, hello", File.ReadAllText(asText.Path, Encoding.UTF8));
        Assert.NotEqual(Path.GetFileNameWithoutExtension(asPicture.Path), Path.GetFileNameWithoutExtension(other.Path));
        // A value outside the named kinds has an empty extension.
        Assert.Equal(
            ["jpg", "txt", "mp4", "mp3", ""],
            new[] { CachingType.TEXTURE, CachingType.TEXTASSET, CachingType.VIDEO, CachingType.AUDIO, (CachingType)7 }.Select(Extension));
    }

    [Fact]
    public void An_unknown_kind_cannot_be_saved()
    {
        // The exception has to come out of Load itself, so an error inside the coroutine must
        // reach the code that runs it and not be swallowed.
        var error = Assert.Throws<InvalidOperationException>(() => Load(server.Url("/avatars/2.jpg"), (CachingType)9));
        Assert.Equal("Trying to save unknown file type.", error.Message);
    }

    /// <summary>
    /// The Arabic row fixes the encoding: its five letters are ten bytes in UTF-8, and other bytes
    /// would give another digest.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("مرحبا", "9530db02d3c8217be00c1aa98ec51861")]
    public void Md5Sum_is_32_lowercase_hex_digits_of_the_utf8_bytes(string text, string digest)
    {
        Assert.Equal(digest, Md5Sum(text));
    }
}
